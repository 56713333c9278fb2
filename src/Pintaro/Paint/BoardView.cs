using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Paint;

/// <summary>
/// The one owner of two questions about a point of the view: which canvas pixel lies under it (the
/// quad's mapping from the view to the canvas, for painting and for zoom taps alike), and whether
/// the board takes the pointer there or a control in front of it does (the panels and buttons keep
/// their touches to themselves).
/// </summary>
public sealed class BoardView(PintaroManager board)
{
    /// <summary>How far past the quad's edges a point still counts as on it, as the engine's own triangle test allows.</summary>
    const float EdgeSlack = 1e-6f;

    /// <summary>
    /// True when the first thing under the view point is the painting board: the nearest collider
    /// (the user interface's before the world's) or, when no collider is hit, a flat collider under
    /// the point, belongs to an object whose name holds <see cref="PintaroManager.BoardName"/>.
    /// A point over nothing at all, or over any other collider, is over a control.
    /// </summary>
    public static bool BoardTakesPointer(Vector2 viewPoint)
    {
        var cam = Camera.main;
        if (cam == null) return false;
        string? takenName;
        if (Physics.Raycast(cam.ScreenPointToRay(new Vector3(viewPoint, 0f)), out var gateHit))
        {
            if (gateHit.collider == null) return false;
            takenName = gateHit.collider.gameObject.name;
        }
        else
        {
            var world = cam.ScreenToWorldPoint(new Vector3(viewPoint, 0f));
            var flat = Physics2D.Raycast(new Vector2(world.X, world.Y), Vector2.Zero);
            if (flat.collider == null) return false;
            takenName = flat.collider.gameObject.name;
        }
        return takenName.Contains(PintaroManager.BoardName, StringComparison.Ordinal);
    }

    /// <summary>A control (or nothing the board owns) is under the view point: see <see cref="BoardTakesPointer"/>.</summary>
    public static bool OverControl(Vector2 viewPoint) => !BoardTakesPointer(viewPoint);

    /// <summary>
    /// The canvas point (pixels, not 0..1) under the view point, and the world point on the board;
    /// null off the board or before the board has its quad. The view point goes along the camera's
    /// ray to the plane of the quad, and the quad's texture coordinates there, times the canvas
    /// size, are the canvas point.
    /// </summary>
    public Vector2? CanvasPoint(Vector2 viewPoint, out Vector3 world)
    {
        world = default;
        var cam = Camera.main;
        var mesh = board.GetComponent<MeshFilter>()?.mesh;
        if (cam == null || mesh == null || mesh.triangles.Length < 3 || mesh.uv.Length != mesh.vertices.Length) return null;
        if (UvAt(cam.ScreenPointToRay(new Vector3(viewPoint, 0f)), mesh, out world) is not { } uv) return null;
        return new Vector2(uv.X * board.texWidth, uv.Y * board.texHeight);
    }

    /// <summary>The texture coordinate where the ray meets the quad's plane, when that lies on the quad.</summary>
    Vector2? UvAt(Ray ray, Mesh mesh, out Vector3 world)
    {
        world = default;
        var t = board.transform;
        Vector3 pos = t.position, scale = t.lossyScale;
        int ia = mesh.triangles[0], ib = mesh.triangles[1], ic = mesh.triangles[2];
        Vector3 a = pos + scale * mesh.vertices[ia], b = pos + scale * mesh.vertices[ib], c = pos + scale * mesh.vertices[ic];
        var e1 = b - a;
        var e2 = c - a;
        var normal = Vector3.Cross(e1, e2);
        float facing = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(facing) < 1e-12f) return null;
        float distance = Vector3.Dot(normal, a - ray.origin) / facing;
        if (distance < 0) return null;
        world = ray.GetPoint(distance);

        // The point in the triangle's own coordinates carries its texture coordinate: the quad's
        // texture is laid flat on it, one map for both of its triangles.
        var d = world - a;
        float d11 = Vector3.Dot(e1, e1), d12 = Vector3.Dot(e1, e2), d22 = Vector3.Dot(e2, e2);
        float d1 = Vector3.Dot(d, e1), d2 = Vector3.Dot(d, e2);
        float det = d11 * d22 - d12 * d12;
        if (MathF.Abs(det) < 1e-12f) return null;
        float s = (d22 * d1 - d12 * d2) / det, r = (d11 * d2 - d12 * d1) / det;
        var uv = mesh.uv[ia] * (1 - s - r) + mesh.uv[ib] * s + mesh.uv[ic] * r;
        if (uv.X < -EdgeSlack || uv.X > 1 + EdgeSlack || uv.Y < -EdgeSlack || uv.Y > 1 + EdgeSlack) return null;
        return Vector2.Clamp(uv, Vector2.Zero, Vector2.One);
    }
}
