using System.Net.ServerSentEvents;
using System.Text;

namespace Pintaro.Database;

/// <summary>One server-sent event: its name ("message" when the server gave none) and its data lines joined by newlines.</summary>
internal readonly record struct ServerEvent(string Name, string Data);

/// <summary>
/// Reads server-sent events from a stream with the runtime's parser. The parser holds a whole
/// line or event in memory, so the stream under it is capped: once more than the limit has been
/// read without an event coming out, reading fails and the connection is given up.
/// </summary>
internal sealed class RestEventReader : IAsyncDisposable
{
    readonly CappedStream capped;
    readonly CancellationTokenSource stop = new();
    readonly IAsyncEnumerator<SseItem<string>> events;

    public RestEventReader(Stream stream, int maxBytes)
    {
        capped = new CappedStream(stream, maxBytes);
        events = SseParser.Create(capped, (_, data) =>
        {
            capped.EventEnded();
            return Encoding.UTF8.GetString(data);
        }).EnumerateAsync(stop.Token).GetAsyncEnumerator(stop.Token);
    }

    /// <summary>The next complete event, or null when the stream has ended (an event cut off by the end is dropped).</summary>
    /// <exception cref="InvalidDataException">A line or event is larger than the limit.</exception>
    public async Task<ServerEvent?> ReadAsync(CancellationToken token)
    {
        // The parser takes one token for the whole stream; each read's token stops it too.
        using var _ = token.Register(() => stop.Cancel());
        if (!await events.MoveNextAsync().ConfigureAwait(false)) return null;
        return new ServerEvent(events.Current.EventType, events.Current.Data);
    }

    public async ValueTask DisposeAsync()
    {
        await events.DisposeAsync().ConfigureAwait(false);
        stop.Dispose();
    }

    /// <summary>A read-only stream that refuses to give more than the limit between two events.</summary>
    sealed class CappedStream(Stream inner, int maxBytes) : Stream
    {
        long sinceEvent;

        public void EventEnded() => sinceEvent = 0;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer) => Counted(inner.Read(buffer[..Allowed(buffer.Length)]));
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token)
            => ReadAsync(buffer.AsMemory(offset, count), token).AsTask();
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default)
            => Counted(await inner.ReadAsync(buffer[..Allowed(buffer.Length)], token).ConfigureAwait(false));

        // The parser reads on only when the bytes it holds end in an unfinished line, so more than
        // the limit read since the last event means that event is too large. Reading one byte
        // past the limit is enough to know it.
        int Allowed(int length)
        {
            if (sinceEvent > maxBytes) throw new InvalidDataException($"an event is larger than {maxBytes} bytes");
            return (int)Math.Min(length, maxBytes + 1L - sinceEvent);
        }

        int Counted(int n)
        {
            sinceEvent += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
