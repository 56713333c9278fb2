using System.Numerics;
using Pintaro.Engine;

namespace Pintaro;

/// <summary>The game's bundled art as every screen reads it: pictures, nine-sliced panels, the rounded font, sounds, and the ink of its lettering.</summary>
internal static class BundledArt
{
    /// <summary>The dark ink every screen writes in.</summary>
    public static readonly Color Ink = Color.FromHex("#3B3B58");

    /// <summary>The rounded font every text is written in: Latin, Greek and Cyrillic letters, for all the game's languages.</summary>
    public const string TextFont = "fonts/MPlusRounded1c-ExtraBold.ttf";

    /// <summary>The game's rounded font, when it is bundled.</summary>
    public static Font? Font()
    {
        var path = Path.Combine(ImageDownloads.AssetsRoot, TextFont);
        return File.Exists(path) ? new Font(path) : null;
    }

    public static bool Exists(string path) => File.Exists(Path.Combine(ImageDownloads.AssetsRoot, path));

    /// <summary>
    /// A bundled picture, or null when it is not there or cannot be read (said in the log, after
    /// <paramref name="who"/>, so that a broken file is found).
    /// </summary>
    public static Texture2D? Texture(string path, string who = "")
    {
        var full = Path.Combine(ImageDownloads.AssetsRoot, path);
        if (!File.Exists(full)) return null;
        try
        {
            var tex = Texture2D.Decode(File.ReadAllBytes(full), out var error);
            if (tex == null) Log.Warning($"{who}'{path}' is not a picture: {error}");
            else tex.name = Path.GetFileNameWithoutExtension(path);
            return tex;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{who}'{path}' cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A picture drawn nine-sliced, so that its round corners stay round at any size.</summary>
    public static Sprite Sliced(Texture2D tex)
        => Sprite.Whole(tex, new Vector4(MathF.Min(32f, MathF.Min(tex.width, tex.height) / 2f - 1f)));

    public static AudioClip? Sound(string path)
    {
        var full = Path.Combine(ImageDownloads.AssetsRoot, path);
        try { return File.Exists(full) ? AudioClip.Load(full) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{path}' cannot be read: {e.Message}");
            return null;
        }
    }
}
