using System.Collections;
using System.Globalization;
using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;

namespace Pintaro.Paint;

/// <summary>
/// The paint screen's zoom mode and its play-time counter. In zoom mode painting rests and each
/// tap on the picture brings the view one step closer to (or farther from) the tapped point, at
/// most three steps. The counter shows the time spent painting and, when an interstitial is
/// ready, counts 3, 2, 1 at the end of each minute before pausing the game to show it.
/// </summary>
public class Zoom : MonoBehaviour
{
    /// <summary>World units the view's half height shrinks by per step.</summary>
    public const float StepSize = 40f;
    public const int MaxZoomCount = 3;

    public Camera? Cam;
    public Transform? PaintingBoard;
    public int zoomCount;
    public bool zoomIn;
    public bool zoomOut;
    public int Sec;
    public int Min;
    public PintaroManager? pintaroManager;
    public SceneObject? ZoomInFocus;
    public SceneObject? ZoomOutFocus;
    public Text? CountinerTxt;
    public Text? CountTxt;

    /// <summary>The view as the zoom left it, while a save's frame is drawn unzoomed.</summary>
    (float size, Vector3 position)? viewBeforeCapture;

    protected override void Awake()
    {
        ScreenshotManager.FrameToCapture += ShowWholePage;
        ScreenshotManager.FrameCaptured += RestoreView;
        BackKey.Take(this, BackLayer.Zoom, () => zoomIn || zoomOut, exitzoom);
    }

    protected override void OnDestroy()
    {
        ScreenshotManager.FrameToCapture -= ShowWholePage;
        ScreenshotManager.FrameCaptured -= RestoreView;
    }

    /// <summary>
    /// A saved picture is always the whole page, as at zoom level 0, whatever the view shows: the
    /// frame a save captures is drawn unzoomed, and the view comes back right after it.
    /// </summary>
    void ShowWholePage()
    {
        var cam = Cam ?? Camera.main;
        if (cam == null || zoomCount == 0 || viewBeforeCapture != null) return;
        viewBeforeCapture = (cam.orthographicSize, transform.position);
        cam.orthographicSize += StepSize * zoomCount;
        transform.position = Vector3.Zero;
    }

    void RestoreView(Texture2D _)
    {
        if (viewBeforeCapture is not { } view) return;
        viewBeforeCapture = null;
        var cam = Cam ?? Camera.main;
        if (cam != null) cam.orthographicSize = view.size;
        transform.position = view.position;
    }

    protected override void Start()
    {
        Sec = 0;
        Min = 0;
        CountTxt?.gameObject.SetActive(false);
        // Opening a picture stopped the game's time; painting runs on it. The interstitial shown
        // on opening may still be up: then the game's time stays stopped until the child closes
        // it (the ad front starts it again), so that the ad's time is not counted as play.
        AdPause.ResumeUnlessAdShown();
        StartCoroutine(Countiner());
    }

    // ----- zoom mode -----

    public void ZoomIn() => EnterMode(zoomingIn: true);

    public void ZoomOut() => EnterMode(zoomingIn: false);

    void EnterMode(bool zoomingIn)
    {
        ZoomInFocus?.SetActive(zoomingIn);
        ZoomOutFocus?.SetActive(!zoomingIn);
        enabled = true;
        zoomIn = zoomingIn;
        zoomOut = !zoomingIn;
        if (pintaroManager == null) return;
        pintaroManager.UnselectAll();
        // No strokes, painting or canvas refresh while the taps zoom.
        pintaroManager.enabled = false;
    }

    /// <summary>Leaves zoom mode; the view stays where it is and the canvas takes touches again.</summary>
    public void exitzoom()
    {
        ZoomInFocus?.SetActive(false);
        ZoomOutFocus?.SetActive(false);
        zoomIn = false;
        zoomOut = false;
        if (pintaroManager != null) pintaroManager.enabled = true;
        enabled = false;
    }

    /// <summary>
    /// Leaves zoom mode for a tool, colour, sticker or brush the child has just chosen, before the
    /// choice is taken: the view stays where it is, the canvas takes touches again, and the tools
    /// stay as they were (unlike <see cref="exitzoom"/>, which puts the pencil back in hand), so the
    /// child paints with what they chose. A child who chose a crayon while zoomed expects to
    /// colour with it, not to zoom further.
    /// </summary>
    public void ExitZoomForChoice()
    {
        if (!zoomIn && !zoomOut) return;
        if (pintaroManager != null) pintaroManager.keepToolsOnEnable = true;
        exitzoom();
        if (pintaroManager != null) pintaroManager.keepToolsOnEnable = false;
    }

    /// <summary>One step closer, centred on the world point <paramref name="touchPos"/> as far as the picture allows.</summary>
    public void ZoomIn(Vector2 touchPos)
    {
        if (zoomCount > MaxZoomCount - 1) return;
        zoomCount++;
        Step(-StepSize, touchPos);
    }

    /// <summary>One step farther; at level 0 the view is back on the middle of the picture.</summary>
    public void ZoomOut(Vector2 touchPos)
    {
        if (zoomCount <= 0) return;
        zoomCount--;
        Step(StepSize, touchPos);
    }

    void Step(float sizeChange, Vector2 touchPos)
    {
        var cam = Cam ?? Camera.main;
        if (cam != null) cam.orthographicSize += sizeChange;
        // Near the edges the view stops where the picture ends.
        float limit = StepSize * zoomCount;
        float x = Mathf.Clamp(touchPos.X, -limit, limit);
        float y = Mathf.Clamp(touchPos.Y, -limit, limit);
        transform.position = new Vector3(x, y, 0f);
    }

    /// <summary>The touch step: only the first frame of a touch on the picture (not on a button) zooms.</summary>
    protected override void Update()
    {
        if (Input.touchCount == 0) return;
        var t = Input.GetTouch(0);
        bool fresh = t.phase == TouchPhase.Began && !BoardView.OverControl(t.position);
        if (fresh && zoomIn && PictureAt(t.position, out var point)) ZoomIn(point);
        if (fresh && zoomOut && PictureAt(t.position, out point)) ZoomOut(point);
    }

    /// <summary>The world point of the picture under the touch, through the board's own view of it.</summary>
    bool PictureAt(Vector2 screen, out Vector2 point)
    {
        point = default;
        if (pintaroManager == null || pintaroManager.boardView.CanvasPoint(screen, out var p) == null) return false;
        point = new Vector2(p.X, p.Y);
        return true;
    }

    // ----- play-time counter -----

    /// <summary>The counter: once a second of game time, the clock text, the countdown and, at a full minute, the interstitial.</summary>
    public IEnumerator Countiner()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            // Time under an interstitial is no play time, even where something ran the game's time on.
            if (AdsManager.InterstitialOnScreen) continue;
            Sec++;
            Min = Sec / 60;
            int s = Sec - 60 * Min;
            if (CountinerTxt != null) CountinerTxt.text = CounterText(Sec);
            if (s <= 9)
            {
                if (s == 0 && CountTxt != null && CountTxt.gameObject.activeSelf) ShowInterstitial();
                CountTxt?.gameObject.SetActive(false);
            }
            else if (s >= 57 && InterstitialReady() && GrownUpSettings.AdBreakAtMinute(Min + 1) && AdBreaks.Due && CountTxt != null)
            {
                CountTxt.gameObject.SetActive(true);
                CountTxt.text = (60 - s).ToString(CultureInfo.InvariantCulture);
            }
            else CountTxt?.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The game stops for the ad and the ad front's closing starts it again. An ad that stopped
    /// being ready since the countdown never opens and so never closes: then the game goes on at once.
    /// </summary>
    void ShowInterstitial()
    {
        bool ready = InterstitialReady();
        AdPause.Stop();
        AdsManager.inctance?.showInterstitial();
        if (!ready) AdPause.Resume();
    }

    /// <summary>Only a started ad front can have an interstitial ready.</summary>
    static bool InterstitialReady()
        => AdsManager.inctance != null && Services.Ads?.IsInterstitialReady() == true;

    /// <summary>Minutes and seconds: "0" + minutes below ten minutes, then ":" and the seconds with a leading zero below ten.</summary>
    public static string CounterText(int seconds)
    {
        int min = seconds / 60, s = seconds - 60 * min;
        var text = min.ToString(CultureInfo.InvariantCulture) + (s <= 9 ? ":0" : ":") + s.ToString(CultureInfo.InvariantCulture);
        return seconds < 600 ? "0" + text : text;
    }
}
