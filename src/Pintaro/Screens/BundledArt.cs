using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Screens;

/// <summary>
/// The game's bundled art as every screen reads it: pictures, nine-sliced panels, the rounded font,
/// sounds, and the ink of its lettering. Each file is decoded once per run and its texture or
/// sound kept across screens, so going home and back costs no decoding (a texture's pixels are
/// kept packed while the device has them, and sent again when a screen draws them after they
/// left the device); a file that changes on disk is read again.
/// </summary>
internal static class BundledArt
{
    /// <summary>The dark ink every screen writes in.</summary>
    public static readonly Color Ink = Color.FromHex("#3B3B58");

    /// <summary>The rounded font every text is written in: Latin, Greek and Cyrillic letters, for all the game's languages.</summary>
    public const string TextFont = "fonts/MPlusRounded1c-ExtraBold.ttf";

    static readonly object Gate = new();
    static readonly Dictionary<string, (DateTime written, long length, int maxWidth, int maxHeight, object? art)> Loaded = new(StringComparer.Ordinal);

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
    /// <param name="maxWidth">With <paramref name="maxHeight"/>, the largest size the picture is shown at (0: its own); it is shrunk to it as it is decoded.</param>
    public static Texture2D? Texture(string path, string who = "", int maxWidth = 0, int maxHeight = 0)
        => Cached(path, maxWidth, maxHeight, full =>
        {
            var tex = ImageCodec.Decode(File.ReadAllBytes(full), maxWidth, maxHeight, out var error);
            if (tex == null) { Log.Warning($"{who}'{path}' is not a picture: {error}"); return null; }
            tex.name = Path.GetFileNameWithoutExtension(path);
            tex.keepAcrossScenes = true;
            // Once the device has the pixels the game keeps them packed, not whole.
            tex.KeepPixelsPacked();
            return tex;
        }, who) as Texture2D;

    public static AudioClip? Sound(string path)
        => Cached(path, 0, 0, full =>
        {
            var clip = AudioClip.Load(full);
            clip.keepAcrossScenes = true;
            return clip;
        }, "") as AudioClip;

    /// <summary>
    /// The art made from the bundled file <paramref name="path"/>, made again only when the file
    /// has changed since or it is wanted at another size (the one made before is then let go).
    /// </summary>
    static object? Cached(string path, int maxWidth, int maxHeight, Func<string, object?> make, string who)
    {
        var full = Path.GetFullPath(Path.Combine(ImageDownloads.AssetsRoot, path));
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists) return null;
            lock (Gate)
            {
                if (Loaded.TryGetValue(full, out var known))
                {
                    if (known.written == info.LastWriteTimeUtc && known.length == info.Length && known.maxWidth == maxWidth && known.maxHeight == maxHeight)
                        return known.art;
                    (known.art as Texture2D)?.Release();
                }
                var art = make(full);
                Loaded[full] = (info.LastWriteTimeUtc, info.Length, maxWidth, maxHeight, art);
                return art;
            }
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
}
