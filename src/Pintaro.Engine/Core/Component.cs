using System.Collections;

namespace Pintaro.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component
{
    public SceneObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    internal bool destroyed;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => destroyed || gameObject == null || gameObject.IsDestroyed;

    internal virtual void OnAttached() { }
    internal virtual void OnDetached() { }
}

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Override what you need; every
/// callback runs on the main thread.
///
/// Coming alive (once per component):
/// - Awake: when the component is added to an active object or its object becomes active; for
///   objects made inside a build scope (BeginBuild, a scene load), when the scope ends, in the
///   order they were added
/// - OnEnable: right after Awake, and again each time the component or its object is enabled
/// - Start: once, in the frame's wake-up stage, before the component's first Update
///
/// Each frame (GameEngine.Step, in this order):
/// - OnApplicationPause: for every awoken component, when the app has lost or regained the
///   foreground since the last frame
/// - FixedUpdate: once per fixed step of scaled time (none while the time scale is 0)
/// - Awake, OnEnable and Start of what came alive since the last frame
/// - Update
/// - routines resume (next frame, scaled seconds, pending tasks)
/// - LateUpdate: after every Update and routine of the frame
/// - layout and render, then the routines waiting for the end of the frame
/// FixedUpdate, Update and LateUpdate run only for started, active and enabled components.
///
/// Frames nobody needs are left out: while nothing moves, no routine waits for a frame, no
/// button is held and no input or posted work arrives, the frame loop sleeps, and the time in
/// between passes at once before the next frame (no callbacks run for it). A routine's waits
/// (a frame, seconds, a task) keep the frames they need, and so does an action given to Schedule
/// (its moment and its body in one call); an Update that compares the clock with a moment of its
/// own would have to ask for that frame with Time.WakeAt or Time.WakeAtRealtime, so use Schedule.
///
/// Going away:
/// - OnDisable: when the component or its object is disabled, and before OnDestroy
/// - OnDestroy: at the end of the frame it was destroyed in, or when a scene load removes it;
///   its routines stop first
///
/// Ending the app (GameEngine.NotifyApplicationQuit, after the last frame):
/// - OnApplicationQuit: for every awoken component, enabled or not, before files are closed
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;
    internal bool awoken, started, enabledCalled;
    static long registrations;
    /// <summary>The order behaviours came in: the order they wake in.</summary>
    [NotCopied] internal readonly long registration = Interlocked.Increment(ref registrations);
    internal readonly List<Routine> routines = new();

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!awoken) return;
            if (value && gameObject.activeInHierarchy) CallOnEnable();
            else if (!value) CallOnDisable();
        }
    }

    public bool isActiveAndEnabled => enabledFlag && gameObject != null && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDestroy() { }
    /// <summary>The app lost (true) or regained (false) the foreground.</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    /// <summary>The app is ending in order (window closed, quit asked for, a termination signal): keep what must survive.</summary>
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake()
    {
        if (awoken) return;
        awoken = true;
        Guard(Awake);
        if (enabledFlag && gameObject.activeInHierarchy && !destroyed) CallOnEnable();
    }

    internal void CallOnEnable()
    {
        if (enabledCalled) return;
        enabledCalled = true;
        GameEngine.Current?.MarkNeedsStart(this);
        Guard(OnEnable);
    }

    internal void CallOnDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        Guard(OnDisable);
    }

    internal void CallStart() { if (started) return; started = true; Guard(Start); }
    internal void CallUpdate() => Guard(Update);
    internal void CallLateUpdate() => Guard(LateUpdate);
    internal void CallFixedUpdate() => Guard(FixedUpdate);
    internal void CallPause(bool paused) => Guard(() => OnApplicationPause(paused));
    internal void CallQuit() => Guard(OnApplicationQuit);
    internal void CallOnDestroy() { StopAllCoroutines(); Guard(OnDestroy); }

    void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) when (GameEngine.CatchExceptions)
        {
            Log.Error($"{GetType().Name} on '{gameObject?.name}': {e}");
        }
    }

    /// <summary>Starts a routine; its first step runs now, the rest across the following frames.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        routines.Add(r);
        GameEngine.Require().AddRoutine(r);
        r.Advance(RoutinePoint.Start);
        return r;
    }

    /// <summary>
    /// Runs <paramref name="action"/> once <paramref name="seconds"/> have passed on
    /// <paramref name="clock"/>, in the routines stage of the frame that sees the moment; the frame
    /// loop wakes for it. It belongs to this behaviour like a routine: stopping it (the routine
    /// handed back), stopping all routines, deactivating the object or destroying it cancels it.
    /// </summary>
    public Routine Schedule(float seconds, Action action, Clock clock = Clock.Game)
        => StartCoroutine(Scheduled.After(seconds, clock, action));

    public void StopCoroutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }
}

/// <summary>A component with the game's callbacks; what the game's screen behaviours derive from.</summary>
public abstract class MonoBehaviour : Behaviour
{
    public static void Destroy(SceneObject obj) => SceneObject.Destroy(obj);
    public static void Destroy(Component c) => SceneObject.Destroy(c);
    public static void DontDestroyOnLoad(SceneObject obj) => SceneObject.DontDestroyOnLoad(obj);
    public static T Instantiate<T>(T original, Transform? parent) where T : Component => SceneObject.Instantiate(original, parent);
}
