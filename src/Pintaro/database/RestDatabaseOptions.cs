namespace Pintaro.Database;

/// <summary>How a hosted database is reached: retry back-off, polling and time limits.</summary>
public sealed class RestDatabaseOptions
{
    /// <summary>The wait before the first reconnect; it doubles after every failed attempt, and each wait is spread at random by up to a fifth.</summary>
    public TimeSpan InitialRetryDelay { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>How often a server that answers with a plain JSON document instead of a stream is asked again.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>The longest wait for a server's answer to start.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>A stream that stays silent this long (hosted databases send keep-alives) is taken as dropped.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(90);
    /// <summary>The largest document or single event accepted, in bytes.</summary>
    public int MaxDocumentSize { get; init; } = 32 * 1024 * 1024;
}
