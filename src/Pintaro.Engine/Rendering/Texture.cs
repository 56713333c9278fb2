using System.IO.Compression;
using System.Numerics;

namespace Pintaro.Engine;

public enum TextureFormat { RGBA32, RGB24 }
public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// A texture with its pixels kept on the CPU. Rows run from the bottom row upward (row 0 is the
/// bottom of the picture); RGBA32 holds four bytes per pixel, RGB24 three. Changes reach the
/// graphics device when <see cref="Apply"/> is called; the backend uploads them before drawing.
/// <see cref="Apply(PixelRect)"/> says which part changed, so that the backend sends only that
/// part and a renderer that keeps its last frame draws again only where it shows.
/// </summary>
public sealed class Texture2D
{
    public string name = "";
    public readonly int width;
    public readonly int height;
    public readonly TextureFormat format;
    public readonly bool mipChain;
    byte[] data;
    public FilterMode filterMode = FilterMode.Bilinear;
    /// <summary>Clamp by default: nothing in the game tiles, and repeating edges bleed into filtered sprites.</summary>
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
    /// <summary>Raised by Apply; the backend compares it with what it uploaded.</summary>
    public int Version { get; private set; } = 1;
    internal object? BackendHandle;
    internal int UploadedVersion;
    internal bool Released;

    /// <summary>
    /// Kept on the graphics device from one screen to the next (the bundled art, read once per
    /// run). Every other texture's device copy is freed when the screen that drew it goes, and
    /// made again from its pixels should it be drawn after that.
    /// </summary>
    public bool keepAcrossScenes;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        this.format = format;
        this.mipChain = mipChain;
        data = new byte[width * height * BytesPerPixel];
    }

    /// <summary>An RGBA texture that takes <paramref name="pixels"/> (its own layout, whole) as its buffer, without a copy.</summary>
    internal Texture2D(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"{pixels.Length} bytes are not a {width} x {height} RGBA picture", nameof(pixels));
        this.width = width;
        this.height = height;
        format = TextureFormat.RGBA32;
        data = pixels;
    }

    public int BytesPerPixel => format == TextureFormat.RGBA32 ? 4 : 3;

    /// <summary>
    /// The CPU copy of the pixels; writing into it takes effect at the next Apply. Pixels kept
    /// packed (<see cref="KeepPixelsPacked"/>) are unpacked here when read, for the frame: a write
    /// into them counts only when it is applied in the same frame (SetPixel and LoadRawTextureData
    /// end the packing themselves).
    /// </summary>
    public byte[] RawData
    {
        get
        {
            var d = data;
            return d.Length == 0 && packed != null ? Unpacked() : d;
        }
    }

    /// <summary>The pixels deflated, for a texture that keeps them packed; null otherwise.</summary>
    byte[]? packed;
    bool keepsPacked;
    readonly object packGate = new();

    /// <summary>Packed textures whose pixels are also held whole, until the end of the frame.</summary>
    static readonly List<Texture2D> HeldWhole = new();

    /// <summary>
    /// For a picture that never changes (the bundled art): its pixels are kept packed (deflated,
    /// the fastest way: a 1280 x 720 backdrop of soft shapes goes from 3.5 MiB to 124 KB, an icon
    /// from 144 KB to about 10), and held whole only for the frame that reads them or sends them
    /// to the device; unpacking takes about a millisecond for the backdrop. A software renderer
    /// keeps its device copy in the same memory, so a picture would otherwise be held twice for as
    /// long as the game runs, and every picture a screen builds but does not show (a button's
    /// other state, a closed panel) once more; decoding the file again instead would make the way
    /// back to a screen slow.
    /// </summary>
    public void KeepPixelsPacked()
    {
        lock (packGate)
        {
            keepsPacked = true;
            if (data.Length != 0) packed ??= Pack(data);
        }
        HoldWholeForNow(this);
    }

    /// <summary>
    /// End of a frame: the packed textures that were unpacked, or made, let their whole pixels go.
    /// Returns the bytes let go.
    /// </summary>
    public static long LetWholePixelsGo()
    {
        Texture2D[] held;
        lock (HeldWhole)
        {
            if (HeldWhole.Count == 0) return 0;
            held = HeldWhole.ToArray();
            HeldWhole.Clear();
        }
        long bytes = 0;
        foreach (var t in held) bytes += t.LetWholeGo();
        return bytes;
    }

    static void HoldWholeForNow(Texture2D t)
    {
        lock (HeldWhole) HeldWhole.Add(t);
    }

    long LetWholeGo()
    {
        lock (packGate)
        {
            if (!keepsPacked || packed == null || data.Length == 0) return 0;
            long bytes = data.Length;
            data = Array.Empty<byte>();
            Interlocked.Add(ref letGoBytes, bytes);
            return bytes;
        }
    }

    /// <summary>The pixels, to be written into: a packed picture is held whole from now on.</summary>
    byte[] Writable()
    {
        if (keepsPacked) StopPacking();
        return data;
    }

    void StopPacking()
    {
        lock (packGate)
        {
            if (data.Length == 0 && packed != null) Unpacked();
            keepsPacked = false;
            packed = null;
        }
    }

    /// <summary>Bytes of the packed pixels (measurements and tests); 0 when they are not packed.</summary>
    public int PackedBytes => packed?.Length ?? 0;

    byte[] Unpacked()
    {
        lock (packGate)
        {
            if (data.Length != 0 || packed == null) return data;
            var pixels = GC.AllocateUninitializedArray<byte>(width * height * BytesPerPixel);
            using (var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress))
                inflate.ReadExactly(pixels);
            data = pixels;
        }
        HoldWholeForNow(this);
        return data;
    }

    static byte[] Pack(byte[] pixels)
    {
        var into = new MemoryStream(pixels.Length / 16 + 64);
        using (var deflate = new DeflateStream(into, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(pixels);
        return into.ToArray();
    }

    /// <summary>Bytes of pixels let go for good, or held packed only (measurements).</summary>
    public static long LetGoBytes => Interlocked.Read(ref letGoBytes);
    static long letGoBytes;

    /// <summary>Replaces all pixels with <paramref name="raw"/> (the texture's own layout, whole).</summary>
    public void LoadRawTextureData(byte[] raw)
    {
        var data = Writable();
        if (raw.Length != data.Length)
            throw new ArgumentException($"raw data of {raw.Length} bytes does not fit a {width} x {height} {format} texture ({data.Length} bytes)");
        Buffer.BlockCopy(raw, 0, data, 0, raw.Length);
    }

    public void LoadRawTextureData(ReadOnlySpan<byte> raw)
    {
        var data = Writable();
        if (raw.Length != data.Length)
            throw new ArgumentException($"raw data of {raw.Length} bytes does not fit a {width} x {height} {format} texture");
        raw.CopyTo(data);
    }

    /// <summary>Marks the pixels changed so that the backend uploads them before the next draw.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        Changed(new PixelRect(0, 0, width, height));
        if (makeNoLongerReadable) cpuCopyGoesAfterUpload = true;
    }

    /// <summary>Set by <c>Apply(…, makeNoLongerReadable: true)</c>: once the device has the pixels, the CPU copy goes.</summary>
    bool cpuCopyGoesAfterUpload;

    /// <summary>
    /// The device has the pixels: a texture made no longer readable lets its CPU copy go. It can
    /// then not be sent again; a backend that lost its device copy draws without it.
    /// </summary>
    internal void Uploaded()
    {
        UploadedVersion = Version;
        if (keepsPacked) LetWholeGo();
        if (!cpuCopyGoesAfterUpload) return;
        cpuCopyGoesAfterUpload = false;
        Interlocked.Add(ref letGoBytes, data.Length);
        data = Array.Empty<byte>();
    }

    /// <summary>The CPU copy holds the whole picture, or it is packed (not let go after an upload, nor recycled).</summary>
    public bool IsReadable => packed != null || data.Length == width * height * BytesPerPixel;

    /// <summary>
    /// Marks only <paramref name="changed"/> changed (clipped to the texture; an empty one changes
    /// nothing): the backend sends that part alone. Used where a few pixels of a big picture change
    /// in a frame, as a brush stroke on the canvas does.
    /// </summary>
    public void Apply(PixelRect changed)
    {
        changed = changed.ClippedTo(width, height);
        if (!changed.IsEmpty) Changed(changed);
    }

    // The last changes, by the version each made. A frame compares its textures with the frame
    // before, one or two versions back; a version older than all of these counts as all changed.
    const int KeptChanges = 16;
    readonly (int version, PixelRect area)[] changes = new (int, PixelRect)[KeptChanges];

    void Changed(PixelRect area)
    {
        // Packed pixels no longer tell a picture that changes: it is held whole from now on.
        if (keepsPacked) StopPacking();
        Version++;
        changes[Version % KeptChanges] = (Version, area);
    }

    /// <summary>
    /// The pixels that changed after <paramref name="version"/> up to the current one: empty when
    /// none, the whole texture when that version is too old to tell.
    /// </summary>
    public PixelRect ChangedSince(int version)
    {
        if (version >= Version) return PixelRect.Empty;
        var whole = new PixelRect(0, 0, width, height);
        if (version <= 0 || Version - version > KeptChanges) return whole;
        var area = PixelRect.Empty;
        for (int v = version + 1; v <= Version; v++)
        {
            var (kept, changed) = changes[v % KeptChanges];
            if (kept != v) return whole;
            area = area.Union(changed);
        }
        return area;
    }

    /// <summary>An RGBA texture whose CPU copy is <paramref name="pixels"/> itself: whoever writes into them and applies the change draws it, without a second copy.</summary>
    public static Texture2D Around(int width, int height, byte[] pixels) => new(width, height, pixels);

    /// <summary>The unfiltered colour of pixel (x, y), channels in 0..1; coordinates are clamped.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int bpp = BytesPerPixel, i = (y * width + x) * bpp;
        var data = RawData;
        return bpp == 4
            ? new Color(data[i] / 255f, data[i + 1] / 255f, data[i + 2] / 255f, data[i + 3] / 255f)
            : new Color(data[i] / 255f, data[i + 1] / 255f, data[i + 2] / 255f, 1f);
    }

    public Color32 GetPixel32(int x, int y)
    {
        int bpp = BytesPerPixel, i = (y * width + x) * bpp;
        var data = RawData;
        return bpp == 4 ? new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]) : new Color32(data[i], data[i + 1], data[i + 2], 255);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int bpp = BytesPerPixel, i = (y * width + x) * bpp;
        var data = Writable();
        data[i] = ToByte(c.r); data[i + 1] = ToByte(c.g); data[i + 2] = ToByte(c.b);
        if (bpp == 4) data[i + 3] = ToByte(c.a);
    }

    static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);

    /// <summary>Copies a rectangle of the rendered frame (view pixels, origin bottom-left) into this texture at (destX, destY).</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        int w = Math.Min((int)source.width, width - destX), h = Math.Min((int)source.height, height - destY);
        if (w <= 0 || h <= 0) return;
        var rgb = GameEngine.Require().Backend.CaptureRgb((int)source.x, (int)source.y, w, h);
        int bpp = BytesPerPixel;
        var data = Writable();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int s = (y * w + x) * 3, d = ((destY + y) * width + destX + x) * bpp;
                data[d] = rgb[s]; data[d + 1] = rgb[s + 1]; data[d + 2] = rgb[s + 2];
                if (bpp == 4) data[d + 3] = 255;
            }
    }

    /// <summary>Frees the device copy for now; should the texture be drawn again it is simply sent again.</summary>
    public void FreeDeviceCopy() => GameEngine.Current?.Backend.ReleaseTexture(this);

    /// <summary>Frees the device copy; the texture can no longer be drawn.</summary>
    public void Release()
    {
        Released = true;
        GameEngine.Current?.Backend.ReleaseTexture(this);
    }

    /// <summary>
    /// Frees the device copy and hands the pixels' buffer on to the next picture decoded at this
    /// size. For a picture nothing will look at again (a card's, given up): its pixels are gone.
    /// </summary>
    public void Recycle()
    {
        lock (packGate) { keepsPacked = false; packed = null; }
        if (Released && data.Length == 0) return;
        Release();
        var buffer = data;
        data = Array.Empty<byte>();
        PixelBuffers.Return(buffer);
    }

    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpeg(this, quality);
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(this);

    /// <summary>Decodes PNG or JPEG bytes into an RGBA texture; null when they are not a picture.</summary>
    public static Texture2D? Decode(byte[] bytes, out string? error) => ImageCodec.Decode(bytes, out error);

    public static Texture2D FromFile(string path) =>
        Decode(File.ReadAllBytes(path), out var err) ?? throw new InvalidDataException($"{path}: {err}");

    public static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        var b = new byte[] { ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a) };
        for (int i = 0; i < t.data.Length; i += 4) { t.data[i] = b[0]; t.data[i + 1] = b[1]; t.data[i + 2] = b[2]; t.data[i + 3] = b[3]; }
        return t;
    }
}

/// <summary>A rectangle of a texture drawn as a picture, with a pivot and optional nine-slice borders.</summary>
public sealed class Sprite
{
    public string name = "";
    public readonly Texture2D texture;
    /// <summary>Rectangle in texture pixels, origin bottom-left.</summary>
    public readonly Rect rect;
    /// <summary>Pivot in pixels from the rectangle's bottom-left corner.</summary>
    public readonly Vector2 pivot;
    public readonly float pixelsPerUnit;
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public readonly Vector4 border;

    Sprite(Texture2D tex, Rect rect, Vector2 pivotPixels, float ppu, Vector4 border)
    {
        texture = tex; this.rect = rect; pivot = pivotPixels; pixelsPerUnit = ppu; this.border = border;
    }

    /// <summary>A sprite of <paramref name="rect"/>; <paramref name="pivot"/> is normalised (0..1).</summary>
    public static Sprite Create(Texture2D tex, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(tex, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit, border) { name = tex.name };

    public static Sprite Whole(Texture2D tex, Vector4 border = default)
        => Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f, border);
}
