using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.Raylib;

/// <summary>
/// The real backend in a real window: what the engine draws must land on the right pixels of the
/// letterboxed view, right side up, and the pointer must map back onto the same view.
/// </summary>
public sealed class RealWindowTests
{
    static readonly Color Red = Color.red, Green = Color.green, Blue = Color.blue, Yellow = new(1, 1, 0);
    static readonly Color SolidTint = new(1, 0, 1);

    public RealWindowTests()
    {
        Log.ToConsole = false;
        Log.ClearHistory();
    }

    static RaylibBackend Open(int width, int height)
    {
        VirtualDisplay.Ensure();
        return new RaylibBackend(width, height, targetFps: 0, audio: false);
    }

    /// <summary>Captures the whole view at the end of each frame, as the game's save does.</summary>
    sealed class FrameGrab : MonoBehaviour
    {
        public byte[]? Rgb;
        public int Width, Height;
        protected override void Start() => StartCoroutine(Grab());

        IEnumerator Grab()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                Width = Screen.width; Height = Screen.height;
                Rgb = GameEngine.Current!.Backend.CaptureRgb(0, 0, Width, Height);
            }
        }

        public Color32 At(int x, int y)
        {
            int i = (y * Width + x) * 3;
            return new Color32(Rgb![i], Rgb[i + 1], Rgb[i + 2], 255);
        }
    }

    /// <summary>A camera and a quad that fills the whole view with <paramref name="material"/>.</summary>
    static FrameGrab FullViewQuad(GameEngine engine, Material material)
    {
        using (engine.BeginBuild())
        {
            var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            var camera = cam.AddComponent<Camera>();
            camera.orthographicSize = 5;
            camera.backgroundColor = Color.black;

            var quad = new SceneObject("Quad");
            float hw = 5 * 16f / 9f;
            quad.AddComponent<MeshFilter>().mesh = new Mesh
            {
                vertices = [new(-hw, -5, 0), new(hw, -5, 0), new(-hw, 5, 0), new(hw, 5, 0)],
                uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
                triangles = [0, 2, 1, 2, 3, 1],
            };
            quad.AddComponent<MeshRenderer>().material = material;
            return cam.AddComponent<FrameGrab>();
        }
    }

    /// <summary>Red, green along the bottom row; blue, yellow along the top (rows run bottom-up). Three bytes a pixel, so rows are not 4-byte aligned.</summary>
    static Texture2D Quadrants()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGB24) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        t.SetPixel(0, 0, Red); t.SetPixel(1, 0, Green); t.SetPixel(0, 1, Blue); t.SetPixel(1, 1, Yellow);
        t.Apply();
        return t;
    }

    static void AssertColor(Color expected, Color32 actual, string where, int tolerance = 3)
    {
        int er = (int)MathF.Round(expected.r * 255), eg = (int)MathF.Round(expected.g * 255), eb = (int)MathF.Round(expected.b * 255);
        bool close = Math.Abs(er - actual.r) <= tolerance && Math.Abs(eg - actual.g) <= tolerance && Math.Abs(eb - actual.b) <= tolerance;
        Assert.True(close, $"{where}: expected ({er}, {eg}, {eb}), got ({actual.r}, {actual.g}, {actual.b})");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 800)] // bars above and below
    [InlineData(1500, 700)] // bars left and right
    public void TexturedQuadAndOverlayLandRightSideUpInTheView(int windowW, int windowH)
    {
        using var backend = Open(windowW, windowH);
        using var engine = new GameEngine(backend);
        var material = new Material(Shader.Unlit) { mainTexture = Quadrants() };
        var grab = FullViewQuad(engine, material);
        // A solid square in the top-right corner of the view, drawn over the world.
        engine.CollectOverlay += list => list.Overlay.Add(new OverlayDraw
        {
            Kind = OverlayKind.Solid, Tint = SolidTint,
            ScreenRect = new Rect(Screen.width - 40, Screen.height - 40, 30, 30),
        });
        engine.Run(3);

        var (_, _, vw, vh) = Screen.Fit(windowW, windowH);
        Assert.Equal((vw, vh), (grab.Width, grab.Height));
        int qx = vw / 4, qy = vh / 4;
        // The view's own corners must be picture, not the black bars around it.
        var samples = new (string where, int x, int y, Color expected)[]
        {
            ("bottom-left corner", 0, 0, Red),
            ("bottom-left quarter", qx, qy, Red),
            ("bottom-right quarter", vw - qx, qy, Green),
            ("bottom-right corner", vw - 1, 0, Green),
            ("top-left quarter", qx, vh - qy, Blue),
            ("top-left corner", 0, vh - 1, Blue),
            ("top-right quarter", vw - qx, vh - qy, Yellow),
            ("overlay square", vw - 25, vh - 25, SolidTint),
            ("beside the overlay square", vw - 25, vh - 45, Yellow),
        };
        foreach (var (where, x, y, expected) in samples) AssertColor(expected, grab.At(x, y), where);
    }

    [Fact]
    public void CanvasShowsItsOutlineOverItAndFollowsUploads()
    {
        using var backend = Open(1280, 720);
        using var engine = new GameEngine(backend);
        var canvas = Texture2D.Solid(64, 36, new Color(1, 0.5f, 0));
        canvas.filterMode = FilterMode.Point;
        // Outline: opaque navy over the left quarter, half-covering white over the next quarter, clear on the right half.
        var mask = new Texture2D(64, 36) { filterMode = FilterMode.Point };
        for (int y = 0; y < 36; y++)
            for (int x = 0; x < 32; x++)
                mask.SetPixel(x, y, x < 16 ? new Color(0, 0, 0.5f, 1) : new Color(1, 1, 1, 0.5f));
        mask.Apply();
        var material = new Material(Shader.CanvasWithOutline);
        material.SetTexture("_MainTex", canvas);
        material.SetTexture("_MaskTex", mask);
        var grab = FullViewQuad(engine, material);
        engine.Run(2);

        int y0 = 360;
        AssertColor(new Color(0, 0, 0.5f), grab.At(100, y0), "opaque outline");
        AssertColor(new Color(1, 0.75f, 0.5f), grab.At(480, y0), "half-covering outline", tolerance: 4);
        AssertColor(new Color(1, 0.5f, 0), grab.At(1000, y0), "canvas without outline");

        // Painting changes the canvas pixels; the next frame shows them under the same outline.
        for (int i = 0; i < canvas.RawData.Length; i += 4) { canvas.RawData[i] = 0; canvas.RawData[i + 1] = 255; canvas.RawData[i + 2] = 0; }
        canvas.Apply();
        engine.Run(1);
        AssertColor(new Color(0, 1, 0), grab.At(1000, y0), "repainted canvas");
        AssertColor(new Color(0, 0, 0.5f), grab.At(100, y0), "outline over the repainted canvas");
    }

    /// <summary>
    /// A page seen up close (each of its pixels 20 window pixels wide, more than the paint screen's
    /// deepest zoom): the outline's stepped diagonal edge is drawn as a smooth line with a narrow
    /// soft edge, and the canvas's step from red to white is a blend, not a hard square step.
    /// </summary>
    [Fact]
    public void AnOutlineSeenUpCloseHasASmoothEdgeAndTheCanvasNoSquareSteps()
    {
        using var backend = Open(1280, 720);
        using var engine = new GameEngine(backend);
        // Canvas: red on the left half, white on the right; outline: black below a staircase diagonal, clear above.
        var canvas = new Texture2D(64, 36) { filterMode = FilterMode.Point };
        var mask = new Texture2D(64, 36) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 36; y++)
            for (int x = 0; x < 64; x++)
            {
                canvas.SetPixel(x, y, x < 32 ? Color.red : Color.white);
                mask.SetPixel(x, y, x < 32 && y < x - 2 ? Color.black : Color.clear);
            }
        canvas.Apply();
        mask.Apply();
        var pixels = (byte[])canvas.RawData.Clone();
        var material = new Material(Shader.CanvasWithOutline);
        material.SetTexture("_MainTex", canvas);
        material.SetTexture("_MaskTex", mask);
        material.SetTexture(OutlineLook.Property, OutlineLook.For(mask));
        var grab = FullViewQuad(engine, material);
        engine.Run(2);

        // Where the outline's edge crosses each row between texture rows 6 and 26: a pixel
        // staircase would jump 20 pixels once every 20 rows; the smooth line moves about one a row.
        var crossings = new List<int>();
        int grey = 0;
        for (int y = 140; y < 520; y++)
        {
            int edge = -1;
            for (int x = 100; x < 620; x++)
            {
                // Red canvas on the left of the edge, black ink on its right.
                var c = grab.At(x, y);
                if (c.r > 40 && c.r < 215) grey++;
                if (edge < 0 && c.r < 128) edge = x;
            }
            crossings.Add(edge);
        }
        Assert.DoesNotContain(-1, crossings);
        int biggestJump = crossings.Zip(crossings.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        Assert.True(biggestJump <= 4, $"the outline's edge jumps by {biggestJump} pixels from one row to the next");
        Assert.True(grey > 380 && grey < 380 * 6, $"{grey} soft pixels along the edge, not one to a few a row");

        // Across the canvas's red-white step (at x = 640, away from the outline) the colour blends.
        var blends = Enumerable.Range(600, 80).Select(x => grab.At(x, 600).g).Where(g => g > 20 && g < 235).Distinct().Count();
        Assert.True(blends >= 10, $"only {blends} shades between red and white: the step is square");
        Assert.Equal(pixels, canvas.RawData);
    }

    [Theory]
    // Window 1000 x 800 shows a 1000 x 562 view with 119-pixel bars above and below.
    [InlineData(250, 581, 250, 100)]
    [InlineData(999, 120, 999, 561)]
    [InlineData(500, 50, 500, 631)] // in the top bar: above the view
    public void PointerInALetterboxedWindowMapsOntoTheView(int windowX, int windowY, float viewX, float viewY)
    {
        // The window opens at 16:9 and is then resized by the user: the view follows the next frame.
        using var backend = Open(1280, 720);
        using var engine = new GameEngine(backend);
        engine.Run(2);
        var window = XdoTool("search", "--name", "^Pintaro$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XdoTool("windowsize", window, "1000", "800");
        Assert.True(engine.RunUntil(() => Screen.windowWidth == 1000 && Screen.windowHeight == 800, maxFrames: 200), "the resize never arrived");
        Assert.Equal((1000, 562, 119), (Screen.width, Screen.height, Screen.offsetY));

        XdoTool("mousemove", "--window", window, windowX.ToString(), windowY.ToString());
        var expected = new Vector3(viewX, viewY, 0);
        Assert.True(engine.RunUntil(() => Input.mousePosition == expected, maxFrames: 200),
            $"pointer at window ({windowX}, {windowY}) should be view {expected}, is {Input.mousePosition}");

        XdoTool("mousedown", "1");
        Assert.True(engine.RunUntil(() => Input.GetMouseButton(0), maxFrames: 200), "the press never arrived");
        Assert.Equal(new Vector2(viewX, viewY), Input.GetTouch(0).position);
        XdoTool("mouseup", "1");
        Assert.True(engine.RunUntil(() => !Input.GetMouseButton(0), maxFrames: 200), "the release never arrived");
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void TextIsPlacedByItsAlignmentAndAsWideAsMeasured(TextAnchor anchor)
    {
        RaylibBackend.DefaultFontPath = null;
        using var backend = Open(1280, 720);
        using var engine = new GameEngine(backend);
        var grab = FullViewQuad(engine, new Material(Shader.Color) { color = Color.black });
        var box = new Rect(100, 100, 600, 300);
        // A font file that is not there falls back instead of failing.
        var font = new Font("/nonexistent/fonts/Missing.ttf");
        engine.CollectOverlay += list => list.Overlay.Add(new OverlayDraw
        {
            Kind = OverlayKind.Text, Text = "Hello", FontSize = 40, Font = font,
            Tint = Color.white, ScreenRect = box, Alignment = anchor,
        });
        engine.Run(2);

        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < grab.Height; y++)
            for (int x = 0; x < grab.Width; x++)
                if (grab.At(x, y).r > 128) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        Assert.True(maxX >= 0, "no text was drawn");
        Assert.True(minX >= box.xMin - 1 && maxX <= box.xMax + 1 && minY >= box.yMin - 1 && maxY <= box.yMax + 1,
            $"ink ({minX}..{maxX}, {minY}..{maxY}) should lie inside {box}");

        var size = backend.MeasureText(font, "Hello", 40);
        Assert.InRange(maxX - minX + 1, size.X - 8, size.X + 1);
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float inkCentreX = (minX + maxX) / 2f, inkCentreY = (minY + maxY) / 2f;
        float expectedX = column switch { 0 => box.xMin + size.X / 2, 1 => box.center.X, _ => box.xMax - size.X / 2 };
        float expectedY = row switch { 0 => box.yMax - size.Y / 2, 1 => box.center.Y, _ => box.yMin + size.Y / 2 };
        Assert.InRange(inkCentreX, expectedX - 5, expectedX + 5);
        Assert.InRange(inkCentreY, expectedY - 0.3f * size.Y, expectedY + 0.3f * size.Y);
        Assert.True(Log.Contains("Missing.ttf", LogLevel.Warning));
    }

    /// <summary>A screen of one canvas showing each texture in a widget of its own.</summary>
    static void ScreenShowing(params Texture2D[] textures)
    {
        var canvas = Canvas.Create();
        foreach (var t in textures)
        {
            var o = SceneObject.CreateUI(t.name, canvas.transform);
            o.rectTransform.sizeDelta = new Vector2(200, 200);
            o.AddComponent<Image>().sprite = Sprite.Whole(t);
        }
    }

    [Fact]
    public void TheDeviceLetsAScreensTexturesGoWithItAndKeepsTheKeptOnes()
    {
        using var backend = Open(800, 450);
        using var engine = new GameEngine(backend);
        var kept = Texture2D.Solid(8, 8, Red);
        kept.name = "kept";
        kept.keepAcrossScenes = true;
        Texture2D? own = null;
        SceneManager.Register("First", () =>
        {
            own = Texture2D.Solid(8, 8, Green);
            own.name = "own";
            ScreenShowing(kept, own);
        });
        SceneManager.Register("Second", () => ScreenShowing(kept));

        engine.LoadSceneNow("First");
        engine.Run(2);
        Assert.Equal(2, backend.LiveTextureCount);

        engine.LoadSceneNow("Second");
        Assert.Equal(1, backend.LiveTextureCount);
        Assert.Null(own!.BackendHandle);
        engine.Run(2);
        Assert.Equal(1, backend.LiveTextureCount);

        // Drawn again after its screen went, a texture is simply sent again.
        engine.LoadSceneNow("First");
        engine.Run(2);
        Assert.Equal(2, backend.LiveTextureCount);
    }

    [Fact]
    public void KeptArtPackedAwayLooksTheSameWhenAScreenShowsItAgain()
    {
        using var backend = Open(800, 450);
        using var engine = new GameEngine(backend);
        // Bands of three colours, so that a wrong row or a lost byte shows.
        var art = new Texture2D(64, 36) { filterMode = FilterMode.Point, name = "art", keepAcrossScenes = true };
        for (int y = 0; y < 36; y++)
            for (int x = 0; x < 64; x++) art.SetPixel(x, y, y < 12 ? Red : y < 24 ? Green : Blue);
        art.Apply();
        art.KeepPixelsPacked();
        FrameGrab? grab = null;
        SceneManager.Register("Showing", () =>
        {
            var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
            grab = cam.AddComponent<FrameGrab>();
            ScreenShowing(art);
        });
        SceneManager.Register("Other", () => ScreenShowing());

        engine.LoadSceneNow("Showing");
        engine.Run(2);
        var first = grab!.Rgb!;
        Assert.True(art.PackedBytes > 0);

        // The other screen does not draw it: it leaves the device, and only its packed pixels stay.
        engine.LoadSceneNow("Other");
        engine.Run(2);
        Assert.Equal(0, backend.LiveTextureCount);

        engine.LoadSceneNow("Showing");
        engine.Run(2);
        Assert.Equal(first, grab!.Rgb);
        var centre = grab.At(grab.Width / 2, grab.Height / 2);
        Assert.Equal((0, 255, 0), (centre.r, centre.g, centre.b));
    }

    [Fact]
    public void ATextureTheGameNoLongerHoldsLeavesTheDeviceWhileTheScreenStays()
    {
        using var backend = Open(800, 450);
        using var engine = new GameEngine(backend);
        var image = ImageOfItsOwnTexture(engine);
        engine.Run(2);
        Assert.Equal(1, backend.LiveTextureCount);

        image.sprite = null;
        // Once no frame draws it any more, nothing holds it.
        engine.Run(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        engine.Run(130);

        Assert.Equal(0, backend.LiveTextureCount);
    }

    // Not inlined, so that no slot of the test's own frame holds the texture.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static Image ImageOfItsOwnTexture(GameEngine engine)
    {
        using (engine.BeginBuild()) ScreenShowing(Texture2D.Solid(8, 8, Blue));
        return engine.AllObjects().Single(o => o.GetComponent<Image>() != null).GetComponent<Image>()!;
    }

    [Fact]
    public void APressIsSeenByTheFirstFrameThatStartsAfterIt()
    {
        using var backend = Open(800, 450);
        using var engine = new GameEngine(backend);
        engine.Run(2);
        var window = XdoTool("search", "--name", "^Pintaro$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XdoTool("mousemove", "--window", window, "400", "225");
        engine.Run(2);

        // The input is read when the frame starts, not at the end of the frame before.
        XdoTool("mousedown", "1");
        engine.Step(1f / 60f);
        Assert.True(Input.GetMouseButtonDown(0), "the press was left for a later frame");
        XdoTool("mouseup", "1");
        engine.Step(1f / 60f);
        Assert.True(Input.GetMouseButtonUp(0), "the release was left for a later frame");
    }

    [Fact]
    public void AKeyPressedAndLetGoBetweenTwoFramesIsSeenOnce()
    {
        using var backend = Open(800, 450);
        using var engine = new GameEngine(backend);
        engine.Run(2);
        var window = XdoTool("search", "--name", "^Pintaro$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        // Down and up both arrive before the next frame reads the keyboard (a quick tap, or a long frame).
        for (int tap = 0; tap < 3; tap++)
        {
            XdoTool("key", "--window", window, "--delay", "0", "Escape");
            Thread.Sleep(30);
            engine.Step(1f / 60f);
            Assert.True(Input.GetKeyDown(Key.Escape), $"tap {tap + 1} was lost");
            engine.Step(1f / 60f);
            Assert.False(Input.GetKey(Key.Escape), "a tap counted as a held key");
        }
    }

    [Fact]
    public void ARedrawOfOnlyWhatChangedShowsWhatAWholeRedrawShows()
    {
        // A caption and a patch that moves: where the patch was must show the picture again.
        string caption = "00:01";
        var tint = new Color(0.2f, 0.6f, 1f);
        float patchX = 200;
        Color32[] Picture(GameEngine engine, FrameGrab grab) =>
            Enumerable.Range(0, grab.Width * grab.Height).Select(i => grab.At(i % grab.Width, i / grab.Width)).ToArray();
        void Overlay(GameEngine engine) => engine.CollectOverlay += list =>
        {
            list.Overlay.Add(new OverlayDraw { Kind = OverlayKind.Solid, Tint = tint, ScreenRect = new Rect(patchX, 150, 200, 120) });
            list.Overlay.Add(new OverlayDraw
            {
                Kind = OverlayKind.Text, Text = caption, FontSize = 48, Tint = Color.black,
                ScreenRect = new Rect(950, 600, 240, 80), Alignment = TextAnchor.MiddleCenter,
            });
        };

        Color32[] changed;
        using (var backend = Open(1280, 720))
        using (var engine = new GameEngine(backend))
        {
            var grab = FullViewQuad(engine, new Material(Shader.Unlit) { mainTexture = Quadrants() });
            Overlay(engine);
            engine.Run(3);
            int partial = backend.PartialRedraws;
            caption = "00:02";
            tint = new Color(1f, 0.4f, 0.2f);
            patchX = 700;
            engine.Run(1);
            Assert.Equal(partial + 1, backend.PartialRedraws);
            changed = Picture(engine, grab);
        }
        using (var backend = Open(1280, 720))
        using (var engine = new GameEngine(backend))
        {
            var grab = FullViewQuad(engine, new Material(Shader.Unlit) { mainTexture = Quadrants() });
            Overlay(engine);
            engine.Run(1);
            var whole = Picture(engine, grab);
            int differing = Enumerable.Range(0, whole.Length).Count(i => whole[i] != changed[i]);
            Assert.Equal(0, differing);
        }
    }

    [Fact]
    public void AnIdleWindowDrawsNothingUntilPostedWorkWakesIt()
    {
        using var backend = Open(800, 450);
        using var engine = new GameEngine(backend);
        Assert.True(backend.WakesFromOutside, "the window's event wait cannot be ended from another thread here");
        bool ran = false;
        _ = Task.Run(async () =>
        {
            await Task.Delay(300).ConfigureAwait(false);
            engine.Post(() => { ran = true; Application.Quit(); });
        });
        try
        {
            RaylibBackend.Run(engine, backend);
        }
        finally { Application.ResetQuit(); }
        Assert.True(ran);
        // The first frame, the one that finds nothing changed, then sleep until the posted work's frame.
        Assert.InRange(engine.FrameCount, 3, 5);
        Assert.InRange(engine.FramesDrawn, 1, 2);
    }

    [Fact]
    public void RunStopsWhenTheGameQuits()
    {
        using var backend = Open(800, 450);
        using var engine = new GameEngine(backend);
        using (engine.BeginBuild()) new SceneObject("Quitter").AddComponent<QuitAfterFrames>();
        try
        {
            RaylibBackend.Run(engine, backend);
            Assert.Equal(3, engine.FrameCount);
        }
        finally { Application.ResetQuit(); }
    }

    /// <summary>Quits in its third frame. It waits for frames in a routine: frames that nothing asks for are left out.</summary>
    sealed class QuitAfterFrames : MonoBehaviour
    {
        protected override void Start() => StartCoroutine(QuitInTheThirdFrame());

        static IEnumerator QuitInTheThirdFrame()
        {
            yield return null;
            yield return null;
            Application.Quit();
        }
    }

    static string XdoTool(params string[] args)
    {
        var exe = VirtualDisplay.FindOnPath("xdotool") ?? throw new InvalidOperationException("this test drives the pointer with xdotool (apt-get install xdotool)");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }
}
