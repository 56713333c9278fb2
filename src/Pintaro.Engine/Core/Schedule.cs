using System.Collections;

namespace Pintaro.Engine;

/// <summary>Which clock a scheduled action waits on.</summary>
public enum Clock
{
    /// <summary>Scaled game time: stands still while the time scale is 0 (an ad's pause).</summary>
    Game,
    /// <summary>Real time, whatever the time scale.</summary>
    Real,
}

/// <summary>
/// An action to run once, after a delay, on the main thread. It is a routine underneath, so the
/// frame loop knows its moment and wakes for it: game code neither asks for the frame nor compares
/// the clock in Update (which had to be done together, and was easy to get half right).
/// </summary>
public static class Scheduled
{
    /// <summary>The routine behind <see cref="Behaviour.Schedule"/>: waits on the clock, then runs the action.</summary>
    internal static IEnumerator After(float seconds, Clock clock, Action action)
    {
        yield return clock == Clock.Real ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        action();
    }
}
