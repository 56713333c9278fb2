namespace Pintaro.Engine;

/// <summary>
/// Takes a picture's RGBA rows as a file stores them (top row first) and writes them into a
/// texture's buffer, bottom row first, either as they are or shrunk to a smaller size. Each
/// source pixel falls into exactly one target pixel, which becomes the mean of the pixels it
/// covers: colours weighted by their alpha, so that the transparent ground round a line drawing
/// does not darken or lighten its edges. Only one target row of sums is held, so a large
/// picture shrinks without ever being held whole.
/// </summary>
internal sealed class RowShrinker
{
    readonly int sourceWidth, sourceHeight;
    public readonly int Width, Height;
    public readonly byte[] Target;
    // Source column x falls into target column x * Width / sourceWidth: target column c gathers
    // the source columns from columnEnd[c - 1] up to columnEnd[c].
    readonly int[] columnEnd;
    // Per target pixel of the row being gathered: alpha-weighted colour, plain colour, alpha, count.
    readonly long[]? weighted;
    readonly long[]? plain;
    readonly long[]? alphaSum;
    readonly int[]? count;
    int gathering = -1;
    int rowsIn;

    public RowShrinker(int sourceWidth, int sourceHeight, int width, int height, byte[]? target = null)
    {
        this.sourceWidth = sourceWidth;
        this.sourceHeight = sourceHeight;
        Width = width;
        Height = height;
        Target = target ?? new byte[width * height * 4];
        columnEnd = new int[width];
        for (int x = 0; x < sourceWidth; x++) columnEnd[(int)((long)x * width / sourceWidth)] = x + 1;
        if (Shrinks)
        {
            weighted = new long[width * 3];
            plain = new long[width * 3];
            alphaSum = new long[width];
            count = new int[width];
        }
    }

    bool Shrinks => Width != sourceWidth || Height != sourceHeight;

    /// <summary>The size a picture of <paramref name="w"/> x <paramref name="h"/> gets inside a box of at most <paramref name="maxW"/> x <paramref name="maxH"/> (0: no limit), never larger than it is.</summary>
    public static (int width, int height) FitInside(int w, int h, int maxW, int maxH)
    {
        double scale = 1;
        if (maxW > 0) scale = Math.Min(scale, (double)maxW / w);
        if (maxH > 0) scale = Math.Min(scale, (double)maxH / h);
        if (scale >= 1) return (w, h);
        return (Math.Max(1, (int)Math.Round(w * scale)), Math.Max(1, (int)Math.Round(h * scale)));
    }

    public bool Complete => rowsIn == sourceHeight;

    /// <summary>The next source row (top-down order), <c>sourceWidth</c> RGBA pixels.</summary>
    public void Add(ReadOnlySpan<byte> row)
    {
        int y = rowsIn++;
        if (!Shrinks)
        {
            row[..(Width * 4)].CopyTo(Target.AsSpan((Height - 1 - y) * Width * 4, Width * 4));
            return;
        }
        int targetRow = (int)((long)y * Height / sourceHeight);
        if (targetRow != gathering)
        {
            if (gathering >= 0) Flush();
            gathering = targetRow;
        }
        var weighted = this.weighted!;
        var plain = this.plain!;
        var alphaSum = this.alphaSum!;
        var count = this.count!;
        // The run of one target column is summed in locals and added once: a few thousand source
        // pixels at most, so their sums fit in an int.
        int x = 0;
        for (int c = 0; c < Width; c++)
        {
            int end = columnEnd[c], k = c * 3;
            int wr = 0, wg = 0, wb = 0, pr = 0, pg = 0, pb = 0, a = 0;
            count[c] += end - x;
            for (; x < end; x++)
            {
                var p = row.Slice(x * 4, 4);
                int r = p[0], g = p[1], b = p[2], al = p[3];
                wr += r * al; wg += g * al; wb += b * al;
                pr += r; pg += g; pb += b;
                a += al;
            }
            weighted[k] += wr; weighted[k + 1] += wg; weighted[k + 2] += wb;
            plain[k] += pr; plain[k + 1] += pg; plain[k + 2] += pb;
            alphaSum[c] += a;
        }
        if (rowsIn == sourceHeight) Flush();
    }

    void Flush()
    {
        var weighted = this.weighted!;
        var plain = this.plain!;
        var alphaSum = this.alphaSum!;
        var count = this.count!;
        int d = (Height - 1 - gathering) * Width * 4;
        for (int c = 0; c < Width; c++, d += 4)
        {
            int n = count[c], k = c * 3;
            if (n == 0) continue;
            long a = alphaSum[c];
            if (a > 0)
            {
                Target[d] = (byte)((weighted[k] + a / 2) / a);
                Target[d + 1] = (byte)((weighted[k + 1] + a / 2) / a);
                Target[d + 2] = (byte)((weighted[k + 2] + a / 2) / a);
            }
            else
            {
                // Wholly transparent: the colour the file keeps there, so filtering stays as it was.
                Target[d] = (byte)((plain[k] + n / 2) / n);
                Target[d + 1] = (byte)((plain[k + 1] + n / 2) / n);
                Target[d + 2] = (byte)((plain[k + 2] + n / 2) / n);
            }
            Target[d + 3] = (byte)((a + n / 2) / n);
        }
        Array.Clear(weighted);
        Array.Clear(plain);
        Array.Clear(alphaSum);
        Array.Clear(count);
    }
}
