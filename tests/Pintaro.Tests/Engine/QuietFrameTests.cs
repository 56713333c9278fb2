/*
 * Checks when the engine draws a frame, when it skips the drawing, and how long it says it can
 * wait for the next one. The constructor builds a small scene with a textured board, a button, a
 * label, a hidden panel and a scroll view, and each test usually lets it come to rest with Settle
 * before it changes something. Single frames are run with Step and judged by the backend's render
 * count, LastFrameDrawn and QuietFor. Longer stretches run on a FrameLoop with a virtual clock,
 * where comparing frame counts shows which frames were left out.
 */
using System.Collections;
using System.Numerics;
using Pintaro.Engine;
using Pintaro.Tests.UI;

namespace Pintaro.Tests.Engine;

/// <summary>
/// Frames in which nothing would change are neither drawn nor run; every frame that changes
/// something is drawn, and the frame loop keeps every frame something needs.
/// </summary>
public sealed class QuietFrameTests : IDisposable
{
    /// <summary>
    /// Used both to place the widgets and to aim the pointer at them, so the presses and drags
    /// below land where they should.
    /// </summary>
    static readonly Vector2 ButtonCentre = new(400, 400), ViewCentre = new(1200, 540);

    readonly UiScene ui = new();
    readonly Texture2D picture = Texture2D.Solid(64, 36, new Color(1, 0.5f, 0));
    readonly Material boardMaterial;
    readonly Image button;
    readonly Text label;
    readonly SceneObject hidden;
    readonly ScrollRect scroll;
    readonly RectTransform content;

    public QuietFrameTests()
    {
        // The time scale is static and one of the tests below changes it, so each scene sets it
        // for itself.
        Time.timeScale = 1f;
        using (ui.Engine.BeginBuild())
        {
            var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().orthographicSize = 5;
            var board = new SceneObject("Board");
            board.AddComponent<MeshFilter>().mesh = new Mesh
            {
                vertices = [new(-8, -5, 0), new(8, -5, 0), new(-8, 5, 0), new(8, 5, 0)],
                uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
                triangles = [0, 2, 1, 2, 3, 1],
            };
            boardMaterial = new Material(Shader.Unlit) { mainTexture = picture };
            board.AddComponent<MeshRenderer>().material = boardMaterial;

            button = ui.Panel("Button", ButtonCentre, new Vector2(200, 200));
            button.sprite = Sprite.Whole(Texture2D.Solid(8, 8, Color.white));
            button.gameObject.AddComponent<Presser>();
            label = UiScene.Widget("Label", ui.Root, new Vector2(-600, 400), new Vector2(400, 100)).gameObject.AddComponent<Text>();
            label.text = "00:00";
            hidden = ui.Panel("Hidden", new Vector2(1600, 200), new Vector2(100, 100)).gameObject;
            hidden.SetActive(false);

            var view = ui.Panel("ScrollView", ViewCentre, new Vector2(600, 300));
            view.gameObject.AddComponent<RectMask2D>();
            // Ten times as wide as the view, with a single card in it, so a fling can glide for
            // long after the card has gone out of sight.
            content = UiScene.Widget("Content", view.transform, Vector2.Zero, new Vector2(6000, 300));
            ui.Panel("Card", ViewCentre, new Vector2(200, 200), content);
            scroll = view.gameObject.AddComponent<ScrollRect>();
            scroll.content = content;
            scroll.vertical = false;
        }
        // Only registered here; nothing of it exists until the "scene load" case asks for it.
        SceneManager.Register("Elsewhere", () =>
            UiScene.Widget("Elsewhere", Canvas.Create().transform, Vector2.Zero, new Vector2(50, 50)).gameObject.AddComponent<Image>());
    }

    /// <summary>
    /// Null until a test changes the characters of the fonts. Dispose uses it to put them back, as
    /// the set is shared beyond this scene.
    /// </summary>
    IReadOnlyList<int>? charactersBefore;

    public void Dispose()
    {
        ui.Dispose();
        if (charactersBefore != null) Font.UseCharacters(charactersBefore.Select(c => (char)c));
    }

    GameEngine Engine => ui.Engine;

    /// <summary>Tints its image while pressed, as a button shows its press.</summary>
    sealed class Presser : MonoBehaviour, IPointerDownHandler
    {
        /// <summary>
        /// Gives the press something to show: the colour change is what makes that frame differ.
        /// </summary>
        public void OnPointerDown(PointerEventData e) => GetComponent<Image>()!.color = Color.red;
    }

    /// <summary>Runs frames until one is neither drawn nor followed by a frame that must run.</summary>
    void Settle()
    {
        // Both conditions are needed, since a frame can go undrawn and still ask for another at
        // once, as a held pointer does. The limit of 300 frames turns a scene that never rests
        // into a failure instead of an endless run.
        Assert.True(Engine.RunUntil(() => !Engine.LastFrameDrawn && Engine.QuietFor > 0, 300), "the scene never came to rest");
    }

    [Fact]
    public void AFrameInWhichNothingChangesIsNotDrawnAndNeedsNoFrameAfterIt()
    {
        Settle();
        // The five steps are run by hand, though the engine asked for none, and still nothing is
        // drawn. Infinity means that no later moment is planned either: only something from
        // outside can call for a frame.
        int renders = ui.Backend.Renders;
        ui.Step(5);
        Assert.Equal(renders, ui.Backend.Renders);
        Assert.False(Engine.LastFrameDrawn);
        Assert.Equal(double.PositiveInfinity, Engine.QuietFor);
    }

    /// <summary>
    /// Each name picks one change in the switch below, made to a scene at rest, so a drawn frame
    /// can only be due to that change. A name without a case changes nothing and fails the test.
    /// </summary>
    [Theory]
    [InlineData("press on a button")]
    [InlineData("wheel over a scroll view")]
    [InlineData("pixels of a texture")]
    [InlineData("sampling of a texture")]
    [InlineData("colour of a material")]
    [InlineData("text")]
    [InlineData("position")]
    [InlineData("sprite")]
    [InlineData("object shown")]
    [InlineData("window size")]
    [InlineData("window uncovered")]
    [InlineData("app back in front")]
    [InlineData("rounded corners")]
    [InlineData("a rim")]
    [InlineData("colour of the bars beside the view")]
    [InlineData("scene load")]
    [InlineData("characters of the fonts")]
    public void AFrameThatChangesSomethingIsDrawn(string change)
    {
        Settle();
        var input = ui.Backend.Input;
        switch (change)
        {
            case "press on a button": input.Press(ButtonCentre.X, ButtonCentre.Y); break;
            case "wheel over a scroll view": input.MoveTo(ViewCentre.X, ViewCentre.Y); input.Scroll = 3; break;
            case "pixels of a texture": picture.SetPixel(3, 3, Color.blue); picture.Apply(); break;
            case "sampling of a texture": picture.filterMode = FilterMode.Point; break;
            case "colour of a material": boardMaterial.color = new Color(1, 1, 1, 0.5f); break;
            case "text": label.text = "00:01"; break;
            case "position": button.transform.localPosition += new Vector3(0, 1, 0); break;
            case "sprite": button.sprite = Sprite.Whole(Texture2D.Solid(8, 8, Color.green)); break;
            case "object shown": hidden.SetActive(true); break;
            case "window size": ui.Backend.WindowWidth = 1280; ui.Backend.WindowHeight = 720; break;
            case "window uncovered": input.Exposed = true; break;
            // Going to the back may itself cause frames, so these are run and the scene settles
            // again while paused. Only the return is left for the step that is measured.
            case "app back in front":
                input.Paused = true;
                ui.Step();
                Settle();
                input.Paused = false;
                break;
            case "rounded corners": button.cornerRadius = 12; break;
            case "a rim": button.rimWidth = 4; button.rimColor = Color.blue; break;
            case "colour of the bars beside the view": Camera.main!.letterboxColor = Color.blue; break;
            case "characters of the fonts":
                // Kept before the change, so that Dispose can restore it.
                charactersBefore = Font.Characters;
                Font.UseCharacters("\u03A9\u03BC\u03AD\u03B3\u03B1");
                break;
            case "scene load":
                // The load happens in the next frame, so that step is run here. It must ask for
                // another at once (QuietFor is 0), and that following frame is the one checked
                // below.
                SceneManager.LoadScene("Elsewhere");
                ui.Step();
                Assert.Equal(0, Engine.QuietFor);
                break;
        }
        // Read after the change, so that frames drawn inside a case, such as those of the pause or
        // the scene load, are not counted.
        int renders = ui.Backend.Renders;
        ui.Step();
        Assert.True(Engine.LastFrameDrawn, $"a change of {change} was not drawn");
        Assert.Equal(renders + 1, ui.Backend.Renders);
        // A frame that changed something must be followed by another, which finds out whether the
        // change goes on.
        Assert.Equal(0, Engine.QuietFor);
    }

    /// <summary>Moves its object one unit a frame for a number of frames, as a tween does.</summary>
    sealed class Tween : MonoBehaviour
    {
        public int Frames;
        /// <summary>
        /// Start runs in the next frame, not inside AddComponent, so Frames can still be set after
        /// the component is added.
        /// </summary>
        protected override void Start() => StartCoroutine(Move());

        IEnumerator Move()
        {
            for (int i = 0; i < Frames; i++)
            {
                // Moves before it yields, so the frame that starts the routine already makes the
                // first of the steps.
                transform.localPosition += new Vector3(1, 0, 0);
                yield return null;
            }
        }
    }

    [Fact]
    public void WhileSomethingMovesNoFrameIsLeftOutAndAfterwardsNoneRuns()
    {
        Settle();
        button.gameObject.AddComponent<Tween>().Frames = 30;
        // Five seconds at sixty frames a second would be about 300 frames. The motion needs 30,
        // and the rest should never run.
        var clock = new VirtualFrameClock { Limit = 5 };
        long frames = Engine.FrameCount, drawn = Engine.FramesDrawn;
        var x = button.transform.localPosition.X;
        new FrameLoop(Engine, clock).Run(() => clock.Now >= clock.Limit);

        // Thirty steps of one unit, so a left out or doubled frame would show in the position.
        Assert.Equal(x + 30, button.transform.localPosition.X);
        // The thirty steps, each drawn, and the few frames that see the motion has ended.
        Assert.InRange(Engine.FramesDrawn - drawn, 30, 32);
        Assert.InRange(Engine.FrameCount - frames, 30, 34);
    }

    [Fact]
    public void AGlideEndsWhereFrameByFrameRunningEndsIt()
    {
        // A fling: a fast drag and its release, frame by frame; then the glide runs on the loop. The
        // only card leaves the view early in the glide, so most of it shows nothing moving.
        Settle();
        ui.Drag(ViewCentre, new Vector2(-40, 0), 15);
        // Makes sure the release left some speed; otherwise there would be no glide and the
        // comparison below would prove nothing.
        Assert.NotEqual(Vector2.Zero, scroll.velocity);
        var clock = new VirtualFrameClock { Limit = 10 };
        long frames = Engine.FrameCount;
        new FrameLoop(Engine, clock).Run(() => clock.Now >= clock.Limit);
        float glided = content.localPosition.X;
        long glideFrames = Engine.FrameCount - frames;
        // The glide must have ended within the ten seconds, or the two end positions could not be
        // compared.
        Assert.Equal(Vector2.Zero, scroll.velocity);

        // A second, equal scene serves as the reference. Its 600 frames are all run, ten seconds
        // at sixty a second, the same time the loop had. The results of the first scene were
        // copied before this one is made.
        using var other = new QuietFrameTests();
        other.Settle();
        other.ui.Drag(ViewCentre, new Vector2(-40, 0), 15);
        other.Engine.Run(600);
        Assert.Equal(other.content.localPosition.X, glided, 0.01f);
        // Seconds of glide at sixty frames a second, then nothing until the end of the run.
        Assert.InRange(glideFrames, 120, 300);
    }

    /// <summary>Notes the game and real time at each resume of a routine that waits seconds.</summary>
    sealed class Ticker : MonoBehaviour
    {
        public bool Realtime;
        /// <summary>
        /// Written after each wait ends, so the first entry belongs to the end of the first second,
        /// not to the start.
        /// </summary>
        public readonly List<(float time, float real)> Resumes = new();
        protected override void Start() => StartCoroutine(Tick());

        IEnumerator Tick()
        {
            while (true)
            {
                yield return Realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
                Resumes.Add((Time.time, Time.realtimeSinceStartup));
            }
        }
    }

    /// <summary>
    /// At half speed one second of game time takes two real ones, unless the routine waits in real
    /// time. In 6.5 seconds that gives 6.5 / 2 = 3.25, so 3 resumes, against 6 for the other two
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0.5f, false, 2f)]
    [InlineData(0.5f, true, 1f)]
    public void ARoutineWaitingSecondsResumesOnTimeAcrossLeftOutFrames(float timeScale, bool realtime, float realSecondsApart)
    {
        Settle();
        Time.timeScale = timeScale;
        var ticker = new SceneObject("Ticker").AddComponent<Ticker>();
        ticker.Realtime = realtime;
        // Runs Start, so the first wait has begun when the starting time is read.
        ui.Step();
        float start = Time.realtimeSinceStartup;
        // Half a second past a whole number, so that no resume falls right at the end, where
        // rounding would decide whether it counts.
        var clock = new VirtualFrameClock { Limit = 6.5 };
        long frames = Engine.FrameCount;
        new FrameLoop(Engine, clock).Run(() => clock.Now >= clock.Limit);

        int expected = (int)(6.5f / realSecondsApart);
        Assert.Equal(expected, ticker.Resumes.Count);
        // Resume i is due (i + 1) waits after the start. The 0.02 allowed is a little more than
        // one frame at sixty a second, so errors must not add up from one resume to the next.
        for (int i = 0; i < expected; i++)
            Assert.InRange(ticker.Resumes[i].real - start, (i + 1) * realSecondsApart - 0.02f, (i + 1) * realSecondsApart + 0.02f);
        // One frame per resume; the sixty frames a second in between are left out.
        Assert.InRange(Engine.FrameCount - frames, expected, 2 * expected + 2);
    }

    /// <summary>Hides its object once real time passes a moment it chose, checked in Update.</summary>
    sealed class Deadline : MonoBehaviour
    {
        public float Until = -1;
        public float HiddenAt = -1;
        /// <summary>
        /// With "ask", the engine is told of the moment and can plan a frame for it. Without it,
        /// the moment is known only to Update, which has to be run to notice it.
        /// </summary>
        public void Arm(float seconds, bool ask)
        {
            Until = Time.realtimeSinceStartup + seconds;
            if (ask) Time.WakeAtRealtime(Until);
        }

        protected override void Update()
        {
            // A negative Until means nothing is armed. It is set back to that once the moment has
            // passed, so HiddenAt keeps the first frame that saw it.
            if (Until < 0 || Time.realtimeSinceStartup <= Until) return;
            Until = -1;
            HiddenAt = Time.realtimeSinceStartup;
            GetComponent<Image>()!.enabled = false;
        }
    }

    /// <summary>
    /// The scene comes to rest although the component has an Update, so having one does not keep
    /// frames coming.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUpdateThatAsksForItsMomentGetsThatFrame(bool ask)
    {
        // Added before the scene settles, so that the frames its own arrival needs are over when
        // the deadline is armed.
        var deadline = button.gameObject.AddComponent<Deadline>();
        Settle();
        deadline.Arm(2f, ask);
        float armed = Time.realtimeSinceStartup;
        var clock = new VirtualFrameClock { Limit = 5 };
        new FrameLoop(Engine, clock).Run(() => clock.Now >= clock.Limit);

        // Without the request the moment passes unseen until something else brings a frame.
        if (ask) Assert.InRange(deadline.HiddenAt - armed, 2f, 2.05f);
        else Assert.Equal(-1, deadline.HiddenAt);
    }

    sealed class TaskWaiter : MonoBehaviour
    {
        /// <summary>
        /// Must be set before the first frame, as Start begins the routine that yields it.
        /// </summary>
        public Task? Work;
        public bool Done;
        protected override void Start() => StartCoroutine(Wait());

        IEnumerator Wait()
        {
            yield return Work;
            Done = true;
        }
    }

    [Fact]
    public async Task PostedWorkAndAFinishedTaskEndTheWaitForTheNextFrame()
    {
        var finish = new TaskCompletionSource();
        var waiter = new SceneObject("Waiter").AddComponent<TaskWaiter>();
        waiter.Work = finish.Task;
        Settle();
        // An unfinished task gives no time to wait for, so the loop would sleep without end unless
        // the task itself wakes it.
        Assert.Equal(double.PositiveInfinity, Engine.QuietFor);

        int wakes = ui.Backend.Wakes;
        // Finished on another thread, as real background work would be. The wake count is read
        // beforehand, and has to grow before any frame is run.
        await Task.Run(() => finish.SetResult()).ConfigureAwait(true);
        Assert.True(ui.Backend.Wakes > wakes, "the finished task did not wake the loop");
        // The wake only calls for a frame; the routine goes on within that frame.
        ui.Step();
        Assert.True(waiter.Done);

        wakes = ui.Backend.Wakes;
        bool ran = false;
        // Posted work follows the same path: it wakes the loop at once and runs in the next step.
        await Task.Run(() => Engine.Post(() => ran = true)).ConfigureAwait(true);
        Assert.True(ui.Backend.Wakes > wakes, "posted work did not wake the loop");
        ui.Step();
        Assert.True(ran);
    }

    [Fact]
    public void AHeldPointerKeepsEveryFrameRunningWithoutDrawingThem()
    {
        Settle();
        // A point away from the button and the scroll view, so that the press changes nothing to
        // be seen.
        ui.Backend.Input.Press(1800, 1000);
        // Takes in the press itself, so the ten frames counted below are those of the holding
        // alone.
        ui.Step();
        int renders = ui.Backend.Renders;
        ui.Step(10);
        Assert.Equal(0, Engine.QuietFor);
        Assert.Equal(renders, ui.Backend.Renders);
        ui.Backend.Input.Release();
        // One frame sees the release and the next finds nothing left to follow, after which the
        // engine can rest again.
        ui.Step(2);
        Assert.True(Engine.QuietFor > 0);
    }
}
