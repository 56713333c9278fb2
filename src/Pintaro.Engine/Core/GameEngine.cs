using System.Collections.Concurrent;

namespace Pintaro.Engine;

/// <summary>
/// The engine: owns the objects, the scenes, time and the frame loop. One engine is current at
/// a time; its static facades (Time, Input, Screen, ...) refer to it.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    public static GameEngine? Current { get; private set; }

    /// <summary>When true (the default) an exception in a callback is logged and the frame goes on.</summary>
    public static bool CatchExceptions { get; set; } = true;

    internal static GameEngine Require() => Current ?? throw new InvalidOperationException("no engine has been created");

    public IBackend Backend { get; }
    internal readonly TimeState TimeState = new();
    internal readonly InputState InputState = new();

    readonly List<SceneObject> objects = new();
    internal readonly List<Collider> Colliders = new();
    /// <summary>Per-engine state of subsystems built on the engine (the user interface keeps its event system here).</summary>
    internal readonly Dictionary<Type, object> Systems = new();
    internal readonly List<Collider2D> Colliders2D = new();
    readonly List<Behaviour> behaviours = new();
    Behaviour[] behaviourSnapshot = Array.Empty<Behaviour>();
    // Of the snapshot, the behaviours whose type has a FixedUpdate, Update or LateUpdate of its own:
    // the frame calls only those, so a screen of ten thousand pictures and buttons costs the
    // frame nothing for the widgets that have nothing to do in it.
    Behaviour[] fixedUpdaters = Array.Empty<Behaviour>(), updaters = Array.Empty<Behaviour>(), lateUpdaters = Array.Empty<Behaviour>();
    // Registered behaviours not awoken yet, in the order they came: a build's end wakes these rather than looking at them all.
    readonly List<Behaviour> unawoken = new();
    bool behavioursDirty;
    readonly List<Behaviour> needsStart = new();
    readonly List<Routine> routines = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly HashSet<SceneObject> destroyQueued = new(ReferenceEqualityComparer.Instance);
    readonly List<Component> componentDestroyQueue = new();
    readonly ConcurrentQueue<Action> mainThreadQueue = new();
    readonly List<(string name, Action build)> scenes = new();
    object? pendingLoad;
    int buildDepth;
    bool paused;
    readonly int mainThreadId;

    public SceneInfo ActiveScene { get; private set; } = new("", -1);
    internal bool Building => buildDepth > 0;


    public GameEngine(IBackend backend)
    {
        Current?.Dispose();
        Current = this;
        Backend = backend;
        mainThreadId = Environment.CurrentManagedThreadId;
        Screen.Reset();
        Camera.ResetMain();
        AudioListener.ResetVolume();
        backend.Attach(this);
    }

    bool disposed;

    /// <summary>
    /// Tears down what the engine made: every object goes as a scene load sends it (OnDisable,
    /// OnDestroy, routines stopped), posted work is dropped, and the engine stops being current.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // The callbacks of the objects going away may use the facades: they must reach this engine.
        var previous = Current;
        Current = this;
        try
        {
            // An OnDestroy may make objects of its own; they go in the next pass.
            for (int pass = 0; pass < 3 && objects.Any(o => !o.IsDestroyed); pass++)
                foreach (var o in objects.ToArray())
                    if (!o.IsDestroyed && o.transform.Parent == null) DestroyNow(o);
        }
        finally
        {
            objects.Clear();
            behaviours.Clear();
            unawoken.Clear();
            behaviourSnapshot = fixedUpdaters = updaters = lateUpdaters = Array.Empty<Behaviour>();
            needsStart.Clear();
            routines.Clear();
            destroyQueue.Clear();
            destroyQueued.Clear();
            componentDestroyQueue.Clear();
            Colliders.Clear();
            Colliders2D.Clear();
            mainThreadQueue.Clear();
            Systems.Clear();
            MotionChecks.Clear();
            AfterInput = null;
            Layout = null;
            CollectOverlay = null;
            Current = previous == this ? null : previous;
        }
    }

    // ----- registration -----

    internal void Register(SceneObject o) => objects.Add(o);

    internal void RegisterBehaviour(Behaviour b)
    {
        behaviours.Add(b);
        unawoken.Add(b);
        behavioursDirty = true;
    }

    internal void MarkNeedsStart(Behaviour b)
    {
        if (!b.started) needsStart.Add(b);
    }

    internal void AddRoutine(Routine r) => routines.Add(r);

    public IEnumerable<SceneObject> AllObjects() => objects.Where(o => !o.IsDestroyed);

    Behaviour[] Snapshot()
    {
        if (behavioursDirty)
        {
            behaviours.RemoveAll(b => b.destroyed);
            behaviourSnapshot = behaviours.ToArray();
            fixedUpdaters = behaviourSnapshot.Where(b => FrameCallbacks.Of(b.GetType()).HasFlag(FrameCallback.Fixed)).ToArray();
            updaters = behaviourSnapshot.Where(b => FrameCallbacks.Of(b.GetType()).HasFlag(FrameCallback.Update)).ToArray();
            lateUpdaters = behaviourSnapshot.Where(b => FrameCallbacks.Of(b.GetType()).HasFlag(FrameCallback.Late)).ToArray();
            behavioursDirty = false;
        }
        return behaviourSnapshot;
    }

    Behaviour[] FixedUpdaters() { Snapshot(); return fixedUpdaters; }
    Behaviour[] Updaters() { Snapshot(); return updaters; }
    Behaviour[] LateUpdaters() { Snapshot(); return lateUpdaters; }

    // ----- building: objects made inside wake up together when the build ends -----

    sealed class BuildScope : IDisposable
    {
        readonly GameEngine e;
        bool done;
        public BuildScope(GameEngine e) { this.e = e; e.buildDepth++; }
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--e.buildDepth == 0) e.AwakePending();
        }
    }

    /// <summary>
    /// Objects created inside the returned scope get their Awake/OnEnable when it is disposed, after
    /// all their fields have been set, in the order they were added.
    /// </summary>
    public IDisposable BeginBuild() => new BuildScope(this);

    void AwakePending()
    {
        // Those still inactive leave the list: they wake when their object becomes active (Activated).
        while (unawoken.Count > 0)
        {
            var batch = unawoken.ToArray();
            unawoken.Clear();
            if (batch.Length > 1) Array.Sort(batch, (a, b) => a.registration.CompareTo(b.registration));
            foreach (var b in batch)
                if (!b.awoken && !b.destroyed && b.gameObject.activeInHierarchy) b.CallAwake();
        }
    }

    internal void Activated(SceneObject root)
    {
        if (Building)
        {
            // Woken with the rest when the build ends.
            foreach (var o in root.SelfAndDescendants())
                foreach (var c in o.components)
                    if (c is Behaviour { awoken: false, destroyed: false } b) unawoken.Add(b);
            return;
        }
        foreach (var o in root.SelfAndDescendants().ToArray())
        {
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.components.ToArray())
                if (c is Behaviour b && !b.destroyed)
                {
                    if (!b.awoken) b.CallAwake();
                    else if (b.enabled) b.CallOnEnable();
                }
        }
    }

    // ----- scenes -----

    internal void RegisterScene(string name, Action build)
    {
        scenes.RemoveAll(s => s.name == name);
        scenes.Add((name, build));
    }

    internal void RequestLoad(object nameOrIndex) => pendingLoad = nameOrIndex;

    /// <summary>Loads a scene now (used at start-up and by tests).</summary>
    public void LoadSceneNow(string name) => DoLoad(name);

    void DoLoad(object which)
    {
        int index = which is int i ? i : scenes.FindIndex(s => s.name == (string)which);
        if (index < 0 || index >= scenes.Count)
        {
            Log.Error($"Scene '{which}' couldn't be loaded because it has not been registered");
            return;
        }
        foreach (var o in objects.ToArray())
            if (!o.IsDestroyed && o.transform.Parent == null && !o.survivesSceneLoad) DestroyNow(o);
        objects.RemoveAll(o => o.IsDestroyed);
        ReleaseLeftScreen();
        ActiveScene = new SceneInfo(scenes[index].name, index);
        using (BeginBuild()) scenes[index].build();
    }

    // ----- destruction -----

    internal void ScheduleDestroy(SceneObject o)
    {
        if (destroyQueued.Add(o)) destroyQueue.Add(o);
    }

    internal void ScheduleDestroy(Component c)
    {
        if (!componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
    }

    void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var d in o.SelfAndDescendants().ToArray())
        {
            foreach (var c in d.components.ToArray())
            {
                if (c is Behaviour b)
                {
                    if (b.awoken) { b.CallOnDisable(); b.CallOnDestroy(); }
                    else b.StopAllCoroutines();
                }
                c.destroyed = true;
                c.OnDetached();
            }
        }
        o.transform.SetParentNoNotify(null);
        foreach (var d in o.SelfAndDescendants().ToArray()) d.IsDestroyed = true;
        behavioursDirty = true;
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b && b.awoken) { b.CallOnDisable(); b.CallOnDestroy(); }
        c.destroyed = true;
        c.OnDetached();
        c.gameObject.components.Remove(c);
        behavioursDirty = true;
    }

    // ----- threads -----

    /// <summary>
    /// Queues the action for the main thread; it runs at the next frame's fixed point, right after
    /// input is read. Callable from any thread; an engine that is leaving frames out wakes for it.
    /// </summary>
    public void Post(Action action)
    {
        mainThreadQueue.Enqueue(action);
        Wake();
    }

    /// <summary>Ends a wait for the next frame early (from any thread), so that the next frame runs now.</summary>
    public void Wake() => Backend.Wake();

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    void DrainMainThreadQueue()
    {
        int n = mainThreadQueue.Count;
        while (n-- > 0 && mainThreadQueue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) when (CatchExceptions) { Log.Error($"main-thread work failed: {e}"); }
        }
    }

    // ----- the frame -----

    /// <summary>Hooks run after input has been read, before the fixed steps (the UI event system).</summary>
    internal event Action? AfterInput;

    /// <summary>Hooks run after LateUpdate (the UI layout).</summary>
    internal event Action? Layout;

    public long FrameCount => TimeState.FrameCount;

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt)
    {
        if (dt < 0) dt = 0;
        var ts = TimeState;
        ts.FrameCount++;
        ts.UnscaledDeltaTime = dt;
        ts.DeltaTime = dt * ts.TimeScale;
        ts.Time += ts.DeltaTime;
        ts.RealTime += dt;
        float timeScaleAtStart = ts.TimeScale;

        // 1. input
        var frame = Backend.PollInput();
        int windowW = Backend.WindowWidth, windowH = Backend.WindowHeight;
        if (windowW != Screen.windowWidth || windowH != Screen.windowHeight) mustDraw = true;
        Screen.Update(windowW, windowH);
        InputState.Advance(frame);
        if (frame.Redraw) mustDraw = true;
        if (frame.Paused != paused)
        {
            paused = frame.Paused;
            // Back in front (restored, focused again): the window shows the frame anew.
            mustDraw = true;
            foreach (var b in Snapshot()) if (b.awoken && !b.destroyed) b.CallPause(paused);
        }
        DrainMainThreadQueue();
        AfterInput?.Invoke();

        // 2. fixed steps
        ts.FixedAccumulator += ts.DeltaTime;
        int fixedSteps = 0;
        while (ts.FixedAccumulator >= Time.fixedDeltaTime - 1e-7 && fixedSteps < 10)
        {
            ts.FixedAccumulator -= Time.fixedDeltaTime;
            fixedSteps++;
            foreach (var b in FixedUpdaters()) if (b.started && b.isActiveAndEnabled && !b.destroyed) b.CallFixedUpdate();
        }
        if (fixedSteps == 10) ts.FixedAccumulator = 0;

        // 3. wake-up and start
        AwakePending();
        RunStarts();

        // 4. update
        foreach (var b in Updaters()) if (b.started && b.isActiveAndEnabled && !b.destroyed) b.CallUpdate();

        // 5. routines
        foreach (var r in routines.ToArray()) r.Advance(RoutinePoint.Frame);
        routines.RemoveAll(r => r.IsDone);

        // 6. late update
        foreach (var b in LateUpdaters()) if (b.started && b.isActiveAndEnabled && !b.destroyed) b.CallLateUpdate();

        // 7. layout and render: a frame that would put the same pixels on the screen as the one
        // shown is not drawn again (the end-of-frame routines read the frame, so it is drawn for them)
        Layout?.Invoke();
        var list = BuildFrame();
        bool draw = mustDraw || !list.SameAs(shown) || routines.Any(r => r.Need(out _) == RoutineNeed.EndOfFrame);
        LastFrameDrawn = draw;
        if (draw)
        {
            // A frame drawn because it must be (a new window size, an uncovered window) is drawn whole.
            if (!mustDraw) list.NoteChangesFrom(shown);
            Backend.Render(list);
            list.ForgetChanges();
            shown = list;
            FramesDrawn++;
        }
        mustDraw = false;

        // 8. end of frame
        foreach (var r in routines.ToArray()) r.Advance(RoutinePoint.EndOfFrame);
        routines.RemoveAll(r => r.IsDone);
        if (draw) Backend.Present();
        LetFramePixelsGo();

        // 9. destruction
        foreach (var c in componentDestroyQueue.ToArray()) DestroyComponentNow(c);
        componentDestroyQueue.Clear();
        foreach (var o in destroyQueue.ToArray()) DestroyNow(o);
        destroyQueue.Clear();
        destroyQueued.Clear();
        objects.RemoveAll(o => o.IsDestroyed);

        // 10. scene load
        bool loaded = pendingLoad != null;
        if (loaded)
        {
            var which = pendingLoad!;
            pendingLoad = null;
            DoLoad(which);
        }

        // 11. how long the frames after this one can be left out
        DropPassedWakeRequests();
        QuietFor = loaded || draw ? 0 : QuietTime(timeScaleAtStart);
        CollectAtRest();
    }

    /// <summary>
    /// Tells every awoken component that the app is ending (OnApplicationQuit), once, after the
    /// last frame. The window program calls it whichever way the game was asked to end.
    /// </summary>
    public void NotifyApplicationQuit()
    {
        if (quitNotified) return;
        quitNotified = true;
        foreach (var b in Snapshot()) if (b.awoken && !b.destroyed) b.CallQuit();
    }

    bool quitNotified;

    void RunStarts()
    {
        while (needsStart.Count > 0)
        {
            var batch = needsStart.ToArray();
            needsStart.Clear();
            foreach (var b in batch)
                if (!b.started && !b.destroyed && b.isActiveAndEnabled) b.CallStart();
        }
    }

    /// <summary>Runs frames of a fixed length (tests).</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }
}

[Flags]
internal enum FrameCallback { None = 0, Fixed = 1, Update = 2, Late = 4 }

/// <summary>Which of the per-frame callbacks a behaviour type has a body for (found once per type).</summary>
internal static class FrameCallbacks
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameCallback> Known = new();

    public static FrameCallback Of(Type type) => Known.GetOrAdd(type, static t =>
        (Overrides(t, "FixedUpdate") ? FrameCallback.Fixed : 0)
        | (Overrides(t, "Update") ? FrameCallback.Update : 0)
        | (Overrides(t, "LateUpdate") ? FrameCallback.Late : 0));

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
