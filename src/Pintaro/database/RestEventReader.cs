using System.Text;

namespace Pintaro.Database;

/// <summary>One server-sent event: its name ("message" when the server gave none) and its data lines joined by newlines.</summary>
internal readonly record struct ServerEvent(string Name, string Data);

/// <summary>
/// Reads server-sent events from a stream: "event:" and "data:" fields, comment lines, events ended
/// by a blank line, any of the three line endings. A line or event beyond the size limit is refused.
/// </summary>
internal sealed class RestEventReader
{
    readonly Stream stream;
    readonly Decoder decoder = new UTF8Encoding(false).GetDecoder();
    readonly byte[] bytes = new byte[16 * 1024];
    readonly char[] chars;
    readonly int maxChars;
    readonly StringBuilder line = new();
    int charPos, charLen;
    bool ended, afterCarriageReturn, started;

    public RestEventReader(Stream stream, int maxChars)
    {
        this.stream = stream;
        this.maxChars = maxChars;
        chars = new char[Encoding.UTF8.GetMaxCharCount(bytes.Length)];
    }

    /// <summary>The next complete event, or null when the stream has ended (an event cut off by the end is dropped).</summary>
    public async Task<ServerEvent?> ReadAsync(CancellationToken token)
    {
        string name = "";
        StringBuilder? data = null;
        int size = 0;
        while (true)
        {
            var text = await ReadLineAsync(token).ConfigureAwait(false);
            if (text == null) return null;
            if (text.Length == 0)
            {
                if (data != null) return new ServerEvent(name.Length == 0 ? "message" : name, data.ToString());
                name = "";
                size = 0;
                continue;
            }
            size += text.Length;
            if (size > maxChars) throw new InvalidDataException($"an event is larger than {maxChars} characters");
            if (text[0] == ':') continue;
            int colon = text.IndexOf(':');
            var field = colon < 0 ? text : text[..colon];
            var value = colon < 0 ? "" : text[(colon + 1)..];
            if (value.StartsWith(' ')) value = value[1..];
            if (field == "event") name = value;
            else if (field == "data")
            {
                if (data == null) data = new StringBuilder();
                else data.Append('\n');
                data.Append(value);
            }
        }
    }

    async Task<string?> ReadLineAsync(CancellationToken token)
    {
        line.Clear();
        while (true)
        {
            while (charPos < charLen)
            {
                char c = chars[charPos++];
                if (afterCarriageReturn)
                {
                    afterCarriageReturn = false;
                    if (c == '\n') continue;
                }
                if (c == '\r') { afterCarriageReturn = true; return line.ToString(); }
                if (c == '\n') return line.ToString();
                if (!started) { started = true; if (c == '\uFEFF') continue; }
                if (line.Length >= maxChars) throw new InvalidDataException($"a line is longer than {maxChars} characters");
                line.Append(c);
            }
            if (ended) return null;
            int n = await stream.ReadAsync(bytes, token).ConfigureAwait(false);
            if (n == 0) ended = true;
            charLen = decoder.GetChars(bytes, 0, n, chars, 0, flush: n == 0);
            charPos = 0;
        }
    }
}
