namespace Pintaro.Engine;

/// <summary>
/// A rectangle of whole pixels of a texture or a canvas, origin bottom-left (row 0 is the bottom
/// row, as in the pixel buffers). An empty rectangle (no width or no height) means "nothing".
/// </summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public static readonly PixelRect Empty = default;

    public bool IsEmpty => Width <= 0 || Height <= 0;
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The rectangle from (x0, y0) up to but not including (x1, y1).</summary>
    public static PixelRect FromEdges(int x0, int y0, int x1, int y1)
        => x1 <= x0 || y1 <= y0 ? Empty : new PixelRect(x0, y0, x1 - x0, y1 - y0);

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public PixelRect Union(PixelRect o)
    {
        if (o.IsEmpty) return this;
        if (IsEmpty) return o;
        return FromEdges(Math.Min(X, o.X), Math.Min(Y, o.Y), Math.Max(XMax, o.XMax), Math.Max(YMax, o.YMax));
    }

    /// <summary>The part inside a picture of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public PixelRect ClippedTo(int width, int height)
        => IsEmpty ? Empty : FromEdges(Math.Max(X, 0), Math.Max(Y, 0), Math.Min(XMax, width), Math.Min(YMax, height));

    public bool Covers(int width, int height) => X <= 0 && Y <= 0 && XMax >= width && YMax >= height;

    public override string ToString() => IsEmpty ? "PixelRect(empty)" : $"PixelRect(x {X}, y {Y}, w {Width}, h {Height})";
}
