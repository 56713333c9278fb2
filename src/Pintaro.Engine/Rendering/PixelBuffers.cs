namespace Pintaro.Engine;

/// <summary>
/// The pixel buffers of pictures that were given up, kept for the next picture decoded at the
/// same size. A carousel that is scrolled through gives up and fetches card pictures all the
/// time, all of one size and each too large for the collector's young heap; without this every
/// one of them would be garbage that only a full collection takes back, and the process would
/// swell by tens of megabytes between two of those.
/// </summary>
internal static class PixelBuffers
{
    /// <summary>The most bytes kept waiting for a picture.</summary>
    public const long MostKept = 8L * 1024 * 1024;

    static readonly object Gate = new();
    static readonly Dictionary<int, Stack<byte[]>> Free = new();
    static long kept;

    /// <summary>A buffer of exactly <paramref name="length"/> bytes; a used one holds old pixels, which a decoder overwrites whole.</summary>
    public static byte[] Rent(int length)
    {
        lock (Gate)
        {
            if (Free.TryGetValue(length, out var stack) && stack.Count > 0)
            {
                kept -= length;
                return stack.Pop();
            }
        }
        return new byte[length];
    }

    public static void Return(byte[] buffer)
    {
        if (buffer.Length == 0) return;
        lock (Gate)
        {
            if (kept + buffer.Length > MostKept) return;
            if (!Free.TryGetValue(buffer.Length, out var stack)) Free[buffer.Length] = stack = new Stack<byte[]>();
            stack.Push(buffer);
            kept += buffer.Length;
        }
    }

    /// <summary>
    /// Lets every kept buffer go: a screen that has gone took its pictures with it, and the next one
    /// decodes others (the paint screen none of the carousel's size), so the 8 MiB kept would only
    /// sit in the process.
    /// </summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Free.Clear();
            kept = 0;
        }
    }

    /// <summary>The bytes kept now (tests).</summary>
    public static long Kept { get { lock (Gate) return kept; } }
}
