using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Pintaro.Tests.Support;

/// <summary>PNG files written byte by byte, in every format a reader must take, and ones that only claim a size.</summary>
public static class PngFiles
{
    /// <summary>
    /// A PNG of raw <paramref name="rows"/> (already packed at the format's bit depth), each row
    /// filtered with the next of the five filters in turn, so every filter is met, or all with
    /// <paramref name="onlyFilter"/>.
    /// </summary>
    public static byte[] Png(int w, int h, byte colourType, byte depth, byte[][] rows, byte[]? palette = null, byte[]? transparency = null,
        int? onlyFilter = null)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bpp = Math.Max(1, channels * depth / 8);
        using var raw = new MemoryStream();
        var above = new byte[rows[0].Length];
        for (int y = 0; y < h; y++)
        {
            int filter = onlyFilter ?? y % 5;
            raw.WriteByte((byte)filter);
            raw.Write(Filter(filter, rows[y], above, bpp));
            above = rows[y];
        }
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());

        var png = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth; ihdr[9] = colourType;
        Chunk(png, "IHDR", ihdr);
        if (palette != null) Chunk(png, "PLTE", palette);
        if (transparency != null) Chunk(png, "tRNS", transparency);
        // Split in two data chunks: a reader must join them.
        var data = packed.ToArray();
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static byte[] Filter(int filter, byte[] row, byte[] above, int bpp)
    {
        var o = new byte[row.Length];
        for (int x = 0; x < row.Length; x++)
        {
            int a = x >= bpp ? row[x - bpp] : 0, b = above[x], c = x >= bpp ? above[x - bpp] : 0;
            int predicted = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            o[x] = (byte)(row[x] - predicted);
        }
        return o;
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public static void Chunk(List<byte> png, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        png.AddRange(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.AddRange(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.AddRange(crc);
    }

    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>A PNG signature and header chunk announcing a picture of w x h, with no pixel data behind it.</summary>
    public static byte[] PngHeaderClaiming(int w, int h)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6;
        var png = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }
}
