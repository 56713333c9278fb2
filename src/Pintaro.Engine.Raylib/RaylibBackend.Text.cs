using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;

namespace Pintaro.Engine.RaylibBackend;

public sealed partial class RaylibBackend
{
    /// <summary>Distance between the tops of two lines, in units of the font size.</summary>
    public const float LineSpacing = Text.LineSpacing;

    /// <summary>Fonts loaded at more sizes than this drop the ones unused longest.</summary>
    const int FontCacheLimit = 48;

    // Printable ASCII, Latin-1 letters and the typographic marks that turn up in names and titles,
    // and the letters of the game's language in force; the atlases are built again when those change.
    int[] codepoints = AtlasCodepoints(Font.Characters);
    int codepointsVersion = Font.CharactersVersion;

    internal static int[] AtlasCodepoints(IEnumerable<int> extra)
    {
        var list = new SortedSet<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 }) list.Add(c);
        foreach (var c in extra) list.Add(c);
        return list.ToArray();
    }

    sealed class LoadedFont
    {
        public RFont Font;
        public long LastUsed;
    }

    readonly Dictionary<(string path, int size), LoadedFont> fonts = new();
    readonly HashSet<string> badFontPaths = new();
    long fontUse;

    readonly record struct TextFont(RFont Font, float Spacing);

    /// <summary>The font to draw <paramref name="font"/> at a pixel size: the game's default font when none is named, raylib's own as a last resort.</summary>
    TextFont FontFor(Font? font, float sizePixels)
    {
        int size = Math.Max(1, (int)MathF.Round(sizePixels));
        if (codepointsVersion != Font.CharactersVersion && !disposed)
        {
            if (inFrame) Rlgl.DrawRenderBatchActive();
            UnloadFonts();
            codepoints = AtlasCodepoints(Font.Characters);
            codepointsVersion = Font.CharactersVersion;
        }
        if (!disposed)
        {
            // On a scaled screen the glyphs are rasterised at the screen's own pixels and drawn at the
            // window's size, so that each texel lands on one pixel instead of being stretched.
            int raster = Math.Max(1, (int)MathF.Round(size * PixelScale));
            if (TryFont(font?.path, raster, out var f)) return new TextFont(f, 0);
            if (TryFont(DefaultFontPath, raster, out f)) return new TextFont(f, 0);
        }
        // raylib's built-in font is drawn with its own letter spacing of a tenth of the size.
        return new TextFont(RL.GetFontDefault(), size / 10f);
    }

    bool TryFont(string? path, int size, out RFont font)
    {
        font = default;
        if (string.IsNullOrEmpty(path) || badFontPaths.Contains(path)) return false;
        if (fonts.TryGetValue((path, size), out var loaded))
        {
            loaded.LastUsed = ++fontUse;
            font = loaded.Font;
            return true;
        }
        if (!File.Exists(path))
        {
            badFontPaths.Add(path);
            Log.Warning($"font '{path}' was not found; text falls back to the default font");
            return false;
        }
        var f = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (!RL.IsFontValid(f) || f.Texture.Id == RL.GetFontDefault().Texture.Id)
        {
            badFontPaths.Add(path);
            Log.Warning($"font '{path}' could not be loaded; text falls back to the default font");
            return false;
        }
        // Text is drawn at the size it was rasterised at; bilinear keeps fractional positions smooth.
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        if (fonts.Count >= FontCacheLimit) EvictOldestFont();
        fonts[(path, size)] = new LoadedFont { Font = f, LastUsed = ++fontUse };
        font = f;
        return true;
    }

    void EvictOldestFont()
    {
        var oldest = fonts.MinBy(kv => kv.Value.LastUsed);
        if (inFrame) Rlgl.DrawRenderBatchActive();
        RL.UnloadFont(oldest.Value.Font);
        fonts.Remove(oldest.Key);
    }

    void UnloadFonts()
    {
        foreach (var f in fonts.Values) RL.UnloadFont(f.Font);
        fonts.Clear();
    }

    public Vector2 MeasureText(Font? font, string text, float sizePixels)
    {
        if (string.IsNullOrEmpty(text) || sizePixels <= 0) return new Vector2(0, sizePixels > 0 ? sizePixels : 0);
        // With the window closed no font can be asked; keep to the same rough estimate as without a window.
        if (disposed) return new Vector2(text.Length * sizePixels * 0.5f, sizePixels);
        // Measured at the whole-pixel size the text is drawn at.
        float size = Math.Max(1, MathF.Round(sizePixels));
        var f = FontFor(font, size);
        var lines = text.Replace("\r", "").Split('\n');
        float w = 0;
        foreach (var line in lines) w = Math.Max(w, LineWidth(f, line, size));
        return new Vector2(w, BlockHeight(lines.Length, size));
    }

    static float BlockHeight(int lines, float size) => lines <= 0 ? 0 : size + (lines - 1) * size * LineSpacing;

    static float LineWidth(TextFont f, string line, float size) =>
        line.Length == 0 ? 0 : RL.MeasureTextEx(f.Font, line, size, f.Spacing).X;

    void DrawText(OverlayDraw d, ViewRect view)
    {
        if (string.IsNullOrEmpty(d.Text) || d.FontSize <= 0) return;
        float size = MathF.Round(d.FontSize);
        if (size < 1) size = 1;
        var f = FontFor(d.Font, size);
        var r = d.ScreenRect;
        var lines = WrapLines(f, d.Text, size, r.width);
        float blockH = BlockHeight(lines.Count, size);
        int a = (int)d.Alignment;
        int column = a % 3, row = a / 3; // 0 left/upper, 1 centre/middle, 2 right/lower
        float top = row switch
        {
            0 => r.yMax,
            1 => r.y + (r.height + blockH) / 2,
            _ => r.y + blockH,
        };
        var color = ToRl(d.Tint);
        float windowTop = view.WindowY(top);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float w = LineWidth(f, line, size);
            float x = column switch
            {
                0 => r.x,
                1 => r.x + (r.width - w) / 2,
                _ => r.xMax - w,
            };
            // Whole pixels keep the glyphs as sharp as they were rasterised.
            var pos = new Vector2(MathF.Round(view.WindowX(x)), MathF.Round(windowTop + i * size * LineSpacing));
            RL.DrawTextEx(f.Font, line, pos, size, f.Spacing, color);
        }
    }

    /// <summary>The text's lines, with lines wider than the rectangle broken between words.</summary>
    static List<string> WrapLines(TextFont f, string text, float size, float maxWidth)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (maxWidth <= 0 || LineWidth(f, paragraph, size) <= maxWidth) { result.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && LineWidth(f, candidate, size) > maxWidth)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result;
    }
}
