namespace Pintaro.Engine;

/// <summary>
/// The game's view: the largest 16:9 rectangle that fits the window, centred. Screen coordinates
/// are pixels of this view with the origin at its bottom-left corner.
/// </summary>
public static class Screen
{
    public const float Aspect = 16f / 9f;
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static int windowWidth { get; private set; } = 1280;
    public static int windowHeight { get; private set; } = 720;
    /// <summary>Left and top offsets of the view inside the window, in window pixels.</summary>
    public static int offsetX { get; private set; }
    public static int offsetY { get; private set; }

    internal static void Reset() => Update(1280, 720);

    public static (int x, int y, int w, int h) Fit(int windowW, int windowH)
    {
        windowW = Math.Max(1, windowW);
        windowH = Math.Max(1, windowH);
        int w = windowW, h = (int)MathF.Round(windowW / Aspect);
        if (h > windowH) { h = windowH; w = (int)MathF.Round(windowH * Aspect); }
        return ((windowW - w) / 2, (windowH - h) / 2, Math.Max(1, w), Math.Max(1, h));
    }

    internal static void Update(int windowW, int windowH)
    {
        var (x, y, w, h) = Fit(windowW, windowH);
        windowWidth = windowW; windowHeight = windowH;
        offsetX = x; offsetY = y; width = w; height = h;
    }

    /// <summary>Window pixel (origin top-left) to a view point (origin bottom-left).</summary>
    public static System.Numerics.Vector2 FromWindow(float wx, float wy) => new(wx - offsetX, height - (wy - offsetY));
}
