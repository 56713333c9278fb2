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

    /// <summary>Places the children now (the engine also does it every frame after LateUpdate).</summary>
    public void SetLayoutNow() { }
}

/// <summary>
/// Scrolls its content by dragging, glides on after release (inertia with a deceleration) and
/// springs back at the ends. Velocity is in layout units per second.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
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

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData) { }
    public void OnDrag(PointerEventData eventData) { }
    public void OnEndDrag(PointerEventData eventData) { }
}

/// <summary>Clips the drawing of its children to its rectangle.</summary>
public sealed class RectMask2D : Behaviour { }

/// <summary>Delivers pointer events to the topmost raycast target under the pointer.</summary>
public static class EventSystem
{
    /// <summary>Is the mouse pointer over a raycast target of the user interface?</summary>
    public static bool IsPointerOverGameObject() => false;

    /// <summary>Is this finger (or the mouse, for -1) over a raycast target of the user interface?</summary>
    public static bool IsPointerOverGameObject(int pointerId) => false;
}
