/*
 * Small value types for colours and rectangles, with clamping and blending helpers. Their fields
 * are public and can be changed in place, while the operators and helpers return new values.
 * Equality is exact, with no tolerance for rounding.
 */
using System.Numerics;

namespace Pintaro.Engine;

/// <summary>A colour of four floats in 0..1, multiplied channel by channel when tinting.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Nothing here enforces the 0..1 range; values outside it are kept as given.
    /// </summary>
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);

    /// <summary>Makes a colour from 0..255 channel values.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // "#FF8000" becomes "FF8000", read in pairs as 255, 128 and 0, with alpha 255. Fewer than
        // six digits, or a character that is not hexadecimal, throws; a lone seventh digit is
        // ignored.
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Unlike Mathf.Lerp, t is not clamped: going from 0 to 1 with t 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Compares floats exactly, so colours reached by different arithmetic may differ in the last
    /// bits and count as unequal.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>A colour of four bytes.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override string ToString() => $"({r}, {g}, {b}, {a})";
}

/// <summary>An axis-aligned rectangle; y grows upward.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMin => x;
    public float yMin => y;
    /// <summary>
    /// Derived from the origin on each read, so changing x moves the rectangle and keeps its width.
    /// </summary>
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    /// <summary>
    /// The lower edges are inside and the upper ones outside, so rectangles side by side do not
    /// both claim a shared edge: from 0 with width 10, x 0 is in and x 10 is not. A zero or
    /// negative size contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => $"Rect(x {x}, y {y}, w {width}, h {height})";
}

public static class Mathf
{
    /// <summary>
    /// The lower limit is tested first and reversed limits do not throw: Clamp(5, 10, 0) gives 10.
    /// NaN fails both tests and comes back unchanged.
    /// </summary>
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
    public static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    /// <summary>
    /// Stays between the ends: Lerp(10, 20, 1.5) gives 20, as t is cut to 1.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float Abs(float v) => MathF.Abs(v);
}
