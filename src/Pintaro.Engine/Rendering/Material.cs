using System.Numerics;

namespace Pintaro.Engine;

/// <summary>
/// A named shader with the texture properties it reads. The backend knows how to draw each
/// shader: "Unlit/Texture" draws _MainTex; "Pintaro/CanvasWithOutline" draws _MainTex with the
/// outline picture from _MaskTex over it, or, when _SoftMaskTex holds a softened copy of the
/// outline, the middle of that copy's soft edge (a smooth line however far it is zoomed).
/// </summary>
public sealed class Shader
{
    public readonly string name;
    public readonly IReadOnlyList<string> TextureProperties;

    /// <summary>A property the shader reads only while another one is empty: (read, unless this is set).</summary>
    readonly (string property, string unless)? standIn;

    Shader(string name, params string[] properties) { this.name = name; TextureProperties = properties; }

    Shader(string name, (string property, string unless) standIn, params string[] properties) : this(name, properties) => this.standIn = standIn;

    public static readonly Shader Unlit = new("Unlit/Texture", "_MainTex");
    /// <summary>The outline is read from its softened copy when there is one, so the picture itself need not go to the device.</summary>
    public static readonly Shader CanvasWithOutline = new("Pintaro/CanvasWithOutline", ("_MaskTex", "_SoftMaskTex"), "_MainTex", "_MaskTex", "_SoftMaskTex");

    /// <summary>Whether drawing <paramref name="material"/> reads <paramref name="property"/>.</summary>
    public bool Reads(Material material, string property)
        => standIn is not { } s || s.property != property || material.GetTexture(s.unless) == null;
    public static readonly Shader Color = new("Unlit/Color");

    public static Shader? Find(string name) => name switch
    {
        "Unlit/Texture" => Unlit,
        "Pintaro/CanvasWithOutline" => CanvasWithOutline,
        "Unlit/Color" => Color,
        _ => null,
    };
}

public sealed class Material
{
    public string name = "";
    public Shader shader;
    public Color color = Color.white;
    readonly Dictionary<string, Texture2D?> textures = new();

    public Material(Shader shader) { this.shader = shader; }

    public bool HasProperty(string property) => shader.TextureProperties.Contains(property);

    public void SetTexture(string property, Texture2D? tex)
    {
        textures[property] = tex;
    }

    public Texture2D? GetTexture(string property) => textures.TryGetValue(property, out var t) ? t : null;

    public Texture2D? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }
}

public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector4[] tangents = Array.Empty<Vector4>();

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        triangles = Array.Empty<int>();
        normals = Array.Empty<Vector3>();
        tangents = Array.Empty<Vector4>();
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.Zero;
        normals = n;
    }
}

public sealed class MeshFilter : Component
{
    public Mesh? mesh;
}

public sealed class MeshRenderer : Component
{
    public Material? material;
    public int sortingOrder;
    public bool enabled = true;
}

/// <summary>A TTF font; the backend loads it at the sizes it is drawn at.</summary>
public sealed class Font
{
    public readonly string path;
    public readonly string name;
    public Font(string path) { this.path = path; name = Path.GetFileNameWithoutExtension(path); }

    /// <summary>
    /// The characters text will be written with beyond printable ASCII and Latin-1 (the game's
    /// language in force): a backend that rasterises glyphs ahead builds them from these, so that
    /// no letter shows as a box. <see cref="CharactersVersion"/> counts the changes.
    /// </summary>
    public static IReadOnlyList<int> Characters { get; private set; } = [];
    public static int CharactersVersion { get; private set; }

    public static void UseCharacters(IEnumerable<char> text)
    {
        var set = text.Where(c => c > 0xFF && !char.IsSurrogate(c)).Select(c => (int)c).Distinct().Order().ToArray();
        if (set.SequenceEqual(Characters)) return;
        Characters = set;
        CharactersVersion++;
    }
}
