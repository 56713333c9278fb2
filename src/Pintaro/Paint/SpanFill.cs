using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Pintaro.Engine;

namespace Pintaro.Paint;

/// <summary>
/// The region fill of the paint bucket and the area lock, on the buffers it is handed: every
/// pixel connected to the seed through its four neighbours with each channel within 128 of the
/// seed's colour. The region is found span by span (a whole run of a row at a time) rather than
/// pixel by pixel; it is the same set of pixels a breadth-first walk from the seed would reach,
/// and each pixel is tested before it is painted, so painting into the source does not disturb
/// the test.
/// </summary>
internal static class SpanFill
{
    static readonly uint LockInside = BitConverter.IsLittleEndian ? 1u : 0x01000000u;

    /// <summary>
    /// Marks the region around (x, y) of the <paramref name="w"/> x <paramref name="h"/> RGBA
    /// <paramref name="source"/> in the zero-filled <paramref name="lockBytes"/>, and paints it
    /// <paramref name="paint"/> into <paramref name="canvas"/> when there is one.
    /// <paramref name="reference"/> is the seed's colour as one pixel of the buffer. Gives back
    /// the smallest rectangle holding the region (empty when there is none).
    /// </summary>
    public static PixelRect Region(byte[] source, byte[] lockBytes, byte[]? canvas, int w, int h, int x, int y, uint reference, uint paint)
    {
        int seed = y * w + x;
        bool bucket = canvas != null;
        var walk = new SpanWalk(source, lockBytes, w, h, reference);

        // The seed joins only through a neighbour that matches: alone, it makes no region.
        if (!((y > 0 && walk.Matches(seed - w)) || (x + 1 < w && walk.Matches(seed + 1)) ||
              (x > 0 && walk.Matches(seed - 1)) || (y + 1 < h && walk.Matches(seed + w))))
            return PixelRect.Empty;

        var marks = MemoryMarshal.Cast<byte, uint>(lockBytes.AsSpan());
        var painted = canvas != null ? MemoryMarshal.Cast<byte, uint>(canvas.AsSpan(0, w * h * 4)) : default;

        // Runs are filled as soon as they are found. Every request names a stretch of a row
        // whose neighbour row (the one it was reached from) is already filled there, so each
        // pixel of the region is tested about once.
        int seedLeft = walk.ExtendLeft(y * w, x), seedRight = walk.ExtendRight(y * w, x);
        var bounds = new Bounds(seedLeft, y, seedRight, y);
        Take(marks, painted, bucket, paint, y * w, seedLeft, seedRight);
        var requests = new RowRequests(64 + 2 * h);
        requests.Push(y + 1, seedLeft, seedRight, 1);
        requests.Push(y - 1, seedLeft, seedRight, -1);
        while (requests.TryPop(out int row, out int from, out int to, out int dir))
        {
            if ((uint)row >= (uint)h) continue;
            int rowStart = row * w;
            int next = from;
            while (next <= to)
            {
                int a = walk.NextFree(rowStart, next, to);
                if (a < 0) break;
                int right = walk.ExtendRight(rowStart, a);
                int left = a == from ? walk.ExtendLeft(rowStart, a) : a;
                Take(marks, painted, bucket, paint, rowStart, left, right);
                bounds.Add(left, right, row);
                requests.Push(row + dir, left, right, dir);
                // Where the run overhangs the stretch it was found in, the row it came from is unknown there.
                if (left < from) requests.Push(row - dir, left, from - 1, -dir);
                if (right > to) requests.Push(row - dir, to + 1, right, -dir);
                next = right + 2;
            }
        }
        return PixelRect.FromEdges(bounds.Left, bounds.Bottom, bounds.Right + 1, bounds.Top + 1);
    }

    /// <summary>The rows and columns the region reaches, inclusive.</summary>
    struct Bounds(int left, int bottom, int right, int top)
    {
        public int Left = left, Bottom = bottom, Right = right, Top = top;

        public void Add(int from, int to, int row)
        {
            if (from < Left) Left = from;
            if (to > Right) Right = to;
            if (row < Bottom) Bottom = row;
            if (row > Top) Top = row;
        }
    }

    /// <summary>Marks a run of a row as part of the region and, for the bucket, paints it.</summary>
    static void Take(Span<uint> marks, Span<uint> painted, bool bucket, uint paint, int rowStart, int left, int right)
    {
        int count = right - left + 1;
        marks.Slice(rowStart + left, count).Fill(LockInside);
        if (bucket) painted.Slice(rowStart + left, count).Fill(paint);
    }

    /// <summary>A growable stack of row stretches still to be scanned.</summary>
    struct RowRequests
    {
        int[] items;
        int count;
        public RowRequests(int capacity) { items = new int[4 * capacity]; count = 0; }

        public void Push(int row, int from, int to, int dir)
        {
            if (count + 4 > items.Length) Array.Resize(ref items, items.Length * 2);
            items[count] = row; items[count + 1] = from; items[count + 2] = to; items[count + 3] = dir;
            count += 4;
        }

        public bool TryPop(out int row, out int from, out int to, out int dir)
        {
            if (count == 0) { row = from = to = dir = 0; return false; }
            count -= 4;
            row = items[count]; from = items[count + 1]; to = items[count + 2]; dir = items[count + 3];
            return true;
        }
    }

    /// <summary>
    /// The match test of one fill, eight pixels at a time where the processor allows: a pixel is
    /// free when each channel lies within 128 of the reference and it has not joined yet.
    /// </summary>
    readonly ref struct SpanWalk
    {
        readonly ReadOnlySpan<uint> src;
        readonly ReadOnlySpan<uint> marks;
        readonly int width;
        readonly int total;
        readonly uint low, range;
        readonly Vector256<byte> lowV, rangeV;
        readonly bool wide;

        public SpanWalk(byte[] source, byte[] lockBytes, int w, int h, uint reference)
        {
            width = w;
            total = w * h;
            src = MemoryMarshal.Cast<byte, uint>(source.AsSpan(0, total * 4));
            marks = MemoryMarshal.Cast<byte, uint>(lockBytes.AsSpan(0, total * 4));
            // Per channel the accepted values are low..low+range with low+range ≤ 255, so a
            // byte-wise wrapping subtraction followed by an unsigned compare tests the window.
            Span<byte> refBytes = stackalloc byte[4];
            MemoryMarshal.Write(refBytes, in reference);
            Span<byte> lo = stackalloc byte[4], rg = stackalloc byte[4];
            for (int c = 0; c < 4; c++)
            {
                int l = Math.Max(0, refBytes[c] - 128), hi = Math.Min(255, refBytes[c] + 128);
                lo[c] = (byte)l;
                rg[c] = (byte)(hi - l);
            }
            low = MemoryMarshal.Read<uint>(lo);
            range = MemoryMarshal.Read<uint>(rg);
            lowV = Vector256.Create(low).AsByte();
            rangeV = Vector256.Create(range).AsByte();
            wide = Vector256.IsHardwareAccelerated;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Matches(int p)
        {
            uint d = src[p];
            for (int shift = 0; shift < 32; shift += 8)
            {
                uint v = (d >> shift) & 0xFF, l = (low >> shift) & 0xFF, r = (range >> shift) & 0xFF;
                if (((v - l) & 0xFF) > r) return false;
            }
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Free(int p) => marks[p] == 0 && Matches(p);

        /// <summary>Bit k is set when pixel p + k is free, for k below n (n ≤ 8).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        uint FreeBits(int p, int n)
        {
            if (wide && p + 8 <= total)
            {
                var v = Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(src), (nuint)p).AsByte();
                var d = v - lowV;
                var inside = Vector256.Equals(Vector256.Min(d, rangeV), d).AsUInt32();
                var all = Vector256.Equals(inside, Vector256<uint>.AllBitsSet);
                var unmarked = Vector256.Equals(Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(marks), (nuint)p), Vector256<uint>.Zero);
                return (all & unmarked).ExtractMostSignificantBits() & ((1u << n) - 1);
            }
            uint bits = 0;
            for (int k = 0; k < n; k++)
                if (Free(p + k)) bits |= 1u << k;
            return bits;
        }

        /// <summary>The leftmost column of the free run that reaches column x of the row.</summary>
        public int ExtendLeft(int row, int x)
        {
            int j = x - 1;
            while (j >= 0)
            {
                int n = Math.Min(8, j + 1), s = j - n + 1;
                uint blocked = ~FreeBits(row + s, n) & ((1u << n) - 1);
                if (blocked == 0) { j = s - 1; continue; }
                return s + (31 - BitOperations.LeadingZeroCount(blocked)) + 1;
            }
            return 0;
        }

        /// <summary>The rightmost column of the free run that reaches column x of the row.</summary>
        public int ExtendRight(int row, int x)
        {
            int j = x + 1;
            while (j < width)
            {
                int n = Math.Min(8, width - j);
                uint blocked = ~FreeBits(row + j, n) & ((1u << n) - 1);
                if (blocked == 0) { j += n; continue; }
                return j + BitOperations.TrailingZeroCount(blocked) - 1;
            }
            return width - 1;
        }

        /// <summary>The first free column of the row from <paramref name="from"/> to <paramref name="to"/>, or −1.</summary>
        public int NextFree(int row, int from, int to)
        {
            for (int j = from; j <= to; j += 8)
            {
                uint free = FreeBits(row + j, Math.Min(8, to - j + 1));
                if (free != 0) return j + BitOperations.TrailingZeroCount(free);
            }
            return -1;
        }
    }
}
