/*
 * Ray casts against the scene's colliders, and a point test for the 2D ones. Colliders enter the
 * engine's lists when attached and leave them when detached, and the static cast methods walk
 * those lists, filtering by enabled state, destruction, activity and layer. A 3D cast that carries
 * a view point first looks for the topmost screen-space collider, and only if none contains the
 * point asks the world colliders in turn, shrinking the allowed distance with each hit. Shapes
 * read their transform at cast time, so moving an object needs no update call here.
 */
using System.Numerics;

namespace Pintaro.Engine;

public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;
    /// <summary>The view point the ray was cast through, when it came from a camera; screen-space colliders are tested at it.</summary>
    public Vector2? ScreenPoint;
    /// <summary>
    /// Unit length makes distances along the ray world units, which maxDistance is compared with.
    /// The direction must not be zero, since normalizing it gives NaN.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vector3.Normalize(direction); ScreenPoint = null; }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

public struct RaycastHit
{
    public Collider? collider;
    public Vector3 point;
    public float distance;
    /// <summary>Texture coordinate of the hit on a mesh collider.</summary>
    public Vector2 textureCoord;
    public Transform? transform => collider?.transform;
}

public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Transform? transform => collider?.transform;
    public static implicit operator bool(RaycastHit2D h) => h.collider != null;
}

public abstract class Collider : Component
{
    public bool enabled = true;
    /// <summary>Screen-space colliders (on user-interface widgets) are hit before anything in the world.</summary>
    public virtual bool IsScreenSpace => false;
    /// <summary>Draw order of a screen-space collider; the highest one under the pointer is hit.</summary>
    public int ScreenOrder;
    /// <summary>
    /// Tests the shape alone; Physics.Raycast checks enabled state and layer beforehand. A hit must
    /// lie between 0 and maxDistance along the ray.
    /// </summary>
    internal abstract bool Cast(Ray ray, float maxDistance, out RaycastHit hit);
    internal override void OnAttached() => GameEngine.Current?.Colliders.Add(this);
    internal override void OnDetached() => GameEngine.Current?.Colliders.Remove(this);
}

/// <summary>Collides with the triangles of a mesh; hits report the texture coordinate.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    internal override bool Cast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var m = sharedMesh;
        if (m == null || m.triangles.Length < 3) return false;
        var pos = transform.position;
        var scale = transform.lossyScale;
        bool found = false;
        float best = maxDistance;
        // Three indices make a triangle, and an incomplete group at the end is ignored: with 7
        // indices only i = 0 and i = 3 run.
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            int ia = m.triangles[i], ib = m.triangles[i + 1], ic = m.triangles[i + 2];
            var a = pos + scale * m.vertices[ia];
            var b = pos + scale * m.vertices[ib];
            var c = pos + scale * m.vertices[ic];
            // Keeps the nearest triangle: with distances 5, 3 and 4, the 5 is taken, the 3
            // replaces it and the 4 is skipped.
            if (!Intersect(ray, a, b, c, out float t, out float u, out float v) || t > best) continue;
            best = t;
            found = true;
            var uv = Vector2.Zero;
            // Without one coordinate per vertex the hit reports (0, 0). Otherwise the corners are
            // blended by weight: u = 0.25 and v = 0.25 leave 0.5 for corner a.
            if (m.uv.Length == m.vertices.Length)
                uv = m.uv[ia] * (1 - u - v) + m.uv[ib] * u + m.uv[ic] * v;
            hit = new RaycastHit { collider = this, distance = t, point = ray.GetPoint(t), textureCoord = uv };
        }
        return found;
    }

    /// <summary>
    /// Solves origin + t * direction = a + u * e1 + v * e2 (the Möller–Trumbore method). The sign
    /// of det is not tested, so both faces of a triangle can be hit.
    /// </summary>
    static bool Intersect(Ray r, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(r.direction, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero the ray runs parallel to the triangle or the triangle has no area, and the
        // division below would blow up.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = r.origin - a;
        u = Vector3.Dot(s, p) * inv;
        // The small tolerance keeps a ray aimed at an edge shared by two triangles from slipping
        // between them through rounding.
        const float eps = 1e-6f;
        if (u < -eps || u > 1 + eps) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(r.direction, q) * inv;
        if (v < -eps || u + v > 1 + eps) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}

/// <summary>An axis-aligned box in the world, centred on the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override bool Cast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = transform.position + center;
        var half = size * transform.lossyScale * 0.5f;
        // A negative scale would swap min and max, so the half size is made positive first.
        var min = c - Vector3.Abs(half); var max = c + Vector3.Abs(half);
        // The stretch of the ray still inside the box, cut down axis by axis. Starting at 0 and
        // maxDistance excludes what lies behind the origin or too far away. From X = 0 along +X, a
        // box spanning 2 to 4 leaves 2..4, so the hit is at 2.
        float tmin = 0, tmax = maxDistance;
        for (int k = 0; k < 3; k++)
        {
            float o = k == 0 ? ray.origin.X : k == 1 ? ray.origin.Y : ray.origin.Z;
            float d = k == 0 ? ray.direction.X : k == 1 ? ray.direction.Y : ray.direction.Z;
            float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z;
            float hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of faces either stays between them or misses; dividing
            // by d is avoided.
            if (MathF.Abs(d) < 1e-12f) { if (o < lo || o > hi) return false; continue; }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // Against the axis the far face comes first: from 5 with d = -1, faces 0 and 2 give 5
            // and 3, swapped to 3 and 5.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        // An origin inside the box leaves tmin at 0, so the hit is the origin itself.
        hit = new RaycastHit { collider = this, distance = tmin, point = ray.GetPoint(tmin) };
        return true;
    }
}

public abstract class Collider2D : Component
{
    public bool enabled = true;
    public abstract bool OverlapPoint(Vector2 p);
    internal override void OnAttached() => GameEngine.Current?.Colliders2D.Add(this);
    internal override void OnDetached() => GameEngine.Current?.Colliders2D.Remove(this);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 offset;
    public Vector2 size = Vector2.One;

    public override bool OverlapPoint(Vector2 p)
    {
        var pos = transform.position; var s = transform.lossyScale;
        var c = new Vector2(pos.X, pos.Y) + offset;
        var half = new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) * 0.5f;
        // Points exactly on the border count as inside.
        return p.X >= c.X - half.X && p.X <= c.X + half.X && p.Y >= c.Y - half.Y && p.Y <= c.Y + half.Y;
    }
}

public static class Physics
{
    public const int IgnoreRaycastLayer = SceneObject.IgnoreRaycastLayer;
    /// <summary>Every layer but the one of objects that ignore ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Nearest hit along the ray; screen-space colliders under the ray's view point come first.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var engine = GameEngine.Require();
        if (ray.ScreenPoint is { } sp)
        {
            Collider? top = null;
            foreach (var c in engine.Colliders)
            {
                if (!c.IsScreenSpace || !Usable(c, layerMask)) continue;
                // The strict comparison lets the earlier listed collider win when orders are
                // equal. A screen-space collider must implement IScreenHit to be hit, as the world
                // pass below skips it.
                if (c is IScreenHit sh && sh.ContainsScreenPoint(sp) && (top == null || c.ScreenOrder > top.ScreenOrder)) top = c;
            }
            if (top != null)
            {
                hit = new RaycastHit { collider = top, distance = 0, point = ray.origin };
                return true;
            }
        }
        bool found = false;
        float best = maxDistance;
        // Looping over a copy keeps the enumeration valid if the list changes during a cast.
        foreach (var c in engine.Colliders.ToArray())
        {
            if (c.IsScreenSpace || !Usable(c, layerMask)) continue;
            // Passing best lets each shape reject anything farther than the hit so far. The
            // separate h keeps a later miss from clearing hit.
            if (c.Cast(ray, best, out var h) && h.distance <= best)
            {
                best = h.distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray, out hit, float.PositiveInfinity, DefaultRaycastLayers);

    /// <summary>
    /// The layer number picks a bit: layer 3 is tested against 1 &lt;&lt; 3 = 8.
    /// </summary>
    static bool Usable(Collider c, int mask) =>
        c.enabled && !c.IsDestroyed && c.gameObject.activeInHierarchy && (mask & (1 << c.gameObject.layer)) != 0;
}

/// <summary>Implemented by screen-space colliders.</summary>
public interface IScreenHit
{
    /// <summary>
    /// Receives Ray.ScreenPoint, and only from colliders whose IsScreenSpace is true.
    /// </summary>
    bool ContainsScreenPoint(Vector2 viewPoint);
}

public static class Physics2D
{
    /// <summary>A cast with direction (0, 0) finds a 2D collider lying under the point.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction)
    {
        var engine = GameEngine.Require();
        // The first match in list order is returned, so overlapping colliders are not ranked by
        // depth.
        foreach (var c in engine.Colliders2D)
            if (c.enabled && !c.IsDestroyed && c.gameObject.activeInHierarchy && c.gameObject.layer != SceneObject.IgnoreRaycastLayer && c.OverlapPoint(origin))
                return new RaycastHit2D { collider = c, point = origin };
        return default;
    }
}
