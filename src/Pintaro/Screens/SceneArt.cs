using Pintaro.Engine;

namespace Pintaro.Screens;

/// <summary>
/// A screen's pictures and font from the bundled assets, each file read once, with plain
/// stand-ins for what is missing so that a screen still builds (and still works) without its art.
/// </summary>
internal sealed class SceneArt
{
    readonly Dictionary<string, Texture2D?> textures = new();
    readonly Dictionary<string, Sprite?> sprites = new();
    readonly string? screen;
    Sprite? disc, plain;

    public readonly Font? Font = BundledArt.Font();

    /// <param name="screen">
    /// Names the screen in the log when one of its pictures is missing. The paint screen's art is
    /// all required, so a gap there is worth a line; the main screen has optional pictures
    /// (backdrop, tab icons) and builds without its art quietly.
    /// </param>
    public SceneArt(string? screen = null) => this.screen = screen;

    /// <summary>The rounded panel, drawn nine-sliced so that its corners stay round at any size.</summary>
    public Sprite Panel => Sliced("icons/panel.png");
    public Sprite Button => Sliced("icons/button.png");

    /// <summary>The bundled picture, or null when it is not there or cannot be read.</summary>
    public Texture2D? Texture(string path)
    {
        if (textures.TryGetValue(path, out var t)) return t;
        if (BundledArt.Exists(path)) t = BundledArt.Texture(path);
        else if (screen != null) Log.Warning($"The {screen}'s picture '{path}' is missing");
        textures[path] = t;
        return t;
    }

    /// <summary>
    /// A picture that fills the screen, or nothing when it is not there. It is kept at the size of
    /// the view it is shown in, not at the size of its file: a 1920 x 1080 backdrop shown in a
    /// 1280 x 720 window would hold more than twice the pixels anyone sees, once in memory and
    /// again on the graphics device.
    /// </summary>
    public Sprite? Backdrop(string path)
    {
        var key = "backdrop:" + path;
        if (!sprites.TryGetValue(key, out var s))
            sprites[key] = s = BundledArt.Exists(path) && BundledArt.Texture(path, "", Screen.width, Screen.height) is { } tex ? Sprite.Whole(tex) : null;
        return s;
    }

    /// <summary>The picture, or nothing when it is not there.</summary>
    public Sprite? Optional(string path)
    {
        if (!sprites.TryGetValue(path, out var s)) sprites[path] = s = Texture(path) is { } tex ? Sprite.Whole(tex) : null;
        return s;
    }

    /// <summary>The picture, or a plain white disc while the art is missing.</summary>
    public Sprite Picture(string path) => Optional(path) ?? (disc ??= Sprite.Whole(Shapes.Drop(64)));

    /// <summary>The picture, or a small solid stand-in of <paramref name="standIn"/> while the art is missing.</summary>
    public Sprite Picture(string path, Color standIn)
        => Optional(path) ?? Sprite.Whole(Texture2D.Solid(8, 8, standIn));

    /// <summary>A rounded picture drawn nine-sliced, or a plain white one while the art is missing.</summary>
    public Sprite Sliced(string path)
    {
        var key = "sliced:" + path;
        if (!sprites.TryGetValue(key, out var s)) sprites[key] = s = Texture(path) is { } tex ? BundledArt.Sliced(tex) : null;
        return s ?? (plain ??= BundledArt.Sliced(Texture2D.Solid(8, 8, Color.white)));
    }
}
