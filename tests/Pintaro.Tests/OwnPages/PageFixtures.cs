using System.Buffers.Binary;
using System.Text;
using OpenCvSharp;

namespace Pintaro.Tests.OwnPages;

/// <summary>A point a child would tap inside an area of a fixture, in the fixture's own pixels (an SVG's own units).</summary>
public readonly record struct AreaPoint(string Name, double X, double Y);

/// <summary>
/// A fixture file, the extent of its drawing (what the page maker fits into the page), the
/// points inside areas that must come out closed, and points inside areas that must stay open.
/// </summary>
public sealed record PageFixture(string Name, byte[] Bytes, Rect2d Drawing, AreaPoint[] Closed, AreaPoint[] Open)
{
    public override string ToString() => Name;
}

/// <summary>
/// Small pictures of the kinds families drop into the pages folder, drawn here so that each one
/// shows one difficulty: light falling unevenly across a photographed sheet (and the table round
/// it), lines with gaps, an SVG file, a colour photo, a broken file, a header that promises a
/// huge picture.
/// </summary>
public static class PageFixtures
{
    /// <summary>
    /// A house and a sun drawn in pencil-grey on paper, photographed under a lamp: the paper is
    /// twice as bright in one corner as in the other, with a soft shadow across it and grain.
    /// <paramref name="onTable"/> puts the sheet, a little askew, on a dark table that shows round it.
    /// </summary>
    public static PageFixture PhotographedOutline(int width = 1600, int height = 1200, bool onTable = false)
    {
        double k = width / 1600.0;
        using var reflect = new Mat(height, width, MatType.CV_32FC1, Scalar.All(onTable ? 0.3 : 0.92));
        if (onTable)
        {
            var sheet = new[] { Pt(150, 70, k), Pt(1480, 40, k), Pt(1530, 1150, k), Pt(110, 1170, k) };
            Cv2.FillPoly(reflect, new[] { sheet }, Scalar.All(0.92), LineTypes.AntiAlias);
        }
        var ink = Scalar.All(0.18);
        int t = Math.Max(2, (int)(4 * k));
        P(out var house, 420, 560, 900, 1000, k);
        Cv2.Rectangle(reflect, house, ink, t, LineTypes.AntiAlias);
        var roof = new[] { Pt(380, 560, k), Pt(660, 300, k), Pt(940, 560, k) };
        Cv2.Polylines(reflect, new[] { roof }, true, ink, t, LineTypes.AntiAlias);
        P(out var door, 600, 760, 720, 1000, k);
        Cv2.Rectangle(reflect, door, ink, t, LineTypes.AntiAlias);
        P(out var window, 760, 640, 860, 720, k);
        Cv2.Rectangle(reflect, window, ink, t, LineTypes.AntiAlias);
        Cv2.Circle(reflect, Pt(1240, 330, k), (int)(130 * k), ink, t, LineTypes.AntiAlias);

        // The lamp: bright top left, dim bottom right, and a shadow band across the middle.
        using var light = new Mat(height, width, MatType.CV_32FC1);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                double fall = 1.0 - 0.25 * (x / (double)width + y / (double)height);
                double band = 1.0 - 0.25 * Math.Exp(-Math.Pow((x - 0.6 * width + 0.3 * y) / (0.12 * width), 2));
                light.At<float>(y, x) = (float)(255 * fall * band);
            }
        using var seen = new Mat();
        Cv2.Multiply(reflect, light, seen);
        Cv2.GaussianBlur(seen, seen, new Size(0, 0), 1.2 * k);
        AddGrain(seen, 7, 1);
        var drawing = new Rect2d(380 * k - t / 2.0, 200 * k - t / 2.0, 990 * k + t, 800 * k + t);
        var areas = new[]
        {
            new AreaPoint("house", 500 * k, 900 * k), new AreaPoint("roof", 660 * k, 480 * k),
            new AreaPoint("door", 660 * k, 880 * k), new AreaPoint("window", 810 * k, 680 * k),
            new AreaPoint("sun", 1240 * k, 330 * k),
        };
        return new PageFixture(onTable ? "photographed outline on a table" : "photographed outline", Jpeg(seen, 88), drawing, areas, Array.Empty<AreaPoint>());
    }

    /// <summary>
    /// Three shapes in black felt pen whose outlines have gaps of about 5 page pixels once the
    /// drawing fills a page, a box whose lid stands 13 page pixels open, and a cup open at the top.
    /// </summary>
    public static PageFixture DrawingWithGaps(int width = 1200, int height = 900)
    {
        double k = width / 1200.0;
        using var m = new Mat(height, width, MatType.CV_8UC1, Scalar.All(255));
        int t = Math.Max(2, (int)(3 * k));
        var ink = Scalar.All(20);
        // The drawing spans about 1000 x 700 source pixels, which become about 590 x 412 on the
        // page: a gap of 9 source pixels is about 5 page pixels.
        int gap = (int)Math.Round(9 * k);
        Cv2.Ellipse(m, Pt(300, 300, k), new Size(200 * k, 200 * k), 0, 8, 118, ink, t, LineTypes.AntiAlias);
        Cv2.Ellipse(m, Pt(300, 300, k), new Size(200 * k, 200 * k), 0, 121, 238, ink, t, LineTypes.AntiAlias);
        Cv2.Ellipse(m, Pt(300, 300, k), new Size(200 * k, 200 * k), 0, 241, 365, ink, t, LineTypes.AntiAlias);
        // A square whose sides stop short of its corners.
        int x0 = (int)(560 * k), y0 = (int)(120 * k), x1 = (int)(860 * k), y1 = (int)(420 * k);
        Cv2.Line(m, new Point(x0 + gap, y0), new Point(x1, y0), ink, t, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(x1, y0 + gap), new Point(x1, y1), ink, t, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(x1 - gap, y1), new Point(x0, y1), ink, t, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(x0, y1 - gap), new Point(x0, y0), ink, t, LineTypes.AntiAlias);
        // A triangle with one side ending a gap short of the next.
        var a = Pt(300, 560, k); var b = Pt(520, 800, k); var c = Pt(100, 800, k);
        Cv2.Line(m, a, b, ink, t, LineTypes.AntiAlias);
        Cv2.Line(m, b, new Point(c.X + gap + t, c.Y), ink, t, LineTypes.AntiAlias);
        Cv2.Line(m, c, a, ink, t, LineTypes.AntiAlias);
        // A cup shape open at the top by far more than a gap.
        Cv2.Line(m, Pt(700, 560, k), Pt(700, 800, k), ink, t, LineTypes.AntiAlias);
        Cv2.Line(m, Pt(700, 800, k), Pt(1000, 800, k), ink, t, LineTypes.AntiAlias);
        Cv2.Line(m, Pt(1000, 800, k), Pt(1000, 560, k), ink, t, LineTypes.AntiAlias);
        Cv2.Line(m, Pt(700, 560, k), Pt(760, 560, k), ink, t, LineTypes.AntiAlias);
        // A box with a gap of 22 source pixels (about 13 on the page) in its lid: that is a way in.
        Cv2.Line(m, Pt(560, 450, k), Pt(600, 450, k), ink, t, LineTypes.AntiAlias);
        Cv2.Line(m, Pt(622, 450, k), Pt(660, 450, k), ink, t, LineTypes.AntiAlias);
        Cv2.Line(m, Pt(660, 450, k), Pt(660, 530, k), ink, t, LineTypes.AntiAlias);
        Cv2.Line(m, Pt(660, 530, k), Pt(560, 530, k), ink, t, LineTypes.AntiAlias);
        Cv2.Line(m, Pt(560, 530, k), Pt(560, 450, k), ink, t, LineTypes.AntiAlias);
        var drawing = new Rect2d(100 * k - t / 2.0, 100 * k - t / 2.0, 900 * k + t, 700 * k + t);
        var closed = new[]
        {
            new AreaPoint("circle", 300 * k, 300 * k), new AreaPoint("square", 710 * k, 270 * k),
            new AreaPoint("triangle", 300 * k, 720 * k),
        };
        return new PageFixture("drawing with gaps", m.ImEncode(".png"), drawing, closed, new[] { new AreaPoint("cup", 850 * k, 700 * k), new AreaPoint("box", 610 * k, 490 * k) });
    }

    /// <summary>A flower and a tent in a frame, as an SVG file of 200 x 150 units.</summary>
    public static PageFixture FlowerSvg()
    {
        var text = """
            <?xml version="1.0" encoding="UTF-8"?>
            <svg xmlns="http://www.w3.org/2000/svg" width="200" height="150" viewBox="0 0 200 150">
              <g fill="none" stroke="#000" stroke-width="1.5">
                <rect x="4" y="4" width="192" height="142" rx="10"/>
                <circle cx="70" cy="60" r="14"/>
                <circle cx="70" cy="30" r="16"/><circle cx="100" cy="60" r="16"/>
                <circle cx="70" cy="90" r="16"/><circle cx="40" cy="60" r="16"/>
                <path d="M70 106 C 72 120, 68 130, 70 146"/>
                <path d="M130 120 L150 40 L170 120 Z"/>
              </g>
            </svg>
            """;
        var areas = new[]
        {
            new AreaPoint("middle", 70, 60), new AreaPoint("top petal", 70, 22),
            new AreaPoint("tent", 150, 100),
        };
        return new PageFixture("SVG", Encoding.UTF8.GetBytes(text), new Rect2d(3.25, 3.25, 193.5, 143.5), areas, Array.Empty<AreaPoint>());
    }

    /// <summary>
    /// A colour photo: blue sky getting paler to the horizon, a sun, a red ball with its light
    /// side and shadow, and grass with a texture of blades and noise.
    /// </summary>
    public static PageFixture ColourPhoto(int width = 1200, int height = 900)
    {
        double k = width / 1200.0;
        using var m = new Mat(height, width, MatType.CV_8UC3);
        int horizon = (int)(560 * k);
        var rnd = new Random(7);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (y < horizon)
                {
                    double up = y / (double)horizon;
                    m.At<Vec3b>(y, x) = new Vec3b((byte)(235 - 25 * up), (byte)(150 + 60 * up), (byte)(70 + 110 * up));
                }
                else
                {
                    int n = rnd.Next(-28, 28);
                    m.At<Vec3b>(y, x) = new Vec3b((byte)Math.Clamp(40 + n / 2, 0, 255), (byte)Math.Clamp(150 + n, 0, 255), (byte)Math.Clamp(60 + n / 2, 0, 255));
                }
            }
        for (int i = 0; i < (int)(3000 * k * k); i++)
        {
            var p = new Point(rnd.Next(width), rnd.Next(horizon, height));
            Cv2.Line(m, p, new Point(p.X + rnd.Next(-6, 7), p.Y - rnd.Next(6, 24)), new Scalar(30, 110 + rnd.Next(60), 40), 1, LineTypes.AntiAlias);
        }
        Cv2.Circle(m, Pt(980, 160, k), (int)(80 * k), new Scalar(60, 220, 255), -1, LineTypes.AntiAlias);
        // The ball: lit from the top left.
        var centre = Pt(500, 560, k);
        int r = (int)(190 * k);
        for (int y = centre.Y - r; y <= centre.Y + r; y++)
            for (int x = centre.X - r; x <= centre.X + r; x++)
            {
                double dx = x - centre.X, dy = y - centre.Y;
                if (dx * dx + dy * dy > r * r || y < 0 || y >= height) continue;
                double lit = Math.Clamp(1.15 - Math.Sqrt(Math.Pow(dx + 0.4 * r, 2) + Math.Pow(dy + 0.4 * r, 2)) / (1.6 * r), 0.45, 1);
                m.At<Vec3b>(y, x) = new Vec3b((byte)(30 * lit), (byte)(40 * lit), (byte)(225 * lit));
            }
        using var f = new Mat();
        m.ConvertTo(f, MatType.CV_32FC3);
        AddGrain(f, 4, 3);
        return new PageFixture("colour photo", Jpeg(f, 90), new Rect2d(0, 0, width, height),
            new[] { new AreaPoint("ball", 500 * k, 560 * k), new AreaPoint("sun", 980 * k, 160 * k), new AreaPoint("sky", 200 * k, 150 * k) },
            Array.Empty<AreaPoint>());
    }

    /// <summary>A file that starts like a PNG and then holds nothing a decoder can use.</summary>
    public static byte[] BrokenPng()
    {
        var png = DrawingWithGaps(300, 225).Bytes;
        var broken = png[..Math.Min(png.Length, 120)].ToArray();
        for (int i = 60; i < broken.Length; i++) broken[i] ^= 0x5A;
        return broken;
    }

    /// <summary>A PNG header promising a picture of <paramref name="width"/> x <paramref name="height"/>, and no picture.</summary>
    public static byte[] HugeHeaderPng(int width = 9000, int height = 9000)
    {
        var bytes = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
        var ihdr = new byte[17];
        Encoding.ASCII.GetBytes("IHDR").CopyTo(ihdr, 0);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(8), height);
        ihdr[12] = 8; ihdr[13] = 2; // 8 bits, RGB
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, 13);
        bytes.AddRange(length);
        bytes.AddRange(ihdr);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(ihdr));
        bytes.AddRange(crc);
        return bytes.ToArray();
    }

    /// <summary>A JPEG whose frame header promises <paramref name="width"/> x <paramref name="height"/> pixels, and no picture.</summary>
    public static byte[] HugeHeaderJpeg(int width = 12000, int height = 600)
    {
        var b = new List<byte> { 0xFF, 0xD8 };
        b.AddRange(new byte[] { 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0 });
        b.AddRange(new byte[] { 0xFF, 0xC0, 0x00, 0x11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
            1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1 });
        b.AddRange(new byte[] { 0xFF, 0xD9 });
        return b.ToArray();
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int i = 0; i < 8; i++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    static Point Pt(double x, double y, double k) => new((int)(x * k), (int)(y * k));

    static void P(out Rect r, double x0, double y0, double x1, double y1, double k)
        => r = new Rect((int)(x0 * k), (int)(y0 * k), (int)((x1 - x0) * k), (int)((y1 - y0) * k));

    /// <summary>Adds Gaussian grain of <paramref name="sigma"/> grey levels, the same every run.</summary>
    static void AddGrain(Mat image, double sigma, int seed)
    {
        Cv2.SetTheRNG((ulong)seed);
        using var noise = new Mat(image.Size(), image.Type());
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(sigma));
        Cv2.Add(image, noise, image);
    }

    static byte[] Jpeg(Mat f, int quality)
    {
        using var eight = new Mat();
        f.ConvertTo(eight, f.Channels() == 1 ? MatType.CV_8UC1 : MatType.CV_8UC3);
        return eight.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
    }
}
