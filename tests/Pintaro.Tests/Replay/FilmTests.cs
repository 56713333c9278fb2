/*
 * Checks the GIF films that FilmMaker makes from a painting's log, by decoding them again and
 * comparing pixels. Film paints a scene, turns the log into a script, films it and composes the
 * picture that the last frame is held against; Frames turns GIF bytes back into whole RGBA frames.
 * Two tests use that pair, and the third goes through the film button of ReplayControls and reads
 * the file it kept. They share static settings in Services and PintaroManager, which the
 * constructor fills in before a scene is opened.
 */
using System.Runtime.InteropServices;
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.Replay;
using Pintaro.Tests.CanvasTests;
using Pintaro.Tests.PaintScreen;
using SkiaSharp;

namespace Pintaro.Tests.ReplayTests;

/// <summary>The film of a replay, read back by a real GIF decoder (Skia's), frame by frame.</summary>
public sealed class FilmTests : IDisposable
{
    const string Key = "ColoringList8";
    readonly BoardScene scene = new();

    public FilmTests()
    {
        Services.SaveData = new FileSaveData(Path.Combine(scene.Assets, "saves"));
        // With an infinite delay no autosave comes due while a test paints.
        PintaroManager.AutosaveDelay = Timeout.InfiniteTimeSpan;
    }

    public void Dispose() => scene.Dispose();

    /// <summary>Every frame of a GIF as the decoder shows it: RGBA, rows from the top.</summary>
    internal static List<byte[]> Frames(byte[] gif, out int width, out int height, out int[] durations)
    {
        using var codec = SKCodec.Create(new MemoryStream(gif));
        Assert.NotNull(codec);
        Assert.Equal(SKEncodedImageFormat.Gif, codec.EncodedFormat);
        width = codec.Info.Width;
        height = codec.Info.Height;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var frames = new List<byte[]>();
        // One buffer serves the whole film, four bytes a pixel, because a GIF frame may hold only
        // what changed: the decoder needs the previous frame's pixels still lying there.
        var buffer = new byte[width * height * 4];
        durations = codec.FrameInfo.Select(f => f.Duration).ToArray();
        // The decoder writes through a raw address, so the array is pinned to keep the garbage
        // collector from moving it; the finally block frees it even when an assertion throws.
        var handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        try
        {
            for (int i = 0; i < codec.FrameCount; i++)
            {
                // The second number says which frame the buffer already holds. For frame 3 that is
                // frame 2; for frame 0 it is -1, meaning none.
                var result = codec.GetPixels(info, handle.AddrOfPinnedObject(), new SKCodecOptions(i, i - 1));
                Assert.Equal(SKCodecResult.Success, result);
                // Copied, since the next pass draws over the same buffer.
                frames.Add((byte[])buffer.Clone());
            }
        }
        finally { handle.Free(); }
        return frames;
    }

    (byte[] gif, int frames, byte[] expected, PintaroManager m) Film(bool outline, bool everyTool)
    {
        PintaroManager m;
        if (outline)
        {
            // The page must be stored before the scene opens it by its index, 0; index -1 opens a
            // picture without an outline.
            scene.StorePicture(0, "page.png", Pages.Outline(320, 180, seed: 9));
            m = scene.Open(0, Key);
        }
        else m = scene.Open(-1, Key);
        if (everyTool) ReplayLogTests.Session(scene, m);
        else
        {
            // A short session in few colours: one stroke, one fill, then the fill undone and
            // redone, so the canvas ends with both.
            scene.Pencil(brush: 8);
            scene.Drag((10, 10), (200, 90), (300, 20));
            m.drawMode = DrawMode.PaintBucket;
            m.paintColor = new Color32(20, 200, 60, 255);
            scene.Press(500, 400); scene.Release();
            m.OnUndoButtonClicked();
            m.OnRedoButtonClicked();
        }
        var script = ReplayScript.Of(m.replay!.Log);
        var output = new MemoryStream();
        int frames = FilmMaker.Make(script, m.maskPixels, m.pixels!, output);
        // The expected picture is composed from the live canvas over its full rectangle and never
        // passes through the GIF, so losses in encoding show up in the comparison.
        var expected = new byte[m.pixels!.Length];
        FilmMaker.Compose(m.pixels, m.maskPixels, expected, m.texWidth, m.texHeight, new PixelRect(0, 0, m.texWidth, m.texHeight));
        return (output.ToArray(), frames, expected, m);
    }

    [Fact]
    public void A_page_of_few_colours_films_exactly_from_the_empty_page_to_the_saved_canvas()
    {
        var (gif, count, expected, m) = Film(outline: false, everyTool: false);
        var frames = Frames(gif, out int w, out int h, out var durations);
        Assert.Equal((m.texWidth, m.texHeight), (w, h));
        Assert.Equal(count, frames.Count);
        Assert.True(frames.Count >= 2);
        // All four channels at 255 make an opaque white pixel, so the film has to open on an empty
        // page.
        Assert.All(frames[0], b => Assert.Equal(255, b));
        Assert.Equal(expected, frames[^1]);
        // The decoder gives milliseconds: the last frame stays for three seconds, and the others
        // last FrameCentiseconds times ten.
        Assert.Equal(3000, durations[^1]);
        Assert.All(durations[..^1], d => Assert.Equal(FilmMaker.FrameCentiseconds * 10, d));
        // The painting grows frame by frame: a frame never has fewer painted pixels than the one before.
        int Painted(byte[] f) { int n = 0; for (int i = 0; i < f.Length; i += 4) if (f[i] != 255 || f[i + 1] != 255 || f[i + 2] != 255) n++; return n; }
        // Painting over a coloured spot leaves the count as it was, so equal counts are allowed.
        for (int i = 1; i < frames.Count; i++) Assert.True(Painted(frames[i]) >= Painted(frames[i - 1]));
    }

    [Fact]
    public void A_page_of_every_tool_and_its_outline_ends_on_the_saved_picture_within_the_palette()
    {
        var (gif, count, expected, _) = Film(outline: true, everyTool: true);
        var frames = Frames(gif, out _, out _, out _);
        Assert.Equal(count, frames.Count);
        var last = frames[^1];
        long total = 0;
        int worst = 0;
        for (int i = 0; i < last.Length; i++)
        {
            // The difference is taken per channel byte: 130 against an expected 100 gives 30,
            // which passes the limit of 40 but weighs on the mean, which has to stay under 1.
            int d = Math.Abs(last[i] - expected[i]);
            total += d;
            worst = Math.Max(worst, d);
        }
        // 256 colours hold a colouring page's own colours; the marker's in-between shades come to their nearest.
        Assert.True(total / (double)last.Length < 1.0, $"mean difference {total / (double)last.Length}");
        Assert.True(worst <= 40, $"largest difference {worst}");
    }

    [Fact]
    public void The_film_button_makes_the_film_off_the_main_thread_keeps_it_in_the_album_and_offers_it_for_sharing()
    {
        var data = Path.Combine(scene.Assets, "data");
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, data);
        Services.Gallery = new DesktopGallery(Path.Combine(data, "Pictures"));
        var share = new RecordingShare();
        Services.Share = share;
        ReplayControls? controls = null;
        string? kept = null;
        // The event is static, so the handler is taken off again in the finally block; left on, it
        // would hear films made by later tests.
        ReplayControls.FilmKept += Kept;
        // Has to be set before scene.Open, which runs it: controls is still null until then.
        scene.ExtraBuild = () =>
        {
            var root = global::Pintaro.Engine.Canvas.Create("Controls");
            controls = ReplayControls.Build(root.transform, new SceneArt(), scene.Manager, null, 1734f, 206f);
        };
        try
        {
            var m = scene.Open(-1, Key);
            scene.Engine.Step(1f / 60);
            Assert.False(controls!.film.raycastTarget);
            scene.Pencil();
            scene.Drag((10, 10), (300, 200), (600, 100));
            m.drawMode = DrawMode.PaintBucket;
            scene.Press(900, 500); scene.Release();
            // The button takes presses only now that there is painting to film; on the empty page
            // above it did not.
            Assert.True(controls.film.raycastTarget);

            controls.OnFilmButtonClicked();
            // Progress of zero or more and a visible ring show that a film is under way, and the
            // button takes no second press meanwhile.
            Assert.True(controls.FilmProgress >= 0f);
            Assert.True(controls.ring.gameObject.activeSelf);
            Assert.False(controls.film.raycastTarget);
            // The child paints on meanwhile: the film is of the picture as it was when the button was pressed.
            var filmed = (byte[])m.pixels!.Clone();
            scene.Drag((50, 500), (400, 400));
            // Blocks until the film is done; the kept path, the shared file and the button's state
            // are read only after it.
            controls.WaitForFilm();

            Assert.NotNull(kept);
            Assert.Equal(".gif", Path.GetExtension(kept));
            Assert.StartsWith(Path.Combine(data, "Pictures"), kept);
            var frames = Frames(File.ReadAllBytes(kept!), out int w, out int h, out _);
            var expected = new byte[filmed.Length];
            FilmMaker.Compose(filmed, null, expected, w, h, new PixelRect(0, 0, w, h));
            Assert.Equal(expected, frames[^1]);
            // Only names and contents are compared, so the shared file may lie in another folder
            // than the kept one.
            var offered = Assert.Single(share.Shared);
            Assert.Equal(Path.GetFileName(kept), Path.GetFileName(offered.file));
            Assert.Equal(File.ReadAllBytes(kept!), File.ReadAllBytes(offered.file));
            Assert.False(controls.ring.gameObject.activeSelf);
            Assert.True(controls.film.raycastTarget);
        }
        finally { ReplayControls.FilmKept -= Kept; }

        void Kept(string path) => kept = path;
    }
}
