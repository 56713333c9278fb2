using System.Diagnostics;
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Replay;

/// <summary>What the canvas tells whoever records it: each operation, before it is done.</summary>
public interface ICanvasRecorder
{
    void Disc(int x, int y, in Brush brush, bool additive);
    void Line(Vector2 start, Vector2 end, in Brush brush, bool additive);
    void Point(int pixel, Color32 colour);
    void Sticker(int x, int y, in StickerPixels sticker);
    void LockArea(int x, int y);
    void Fill(int x, int y, Color32 colour, bool fromOutline);
    void Cleared();
}

/// <summary>
/// Keeps a picture's log while the child paints: every operation of its canvas, and every step,
/// undo and redo of its history, with the time it came. Costs the main thread a few bytes'
/// appending per operation; the log goes to disk with the canvas (a short while after each new
/// state, at once when the canvas is saved), and is kept under <see cref="ReplayLog.MaxBytes"/>
/// by thinning the points of its strokes, which costs detail of the replay, never its end.
/// </summary>
public sealed class ReplayRecorder : ICanvasRecorder, IDisposable
{
    ReplayLog log;
    readonly long startMs;
    readonly long started = Stopwatch.GetTimestamp();
    readonly ReplayWriter? writer;
    ReplayOp last;
    bool haveLast;
    Task<(ReplayLog log, int passes)>? thinning;
    List<ReplayOp>? sinceThinning;

    /// <summary>The log's bound in bytes (a test may set a small one).</summary>
    public int MaxBytes = ReplayLog.MaxBytes;

    /// <summary>A clock for tests (milliseconds); the real one otherwise.</summary>
    public Func<long>? Clock;

    /// <summary>The canvas recorded, when known: it tells which fills would change nothing.</summary>
    PaintCanvas? canvas;

    internal ReplayRecorder(ReplayLog log, ReplayWriter? writer, PaintCanvas? canvas = null)
    {
        this.canvas = canvas;
        this.log = log;
        this.writer = writer;
        startMs = log.LastMs;
        foreach (var op in log.Ops()) painted |= op.Paints && op.Kind != ReplayOpKind.LockArea;
    }

    public ReplayLog Log => log;

    /// <summary>Thinning passes made so far (tests, the log line).</summary>
    public int Thinned { get; private set; }

    /// <summary>There is something to replay: the log holds an operation that paints.</summary>
    public bool HasPainting => painted;

    bool painted;

    long Now => Clock?.Invoke() ?? startMs + (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;

    /// <summary>
    /// The recorder of a picture being opened, hooked to its canvas and history, or null when
    /// the picture can have no replay: the saves are not files, or there is a saved canvas whose
    /// log is missing, damaged or from another version (painting on it is not recorded, since a
    /// replay must start from the empty page). A fresh page starts a fresh log.
    /// </summary>
    public static ReplayRecorder? Attach(PaintCanvas canvas, CanvasHistory history, string key, bool fromSavedCanvas, TimeSpan delay)
    {
        var folder = ReplayFiles.Folder(Services.SaveData);
        if (folder == null) return null;
        ReplayLog? log;
        if (fromSavedCanvas)
        {
            log = ReplayLog.FromFile(ReplayFiles.Read(folder, key), canvas.Width, canvas.Height, out var why);
            if (log == null)
            {
                Pintaro.Engine.Log.Info($"Picture '{key}' has no replay: its log cannot be used ({why}); the picture itself is as it was saved");
                return null;
            }
        }
        else log = new ReplayLog(canvas.Width, canvas.Height);
        var recorder = new ReplayRecorder(log, new ReplayWriter(folder, key, canvas.Width, canvas.Height, delay), canvas);
        // A cleared picture opened again may have the page before the clear as its first step.
        if (fromSavedCanvas) recorder.Add(new ReplayOp { Kind = history.CanUndo ? ReplayOpKind.SessionAfterClear : ReplayOpKind.Session });
        canvas.Recorder = recorder;
        history.Changed += recorder.HistoryChanged;
        return recorder;
    }

    // ----- the canvas's operations -----

    public void Disc(int x, int y, in Brush brush, bool additive)
    {
        var op = new ReplayOp { Kind = ReplayOpKind.Disc, X = x, Y = y, Flag = additive, Radius = brush.Radius, Colour = brush.Colour, Locked = brush.Locked };
        // A pencil held still paints the same disc again, which changes nothing; a marker deepens, so it is kept.
        if (!additive && haveLast && Same(last, op)) return;
        Add(op);
    }

    public void Line(Vector2 start, Vector2 end, in Brush brush, bool additive)
        => Add(new ReplayOp { Kind = ReplayOpKind.Line, X = (int)start.X, Y = (int)start.Y, X2 = (int)end.X, Y2 = (int)end.Y, Flag = additive, Radius = brush.Radius, Colour = brush.Colour, Locked = brush.Locked });

    public void Point(int pixel, Color32 colour) => Add(new ReplayOp { Kind = ReplayOpKind.Point, Index = pixel, Colour = colour });

    public void Sticker(int x, int y, in StickerPixels sticker)
        => Add(new ReplayOp { Kind = ReplayOpKind.Sticker, X = x, Y = y, Index = log.StickerNumber(sticker) });

    public void LockArea(int x, int y) => Add(new ReplayOp { Kind = ReplayOpKind.LockArea, X = x, Y = y });

    public void Fill(int x, int y, Color32 colour, bool fromOutline)
    {
        var op = new ReplayOp { Kind = ReplayOpKind.Fill, X = x, Y = y, Colour = colour, Flag = fromOutline };
        // The bucket fills again on every frame it is held, wherever it is dragged: a fill that
        // changes nothing is left out, so the log and its replay do not fill one area a hundred times.
        if (haveLast && Same(last, op) || Idle(x, y, colour, fromOutline)) return;
        Add(op);
    }

    /// <summary>
    /// Whether this fill can change nothing: on a blank page, its seed has the colour already (the
    /// fill does nothing at all then); on an outline page, the fill just before had the same colour
    /// and its area holds this seed, whose outline pixel is that fill's (so it is the same area).
    /// </summary>
    bool Idle(int x, int y, Color32 colour, bool fromOutline)
    {
        if (canvas?.Pixels is not { } px) return false;
        int w = canvas.Width, h = canvas.Height;
        if (w < 1 || h < 1 || px.Length < w * h * 4) return false;
        int i = 4 * (Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1));
        if (!fromOutline) return px[i] == colour.r && px[i + 1] == colour.g && px[i + 2] == colour.b && px[i + 3] == colour.a;
        if (!haveLast || last.Kind != ReplayOpKind.Fill || !last.Flag || last.Colour != colour) return false;
        if (canvas.Outline is not { } outline || canvas.LockMask is not { } mask || mask.Length < w * h * 4 || outline.Length < w * h * 4) return false;
        int j = 4 * (Math.Clamp(last.Y, 0, h - 1) * w + Math.Clamp(last.X, 0, w - 1));
        return mask[i] == 1 && outline.AsSpan(i, 4).SequenceEqual(outline.AsSpan(j, 4));
    }

    public void Cleared() => Add(new ReplayOp { Kind = ReplayOpKind.Clear });

    static bool Same(in ReplayOp a, in ReplayOp b)
        => a.Kind == b.Kind && a.X == b.X && a.Y == b.Y && a.Flag == b.Flag && a.Colour == b.Colour && a.Radius == b.Radius && a.Locked == b.Locked;

    void Add(ReplayOp op)
    {
        op.Ms = Now;
        log.Add(op);
        sinceThinning?.Add(op);
        painted |= op.Paints && op.Kind != ReplayOpKind.LockArea;
        last = op;
        haveLast = true;
    }

    // ----- the history -----

    /// <summary>Every change of the history: steps, undo and redo go into the log, and a new state goes to disk soon.</summary>
    public void HistoryChanged(HistoryChange change)
    {
        var kind = change switch
        {
            HistoryChange.Recorded => ReplayOpKind.Step,
            HistoryChange.Undone => ReplayOpKind.Undo,
            HistoryChange.Redone => ReplayOpKind.Redo,
            _ => (ReplayOpKind)0,
        };
        if (kind == 0) return;
        Add(new ReplayOp { Kind = kind });
        if (thinning is { IsCompleted: true }) TakeThinned();
        if (kind == ReplayOpKind.Step && log.Length > MaxBytes && thinning == null) StartThinning();
        var entries = log.Snapshot(out int count);
        writer?.Keep(entries, count);
    }

    /// <summary>The canvas is being saved (home, quit): the log is written now, beside it.</summary>
    public void SaveNow()
    {
        var entries = log.Snapshot(out int count);
        writer?.WriteNow(entries, count);
    }

    /// <summary>Writes what waits and waits for it (tests).</summary>
    public void WaitUntilWritten() => writer?.WaitUntilIdle();

    public void Dispose() => writer?.Dispose();

    // ----- the bound -----

    /// <summary>
    /// Starts thinning the log as it stands on a worker: the main thread goes on appending, and
    /// what it appends meanwhile is added to the thinned log when that is taken over.
    /// </summary>
    void StartThinning()
    {
        var entries = log.Snapshot(out int count);
        int w = log.Width, h = log.Height, max = MaxBytes;
        sinceThinning = new List<ReplayOp>();
        thinning = Task.Run(() => ThinnedLog(ReplayLog.Decode(entries, count, w, h, out var table), table, w, h, max));
    }

    /// <summary>Takes the thinned log over, with what came since it was started.</summary>
    void TakeThinned()
    {
        var task = thinning!;
        var tail = sinceThinning!;
        thinning = null;
        sinceThinning = null;
        if (!task.IsCompletedSuccessfully)
        {
            Pintaro.Engine.Log.Error($"A picture's log could not be thinned: {task.Exception?.GetBaseException().Message}");
            return;
        }
        var (thinned, passes) = task.Result;
        int before = log.Length;
        foreach (var op in tail)
        {
            var o = op;
            if (o.Kind == ReplayOpKind.Sticker) o.Index = thinned.StickerNumber(log.Stickers[o.Index]);
            thinned.Add(o);
        }
        log = thinned;
        Thinned += passes;
        haveLast = false;
        Pintaro.Engine.Log.Info($"A picture's log reached {before} bytes; its strokes were thinned to {log.Length} bytes");
    }

    /// <summary>Waits for a thinning under way and takes it over (tests).</summary>
    public void WaitForThinning()
    {
        if (thinning == null) return;
        ((IAsyncResult)thinning).AsyncWaitHandle.WaitOne();
        TakeThinned();
    }

    /// <summary>
    /// The log thinned until it takes at most half its bound, so thinning comes seldom; what
    /// thinning cannot shrink (steps, undos and redos by the hundred thousand) is collapsed.
    /// </summary>
    static (ReplayLog log, int passes) ThinnedLog(List<ReplayOp> ops, IReadOnlyList<StickerPixels> table, int w, int h, int max)
    {
        var log = ReplayLog.Of(w, h, ops, table);
        int passes = 0;
        for (int pass = 0; pass < 12 && (pass == 0 || log.Length > max / 2); pass++)
        {
            int length = log.Length;
            ops = ThinPass(ops);
            log = ReplayLog.Of(w, h, ops, table);
            passes++;
            // Nothing left to thin: what remains is steps, undos, redos and lone operations.
            if (log.Length > length * 95L / 100) break;
        }
        if (log.Length > max) log = Collapse(ops, table, w, h) ?? log;
        return (log, passes);
    }

    /// <summary>The most history steps a log keeps as steps once it must shrink: more than a history ever holds for undo.</summary>
    public const int KeptSteps = 2000;

    /// <summary>
    /// All but the last <see cref="KeptSteps"/> steps become what they showed, as if the picture
    /// had been opened again there; null when there are not so many steps.
    /// </summary>
    static ReplayLog? Collapse(List<ReplayOp> ops, IReadOnlyList<StickerPixels> table, int w, int h)
    {
        int steps = 0, cut = -1;
        for (int i = ops.Count - 1; i >= 0; i--)
            if (ops[i].Kind == ReplayOpKind.Step && ++steps > KeptSteps) { cut = i; break; }
        if (cut < 0) return null;
        var kept = ReplayScript.Effective(ops.GetRange(0, cut + 1));
        kept.Add(new ReplayOp { Kind = ReplayOpKind.Session, Ms = ops[cut].Ms });
        kept.AddRange(ops.GetRange(cut + 1, ops.Count - cut - 1));
        return ReplayLog.Of(w, h, kept, table);
    }

    /// <summary>
    /// Each run of one stroke's discs and lines becomes a line through every second of its points;
    /// each run of fills keeps every second fill and its last. The order of everything else stays.
    /// </summary>
    public static List<ReplayOp> ThinPass(List<ReplayOp> ops)
    {
        var result = new List<ReplayOp>(ops.Count);
        int i = 0;
        while (i < ops.Count)
        {
            var op = ops[i];
            if (op.Kind is ReplayOpKind.Disc or ReplayOpKind.Line)
            {
                int end = i;
                while (end < ops.Count && ops[end].Kind is ReplayOpKind.Disc or ReplayOpKind.Line
                       && ops[end].Brush == op.Brush && ops[end].Flag == op.Flag) end++;
                // The run's points, in order: a disc's point, a line's start (when it is not the point before) and end.
                var points = new List<(int x, int y, long ms)>();
                for (int k = i; k < end; k++)
                {
                    var o = ops[k];
                    if (o.Kind == ReplayOpKind.Line && (points.Count == 0 || points[^1].x != o.X || points[^1].y != o.Y)) points.Add((o.X, o.Y, o.Ms));
                    if (o.Kind == ReplayOpKind.Line) points.Add((o.X2, o.Y2, o.Ms));
                    else points.Add((o.X, o.Y, o.Ms));
                }
                var first = op;
                first.Kind = ReplayOpKind.Disc;
                first.X = points[0].x; first.Y = points[0].y; first.Ms = points[0].ms;
                result.Add(first);
                int prev = 0;
                for (int k = 2; k < points.Count + 1; k += 2)
                {
                    int p = Math.Min(k, points.Count - 1);
                    if (p == prev) break;
                    var line = op;
                    line.Kind = ReplayOpKind.Line;
                    line.X = points[prev].x; line.Y = points[prev].y;
                    line.X2 = points[p].x; line.Y2 = points[p].y;
                    line.Ms = points[p].ms;
                    result.Add(line);
                    prev = p;
                }
                i = end;
            }
            else if (op.Kind == ReplayOpKind.Fill)
            {
                int end = i;
                while (end < ops.Count && ops[end].Kind == ReplayOpKind.Fill) end++;
                for (int k = i; k < end; k++)
                    if ((k - i) % 2 == 0 || k == end - 1) result.Add(ops[k]);
                i = end;
            }
            else
            {
                result.Add(op);
                i++;
            }
        }
        return result;
    }
}
