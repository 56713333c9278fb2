/*
 * Runs the real FrameLoop on a virtual clock, so the waits pass without real time and the frames
 * run can be counted. A test makes a Host, steps three frames, schedules on it and calls RunLoop,
 * which returns how many frames the engine ran. The time scale is static, so it is set to 1 before
 * and after each test.
 */
using Pintaro.Engine;
using Pintaro.Tests.UI;

namespace Pintaro.Tests.Engine;

/// <summary>
/// An action scheduled with its delay runs once, in the first frame that sees its moment on its
/// clock, and the frame loop wakes for it while it leaves the frames in between out.
/// </summary>
public sealed class ScheduleTests : IDisposable
{
    readonly UiScene ui = new();

    public ScheduleTests() => Time.timeScale = 1f;

    public void Dispose()
    {
        Time.timeScale = 1f;
        ui.Dispose();
    }

    /// <summary>
    /// Empty, because Schedule needs only a live component to belong to.
    /// </summary>
    sealed class Host : MonoBehaviour { }

    Host NewHost() => new SceneObject("Host").AddComponent<Host>();

    /// <summary>Runs the real frame loop on a virtual clock for <paramref name="seconds"/>.</summary>
    long RunLoop(double seconds)
    {
        var clock = new VirtualFrameClock { Limit = seconds };
        // The engine has run frames before, so only the difference belongs to this run.
        long frames = ui.Engine.FrameCount;
        new FrameLoop(ui.Engine, clock).Run(() => clock.Now >= clock.Limit);
        return ui.Engine.FrameCount - frames;
    }

    [Theory]
    [InlineData(Clock.Game, 1f, 2f)]
    [InlineData(Clock.Game, 0.5f, 4f)]
    [InlineData(Clock.Real, 0.5f, 2f)]
    public void TheActionRunsOnceAtItsMomentAndTheLoopSleepsUntilThen(Clock clock, float timeScale, float realSeconds)
    {
        var host = NewHost();
        ui.Step(3);
        Time.timeScale = timeScale;
        float start = Time.realtimeSinceStartup;
        var ran = new List<float>();
        host.Schedule(2f, () => ran.Add(Time.realtimeSinceStartup - start), clock);

        long frames = RunLoop(6);

        var at = Assert.Single(ran);
        // Two seconds of game time at scale 0.5 take four real ones; the real clock ignores the
        // scale. The action may come at most 0.05 seconds late, three frames at sixty a second.
        Assert.InRange(at, realSeconds - 0.001f, realSeconds + 0.05f);
        // The sixty frames a second of the wait were left out.
        Assert.InRange(frames, 1, 12);
    }

    [Fact]
    public void GameTimeStandsStillForAPauseAndRealTimeDoesNot()
    {
        var host = NewHost();
        ui.Step(3);
        Time.timeScale = 0f;
        bool game = false, real = false;
        host.Schedule(1f, () => game = true);
        host.Schedule(1f, () => real = true, Clock.Real);

        RunLoop(3);
        Assert.False(game);
        Assert.True(real);

        Time.timeScale = 1f;
        // The three seconds at scale zero did not count, so the action still needs its whole
        // second.
        RunLoop(1.5);
        Assert.True(game);
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("all stopped")]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    public void ACancelledActionNeverRuns(string how)
    {
        var host = NewHost();
        ui.Step(3);
        bool ran = false;
        var pending = host.Schedule(0.5f, () => ran = true);
        switch (how)
        {
            case "stopped": host.StopCoroutine(pending); break;
            case "all stopped": host.StopAllCoroutines(); break;
            case "deactivated": host.gameObject.SetActive(false); break;
            case "destroyed": MonoBehaviour.Destroy(host.gameObject); break;
        }
        // One frame lets the cancellation take effect before the object is switched on again,
        // which must not revive the action.
        ui.Step();
        if (how == "deactivated") host.gameObject.SetActive(true);

        RunLoop(2);
        Assert.False(ran);
        Assert.True(pending.IsDone);
    }

    [Fact]
    public void AnActionThatFailsIsLoggedAndTheGameGoesOn()
    {
        var host = NewHost();
        ui.Step(3);
        bool later = false;
        // Fails at 0.1, before the action at 0.2, which then runs only if the loop survived.
        host.Schedule(0.1f, () => throw new InvalidOperationException("broken"));
        host.Schedule(0.2f, () => later = true);
        RunLoop(1);
        Assert.True(later);
    }
}
