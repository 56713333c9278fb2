using System.Diagnostics;
using Pintaro.Engine;

namespace Pintaro;

/// <summary>
/// Keeps the canvas on disk while the child paints, so that a crash, a kill or a power cut costs
/// at most the last seconds of work. The main thread hands over a copy of the pixel buffer each
/// time the picture reaches a new state (a finished stroke, a clear, an undo, a redo); a worker
/// thread writes the newest copy a short delay after the first unsaved change, through the
/// save-data service, which replaces the entry whole. One write is in flight at a time; copies
/// that arrive meanwhile replace each other, so the newest wins and no stale one is ever written
/// after it. The copy is all the main thread pays: the write never holds up a frame.
/// </summary>
internal sealed class CanvasAutosave : IDisposable
{
    /// <summary>How long a change may wait before it is written. Strokes that follow one another
    /// inside it share one write; a slow disk still leaves the change on it within three seconds.</summary>
    public static readonly TimeSpan DefaultDelay = TimeSpan.FromSeconds(2);

    readonly ISaveData store;
    readonly string key;
    readonly TimeSpan delay;
    readonly Action? beforeWrite;
    readonly object gate = new();
    // Owned under the gate: the newest copy not yet written, a buffer to copy the next one into,
    // and when the waiting copy is due.
    byte[]? pending;
    byte[]? spare;
    long dueAt;
    bool writing;
    bool stopping;
    Thread? worker;

    /// <param name="beforeWrite">Runs on the worker before each write: what must be on the disk before this entry changes.</param>
    public CanvasAutosave(ISaveData store, string key, TimeSpan? delay = null, Action? beforeWrite = null)
    {
        this.store = store;
        this.key = key;
        this.delay = delay ?? DefaultDelay;
        this.beforeWrite = beforeWrite;
    }

    /// <summary>The entry this autosave writes.</summary>
    public string Key => key;

    /// <summary>The canvas reached a new state: a copy of <paramref name="pixels"/> is written soon. Main thread.</summary>
    public void Keep(byte[] pixels)
    {
        byte[] copy;
        bool first;
        lock (gate)
        {
            if (stopping) return;
            first = pending == null;
            copy = pending ?? TakeSpare(pixels.Length);
            pending = null;
        }
        // Copied outside the lock: the worker never waits on the copy, and the buffer is ours alone meanwhile.
        Buffer.BlockCopy(pixels, 0, copy, 0, pixels.Length);
        lock (gate)
        {
            if (first) dueAt = delay == Timeout.InfiniteTimeSpan ? long.MaxValue : Stopwatch.GetTimestamp() + (long)(delay.TotalSeconds * Stopwatch.Frequency);
            pending = copy;
            if (worker == null)
            {
                worker = new Thread(Work) { IsBackground = true, Name = "Pintaro autosave" };
                worker.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Drops the copy still waiting and waits for a write under way to end, so that a save made
    /// right after this (home, quit) is the last word on the entry. Main thread.
    /// </summary>
    public void Supersede()
    {
        lock (gate)
        {
            if (pending != null) { spare = pending; pending = null; }
            while (writing) Monitor.Wait(gate);
        }
    }

    /// <summary>Writes what waits now rather than at its time, and returns once nothing is waiting or being written (tests).</summary>
    public void WaitUntilIdle()
    {
        lock (gate)
        {
            while (pending != null || writing)
            {
                dueAt = Stopwatch.GetTimestamp();
                Monitor.PulseAll(gate);
                Monitor.Wait(gate);
            }
        }
    }

    /// <summary>Writes what is still waiting at once, then stops the worker.</summary>
    public void Dispose()
    {
        Thread? w;
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            w = worker;
            Monitor.PulseAll(gate);
        }
        w?.Join();
    }

    byte[] TakeSpare(int length)
    {
        var s = spare;
        spare = null;
        return s != null && s.Length == length ? s : new byte[length];
    }

    void Work()
    {
        while (true)
        {
            byte[] copy;
            lock (gate)
            {
                while (true)
                {
                    if (pending == null)
                    {
                        if (stopping) return;
                        Monitor.Wait(gate);
                        continue;
                    }
                    long wait = dueAt - Stopwatch.GetTimestamp();
                    if (stopping || wait <= 0) break;
                    if (dueAt == long.MaxValue) Monitor.Wait(gate);
                    else Monitor.Wait(gate, TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency) + TimeSpan.FromMilliseconds(1));
                }
                copy = pending;
                pending = null;
                writing = true;
            }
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
            finally
            {
                lock (gate)
                {
                    writing = false;
                    spare ??= copy;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }
}
