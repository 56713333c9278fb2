using System.Collections;

namespace Pintaro.Engine;

/// <summary>Something a routine can wait for that finishes by itself (a download, a task).</summary>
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
                    waitingOn = t; return;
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
