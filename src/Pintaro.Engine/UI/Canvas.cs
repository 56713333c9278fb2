using System.Numerics;

namespace Pintaro.Engine;

/// <summary>
/// The root of a screen-space user interface with a reference resolution of 1920 x 1080, scaled
/// to the 16:9 view and drawn over the world in hierarchy order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);
    public int sortingOrder;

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
}
