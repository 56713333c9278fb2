namespace Pintaro.Replay;

/// <summary>
/// Writes an animated GIF: one palette of at most 256 colours for the whole film, frames that
/// hold only the rectangle that changed since the frame before (drawn over it, never cleared),
/// LZW-packed, looping for ever. GIF is the animated picture every desktop, phone, browser and
/// chat program shows; a colouring page's few flat colours fit its palette well.
/// </summary>
public sealed class GifWriter : IDisposable
{
    readonly Stream output;
    readonly int width, height;
    readonly uint[] palette;
    readonly Dictionary<uint, byte> indexOf = new();
    byte[]? previous;
    readonly byte[] indices;
    readonly byte[] block = new byte[255];
    int blockLength;
    bool ended;

    /// <summary>Starts the film: its size and palette (packed RGBA as in a canvas's bytes; alpha ignored).</summary>
    public GifWriter(Stream output, int width, int height, uint[] palette)
    {
        if (palette.Length is < 1 or > 256) throw new ArgumentException("a GIF palette holds 1 to 256 colours", nameof(palette));
        this.output = output;
        this.width = width;
        this.height = height;
        this.palette = palette;
        indices = new byte[width * height];
        for (int i = 0; i < palette.Length; i++) indexOf.TryAdd(palette[i] | 0xFF000000u, (byte)i);

        Write("GIF89a"u8);
        Short(width);
        Short(height);
        output.WriteByte(0xF7); // a global table of 256 colours, 8 bits a channel
        output.WriteByte(0);
        output.WriteByte(0);
        for (int i = 0; i < 256; i++)
        {
            uint c = i < palette.Length ? palette[i] : 0;
            output.WriteByte((byte)c);
            output.WriteByte((byte)(c >> 8));
            output.WriteByte((byte)(c >> 16));
        }
        // Loop for ever.
        Write([0x21, 0xFF, 0x0B]);
        Write("NETSCAPE2.0"u8);
        Write([0x03, 0x01, 0x00, 0x00, 0x00]);
    }

    /// <summary>
    /// Adds a frame shown for <paramref name="centiseconds"/>: <paramref name="rgba"/> holds the
    /// picture, rows from the top, four bytes a pixel. Only what differs from the frame before is
    /// written; a frame equal to it lengthens nothing and still takes its time.
    /// </summary>
    public void AddFrame(byte[] rgba, int centiseconds)
    {
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, width * height * 4));
        int x0 = 0, y0 = 0, x1 = width - 1, y1 = height - 1;
        if (previous != null)
        {
            var before = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(previous.AsSpan());
            x0 = width; y0 = height; x1 = -1; y1 = -1;
            for (int y = 0; y < height; y++)
            {
                var row = pixels.Slice(y * width, width);
                var old = before.Slice(y * width, width);
                if (row.SequenceEqual(old)) continue;
                int a = 0;
                while (row[a] == old[a]) a++;
                int b = width - 1;
                while (row[b] == old[b]) b--;
                if (a < x0) x0 = a;
                if (b > x1) x1 = b;
                if (y < y0) y0 = y;
                y1 = y;
            }
            // Nothing changed: one pixel, as it was, carries the frame's time.
            if (x1 < 0) { x0 = 0; y0 = 0; x1 = 0; y1 = 0; }
        }
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        int n = 0;
        for (int y = y0; y <= y1; y++)
        {
            var row = pixels.Slice(y * width + x0, w);
            for (int x = 0; x < w; x++) indices[n++] = Index(row[x]);
        }

        // Graphic control: drawn over the frame before (disposal 1), its time.
        Write([0x21, 0xF9, 0x04, 0x04]);
        Short(Math.Clamp(centiseconds, 2, 65535));
        Write([0x00, 0x00]);
        output.WriteByte(0x2C);
        Short(x0); Short(y0); Short(w); Short(h);
        output.WriteByte(0);
        Lzw(indices.AsSpan(0, n));

        previous ??= new byte[rgba.Length];
        Buffer.BlockCopy(rgba, 0, previous, 0, width * height * 4);
    }

    /// <summary>The palette's entry nearest to the colour (the first time a colour is met; then remembered).</summary>
    byte Index(uint c)
    {
        c |= 0xFF000000u;
        if (indexOf.TryGetValue(c, out byte i)) return i;
        int r = (int)(c & 0xFF), g = (int)((c >> 8) & 0xFF), b = (int)((c >> 16) & 0xFF);
        int best = 0;
        long bestDistance = long.MaxValue;
        for (int k = 0; k < palette.Length; k++)
        {
            uint p = palette[k];
            int dr = r - (int)(p & 0xFF), dg = g - (int)((p >> 8) & 0xFF), db = b - (int)((p >> 16) & 0xFF);
            long d = 2L * dr * dr + 4L * dg * dg + 3L * db * db;
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        indexOf[c] = (byte)best;
        return (byte)best;
    }

    // ----- LZW, as GIF packs it: 8-bit symbols, codes growing from 9 to 12 bits -----

    readonly int[] table = new int[1 << 16];
    readonly int[] tableKey = new int[1 << 16];
    int bitBuffer, bitCount;

    void Lzw(ReadOnlySpan<byte> data)
    {
        const int clear = 256, end = 257;
        output.WriteByte(8);
        int codeSize = 9, next = 258;
        Array.Fill(tableKey, -1);
        Code(clear, codeSize);
        if (data.Length == 0) { Code(end, codeSize); Flush(); return; }
        int prefix = data[0];
        for (int i = 1; i < data.Length; i++)
        {
            int symbol = data[i];
            int key = (prefix << 8) | symbol;
            int slot = (int)(((uint)key * 0x9E3779B1u) >> 16);
            while (tableKey[slot] != -1 && tableKey[slot] != key) slot = (slot + 1) & 0xFFFF;
            if (tableKey[slot] == key) { prefix = table[slot]; continue; }
            Code(prefix, codeSize);
            if (next < 4096)
            {
                tableKey[slot] = key;
                table[slot] = next;
                // The decoder learns each code one step behind: the width grows once the code just made needs it.
                if (next == (1 << codeSize) && codeSize < 12) codeSize++;
                next++;
            }
            else
            {
                Code(clear, codeSize);
                Array.Fill(tableKey, -1);
                codeSize = 9;
                next = 258;
            }
            prefix = symbol;
        }
        Code(prefix, codeSize);
        // The decoder makes an entry of that last code too, and may widen before it reads the end.
        if (next < 4096 && next == (1 << codeSize) && codeSize < 12) codeSize++;
        Code(end, codeSize);
        Flush();
    }

    void Code(int code, int size)
    {
        bitBuffer |= code << bitCount;
        bitCount += size;
        while (bitCount >= 8)
        {
            Byte((byte)bitBuffer);
            bitBuffer >>= 8;
            bitCount -= 8;
        }
    }

    void Byte(byte b)
    {
        block[blockLength++] = b;
        if (blockLength == 255) SubBlock();
    }

    void SubBlock()
    {
        if (blockLength == 0) return;
        output.WriteByte((byte)blockLength);
        output.Write(block, 0, blockLength);
        blockLength = 0;
    }

    void Flush()
    {
        if (bitCount > 0) Byte((byte)bitBuffer);
        bitBuffer = 0;
        bitCount = 0;
        SubBlock();
        output.WriteByte(0);
    }

    void Short(int v)
    {
        output.WriteByte((byte)v);
        output.WriteByte((byte)(v >> 8));
    }

    void Write(ReadOnlySpan<byte> bytes) => output.Write(bytes);

    /// <summary>Ends the film (the trailer); the stream stays open.</summary>
    public void Dispose()
    {
        if (ended) return;
        ended = true;
        output.WriteByte(0x3B);
        output.Flush();
    }
}
