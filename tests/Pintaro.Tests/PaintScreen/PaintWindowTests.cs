/*
 * Drives the paint screen end to end through a real window and real files. The one test points the
 * data folders at a temporary directory, swaps in its own share and ad services, and registers a
 * scene factory that lets it keep the parts that get built. It then clicks and drags, and after
 * each action waits for a condition with a time limit, because the window answers in its own time.
 * The saved JPEG is judged by averages and counts over small blocks of pixels, which the static
 * helpers at the end work out.
 */
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.PaintScreen;

/// <summary>
/// The paint screen in a real window, used with the desktop's own pointer (xdotool): choose a
/// colour, paint a stroke, press save, and find the picture in the gallery album.
/// </summary>
public sealed class PaintWindowTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("pintaro-paintwin-").FullName;
    readonly ServiceScope scope = new();

    public void Dispose()
    {
        scope.Dispose();
        // An IOException is swallowed, so a file still held open leaves the temporary folder
        // behind instead of failing the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void APaintedStrokeIsSavedToTheAlbumWithTheWatermark()
    {
        VirtualDisplay.Ensure();
        // The data folders must move before anything reads them.
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, folder);
        GameSetup.ConfigureServices();
        ImageDownloads.AssetsRoot = PaintScreenKit.BundledAssets;
        RaylibBackend.DefaultFontPath = Path.Combine(PaintScreenKit.BundledAssets, "fonts", "Fredoka-Bold.ttf");
        // The share sheet is the desktop's picture viewer: noted here, not opened.
        var share = new RecordingShare();
        // Both services are assigned after ConfigureServices, so nothing that it sets can replace
        // them.
        Services.Share = share;
        Services.Ads = new ScriptedAdService();
        try
        {
            using var backend = new RaylibBackend(1280, 720, "Pintaro", audio: false);
            using var engine = new GameEngine(backend);
            var window = new RealWindow(engine, "paint");
            GameSetup.RegisterScenes();
            PaintScreenParts? built = null;
            // Registered after RegisterScenes and under the paint scene's name, so that
            // LoadSceneNow runs this factory. Without it built would stay null and the test could
            // not reach the buttons.
            SceneManager.Register(PaintScene.Name, () => built = PaintScene.Build());
            PintaroManager.maskTexIndex = -1;
            PintaroManager.ID = "window";
            engine.LoadSceneNow(PaintScene.Name);
            window.Run(0.3f);
            var parts = built!;
            var m = parts.Manager;

            var blue = parts.Panels[0].GetChild(6).GetComponent<ButtonScript>()!;
            window.ClickAt(PaintScreenKit.Centre(blue));
            // The seventh crayon must carry exactly this colour, 33, 150, 243 in decimal, so
            // reordering the palette makes the wait below run out.
            var expected = new Color32(0x21, 0x96, 0xF3, 255);
            Assert.True(window.RunUntil(() => m.paintColor == expected, 5), $"the blue crayon was not taken: {m.paintColor}");

            // A stroke across the picture, from window (300, 300) to (600, 300).
            window.Drag(Screen.FromWindow(300, 300), Screen.FromWindow(600, 300));
            Assert.True(window.RunUntil(() => m.undoPixels!.Count == 2, 5), "the stroke did not become a history step");
            Assert.Equal(expected, PixelUnder(m, 450, 300));

            window.ClickAt(PaintScreenKit.Centre(parts.Buttons["save"]));
            var album = DesktopServices.AlbumFolder!;
            // The picture is shared while the watermark is still up, so the wait needs both
            // conditions; waiting for the share alone would make the later watermark check fail.
            Assert.True(window.RunUntil(() => share.Shared.Count == 1 && !m.waterMark!.activeSelf, 5), "the picture was not saved and shared");

            // This test sets no clock, so the day in the name stays a wildcard. The number is 1
            // because the data folder is new.
            var file = Assert.Single(Directory.GetFiles(album, "MyPicture_1_*.jpg"));
            var jpeg = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.Default);
            // Four fifths of the window each way: 1280 * 0.8 = 1024 and 720 * 0.8 = 576.
            Assert.Equal((1024, 576, StbImageSharp.ColorComponents.RedGreenBlue), (jpeg.Width, jpeg.Height, jpeg.SourceComp));

            // Rows run top down from the window's top row, and the picture starts at the window's left edge.
            var stroke = Average(jpeg, 440, 290, 20, 20);
            Assert.True(Close(stroke, expected, 30), $"the stroke should be blue in the picture: {stroke}");
            var paper = Average(jpeg, 100, 100, 20, 20);
            Assert.True(Close(paper, new Color32(255, 255, 255, 255), 10), $"the paper should be white: {paper}");
            // The watermark's corner of the picture (its lettering is dark) and the screen now without it.
            int dark = DarkPixels(jpeg, 768, 720 - 220, 240, 60);
            Assert.True(dark > 200, $"the watermark is missing from the picture ({dark} dark pixels)");
            Assert.False(m.waterMark!.activeSelf);
            // Just the names are compared, because the shared file is a copy in another folder
            // than the album's.
            Assert.Equal(Path.GetFileName(file), Path.GetFileName(share.Shared[0].file));
        }
        finally
        {
            GameSetup.Shutdown();
        }
    }

    /// <summary>
    /// Turns the window point into a share of the screen, scales that to the canvas and cuts it
    /// down to a whole pixel, then reads four bytes at that place. Callers stay inside the window:
    /// a point on the far edge would scale to texWidth itself, one past the last column.
    /// </summary>
    static Color32 PixelUnder(PintaroManager m, int windowX, int windowY)
    {
        var view = Screen.FromWindow(windowX, windowY);
        int x = (int)(view.X / Screen.width * m.texWidth), y = (int)(view.Y / Screen.height * m.texHeight);
        int i = 4 * (y * m.texWidth + x);
        return new Color32(m.pixels![i], m.pixels[i + 1], m.pixels[i + 2], m.pixels[i + 3]);
    }

    /// <summary>
    /// Sums each channel over the block and divides by its area, dropping the fraction. The block
    /// must lie inside the image and hold at least one pixel. Alpha is not read but set to 255.
    /// </summary>
    static Color32 Average(StbImageSharp.ImageResult img, int x0, int y0, int w, int h)
    {
        long r = 0, g = 0, b = 0;
        int channels = (int)img.Comp;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * img.Width + x) * channels;
                r += img.Data[i]; g += img.Data[i + 1]; b += img.Data[i + 2];
            }
        int n = w * h;
        return new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
    }

    static int DarkPixels(StbImageSharp.ImageResult img, int x0, int y0, int w, int h)
    {
        int channels = (int)img.Comp, dark = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * img.Width + x) * channels;
                // A pixel is dark when its three channels add up to less than 270, so 90, 90, 90
                // just misses. The blue of the stroke, 33 + 150 + 243 = 426, does not count.
                if (img.Data[i] + img.Data[i + 1] + img.Data[i + 2] < 3 * 90) dark++;
            }
        return dark;
    }

    /// <summary>
    /// Each channel may differ by up to the tolerance, inclusive; alpha is not compared.
    /// </summary>
    static bool Close(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;
}
