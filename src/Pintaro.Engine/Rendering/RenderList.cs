using System.Numerics;

namespace Pintaro.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A mesh projected to view pixels (origin bottom-left), drawn with its material.</summary>
public sealed class MeshDraw
{
    public required Vector2[] ScreenVertices;
    public required Vector2[] Uvs;
    public required int[] Triangles;
    public required Material Material;
    public int SortingOrder;
    /// <summary>The material's shader, colour and textures as they were when the frame was built: the material stays the same object while they change.</summary>
    internal Shader? MaterialShader;
    internal Color MaterialColor;
    internal TextureStamp[] MaterialTextures = [];

    /// <summary>Notes the material's state now, for comparing this frame with the next.</summary>
    internal void CaptureMaterial()
    {
        MaterialShader = Material.shader;
        MaterialColor = Material.color;
        var properties = Material.shader?.TextureProperties ?? [];
        MaterialTextures = new TextureStamp[properties.Count];
        for (int i = 0; i < properties.Count; i++) MaterialTextures[i] = TextureStamp.Of(Material.GetTexture(properties[i]));
    }

    internal bool SameAs(MeshDraw o) =>
        SortingOrder == o.SortingOrder && ReferenceEquals(Material, o.Material) && ReferenceEquals(MaterialShader, o.MaterialShader)
        && MaterialColor == o.MaterialColor && MaterialTextures.AsSpan().SequenceEqual(o.MaterialTextures)
        && ScreenVertices.AsSpan().SequenceEqual(o.ScreenVertices) && Same(Uvs, o.Uvs) && Same(Triangles, o.Triangles);

    static bool Same<T>(T[] a, T[] b) where T : IEquatable<T> => ReferenceEquals(a, b) || a.AsSpan().SequenceEqual(b);

    /// <summary>
    /// Where on the view (pixels, origin bottom-left) this draw differs from <paramref name="before"/>
    /// when only its textures' pixels changed: the changed texels carried through the mesh's mapping
    /// from texture to view. Null when anything else changed, or when the mesh does not map its
    /// texture onto the view by one affine map (then all of it counts as changed). A stroke changes
    /// a disc of the canvas; without this the whole board was drawn again for it.
    /// </summary>
    internal Rect? ChangedPixelsOnView(MeshDraw before)
    {
        if (SortingOrder != before.SortingOrder || !ReferenceEquals(Material, before.Material) || !ReferenceEquals(MaterialShader, before.MaterialShader)
            || MaterialColor != before.MaterialColor || MaterialTextures.Length != before.MaterialTextures.Length
            || !ScreenVertices.AsSpan().SequenceEqual(before.ScreenVertices) || !Same(Uvs, before.Uvs) || !Same(Triangles, before.Triangles))
            return null;
        if (TextureToView() is not { } map) return null;
        Rect? area = null;
        for (int i = 0; i < MaterialTextures.Length; i++)
        {
            var now = MaterialTextures[i];
            var then = before.MaterialTextures[i];
            if (now == then) continue;
            if (now.Texture == null || !ReferenceEquals(now.Texture, then.Texture) || now.Filter != then.Filter || now.Wrap != then.Wrap
                || now.Released != then.Released || now.Version != now.Texture.Version)
                return null;
            var texels = now.Texture.ChangedSince(then.Version);
            if (texels.IsEmpty) continue;
            float w = now.Texture.width, h = now.Texture.height;
            var r = map.Bounds(texels.X / w, texels.Y / h, texels.XMax / w, texels.YMax / h);
            area = area is { } a ? Union(a, r) : r;
        }
        return area ?? new Rect(0, 0, 0, 0);
    }

    static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.xMin, b.xMin), y0 = MathF.Min(a.yMin, b.yMin);
        return new Rect(x0, y0, MathF.Max(a.xMax, b.xMax) - x0, MathF.Max(a.yMax, b.yMax) - y0);
    }

    /// <summary>view = origin + u * alongU + v * alongV, for the texture coordinate (u, v).</summary>
    readonly record struct AffineMap(Vector2 Origin, Vector2 AlongU, Vector2 AlongV)
    {
        public Vector2 At(float u, float v) => Origin + u * AlongU + v * AlongV;

        public Rect Bounds(float u0, float v0, float u1, float v1)
        {
            Vector2 a = At(u0, v0), b = At(u1, v0), c = At(u0, v1), d = At(u1, v1);
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>The one affine map from texture coordinates to view points that every vertex follows, or null.</summary>
    AffineMap? TextureToView()
    {
        var p = ScreenVertices;
        if (Uvs.Length != p.Length || Triangles.Length < 3) return null;
        int i0 = Triangles[0], i1 = Triangles[1], i2 = Triangles[2];
        if ((uint)i0 >= (uint)p.Length || (uint)i1 >= (uint)p.Length || (uint)i2 >= (uint)p.Length) return null;
        // Solve for the map from the first triangle, then check it on every vertex.
        Vector2 du1 = Uvs[i1] - Uvs[i0], du2 = Uvs[i2] - Uvs[i0];
        Vector2 dp1 = p[i1] - p[i0], dp2 = p[i2] - p[i0];
        float det = du1.X * du2.Y - du2.X * du1.Y;
        if (MathF.Abs(det) < 1e-9f) return null;
        var alongU = (dp1 * du2.Y - dp2 * du1.Y) / det;
        var alongV = (dp2 * du1.X - dp1 * du2.X) / det;
        var map = new AffineMap(p[i0] - Uvs[i0].X * alongU - Uvs[i0].Y * alongV, alongU, alongV);
        for (int i = 0; i < p.Length; i++)
            if (Vector2.Distance(map.At(Uvs[i].X, Uvs[i].Y), p[i]) > 0.01f) return null;
        return map;
    }
}

/// <summary>What a draw shows of a texture: which one, which version of its pixels, and how it is sampled.</summary>
internal readonly record struct TextureStamp(Texture2D? Texture, int Version, FilterMode Filter, TextureWrapMode Wrap, bool Released)
{
    public static TextureStamp Of(Texture2D? t) =>
        t == null ? default : new(t, t.Version, t.filterMode, t.wrapMode, t.Released);
}

public enum OverlayKind { Image, Text, Solid }

/// <summary>One screen-space draw of the user interface, in view pixels (origin bottom-left).</summary>
public sealed class OverlayDraw
{
    public OverlayKind Kind;
    public Rect ScreenRect;
    public Color Tint = Color.white;
    public Texture2D? Texture;
    /// <summary>Texture rectangle in pixels, origin bottom-left.</summary>
    public Rect Source;
    /// <summary>Nine-slice borders in texture pixels (left, bottom, right, top) and their scale on screen.</summary>
    public Vector4 Border;
    public float BorderScale = 1f;
    public bool PreserveAspect;
    public string Text = "";
    public Font? Font;
    public float FontSize;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    /// <summary>When set, drawing is clipped to this view rectangle.</summary>
    public Rect? Clip;
    /// <summary>Corners rounded to this radius (view pixels); 0 keeps them square.</summary>
    public float CornerRadius;
    /// <summary>A rim of this width (view pixels) and colour drawn just inside the (rounded) edge; 0 draws none.</summary>
    public float RimWidth;
    public Color RimColor = Color.clear;
    /// <summary>The texture as it was when the frame was built.</summary>
    internal TextureStamp TextureState;

    internal bool SameAs(OverlayDraw o) =>
        Kind == o.Kind && ScreenRect.Equals(o.ScreenRect) && Tint == o.Tint && TextureState == o.TextureState
        && Source.Equals(o.Source) && Border == o.Border && BorderScale == o.BorderScale && PreserveAspect == o.PreserveAspect
        && Text == o.Text && ReferenceEquals(Font, o.Font) && FontSize == o.FontSize && Alignment == o.Alignment && Nullable.Equals(Clip, o.Clip)
        && CornerRadius == o.CornerRadius && RimWidth == o.RimWidth && RimColor == o.RimColor;
}

/// <summary>What one frame draws: the world meshes (by sorting order), then the user interface in order.</summary>
public sealed class RenderList
{
    public Color Background = Color.black;
    /// <summary>The bars around the view where the window is not 16:9.</summary>
    public Color Letterbox = Color.black;
    public readonly List<MeshDraw> World = new();
    public readonly List<OverlayDraw> Overlay = new();

    /// <summary>
    /// Both lists put the same pixels on the screen: the same draws in the same order, down to
    /// positions, colours, texts and the versions of the textures' pixels.
    /// </summary>
    public bool SameAs(RenderList? other) => Compare(other, null, null);

    /// <summary>
    /// The list shown before this one, when this one differs from it only in some draws (listed in
    /// <see cref="ChangedWorld"/> and <see cref="ChangedOverlay"/>, by index in both lists): a backend
    /// whose back buffer still holds that frame may redraw only where those draws were and are.
    /// Null when the whole frame is drawn anew.
    /// </summary>
    public RenderList? ChangedFrom { get; private set; }
    public IReadOnlyList<int> ChangedWorld => changedWorld;
    public IReadOnlyList<int> ChangedOverlay => changedOverlay;
    readonly List<int> changedWorld = new(), changedOverlay = new();

    /// <summary>Notes which draws differ from <paramref name="shown"/>, the frame on the screen; with none to compare against, everything does.</summary>
    internal void NoteChangesFrom(RenderList? shown)
    {
        changedWorld.Clear();
        changedOverlay.Clear();
        if (shown == null || !SameShape(shown)) { ChangedFrom = null; return; }
        Compare(shown, changedWorld, changedOverlay);
        ChangedFrom = shown;
    }

    /// <summary>The characters the fonts are rasterised with (<see cref="Font.CharactersVersion"/>) when the frame was built: a new set redraws every text.</summary>
    internal int GlyphsVersion;

    /// <summary>Lets go of the frame before once this one is drawn: it would keep that frame's textures alive.</summary>
    internal void ForgetChanges() => ChangedFrom = null;

    bool SameShape(RenderList o) =>
        Background == o.Background && Letterbox == o.Letterbox && GlyphsVersion == o.GlyphsVersion
        && World.Count == o.World.Count && Overlay.Count == o.Overlay.Count;

    /// <summary>Whether the lists are the same; when lists are given, goes on past the first difference and collects them all.</summary>
    bool Compare(RenderList? other, List<int>? world, List<int>? overlay)
    {
        if (other == null || !SameShape(other)) return false;
        bool same = true;
        for (int i = 0; i < World.Count; i++)
        {
            if (World[i].SameAs(other.World[i])) continue;
            same = false;
            if (world == null) return false;
            world.Add(i);
        }
        for (int i = 0; i < Overlay.Count; i++)
        {
            if (Overlay[i].SameAs(other.Overlay[i])) continue;
            same = false;
            if (overlay == null) return false;
            overlay.Add(i);
        }
        return same;
    }
}
