using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Replay;

/// <summary>
/// What a replay paints, in order: the operations of a picture's log that made the canvas as it
/// stands, without what was undone and not redone, each with the moment it shows in a replay of
/// at most <see cref="MaxMs"/>. Applied to an empty page of the same outline, in order, they
/// paint the canvas pixel for pixel: the canvas's operations do the same thing every time.
/// </summary>
public sealed class ReplayScript
{
    /// <summary>The longest a replay lasts, however long the picture took.</summary>
    public const int MaxMs = 20_000;

    /// <summary>A pause in the painting longer than this is shown as this long.</summary>
    const int LongestPauseMs = 400;

    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<ReplayOp> Ops { get; }
    /// <summary>The moment each operation shows, in milliseconds from the replay's start.</summary>
    public IReadOnlyList<int> At { get; }
    public IReadOnlyList<StickerPixels> Stickers { get; }
    public int DurationMs { get; }

    ReplayScript(int width, int height, List<ReplayOp> ops, List<int> at, IReadOnlyList<StickerPixels> stickers, int duration)
    {
        Width = width; Height = height; Ops = ops; At = at; Stickers = stickers; DurationMs = duration;
    }

    /// <summary>The script of <paramref name="log"/>; throws <see cref="FormatException"/> for a log that cannot be decoded.</summary>
    public static ReplayScript Of(ReplayLog log) => Of(log.Width, log.Height, log.Ops(), log.Stickers);

    public static ReplayScript Of(int width, int height, List<ReplayOp> all, IReadOnlyList<StickerPixels> stickers)
    {
        var ops = Effective(all);
        // The replay's clock: the child's own pace, with long pauses shortened, then squeezed into the longest replay.
        var at = new List<int>(ops.Count);
        long clock = 0, previous = ops.Count > 0 ? ops[0].Ms : 0;
        var raw = new long[ops.Count];
        for (int i = 0; i < ops.Count; i++)
        {
            long gap = ops[i].Ms - previous;
            previous = ops[i].Ms;
            clock += Math.Clamp(gap, 0, LongestPauseMs);
            raw[i] = clock;
        }
        double scale = clock > MaxMs ? (double)MaxMs / clock : 1.0;
        for (int i = 0; i < ops.Count; i++) at.Add((int)(raw[i] * scale));
        int duration = (int)Math.Min(clock, MaxMs);
        return new ReplayScript(width, height, ops, at, stickers, duration);
    }

    /// <summary>
    /// The painting operations that lead to the canvas as it stands, in order: steps the history
    /// recorded, as undo and redo moved through them; what was undone and then painted over is
    /// gone, as it is from the history; a new session starts from all that came before.
    /// </summary>
    public static List<ReplayOp> Effective(List<ReplayOp> all)
    {
        // The history's steps after its first (the page as it was opened), each with its own operations.
        var steps = new List<List<ReplayOp>>();
        var basis = new List<ReplayOp>();
        var pending = new List<ReplayOp>();
        int redo = 0;
        foreach (var op in all)
        {
            switch (op.Kind)
            {
                case ReplayOpKind.Step:
                    if (redo > 0) steps.RemoveRange(steps.Count - redo, redo);
                    redo = 0;
                    steps.Add(pending);
                    pending = new List<ReplayOp>();
                    break;
                case ReplayOpKind.Undo:
                    // The history shows the step before; what was painted since the last step is gone with it.
                    pending.Clear();
                    if (steps.Count - redo >= 1) redo++;
                    break;
                case ReplayOpKind.Redo:
                    pending.Clear();
                    if (redo > 0) redo--;
                    break;
                case ReplayOpKind.Session:
                case ReplayOpKind.SessionAfterClear:
                    // The picture was opened as it was saved: everything shown then is the new first step.
                    for (int i = 0; i < steps.Count - redo; i++) basis.AddRange(steps[i]);
                    basis.AddRange(pending);
                    steps.Clear();
                    pending = new List<ReplayOp>();
                    redo = 0;
                    int clear = op.Kind == ReplayOpKind.SessionAfterClear ? basis.FindLastIndex(o => o.Kind == ReplayOpKind.Clear) : -1;
                    if (clear >= 0)
                    {
                        // ... unless the page before its last clear came back with it: then the
                        // history starts there, and the clear (with what followed) is one step undo can take back.
                        steps.Add(basis.GetRange(clear, basis.Count - clear));
                        basis.RemoveRange(clear, basis.Count - clear);
                        steps[0].Add(op);
                    }
                    else basis.Add(op);
                    break;
                default:
                    pending.Add(op);
                    break;
            }
        }
        var result = basis;
        for (int i = 0; i < steps.Count - redo; i++) result.AddRange(steps[i]);
        result.AddRange(pending);
        return result;
    }

    /// <summary>Sets <paramref name="canvas"/> up as the empty page: white, with the outline given, its lock mask empty.</summary>
    public static void EmptyPage(PaintCanvas canvas, int width, int height, byte[]? outline)
    {
        canvas.Width = width;
        canvas.Height = height;
        canvas.Outline = outline;
        var px = canvas.Pixels;
        if (px == null || px.Length != width * height * 4) canvas.Pixels = px = new byte[width * height * 4];
        Array.Fill(px, (byte)255);
        canvas.ChangedAll();
        if (outline != null) canvas.EmptiedLockMask();
        else canvas.LockMask = null;
    }

    /// <summary>Does to <paramref name="canvas"/> what operation <paramref name="i"/> did.</summary>
    public void Apply(PaintCanvas canvas, int i) => Apply(canvas, Ops[i], Stickers);

    public static void Apply(PaintCanvas canvas, in ReplayOp op, IReadOnlyList<StickerPixels> stickers)
    {
        switch (op.Kind)
        {
            case ReplayOpKind.Disc: canvas.Disc(op.X, op.Y, op.Brush, op.Flag); break;
            case ReplayOpKind.Line: canvas.Line(new Vector2(op.X, op.Y), new Vector2(op.X2, op.Y2), op.Brush, op.Flag); break;
            case ReplayOpKind.LockArea: canvas.LockArea(op.X, op.Y); break;
            case ReplayOpKind.Fill: canvas.Fill(op.X, op.Y, op.Colour, op.Flag); break;
            case ReplayOpKind.Sticker:
                if (op.Index < stickers.Count) canvas.Sticker(op.X, op.Y, stickers[op.Index]);
                break;
            case ReplayOpKind.Point:
                if (canvas.Pixels is { } px && op.Index + 3 < px.Length) canvas.Point(op.Index, op.Colour);
                break;
            case ReplayOpKind.Clear:
                if (canvas.Pixels is { } page) { Array.Fill(page, (byte)255); canvas.ChangedAll(); }
                break;
            case ReplayOpKind.Session:
            case ReplayOpKind.SessionAfterClear:
                // A picture opened again starts its strokes with no area locked.
                if (canvas.Outline != null) canvas.EmptiedLockMask();
                break;
        }
    }

    /// <summary>The whole script painted on an empty page: the canvas the log says the child made.</summary>
    public byte[] Paint(byte[]? outline)
    {
        var canvas = new PaintCanvas();
        EmptyPage(canvas, Width, Height, outline);
        for (int i = 0; i < Ops.Count; i++) Apply(canvas, i);
        return canvas.Pixels!;
    }
}
