using System.Diagnostics;

namespace Pintaro.Device;

/// <summary>
/// A worker thread that writes the newest of the values handed to it, a delay after the first one
/// not yet written: values that arrive meanwhile replace each other, one write is in flight at a
/// time, and none older than a write already made is ever written after it. The canvas's autosave
/// and the replay log share it, so the main thread pays only the hand-over.
/// </summary>
internal abstract class LatestWinsWriter<T> : IDisposable where T : class
{
    readonly TimeSpan delay;
    readonly string threadName;
    /// <summary>Guards the waiting value and the worker's state; a subclass may keep its own small state under it.</summary>
    protected readonly object gate = new();
    T? pending;
    long dueAt;
    bool writing, stopping;
    Thread? worker;

    protected LatestWinsWriter(TimeSpan delay, string threadName)
    {
        this.delay = delay;
        this.threadName = threadName;
    }

    /// <summary>Writes one value (on the worker, or on the caller of <see cref="WriteNow"/>).</summary>
    protected abstract void Write(T value);

    /// <summary>A value has been written or dropped unwritten; called under the gate (the autosave keeps its buffer for the next copy).</summary>
    protected virtual void Done(T value) { }

    /// <summary>
    /// Takes the waiting value back (or null), so that the caller can fill it anew and hand it
    /// over again with <see cref="Offer"/>; false once the writer is stopping.
    /// </summary>
    protected bool TryWithdraw(out T? waiting)
    {
        lock (gate)
        {
            waiting = null;
            // A stopping writer still writes what waits: it is not taken from it.
            if (stopping) return false;
            waiting = pending;
            pending = null;
            return true;
        }
    }

    /// <summary>Hands <paramref name="value"/> over; it is written at the due time of the value it replaces, or a delay from now.</summary>
    protected void Offer(T value, bool replacesWaiting = false)
    {
        lock (gate)
        {
            if (stopping) return;
            if (pending == null && !replacesWaiting)
                dueAt = delay == Timeout.InfiniteTimeSpan ? long.MaxValue : Stopwatch.GetTimestamp() + (long)(delay.TotalSeconds * Stopwatch.Frequency);
            if (pending != null) Done(pending);
            pending = value;
            if (worker == null)
            {
                worker = new Thread(Work) { IsBackground = true, Name = threadName };
                worker.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Drops the value still waiting and waits for a write under way to end, so that a save made
    /// right after this (home, quit) is the last word.
    /// </summary>
    public void Supersede()
    {
        lock (gate)
        {
            if (pending != null) { Done(pending); pending = null; }
            while (writing) Monitor.Wait(gate);
        }
    }

    /// <summary>Writes <paramref name="value"/> now, on this thread, after any write under way; what waited is dropped (it is older).</summary>
    public void WriteNow(T value)
    {
        lock (gate)
        {
            if (pending != null) { Done(pending); pending = null; }
            while (writing) Monitor.Wait(gate);
            writing = true;
        }
        try { Write(value); }
        finally
        {
            lock (gate) { writing = false; Monitor.PulseAll(gate); }
        }
    }

    /// <summary>Writes what waits now rather than at its time, and returns once nothing waits or is being written (tests).</summary>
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

    void Work()
    {
        while (true)
        {
            T value;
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
                value = pending;
                pending = null;
                writing = true;
            }
            try { Write(value); }
            finally
            {
                lock (gate)
                {
                    writing = false;
                    Done(value);
                    Monitor.PulseAll(gate);
                }
            }
        }
    }
}
