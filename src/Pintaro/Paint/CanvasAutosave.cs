using Pintaro.Device;
using Pintaro.Engine;

namespace Pintaro.Paint;

/// <summary>
/// Keeps the canvas on disk while the child paints, so that a crash, a kill or a power cut costs
/// at most the last seconds of work. The main thread hands over a copy of the pixel buffer each
/// time the picture reaches a new state (a finished stroke, a clear, an undo, a redo); a worker
/// thread writes the newest copy a short delay after the first unsaved change, through the
/// save-data service, which replaces the entry whole. One write is in flight at a time; copies
/// that arrive meanwhile replace each other, so the newest wins and no stale one is ever written
/// after it. The copy is all the main thread pays: the write never holds up a frame.
/// </summary>
internal sealed class CanvasAutosave : LatestWinsWriter<byte[]>
{
    /// <summary>How long a change may wait before it is written. Strokes that follow one another
    /// inside it share one write; a slow disk still leaves the change on it within three seconds.</summary>
    public static readonly TimeSpan DefaultDelay = TimeSpan.FromSeconds(2);

    readonly ISaveData store;
    readonly string key;
    readonly Action? beforeWrite;
    // Under the gate: a buffer to copy the next state into (the last one written).
    byte[]? spare;

    /// <param name="beforeWrite">Runs on the worker before each write: what must be on the disk before this entry changes.</param>
    public CanvasAutosave(ISaveData store, string key, TimeSpan? delay = null, Action? beforeWrite = null)
        : base(delay ?? DefaultDelay, "Pintaro autosave")
    {
        this.store = store;
        this.key = key;
        this.beforeWrite = beforeWrite;
    }

    /// <summary>The entry this autosave writes.</summary>
    public string Key => key;

    /// <summary>The canvas reached a new state: a copy of <paramref name="pixels"/> is written soon. Main thread.</summary>
    public void Keep(byte[] pixels)
    {
        if (!TryWithdraw(out var waiting)) return;
        byte[] copy;
        if (waiting != null && waiting.Length == pixels.Length) copy = waiting;
        else lock (gate) copy = TakeSpare(pixels.Length);
        // Copied outside the lock: the worker never waits on the copy, and the buffer is ours alone meanwhile.
        Buffer.BlockCopy(pixels, 0, copy, 0, pixels.Length);
        Offer(copy, replacesWaiting: waiting != null);
    }

    byte[] TakeSpare(int length)
    {
        var s = spare;
        spare = null;
        return s != null && s.Length == length ? s : new byte[length];
    }

    protected override void Done(byte[] value) => spare ??= value;

    protected override void Write(byte[] copy)
    {
        try
        {
            beforeWrite?.Invoke();
            store.Write(key, copy);
        }
        catch (Exception e)
        {
            // The entry on disk stays as it was; the next change tries again.
            Log.Error($"The canvas '{key}' could not be saved as it was painted: {e.Message}");
        }
    }
}
