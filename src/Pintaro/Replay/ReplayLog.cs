using System.IO.Compression;
using Pintaro.Engine;

namespace Pintaro.Replay;

/// <summary>What one entry of a picture's log did to the canvas, or to its history.</summary>
public enum ReplayOpKind : byte
{
    Disc = 1,
    Line = 2,
    LockArea = 3,
    Fill = 4,
    Sticker = 5,
    Point = 6,
    Clear = 7,
    /// <summary>The history recorded the canvas as it stood (a stroke ended, a clear).</summary>
    Step = 8,
    Undo = 9,
    Redo = 10,
    /// <summary>The picture was opened again: its history starts afresh from the canvas as saved.</summary>
    Session = 11,
    /// <summary>
    /// The picture was opened again with the page before its last clear kept: its history starts
    /// with that page and the saved one, so one undo brings the painting back.
    /// </summary>
    SessionAfterClear = 12,
}

/// <summary>
/// One entry of the log, decoded: the operation, its time (milliseconds since the log began,
/// counted over the sessions' active time only), its points, and the brush or colour it used.
/// </summary>
public struct ReplayOp
{
    public ReplayOpKind Kind;
    public long Ms;
    public int X, Y, X2, Y2;
    /// <summary>A marker disc or line; a fill that reads the outline.</summary>
    public bool Flag;
    public Color32 Colour;
    public int Radius;
    public bool Locked;
    /// <summary>The sticker's number in the log's table; the pixel for <see cref="ReplayOpKind.Point"/>.</summary>
    public int Index;

    public readonly bool Paints => Kind is ReplayOpKind.Disc or ReplayOpKind.Line or ReplayOpKind.LockArea or ReplayOpKind.Fill
        or ReplayOpKind.Sticker or ReplayOpKind.Point or ReplayOpKind.Clear;

    public readonly Brush Brush => new(Radius, Colour, Locked);
}

/// <summary>
/// A picture's log of what changed its canvas, as compact bytes that only ever grow at the end
/// (so a writer thread may read what was there when it was handed over while the main thread
/// goes on appending). Each entry is a kind byte, the milliseconds since the entry before, and
/// its points as differences from the point before; a brush, and a sticker's pixels, are
/// written once, before the first entry that uses them.
/// </summary>
public sealed class ReplayLog
{
    /// <summary>The first bytes of a log file; the last byte is the format's version.</summary>
    static readonly byte[] Magic = "PNTRPLY"u8.ToArray();
    public const byte Version = 1;
    const int HeaderBytes = 8 + 2 + 2 + 4;
    const int DigestBytes = 32;

    /// <summary>The most the entries of one picture may take; longer sessions lose detail, not their end.</summary>
    public const int MaxBytes = 2_000_000 - 64 * 1024;

    /// <summary>The most the stickers' pixels of one log may unpack into.</summary>
    const long MaxStickerBytes = 64L * 1024 * 1024;

    /// <summary>The largest file that is read as a log at all.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    // Entry kinds on disk; the high bit of the kind byte carries the entry's flag.
    const byte TagBrush = 20, TagStickerPixels = 21, TagJoin = 22;

    byte[] bytes = new byte[4096];
    int length;

    public int Width { get; }
    public int Height { get; }

    /// <summary>Bytes the entries take now.</summary>
    public int Length => length;

    // The decoder's state as the writer sees it: the last point and brush written, the stickers' table.
    int lastX, lastY;
    Brush? lastBrush;
    readonly List<StickerPixels> stickers = new();
    // The sticker met last, by its array: the screen makes a new array each time a sticker is chosen, so one is enough.
    byte[]? lastStickerBytes;
    int lastSticker;
    long lastMs;

    public ReplayLog(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>The stickers the entries name, by their number.</summary>
    public IReadOnlyList<StickerPixels> Stickers => stickers;

    /// <summary>The time of the newest entry.</summary>
    public long LastMs => lastMs;

    /// <summary>The entries as they stand, for a writer: the array is never written below <paramref name="count"/> again.</summary>
    public byte[] Snapshot(out int count)
    {
        count = length;
        return bytes;
    }

    // ----- writing -----

    public void Add(in ReplayOp op)
    {
        long ms = Math.Max(op.Ms, lastMs);
        switch (op.Kind)
        {
            case ReplayOpKind.Disc:
                WriteBrush(op.Brush, ms);
                Entry((byte)ReplayOpKind.Disc, op.Flag, ms);
                Point(op.X, op.Y);
                break;
            case ReplayOpKind.Line:
                WriteBrush(op.Brush, ms);
                if (op.X == lastX && op.Y == lastY)
                {
                    Entry(TagJoin, op.Flag, ms);
                }
                else
                {
                    Entry((byte)ReplayOpKind.Line, op.Flag, ms);
                    Point(op.X, op.Y);
                }
                Point(op.X2, op.Y2);
                break;
            case ReplayOpKind.LockArea:
                Entry((byte)ReplayOpKind.LockArea, false, ms);
                Point(op.X, op.Y);
                break;
            case ReplayOpKind.Fill:
                Entry((byte)ReplayOpKind.Fill, op.Flag, ms);
                Point(op.X, op.Y);
                Colour(op.Colour);
                break;
            case ReplayOpKind.Sticker:
                Entry((byte)ReplayOpKind.Sticker, false, ms);
                VarUInt((uint)op.Index);
                Point(op.X, op.Y);
                break;
            case ReplayOpKind.Point:
                Entry((byte)ReplayOpKind.Point, false, ms);
                VarUInt((uint)op.Index);
                Colour(op.Colour);
                break;
            default:
                Entry((byte)op.Kind, false, ms);
                break;
        }
    }

    /// <summary>The number of <paramref name="sticker"/> in the table; its pixels are written the first time it is met.</summary>
    public int StickerNumber(in StickerPixels sticker)
    {
        if (ReferenceEquals(sticker.Bytes, lastStickerBytes)) return lastSticker;
        lastStickerBytes = sticker.Bytes;
        for (int i = 0; i < stickers.Count; i++)
        {
            var s = stickers[i];
            if (s.Width == sticker.Width && s.Height == sticker.Height && s.HalfWidth == sticker.HalfWidth && s.Bytes.AsSpan().SequenceEqual(sticker.Bytes))
                return lastSticker = i;
        }
        var copy = new StickerPixels((byte[])sticker.Bytes.Clone(), sticker.Width, sticker.Height, sticker.HalfWidth);
        stickers.Add(copy);
        WriteStickerPixels(copy);
        return lastSticker = stickers.Count - 1;
    }

    void WriteStickerPixels(in StickerPixels s)
    {
        Entry(TagStickerPixels, false, lastMs);
        VarUInt((uint)s.Width);
        VarUInt((uint)s.Height);
        VarUInt((uint)s.HalfWidth);
        var packed = Deflate(s.Bytes);
        VarUInt((uint)packed.Length);
        Ensure(packed.Length);
        packed.CopyTo(bytes, length);
        length += packed.Length;
    }

    void WriteBrush(in Brush brush, long ms)
    {
        if (lastBrush == brush) return;
        lastBrush = brush;
        Entry(TagBrush, brush.Locked, ms);
        VarUInt((uint)Math.Max(0, brush.Radius));
        Colour(brush.Colour);
    }

    void Entry(byte tag, bool flag, long ms)
    {
        Ensure(1);
        bytes[length++] = (byte)(tag | (flag ? 0x80 : 0));
        VarUInt((ulong)(ms - lastMs));
        lastMs = ms;
    }

    void Point(int x, int y)
    {
        VarInt(x - lastX);
        VarInt(y - lastY);
        lastX = x;
        lastY = y;
    }

    void Colour(Color32 c)
    {
        Ensure(4);
        bytes[length++] = c.r;
        bytes[length++] = c.g;
        bytes[length++] = c.b;
        bytes[length++] = c.a;
    }

    void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    void VarUInt(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            bytes[length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        bytes[length++] = (byte)v;
    }

    void Ensure(int more)
    {
        if (length + more <= bytes.Length) return;
        // A new array, never the old one grown in place: a writer may still be reading the old one.
        var grown = new byte[Math.Max(bytes.Length * 2, length + more)];
        Buffer.BlockCopy(bytes, 0, grown, 0, length);
        bytes = grown;
    }

    // ----- reading -----

    /// <summary>Every entry, decoded; throws <see cref="FormatException"/> on entries that make no sense.</summary>
    public List<ReplayOp> Ops() => Decode(bytes, length, Width, Height, null);

    /// <summary>The entries of a snapshot, decoded, with the stickers' table they build (any thread).</summary>
    public static List<ReplayOp> Decode(byte[] entries, int count, int width, int height, out List<StickerPixels> table)
    {
        table = new List<StickerPixels>();
        return Decode(entries, count, width, height, table);
    }

    static List<ReplayOp> Decode(byte[] data, int count, int width, int height, List<StickerPixels>? table)
    {
        var ops = new List<ReplayOp>();
        table ??= new List<StickerPixels>();
        int at = 0, x = 0, y = 0;
        long ms = 0;
        Brush brush = default;
        bool haveBrush = false;
        long stickerBytes = 0;
        while (at < count)
        {
            byte tag = data[at++];
            bool flag = (tag & 0x80) != 0;
            tag &= 0x7F;
            ms += checked((long)ReadUInt(data, ref at, count));
            var op = new ReplayOp { Ms = ms, Flag = flag };
            switch (tag)
            {
                case TagBrush:
                {
                    int radius = (int)Math.Min(ReadUInt(data, ref at, count), 4096);
                    brush = new Brush(radius, ReadColour(data, ref at, count), flag);
                    haveBrush = true;
                    continue;
                }
                case TagStickerPixels:
                {
                    int w = Small(ReadUInt(data, ref at, count)), h = Small(ReadUInt(data, ref at, count)), half = Small(ReadUInt(data, ref at, count));
                    if (w > 1024 || h > 1024) throw new FormatException("a sticker is too large");
                    stickerBytes += (long)w * h * 4;
                    // The stickers' pixels come deflated: a small log must not unpack into gigabytes.
                    if (stickerBytes > MaxStickerBytes) throw new FormatException("the stickers take too much room");
                    int n = Small(ReadUInt(data, ref at, count));
                    if (n > count - at) throw new FormatException("a sticker runs past the log's end");
                    var pixels = Inflate(data, at, n, w * h * 4);
                    at += n;
                    table.Add(new StickerPixels(pixels, w, h, half));
                    continue;
                }
                case TagJoin:
                    if (!haveBrush) throw new FormatException("a line comes before any brush");
                    op.Kind = ReplayOpKind.Line;
                    op.X = x; op.Y = y;
                    ReadPoint(data, ref at, count, ref x, ref y);
                    op.X2 = x; op.Y2 = y;
                    SetBrush(ref op, brush);
                    break;
                case (byte)ReplayOpKind.Disc:
                    if (!haveBrush) throw new FormatException("a disc comes before any brush");
                    op.Kind = ReplayOpKind.Disc;
                    ReadPoint(data, ref at, count, ref x, ref y);
                    op.X = x; op.Y = y;
                    SetBrush(ref op, brush);
                    break;
                case (byte)ReplayOpKind.Line:
                    if (!haveBrush) throw new FormatException("a line comes before any brush");
                    op.Kind = ReplayOpKind.Line;
                    ReadPoint(data, ref at, count, ref x, ref y);
                    op.X = x; op.Y = y;
                    ReadPoint(data, ref at, count, ref x, ref y);
                    op.X2 = x; op.Y2 = y;
                    SetBrush(ref op, brush);
                    break;
                case (byte)ReplayOpKind.LockArea:
                    op.Kind = ReplayOpKind.LockArea;
                    ReadPoint(data, ref at, count, ref x, ref y);
                    op.X = x; op.Y = y;
                    break;
                case (byte)ReplayOpKind.Fill:
                    op.Kind = ReplayOpKind.Fill;
                    ReadPoint(data, ref at, count, ref x, ref y);
                    op.X = x; op.Y = y;
                    op.Colour = ReadColour(data, ref at, count);
                    break;
                case (byte)ReplayOpKind.Sticker:
                    op.Kind = ReplayOpKind.Sticker;
                    op.Index = Small(ReadUInt(data, ref at, count));
                    if (op.Index >= table.Count) throw new FormatException($"sticker {op.Index} is not in the log's table");
                    ReadPoint(data, ref at, count, ref x, ref y);
                    op.X = x; op.Y = y;
                    break;
                case (byte)ReplayOpKind.Point:
                    op.Kind = ReplayOpKind.Point;
                    op.Index = Small(ReadUInt(data, ref at, count));
                    if ((long)op.Index + 3 >= (long)width * height * 4) throw new FormatException("a point lies outside the page");
                    op.Colour = ReadColour(data, ref at, count);
                    break;
                case (byte)ReplayOpKind.Clear or (byte)ReplayOpKind.Step or (byte)ReplayOpKind.Undo or (byte)ReplayOpKind.Redo or (byte)ReplayOpKind.Session or (byte)ReplayOpKind.SessionAfterClear:
                    op.Kind = (ReplayOpKind)tag;
                    break;
                default:
                    throw new FormatException($"entry kind {tag} is unknown");
            }
            if (op.Kind is ReplayOpKind.Disc or ReplayOpKind.Line or ReplayOpKind.LockArea or ReplayOpKind.Fill or ReplayOpKind.Sticker)
            {
                // Points lie on the page, or a stroke's edge just past it; nothing further.
                if (!Near(op.X, width) || !Near(op.Y, height) || !Near(op.X2, width) || !Near(op.Y2, height))
                    throw new FormatException("a point lies far outside the page");
            }
            ops.Add(op);
        }
        return ops;
    }

    static bool Near(int v, int size) => v >= -size && v <= 2 * size;

    static void SetBrush(ref ReplayOp op, in Brush brush)
    {
        op.Radius = brush.Radius;
        op.Colour = brush.Colour;
        op.Locked = brush.Locked;
    }

    static int Small(ulong v) => v <= 1 << 24 ? (int)v : throw new FormatException("a number in the log is out of range");

    static void ReadPoint(byte[] data, ref int at, int count, ref int x, ref int y)
    {
        x = checked(x + ReadInt(data, ref at, count));
        y = checked(y + ReadInt(data, ref at, count));
    }

    static int ReadInt(byte[] data, ref int at, int count)
    {
        ulong u = ReadUInt(data, ref at, count);
        long v = (long)(u >> 1) ^ -(long)(u & 1);
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw new FormatException("a step in the log is out of range");
    }

    static ulong ReadUInt(byte[] data, ref int at, int count)
    {
        ulong v = 0;
        int shift = 0;
        while (true)
        {
            if (at >= count) throw new FormatException("the log ends inside an entry");
            byte b = data[at++];
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
            if (shift > 63) throw new FormatException("a number in the log is too long");
        }
        return v;
    }

    static Color32 ReadColour(byte[] data, ref int at, int count)
    {
        if (at + 4 > count) throw new FormatException("the log ends inside a colour");
        var c = new Color32(data[at], data[at + 1], data[at + 2], data[at + 3]);
        at += 4;
        return c;
    }

    // ----- rewriting -----

    /// <summary>A log of the same page holding <paramref name="ops"/> (sticker numbers into <paramref name="table"/>).</summary>
    public static ReplayLog Of(int width, int height, IEnumerable<ReplayOp> ops, IReadOnlyList<StickerPixels> table)
    {
        var log = new ReplayLog(width, height);
        foreach (var op in ops)
        {
            var o = op;
            if (o.Kind == ReplayOpKind.Sticker) o.Index = log.StickerNumber(table[o.Index]);
            log.Add(o);
        }
        return log;
    }

    // ----- the file -----

    /// <summary>The file's bytes: magic and version, the page's size, the entries' length, the deflated entries and a digest of all that.</summary>
    public static byte[] FileBytes(int width, int height, byte[] entries, int count)
    {
        var body = Deflate(entries.AsSpan(0, count));
        var file = new byte[HeaderBytes + body.Length + DigestBytes];
        Magic.CopyTo(file, 0);
        file[7] = Version;
        BitConverter.TryWriteBytes(file.AsSpan(8), (ushort)width);
        BitConverter.TryWriteBytes(file.AsSpan(10), (ushort)height);
        BitConverter.TryWriteBytes(file.AsSpan(12), count);
        body.CopyTo(file, HeaderBytes);
        Sha256.HashData(file.AsSpan(0, HeaderBytes + body.Length), file.AsSpan(HeaderBytes + body.Length));
        return file;
    }

    public byte[] ToFile() => FileBytes(Width, Height, bytes, length);

    /// <summary>
    /// The log a file holds, or null with the reason: not a log, from another version of the game,
    /// cut short, damaged, or for a page of another size.
    /// </summary>
    public static ReplayLog? FromFile(byte[]? file, int width, int height, out string why)
    {
        why = "";
        if (file == null) { why = "there is none"; return null; }
        if (file.Length < HeaderBytes + DigestBytes || !file.AsSpan(0, 7).SequenceEqual(Magic)) { why = "it is not a picture's log"; return null; }
        if (file[7] != Version) { why = $"it was written by another version of the game (format {file[7]})"; return null; }
        int bodyLength = file.Length - HeaderBytes - DigestBytes;
        Span<byte> digest = stackalloc byte[DigestBytes];
        Sha256.HashData(file.AsSpan(0, HeaderBytes + bodyLength), digest);
        if (!digest.SequenceEqual(file.AsSpan(HeaderBytes + bodyLength))) { why = "it is cut short or damaged"; return null; }
        int w = BitConverter.ToUInt16(file, 8), h = BitConverter.ToUInt16(file, 10);
        int count = BitConverter.ToInt32(file, 12);
        if (w != width || h != height) { why = $"it is for a {w} x {h} page, not {width} x {height}"; return null; }
        if (count < 0 || count > MaxBytes + 1024 * 1024) { why = "its length is out of range"; return null; }
        try
        {
            var entries = Inflate(file, HeaderBytes, bodyLength, count);
            var table = new List<StickerPixels>();
            var ops = Decode(entries, count, w, h, table);
            // Rebuilt through the writer, so that the writer's state (last point, brush, stickers) is the file's.
            return Of(w, h, ops, table);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or OverflowException or ArgumentException)
        {
            why = $"its entries are damaged ({e.Message})";
            return null;
        }
    }

    static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true)) z.Write(data);
        return output.ToArray();
    }

    static byte[] Inflate(byte[] data, int offset, int count, int expected)
    {
        if (offset < 0 || count < 0 || offset + count > data.Length) throw new FormatException("a packed part runs past the end");
        var result = new byte[expected];
        using var z = new ZLibStream(new MemoryStream(data, offset, count), CompressionMode.Decompress);
        int got = 0;
        while (got < expected)
        {
            int n = z.Read(result, got, expected - got);
            if (n == 0) throw new FormatException("a packed part is shorter than it says");
            got += n;
        }
        if (z.ReadByte() != -1) throw new FormatException("a packed part is longer than it says");
        return result;
    }
}
