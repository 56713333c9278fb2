using System.Numerics;

namespace Pintaro.Engine;

/// <summary>Lays its children out in a grid of equal cells, from the first child at the start corner.</summary>
public sealed class GridLayoutGroup : Behaviour
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Inactive children keep their cells (the others do not close up over them), so a long list
    /// can leave the children far from view inactive; the children are then placed again only
    /// when they come, go or move, or the grid's settings or size change.
    /// </summary>
    public bool keepCellsOfInactive;

    [NotCopied] readonly List<RectTransform> placed = new();
    [NotCopied] (int version, Vector2 area, Vector2 cell, Vector2 spacing, Corner corner, Axis axis, Constraint constraint, int count, TextAnchor alignment)? placedFor;

    protected override void OnEnable() { if (GameEngine.Current is { } e) UISystem.For(e).AddGrid(this); }
    protected override void OnDisable() => UISystem.Existing?.RemoveGrid(this);

    /// <summary>Places the children now (the engine also does it every frame after LateUpdate).</summary>
    public void SetLayoutNow()
    {
        if (transform is not RectTransform self) return;
        if (keepCellsOfInactive)
        {
            var now = (self.ChildrenVersion, self.rect.size, cellSize, spacing, startCorner, startAxis, constraint, constraintCount, childAlignment);
            if (placedFor == now) return;
            placedFor = now;
        }
        else placedFor = null;
        var children = placed;
        children.Clear();
        foreach (var c in self.children)
            if (c is RectTransform rt && (keepCellsOfInactive || rt.gameObject.activeSelf) && !rt.gameObject.IsDestroyed) children.Add(rt);
        int n = children.Count;
        if (n == 0) return;

        var area = self.rect.size;
        int count = Math.Max(1, constraintCount);
        int cellsX = 1, cellsY = 1;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cellsX = count;
                if (n > cellsX) cellsY = (n + cellsX - 1) / cellsX;
                break;
            case Constraint.FixedRowCount:
                cellsY = count;
                if (n > cellsY) cellsX = (n + cellsY - 1) / cellsY;
                break;
            default:
                cellsX = CellsThatFit(area.X, cellSize.X, spacing.X);
                cellsY = CellsThatFit(area.Y, cellSize.Y, spacing.Y);
                break;
        }

        int perMainAxis, usedX, usedY;
        if (startAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            usedX = Math.Clamp(cellsX, 1, n);
            usedY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            usedY = Math.Clamp(cellsY, 1, n);
            usedX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }

        var required = new Vector2(usedX * cellSize.X + (usedX - 1) * spacing.X, usedY * cellSize.Y + (usedY - 1) * spacing.Y);
        // Whatever room is left over is shared out by the child alignment (0, 0.5 or 1 of it).
        float startX = (area.X - required.X) * ((int)childAlignment % 3 * 0.5f);
        float startY = (area.Y - required.Y) * ((int)childAlignment / 3 * 0.5f);
        bool fromRight = (int)startCorner % 2 == 1, fromBottom = (int)startCorner / 2 == 1;

        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (startAxis == Axis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            if (fromRight) x = usedX - 1 - x;
            if (fromBottom) y = usedY - 1 - y;
            var child = children[i];
            child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, startX + (cellSize.X + spacing.X) * x, cellSize.X);
            child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, startY + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }

    static int CellsThatFit(float room, float cell, float gap)
    {
        if (cell + gap <= 0) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((room + gap + 0.001f) / (cell + gap)));
    }
}

/// <summary>
/// Scrolls its content by dragging, glides on after release (inertia with a deceleration) and
/// springs back at the ends. Velocity is in layout units per second. The motion runs on unscaled
/// time, so a list still scrolls while the game's time scale is 0.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;

    public Vector2 velocity { get; set; }

    [NotCopied] bool dragging;
    [NotCopied] bool scrolling;
    [NotCopied] bool hasPrevious;
    [NotCopied] Vector2 previousPosition;
    [NotCopied] Vector2 pointerStart;
    [NotCopied] Vector2 contentStart;

    RectTransform? ViewRect => viewport ?? transform as RectTransform;
    bool HasContent => content != null && !content.gameObject.IsDestroyed;

    Vector2 ContentPosition
    {
        get { var p = content!.localPosition; return new Vector2(p.X, p.Y); }
    }

    protected override void OnEnable()
    {
        if (GameEngine.Current is { } e) UISystem.For(e).AddScrollRect(this);
        hasPrevious = false;
    }

    protected override void OnDisable()
    {
        UISystem.Existing?.RemoveScrollRect(this);
        dragging = false;
        scrolling = false;
        velocity = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !HasContent) return;
        pointerStart = eventData.position;
        contentStart = ContentPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !isActiveAndEnabled || !HasContent) return;
        var k = ParentScale();
        var delta = (eventData.position - pointerStart) / Canvas.ScaleFactor / k;
        var position = contentStart + delta;
        var offset = CalculateOffset(position - ContentPosition);
        position += offset;
        if (movementType == MovementType.Elastic && TryBounds(out var view, out _))
        {
            // Past an end the content follows the finger less and less, like a rubber band.
            var viewSize = view.size / k;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !HasContent) return;
        var delta = eventData.scrollDelta;
        // The wheel turned away from the user shows what lies above: the content moves down.
        delta.Y = -delta.Y;
        if (vertical && !horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        scrolling = true;
        var position = ContentPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - ContentPosition);
        SetContentPosition(position);
    }

    /// <summary>Gliding or springing back: it moves in the next frame even if nothing of it shows.</summary>
    internal bool Moving => HasContent && !dragging && (velocity != Vector2.Zero || CalculateOffset(Vector2.Zero) != Vector2.Zero);

    /// <summary>The per-frame motion: glide, spring back, and measure the drag's velocity.</summary>
    internal void LayoutStep(float dt)
    {
        if (!HasContent) { hasPrevious = false; return; }
        if (!hasPrevious) { previousPosition = ContentPosition; hasPrevious = true; }
        if (dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            var v = velocity;
            if (!dragging && (offset != Vector2.Zero || v != Vector2.Zero))
            {
                var current = ContentPosition;
                var position = current;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = axis == 0 ? offset.X : offset.Y;
                    float speed = axis == 0 ? v.X : v.Y;
                    float p = axis == 0 ? position.X : position.Y;
                    if (movementType == MovementType.Elastic && off != 0)
                    {
                        float smoothTime = scrolling ? elasticity * 3f : elasticity;
                        p = SmoothDamp(p, p + off, ref speed, smoothTime, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                    }
                    else if (inertia)
                    {
                        speed *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                        p += speed * dt;
                    }
                    else speed = 0;
                    if (axis == 0) { v.X = speed; position.X = p; } else { v.Y = speed; position.Y = p; }
                }
                velocity = v;
                if (movementType == MovementType.Clamped) position += CalculateOffset(position - current);
                SetContentPosition(position);
            }
            if (dragging && inertia)
            {
                // Smoothed over about a tenth of a second, so one jerky frame does not fling the list.
                var measured = (ContentPosition - previousPosition) / dt;
                velocity = Vector2.Lerp(velocity, measured, MathF.Min(1f, dt * 10f));
            }
        }
        previousPosition = ContentPosition;
        scrolling = false;
    }

    void SetContentPosition(Vector2 position)
    {
        var now = content!.localPosition;
        if (!horizontal) position.X = now.X;
        if (!vertical) position.Y = now.Y;
        if (position.X != now.X || position.Y != now.Y) content.localPosition = new Vector3(position, now.Z);
    }

    /// <summary>Scale from the content's own units to canvas units.</summary>
    Vector2 ParentScale()
    {
        var s = content?.Parent?.lossyScale ?? Vector3.One;
        return new Vector2(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
    }

    /// <summary>The view and the content in canvas units; content smaller than the view counts as the view's size.</summary>
    bool TryBounds(out Rect view, out Rect contentBounds)
    {
        view = default; contentBounds = default;
        var vr = ViewRect;
        if (vr == null || !HasContent) return false;
        view = vr.CanvasRect;
        var c = content!.CanvasRect;
        var size = c.size;
        var centre = c.center;
        var excess = view.size - size;
        if (excess.X > 0) { centre.X -= excess.X * (content.pivot.X - 0.5f); size.X = view.width; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (content.pivot.Y - 0.5f); size.Y = view.height; }
        contentBounds = new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        return true;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to fill the view (content units).</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || !TryBounds(out var view, out var cb)) return Vector2.Zero;
        var k = ParentScale();
        var d = delta * k;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            float min = cb.xMin + d.X, max = cb.xMax + d.X;
            float maxOffset = view.xMax - max, minOffset = view.xMin - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float min = cb.yMin + d.Y, max = cb.yMax + d.Y;
            float maxOffset = view.yMax - max, minOffset = view.yMin - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset / k;
    }

    static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards the target (the game engines' usual smooth damp).</summary>
    static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            speed = 0;
        }
        return output;
    }
}

/// <summary>Clips the drawing of its children to its rectangle; what lies outside it can't be touched either.</summary>
public sealed class RectMask2D : Behaviour { }

/// <summary>Delivers pointer events to the topmost raycast target under the pointer.</summary>
public static class EventSystem
{
    /// <summary>View pixels a pressed pointer moves before a drag begins.</summary>
    public const float pixelDragThreshold = 10f;

    /// <summary>Is the mouse pointer over a raycast target of the user interface?</summary>
    public static bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>Is this finger (or the mouse, for -1) over a raycast target of the user interface?</summary>
    public static bool IsPointerOverGameObject(int pointerId)
        => GameEngine.Current is { } e && UISystem.For(e).IsPointerOver(pointerId);

    /// <summary>The topmost raycast target at a view point (pixels, origin bottom-left), or null.</summary>
    public static SceneObject? RaycastTarget(Vector2 viewPoint)
        => GameEngine.Current is { } e ? UISystem.For(e).Raycast(viewPoint) : null;
}
