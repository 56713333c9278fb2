using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.Replay;
using Pintaro.Tests.CanvasTests;

namespace Pintaro.Tests.ReplayTests;

/// <summary>
/// A picture's log on the real paint screen: what the child did, replayed on an empty page,
/// paints the canvas exactly; a log that cannot be trusted gives no replay and leaves the
/// canvas alone.
/// </summary>
public sealed partial class ReplayLogTests : IDisposable
{
    const string Key = "ColoringList3";
    readonly BoardScene scene = new();
    readonly string saves;

    public ReplayLogTests()
    {
        saves = Path.Combine(scene.Assets, "saves");
        Services.SaveData = new FileSaveData(saves);
        PintaroManager.AutosaveDelay = Timeout.InfiniteTimeSpan;
    }

    public void Dispose() => scene.Dispose();

    PintaroManager Open(bool outline)
    {
        if (!outline) return scene.Open(-1, Key);
        scene.StorePicture(0, "page.png", Pages.Outline(320, 180, seed: 4));
        return scene.Open(0, Key);
    }

    /// <summary>Pencil, marker, bucket and two stickers, undo, redo, a clear that is undone, and strokes after an undo that drop the redo.</summary>
    void Session(PintaroManager m) => Session(scene, m);

    internal static void Session(BoardScene scene, PintaroManager m)
    {
        var w = m.texWidth; var h = m.texHeight;
        scene.Pencil(brush: 8);
        scene.Drag((10, 10), (60, 40), (140, 30), (200, 90));
        m.drawMode = DrawMode.Marker;
        m.paintColor = new Color32(30, 90, 250, 255);
        scene.Drag((50, 120), (52, 121), (52, 121), (130, 150));
        m.drawMode = DrawMode.PaintBucket;
        m.paintColor = new Color32(20, 200, 60, 255);
        // Held and dragged about inside the area it filled, the bucket fills again every frame: those fills change nothing.
        scene.Press(w / 2, h / 2); scene.MoveTo(w / 2 + 2, h / 2 + 1); scene.MoveTo(w / 2 + 5, h / 2 + 3); scene.Release();
        scene.Drag((w / 4, h / 2), (w / 4 + 4, h / 2 + 2), (w / 4 + 9, h / 2 + 2));
        scene.Drag((w - 20, 20), (w - 30, 40));
        m.drawMode = DrawMode.Sticker;
        UseSticker(m, 24, 20, new Color32(250, 200, 0, 255));
        scene.Drag((90, 60));
        UseSticker(m, 16, 16, new Color32(120, 0, 120, 255));
        scene.Drag((w - 40, h - 40));
        m.OnUndoButtonClicked();
        m.OnUndoButtonClicked();
        m.OnRedoButtonClicked();
        m.OnClearButtonClicked();
        m.OnUndoButtonClicked();
        scene.Pencil(brush: 16);
        m.paintColor = new Color32(0, 0, 0, 255);
        scene.Drag((30, h - 30), (w - 60, h - 50));
        m.OnUndoButtonClicked();
        // Painted after an undo: the undone stroke can never come back, and must not show.
        scene.Drag((20, h / 3), (w / 3, h / 3 + 10));
        scene.Pencil(brush: 8);
        scene.Drag((w / 2, 10), (w / 2 + 40, 60));
    }

    internal static void UseSticker(PintaroManager m, int w, int h, Color32 c)
    {
        var b = new byte[w * h * 4];
        for (int i = 0; i < b.Length; i += 4)
        {
            bool see = (i / 4 % w + i / 4 / w) % 5 == 0;
            b[i] = c.r; b[i + 1] = c.g; b[i + 2] = c.b; b[i + 3] = see ? (byte)0 : c.a;
        }
        m.stickerBytes = b;
        m.stickerWidth = w;
        m.stickerHeight = h;
        m.stickerWidthHalf = w / 2;
    }

    static byte[] Replayed(PintaroManager m)
    {
        var script = ReplayScript.Of(m.replay!.Log);
        return script.Paint(m.maskPixels);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_session_replays_to_the_canvas_pixel_for_pixel_and_so_does_the_next_one(bool outline)
    {
        var m = Open(outline);
        Assert.NotNull(m.replay);
        Session(m);
        Assert.True(m.replay!.HasPainting);
        var kinds = m.replay.Log.Ops().Select(o => (o.Kind, o.Flag)).ToHashSet();
        foreach (var k in new[] { (ReplayOpKind.Disc, false), (ReplayOpKind.Disc, true), (ReplayOpKind.Line, false), (ReplayOpKind.Fill, outline),
                     (ReplayOpKind.Sticker, false), (ReplayOpKind.Clear, false), (ReplayOpKind.Undo, false), (ReplayOpKind.Redo, false) })
            Assert.Contains(k, kinds);
        Assert.Equal(2, m.replay.Log.Stickers.Count);
        // Three presses of the bucket, held and dragged over many frames: at most one fill each is kept.
        Assert.InRange(m.replay.Log.Ops().Count(o => o.Kind == ReplayOpKind.Fill), 1, 3);
        Assert.Equal(m.pixels, Replayed(m));

        // The undone-and-dropped stroke is not in what a replay paints.
        var script = ReplayScript.Of(m.replay.Log);
        Assert.DoesNotContain(script.Ops, o => o.Kind == ReplayOpKind.Line && o.Radius == 16 && o.Y == m.texHeight - 30);
        Assert.InRange(script.DurationMs, 1, ReplayScript.MaxMs);

        // Home saves the canvas and its log together; the picture opened again goes on from both.
        m.SaveImage(Key);
        var saved = (byte[])m.pixels!.Clone();
        m = Open(outline);
        Assert.Equal(saved, m.pixels);
        Assert.NotNull(m.replay);
        scene.Pencil(brush: 8);
        m.paintColor = new Color32(255, 120, 0, 255);
        scene.Drag((15, 100), (100, 15));
        m.OnUndoButtonClicked();
        m.OnRedoButtonClicked();
        m.SaveImage(Key);
        Assert.Equal(m.pixels, Replayed(m));
    }

    public enum Damage { CutShort, OneByteFlipped, Garbage, Empty, OlderVersion, Missing, Huge }

    [Theory]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.OneByteFlipped)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.OlderVersion)]
    [InlineData(Damage.Missing)]
    [InlineData(Damage.Huge)]
    public void A_log_that_cannot_be_trusted_gives_no_replay_and_leaves_the_canvas_as_saved(Damage damage)
    {
        var m = Open(outline: true);
        Session(m);
        m.SaveImage(Key);
        var saved = (byte[])m.pixels!.Clone();
        var path = ReplayFiles.PathOf(saves, Key);
        var file = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.CutShort: File.WriteAllBytes(path, file[..(file.Length * 2 / 3)]); break;
            case Damage.OneByteFlipped: file[file.Length / 2] ^= 0x10; File.WriteAllBytes(path, file); break;
            case Damage.Garbage: File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray()); break;
            case Damage.Empty: File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case Damage.OlderVersion: file[7] = 0; File.WriteAllBytes(path, file); break;
            case Damage.Missing: File.Delete(path); break;
            case Damage.Huge: File.WriteAllBytes(path, file.Concat(new byte[ReplayLog.MaxFileBytes]).ToArray()); break;
        }
        var damaged = File.Exists(path) ? File.ReadAllBytes(path) : null;

        m = Open(outline: true);
        Assert.Equal(saved, m.pixels);
        Assert.Null(m.replay);
        // Painting goes on as ever; the log that cannot be used is not replaced by one that would start mid-picture.
        scene.Pencil();
        scene.Drag((5, 5), (50, 50));
        m.SaveImage(Key);
        Assert.Equal(damaged, File.Exists(path) ? File.ReadAllBytes(path) : null);
        Assert.Equal(m.pixels, Services.SaveData!.Read(Key));
    }

    [Fact]
    public void An_interrupted_write_leaves_the_old_log_or_the_new_and_a_torn_one_is_never_used()
    {
        var m = Open(outline: false);
        scene.Pencil();
        scene.Drag((10, 10), (80, 40));
        m.SaveImage(Key);
        var path = ReplayFiles.PathOf(saves, Key);
        var old = File.ReadAllBytes(path);
        var oldCanvas = (byte[])m.pixels!.Clone();

        // The new log, as far as a kill let it be written, lies beside the old one.
        scene.Drag((100, 100), (200, 150));
        var entries = m.replay!.Log.Snapshot(out int count);
        var newer = ReplayLog.FileBytes(m.texWidth, m.texHeight, entries, count);
        File.WriteAllBytes($"{path}.{Guid.NewGuid():N}.tmp", newer[..(newer.Length / 2)]);
        var loaded = ReplayLog.FromFile(File.ReadAllBytes(path), m.texWidth, m.texHeight, out _);
        Assert.NotNull(loaded);
        Assert.Equal(oldCanvas, ReplayScript.Of(loaded!).Paint(null));

        // A whole write replaces it and sweeps the torn one away.
        Assert.True(ReplayFiles.Write(saves, Key, newer));
        Assert.Empty(Directory.GetFiles(saves, "*.tmp"));
        Assert.Equal(m.pixels, ReplayScript.Of(ReplayLog.FromFile(File.ReadAllBytes(path), m.texWidth, m.texHeight, out _)!).Paint(null));

        // A file torn some other way (a disk that lost the end of it) fails its digest, for every cut.
        for (int cut = 1; cut < newer.Length; cut += Math.Max(1, newer.Length / 40))
            Assert.Null(ReplayLog.FromFile(newer[..cut], m.texWidth, m.texHeight, out _));
        Assert.NotEqual(old, newer);
    }

    [Fact]
    public void The_autosave_writes_the_log_off_the_main_thread_with_the_canvas()
    {
        PintaroManager.AutosaveDelay = TimeSpan.Zero;
        var m = Open(outline: false);
        scene.Pencil();
        scene.Drag((10, 10), (80, 40));
        m.replay!.WaitUntilWritten();
        m.autosave!.WaitUntilIdle();
        var file = File.ReadAllBytes(ReplayFiles.PathOf(saves, Key));
        var log = ReplayLog.FromFile(file, m.texWidth, m.texHeight, out var why);
        Assert.True(log != null, why);
        Assert.Equal(Services.SaveData!.Read(Key), ReplayScript.Of(log!).Paint(null));
    }
}
