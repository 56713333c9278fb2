namespace Pintaro.Engine;

/// <summary>What the frame loop needs of a backend: a steady clock, and a wait for the next frame that input ends early.</summary>
public interface IFrameClock
{
    /// <summary>Seconds on a steady clock.</summary>
    double Now { get; }

    /// <summary>
    /// Waits until <paramref name="until"/> on the clock (infinity: until something happens). It
    /// returns earlier when the next frame must see something: at once for a press or release, a
    /// key, a change of the window, posted work or a wake request; for pointer motion or a turn of
    /// the wheel, not before <paramref name="notBefore"/>, so a moving mouse cannot run frames
    /// faster than the frame rate.
    /// </summary>
    void WaitForFrame(double until, double notBefore);
}

/// <summary>
/// Runs the engine's frames against a clock: on the beat of the frame rate while something moves,
/// and not at all while nothing does. After each frame the engine says how long the frames after
/// it would show and change nothing (<see cref="GameEngine.QuietFor"/>); the loop then sleeps until
/// that moment, input or posted work. The frames left out are coalesced: their time passes at once
/// (<see cref="GameEngine.PassQuietTime"/>) and the frame that ends the quiet is one frame long, so
/// game time, routines waiting seconds and the time a tween sees stay what frame-by-frame running
/// gives them.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>Longest frame the game is told about, so a stall does not make things jump.</summary>
    public const float MaxFrameTime = 0.1f;

    readonly GameEngine engine;
    readonly IFrameClock clock;
    readonly double period;
    double frameStart;
    /// <summary>When the next frame is due on the beat.</summary>
    double due;
    bool quiet;

    /// <summary>A loop at <paramref name="framesPerSecond"/> (0: frames follow each other at once while something moves).</summary>
    public FrameLoop(GameEngine engine, IFrameClock clock, int framesPerSecond = 60)
    {
        this.engine = engine;
        this.clock = clock;
        period = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
        frameStart = due = clock.Now;
    }

    /// <summary>Runs one frame; its length is the time since the last one.</summary>
    public void Step()
    {
        double now = clock.Now;
        double elapsed = now - frameStart;
        frameStart = now;
        // Late by more than a frame (a long frame, a quiet stretch): the beat starts again here.
        if (now - due > period) due = now;
        double oneFrame = period > 0 ? period : 1.0 / 60;
        if (quiet && elapsed > oneFrame)
        {
            engine.PassQuietTime(elapsed - oneFrame);
            elapsed = oneFrame;
        }
        engine.Step((float)Math.Min(elapsed, MaxFrameTime));
    }

    /// <summary>Waits until the next frame is due: the next beat, or the end of the quiet the last frame announced.</summary>
    public void Wait()
    {
        double quietFor = engine.QuietFor;
        quiet = quietFor > 0;
        due += period;
        double until = quiet ? Math.Max(frameStart + quietFor, due) : due;
        clock.WaitForFrame(until, due);
    }

    /// <summary>Runs frames, each followed by its wait, until <paramref name="stop"/> holds.</summary>
    public void Run(Func<bool> stop)
    {
        while (!stop())
        {
            Step();
            if (stop()) break;
            Wait();
        }
    }
}

/// <summary>A clock for running the frame loop without a window: a wait moves the clock on at once.</summary>
public sealed class VirtualFrameClock : IFrameClock
{
    public double Now { get; set; }

    /// <summary>No wait goes past this moment, so a wait for input alone ends here (the end of a run).</summary>
    public double Limit { get; set; } = double.PositiveInfinity;

    public void WaitForFrame(double until, double notBefore)
    {
        double to = Math.Min(until, Limit);
        if (double.IsPositiveInfinity(to)) throw new InvalidOperationException("the loop waits for input that a virtual clock never gets: set a limit");
        Now = Math.Max(Now, to);
    }
}
