namespace Pintaro.Database;

/// <summary>How a hosted database is reached: retry back-off, polling, time limits and what a stream may send.</summary>
public sealed class RestDatabaseOptions
{
    /// <summary>The wait before the first reconnect; it doubles after every failed attempt, and each wait is spread at random by up to a fifth.</summary>
    public TimeSpan InitialRetryDelay { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>How often a server that answers with a plain JSON document instead of a stream is asked again.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>The longest wait for a server's answer to start.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>The longest wait for the whole body of a plain answer (a document, an error text), however slowly it trickles.</summary>
    public TimeSpan BodyTimeout { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>
    /// A stream that sends no event for this long is taken as dropped: hosted databases send a
    /// keep-alive every 30 s, and 15 s more allow for a slow network.
    /// </summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(45);
    /// <summary>What the game takes from a catalog: sizes, depth, values.</summary>
    public CatalogLimits Limits { get; init; } = CatalogLimits.Default;
    /// <summary>
    /// A stream that sends more than <see cref="MaxEventsPerWindow"/> events or
    /// <see cref="MaxBytesPerWindow"/> bytes within this window is dropped and tried again with
    /// back-off. A catalog being edited sends a handful of events a minute.
    /// </summary>
    public TimeSpan FloodWindow { get; init; } = TimeSpan.FromSeconds(10);
    public int MaxEventsPerWindow { get; init; } = 300;
    public long MaxBytesPerWindow { get; init; } = 16 * 1024 * 1024;
}
