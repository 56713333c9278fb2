using System.Runtime.InteropServices;
using Pintaro.Engine;

namespace Pintaro.Replay;

/// <summary>
/// Makes a picture's replay into a film (an animated GIF) at the page's size: the page as the
/// child saw it (the canvas with the outline over it), from the empty page to the saved canvas,
/// twelve and a half frames a second, the last one held for three seconds. Runs on any thread:
/// it reads only what it is given.
/// </summary>
public static class FilmMaker
{
    /// <summary>Each frame's time: 8 hundredths of a second.</summary>
    public const int FrameCentiseconds = 8;
    const int FinalHoldCentiseconds = 300;

    /// <summary>
    /// Writes the film of <paramref name="script"/> to <paramref name="output"/>; its last frame is
    /// <paramref name="canvas"/> (the saved canvas, rows from the bottom) under <paramref name="outline"/>.
    /// Reports progress from 0 to 1; returns the number of frames.
    /// </summary>
    public static int Make(ReplayScript script, byte[]? outline, byte[] canvas, Stream output, Action<float>? progress = null, CancellationToken cancel = default)
    {
        int w = script.Width, h = script.Height;
        int steps = Math.Max(1, (script.DurationMs + FrameCentiseconds * 10 - 1) / (FrameCentiseconds * 10));
        var page = new PaintCanvas();
        ReplayScript.EmptyPage(page, w, h, outline);
        var frame = new byte[w * h * 4];
        var final = new byte[w * h * 4];
        Compose(canvas, outline, final, w, h, new PixelRect(0, 0, w, h));
        Compose(page.Pixels!, outline, frame, w, h, new PixelRect(0, 0, w, h));
        page.Present();

        using var gif = new GifWriter(output, w, h, PaletteOf(Samples(script, outline, final, frame)));
        gif.AddFrame(frame, FrameCentiseconds);
        int next = 0, frames = 1;
        for (int s = 1; s < steps; s++)
        {
            cancel.ThrowIfCancellationRequested();
            int until = s * FrameCentiseconds * 10;
            while (next < script.Ops.Count && script.At[next] <= until) script.Apply(page, next++);
            var changed = page.Pending;
            page.Present();
            if (!changed.IsEmpty) Compose(page.Pixels!, outline, frame, w, h, changed);
            gif.AddFrame(frame, FrameCentiseconds);
            frames++;
            progress?.Invoke((float)s / steps);
        }
        // Whatever the log left out (a session before it, thinned strokes), the film ends on the saved picture.
        gif.AddFrame(final, FinalHoldCentiseconds);
        progress?.Invoke(1f);
        return frames + 1;
    }

    /// <summary>The pictures the palette is made from: the empty page, the film at its quarters, the end.</summary>
    static byte[][] Samples(ReplayScript script, byte[]? outline, byte[] final, byte[] empty)
    {
        int w = script.Width, h = script.Height;
        var samples = new List<byte[]> { final, (byte[])empty.Clone() };
        var page = new PaintCanvas();
        ReplayScript.EmptyPage(page, w, h, outline);
        int next = 0;
        for (int q = 1; q <= 3; q++)
        {
            int until = script.DurationMs * q / 4;
            while (next < script.Ops.Count && script.At[next] <= until) script.Apply(page, next++);
            var shot = new byte[w * h * 4];
            Compose(page.Pixels!, outline, shot, w, h, new PixelRect(0, 0, w, h));
            samples.Add(shot);
        }
        return samples.ToArray();
    }

    /// <summary>
    /// The page as shown: the canvas with the outline laid over it by the outline's alpha, rows
    /// from the top (a film's order), within <paramref name="area"/> (canvas rows) only.
    /// </summary>
    public static void Compose(byte[] canvas, byte[]? outline, byte[] into, int w, int h, PixelRect area)
    {
        area = area.ClippedTo(w, h);
        for (int y = area.Y; y < area.YMax; y++)
        {
            int src = (y * w + area.X) * 4, dst = ((h - 1 - y) * w + area.X) * 4;
            int n = area.Width * 4;
            if (outline == null)
            {
                Buffer.BlockCopy(canvas, src, into, dst, n);
                for (int i = 3; i < n; i += 4) into[dst + i] = 255;
                continue;
            }
            for (int i = 0; i < n; i += 4)
            {
                int a = outline[src + i + 3];
                for (int c = 0; c < 3; c++)
                    into[dst + i + c] = (byte)((canvas[src + i + c] * (255 - a) + outline[src + i + c] * a + 127) / 255);
                into[dst + i + 3] = 255;
            }
        }
    }

    /// <summary>
    /// The film's 256 colours: the pictures' own when they have no more (a colouring page with
    /// pencils and the bucket), else a median cut of them weighted by how much of the page each covers.
    /// </summary>
    public static uint[] PaletteOf(params byte[][] pictures)
    {
        var counts = new Dictionary<uint, int>();
        foreach (var p in pictures)
        {
            var px = MemoryMarshal.Cast<byte, uint>(p.AsSpan());
            for (int i = 0; i < px.Length; i++)
            {
                uint c = px[i] | 0xFF000000u;
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        }
        if (counts.Count <= 256) return counts.Keys.ToArray();
        return MedianCut(counts.Select(kv => (kv.Key, kv.Value)).ToArray(), 256);
    }

    static uint[] MedianCut((uint colour, int count)[] colours, int size)
    {
        var boxes = new List<(int from, int to)> { (0, colours.Length) };
        Span<int> lo = stackalloc int[3], hi = stackalloc int[3];
        while (boxes.Count < size)
        {
            // The box to split: the one whose widest channel, times its weight, is largest.
            int pick = -1, axis = 0;
            double best = 0;
            for (int b = 0; b < boxes.Count; b++)
            {
                var (from, to) = boxes[b];
                if (to - from < 2) continue;
                lo.Fill(255);
                hi.Clear();
                long weight = 0;
                for (int i = from; i < to; i++)
                {
                    uint c = colours[i].colour;
                    for (int k = 0; k < 3; k++)
                    {
                        int v = (int)((c >> (8 * k)) & 0xFF);
                        if (v < lo[k]) lo[k] = v;
                        if (v > hi[k]) hi[k] = v;
                    }
                    weight += colours[i].count;
                }
                for (int k = 0; k < 3; k++)
                {
                    double score = (hi[k] - lo[k]) * Math.Sqrt(weight);
                    if (score > best) { best = score; pick = b; axis = k; }
                }
            }
            if (pick < 0) break;
            var (f, t) = boxes[pick];
            int shift = 8 * axis;
            Array.Sort(colours, f, t - f, Comparer<(uint colour, int count)>.Create((a, b) => ((a.colour >> shift) & 0xFF).CompareTo((b.colour >> shift) & 0xFF)));
            long total = 0;
            for (int i = f; i < t; i++) total += colours[i].count;
            long half = 0;
            int cut = f + 1;
            for (int i = f; i < t - 1; i++)
            {
                half += colours[i].count;
                cut = i + 1;
                if (half * 2 >= total) break;
            }
            boxes[pick] = (f, cut);
            boxes.Add((cut, t));
        }
        var palette = new uint[boxes.Count];
        for (int b = 0; b < boxes.Count; b++)
        {
            var (from, to) = boxes[b];
            double r = 0, g = 0, bl = 0, n = 0;
            for (int i = from; i < to; i++)
            {
                uint c = colours[i].colour;
                double wgt = colours[i].count;
                r += (c & 0xFF) * wgt; g += ((c >> 8) & 0xFF) * wgt; bl += ((c >> 16) & 0xFF) * wgt; n += wgt;
            }
            palette[b] = 0xFF000000u | (uint)Math.Round(r / n) | ((uint)Math.Round(g / n) << 8) | ((uint)Math.Round(bl / n) << 16);
        }
        return palette;
    }
}
