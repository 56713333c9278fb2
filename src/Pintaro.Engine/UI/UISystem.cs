/*
 * Places the widgets of the shown canvases, lists their draws and raycast targets, and turns mouse
 * and finger state into handler calls. The constructor hooks three engine events: AfterInput leads
 * to ProcessInput, Layout to RunLayout and CollectOverlay to Collect. ProcessInput and Collect
 * both go through Walk and Visit, which rebuild the shared target list; Raycast reads that list,
 * so its answer is only as fresh as the last walk. Press, Drag and Release then carry a pointer's
 * state from frame to frame and find receivers by climbing from the hit object to its parents.
 */
using System.Numerics;

namespace Pintaro.Engine;

/// <summary>
/// The user interface of one engine: the canvases in drawing order, the layout pass, the draw list
/// and the event system that turns the mouse and the fingers into pointer events.
/// </summary>
internal sealed class UISystem
{
    readonly GameEngine engine;
    readonly List<Canvas> canvases = new();
    readonly List<GridLayoutGroup> grids = new();
    readonly List<ScrollRect> scrollRects = new();
    readonly List<Target> targets = new();
    readonly Pointer mouse = new(-1);
    /// <summary>
    /// An entry lives from the first frame its touch id is seen until the frame the id is missing
    /// from the touches.
    /// </summary>
    readonly Dictionary<int, Pointer> fingers = new();
    readonly List<int> liftedFingers = new();
    /// <summary>
    /// The scratch lists hold copies, so a component that registers or unregisters during layout
    /// does not change the list being enumerated.
    /// </summary>
    readonly List<GridLayoutGroup> gridScratch = new();
    readonly List<ScrollRect> scrollScratch = new();
    /// <summary>
    /// Frame number of the last ProcessInput; -1 until it has run once.
    /// </summary>
    long inputFrame = -1;
    int nextOrder;

    /// <summary>A widget that catches the pointer, in drawing order; its rectangles are view pixels.</summary>
    struct Target
    {
        public Graphic Graphic;
        public Rect View;
        public Rect Clip;
        /// <summary>
        /// Clip has a meaning only when this is true.
        /// </summary>
        public bool Clipped;
    }

    /// <summary>The placement handed from a widget to its children during a pass over the tree.</summary>
    struct Frame
    {
        public Vector2 Position;   // the pivot in canvas units
        public Vector2 Scale;      // lossy scale
        public Vector2 Size;       // rectangle size in own units
        public Vector2 Pivot;
        /// <summary>
        /// False for an object with a plain Transform: it has no rectangle, so its graphics are
        /// skipped and its RectTransform children fall back to their own RootSize.
        /// </summary>
        public bool IsRect;
        public Rect Clip;          // view pixels
        public bool Clipped;
    }

    sealed class Pointer
    {
        /// <summary>
        /// One instance serves the pointer for its whole life, so a handler that keeps the
        /// reference sees its fields change later.
        /// </summary>
        public readonly PointerEventData Data;
        /// <summary>
        /// False until the first Process, which makes the first delta zero instead of a jump from
        /// the origin.
        /// </summary>
        public bool HasPosition;
        public SceneObject? Over;
        public Pointer(int id) { Data = new PointerEventData { pointerId = id }; }
    }

    /// <summary>
    /// Private, so that instances come from For: a second one for the same engine would subscribe
    /// again and dispatch its input twice.
    /// </summary>
    UISystem(GameEngine engine)
    {
        this.engine = engine;
        engine.AfterInput += ProcessInput;
        engine.Layout += RunLayout;
        engine.CollectOverlay += Collect;
    }

    /// <summary>
    /// Creates the engine's instance on first request and stores it under its type. Creation may
    /// come after this frame's input pass, a case IsPointerOver handles.
    /// </summary>
    public static UISystem For(GameEngine engine)
    {
        if (engine.Systems.TryGetValue(typeof(UISystem), out var s)) return (UISystem)s;
        var system = new UISystem(engine);
        engine.Systems[typeof(UISystem)] = system;
        return system;
    }

    /// <summary>The current engine's user interface, if it has one yet.</summary>
    public static UISystem? Existing =>
        GameEngine.Current?.Systems.TryGetValue(typeof(UISystem), out var s) == true ? (UISystem)s : null;

    /// <summary>
    /// The Contains checks in the Add methods keep a repeated registration from being walked or
    /// laid out twice.
    /// </summary>
    public void AddCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    public void RemoveCanvas(Canvas c) => canvases.Remove(c);
    public void AddGrid(GridLayoutGroup g) { if (!grids.Contains(g)) grids.Add(g); }
    public void RemoveGrid(GridLayoutGroup g) => grids.Remove(g);
    public void AddScrollRect(ScrollRect s) { if (!scrollRects.Contains(s)) scrollRects.Add(s); }
    public void RemoveScrollRect(ScrollRect s) => scrollRects.Remove(s);

    // ----- the pass over the widgets -----

    static int CompareCanvases(Canvas a, Canvas b)
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        // List.Sort is not stable, so equal sorting orders need the creation index to keep
        // canvases from swapping places.
        return c != 0 ? c : a.creationIndex.CompareTo(b.creationIndex);
    }

    /// <summary>
    /// Walks every shown widget in drawing order: refreshes the raycast targets and the screen order
    /// of widget colliders, and adds the draws when a list is given.
    /// </summary>
    void Walk(List<OverlayDraw>? overlay)
    {
        targets.Clear();
        nextOrder = 1;
        canvases.RemoveAll(c => c.IsDestroyed);
        canvases.Sort(CompareCanvases);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // A canvas that is not a root is not started here; below a walked root, Visit reaches
            // it as an ordinary child.
            if (!canvas.isActiveAndEnabled || canvas.transform is not RectTransform rt || !canvas.isRootCanvas) continue;
            // Must come before the position, scale and size are read, so that what it sets on the
            // root counts in this walk.
            canvas.DriveRootRect();
            var p = rt.position;
            var s = rt.lossyScale;
            // Clip and Clipped stay at their defaults, so nothing is culled until a mask is met.
            var root = new Frame
            {
                Position = new Vector2(p.X, p.Y),
                Scale = new Vector2(s.X, s.Y),
                Size = rt.rect.size,
                Pivot = rt.pivot,
                IsRect = true,
            };
            Visit(rt, root, overlay);
        }
    }

    /// <summary>
    /// Handles the object before its children, so children get higher order numbers and later draws
    /// and lie on top of it.
    /// </summary>
    void Visit(Transform t, in Frame f, List<OverlayDraw>? overlay)
    {
        var o = t.gameObject;
        int order = nextOrder++;
        var view = default(Rect);
        // Stays true for an object without a rectangle, which keeps its graphics out of both
        // lists.
        bool culled = true;
        if (f.IsRect)
        {
            float k = Canvas.ScaleFactor;
            var size = f.Size * f.Scale;
            // The pivot is a fraction of the scaled size. At position (960, 540) with size 200 x
            // 100, scale 1 and a centred pivot, min is (860, 490); with a scale factor of 0.5 the
            // view is (430, 245) and 100 x 50 pixels.
            var min = f.Position - f.Pivot * size;
            view = RectTransform.Normalized(min.X * k, min.Y * k, size.X * k, size.Y * k);
            // Culling affects only this object's own graphics. The children are still visited,
            // since they may reach outside their parent's rectangle.
            culled = f.Clipped && !Overlaps(view, f.Clip);
        }

        // Kept apart from f.Clip because a mask clips the children, not the graphics on its own
        // object.
        var childClip = f.Clip;
        bool childClipped = f.Clipped;
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case Graphic g when g.enabled && !culled:
                    if (g.raycastTarget) targets.Add(new Target { Graphic = g, View = view, Clip = f.Clip, Clipped = f.Clipped });
                    if (overlay != null) g.AddDraws(overlay, view, f.Clipped ? f.Clip : null, f.Scale);
                    break;
                case UICollider u:
                    // Set even when the widget is culled or the collider disabled.
                    u.ScreenOrder = order;
                    break;
                case RectMask2D m when m.enabled && f.IsRect:
                    // Nested masks narrow the clip: a child shows only where all the enabled masks
                    // above it overlap.
                    childClip = f.Clipped ? Intersect(f.Clip, view) : view;
                    childClipped = true;
                    break;
            }
        }

        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Skips the whole subtree, so colliders in it keep the order from an earlier walk.
            if (!child.gameObject.activeSelf || child.gameObject.IsDestroyed) continue;
            Frame cf;
            if (child is RectTransform rt)
            {
                var parentSize = f.IsRect ? f.Size : rt.RootSize;
                var parentPivot = f.IsRect ? f.Pivot : new Vector2(0.5f, 0.5f);
                // Uses the size and pivot handed down, which spares climbing the parents again for
                // each widget. In a parent 400 wide with a centred pivot, anchors at 1 and an
                // anchoredPosition of -10 give -200 + 400 - 10 = 190; with the parent at 960 and
                // scale 2 the child's pivot lands at 960 + 380 = 1340.
                var local = rt.LocalPositionIn(parentSize, parentPivot);
                cf.Size = rt.SizeIn(parentSize);
                cf.Pivot = rt.pivot;
                cf.IsRect = true;
                cf.Position = f.Position + f.Scale * local;
            }
            else
            {
                var lp = child.localPosition;
                cf.Size = default;
                cf.Pivot = default;
                cf.IsRect = false;
                // Only offsets and scales are passed down; rotation takes no part in the
                // placement.
                cf.Position = f.Position + f.Scale * new Vector2(lp.X, lp.Y);
            }
            var ls = child.localScale;
            cf.Scale = f.Scale * new Vector2(ls.X, ls.Y);
            cf.Clip = childClip;
            cf.Clipped = childClipped;
            Visit(child, cf, overlay);
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch, such as 0 to 10 and 10 to 20,
    /// do not overlap.
    /// </summary>
    static bool Overlaps(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Disjoint rectangles give zero size instead of a negative one: 0 to 10 and 30 to 40 yield
        // x 30 and width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The topmost raycast target at a view point: the last drawn of those under it.</summary>
    public SceneObject? Raycast(Vector2 point)
    {
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (!t.View.Contains(point) || (t.Clipped && !t.Clip.Contains(point))) continue;
            // Checked again because handlers that ran since the walk may have destroyed or
            // disabled the widget.
            if (t.Graphic.IsDestroyed || !t.Graphic.isActiveAndEnabled || !t.Graphic.raycastTarget) continue;
            return t.Graphic.gameObject;
        }
        return null;
    }

    // ----- the frame's passes -----

    /// <summary>After LateUpdate: grids (outer ones first), then the scroll views' motion.</summary>
    internal void RunLayout()
    {
        gridScratch.Clear();
        gridScratch.AddRange(grids);
        // Sorting by depth lets a grid run only after the grids above it in the hierarchy.
        gridScratch.Sort((a, b) => Depth(a.transform).CompareTo(Depth(b.transform)));
        foreach (var g in gridScratch)
            if (!g.IsDestroyed && g.isActiveAndEnabled) Guard(g.SetLayoutNow, g);

        // Unscaled time keeps the scroll motion independent of the game's time scale.
        float dt = engine.TimeState.UnscaledDeltaTime;
        scrollScratch.Clear();
        scrollScratch.AddRange(scrollRects);
        foreach (var s in scrollScratch)
            if (!s.IsDestroyed && s.isActiveAndEnabled) Guard(() => s.LayoutStep(dt), s);
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Appends the draws of every shown image and text, canvas by canvas, in hierarchy order.</summary>
    internal void Collect(RenderList list) => Walk(list.Overlay);

    // ----- the event system -----

    internal void ProcessInput()
    {
        // Set before any handler runs: a handler that calls IsPointerOver then reads stored
        // results instead of starting a walk that would clear the targets during dispatch.
        inputFrame = engine.FrameCount;
        Walk(null);
        var input = engine.InputState;

        bool now = input.Now.MouseButtons[0], before = input.Before.MouseButtons[0];
        Process(mouse, input.Now.MousePosition, now && !before, now, !now && before);
        // Process has just refreshed mouse.Over, so the wheel goes to what lies under the mouse in
        // this frame.
        if (input.Now.Scroll != 0 && mouse.Over != null)
        {
            mouse.Data.scrollDelta = new Vector2(0, input.Now.Scroll);
            ExecuteHierarchy<IScrollHandler>(mouse.Over, h => h.OnScroll(mouse.Data));
        }
        else mouse.Data.scrollDelta = Vector2.Zero;

        // Real fingers only: the mouse reported as finger 0 is already the mouse above.
        var touches = input.Now.Touches;
        foreach (var t in touches)
        {
            // A touch counts as a press when its id is not yet known.
            bool began = !fingers.TryGetValue(t.Id, out var p);
            if (began) fingers[t.Id] = p = new Pointer(t.Id);
            Process(p!, t.Position, began, true, false);
        }
        liftedFingers.Clear();
        foreach (var id in fingers.Keys)
        {
            bool present = false;
            foreach (var t in touches) if (t.Id == id) { present = true; break; }
            if (!present) liftedFingers.Add(id);
        }
        foreach (var id in liftedFingers)
        {
            var p = fingers[id];
            // A lifted finger has no current touch, so it is released at its last position, with a
            // delta of zero.
            Process(p, p.Data.position, false, false, true);
            // Forgetting the id makes its next use a new press.
            fingers.Remove(id);
        }
    }

    void Process(Pointer p, Vector2 position, bool pressed, bool held, bool released)
    {
        var d = p.Data;
        // Must be computed before the position is overwritten.
        d.delta = p.HasPosition ? position - d.position : Vector2.Zero;
        d.position = position;
        p.HasPosition = true;
        p.Over = Raycast(position);
        if (pressed) Press(d, p.Over);
        // Release wins over Drag, so movement in the release frame is not sent as a drag step.
        if (released) Release(d, p.Over);
        else if (held) Drag(d);
    }

    static void Press(PointerEventData d, SceneObject? over)
    {
        d.pressPosition = d.position;
        // Movement before the press is no drag; with zero here, the Drag call that follows in the
        // same Process returns at once.
        d.delta = Vector2.Zero;
        d.eligibleForClick = true;
        d.dragging = false;
        d.pointerPress = null;
        // The nearest pointer-down handler takes the press. Without one the nearest click handler
        // does, as when a picture inside a Button is pressed, since Button handles only clicks.
        var taker = ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(d)) ?? GetHandler<IPointerClickHandler>(over);
        d.pointerPress = taker;
        // Looked up separately from the press, so a button and a draggable ancestor can follow the
        // same pointer.
        d.pointerDrag = GetHandler<IDragHandler>(over);
        if (d.pointerDrag != null) Execute<IInitializePotentialDragHandler>(d.pointerDrag, h => h.OnInitializePotentialDrag(d));
    }

    static void Drag(PointerEventData d)
    {
        if (d.pointerDrag == null || d.delta == Vector2.Zero) return;
        // Measures from the press point, so slow movement adds up over frames. Squares avoid a
        // root: with a threshold of 10, a move of (6, 8) gives 100 >= 100 and starts the drag.
        if (!d.dragging && (d.position - d.pressPosition).LengthSquared() >= EventSystem.pixelDragThreshold * EventSystem.pixelDragThreshold)
        {
            // OnBeginDrag still sees dragging as false; the flag is set after it returns.
            Execute<IBeginDragHandler>(d.pointerDrag, h => h.OnBeginDrag(d));
            d.dragging = true;
        }
        if (!d.dragging) return;
        // Once the list moves, the button under the finger is let go and will not be clicked.
        if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
        {
            Execute<IPointerUpHandler>(d.pointerPress, h => h.OnPointerUp(d));
            d.eligibleForClick = false;
            d.pointerPress = null;
        }
        Execute<IDragHandler>(d.pointerDrag, h => h.OnDrag(d));
    }

    static void Release(PointerEventData d, SceneObject? over)
    {
        var pressed = d.pointerPress;
        Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(d));
        // The click handler found under the pointer now must be the object that took the press.
        // Sliding off and back still clicks if no drag took over, but a child that took the press
        // by its down handler does not click a parent button.
        if (pressed != null && d.eligibleForClick && GetHandler<IPointerClickHandler>(over) == pressed)
            Execute<IPointerClickHandler>(pressed, h => h.OnPointerClick(d));
        if (d.pointerDrag != null && d.dragging) Execute<IEndDragHandler>(d.pointerDrag, h => h.OnEndDrag(d));
        // Cleared last, so the handlers above can still read the press and drag objects.
        d.pointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        d.eligibleForClick = false;
    }

    /// <summary>
    /// Answers from the last Process of that pointer; an unknown id is over nothing.
    /// </summary>
    public bool IsPointerOver(int pointerId)
    {
        if (inputFrame != engine.FrameCount) return FreshPointerOver(pointerId);
        if (fingers.TryGetValue(pointerId, out var f)) return f.Over != null;
        if (pointerId == -1 || IsMouseFinger(pointerId)) return mouse.Over != null;
        return false;
    }

    bool IsMouseFinger(int pointerId)
    {
        var now = engine.InputState.Now;
        // Finger 0 stands for the mouse only while there are no real touches.
        return pointerId == 0 && now.MouseAsTouch && now.Touches.Count == 0;
    }

    /// <summary>Before the event system has run this frame (it was just created), look at the pointer now.</summary>
    bool FreshPointerOver(int pointerId)
    {
        // Refreshes the targets but leaves the pointers' stored state alone, so no press or hover
        // is recorded.
        Walk(null);
        var now = engine.InputState.Now;
        foreach (var t in now.Touches)
            if (t.Id == pointerId) return Raycast(t.Position) != null;
        if (pointerId == -1 || IsMouseFinger(pointerId)) return Raycast(now.MousePosition) != null;
        return false;
    }

    // ----- handler lookup: the hit object, then its parents -----

    static bool Handles<T>(Component c) where T : class
        => c is T && !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    static bool CanHandle<T>(SceneObject o) where T : class
    {
        foreach (var c in o.components) if (Handles<T>(c)) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="o"/> upward with a live handler of the kind.</summary>
    static SceneObject? GetHandler<T>(SceneObject? o) where T : class
    {
        // Destroyed objects and those without a live handler are passed over, and the climb goes
        // on to the parent.
        for (var t = o?.transform; t != null; t = t.Parent)
            if (!t.gameObject.IsDestroyed && CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>
    /// Returns the object that was called, or null if none was found; Press uses this to choose its
    /// fallback.
    /// </summary>
    static SceneObject? ExecuteHierarchy<T>(SceneObject? o, Action<T> call) where T : class
    {
        var target = GetHandler<T>(o);
        if (target != null) Execute(target, call);
        return target;
    }

    static void Execute<T>(SceneObject? o, Action<T> call) where T : class
    {
        if (o == null || o.IsDestroyed) return;
        // Iterates over a copy because a handler may add or remove components. Handles is tested
        // just before the call, so a component disabled by an earlier handler is skipped.
        foreach (var c in o.components.ToArray())
            if (Handles<T>(c)) Guard(() => call((c as T)!), c);
    }

    /// <summary>
    /// Logs an exception so that the remaining components still run. When CatchExceptions is false,
    /// the filter does not match and the exception goes on to the caller.
    /// </summary>
    static void Guard(Action a, Component c)
    {
        try { a(); }
        catch (Exception e) when (GameEngine.CatchExceptions)
        {
            Log.Error($"{c.GetType().Name} on '{c.gameObject?.name}': {e}");
        }
    }
}
