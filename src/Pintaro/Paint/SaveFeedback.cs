using System.Collections;
using System.Numerics;
using Pintaro.Engine;
using Pintaro.Languages;

namespace Pintaro.Paint;

/// <summary>
/// What a child sees and hears when the picture is saved: the shutter (played by the save
/// itself), a white flash, the picture flying into the save button, which gives a little hop, and a
/// small "Saved!" card with a copy of the picture that says it is in the child's pictures (a
/// folder path meant nothing to a child, and the picture no longer opens in another program: that
/// is a grown-up's step in the grown-ups' corner). The watermark alone, shown for a second,
/// told the children who tried the game nothing. Nothing of it is in the saved picture: it starts
/// after the capture.
/// </summary>
public sealed class SaveFeedback : MonoBehaviour
{
    public static string SavedTitle => Strings.Get("notice.saved");
    /// <summary>What the card says under its title: where the picture is, in a child's words.</summary>
    public static string SavedLine => Strings.Get("notice.saved.kept");
    /// <summary>Real seconds of the flash and of the flight (the game's time may be stopped).</summary>
    public const float FlashSeconds = 0.35f, FlightSeconds = 0.6f;
    /// <summary>The flying picture is a copy this wide at most: enough for its size on the screen.</summary>
    const int PreviewWidth = 384;
    /// <summary>The card's copy is smaller still: it is shown 224 reference pixels wide.</summary>
    const int CardPreviewWidth = 256;

    public Image? flash;
    public Image? flyer;
    /// <summary>The save button the picture flies into.</summary>
    public RectTransform? saveButton;

    Routine? running;
    /// <summary>The small copy of the picture in flight, released when it lands.</summary>
    Sprite? flying;
    /// <summary>The copy the "Saved!" card shows, kept until the next save replaces it.</summary>
    Sprite? kept, keptNext;

    /// <summary>True from the capture until the flight has landed.</summary>
    public bool Playing => running != null;

    protected override void Awake()
    {
        ScreenshotManager.FrameToCapture += OnCapturing;
        ScreenshotManager.FrameCaptured += OnCaptured;
        ScreenshotManager.PictureKept += OnKept;
    }

    protected override void OnDestroy()
    {
        ScreenshotManager.FrameToCapture -= OnCapturing;
        ScreenshotManager.FrameCaptured -= OnCaptured;
        ScreenshotManager.PictureKept -= OnKept;
    }

    /// <summary>A second save soon after the first must not keep the first one's flash, flight or card in its picture.</summary>
    void OnCapturing()
    {
        if (IsDestroyed) return;
        if (running != null)
        {
            StopCoroutine(running);
            running = null;
            if (saveButton != null) saveButton.localScale = Vector3.One;
        }
        Land();
        NoticeCard.Current?.Hide();
    }

    /// <summary>The flash and the flight end; the copy of the picture goes.</summary>
    void Land()
    {
        flash?.gameObject.SetActive(false);
        flyer?.gameObject.SetActive(false);
        if (flyer != null) flyer.sprite = null;
        flying?.texture.Release();
        flying = null;
    }

    void OnCaptured(Texture2D picture)
    {
        if (IsDestroyed) return;
        if (running != null) StopCoroutine(running);
        Land();
        flying = Preview(picture, PreviewWidth);
        keptNext?.texture.Release();
        keptNext = Preview(picture, CardPreviewWidth);
        running = StartCoroutine(FlashAndFly(flying));
    }

    void OnKept(string file)
    {
        if (IsDestroyed) return;
        // The card's copy of the last one goes once the card shows the new one.
        var old = kept;
        kept = keptNext ?? kept;
        keptNext = null;
        NoticeCard.Show(SavedTitle, SavedLine, good: true, picture: kept);
        if (old != null && old != kept) old.texture.Release();
    }

    IEnumerator FlashAndFly(Sprite? picture)
    {
        var from = FlyFrom();
        if (flyer != null && picture != null)
        {
            flyer.sprite = picture;
            Place(flyer.rectTransform, from.center, from.size);
            flyer.color = Color.white;
            flyer.gameObject.SetActive(true);
        }
        flash?.gameObject.SetActive(true);

        float t = 0f;
        var to = saveButton != null ? saveButton.anchoredPosition : from.center;
        var end = saveButton != null ? saveButton.sizeDelta * 0.6f : from.size * 0.1f;
        while (t < FlightSeconds)
        {
            t += Time.unscaledDeltaTime;
            if (flash != null) flash.color = new Color(1f, 1f, 1f, 0.85f * (1f - Mathf.Clamp01(t / FlashSeconds)));
            if (flyer != null)
            {
                // Slow at first, then quick into the button, as if it were sucked in.
                float k = Mathf.Clamp01(t / FlightSeconds);
                k *= k;
                Place(flyer.rectTransform, Vector2.Lerp(from.center, to, k), Vector2.Lerp(from.size, end, k));
                flyer.color = new Color(1f, 1f, 1f, k < 0.8f ? 1f : 1f - (k - 0.8f) / 0.2f * 0.7f);
            }
            yield return null;
        }
        Land();
        yield return Hop();
        running = null;
    }

    /// <summary>The save button grows a little and settles, the way a pocket takes a picture in.</summary>
    IEnumerator Hop()
    {
        if (saveButton == null) yield break;
        var rest = saveButton.localScale;
        const float seconds = 0.25f;
        for (float t = 0f; t < seconds; t += Time.unscaledDeltaTime)
        {
            float s = 1f + 0.18f * MathF.Sin(MathF.PI * t / seconds);
            saveButton.localScale = rest * s;
            yield return null;
        }
        saveButton.localScale = rest;
    }

    /// <summary>Where the flight starts: the part of the screen that was saved, in the canvas's units.</summary>
    static Rect FlyFrom() => ScreenshotManager.CaptureRect(1920, 1080);

    static void Place(RectTransform rect, Vector2 centre, Vector2 size)
    {
        rect.anchoredPosition = centre;
        rect.sizeDelta = size;
    }

    /// <summary>A small copy of the captured picture, every few pixels taken, for the flight.</summary>
    static Sprite? Preview(Texture2D picture, int width)
    {
        int w = picture.width, h = picture.height, bpp = picture.BytesPerPixel;
        if (w <= 0 || h <= 0) return null;
        int step = Math.Max(1, (w + width - 1) / width);
        int pw = Math.Max(1, w / step), ph = Math.Max(1, h / step);
        var copy = new Texture2D(pw, ph, TextureFormat.RGB24) { name = "saved picture", filterMode = FilterMode.Bilinear };
        var from = picture.RawData;
        var to = copy.RawData;
        for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
            {
                int s = ((y * step) * w + x * step) * bpp, d = (y * pw + x) * 3;
                to[d] = from[s]; to[d + 1] = from[s + 1]; to[d + 2] = from[s + 2];
            }
        copy.Apply(false);
        return Sprite.Whole(copy);
    }
}
