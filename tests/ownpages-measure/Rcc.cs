/*
 * Loads the whole resource file, checks its signature and takes the offsets of the tree, data and
 * names from the header. Walk then descends from node 0, building each path from the names on the
 * way, and writes the files it reaches under the target folder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

/// <summary>Reads the files out of a Qt resource file (the format gcompris keeps its pictures in).</summary>
static class Rcc
{
    public static void Extract(string path, string into)
    {
        var b = File.ReadAllBytes(path);
        if (Encoding.ASCII.GetString(b, 0, 4) != "qres") throw new InvalidDataException(path);
        int version = (int)U32(b, 4), tree = (int)U32(b, 8), data = (int)U32(b, 12), names = (int)U32(b, 16);
        // Walk reads just the first 14 bytes of a node, so the longer form differs only in its
        // stride.
        int node = version >= 2 ? 22 : 14;
        // The length counts two-byte characters and the text starts 6 bytes in: a length of 3
        // reads 6 bytes.
        string Name(int off) => Encoding.BigEndianUnicode.GetString(b, names + off + 6, 2 * BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(names + off)));
        void Walk(int i, string prefix)
        {
            int o = tree + i * node;
            int flags = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(o + 4));
            string p = i == 0 ? prefix : prefix + "/" + Name((int)U32(b, o));
            if ((flags & 2) != 0)
            {
                // A folder's children lie side by side: count 3 and first 5 visit nodes 5, 6 and
                // 7.
                int count = (int)U32(b, o + 6), first = (int)U32(b, o + 10);
                for (int c = first; c < first + count; c++) Walk(c, p);
                return;
            }
            int at = data + (int)U32(b, o + 10);
            int size = (int)U32(b, at);
            var bytes = b.AsSpan(at + 4, size).ToArray();
            if ((flags & 4) != 0) return; // zstd: not needed here
            if ((flags & 1) != 0)
            {
                // The zlib stream starts after a 4-byte prefix.
                using var z = new ZLibStream(new MemoryStream(bytes, 4, bytes.Length - 4), CompressionMode.Decompress);
                using var m = new MemoryStream();
                z.CopyTo(m);
                bytes = m.ToArray();
            }
            // A leading slash would make Path.Combine drop the target folder.
            var file = Path.Combine(into, p.TrimStart('/'));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        Walk(0, "");
    }

    static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
}
