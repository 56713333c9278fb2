namespace Pintaro.Engine.RaylibBackend;

/// <summary>
/// The outline picture as the board draws it: a copy with its edges softened by a small blur. The
/// outline shader draws the middle of that soft edge, so a page keeps round, even lines without
/// its pixels' steps however far it is zoomed. Only the drawing reads the copy; the game's fills
/// read the outline picture itself, and nothing of it changes.
/// </summary>
public sealed partial class RaylibBackend
{
    /// <summary>The blur's spread in outline pixels: enough to even out a page's pixel steps, little enough to keep its thinnest lines.</summary>
    internal const float OutlineSoftness = 1.6f;

    // One board is drawn at a time: the copy of its outline (none for see-through ink), and what it was made from.
    Texture2D? softenedFrom, softened;
    int softenedVersion;

    /// <summary>
    /// The softened copy of an outline of pure ink on clear ground, made again when its pixels
    /// change; null for an outline with see-through ink, which is drawn as it stands.
    /// </summary>
    GpuTexture? SoftOutline(Texture2D outline)
    {
        if (!ReferenceEquals(outline, softenedFrom) || outline.Version != softenedVersion)
        {
            if (softened != null) ReleaseTexture(softened);
            softened = IsPureInk(outline) ? Soften(outline, OutlineSoftness) : null;
            softenedFrom = outline;
            softenedVersion = outline.Version;
        }
        return softened == null ? null : Resolve(softened);
    }

    /// <summary>True when every pixel is either clear or fully opaque, as on every colouring page.</summary>
    internal static bool IsPureInk(Texture2D outline)
    {
        if (outline.format != TextureFormat.RGBA32) return false;
        var data = outline.RawData;
        for (int i = 3; i < data.Length; i += 4)
            if (data[i] != 0 && data[i] != 255) return false;
        return true;
    }

    /// <summary>
    /// A separable Gaussian blur of the picture's premultiplied colour and alpha, handed back
    /// unpremultiplied (a soft edge keeps its ink's colour). A picture of three channels is opaque
    /// everywhere and has no edge to soften.
    /// </summary>
    internal static Texture2D Soften(Texture2D outline, float sigma)
    {
        if (outline.format != TextureFormat.RGBA32) return outline;
        int w = outline.width, h = outline.height;
        int radius = Math.Max(1, (int)MathF.Ceiling(3f * sigma));
        var kernel = new float[2 * radius + 1];
        float sum = 0;
        for (int i = -radius; i <= radius; i++) sum += kernel[i + radius] = MathF.Exp(-i * i / (2f * sigma * sigma));
        for (int i = 0; i < kernel.Length; i++) kernel[i] /= sum;

        var src = outline.RawData;
        var pm = new float[w * h * 4];
        for (int p = 0; p < w * h; p++)
        {
            float a = src[4 * p + 3] / 255f;
            pm[4 * p] = src[4 * p] / 255f * a;
            pm[4 * p + 1] = src[4 * p + 1] / 255f * a;
            pm[4 * p + 2] = src[4 * p + 2] / 255f * a;
            pm[4 * p + 3] = a;
        }
        var across = new float[pm.Length];
        Pass(pm, across, w, h, kernel, radius, 4, 4 * w);
        var both = new float[pm.Length];
        Pass(across, both, h, w, kernel, radius, 4 * w, 4);

        var bytes = new byte[w * h * 4];
        for (int p = 0; p < w * h; p++)
        {
            float a = both[4 * p + 3];
            float k = a > 1e-4f ? 1f / a : 0f;
            bytes[4 * p] = ToByte(both[4 * p] * k);
            bytes[4 * p + 1] = ToByte(both[4 * p + 1] * k);
            bytes[4 * p + 2] = ToByte(both[4 * p + 2] * k);
            bytes[4 * p + 3] = ToByte(a);
        }
        var t = new Texture2D(w, h) { name = outline.name + " (soft)", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        t.LoadRawTextureData(bytes);
        t.Apply(false);
        return t;
    }

    /// <summary>
    /// One direction of the blur: <paramref name="count"/> runs of <paramref name="length"/> pixels,
    /// neighbours <paramref name="step"/> floats apart, runs <paramref name="stride"/> apart.
    /// </summary>
    static void Pass(float[] from, float[] to, int length, int count, float[] kernel, int radius, int step, int stride)
    {
        for (int run = 0; run < count; run++)
        {
            int start = run * stride;
            for (int i = 0; i < length; i++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int k = -radius; k <= radius; k++)
                {
                    int j = Math.Clamp(i + k, 0, length - 1);
                    int at = start + j * step;
                    float wk = kernel[k + radius];
                    r += from[at] * wk; g += from[at + 1] * wk; b += from[at + 2] * wk; a += from[at + 3] * wk;
                }
                int o = start + i * step;
                to[o] = r; to[o + 1] = g; to[o + 2] = b; to[o + 3] = a;
            }
        }
    }
}
