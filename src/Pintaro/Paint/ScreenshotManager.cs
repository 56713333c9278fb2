using System.Collections;
using System.Globalization;
using Pintaro.Engine;

namespace Pintaro.Paint;

/// <summary>
/// Puts a picture of the paint screen (the part that holds the canvas) into the gallery and
/// offers it for sharing. Everything here is static; the routine runs on whichever scene
/// component starts it.
/// </summary>
public class ScreenshotManager : MonoBehaviour
{
    const string NumberKey = StoredKeys.PictureNumber;

    /// <summary>The text that goes along with a shared picture: the child's own words, no advertising.</summary>
    public const string ShareText = "I drew this painting! ^_^";

    /// <summary>Raised at the end of a save that was asked to report its end.</summary>
    public static event Action? ScreenshotFinishedSaving;

    /// <summary>
    /// Raised when a save asks for the frame being drawn, before it is drawn: the screen may show
    /// itself for the picture (the zoom shows the whole page), and put itself back at <see cref="FrameCaptured"/>.
    /// </summary>
    internal static event Action? FrameToCapture;
    /// <summary>Raised with the captured picture (three channels, rows from the bottom) before it is encoded and released.</summary>
    internal static event Action<Texture2D>? FrameCaptured;
    /// <summary>Raised with the file a saved picture went to (the gallery's, or the data folder's).</summary>
    internal static event Action<string>? PictureKept;

    /// <summary>The clock that dates the pictures (a test can set its own).</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>The number of the last saved picture, kept in the stored preferences.</summary>
    public static int ScreenShotNumber
    {
        get => StoredPreferences.GetInt(NumberKey, 0);
        set => StoredPreferences.SetInt(NumberKey, value);
    }

    /// <summary>The part of the screen a save captures: the left four fifths of its upper four fifths (view pixels, origin bottom-left).</summary>
    public static Rect CaptureRect(int screenWidth, int screenHeight) => PageLayout.VisiblePart(screenWidth, screenHeight);

    /// <summary>The picture's file name: the given name, its number and the day, "dd-MM-yy".</summary>
    public static string PictureFileName(string fileName, int number, DateTime day)
        => fileName + "_" + number.ToString(CultureInfo.InvariantCulture) + "_" + day.ToString("dd-MM-yy", CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>
    /// Captures the frame being drawn, encodes it as a JPEG and hands it to the gallery and the
    /// share service (or, on a machine without a gallery, keeps it in the data folder).
    /// </summary>
    public static IEnumerator SaveForPaint(string fileName, string albumName, bool callback)
    {
        var now = Now();
        int number = ScreenShotNumber + 1;
        ScreenShotNumber = number;
        // The number is written out at once: after a crash the next picture must not take the same
        // name, or it would replace this one in the gallery.
        StoredPreferences.Save();
        var file = PictureFileName(fileName, number, now);
        var rect = CaptureRect(Screen.width, Screen.height);
        Log.Info("Save screenshot " + file);
        var shareText = ShareText;

        if (Application.platform == RuntimePlatform.Android) Log.Info("Android platform detected");
        FrameToCapture?.Invoke();
        yield return WaitForEndOfFrame.Instance;
        var gallery = Services.Gallery is { IsAvailable: true } available ? available : null;

        Texture2D? texture = new Texture2D((int)rect.width, (int)rect.height, TextureFormat.RGB24, false);
        texture.ReadPixels(rect, 0, 0);
        texture.Apply();
        FrameCaptured?.Invoke(texture);
        yield return null;

        var jpeg = texture.EncodeToJPG(75);
        if (gallery != null)
        {
            var cached = Path.Combine(Application.temporaryCachePath, file);
            bool kept = Write(cached, jpeg);
            string? saved = null;
            try { saved = gallery.SaveImage(jpeg, albumName, file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"The gallery could not take {file}: {e.Message}");
            }
            texture.Release();
            if (saved != null) PictureKept?.Invoke(saved);
            if (kept) Share(cached, albumName, shareText);
        }
        else
        {
            var path = Application.persistentDataPath + "/" + file;
            if (Write(path, jpeg)) PictureKept?.Invoke(path);
            texture.Release();
        }

        texture = null;
        if (callback) ScreenshotFinishedSaving?.Invoke();
    }

    static bool Write(string path, byte[] bytes)
    {
        try
        {
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The picture {path} could not be written: {e.Message}");
            return false;
        }
    }

    static void Share(string file, string subject, string text)
    {
        var share = Services.Share;
        if (share == null)
        {
            Log.Warning($"There is no share service: {file} is not offered for sharing");
            return;
        }
        try { share.Share(file, subject, text); }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Error($"{file} could not be shared: {e.Message}");
        }
    }
}
