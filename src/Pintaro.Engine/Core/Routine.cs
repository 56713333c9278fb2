using System.Collections;

namespace Pintaro.Engine;

/// <summary>
/// Something a routine can wait for that finishes by itself (a download, another routine). It
/// finishes on the main thread, in a frame or through <see cref="GameEngine.Post"/>, and either
/// one wakes an engine that is leaving frames out; work that ends on another thread is a Task.
/// </summary>
public interface IPending
{
    bool IsDone { get; }
}

/// <summary>Wait for seconds of scaled game time: stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Wait until the frame has been rendered completely (frame capture happens then).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

internal enum RoutinePoint { Start, Frame, EndOfFrame }

/// <summary>What a routine needs of the frames to come.</summary>
internal enum RoutineNeed
{
    /// <summary>It runs in the next frame (it waits a frame, polls a condition, or what it waited for is done).</summary>
    NextFrame,
    /// <summary>It runs at the end of the next frame, which must then be drawn.</summary>
    EndOfFrame,
    /// <summary>It waits until game time reaches a moment.</summary>
    GameTime,
    /// <summary>It waits until real time reaches a moment.</summary>
    RealTime,
    /// <summary>It waits for something that wakes the engine when it is done.</summary>
    Signal,
    Nothing,
}

/// <summary>A running routine (a C# iterator resumed by the engine), owned by a behaviour.</summary>
public sealed class Routine : IPending
{
    readonly Behaviour owner;
    readonly Stack<IEnumerator> stack = new();
    object? waitingOn;
    double resumeAt;
    bool realtime;
    public bool IsDone { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        owner.routines.Remove(this);
    }

    /// <summary>Runs the routine on as far as it can go at this point of the frame.</summary>
    internal void Advance(RoutinePoint point)
    {
        if (IsDone) return;
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy) { Stop(); return; }
        if (!Ready(point)) return;
        waitingOn = null;
        var engine = GameEngine.Require();
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) when (GameEngine.CatchExceptions)
            {
                Log.Error($"routine of {owner.GetType().Name} on '{owner.gameObject?.name}': {e}");
                Stop();
                return;
            }
            if (IsDone) return;
            if (!moved) { stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    waitingOn = w; realtime = false; resumeAt = engine.TimeState.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    waitingOn = w; realtime = true; resumeAt = engine.TimeState.RealTime + w.Seconds;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    waitingOn = u; return;
                case Task t:
                    if (t.IsCompleted) continue;
                    waitingOn = t;
                    // The task ends on another thread; its end wakes an engine that left frames out.
                    t.ContinueWith(static (_, e) => ((GameEngine)e!).Wake(), engine, CancellationToken.None,
                        TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                    return;
                case IPending p:
                    if (p.IsDone) continue;
                    waitingOn = p; return;
                default:
                    // null, end of frame, or anything else: wait for the right point of a later frame.
                    waitingOn = y ?? NextFrame;
                    waitFrame = engine.TimeState.FrameCount;
                    waitPoint = point;
                    return;
            }
        }
        IsDone = true;
        owner.routines.Remove(this);
    }

    /// <summary>What the routine waits for, and until when (<paramref name="at"/>, for the waits in time).</summary>
    internal RoutineNeed Need(out double at)
    {
        at = 0;
        if (IsDone) return RoutineNeed.Nothing;
        switch (waitingOn)
        {
            case WaitForEndOfFrame: return RoutineNeed.EndOfFrame;
            case WaitForSeconds: at = resumeAt; return RoutineNeed.GameTime;
            case WaitForSecondsRealtime: at = resumeAt; return RoutineNeed.RealTime;
            case Task t: return t.IsCompleted ? RoutineNeed.NextFrame : RoutineNeed.Signal;
            case IPending p: return p.IsDone ? RoutineNeed.NextFrame : RoutineNeed.Signal;
            default: return RoutineNeed.NextFrame;
        }
    }

    static readonly object NextFrame = new();
    long waitFrame;
    RoutinePoint waitPoint;

    bool Ready(RoutinePoint point)
    {
        var engine = GameEngine.Require();
        switch (waitingOn)
        {
            case null: return true;
            case WaitForEndOfFrame:
                // Started during this frame's end-of-frame pass: the next frame's end.
                return point == RoutinePoint.EndOfFrame && (engine.TimeState.FrameCount > waitFrame || waitPoint != RoutinePoint.EndOfFrame);
            case WaitForSeconds:
                return point == RoutinePoint.Frame && !realtime && engine.TimeState.Time >= resumeAt - 1e-6;
            case WaitForSecondsRealtime:
                return point == RoutinePoint.Frame && engine.TimeState.RealTime >= resumeAt - 1e-6;
            case WaitUntil u: return point == RoutinePoint.Frame && u.Condition();
            case Task t: return point == RoutinePoint.Frame && t.IsCompleted;
            case IPending p: return point == RoutinePoint.Frame && p.IsDone;
            default:
                return point == RoutinePoint.Frame && engine.TimeState.FrameCount > waitFrame;
        }
    }
}
