using System.Runtime.InteropServices;
using Pintaro.Engine;

namespace Pintaro.Paint;

/// <summary>
/// The outline picture as the board draws it: a copy with its edges softened by a small blur. The
/// board's outline shader draws the middle of that soft edge, so a page keeps round, even lines
/// without its pixels' steps however far it is zoomed. Only the drawing reads the copy; the fills
/// read the outline picture itself, and nothing of it changes. A page whose ink is see-through in
/// places has no copy and is drawn as it stands.
/// </summary>
public static class OutlineLook
{
    /// <summary>The blur's spread in outline pixels: enough to even out a page's pixel steps, little enough to keep its thinnest lines.</summary>
    public const float Softness = 1.6f;

    /// <summary>The board material's property that takes the softened copy (the shader then draws the middle of its edge).</summary>
    public const string Property = "_SoftMaskTex";

    /// <summary>The copy to draw <paramref name="outline"/> with, or null when it is drawn as it stands.</summary>
    public static Texture2D? For(Texture2D outline) => IsPureInk(outline) ? Soften(outline, Softness) : null;

    /// <summary>
    /// Makes the look of the board's outline off the main thread (a 1024 x 576 page takes about
    /// 20 ms, which the opening frame need not wait for) and binds it to <paramref name="material"/>
    /// on the main thread; until then the outline is drawn as it stands.
    /// </summary>
    public static void BindSoon(Material material, Texture2D outline)
    {
        var engine = GameEngine.Current;
        if (engine == null) return;
        Task.Run(() =>
        {
            Texture2D? look;
            try { look = For(outline); }
            catch (Exception e)
            {
                Log.Warning($"the outline's soft look could not be made, it is drawn as it stands: {e.Message}");
                return;
            }
            if (look == null) return;
            engine.Post(() =>
            {
                // A page opened since, or the screen gone: this look is not wanted any more.
                if (!ReferenceEquals(material.GetTexture("_MaskTex"), outline)) return;
                // Only the device reads the copy: its 2.25 MiB on the CPU go once it is there.
                look.Apply(false, makeNoLongerReadable: true);
                material.SetTexture(Property, look);
                // The board draws the copy from now on; the picture's own device copy only took room.
                outline.FreeDeviceCopy();
            });
        });
    }

    /// <summary>True when every pixel is either clear or fully opaque, as on every colouring page.</summary>
    public static bool IsPureInk(Texture2D outline)
    {
        if (outline.format != TextureFormat.RGBA32) return false;
        var data = outline.RawData;
        for (int i = 3; i < data.Length; i += 4)
            if (data[i] != 0 && data[i] != 255) return false;
        return true;
    }

    /// <summary>
    /// A separable Gaussian blur of the picture, handed back with straight (not premultiplied)
    /// colour, so a soft edge keeps its ink's colour. Ink of one colour (every page) has only its
    /// alpha blurred: a quarter of the work of blurring the premultiplied colour too, which a
    /// picture of several inks needs. A picture of three channels is opaque everywhere and has no
    /// edge to soften.
    /// </summary>
    public static unsafe Texture2D Soften(Texture2D outline, float sigma)
    {
        if (outline.format != TextureFormat.RGBA32) return outline;
        int w = outline.width, h = outline.height, n = w * h;
        int radius = Math.Max(1, (int)MathF.Ceiling(3f * sigma));
        var kernel = new float[2 * radius + 1];
        float sum = 0;
        for (int i = -radius; i <= radius; i++) sum += kernel[i + radius] = MathF.Exp(-i * i / (2f * sigma * sigma));
        for (int i = 0; i < kernel.Length; i++) kernel[i] /= sum;

        var src = outline.RawData;
        var ink = OneInk(src);
        int channels = ink != null ? 1 : 4;
        // The two float layers (2.25 MiB each for a one-ink page) are scratch for a moment: taken
        // from the C heap and handed back at once, they do not stay in the process as garbage
        // that a screen at rest never collects.
        nuint floats = (nuint)n * (nuint)channels;
        float* layerPtr = (float*)NativeMemory.Alloc(floats, sizeof(float));
        float* acrossPtr = (float*)NativeMemory.Alloc(floats, sizeof(float));
        var bytes = new byte[n * 4];
        try
        {
            var layer = new Span<float>(layerPtr, (int)floats);
            var across = new Span<float>(acrossPtr, (int)floats);
            for (int p = 0; p < n; p++)
            {
                float a = src[4 * p + 3] / 255f;
                if (channels == 1) { layer[p] = a; continue; }
                layer[4 * p] = src[4 * p] / 255f * a;
                layer[4 * p + 1] = src[4 * p + 1] / 255f * a;
                layer[4 * p + 2] = src[4 * p + 2] / 255f * a;
                layer[4 * p + 3] = a;
            }
            Pass(layer, across, w, h, kernel, radius, channels, channels * w, channels);
            Pass(across, layer, h, w, kernel, radius, channels * w, channels, channels);

            for (int p = 0; p < n; p++)
            {
                if (ink is { } c)
                {
                    bytes[4 * p] = c.r; bytes[4 * p + 1] = c.g; bytes[4 * p + 2] = c.b;
                    bytes[4 * p + 3] = ToByte(layer[p]);
                    continue;
                }
                float a = layer[4 * p + 3];
                float k = a > 1e-4f ? 1f / a : 0f;
                bytes[4 * p] = ToByte(layer[4 * p] * k);
                bytes[4 * p + 1] = ToByte(layer[4 * p + 1] * k);
                bytes[4 * p + 2] = ToByte(layer[4 * p + 2] * k);
                bytes[4 * p + 3] = ToByte(a);
            }
        }
        finally
        {
            NativeMemory.Free(layerPtr);
            NativeMemory.Free(acrossPtr);
        }
        var t = Texture2D.Around(w, h, bytes);
        t.name = outline.name + " (soft)";
        t.filterMode = FilterMode.Bilinear;
        t.wrapMode = TextureWrapMode.Clamp;
        return t;
    }

    /// <summary>The one colour of every pixel that is not clear, or null when there are several (or none).</summary>
    static Color32? OneInk(byte[] rgba)
    {
        Color32? ink = null;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i + 3] == 0) continue;
            var c = new Color32(rgba[i], rgba[i + 1], rgba[i + 2], 255);
            if (ink == null) ink = c;
            else if (ink.Value.r != c.r || ink.Value.g != c.g || ink.Value.b != c.b) return null;
        }
        return ink;
    }

    /// <summary>
    /// One direction of the blur: <paramref name="count"/> runs of <paramref name="length"/> pixels
    /// of <paramref name="channels"/> floats, neighbours <paramref name="step"/> floats apart, runs
    /// <paramref name="stride"/> apart.
    /// </summary>
    static void Pass(ReadOnlySpan<float> from, Span<float> to, int length, int count, float[] kernel, int radius, int step, int stride, int channels)
    {
        for (int run = 0; run < count; run++)
        {
            int start = run * stride;
            for (int i = 0; i < length; i++)
            {
                int o = start + i * step;
                for (int ch = 0; ch < channels; ch++)
                {
                    float v = 0;
                    for (int k = -radius; k <= radius; k++)
                        v += from[start + Math.Clamp(i + k, 0, length - 1) * step + ch] * kernel[k + radius];
                    to[o + ch] = v;
                }
            }
        }
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f);
}
