using System.Net.ServerSentEvents;
using System.Text;

namespace Pintaro.Database;

/// <summary>
/// One server-sent event: its name ("message" when the server gave none) and its data lines
/// joined by newlines. An event larger than the reader's limit comes without its data, marked
/// too large.
/// </summary>
internal readonly record struct ServerEvent(string Name, string Data, bool TooLarge = false);

/// <summary>
/// Reads server-sent events from a stream with the runtime's parser. The parser holds a whole
/// line or event in memory, so the stream under it is capped: once more than the limit has been
/// read without an event coming out, the parser is handed the end of an event, the rest of the
/// oversized one is read past without being kept, and the stream goes on with the next event.
/// </summary>
internal sealed class RestEventReader : IAsyncDisposable
{
    readonly CappedStream capped;
    readonly CancellationTokenSource stop = new();
    readonly IAsyncEnumerator<SseItem<string?>> events;

    public RestEventReader(Stream stream, int maxBytes)
    {
        capped = new CappedStream(stream, maxBytes);
        events = SseParser.Create(capped, (_, data) =>
        {
            bool tooLarge = capped.EventEnded();
            return tooLarge ? null : Encoding.UTF8.GetString(data);
        }).EnumerateAsync(stop.Token).GetAsyncEnumerator(stop.Token);
    }

    /// <summary>The next complete event, or null when the stream has ended (an event cut off by the end is dropped).</summary>
    public async Task<ServerEvent?> ReadAsync(CancellationToken token)
    {
        // The parser takes one token for the whole stream; each read's token stops it too.
        using var _ = token.Register(() => stop.Cancel());
        if (!await events.MoveNextAsync().ConfigureAwait(false)) return null;
        var item = events.Current;
        return item.Data == null ? new ServerEvent(item.EventType, "", TooLarge: true) : new ServerEvent(item.EventType, item.Data);
    }

    public async ValueTask DisposeAsync()
    {
        await events.DisposeAsync().ConfigureAwait(false);
        stop.Dispose();
    }

    /// <summary>
    /// A read-only stream that gives the parser at most the limit between two events. Past it,
    /// the parser gets a blank line (which ends the event it holds) and the stream reads on,
    /// dropping bytes, to the blank line that really ends the oversized event.
    /// </summary>
    sealed class CappedStream(Stream inner, int maxBytes) : Stream
    {
        static readonly byte[] EndOfEvent = "\n\n"u8.ToArray();
        long sinceEvent;
        int endSent = -1;
        bool skipping, oversized;
        // Where the skipping stands in the line structure: at the start of a line, after a CR.
        bool atLineStart, afterCr;

        /// <summary>The parser has handed out an event; returns whether it was the cut-off one.</summary>
        public bool EventEnded()
        {
            sinceEvent = 0;
            bool was = oversized;
            oversized = false;
            return was;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            var copy = new byte[buffer.Length];
            int n = ReadAsync(copy).AsTask().GetAwaiter().GetResult();
            copy.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token)
            => ReadAsync(buffer.AsMemory(offset, count), token).AsTask();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default)
        {
            if (buffer.Length == 0) return 0;
            if (endSent >= 0) return SendEnd(buffer.Span);
            while (skipping)
            {
                int n = await inner.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) return 0;
                int rest = SkipTo(buffer.Span[..n]);
                if (rest < 0) continue;
                // The oversized event has ended; what follows it goes to the parser.
                skipping = false;
                oversized = false;
                buffer.Span[rest..n].CopyTo(buffer.Span);
                sinceEvent = n - rest;
                if (n - rest > 0) return n - rest;
            }
            // The parser reads on only when the bytes it holds end in an unfinished line, so more
            // than the limit read since the last event means that event is too large. Reading one
            // byte past the limit is enough to know it.
            if (sinceEvent > maxBytes)
            {
                skipping = oversized = true;
                atLineStart = afterCr = false;
                endSent = 0;
                return SendEnd(buffer.Span);
            }
            int allowed = (int)Math.Min(buffer.Length, maxBytes + 1L - sinceEvent);
            int read = await inner.ReadAsync(buffer[..allowed], token).ConfigureAwait(false);
            sinceEvent += read;
            return read;
        }

        int SendEnd(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, EndOfEvent.Length - endSent);
            EndOfEvent.AsSpan(endSent, n).CopyTo(buffer);
            endSent += n;
            if (endSent == EndOfEvent.Length) endSent = -1;
            return n;
        }

        /// <summary>Looks for the blank line (CR, LF or CRLF twice) that ends an event; returns the index after it, or -1.</summary>
        int SkipTo(ReadOnlySpan<byte> bytes)
        {
            for (int i = 0; i < bytes.Length; i++)
            {
                byte b = bytes[i];
                if (b == '\n' && afterCr) { afterCr = false; continue; }
                afterCr = b == '\r';
                if (b is (byte)'\n' or (byte)'\r')
                {
                    if (atLineStart) return i + 1 + (b == '\r' && i + 1 < bytes.Length && bytes[i + 1] == '\n' ? 1 : 0);
                    atLineStart = true;
                }
                else atLineStart = false;
            }
            return -1;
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
