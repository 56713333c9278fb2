using System.Globalization;
using Pintaro.Engine;

namespace Pintaro.Children;

/// <summary>
/// One child who colours on this computer: the big picture and the colour a child knows as their
/// own (no reading needed), and a name for the grown-ups, which may be empty. The id never
/// changes and is never given again, so the pictures kept under it stay that child's.
/// </summary>
public sealed record Child(string Id, string Picture, string Colour, string Name = "")
{
    /// <summary>The household's first child: the one every family has, who keeps the game's pictures from before there were children.</summary>
    public const string FirstId = "1";

    /// <summary>The start of every key of a child but the first: nothing the game keeps otherwise starts so.</summary>
    public const string KeyMark = StoredKeys.ChildMark;

    /// <summary>
    /// What this child's canvases, thumbnails, last pictures and album are kept under: the keys the
    /// game always used, after this. The first child has none, so the pictures painted before
    /// there were children are simply the first child's, without a file moved or renamed.
    /// </summary>
    public string KeyPrefix => Id == FirstId ? "" : KeyMark + Id + "/";

    /// <summary>The colour as the screens draw it.</summary>
    public Color Tint => ChildPictures.ColourOf(Colour);

    /// <summary>Said in the log and to the grown-ups: the name, or the picture and colour.</summary>
    public string Label => Name.Length > 0 ? Name : Colour + " " + Picture;

    /// <summary>Whether a saved entry's key is one of this child's.</summary>
    public bool Owns(string key)
        => KeyPrefix.Length > 0 ? key.StartsWith(KeyPrefix, StringComparison.Ordinal) && key.Length > KeyPrefix.Length
            : !key.StartsWith(KeyMark, StringComparison.Ordinal);

    /// <summary>The next household id after <paramref name="highest"/>.</summary>
    internal static string IdAfter(int highest) => (highest + 1).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The pictures and colours a child can be: drawn for the game, known without reading.</summary>
public static class ChildPictures
{
    /// <summary>The pictures in the order the corner offers them (files under assets/children/).</summary>
    public static readonly string[] Names =
    {
        "fox", "cat", "dog", "rabbit", "panda", "frog", "lion", "tiger", "bear", "koala", "unicorn", "monkey",
        "penguin", "owl", "butterfly", "turtle", "rocket", "star", "sun", "sunflower", "apple", "ball", "car", "strawberry",
    };

    /// <summary>Bright colours far enough apart for a small child to tell them at a glance.</summary>
    public static readonly (string name, string hex)[] Colours =
    {
        ("orange", "#FF8C42"), ("blue", "#3D9BFF"), ("green", "#2EC27E"), ("purple", "#9B6BFF"),
        ("pink", "#FF5C8A"), ("yellow", "#FFD23F"), ("red", "#E8383D"), ("teal", "#1BB8B0"),
    };

    public static bool IsPicture(string name) => Array.IndexOf(Names, name) >= 0;

    public static bool IsColour(string name) => Colours.Any(c => c.name == name);

    public static Color ColourOf(string name)
    {
        foreach (var (n, hex) in Colours) if (n == name) return Color.FromHex(hex);
        return Color.FromHex(Colours[0].hex);
    }

    /// <summary>The bundled file of a picture.</summary>
    public static string FileOf(string picture) => "children/" + picture + ".png";

    public static string NextPicture(string picture) => Names[(Array.IndexOf(Names, picture) + 1) % Names.Length];

    public static string NextColour(string colour)
    {
        int i = Array.FindIndex(Colours, c => c.name == colour);
        return Colours[(i + 1) % Colours.Length].name;
    }
}
