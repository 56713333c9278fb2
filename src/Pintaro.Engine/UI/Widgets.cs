using System.Numerics;

namespace Pintaro.Engine;

/// <summary>An event with any number of parameterless listeners; a copied widget gets its own list.</summary>
public sealed class UIEvent : ICopyable
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) l();
    }

    public object CopyFor(Func<object?, object?> remap)
    {
        var e = new UIEvent();
        e.listeners.AddRange(listeners);
        return e;
    }
}

public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public SceneObject? pointerPress;
    public SceneObject? pointerCurrentRaycast;
    public bool dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>Something drawn on the canvas with a colour; a raycast target catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>When false, touches pass through to what lies under it.</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => (RectTransform)transform;
}

public enum ImageType { Simple, Sliced }

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Scale of nine-slice borders (1 = one texture pixel per layout unit).</summary>
    public float pixelsPerUnitMultiplier = 1f;
}

public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;
    public int fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public Text() { raycastTarget = false; }
}

/// <summary>A clickable widget: its click event fires only while it is interactable.</summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public UIEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}

/// <summary>A screen-space collider covering its widget's rectangle, so that the pointer ray hits it before the world.</summary>
public sealed class UICollider : Collider, IScreenHit
{
    public override bool IsScreenSpace => true;
    internal override bool Cast(Ray ray, float maxDistance, out RaycastHit hit) { hit = default; return false; }

    public bool ContainsScreenPoint(Vector2 viewPoint)
    {
        if (transform is not RectTransform rt) return false;
        var r = rt.CanvasRect;
        float k = Canvas.ScaleFactor;
        return new Rect(r.x * k, r.y * k, r.width * k, r.height * k).Contains(viewPoint);
    }
}
