using System.Numerics;

namespace Pintaro.Engine;

/// <summary>
/// The root of a screen-space user interface with a reference resolution of 1920 x 1080, scaled
/// to the 16:9 view and drawn over the world in hierarchy order. Several canvases are drawn by
/// <see cref="sortingOrder"/>, then in the order they were created; the last drawn is the first hit.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);
    public int sortingOrder;

    static long created;
    /// <summary>Creation order among canvases; a copy is a new canvas and gets its own.</summary>
    [NotCopied] internal readonly long creationIndex = Interlocked.Increment(ref created);

    /// <summary>View pixels per layout unit.</summary>
    public static float ScaleFactor => Screen.width / ReferenceResolution.X;

    /// <summary>Makes a canvas object spanning the reference resolution.</summary>
    public static Canvas Create(string name = "Canvas")
    {
        var o = SceneObject.CreateUI(name);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.Zero; rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = ReferenceResolution;
        rt.localPosition = new Vector3(ReferenceResolution / 2, 0);
        return o.AddComponent<Canvas>();
    }

    /// <summary>True when no canvas above this one in the hierarchy draws it already.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.Parent; t != null; t = t.Parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) return false;
            return true;
        }
    }

    protected override void Awake()
    {
        if (transform is not RectTransform)
            Log.Warning($"Canvas on '{name}' needs a user-interface object (SceneObject.CreateUI); its widgets are not placed");
        var engine = GameEngine.Current;
        if (engine != null) UISystem.For(engine).AddCanvas(this);
        DriveRootRect();
    }

    protected override void OnDestroy() => UISystem.Existing?.RemoveCanvas(this);

    /// <summary>A root canvas always covers the whole reference resolution, whatever its fields say.</summary>
    internal void DriveRootRect()
    {
        if (transform is not RectTransform rt || !isRootCanvas) return;
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.Zero; rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = ReferenceResolution;
        var centre = new Vector3(ReferenceResolution / 2, rt.localPosition.Z);
        if (rt.Parent == null) { if (rt.localPosition != centre) rt.localPosition = centre; }
        else if (rt.position != centre) rt.position = centre;
    }
}
