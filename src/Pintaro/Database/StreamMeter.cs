using System.Diagnostics;

namespace Pintaro.Database;

/// <summary>
/// Counts what a stream sends in fixed windows of time and says when it sends more than a
/// catalog ever needs: that many events, or that many bytes, within one window.
/// </summary>
internal sealed class StreamMeter(TimeSpan window, int maxEvents, long maxBytes)
{
    long windowStart = Stopwatch.GetTimestamp();
    int events;
    long bytes;

    /// <summary>True once a whole window has passed within the limits.</summary>
    public bool Calm { get; private set; }

    /// <summary>Counts one event of <paramref name="size"/> bytes; returns what is too much, or null.</summary>
    public string? Count(int size)
    {
        if (Stopwatch.GetElapsedTime(windowStart) >= window)
        {
            windowStart = Stopwatch.GetTimestamp();
            events = 0;
            bytes = 0;
            Calm = true;
        }
        events++;
        bytes += size;
        if (events > maxEvents) return $"the stream sent more than {maxEvents} events within {window.TotalSeconds:0.#} s";
        if (bytes > maxBytes) return $"the stream sent more than {maxBytes / (1024 * 1024.0):0.#} MB within {window.TotalSeconds:0.#} s";
        return null;
    }
}
