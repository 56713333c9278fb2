using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.HouseAds;

/// <summary>
/// The look of the house ads: the bundled pictures where they are, and soft rounded shapes drawn
/// here where they are not, so an ad always has round corners and a close button that reads as one.
/// </summary>
internal sealed class HouseAdArt
{
    // Friendly colours on a calm backdrop.
    public static readonly Color Backdrop = Color.FromHex("#23264F").WithAlpha(0.88f);
    public static readonly Color Card = Color.FromHex("#FFF8EC");
    public static readonly Color Ink = BundledArt.Ink;
    public static readonly Color SoftInk = Color.FromHex("#6B6B8A");
    public static readonly Color Play = Color.FromHex("#2EC27E");
    public static readonly Color Badge = Color.FromHex("#FFD23F");
    public static readonly Color IconTile = Color.FromHex("#8FD3FF");
    public static readonly Color Shadow = new(0f, 0f, 0.1f, 0.28f);

    public readonly Font? Font;
    public readonly Sprite Frame;
    public readonly Sprite Pill;
    public readonly Sprite Circle;
    /// <summary>A plain rounded square (behind icons), always drawn here.</summary>
    public readonly Sprite Tile;
    /// <summary>The bundled badge, when there is one (it carries its own marking).</summary>
    public readonly Sprite? BadgePicture;
    /// <summary>The bundled close picture, or null when the cross is drawn here.</summary>
    public readonly Sprite? ClosePicture;
    public readonly Sprite Cross;

    public HouseAdArt()
    {
        Font = BundledArt.Font();
        Frame = SlicedOrRounded("icons/ad_frame.png", 44);
        Pill = SlicedOrRounded("icons/button.png", 62);
        Circle = Sprite.Whole(RoundedTexture(128, 64));
        Tile = RoundedSprite(128, 44);
        BadgePicture = Picture("icons/ad_badge.png");
        ClosePicture = Picture("icons/close.png");
        Cross = Sprite.Whole(CrossTexture(128, 0.30f, 0.085f));
    }

    /// <summary>A bundled picture drawn nine-sliced, or a drawn rounded square of <paramref name="radius"/> when it is missing.</summary>
    internal static Sprite SlicedOrRounded(string path, int radius) => Sliced(path) ?? RoundedSprite(128, radius);

    internal static Sprite? Sliced(string path) => Load(path) is { } tex ? BundledArt.Sliced(tex) : null;

    internal static Sprite? Picture(string path) => Load(path) is { } tex ? Sprite.Whole(tex) : null;

    static Texture2D? Load(string path) => BundledArt.Texture(path, "house ads: ");

    internal static Sprite RoundedSprite(int size, int radius) => Sprite.Whole(RoundedTexture(size, radius), new Vector4(radius + 1));

    /// <summary>A white square with round corners of <paramref name="radius"/> pixels and a soft edge.</summary>
    internal static Texture2D RoundedTexture(int size, float radius)
    {
        var tex = new Texture2D(size, size) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var data = tex.RawData;
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Signed distance to the rounded square's edge, in pixels (negative inside).
                float px = MathF.Abs(x + 0.5f - half) - (half - radius);
                float py = MathF.Abs(y + 0.5f - half) - (half - radius);
                float outside = new Vector2(MathF.Max(px, 0), MathF.Max(py, 0)).Length() + MathF.Min(MathF.Max(px, py), 0);
                float d = outside - radius;
                Put(data, (y * size + x) * 4, Math.Clamp(0.5f - d, 0f, 1f));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A white cross on clear ground: two strokes of <paramref name="thickness"/> (of the size), <paramref name="reach"/> from the centre.</summary>
    internal static Texture2D CrossTexture(int size, float reach, float thickness)
    {
        var tex = new Texture2D(size, size) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var data = tex.RawData;
        float c = size / 2f, r = reach * size, t = thickness * size / 2f;
        var a1 = new Vector2(c - r, c - r); var b1 = new Vector2(c + r, c + r);
        var a2 = new Vector2(c - r, c + r); var b2 = new Vector2(c + r, c - r);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = MathF.Min(Segment(p, a1, b1), Segment(p, a2, b2)) - t;
                Put(data, (y * size + x) * 4, Math.Clamp(0.5f - d, 0f, 1f));
            }
        tex.Apply();
        return tex;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float k = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * k);
    }

    static void Put(byte[] data, int i, float alpha)
    {
        data[i] = 255; data[i + 1] = 255; data[i + 2] = 255;
        data[i + 3] = (byte)MathF.Round(alpha * 255f);
    }
}
