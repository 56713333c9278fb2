using System.Numerics;

namespace Pintaro.Engine;

/// <summary>
/// An orthographic camera looking along +z. Its view is the game's 16:9 view (Screen.width x
/// Screen.height pixels); orthographicSize is half the view's height in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 5f;
    public float aspect = Screen.Aspect;
    public float nearClipPlane = 0.3f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>
    /// The colour of the bars around the view where the window is not 16:9; without one they take
    /// the background colour, so that a wide or tall window shows the screen's own ground there.
    /// </summary>
    public Color? letterboxColor;
    public bool orthographic = true;

    static Camera? mainCamera;

    /// <summary>Forgets the remembered main camera (a new engine starts without one).</summary>
    internal static void ResetMain() => mainCamera = null;

    /// <summary>The first active camera tagged "MainCamera" (or any active camera).</summary>
    public static Camera? main
    {
        get
        {
            if (mainCamera != null && !mainCamera.IsDestroyed && mainCamera.isActiveAndEnabled && mainCamera.tag == "MainCamera") return mainCamera;
            var engine = GameEngine.Current;
            if (engine == null) return null;
            Camera? any = null;
            foreach (var o in engine.AllObjects())
            {
                if (!o.activeInHierarchy) continue;
                var c = o.GetComponent<Camera>();
                if (c == null || !c.enabled) continue;
                if (o.tag == "MainCamera") { mainCamera = c; return c; }
                any ??= c;
            }
            return any;
        }
    }

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    float HalfWidth => orthographicSize * aspect;

    /// <summary>A view point (pixels, z = distance from the camera) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = transform.position;
        float x = (screen.X / Math.Max(1, pixelWidth) - 0.5f) * 2f * HalfWidth;
        float y = (screen.Y / Math.Max(1, pixelHeight) - 0.5f) * 2f * orthographicSize;
        return new Vector3(p.X + x, p.Y + y, p.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float sx = ((world.X - p.X) / (2f * HalfWidth) + 0.5f) * pixelWidth;
        float sy = ((world.Y - p.Y) / (2f * orthographicSize) + 0.5f) * pixelHeight;
        return new Vector3(sx, sy, world.Z - p.Z);
    }

    /// <summary>The ray through a view point, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        return new Ray(origin, Vector3.UnitZ) { ScreenPoint = new Vector2(screen.X, screen.Y) };
    }
}
