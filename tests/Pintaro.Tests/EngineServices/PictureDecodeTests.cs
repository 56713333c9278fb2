using System.Buffers.Binary;
using System.Text;
using Pintaro.Engine;
using static Pintaro.Tests.Support.PngFiles;

namespace Pintaro.Tests.EngineServices;

public sealed class PictureDecodeTests
{
    /// <summary>A JPEG that starts as one does and claims w x h in its frame header.</summary>
    static byte[] JpegHeaderClaiming(int w, int h)
    {
        // The two bytes after a marker give the segment's length, counting themselves but not the
        // marker: 16 here and 17 in the frame header below. Adding a byte to either array means
        // raising its length too.
        var app0 = new byte[] { 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0 };
        // Height comes before width, each as a big-endian 16-bit number: 4097 becomes 0x10, 0x01.
        // The casts drop higher bits, so a claimed side must stay within 65535.
        var sof = new byte[] { 0xFF, 0xC0, 0x00, 0x11, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1 };
        return new byte[] { 0xFF, 0xD8 }.Concat(app0).Concat(sof).Concat(new byte[] { 0xFF, 0xD9 }).ToArray();
    }

    /// <summary>Deterministic noise rows of <paramref name="rowBytes"/> bytes.</summary>
    static byte[][] Noise(int h, int rowBytes, int seed)
    {
        var random = new Random(seed);
        // ToArray draws the rows once; a lazy sequence would draw new bytes from the generator
        // each time it was walked.
        return Enumerable.Range(0, h).Select(_ => { var r = new byte[rowBytes]; random.NextBytes(r); return r; }).ToArray();
    }

    /// <summary>What the whole-picture decoder makes of the bytes, bottom row first like a texture.</summary>
    static byte[] Reference(byte[] png)
    {
        var img = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        int stride = img.Width * 4;
        var flipped = new byte[img.Data.Length];
        // With a height of 11, output row 0 is copied from decoded row 10.
        for (int y = 0; y < img.Height; y++) Buffer.BlockCopy(img.Data, (img.Height - 1 - y) * stride, flipped, y * stride, stride);
        return flipped;
    }

    // ----- reading every format -----

    [Theory]
    [InlineData(6, 8)]
    [InlineData(6, 16)]
    [InlineData(2, 8)]
    [InlineData(2, 16)]
    [InlineData(4, 8)]
    [InlineData(4, 16)]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(0, 4)]
    [InlineData(0, 8)]
    [InlineData(0, 16)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 4)]
    [InlineData(3, 8)]
    public void RowByRowReadingGivesWhatTheWholePictureDecoderGives(byte colourType, byte depth)
    {
        const int w = 13, h = 11;
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rounds up to whole bytes: 13 pixels of 1 bit need (13 + 7) / 8 = 2 bytes, the last 3
        // bits being padding.
        int rowBytes = (w * channels * depth + 7) / 8;
        var rows = Noise(h, rowBytes, seed: colourType * 100 + depth);
        byte[]? palette = null, transparency = null;
        if (colourType == 3)
        {
            // Noise can produce any index the depth allows, so depth 4 needs 16 colours. Only half
            // as many alpha values are given; by the PNG rules the remaining entries are opaque.
            int entries = 1 << depth;
            palette = Noise(1, entries * 3, 7)[0];
            transparency = Noise(1, Math.Max(1, entries / 2), 9)[0];
        }
        var png = Png(w, h, colourType, depth, rows, palette, transparency);

        var tex = ImageCodec.Decode(png, out var error);

        Assert.Null(error);
        Assert.Equal((w, h), (tex!.width, tex.height));
        Assert.Equal(Reference(png), tex.RawData);
    }

    /// <summary>
    /// The key holds two big-endian bytes per channel even at depth 8, so 0, 77 means grey 77. In
    /// the colour case the second pixel differs from the key by one, in blue alone, so a match must
    /// look at all three channels.
    /// </summary>
    [Theory]
    [InlineData(0, 8, new byte[] { 0, 77 })]
    [InlineData(2, 8, new byte[] { 0, 10, 0, 20, 0, 30 })]
    public void TheTransparentColourOfATransparencyChunkBecomesClear(byte colourType, byte depth, byte[] key)
    {
        // Two pixels: the key colour, then another.
        var row = colourType == 0 ? new byte[] { 77, 78 } : new byte[] { 10, 20, 30, 10, 20, 31 };
        var png = Png(2, 1, colourType, depth, new[] { row }, transparency: key);

        var tex = ImageCodec.Decode(png, out _)!;

        Assert.Equal(0, tex.GetPixel32(0, 0).a);
        Assert.Equal(255, tex.GetPixel32(1, 0).a);
    }

    [Fact]
    public void AJpegDecodesRightSideUpWholeOrShrunk()
    {
        // Top half red, bottom half blue.
        const int w = 64, h = 32;
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3;
                if (y < h / 2) rgb[i] = 255; else rgb[i + 2] = 255;
            }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);

        var whole = ImageCodec.Decode(ms.ToArray(), out _)!;
        // The width limits the fit: 64 / 16 = 4, so 32 rows become 8.
        var shrunk = ImageCodec.Decode(ms.ToArray(), 16, 16, out _)!;

        Assert.Equal((64, 32), (whole.width, whole.height));
        Assert.Equal((16, 8), (shrunk.width, shrunk.height));
        foreach (var t in new[] { whole, shrunk })
        {
            // Row 0 is the bottom: blue there, red at the top.
            Assert.True(t.GetPixel32(t.width / 2, 0).b > 200);
            Assert.True(t.GetPixel32(t.width / 2, t.height - 1).r > 200);
        }
    }

    // ----- shrinking -----

    [Theory]
    [InlineData(1024, 576, 576, 324, 576, 324)]
    [InlineData(4096, 4096, 576, 324, 324, 324)]
    [InlineData(16, 9, 576, 324, 16, 9)]
    [InlineData(1024, 576, 0, 0, 1024, 576)]
    [InlineData(3000, 10, 100, 0, 100, 1)]
    public void APictureShrinksToFitItsBoxKeepingItsProportions(int w, int h, int maxW, int maxH, int expectedW, int expectedH)
    {
        // The tighter side sets the scale: 4096 x 4096 in 576 x 324 follows the 324. A limit of 0
        // leaves that side free, a picture smaller than its box is not enlarged, and a side is
        // kept at 1 or more: 3000 x 10 at width 100 would otherwise be a third of a pixel high.
        Assert.Equal((expectedW, expectedH), RowShrinker.FitInside(w, h, maxW, maxH));
    }

    [Fact]
    public void AShrunkPixelIsTheMeanOfThePixelsItCoversWithColoursWeightedByAlpha()
    {
        // 4 x 2, top row first; shrunk to 2 x 1 each target pixel covers a 2 x 2 block.
        // Left block: opaque black and clear white pixels: the colour stays black, the alpha halves.
        // Right block: four opaque greys of 10, 20, 30, 40: their mean, 25.
        var rgba = new byte[]
        {
            0, 0, 0, 255,        255, 255, 255, 0,     10, 10, 10, 255,    20, 20, 20, 255,
            255, 255, 255, 0,    0, 0, 0, 255,         30, 30, 30, 255,    40, 40, 40, 255,
        };
        var rows = new[] { rgba[..16], rgba[16..] };

        var tex = ImageCodec.Decode(Png(4, 2, 6, 8, rows), 2, 1, out _)!;

        Assert.Equal((2, 1), (tex.width, tex.height));
        // Alpha is (255 + 0 + 0 + 255) / 4 = 127.5, rounded up to 128. Without the weighting, the
        // clear white pixels would turn the black to grey.
        Assert.Equal(new Color32(0, 0, 0, 128), tex.GetPixel32(0, 0));
        Assert.Equal(new Color32(25, 25, 25, 255), tex.GetPixel32(1, 0));
    }

    [Fact]
    public void ALargePictureIsShrunkAsItIsReadWithoutEverBeingHeldWhole()
    {
        // 4096 x 4096 RGBA is 64 MiB decoded; shrunk to a card it is a third of a MiB.
        const int side = 4096;
        var row = new byte[side * 4];
        for (int x = 0; x < side; x++) { row[x * 4] = 200; row[x * 4 + 3] = 255; }
        var png = Png(side, side, 6, 8, Enumerable.Repeat(row, side).ToArray());

        // Read after the PNG is built, so that only the decoding counts. The counter covers the
        // current thread alone; work moved to another thread would escape the limit below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var tex = ImageCodec.Decode(png, 576, 324, out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(error);
        Assert.Equal((324, 324), (tex!.width, tex.height));
        Assert.Equal(new Color32(200, 0, 0, 255), tex.GetPixel32(100, 100));
        Assert.True(allocated < 4L * 1024 * 1024, $"decoding allocated {allocated / 1048576.0:0.0} MiB");
    }

    /// <summary>A JPEG of a smooth picture: a gradient across, bands down, grey or in colour.</summary>
    static byte[] SmoothJpeg(int w, int h, bool grey)
    {
        int channels = grey ? 1 : 3;
        var pixels = new byte[w * h * channels];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * channels;
                pixels[i] = (byte)(x * 255 / (w - 1));
                if (!grey) { pixels[i + 1] = (byte)(y * 4 / h * 60); pixels[i + 2] = 180; }
            }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, w, h,
            grey ? StbImageWriteSharp.ColorComponents.Grey : StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 92);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALargeJpegIsReadAtTheSizeItIsWantedAtAndLooksAsTheWholeDecodeShrunk(bool grey)
    {
        // 4096 x 4096 decoded whole is 64 MiB (and the decoder's planes besides); for a card a third of a MiB.
        const int side = 4096;
        var jpeg = SmoothJpeg(side, side, grey);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var tex = ImageCodec.Decode(jpeg, 576, 324, out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(error);
        Assert.Equal((324, 324), (tex!.width, tex.height));
        Assert.True(allocated < 16L * 1024 * 1024, $"decoding allocated {allocated / 1048576.0:0.0} MiB");
        // The same picture as the whole decode shrunk by the row shrinker, within JPEG's own blur.
        var whole = StbImageSharp.ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var shrinker = new RowShrinker(side, side, 324, 324);
        for (int y = 0; y < side; y++) shrinker.Add(whole.Data.AsSpan(y * side * 4, side * 4));
        long difference = 0;
        for (int i = 0; i < shrinker.Target.Length; i++) difference += Math.Abs(shrinker.Target[i] - tex.RawData[i]);
        Assert.True(difference / (double)shrinker.Target.Length < 3, $"the pictures differ by {difference / (double)shrinker.Target.Length:0.0} a channel");
    }

    [Fact]
    public void AJpegTheRowReaderCannotTakeIsStillDecodedOrRefusedWithItsReason()
    {
        var jpeg = SmoothJpeg(256, 256, grey: false);
        // Cut short, or a block scrambled: the row reader leaves the file to the whole decoder,
        // so a damaged file is what it was before (decoded, or refused with a reason).
        var cut = jpeg[..(jpeg.Length / 2)];
        var scrambled = jpeg.ToArray();
        for (int i = scrambled.Length / 2; i < scrambled.Length / 2 + 64; i++) scrambled[i] = 0xFF;
        foreach (var damaged in new[] { cut, scrambled })
        {
            bool wholeReads;
            try { wholeReads = StbImageSharp.ImageResult.FromMemory(damaged, StbImageSharp.ColorComponents.RedGreenBlueAlpha) != null; }
            catch (Exception) { wholeReads = false; }
            var tex = ImageCodec.Decode(damaged, 64, 64, out var error);
            Assert.Equal(wholeReads, tex != null);
            Assert.Equal(wholeReads, error == null);
        }
        Assert.Equal((64, 64), (ImageCodec.Decode(jpeg, 64, 64, out _)!.width, 64));
    }

    // ----- refusals -----

    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "a 60000 x 60000 PNG", PngHeaderClaiming(60000, 60000), "60000 x 60000 pixels, too large" },
        { "a 5000 x 5000 PNG", PngHeaderClaiming(5000, 5000), "5000 x 5000 pixels, too large" },
        { "a 60000 x 60000 JPEG", JpegHeaderClaiming(60000, 60000), "60000 x 60000 pixels, too large" },
        { "a 4097 x 1 JPEG", JpegHeaderClaiming(4097, 1), "4097 x 1 pixels, too large" },
        { "a web page", Encoding.UTF8.GetBytes("<html>not a picture</html>"), "not a PNG or JPEG" },
        { "a PNG signature alone", PngHeaderClaiming(1, 1)[..8], "no readable header" },
        { "a PNG header without data", PngHeaderClaiming(16, 16), "no picture data" },
        { "a JPEG without a frame", new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 }, "no readable frame header" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void APictureThatCannotOrMustNotBeDecodedSaysWhy(string what, byte[] bytes, string reason)
    {
        // The 4097 x 1 case has few pixels and is still refused, so the limit applies to a side
        // and not just to the area.
        var tex = ImageCodec.Decode(bytes, out var error);
        Assert.True(tex == null, $"{what} was decoded");
        Assert.Contains(reason, error);
    }

    [Fact]
    public void APictureWhoseDataEndsEarlySaysHowFarItGot()
    {
        // Noise hardly compresses, so half of the data chunk cannot hold all 8 rows.
        var rows = Noise(8, 8 * 4, 3);
        var png = Png(8, 8, 6, 8, rows);
        // Keep the header chunk and half of the first data chunk, then close the file properly.
        int idat = png.AsSpan().IndexOf("IDAT"u8) - 4;
        // A PNG chunk is a 4-byte length, a 4-byte type, the data and a checksum. The search finds
        // the type, so stepping back 4 lands on the length, and the data starts at idat + 8.
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat));
        var cut = new List<byte>(png[..idat]);
        Chunk(cut, "IDAT", png.AsSpan(idat + 8, length / 2).ToArray());
        Chunk(cut, "IEND", Array.Empty<byte>());

        Assert.Null(ImageCodec.Decode(cut.ToArray(), out var error));
        Assert.Contains("readable picture", error);
    }
}
