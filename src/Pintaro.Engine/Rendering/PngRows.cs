using System.Buffers.Binary;
using System.IO.Compression;

namespace Pintaro.Engine;

/// <summary>
/// Reads a non-interlaced PNG one row at a time, straight from its compressed data, and hands
/// each row on as RGBA bytes. Only two rows are ever held, so the picture's pixels are written
/// once, into the buffer that keeps them, however large the file says it is. Every colour type
/// and bit depth of the format is read; sixteen-bit channels keep their high byte.
/// </summary>
internal static class PngRows
{
    /// <summary>Sends every row of <paramref name="png"/> to <paramref name="sink"/>; null when it worked, else what is wrong.</summary>
    public static string? Read(byte[] png, PictureHeader header, RowShrinker sink)
    {
        if (header.Interlaced) return "interlaced PNG pictures are read whole";
        int width = header.Width;
        byte depth = 0, colourType = 0;
        byte[]? palette = null, transparency = null;
        var data = new List<(int offset, int length)>();

        int i = 8;
        while (i + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(i));
            if (length < 0 || i + 12L + length > png.Length) return "a chunk runs past the end of the file";
            var type = png.AsSpan(i + 4, 4);
            var body = png.AsSpan(i + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                depth = body[8];
                colourType = body[9];
                if (body[10] != 0 || body[11] != 0) return "it uses an unknown compression or filter method";
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) data.Add((i + 8, length));
            else if (type.SequenceEqual("IEND"u8)) break;
            i += 12 + length;
        }
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colourType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (channels == 0 || !depthFits) return $"colour type {colourType} with {depth} bits is not a PNG format";
        if (colourType == 3 && (palette == null || palette.Length < 3)) return "a palette picture has no palette";
        if (data.Count == 0) return "it has no picture data";

        int bitsPerPixel = channels * depth;
        int rowBytes = (int)(((long)width * bitsPerPixel + 7) / 8);
        int step = Math.Max(1, bitsPerPixel / 8);
        // Each line is its filter byte and then the row.
        var previous = new byte[rowBytes + 1];
        var current = new byte[rowBytes + 1];
        var rgba = new byte[width * 4];
        var converter = new RowConverter(colourType, depth, palette, transparency);

        using var inflater = new ZLibStream(Compressed(png, data), CompressionMode.Decompress);
        try
        {
            for (int y = 0; y < header.Height; y++)
            {
                if (!ReadAll(inflater, current)) return $"the picture data ends after {y} of {header.Height} rows";
                if (!Unfilter(current[0], current.AsSpan(1), previous.AsSpan(1), step)) return $"row {y} has an unknown filter {current[0]}";
                converter.ToRgba(current.AsSpan(1), rgba, width);
                sink.Add(rgba);
                (previous, current) = (current, previous);
            }
        }
        catch (InvalidDataException e)
        {
            return $"the compressed picture data is damaged ({e.Message})";
        }
        return null;
    }

    /// <summary>
    /// The compressed picture data: read where it lies when it is one chunk, as it mostly is;
    /// several are joined first (compressed bytes, a small fraction of the pixels).
    /// </summary>
    static Stream Compressed(byte[] png, List<(int offset, int length)> data)
    {
        if (data.Count == 1) return new MemoryStream(png, data[0].offset, data[0].length, writable: false);
        var joined = new MemoryStream(data.Sum(d => d.length));
        foreach (var (offset, length) in data) joined.Write(png, offset, length);
        joined.Position = 0;
        return joined;
    }

    static bool ReadAll(Stream s, byte[] into)
    {
        int done = 0;
        while (done < into.Length)
        {
            int n = s.Read(into, done, into.Length - done);
            if (n == 0) return false;
            done += n;
        }
        return true;
    }

    static bool Unfilter(int filter, Span<byte> row, ReadOnlySpan<byte> above, int step)
    {
        int n = row.Length;
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (int x = step; x < n; x++) row[x] += row[x - step];
                return true;
            case 2:
                for (int x = 0; x < n; x++) row[x] += above[x];
                return true;
            case 3:
                for (int x = 0; x < n; x++) row[x] += (byte)(((x >= step ? row[x - step] : 0) + above[x]) >> 1);
                return true;
            case 4:
                for (int x = 0; x < n; x++)
                {
                    int a = x >= step ? row[x - step] : 0, b = above[x], c = x >= step ? above[x - step] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[x] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>One row of any PNG format to RGBA bytes, with the transparency chunk applied.</summary>
    sealed class RowConverter(byte colourType, byte depth, byte[]? palette, byte[]? transparency)
    {
        // The one colour (grey or RGB) that a transparency chunk makes see-through, at the file's depth.
        readonly int keyGrey = colourType == 0 && transparency is { Length: >= 2 } ? BinaryPrimitives.ReadUInt16BigEndian(transparency) : -1;
        readonly (int r, int g, int b)? keyRgb = colourType == 2 && transparency is { Length: >= 6 }
            ? (BinaryPrimitives.ReadUInt16BigEndian(transparency), BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2)), BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4)))
            : null;

        public void ToRgba(ReadOnlySpan<byte> row, byte[] rgba, int width)
        {
            switch (colourType)
            {
                case 6 when depth == 8:
                    row[..(width * 4)].CopyTo(rgba);
                    return;
                case 6:
                    for (int x = 0; x < width; x++)
                        for (int c = 0; c < 4; c++) rgba[x * 4 + c] = row[x * 8 + c * 2];
                    return;
                case 2:
                    for (int x = 0; x < width; x++)
                    {
                        int r, g, b;
                        if (depth == 8) { r = row[x * 3]; g = row[x * 3 + 1]; b = row[x * 3 + 2]; }
                        else { r = Wide(row, x * 6); g = Wide(row, x * 6 + 2); b = Wide(row, x * 6 + 4); }
                        bool clear = keyRgb is { } k && k.r == r && k.g == g && k.b == b;
                        Put(rgba, x, depth == 8 ? r : r >> 8, depth == 8 ? g : g >> 8, depth == 8 ? b : b >> 8, clear ? 0 : 255);
                    }
                    return;
                case 4:
                    for (int x = 0; x < width; x++)
                    {
                        int v = depth == 8 ? row[x * 2] : row[x * 4], a = depth == 8 ? row[x * 2 + 1] : row[x * 4 + 2];
                        Put(rgba, x, v, v, v, a);
                    }
                    return;
                case 0:
                    for (int x = 0; x < width; x++)
                    {
                        int raw = Sample(row, x, depth);
                        int v = depth == 16 ? raw >> 8 : raw * 255 / ((1 << depth) - 1);
                        Put(rgba, x, v, v, v, raw == keyGrey ? 0 : 255);
                    }
                    return;
                default: // palette
                    var p = palette!;
                    for (int x = 0; x < width; x++)
                    {
                        int index = Sample(row, x, depth);
                        int a = transparency != null && index < transparency.Length ? transparency[index] : 255;
                        // An index past the palette's end reads as black, as other readers do.
                        if (index * 3 + 2 < p.Length) Put(rgba, x, p[index * 3], p[index * 3 + 1], p[index * 3 + 2], a);
                        else Put(rgba, x, 0, 0, 0, a);
                    }
                    return;
            }
        }

        static int Wide(ReadOnlySpan<byte> row, int i) => (row[i] << 8) | row[i + 1];

        /// <summary>Sample <paramref name="x"/> of a one-channel row of <paramref name="depth"/> bits.</summary>
        static int Sample(ReadOnlySpan<byte> row, int x, int depth)
        {
            if (depth == 8) return row[x];
            if (depth == 16) return Wide(row, x * 2);
            int perByte = 8 / depth, shift = 8 - depth * (x % perByte + 1);
            return (row[x / perByte] >> shift) & ((1 << depth) - 1);
        }

        static void Put(byte[] rgba, int x, int r, int g, int b, int a)
        {
            rgba[x * 4] = (byte)r; rgba[x * 4 + 1] = (byte)g; rgba[x * 4 + 2] = (byte)b; rgba[x * 4 + 3] = (byte)a;
        }
    }
}
