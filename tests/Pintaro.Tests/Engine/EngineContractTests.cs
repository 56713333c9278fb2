/*
 * Pins down the rules game code relies on, from callback order and object lifetime to scene loads,
 * raycasts, copying, posted work and input. Each test gets its own engine on a headless 1920 by
 * 1080 backend and moves it on with Step, which runs one frame of the given length, or Run, which
 * runs several. Recorder and Waker write their callbacks into the static list Calls, which tests
 * empty at the point from which they want to compare.
 */
using System.Collections;
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.Engine;

public sealed class EngineContractTests : IDisposable
{
    readonly HeadlessBackend backend = new(1920, 1080);
    readonly GameEngine engine;
    /// <summary>
    /// Static so that the nested components can reach it; xUnit makes a new instance of the class
    /// for each test, and the constructor empties the list then.
    /// </summary>
    static readonly List<string> Calls = new();

    public EngineContractTests()
    {
        Log.ToConsole = false;
        engine = new GameEngine(backend);
        Calls.Clear();
    }

    public void Dispose() => engine.Dispose();

    sealed class Recorder : MonoBehaviour
    {
        /// <summary>
        /// Set after AddComponent has returned, so a callback sees it only if it runs later; inside
        /// a build, Awake waits for the build to end.
        /// </summary>
        public string Label = "";
        void Add(string what) => Calls.Add($"{Label}.{what}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void OnDisable() => Add("OnDisable");
        protected override void Start()
        {
            Add("Start");
            StartCoroutine(Frames());
            StartCoroutine(EndOfFrame());
        }
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void OnDestroy() => Add("OnDestroy");
        protected override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
        protected override void OnApplicationQuit() => Add("Quit");

        IEnumerator Frames()
        {
            // Yields before it records, so the frame that starts the routine shows no Routine and
            // the next one does.
            while (true) { yield return null; Add("Routine"); }
        }

        IEnumerator EndOfFrame()
        {
            // This wait ends within the same frame, so EndOfFrame shows already in the frame that
            // ran Start.
            while (true) { yield return WaitForEndOfFrame.Instance; Add("EndOfFrame"); }
        }
    }

    [Fact]
    public void OneFrameRunsItsCallbacksInTheDocumentedOrder()
    {
        using (engine.BeginBuild())
            new SceneObject("a").AddComponent<Recorder>().Label = "a";
        // The using covers just the one statement, so the build has ended and Awake and OnEnable
        // have run, while Start waits for the first frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);

        Calls.Clear();
        engine.Step(0.02f);
        // First frame: the fixed step runs before Start (nothing has started yet), then Start, Update, LateUpdate, end of frame.
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate", "a.EndOfFrame" }, Calls);

        Calls.Clear();
        engine.Step(0.02f);
        // The object has started by now, so the fixed step reaches it; a routine waiting on null
        // resumes between Update and LateUpdate.
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.Routine", "a.LateUpdate", "a.EndOfFrame" }, Calls);

        Calls.Clear();
        backend.Input.Paused = true;
        engine.Step(0.02f);
        Assert.Equal("a.Pause(True)", Calls[0]);
    }

    sealed class Waker : MonoBehaviour
    {
        public string Label = "";
        protected override void Awake() => Calls.Add($"{Label}.Awake");
    }

    [Fact]
    public void InactiveObjectsWakeWhenTheyBecomeActiveInsideOrOutsideABuildInTheOrderTheyWereMade()
    {
        SceneObject Made(string label)
        {
            var o = new SceneObject(label);
            // Made inactive before the component is added, so adding it does not wake it.
            o.SetActive(false);
            o.AddComponent<Waker>().Label = label;
            return o;
        }
        SceneObject a, b, c;
        using (engine.BeginBuild()) { a = Made("a"); b = Made("b"); c = Made("c"); }
        engine.Step(1f / 60);
        Assert.Empty(Calls);

        // Activated inside a build: they wake when it ends, in the order they were made.
        using (engine.BeginBuild())
        {
            c.SetActive(true);
            a.SetActive(true);
            Assert.Empty(Calls);
        }
        Assert.Equal(new[] { "a.Awake", "c.Awake" }, Calls);

        // Outside a build: at once, and once only.
        b.SetActive(true);
        engine.Step(1f / 60);
        b.SetActive(false);
        b.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "c.Awake", "b.Awake" }, Calls);
    }

    [Fact]
    public void QuittingReachesEveryAwokenComponentOnceEnabledOrNot()
    {
        Recorder disabled, destroyed;
        using (engine.BeginBuild())
        {
            new SceneObject("a").AddComponent<Recorder>().Label = "a";
            disabled = new SceneObject("b").AddComponent<Recorder>();
            disabled.Label = "b";
            destroyed = new SceneObject("c").AddComponent<Recorder>();
            destroyed.Label = "c";
        }
        // By now all three have woken. Disabling b does not exempt it from the quit, while c is
        // destroyed in the next frame and must not be told.
        disabled.enabled = false;
        SceneObject.Destroy(destroyed.gameObject);
        engine.Step(0.02f);

        Calls.Clear();
        engine.NotifyApplicationQuit();
        engine.NotifyApplicationQuit();

        Assert.Equal(new[] { "a.Quit", "b.Quit" }, Calls);
    }

    [Fact]
    public void DisablingAndDeactivatingCallOnDisableAndEnablingAgainCallsOnEnable()
    {
        Recorder r;
        SceneObject parent;
        using (engine.BeginBuild())
        {
            parent = new SceneObject("p");
            var child = new SceneObject("c", parent.transform);
            r = child.AddComponent<Recorder>();
            r.Label = "c";
        }
        engine.Step(0.02f);
        Calls.Clear();
        r.enabled = false;
        r.enabled = true;
        // Only the parent is switched off: the child's own flag stays true, but it counts as
        // inactive and gets OnDisable.
        parent.SetActive(false);
        Assert.False(r.gameObject.activeInHierarchy);
        Assert.True(r.gameObject.activeSelf);
        // A frame while inactive must record nothing, or the list below would hold an Update.
        engine.Step(0.02f);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.OnDisable", "c.OnEnable" }, Calls);
    }

    sealed class Waiter : MonoBehaviour
    {
        public bool Done;
        public IEnumerator Wait(float s) { yield return new WaitForSeconds(s); Done = true; }
    }

    [Fact]
    public void AWaitInGameTimeStandsStillWhileTheTimeScaleIsZero()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Wait(1f));
        Time.timeScale = 0;
        // 200 frames of 0.02 are four seconds, well past the one-second wait, but at scale zero
        // none of it counts.
        engine.Run(200, 0.02f);
        Assert.False(w.Done);
        Time.timeScale = 1;
        // 49 frames give 0.98 seconds, just short; two more give 1.02, which leaves room for
        // rounding.
        engine.Run(49, 0.02f);
        Assert.False(w.Done);
        engine.Run(2, 0.02f);
        Assert.True(w.Done);
    }

    [Fact]
    public void ADestroyedObjectIsGoneAfterTheFrameNotDuringIt()
    {
        var o = new SceneObject("doomed");
        var child = new SceneObject("child", o.transform);
        var r = child.AddComponent<Recorder>();
        r.Label = "child";
        engine.Step(0.02f);
        // Destroy only marks the object: it stays listed until the next Step removes it with its
        // child.
        SceneObject.Destroy(o);
        Assert.False(o.IsDestroyed);
        Assert.Contains(engine.AllObjects(), x => x == o);
        engine.Step(0.02f);
        Assert.True(o.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(engine.AllObjects(), x => x == o || x == child);
        Assert.Contains("child.OnDestroy", Calls);
    }

    [Fact]
    public void ASceneLoadKeepsTheObjectsMarkedToSurviveAndDropsTheRest()
    {
        SceneObject? survivor = null, local = null;
        SceneManager.Register("First", () =>
        {
            survivor = new SceneObject("survivor");
            SceneObject.DontDestroyOnLoad(survivor);
            local = new SceneObject("local");
        });
        // Registering second gives this scene index 1, as the SceneInfo below shows, and leaves
        // First index 0, which LoadScene(0) uses.
        SceneManager.Register("Second", () => new SceneObject("second"));
        engine.LoadSceneNow("First");
        // Unlike LoadSceneNow, this only asks for the change; First stays active until the next
        // Step.
        SceneManager.LoadScene("Second");
        Assert.Equal("First", SceneManager.GetActiveScene().name);
        engine.Step(0.02f);
        Assert.Equal(new SceneInfo("Second", 1), SceneManager.GetActiveScene());
        Assert.False(survivor!.IsDestroyed);
        Assert.True(local!.IsDestroyed);
        Assert.Contains(engine.AllObjects(), o => o.name == "second");
        SceneManager.LoadScene(0);
        engine.Step(0.02f);
        Assert.Equal("First", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void ARayThroughAFullScreenQuadReportsTheTextureCoordinateOfTheHit()
    {
        var camObj = new SceneObject("cam") { tag = "MainCamera" };
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 150;
        var board = new SceneObject("PaintingBoard");
        // Just beyond the near plane, so the quad lies within the camera's view. Its corners are
        // the view's corners, so texture coordinates equal fractions of the screen.
        float d = cam.nearClipPlane + 0.1f;
        var mesh = new Mesh
        {
            vertices = new[]
            {
                cam.ScreenToWorldPoint(new Vector3(0, 0, d)), cam.ScreenToWorldPoint(new Vector3(0, cam.pixelHeight, d)),
                cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, cam.pixelHeight, d)), cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, 0, d)),
            },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        board.AddComponent<MeshCollider>().sharedMesh = mesh;

        var ray = cam.ScreenPointToRay(new Vector3(0.5f * Screen.width, 0.25f * Screen.height, 0));
        Assert.True(Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1));
        // The hit lies 0.5 across and 0.25 up, in the triangle 0, 2, 3: 0.5 × 1024 = 512 and 0.25
        // × 576 = 144.
        Assert.Equal(512, (int)(hit.textureCoord.X * 1024));
        Assert.Equal(144, (int)(hit.textureCoord.Y * 576));

        // Mask 1 has only the bit of layer 0, so layer 3 is missed. Without a mask the ray meets
        // layer 3 but not IgnoreRaycastLayer.
        board.layer = 3;
        Assert.False(Physics.Raycast(ray, out _, float.PositiveInfinity, 1));
        Assert.True(Physics.Raycast(ray, out _));
        board.layer = Physics.IgnoreRaycastLayer;
        Assert.False(Physics.Raycast(ray, out _));
    }

    /// <summary>
    /// The limiting side is kept and the other follows, rounded down: width 1000 gives 1000 × 9 /
    /// 16 = 562, leaving 238 and a margin of 119 at each end; height 900 gives width 1600 and
    /// margins of 200.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1000, 800, 0, 119, 1000, 562)]
    [InlineData(2000, 900, 200, 0, 1600, 900)]
    public void TheViewIsTheLargestCentredSixteenByNineRectangle(int ww, int wh, int x, int y, int w, int h)
        => Assert.Equal((x, y, w, h), Screen.Fit(ww, wh));

    sealed class Source : MonoBehaviour { public int Value = 7; public SceneObject? Partner; public List<SceneObject> Items = new(); }

    [Fact]
    public void ACopyPointsIntoItselfAndKeepsOutsideReferences()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var inner = new SceneObject("inner", root.transform);
        var s = root.AddComponent<Source>();
        s.Value = 42; s.Partner = inner; s.Items.Add(outside); s.Items.Add(inner);
        var parent = new SceneObject("parent");

        // Given a component, Instantiate copies its whole object with the children and returns the
        // matching component of the copy.
        var copy = SceneObject.Instantiate(s, parent.transform);
        Assert.NotSame(s, copy);
        Assert.Equal(42, copy.Value);
        // The reference to inner lay inside the copied tree, so it must point to the copy's own
        // child; outside did not, so it is kept.
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.Partner);
        Assert.Same(outside, copy.Items[0]);
        Assert.Same(copy.Partner, copy.Items[1]);
        Assert.NotSame(s.Items, copy.Items);
        Assert.Same(parent.transform, copy.transform.Parent);
    }

    [Fact]
    public async Task WorkPostedFromAnotherThreadRunsOnTheMainThreadInTheNextFrame()
    {
        int ranOn = -1;
        int main = Environment.CurrentManagedThreadId;
        await Task.Run(() => engine.Post(() => ranOn = Environment.CurrentManagedThreadId)).ConfigureAwait(true);
        Assert.Equal(-1, ranOn);
        engine.Step(0.02f);
        // The method may continue on another thread after the await, so the id is read again here,
        // on the thread that called Step.
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        _ = main;
    }

    [Fact]
    public void DisposingTheEngineDestroysEverythingItMadeAndDropsPostedWork()
    {
        Recorder kept;
        using (engine.BeginBuild())
        {
            var a = new SceneObject("a");
            a.AddComponent<Recorder>().Label = "a";
            new SceneObject("child", a.transform).AddComponent<Recorder>().Label = "child";
            var survivor = new SceneObject("survivor");
            SceneObject.DontDestroyOnLoad(survivor);
            kept = survivor.AddComponent<Recorder>();
            kept.Label = "kept";
        }
        engine.Step(0.02f);
        bool ran = false;
        engine.Post(() => ran = true);
        Calls.Clear();

        // The class's own Dispose calls this again afterwards, so a second call must do no harm. A
        // parent goes before its child, and each component gets OnDisable before OnDestroy.
        engine.Dispose();
        // Even what outlives scene loads goes, its routines with it (they would record "Routine").
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy", "child.OnDisable", "child.OnDestroy", "kept.OnDisable", "kept.OnDestroy" }, Calls);
        Assert.True(kept.IsDestroyed);
        Assert.Empty(engine.AllObjects());
        Assert.Null(GameEngine.Current);
        Assert.False(ran);
    }

    [Fact]
    public void MousePressesAreSeenForOneFrameAndAppearAsFingerZero()
    {
        backend.Input.Press(100, 200);
        engine.Step(0.02f);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        // Nothing happened since the last frame: the press is no longer new, so the button is held
        // and the finger, which did not move, is stationary.
        engine.Step(0.02f);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        backend.Input.Release();
        engine.Step(0.02f);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        engine.Step(0.02f);
        Assert.Equal(0, Input.touchCount);
    }
}
