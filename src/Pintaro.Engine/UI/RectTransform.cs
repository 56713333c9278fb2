using System.Numerics;

namespace Pintaro.Engine;

/// <summary>
/// The rectangle of a user-interface widget inside its parent's rectangle: anchors (fractions of
/// the parent's rectangle), a pivot (fraction of its own rectangle), the pivot's offset from the
/// anchors' reference point (anchoredPosition) and the size beyond the anchors' span (sizeDelta).
/// offsetMin/offsetMax are the lower-left and upper-right corners' offsets from their anchors.
/// Units are canvas layout units (the canvas is 1920 x 1080).
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 pivot = new(0.5f, 0.5f);
    float z;

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Size of the parent's rectangle (the reference canvas size at the root).</summary>
    Vector2 ParentSize => ParentRect?.rect.size ?? RootSize;
    Vector2 ParentPivot => ParentRect?.pivot ?? new Vector2(0.5f, 0.5f);

    /// <summary>The size a root rectangle stands in (the canvas's reference resolution).</summary>
    public Vector2 RootSize = new(1920, 1080);

    /// <summary>Width and height inside a parent of the given size.</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => parentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The pivot's place relative to the parent's pivot, inside a parent of the given size and pivot.</summary>
    internal Vector2 LocalPositionIn(Vector2 parentSize, Vector2 parentPivot)
        => AnchorReferenceIn(parentSize, parentPivot) + anchoredPosition;

    Vector2 AnchorReferenceIn(Vector2 parentSize, Vector2 parentPivot)
        => -parentPivot * parentSize + (anchorMin + (anchorMax - anchorMin) * pivot) * parentSize;

    /// <summary>This widget's rectangle in its own space (origin at its pivot).</summary>
    public Rect rect
    {
        get
        {
            var size = SizeIn(ParentSize);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The anchors' reference point for the pivot, relative to the parent's pivot.</summary>
    Vector2 AnchorReference => AnchorReferenceIn(ParentSize, ParentPivot);

    public override Vector3 localPosition
    {
        get { var p = AnchorReference + anchoredPosition; return new Vector3(p, z); }
        set { anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference; z = value.Z; }
    }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMaxNow = offsetMax;
            sizeDelta = offsetMaxNow - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMinNow = offsetMin;
            sizeDelta = value - offsetMinNow;
            anchoredPosition = offsetMinNow + sizeDelta * pivot;
        }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    /// <summary>Makes the rectangle this wide or tall without moving its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize;
        if (axis == Axis.Horizontal) sizeDelta.X = size - ps.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - ps.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>
    /// Anchors the rectangle to one edge of its parent, <paramref name="inset"/> units inside it, and
    /// makes it <paramref name="size"/> units long across that edge; the pivot stays where it is.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool vertical = edge is Edge.Top or Edge.Bottom;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        if (vertical)
        {
            anchorMin.Y = anchor; anchorMax.Y = anchor;
            sizeDelta.Y = size;
            anchoredPosition.Y = end ? -inset - size * (1 - pivot.Y) : inset + size * pivot.Y;
        }
        else
        {
            anchorMin.X = anchor; anchorMax.X = anchor;
            sizeDelta.X = size;
            anchoredPosition.X = end ? -inset - size * (1 - pivot.X) : inset + size * pivot.X;
        }
    }

    /// <summary>Width and height; setting keeps the anchors.</summary>
    public Vector2 size
    {
        get => rect.size;
        set { SetSizeWithCurrentAnchors(Axis.Horizontal, value.X); SetSizeWithCurrentAnchors(Axis.Vertical, value.Y); }
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero; sizeDelta = Vector2.Zero;
    }

    /// <summary>The rectangle in canvas layout units (origin at the canvas's bottom-left corner), scales applied.</summary>
    public Rect CanvasRect
    {
        get
        {
            var r = rect;
            var pos = position;
            var s = lossyScale;
            var min = new Vector2(pos.X, pos.Y) + new Vector2(r.x * s.X, r.y * s.Y);
            return Normalized(min.X, min.Y, r.width * s.X, r.height * s.Y);
        }
    }

    /// <summary>The rectangle in view pixels (origin at the view's bottom-left corner), as it is drawn and hit.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            float k = Canvas.ScaleFactor;
            return new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
        }
    }

    /// <summary>A mirrored widget (negative scale) still covers an ordinary rectangle.</summary>
    internal static Rect Normalized(float x, float y, float w, float h)
    {
        if (w < 0) { x += w; w = -w; }
        if (h < 0) { y += h; h = -h; }
        return new Rect(x, y, w, h);
    }

    internal override Transform CloneEmpty() => new RectTransform();

    internal override void CopyTo(Transform t)
    {
        base.CopyTo(t);
        var r = (RectTransform)t;
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.anchoredPosition = anchoredPosition;
        r.sizeDelta = sizeDelta; r.pivot = pivot; r.z = z; r.RootSize = RootSize;
    }
}
