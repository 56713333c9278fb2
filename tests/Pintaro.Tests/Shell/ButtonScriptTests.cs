/*
 * Checks how ButtonScript behaves under the finger: its press scale, its click sound and
 * listeners, its timed move, and taps that end near its edge or after it has slid away. xUnit
 * creates a new instance for each test case, so each one works on its own ScreenKit, which Dispose
 * releases. The earlier tests get a button from the Button helper and call its pointer handlers or
 * StartMyMoveAction directly. The last two put a button on a Canvas and go through the backend's
 * input, where every press, move or release needs an engine step before the next one.
 */
using System.Numerics;
using Pintaro.Engine;
using Pintaro.Tests.MainScreen;

namespace Pintaro.Tests.Shell;

public sealed class ButtonScriptTests : IDisposable
{
    readonly ScreenKit kit = new();
    readonly AudioClip click = new("click", new byte[64]);
    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Puts a MusicController with its click sound and a child AudioSource in the scene alongside
    /// the button, so that a click has something to play. The rest scale goes on x and y only; z
    /// stays 1, which is why the scale test works out z separately.
    /// </summary>
    ButtonScript Button(bool animate, float restScale = 1f)
    {
        using (kit.Engine.BeginBuild())
        {
            var player = new SceneObject("MusicController");
            new SceneObject("Source", player.transform).AddComponent<AudioSource>();
            player.AddComponent<MusicController>().clickSound = click;
            var o = SceneObject.CreateUI("Button");
            o.AddComponent<Image>();
            o.transform.localScale = new Vector3(restScale, restScale, 1f);
            var b = o.AddComponent<ButtonScript>();
            b.useAnimationClick = animate;
            return b;
        }
    }

    [Theory]
    [InlineData(true, 2f, 1.8f, 2f)]
    [InlineData(true, 1f, 0.9f, 1f)]
    [InlineData(false, 2f, 2f, 2f)]
    public void PressingShrinksFromTheRestScaleAndReleasingRestoresIt(bool animate, float rest, float pressed, float released)
    {
        var b = Button(animate, rest);
        var z = animate ? pressed : 1f;
        b.OnPointerDown(new PointerEventData());
        // The second press must not shrink the button again: from a rest scale of 2 it stays at
        // 1.8 and does not go on to 1.62.
        b.OnPointerDown(new PointerEventData());
        Assert.Equal(new Vector3(pressed, pressed, z), b.transform.localScale, new Tolerance());
        b.OnPointerUp(new PointerEventData());
        Assert.Equal(new Vector3(released, released, animate ? released : 1f), b.transform.localScale, new Tolerance());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClickSoundsBeforeAnyListenerRuns(bool animate)
    {
        var b = Button(animate);
        var heard = new List<int>();
        // Records how many sounds have played by the time the listener runs: 1 if the click came
        // first, 0 if it came after.
        b.onMyOwnEvent.AddListener(() => heard.Add(kit.Backend.PlayedSounds.Count));
        b.onMyOwnEvent.AddListener(n => heard.Add(n), 42);

        b.OnPointerClick(new PointerEventData());

        Assert.Equal(new[] { 1, 42 }, heard);
        Assert.Same(click, kit.Backend.PlayedSounds.Single().clip);
    }

    [Fact]
    public void ACopiedButtonHandsItsOwnObjectToAListenerThatCarriesTheButton()
    {
        var b = Button(false);
        var got = new List<SceneObject>();
        b.onMyOwnEvent.AddListener(got.Add, b.gameObject);

        // The listener's bound argument is the button's own object, so the copy must pass its own
        // object on and not the one it was copied from.
        var copy = SceneObject.Instantiate(b, null);
        copy.OnPointerClick(new PointerEventData());
        b.OnPointerClick(new PointerEventData());

        Assert.Equal(new[] { copy.gameObject, b.gameObject }, got);
    }

    [Fact]
    public void AHalfSecondMoveAt20FramesASecondReachesItsEndInItsTenthStep()
    {
        var b = Button(false);
        var start = new Vector3(0, 0, 0);
        var end = new Vector3(300, -100, 0);
        // Gives the engine a 0.05 s frame beforehand, because the move takes its first step inside
        // the StartMyMoveAction call.
        kit.Engine.Step(0.05f);

        b.StartMyMoveAction(start, end, 0.5f);           // step 1 runs at once
        var path = new List<Vector3> { b.transform.localPosition };
        for (int i = 0; i < 9; i++) { kit.Engine.Step(0.05f); path.Add(b.transform.localPosition); }

        Assert.NotEqual(end, path[8]);
        Assert.Equal(end, path[9]);
        // Smoothstep 3t² - 2t³ at t = 0.05 / 0.5 = 0.1 gives 0.028, so the first step lands at x =
        // 8.4.
        float s = 3f * 0.1f * 0.1f - 2f * 0.1f * 0.1f * 0.1f;
        Assert.Equal(end.X * s, path[0].X, 0.01f);
        Assert.Equal(150f, path[4].X, 0.01f);             // half-way at half time
        Assert.Equal((start, end, 0.5f), b.LastMove);
    }

    [Fact]
    public void AMoveStandsStillWhileGameTimeDoes()
    {
        var b = Button(false);
        kit.Engine.Step(0.05f);
        Time.timeScale = 0f;
        // A frame at time scale 0 comes before the move starts, so its immediate first step adds
        // no progress either.
        kit.Engine.Step(0.05f);
        b.StartMyMoveAction(Vector3.Zero, new Vector3(100, 0, 0), 0.5f);
        kit.Engine.Run(20, 0.05f);
        Assert.Equal(Vector3.Zero, b.transform.localPosition);
        Time.timeScale = 1f;
        // Eleven frames make 0.55 s, one frame more than the move needs.
        kit.Engine.Run(11, 0.05f);
        Assert.Equal(new Vector3(100, 0, 0), b.transform.localPosition);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AMoveOfNoTimeJumpsToItsEnd(float time)
    {
        var b = Button(false);
        b.StartMyMoveAction(Vector3.Zero, new Vector3(5, 6, 0), time);
        kit.Engine.Step(0.05f);
        Assert.Equal(new Vector3(5, 6, 0), b.transform.localPosition);
    }

    sealed class Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;
        /// <summary>
        /// Vectors that count as equal within the tolerance must share a hash code, so all get the
        /// same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// A finger that lifts near the edge of a pressed button, where the button shrunk under it no
    /// longer reaches, still clicks it once; one that lifts outside the button at rest does not.
    /// </summary>
    [Theory]
    [InlineData(4f, 1)]
    [InlineData(60f, 1)]
    [InlineData(-6f, 0)]
    public void ATapNearTheEdgeOfAShrinkingButtonCountsOnce(float inside, int clicks)
    {
        ButtonScript b;
        using (kit.Engine.BeginBuild())
        {
            var canvas = Canvas.Create("Canvas");
            var o = SceneObject.CreateUI("Button", canvas.transform);
            o.AddComponent<Image>();
            b = o.AddComponent<ButtonScript>();
            b.useAnimationClick = true;
        }
        var rect = (RectTransform)b.transform;
        rect.sizeDelta = new Vector2(200f, 200f);
        int heard = 0;
        b.onMyOwnEvent.AddListener(() => heard++);
        kit.Engine.Step(1f / 60);
        var r = rect.ScreenRect;
        // Measured before the press, so the edge is that of the button at rest. In its 200 units,
        // a press to 0.9 takes 10 off each side: 4 inside falls in the lost rim, 60 is still on
        // the shrunken button, and -6 is outside even at rest.
        var at = new Vector2(r.xMax - inside * r.width / 200f, r.center.Y);

        kit.Backend.Input.Press(r.center.X, r.center.Y);
        kit.Engine.Step(1f / 60);
        kit.Backend.Input.MoveTo(at.X, at.Y);
        kit.Engine.Step(1f / 60);
        kit.Backend.Input.Release();
        kit.Engine.Step(1f / 60);
        // One more frame after the release, so that a second click arriving late would be counted
        // too.
        kit.Engine.Step(1f / 60);

        Assert.Equal(clicks, heard);
    }

    /// <summary>A button that slides away under a still finger (a panel on its way in) still takes the tap once.</summary>
    [Fact]
    public void ATapOnAButtonThatSlidesUnderTheFingerCountsOnce()
    {
        ButtonScript b;
        using (kit.Engine.BeginBuild())
        {
            var canvas = Canvas.Create("Canvas");
            var o = SceneObject.CreateUI("Button", canvas.transform);
            o.AddComponent<Image>();
            b = o.AddComponent<ButtonScript>();
        }
        var rect = (RectTransform)b.transform;
        rect.sizeDelta = new Vector2(200f, 200f);
        int heard = 0;
        b.onMyOwnEvent.AddListener(() => heard++);
        kit.Engine.Step(1f / 60);
        var at = rect.ScreenRect.center;

        kit.Backend.Input.Press(at.X, at.Y);
        kit.Engine.Step(1f / 60);
        // Slides 400 units while the button reaches only 100 from its centre, so the finger is no
        // longer over it at the release.
        b.StartMyMoveAction(Vector3.Zero, new Vector3(400f, 0f, 0f), 0.05f);
        kit.Engine.Step(0.05f);
        kit.Engine.Step(0.05f);
        kit.Backend.Input.Release();
        kit.Engine.Step(1f / 60);
        kit.Engine.Step(1f / 60);

        Assert.Equal(1, heard);
    }
}
