using System.Buffers.Binary;

namespace Pintaro.Engine;

public enum PictureKind { Png, Jpeg }

/// <summary>
/// What a PNG or JPEG file says about itself before a pixel is decoded: its kind and its size.
/// Reading it first lets a picture that would decode too large be refused for what it is, for the
/// price of a few bytes instead of its pixels.
/// </summary>
public readonly record struct PictureHeader(PictureKind Kind, int Width, int Height, bool Interlaced)
{
    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public long Pixels => (long)Width * Height;

    /// <summary>The header of <paramref name="bytes"/>, or null with the reason when it is not a PNG or JPEG picture one can read.</summary>
    public static PictureHeader? Read(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        if (bytes.StartsWith(PngSignature)) return ReadPng(bytes, out problem);
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return ReadJpeg(bytes, out problem);
        problem = "the data is not a PNG or JPEG picture";
        return null;
    }

    static PictureHeader? ReadPng(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        // The first chunk must be the 13-byte header.
        if (bytes.Length < 33 || BinaryPrimitives.ReadInt32BigEndian(bytes[8..]) != 13 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            problem = "the PNG picture has no readable header";
            return null;
        }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            problem = $"the PNG picture claims a size of {w} x {h} pixels";
            return null;
        }
        return new PictureHeader(PictureKind.Png, (int)w, (int)h, bytes[28] != 0);
    }

    static PictureHeader? ReadJpeg(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        int i = 2;
        while (i + 4 <= bytes.Length)
        {
            if (bytes[i] != 0xFF) { i++; continue; }
            byte marker = bytes[i + 1];
            // Fill bytes, and the markers that stand alone without a length.
            if (marker == 0xFF) { i++; continue; }
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD8) { i += 2; continue; }
            if (marker == 0xD9) break;
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 2)..]);
            if (length < 2) break;
            // Start of frame: every SOFn except the huffman (C4), arithmetic (CC) and reserved (C8) tables.
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                if (i + 9 > bytes.Length) break;
                int h = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 5)..]);
                int w = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 7)..]);
                if (w == 0 || h == 0) { problem = $"the JPEG picture claims a size of {w} x {h} pixels"; return null; }
                return new PictureHeader(PictureKind.Jpeg, w, h, false);
            }
            i += 2 + length;
        }
        problem = "the JPEG picture has no readable frame header";
        return null;
    }
}
