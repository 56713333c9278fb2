using Pintaro.Engine;

namespace Pintaro.Paint;

/// <summary>What a change of the history was; the buttons follow every one, the autosave the new states.</summary>
public enum HistoryChange
{
    /// <summary>Only the counter of undone steps was written (the first step of a page).</summary>
    Counter,
    /// <summary>A step was recorded: the page as it is now (or, short of memory, it stays unrecorded).</summary>
    Recorded,
    Undone,
    Redone,
}

/// <summary>
/// Undo and redo: every state the child produced, as a full copy of the canvas, oldest first, with
/// the number of undone steps at the end. It owns its snapshots (none is shared with the canvas or
/// another step) and raises <see cref="Changed"/> after every change, which the undo and redo
/// buttons and the autosave listen to; it knows neither.
/// </summary>
public sealed class CanvasHistory(PaintCanvas canvas)
{
    /// <summary>The most the history's snapshots may hold together: 113 steps of a blank page.</summary>
    public const long DefaultBudgetBytes = 256L * 1024 * 1024;

    /// <summary>The most the snapshots may hold together (a test may give a small budget).</summary>
    public long Budget = DefaultBudgetBytes;

    /// <summary>The steps, oldest first; none until the page is set up.</summary>
    public List<byte[]>? Steps;

    int redoIndex;

    public event Action<HistoryChange>? Changed;

    /// <summary>The number of undone steps at the end that can be redone; writing it tells the listeners.</summary>
    public int RedoIndex
    {
        get => redoIndex;
        set
        {
            redoIndex = value;
            Changed?.Invoke(HistoryChange.Counter);
        }
    }

    public int Count => Steps?.Count ?? 0;

    /// <summary>There is an older step than the one shown.</summary>
    public bool CanUndo => Count - 1 - redoIndex >= 1;

    public bool CanRedo => Count >= 1 && redoIndex >= 1;

    /// <summary>
    /// Starts the history of a page with one step, <paramref name="first"/> copied; with
    /// <paramref name="earlier"/> (the page before it was last cleared, now the history's own)
    /// that comes first, so one undo brings it back.
    /// </summary>
    public void Begin(byte[] first, byte[]? earlier = null)
    {
        Steps = new List<byte[]> { (byte[])first.Clone() };
        if (earlier != null && earlier.Length == first.Length) Steps.Insert(0, earlier);
        RedoIndex = 0;
    }

    /// <summary>Shows the step before the one shown.</summary>
    public void Undo()
    {
        var steps = Steps;
        if (steps == null || canvas.Pixels == null) return;
        if (steps.Count - redoIndex - 1 <= 0) return;
        canvas.Show(steps[steps.Count - redoIndex - 2]);
        redoIndex++;
        Changed?.Invoke(HistoryChange.Undone);
    }

    /// <summary>Shows the step after the one shown again.</summary>
    public void Redo()
    {
        var steps = Steps;
        if (steps == null || canvas.Pixels == null) return;
        if (steps.Count < 1 || redoIndex <= 0) return;
        canvas.Show(steps[steps.Count - redoIndex]);
        redoIndex--;
        Changed?.Invoke(HistoryChange.Redone);
    }

    /// <summary>
    /// Appends a copy of the canvas after dropping the undone steps. The oldest steps give way when
    /// the snapshots would outgrow the budget, so a long session cannot run the machine out of
    /// memory; undo then stops at the oldest step still kept.
    /// </summary>
    public void Record()
    {
        var steps = Steps;
        var px = canvas.Pixels;
        if (steps == null || px == null) return;
        if (redoIndex > 0) steps.RemoveRange(steps.Count - redoIndex, redoIndex);

        long stepBytes = px.Length;
        byte[]? reused = null;
        while (steps.Count > 0 && (steps.Count + 1) * stepBytes > Budget)
        {
            reused ??= steps[0].Length == px.Length ? steps[0] : null;
            steps.RemoveAt(0);
        }
        byte[] snapshot;
        try
        {
            snapshot = reused ?? new byte[px.Length];
        }
        catch (OutOfMemoryException)
        {
            if (steps.Count < 2)
            {
                Log.Error("There is no memory for another history step; the stroke stays on the page but cannot be undone on its own");
                redoIndex = 0;
                Changed?.Invoke(HistoryChange.Recorded);
                return;
            }
            snapshot = steps[0];
            steps.RemoveAt(0);
        }
        Buffer.BlockCopy(px, 0, snapshot, 0, px.Length);
        steps.Add(snapshot);
        redoIndex = 0;
        Changed?.Invoke(HistoryChange.Recorded);
    }

    /// <summary>Bytes held by the snapshots.</summary>
    public long Bytes
    {
        get
        {
            long sum = 0;
            if (Steps != null) foreach (var s in Steps) sum += s.Length;
            return sum;
        }
    }
}
