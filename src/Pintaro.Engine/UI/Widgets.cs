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

/// <summary>
/// One pointer (the mouse, id -1, or a finger, its finger id) as the event system sees it. Positions
/// are view pixels with the origin at the bottom-left.
/// </summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    /// <summary>Movement since the previous frame, in view pixels.</summary>
    public Vector2 delta;
    /// <summary>The object that took the press (its pointer-down or click handler); null once a drag has taken over.</summary>
    public SceneObject? pointerPress;
    /// <summary>The object whose drag handler follows this pointer.</summary>
    public SceneObject? pointerDrag;
    public bool dragging;
    /// <summary>Still a click when released over the pressed object; a drag ends that.</summary>
    public bool eligibleForClick;
    /// <summary>Mouse wheel movement of this frame (y up away from the user).</summary>
    public Vector2 scrollDelta;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Told when a press lands on something it may drag, before the drag starts (a scroll view stops gliding).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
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

    /// <summary>Adds this frame's draws; <paramref name="view"/> is the widget's rectangle in view pixels.</summary>
    internal virtual void AddDraws(List<OverlayDraw> overlay, Rect view, Rect? clip, Vector2 lossyScale) { }
}

public enum ImageType { Simple, Sliced }

/// <summary>A sprite drawn over the widget's rectangle with its alpha, tinted by the colour; without a sprite, a rectangle of the colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Scale of nine-slice borders (1 = one texture pixel per layout unit).</summary>
    public float pixelsPerUnitMultiplier = 1f;
    /// <summary>Rounds the drawn picture's corners to this radius (layout units), whatever the picture holds.</summary>
    public float cornerRadius;
    /// <summary>A rim of this width (layout units) in <see cref="rimColor"/> just inside the picture's edge.</summary>
    public float rimWidth;
    public Color rimColor = Color.white;

    internal override void AddDraws(List<OverlayDraw> overlay, Rect view, Rect? clip, Vector2 lossyScale)
    {
        // Corners and rim keep their size on the screen as the widget scales, like a sliced border.
        float toView = Canvas.ScaleFactor * MathF.Min(MathF.Abs(lossyScale.X), MathF.Abs(lossyScale.Y));
        var d = new OverlayDraw
        {
            ScreenRect = view, Tint = color, Clip = clip,
            CornerRadius = MathF.Max(0f, cornerRadius) * toView,
            RimWidth = MathF.Max(0f, rimWidth) * toView,
            RimColor = rimColor,
        };
        var s = sprite;
        if (s == null) d.Kind = OverlayKind.Solid;
        else
        {
            d.Kind = OverlayKind.Image;
            d.Texture = s.texture;
            d.Source = s.rect;
            if (type == ImageType.Sliced && s.border != Vector4.Zero)
            {
                d.Border = s.border;
                float multiplier = pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f;
                d.BorderScale = toView / multiplier;
            }
            else if (type == ImageType.Simple && preserveAspect && s.rect.width > 0 && s.rect.height > 0)
            {
                d.ScreenRect = FitAspect(view, s.rect.width / s.rect.height, rectTransform.pivot);
                d.PreserveAspect = true;
            }
        }
        overlay.Add(d);
    }

    /// <summary>The largest rectangle of the sprite's proportions inside the widget, kept towards its pivot.</summary>
    static Rect FitAspect(Rect r, float spriteAspect, Vector2 pivot)
    {
        if (r.width <= 0 || r.height <= 0) return r;
        if (spriteAspect > r.width / r.height)
        {
            float h = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteAspect;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }
}

/// <summary>A line of text inside the widget's rectangle; the size is in layout units.</summary>
public sealed class Text : Graphic
{
    /// <summary>Distance between the tops of two wrapped lines, in units of the font size (as the backends draw them).</summary>
    public const float LineSpacing = 1.15f;

    public string text = "";
    public Font? font;
    public int fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Shrinks the text, down to <see cref="resizeTextMinSize"/>, until its lines wrapped between words fit the rectangle.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;

    (string text, float width, float height, float size, Font? font) fitFor;
    float fitted;

    public Text() { raycastTarget = false; }

    internal override void AddDraws(List<OverlayDraw> overlay, Rect view, Rect? clip, Vector2 lossyScale)
    {
        if (string.IsNullOrEmpty(text)) return;
        float size = fontSize * Canvas.ScaleFactor * MathF.Abs(lossyScale.Y);
        overlay.Add(new OverlayDraw
        {
            Kind = OverlayKind.Text,
            ScreenRect = view,
            Tint = color,
            Text = text,
            Font = font,
            FontSize = resizeTextForBestFit ? FittedSize(size, view) : size,
            Alignment = alignment,
            Clip = clip,
        });
    }

    /// <summary>
    /// The largest size, at most <paramref name="size"/>, at which every word fits the width and
    /// the wrapped lines fit the height. The words are measured once at full size and scaled, and
    /// the answer is kept until the text, the rectangle or the size change: labels are drawn every frame.
    /// </summary>
    float FittedSize(float size, Rect view)
    {
        if (GameEngine.Current?.Backend is not { } backend || view.width <= 0 || view.height <= 0 || size <= 0) return size;
        var key = (text, view.width, view.height, size, font);
        if (key == fitFor) return fitted;
        fitFor = key;
        var paragraphs = text.Replace("\r", "").Split('\n')
            .Select(p => p.Split(' ').Select(w => backend.MeasureText(font, w, size).X).ToArray()).ToArray();
        float space = Math.Max(0, backend.MeasureText(font, "a a", size).X - backend.MeasureText(font, "aa", size).X);
        float smallest = Math.Max(1f, resizeTextMinSize * size / Math.Max(1, fontSize));
        float s = size;
        while (s > smallest && !Fits(paragraphs, space, s / size, s, view)) s = Math.Max(smallest, s * 0.95f);
        return fitted = s;
    }

    static bool Fits(float[][] paragraphs, float space, float scale, float size, Rect view)
    {
        // Text is drawn at whole pixel sizes, up to half a pixel larger than asked, and a word that
        // touches the edges of its button looks squeezed: a small margin answers both.
        float width = view.width * 0.94f;
        int lines = 0;
        foreach (var words in paragraphs)
        {
            float line = -1;
            foreach (var word in words)
            {
                float w = word * scale;
                if (w > width) return false;
                if (line < 0) { line = w; lines++; }
                else if (line + space * scale + w > width) { line = w; lines++; }
                else line += space * scale + w;
            }
            if (words.Length == 0) lines++;
        }
        return size + (lines - 1) * size * LineSpacing <= view.height + 0.5f;
    }
}

/// <summary>
/// A clickable widget: its click event fires only while it is interactable. It never changes its
/// own look; whoever disables it shows that with the pictures they choose.
/// </summary>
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

    internal override void OnAttached()
    {
        base.OnAttached();
        // The user interface keeps the draw order of the widget up to date, so the topmost is hit.
        if (GameEngine.Current is { } engine) UISystem.For(engine);
    }

    /// <summary>Inside the widget's rectangle and inside every clipping rectangle above it.</summary>
    public bool ContainsScreenPoint(Vector2 viewPoint)
    {
        if (transform is not RectTransform rt) return false;
        if (!rt.ScreenRect.Contains(viewPoint)) return false;
        for (var t = rt.Parent; t != null; t = t.Parent)
            if (t is RectTransform mask && t.gameObject.GetComponent<RectMask2D>() is { enabled: true } && !mask.ScreenRect.Contains(viewPoint))
                return false;
        return true;
    }
}
