/*
 * Reads just enough of a TrueType file to tell which characters it can draw. Characters finds the
 * character map through the table directory, then hands each Unicode subtable to the reader for
 * its format, and all of them add to one set. Offsets are absolute positions in the byte array.
 */
using System.Buffers.Binary;

namespace Pintaro.Tests.Languages;

/// <summary>The characters a TrueType font has a glyph for, read from its character map (formats 4 and 12).</summary>
static class FontCoverage
{
    public static HashSet<int> Characters(string ttfPath)
    {
        var b = File.ReadAllBytes(ttfPath);
        int tables = U16(b, 4), cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // The directory follows a 12-byte header in records of 16 bytes: the tag comes first
            // and the table's offset 8 bytes in.
            int r = 12 + i * 16;
            if (b[r] == 'c' && b[r + 1] == 'm' && b[r + 2] == 'a' && b[r + 3] == 'p') cmap = (int)U32(b, r + 8);
        }
        if (cmap < 0) throw new InvalidDataException($"{ttfPath} has no character map");
        var found = new HashSet<int>();
        int subtables = U16(b, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(b, cmap + 4 + i * 8), encoding = U16(b, cmap + 6 + i * 8);
            int at = cmap + (int)U32(b, cmap + 8 + i * 8);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            switch (U16(b, at))
            {
                case 4: Format4(b, at, found); break;
                case 12: Format12(b, at, found); break;
            }
        }
        return found;
    }

    static void Format4(byte[] b, int at, HashSet<int> found)
    {
        int segments = U16(b, at + 6) / 2;
        // The extra 2 skips a padding word between the end codes and the start codes.
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(b, ends + 2 * s), start = U16(b, starts + 2 * s);
            int delta = (short)U16(b, deltas + 2 * s), rangeOffset = U16(b, ranges + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                // Without a range offset the glyph is the code plus the delta, modulo 65536: 65
                // with a delta of -29 gives 36. Otherwise the offset counts from its own position
                // in the file. Glyph 0 means the character is missing.
                int glyph = rangeOffset == 0 ? (c + delta) & 0xFFFF
                    : U16(b, ranges + 2 * s + rangeOffset + 2 * (c - start)) is var g && g != 0 ? (g + delta) & 0xFFFF : 0;
                if (glyph != 0) found.Add(c);
            }
        }
    }

    static void Format12(byte[] b, int at, HashSet<int> found)
    {
        long groups = U32(b, at + 12);
        for (long g = 0; g < groups; g++)
        {
            int r = at + 16 + (int)g * 12;
            long start = U32(b, r), end = U32(b, r + 4);
            for (long c = start; c <= end; c++) found.Add((int)c);
        }
    }

    static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
    /// <summary>
    /// Held in a long because an unsigned 32-bit value can exceed int.
    /// </summary>
    static long U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
}
