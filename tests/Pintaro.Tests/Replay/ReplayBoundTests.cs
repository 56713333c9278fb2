/*
 * Drives ReplayRecorder and ReplayLog without a paint screen, to check that an overgrown log is
 * thinned and still replays to the right end. Each recorder reads its time from a local variable
 * that the test moves on, so hours of painting need no waiting. Thinning starts when
 * HistoryChanged finds the log too long, and it runs on a worker, so WaitForThinning comes before
 * the log is read. Other tests call ThinPass directly or check that a small file with too much
 * sticker data is refused.
 */
using System.Numerics;
using Pintaro.Engine;
using Pintaro.Replay;

namespace Pintaro.Tests.ReplayTests;

/// <summary>The log of a very long session stays under its bound, and still replays from the empty page to its end.</summary>
public sealed class ReplayBoundTests
{
    const int W = 1024, H = 576;

    /// <summary>
    /// Two hours of scribbling at 60 frames a second without a pause: a disc every frame, a line
    /// where the pointer jumped, strokes of three seconds each, now and then a fill, an undo.
    /// </summary>
    [Fact]
    public void A_two_hour_scribble_stays_under_the_bound_and_ends_as_it_was_painted()
    {
        long ms = 0;
        var recorder = new ReplayRecorder(new ReplayLog(W, H), null) { Clock = () => ms };
        // A fixed seed gives the same scribble on every run.
        var rnd = new Random(11);
        var colours = new[] { new Color32(244, 67, 54, 255), new Color32(33, 150, 243, 255), new Color32(139, 195, 74, 255) };
        // 432,000 frames, which at 180 frames a stroke make 2,400 strokes.
        const int frames = 2 * 60 * 60 * 60;
        int x = 500, y = 300, strokes = 0;
        var brush = new Brush(8, colours[0], false);
        for (int f = 0; f < frames; f++)
        {
            // Worked out from the frame number so that rounding does not pile up: frame 180 falls
            // at 3000 ms, where adding 16 each time would give 2880.
            ms = f * 1000L / 60;
            if (f % 180 == 0)
            {
                brush = new Brush(8 * (1 + strokes % 3), colours[strokes % 3], false);
                // Strokes 7, 57, 107 and so on begin with a fill, in the colour after the brush's
                // own.
                if (strokes % 50 == 7) recorder.Fill(rnd.Next(W), rnd.Next(H), colours[(strokes + 1) % 3], false);
            }
            // The upper bound of Next is exclusive, so each step is -14 to 14 pixels, clamped to
            // stay on the page.
            int nx = Math.Clamp(x + rnd.Next(-14, 15), 0, W - 1), ny = Math.Clamp(y + rnd.Next(-14, 15), 0, H - 1);
            recorder.Disc(nx, ny, brush, additive: strokes % 4 == 1);
            // The jump is measured as across plus down: 9 and 5 count as 14. Only when that
            // exceeds the radius is a line added to close the gap between discs.
            if (Math.Abs(nx - x) + Math.Abs(ny - y) > brush.Radius) recorder.Line(new Vector2(x, y), new Vector2(nx, ny), brush, strokes % 4 == 1);
            x = nx; y = ny;
            if (f % 180 == 179)
            {
                recorder.HistoryChanged(HistoryChange.Recorded);
                // Every 97th stroke is undone, 24 in all. Stroke 2,400 is not among them (24 times
                // 97 is 2,328), so the last point painted is still on the canvas for the final
                // check.
                if (++strokes % 97 == 0) recorder.HistoryChanged(HistoryChange.Undone);
            }
        }
        // Thinning runs on a worker while painting goes on; what came meanwhile is thinned at a later stroke's end.
        recorder.WaitForThinning();
        recorder.HistoryChanged(HistoryChange.Recorded);
        recorder.WaitForThinning();

        var file = recorder.Log.ToFile();
        Assert.True(file.Length < 2_000_000, $"the log takes {file.Length} bytes");
        // Shows that the log is small because it was thinned, not because the session was too
        // short to reach the bound.
        Assert.True(recorder.Thinned > 0);
        var back = ReplayLog.FromFile(file, W, H, out var why);
        Assert.True(back != null, why);
        var script = ReplayScript.Of(back!);
        // Two hours of painting are squeezed into the longest time a replay may last.
        Assert.Equal(ReplayScript.MaxMs, script.DurationMs);
        // Thinning keeps where every stroke ends: the replay ends where the child stopped.
        Assert.Equal(new Vector2(x, y), script.Ops.Where(o => o.Kind is ReplayOpKind.Disc or ReplayOpKind.Line)
            .Select(o => o.Kind == ReplayOpKind.Line ? new Vector2(o.X2, o.Y2) : new Vector2(o.X, o.Y)).Last());
    }

    [Fact]
    public void Thinning_keeps_a_stroke_s_ends_and_order_and_halves_its_points()
    {
        var b = new Brush(8, new Color32(1, 2, 3, 255), false);
        var ops = new List<ReplayOp>();
        // Eleven discs from (0, 0) to (30, 10). Keeping every second one leaves points 0, 2, 4, 6,
        // 8 and 10: one disc to start and five lines.
        for (int i = 0; i < 11; i++)
            ops.Add(new ReplayOp { Kind = ReplayOpKind.Disc, X = i * 3, Y = i, Ms = i * 16, Radius = b.Radius, Colour = b.Colour });
        ops.Add(new ReplayOp { Kind = ReplayOpKind.Step, Ms = 200 });
        ops.Add(new ReplayOp { Kind = ReplayOpKind.Fill, X = 1, Y = 1, Ms = 210 });
        ops.Add(new ReplayOp { Kind = ReplayOpKind.Fill, X = 2, Y = 1, Ms = 220 });
        ops.Add(new ReplayOp { Kind = ReplayOpKind.Fill, X = 3, Y = 1, Ms = 230 });

        var thin = ReplayRecorder.ThinPass(ops);

        Assert.Equal(ReplayOpKind.Disc, thin[0].Kind);
        Assert.Equal((0, 0), (thin[0].X, thin[0].Y));
        var lines = thin.TakeWhile(o => o.Kind != ReplayOpKind.Step).Skip(1).ToList();
        Assert.All(lines, l => Assert.Equal(ReplayOpKind.Line, l.Kind));
        Assert.Equal(5, lines.Count);
        Assert.Equal((30, 10), (lines[^1].X2, lines[^1].Y2));
        // Each line starts where the one before ended, so dropping points leaves no gap in the
        // stroke.
        for (int i = 1; i < lines.Count; i++) Assert.Equal((lines[i - 1].X2, lines[i - 1].Y2), (lines[i].X, lines[i].Y));
        // Of three fills in a row the middle one goes, and the first and last stay.
        Assert.Equal(new[] { 1, 3 }, thin.Where(o => o.Kind == ReplayOpKind.Fill).Select(o => o.X));
        Assert.Single(thin, o => o.Kind == ReplayOpKind.Step);
    }

    [Fact]
    public void Steps_undos_and_redos_by_the_million_stay_under_the_bound_and_keep_what_the_picture_shows()
    {
        long ms = 0;
        var recorder = new ReplayRecorder(new ReplayLog(W, H), null) { Clock = () => ms };
        var red = new Brush(8, new Color32(255, 0, 0, 255), false);
        recorder.Disc(10, 10, red, false);
        recorder.HistoryChanged(HistoryChange.Recorded);
        recorder.Disc(900, 500, red, false);
        recorder.HistoryChanged(HistoryChange.Recorded);
        // 800,000 undos and redos that cancel out in pairs, with 400 empty steps between them.
        // Each round ends on a redo, so both discs must still show at the end.
        for (int i = 0; i < 400_000; i++)
        {
            ms += 20;
            recorder.HistoryChanged(HistoryChange.Undone);
            recorder.HistoryChanged(HistoryChange.Redone);
            if (i % 1000 == 0) recorder.HistoryChanged(HistoryChange.Recorded);
        }
        recorder.WaitForThinning();
        recorder.HistoryChanged(HistoryChange.Recorded);
        recorder.WaitForThinning();
        Assert.True(recorder.Log.ToFile().Length < 2_000_000);
        Assert.True(recorder.Log.Length <= recorder.MaxBytes);
        var ops = ReplayScript.Of(recorder.Log).Ops;
        Assert.Equal(new[] { (10, 10), (900, 500) }, ops.Where(o => o.Kind == ReplayOpKind.Disc).Select(o => (o.X, o.Y)));
    }

    [Fact]
    public void A_log_whose_stickers_would_unpack_into_more_than_their_room_is_refused()
    {
        var log = new ReplayLog(W, H);
        for (int i = 0; i < 17; i++)
        {
            var pixels = new byte[1024 * 1024 * 4];
            // One differing byte makes each picture a sticker of its own, so the log cannot store
            // them as one.
            pixels[0] = (byte)i;
            log.Add(new ReplayOp { Kind = ReplayOpKind.Sticker, X = 10, Y = 10, Index = log.StickerNumber(new StickerPixels(pixels, 1024, 1024, 512)) });
        }
        var file = log.ToFile();
        // Each sticker unpacks to 4 MiB, 68 MiB for the 17, yet nearly all bytes are zero and pack
        // small. The refusal below therefore cannot come from the file's size.
        Assert.True(file.Length < 1_000_000);
        Assert.Null(ReplayLog.FromFile(file, W, H, out var why));
        Assert.Contains("room", why);
    }

    [Fact]
    public void What_comes_while_a_log_is_thinned_is_kept_whole_stickers_and_all()
    {
        long ms = 0;
        // A low limit lets a short run of discs outgrow it.
        var recorder = new ReplayRecorder(new ReplayLog(W, H), null) { Clock = () => ms, MaxBytes = 20_000 };
        var red = new Brush(8, new Color32(255, 0, 0, 255), false);
        var old = new StickerPixels(Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray(), 8, 8, 4);
        recorder.Sticker(50, 50, old);
        // Paints until the log is just over its limit, so that the next recorded step sets off the
        // thinning.
        for (int f = 0; recorder.Log.Length <= recorder.MaxBytes; f++)
        {
            ms += 16;
            recorder.Disc(100 + f % 700, 100 + f % 300, red, false);
        }
        recorder.HistoryChanged(HistoryChange.Recorded);
        // The thinning has started; the child goes on with a sticker the log has not met yet, and the old one.
        var fresh = new StickerPixels(Enumerable.Repeat((byte)90, 16 * 16 * 4).ToArray(), 16, 16, 8);
        recorder.Sticker(300, 200, fresh);
        recorder.Sticker(310, 210, old);
        recorder.Disc(5, 6, red, false);
        recorder.WaitForThinning();
        recorder.HistoryChanged(HistoryChange.Recorded);

        Assert.True(recorder.Thinned > 0);
        Assert.True(recorder.Log.Length < 20_000);
        var script = ReplayScript.Of(ReplayLog.FromFile(recorder.Log.ToFile(), W, H, out _)!);
        // The three operations added during thinning must close the log, unthinned and in their
        // order.
        var end = script.Ops.TakeLast(3).ToList();
        Assert.Equal(new[] { (ReplayOpKind.Sticker, 300, 200), (ReplayOpKind.Sticker, 310, 210), (ReplayOpKind.Disc, 5, 6) }, end.Select(o => (o.Kind, o.X, o.Y)));
        // Pixels are compared through each operation's index, so stickers may be renumbered as
        // long as each operation still finds its own picture.
        Assert.Equal(fresh.Bytes, script.Stickers[end[0].Index].Bytes);
        Assert.Equal(old.Bytes, script.Stickers[end[1].Index].Bytes);
        Assert.Equal(old.Bytes, script.Stickers[script.Ops.First(o => o.Kind == ReplayOpKind.Sticker).Index].Bytes);
    }
}
