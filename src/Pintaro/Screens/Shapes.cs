using Pintaro.Engine;

namespace Pintaro.Screens;

/// <summary>Small pictures drawn in code: white with grey shading, so that a tint gives them their colour.</summary>
internal static class Shapes
{
    /// <summary>Draws a picture from a shade function over (u, v) in 0..1 (v up), 4 x 4 samples a pixel; a negative shade is outside.</summary>
    static Texture2D Draw(int w, int h, Func<float, float, float> shade)
    {
        var t = new Texture2D(w, h) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var d = t.RawData;
        const int n = 4;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cover = 0f, sum = 0f;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        float s = shade((x + (sx + 0.5f) / n) / w, (y + (sy + 0.5f) / n) / h);
                        if (s < 0f) continue;
                        cover += 1f;
                        sum += s;
                    }
                int i = 4 * (y * w + x);
                byte g = cover > 0 ? (byte)MathF.Round(255f * sum / cover) : (byte)255;
                d[i] = g; d[i + 1] = g; d[i + 2] = g;
                d[i + 3] = (byte)MathF.Round(255f * cover / (n * n));
            }
        t.Apply();
        return t;
    }

    const float Outline = 0.58f;

    /// <summary>A wax crayon: a wrapped body and a sharpened tip.</summary>
    public static Texture2D Crayon(int w, int h) => Draw(w, h, (u, v) =>
    {
        float dx = MathF.Abs(u - 0.5f);
        const float half = 0.36f, rim = 0.06f;
        if (v >= 0.02f && v <= 0.70f && dx <= half)
        {
            if (dx > half - rim || v < 0.02f + 0.025f) return Outline;
            if ((v > 0.12f && v < 0.20f) || (v > 0.54f && v < 0.62f)) return 0.74f;
            return u < 0.34f && u > 0.24f ? 1f : 0.93f;
        }
        if (v > 0.70f && v <= 0.97f)
        {
            float t = (v - 0.70f) / 0.27f;
            float hw = half - t * (half - 0.09f);
            if (dx > hw) return -1f;
            if (dx > hw - rim || v > 0.97f - 0.03f) return Outline;
            return 0.84f;
        }
        return -1f;
    });

    /// <summary>A felt marker: a round-ended body, a collar and a soft nib.</summary>
    public static Texture2D Marker(int w, int h) => Draw(w, h, (u, v) =>
    {
        float dx = MathF.Abs(u - 0.5f);
        const float rim = 0.06f;
        if (v >= 0.02f && v <= 0.64f)
        {
            const float half = 0.38f;
            // Rounded bottom corners.
            float corner = v < 0.12f ? 0.10f - MathF.Sqrt(MathF.Max(0f, 0.01f - (0.12f - v) * (0.12f - v))) : 0f;
            float hw = half - corner;
            if (dx > hw) return -1f;
            if (dx > hw - rim || v < 0.045f) return Outline;
            if (v > 0.52f) return 0.70f;
            return u < 0.30f && u > 0.20f ? 1f : 0.94f;
        }
        if (v > 0.64f && v <= 0.78f)
        {
            float t = (v - 0.64f) / 0.14f;
            float hw = 0.30f - t * 0.12f;
            if (dx > hw) return -1f;
            return dx > hw - rim ? Outline : 0.82f;
        }
        if (v > 0.78f && v <= 0.97f)
        {
            float t = (v - 0.78f) / 0.19f;
            float hw = 0.13f * MathF.Sqrt(MathF.Max(0f, 1f - t * t * t));
            if (dx > hw) return -1f;
            return dx > hw - rim * 0.8f ? Outline : 0.97f;
        }
        return -1f;
    });

    /// <summary>A round drop of paint with a rim and a shine.</summary>
    public static Texture2D Drop(int size) => Draw(size, size, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 0.47f) return -1f;
        if (r > 0.41f) return Outline;
        float sx = u - 0.36f, sy = v - 0.64f;
        if (sx * sx + sy * sy < 0.008f) return 1f;
        return 0.90f;
    });
}
