using System.Numerics;
using Pintaro.Engine;
using Pintaro.Languages;

namespace Pintaro.Replay;

/// <summary>
/// The paint screen's "watch it again" and "save as a film" buttons. Play shows the picture
/// being coloured from the empty page on the board itself, in at most twenty seconds, and any
/// tap skips to the end; the board then shows the canvas again, which is where the replay ends.
/// The film is made off the main thread, with a ring around its button that fills as it goes,
/// then goes into the pictures album and is offered for sharing as a saved picture is. A
/// picture with no usable log shows both buttons greyed.
/// </summary>
public sealed class ReplayControls : MonoBehaviour
{
    public PintaroManager manager = null!;
    public Zoom? zoom;
    public Image play = null!, film = null!, ring = null!;
    public Sprite? playOn, playOff, filmOn, filmOff;
    /// <summary>The layer over the whole screen while a replay plays: a tap on it skips to the end.</summary>
    public SceneObject skipLayer = null!;

    // ----- the replay on the board -----

    ReplayScript? script;
    PaintCanvas? shown;
    float startedAt;
    int next;
    bool available, shownOnce;

    Routine? playing;

    /// <summary>A replay is playing on the board.</summary>
    public bool Playing => script != null;

    /// <summary>The canvas the replay paints while it plays (tests).</summary>
    internal PaintCanvas? Shown => shown;

    // ----- the film -----

    volatile float filmProgress;
    Task<byte[]?>? making;
    Texture2D? ringTexture;
    int ringDrawn = -1;

    /// <summary>Where the last film went (tests): the album's file, or the data folder's.</summary>
    internal static event Action<string>? FilmKept;

    /// <summary>Builds the two buttons in a row centred at (<paramref name="x"/>, <paramref name="y"/>) of the reference canvas.</summary>
    internal static ReplayControls Build(Transform root, SceneArt art, PintaroManager manager, Zoom? zoom, float x, float y)
    {
        const float size = 84f, step = 120f;
        var holder = SceneParts.Rect("ReplayControls", root, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var controls = holder.gameObject.AddComponent<ReplayControls>();
        controls.manager = manager;
        controls.zoom = zoom;
        controls.playOn = art.Picture("icons/replay_play.png");
        controls.playOff = art.Picture("icons/replay_play_off.png");
        controls.filmOn = art.Picture("icons/replay_film.png");
        controls.filmOff = art.Picture("icons/replay_film_off.png");
        var (playImage, playButton) = Button("PlayButton", root, controls.playOff, x - step / 2f, y, size);
        playButton.onMyOwnEvent.AddListener(controls.OnPlayButtonClicked);
        var (filmImage, filmButton) = Button("FilmButton", root, controls.filmOff, x + step / 2f, y, size);
        filmButton.onMyOwnEvent.AddListener(controls.OnFilmButtonClicked);
        controls.play = playImage;
        controls.film = filmImage;

        var ringRect = SceneParts.Rect("FilmProgress", filmImage.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f, 22f));
        controls.ring = ringRect.gameObject.AddComponent<Image>();
        controls.ring.raycastTarget = false;
        ringRect.gameObject.SetActive(false);

        // Over everything, the whole screen: while the replay plays, every tap means "skip".
        var layer = SceneParts.Rect("ReplaySkip", root, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var catcher = layer.gameObject.AddComponent<Image>();
        catcher.color = Color.clear;
        var skip = layer.gameObject.AddComponent<ButtonScript>();
        layer.gameObject.AddComponent<UICollider>();
        skip.onMyOwnEvent.AddListener(controls.Skip);
        var hint = SceneParts.Rect("SkipHint", layer, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f),
            new Vector2(-192f, PaintScene.BottomBarHeight + 16f), new Vector2(640f, 72f));
        var badge = hint.gameObject.AddComponent<Image>();
        badge.sprite = art.Sliced("icons/panel.png");
        badge.type = ImageType.Sliced;
        badge.color = new Color(1f, 1f, 1f, 0.85f);
        badge.raycastTarget = false;
        var text = SceneParts.Rect("Text", hint, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        SceneParts.Label(text, Strings.Get("replay.tap_to_skip"), 40, BundledArt.Ink, art.Font).raycastTarget = false;
        controls.skipLayer = layer.gameObject;
        layer.gameObject.SetActive(false);
        return controls;
    }

    static (Image, ButtonScript) Button(string name, Transform root, Sprite? sprite, float x, float y, float size)
    {
        var rect = SceneParts.Rect(name, root, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(size, size));
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        var button = rect.gameObject.AddComponent<ButtonScript>();
        button.useAnimationClick = true;
        rect.gameObject.AddComponent<UICollider>();
        return (image, button);
    }

    protected override void Update()
    {
        bool can = manager != null && manager.replay is { HasPainting: true };
        if (can != available || !shownOnce)
        {
            available = can;
            shownOnce = true;
            Show(play, can, playOn, playOff);
            if (making == null) Show(film, can, filmOn, filmOff);
        }
    }

    static void Show(Image image, bool on, Sprite? onSprite, Sprite? offSprite)
    {
        image.sprite = on ? onSprite : offSprite;
        image.raycastTarget = on;
    }

    // ----- replay -----

    public void OnPlayButtonClicked()
    {
        if (script != null || manager?.replay is not { HasPainting: true } recorder) return;
        try { script = ReplayScript.Of(recorder.Log); }
        catch (FormatException e)
        {
            Log.Error($"The replay cannot be shown: {e.Message}");
            return;
        }
        zoom?.ExitZoomForChoice();
        shown ??= new PaintCanvas();
        shown.Width = manager.texWidth;
        shown.Height = manager.texHeight;
        if (shown.Texture == null || shown.Texture.width != shown.Width || shown.Texture.height != shown.Height) shown.NewPage();
        ReplayScript.EmptyPage(shown, shown.Width, shown.Height, manager.maskPixels);
        shown.Present();
        Board()?.SetTexture("_MainTex", shown.Texture);
        manager.enabled = false;
        next = 0;
        EndedOnTheCanvas = false;
        startedAt = Time.realtimeSinceStartup;
        skipLayer.SetActive(true);
        Log.Info($"Replay of picture '{PintaroManager.ID}': {script.Ops.Count} operations in {script.DurationMs / 1000f:0.0} s");
        // A replay skipped and started again within a frame leaves its old routine behind.
        if (playing != null) StopCoroutine(playing);
        playing = StartCoroutine(Play());
    }

    /// <summary>A frame of the replay each frame, from the next one on, until it ends.</summary>
    System.Collections.IEnumerator Play()
    {
        do yield return null;
        while (script != null && Advance());
    }

    /// <summary>A tap during the replay: straight to the end, the picture as it is.</summary>
    public void Skip()
    {
        if (script == null) return;
        End();
    }

    /// <summary>Shows the replay as far as it has come; whether it goes on.</summary>
    bool Advance()
    {
        var s = script!;
        int elapsed = (int)((Time.realtimeSinceStartup - startedAt) * 1000f);
        bool wasPlaying = next < s.Ops.Count;
        while (next < s.Ops.Count && s.At[next] <= elapsed) s.Apply(shown!, next++);
        if (wasPlaying && next >= s.Ops.Count) Finish();
        shown!.Present();
        // The last operation shown, the picture is held a moment before the canvas takes the board again.
        if (next >= s.Ops.Count && elapsed >= s.DurationMs + 600) { End(); return false; }
        return true;
    }

    /// <summary>Whether the last replay painted the canvas exactly by itself (tests; a thinned log comes close).</summary>
    internal bool EndedOnTheCanvas { get; private set; }

    /// <summary>
    /// The last operation is shown: whatever the log could not say (its thinned strokes, a last
    /// second a kill took from it), the frame held at the end is the saved picture itself.
    /// </summary>
    void Finish()
    {
        var px = manager.pixels;
        if (px == null || shown?.Pixels is not { } page) return;
        EndedOnTheCanvas = page.AsSpan().SequenceEqual(px);
        if (!EndedOnTheCanvas)
        {
            Log.Info($"The replay of picture '{PintaroManager.ID}' ends near its canvas, not on it (its log was thinned or is behind); the canvas is shown");
            shown.Show(px);
        }
    }

    void End()
    {
        script = null;
        skipLayer.SetActive(false);
        // The board shows the canvas again: the saved picture, which the replay ends on.
        Board()?.SetTexture("_MainTex", manager.tex);
        // The child goes on with the tool, colour and size they had before watching.
        manager.keepToolsOnEnable = true;
        manager.enabled = true;
    }

    Material? Board() => manager.GetComponent<MeshRenderer>()?.material;

    protected override void OnDestroy()
    {
        if (script != null) End();
    }

    // ----- film -----

    public void OnFilmButtonClicked()
    {
        if (making != null || manager?.replay is not { HasPainting: true } recorder || manager.pixels == null) return;
        ReplayScript s;
        try { s = ReplayScript.Of(recorder.Log); }
        catch (FormatException e)
        {
            Log.Error($"The film cannot be made: {e.Message}");
            return;
        }
        // The worker gets copies of its own: the child paints on while the film is made.
        var canvas = (byte[])manager.pixels.Clone();
        var outline = manager.maskPixels is { } m ? (byte[])m.Clone() : null;
        filmProgress = 0f;
        making = Task.Run(() => MakeFilm(s, outline, canvas));
        film.raycastTarget = false;
        ring.gameObject.SetActive(true);
        ringDrawn = -2;
        StartCoroutine(FollowFilmWhileMade());
    }

    /// <summary>The ring follows the film ten times a second, and the film is kept once it is made.</summary>
    System.Collections.IEnumerator FollowFilmWhileMade()
    {
        while (making != null)
        {
            FollowFilm();
            if (making != null) yield return new WaitForSecondsRealtime(0.1f);
        }
    }

    byte[]? MakeFilm(ReplayScript s, byte[]? outline, byte[] canvas)
    {
        try
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            using var output = new MemoryStream();
            int frames = FilmMaker.Make(s, outline, canvas, output, p => filmProgress = p);
            Log.Info($"A film of {frames} frames, {output.Length / 1024} KiB, was made in {started.Elapsed.TotalSeconds:0.0} s");
            return output.ToArray();
        }
        catch (Exception e) when (e is OutOfMemoryException or IOException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"The film could not be made: {e.Message}");
            return null;
        }
    }

    void FollowFilm()
    {
        var task = making!;
        DrawRing(task.IsCompleted ? 1f : filmProgress);
        if (!task.IsCompleted) return;
        making = null;
        ring.gameObject.SetActive(false);
        Show(film, available, filmOn, filmOff);
        var bytes = task.IsCompletedSuccessfully ? task.Result : null;
        if (bytes == null)
        {
            NoticeCard.Show(Strings.Get("replay.film_failed"), "", good: false);
            return;
        }
        Keep(bytes);
    }

    /// <summary>Puts the film into the pictures album (or the data folder) and offers it for sharing, as a saved picture is.</summary>
    static void Keep(byte[] gif)
    {
        int number = ScreenshotManager.ScreenShotNumber + 1;
        ScreenshotManager.ScreenShotNumber = number;
        StoredPreferences.Save();
        var file = Path.ChangeExtension(ScreenshotManager.PictureFileName(PintaroManager.PictureName, number, ScreenshotManager.Now()), ".gif");
        string? kept = null, cached = null;
        if (Services.Gallery is { IsAvailable: true } gallery)
        {
            try { kept = gallery.SaveImage(gif, PintaroManager.AlbumName, file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"The gallery could not take {file}: {e.Message}");
            }
            cached = Path.Combine(Application.temporaryCachePath, file);
            if (!Write(cached, gif)) cached = null;
        }
        else
        {
            var path = Path.Combine(Application.persistentDataPath, file);
            if (Write(path, gif)) kept = path;
        }
        if (kept != null)
        {
            Log.Info("Saved film " + kept);
            // Said before the share, as for a saved picture: a share that opens nothing leaves this card up.
            NoticeCard.Show(Strings.Get("replay.film_saved"), NoticeCard.Where(kept), good: true);
            FilmKept?.Invoke(kept);
        }
        if (cached != null) Share(cached);
    }

    static bool Write(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The film {path} could not be written: {e.Message}");
            return false;
        }
    }

    static void Share(string file)
    {
        if (Services.Share is not { } share)
        {
            Log.Warning($"There is no share service: {file} is not offered for sharing");
            return;
        }
        try { share.Share(file, PintaroManager.AlbumName, ScreenshotManager.ShareText); }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Error($"{file} could not be shared: {e.Message}");
        }
    }

    /// <summary>The ring around the film button, filled clockwise from the top as far as the film has come (in hundredths).</summary>
    void DrawRing(float progress)
    {
        int hundredths = (int)(Math.Clamp(progress, 0f, 1f) * 100);
        if (hundredths == ringDrawn) return;
        ringDrawn = hundredths;
        const int size = 128;
        ringTexture ??= new Texture2D(size, size, TextureFormat.RGBA32, false);
        var px = ringTexture.RawData;
        float outer = size / 2f - 1f, inner = outer - 12f, c = size / 2f;
        double limit = hundredths / 100.0 * 2 * Math.PI;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float edge = Math.Clamp(Math.Min(r - inner, outer - r) + 0.5f, 0f, 1f);
                // Rows run from the bottom: the top of the ring is where y is largest.
                double angle = Math.Atan2(dx, dy);
                if (angle < 0) angle += 2 * Math.PI;
                bool filled = angle <= limit;
                int i = 4 * (y * size + x);
                // Gold where the film has come, a pale track for the rest.
                px[i] = 255;
                px[i + 1] = filled ? (byte)196 : (byte)255;
                px[i + 2] = filled ? (byte)0 : (byte)255;
                px[i + 3] = (byte)(edge * (filled ? 255 : 150));
            }
        ringTexture.Apply();
        ring.sprite ??= Sprite.Whole(ringTexture);
    }

    /// <summary>The film being made has come this far (tests).</summary>
    internal float FilmProgress => making == null ? -1f : filmProgress;

    /// <summary>Waits for the film under way to be made and kept (tests).</summary>
    internal void WaitForFilm()
    {
        making?.Wait();
        if (making != null) FollowFilm();
    }
}
