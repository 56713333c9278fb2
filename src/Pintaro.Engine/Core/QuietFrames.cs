namespace Pintaro.Engine;

// Leaving out frames in which nothing would change. A screen that nobody touches and where
// nothing moves looks the same frame after frame; drawing it sixty times a second cost one and a
// half cores on a software renderer. After each frame the engine works out how long the frames
// after it would show nothing new, and the frame loop sleeps that long unless input or posted work
// arrives first.
public sealed partial class GameEngine
{
    RenderList? shown;
    bool mustDraw = true;
    readonly List<(bool gameTime, double at)> wakeRequests = new();

    /// <summary>Subsystems that move things on their own (a gliding scroll view) say here whether they still do.</summary>
    internal readonly List<Func<bool>> MotionChecks = new();

    /// <summary>Whether the last frame was drawn and shown; a frame that would look like the one shown is not.</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>Frames drawn and shown since the engine started.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// Real seconds, from the start of the last frame, during which the frames after it would show
    /// nothing new and change nothing unless input arrives or work is posted: 0 when the next frame
    /// must run (something moves, a routine waits for a frame, a button is held), infinity when
    /// only input or posted work can change anything.
    /// </summary>
    public double QuietFor { get; private set; }

    /// <summary>
    /// Lets <paramref name="seconds"/> of real time pass without frames, for the frames a backend
    /// left out because <see cref="QuietFor"/> said nothing would happen in them: the clocks move on
    /// as over those frames, nothing runs, and the frame count stays.
    /// </summary>
    public void PassQuietTime(double seconds)
    {
        if (!(seconds > 0)) return;
        var ts = TimeState;
        double scaled = seconds * ts.TimeScale;
        ts.Time += scaled;
        ts.RealTime += seconds;
        // The fixed steps of the frames left out would have seen no new input; their phase is kept
        // as if they had run, so the next frame's fixed steps fall where they would have.
        ts.FixedAccumulator = (ts.FixedAccumulator + scaled) % Time.fixedDeltaTime;
    }

    /// <summary>
    /// Asks for a frame once game time has passed <paramref name="time"/>: for an Update that compares
    /// the time with a moment of its own, which would otherwise pass unseen while frames are left out.
    /// </summary>
    public void WakeAt(float time) => Request((true, time));

    /// <summary>Asks for a frame once real time (realtimeSinceStartup) has passed <paramref name="realtime"/>.</summary>
    public void WakeAtRealtime(float realtime) => Request((false, realtime));

    // Asked again in every frame until its moment (a countdown shown in Update), a request is kept once.
    void Request((bool, double) moment)
    {
        if (!wakeRequests.Contains(moment)) wakeRequests.Add(moment);
    }

    /// <summary>A request is kept until a frame has seen its moment pass, in the float the facades show.</summary>
    void DropPassedWakeRequests()
    {
        var ts = TimeState;
        wakeRequests.RemoveAll(w => (w.gameTime ? (float)ts.Time : (float)ts.RealTime) > w.at);
    }

    double QuietTime(float timeScaleAtStart)
    {
        // A frame of no time moved nothing that moves with time (the first frame of a run, a glide
        // just let go of), and a frame whose time scale changed moved things at the old speed:
        // neither tells whether the next frame would show anything new.
        var ts = TimeState;
        if (ts.UnscaledDeltaTime <= 0 || ts.TimeScale != timeScaleAtStart) return 0;
        if (!mainThreadQueue.IsEmpty || needsStart.Count > 0 || destroyQueue.Count > 0 || componentDestroyQueue.Count > 0) return 0;
        // A change of input shows again in the next frame (a press is "down" for one frame only),
        // and the game acts on a held button or finger in every frame.
        if (!InputState.Now.SameAs(InputState.Before) || InputState.Now.AnyHeld) return 0;
        // Motion that shows nothing this frame (a list gliding past an empty stretch) still moves on.
        foreach (var moving in MotionChecks) if (moving()) return 0;

        double quiet = double.PositiveInfinity;
        foreach (var r in routines)
        {
            switch (r.Need(out double at))
            {
                case RoutineNeed.NextFrame:
                case RoutineNeed.EndOfFrame:
                    return 0;
                case RoutineNeed.GameTime:
                    // Stopped time (a time scale of 0) never reaches the moment: only input can restart it.
                    if (ts.TimeScale > 0) quiet = Math.Min(quiet, (at - ts.Time) / ts.TimeScale);
                    break;
                case RoutineNeed.RealTime:
                    quiet = Math.Min(quiet, at - ts.RealTime);
                    break;
            }
        }

        foreach (var (gameTime, at) in wakeRequests)
        {
            if (!gameTime) quiet = Math.Min(quiet, at - ts.RealTime);
            else if (ts.TimeScale > 0) quiet = Math.Min(quiet, (at - ts.Time) / ts.TimeScale);
        }
        return Math.Max(0, quiet);
    }
}
