using Pintaro.Engine;

namespace Pintaro.Paint;

/// <summary>
/// The paint screen's canvas: the pixel buffer (RGBA, row 0 at the bottom), the outline picture's
/// bytes that the fills read, the lock mask of the area a stroke started in, and the texture the
/// board draws. The texture's CPU copy is the pixel buffer itself, so the page is kept once.
/// Every operation notes the rectangle it may have changed; <see cref="Present"/> hands that
/// rectangle to the texture, which sends only it to the graphics device.
/// </summary>
public sealed partial class PaintCanvas
{
    byte[]? pixels;

    /// <summary>The size in pixels: 1024 x 576 on a blank page, the outline picture's size otherwise.</summary>
    public int Width = PageLayout.Width, Height = PageLayout.Height;

    /// <summary>The outline picture in the pixel buffer's layout, read by the fills; none on a blank page.</summary>
    public byte[]? Outline;

    /// <summary>The first byte of each pixel is 1 inside the current area, 0 outside.</summary>
    public byte[]? LockMask;

    /// <summary>The texture drawn on the board; its pixels are <see cref="Pixels"/>.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>What changed since the last <see cref="Present"/>.</summary>
    PixelRect pending;

    /// <summary>Told of every operation before it is done: the picture's replay log.</summary>
    public Replay.ICanvasRecorder? Recorder;

    /// <summary>
    /// The pixel buffer. Once the texture exists a new buffer of the same size is copied into the
    /// one the texture draws (and counts as changed all over), so the two stay one.
    /// </summary>
    public byte[]? Pixels
    {
        get => pixels;
        set
        {
            if (Texture != null && value != null && pixels != null && value.Length == pixels.Length && !ReferenceEquals(value, pixels))
            {
                Buffer.BlockCopy(value, 0, pixels, 0, value.Length);
                ChangedAll();
                return;
            }
            pixels = value;
        }
    }

    /// <summary>Bytes of a whole page of this size.</summary>
    public int ByteCount => Width * Height * 4;

    /// <summary>A white page of the current size, with its texture (point filtering, clamped edges).</summary>
    public Texture2D NewPage()
    {
        pixels = new byte[ByteCount];
        Array.Fill(pixels, (byte)255);
        Texture = Texture2D.Around(Width, Height, pixels);
        Texture.filterMode = FilterMode.Point;
        Texture.wrapMode = TextureWrapMode.Clamp;
        pending = PixelRect.Empty;
        return Texture;
    }

    /// <summary>Notes that <paramref name="area"/> (clipped to the page) may have changed.</summary>
    public void Changed(PixelRect area) => pending = pending.Union(area.ClippedTo(Width, Height));

    public void ChangedAll() => pending = new PixelRect(0, 0, Width, Height);

    /// <summary>What changed since the last <see cref="Present"/> (tests and measurements).</summary>
    public PixelRect Pending => pending;

    /// <summary>Hands what changed to the texture, which sends it to the device with the next frame.</summary>
    public void Present()
    {
        var area = pending;
        pending = PixelRect.Empty;
        Texture?.Apply(area);
    }

    /// <summary>Copies <paramref name="page"/> (a whole page) into the pixel buffer and presents it at once.</summary>
    public void Show(byte[] page)
    {
        var px = pixels;
        if (px == null) return;
        Buffer.BlockCopy(page, 0, px, 0, Math.Min(page.Length, px.Length));
        ChangedAll();
        Present();
    }

    /// <summary>Every pixel opaque white, presented at once.</summary>
    public void Clear()
    {
        Recorder?.Cleared();
        var px = pixels;
        if (px == null) return;
        Array.Fill(px, (byte)255);
        ChangedAll();
        Present();
    }
}
