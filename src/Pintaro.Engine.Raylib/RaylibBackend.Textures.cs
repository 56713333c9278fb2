using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Pintaro.Engine.RaylibBackend;

/// <summary>A texture's copy on the graphics device, owned by the window that made it.</summary>
sealed class GpuTexture
{
    public required RaylibBackend Owner;
    /// <summary>The texture this copy is of; once the game has let go of it, the copy goes too.</summary>
    public required WeakReference<Texture2D> Source;
    public RTexture Tex;
    public TextureFormat Format;
    public FilterMode? Filter;
    public TextureWrapMode? Wrap;
}

public sealed partial class RaylibBackend
{
    readonly HashSet<GpuTexture> liveTextures = new();

    /// <summary>Creates the device texture on first use and sends changed pixels; keeps sampling in step with the texture's settings.</summary>
    public void Upload(Texture2D texture) => Resolve(texture);

    /// <summary>The device texture to draw <paramref name="texture"/> with, uploaded if needed; null when it cannot be drawn.</summary>
    GpuTexture? Resolve(Texture2D? texture)
    {
        if (texture == null || texture.Released || disposed) return null;
        var h = texture.BackendHandle as GpuTexture;
        // A handle made by an earlier window names a device texture that no longer exists.
        if (h != null && (h.Owner != this || !liveTextures.Contains(h))) h = null;
        if (h != null && (h.Tex.Width != texture.width || h.Tex.Height != texture.height || h.Format != texture.format))
        {
            Unload(h);
            h = null;
        }
        bool fresh = h == null;
        if (h == null)
        {
            h = Create(texture);
            if (h == null) return null;
        }
        else if (texture.UploadedVersion != texture.Version && texture.IsReadable)
        {
            SendChanged(h, texture, texture.ChangedSince(texture.UploadedVersion));
            texture.Uploaded();
            if (h.Filter == FilterMode.Trilinear) RL.GenTextureMipmaps(ref h.Tex);
        }
        if (fresh || h.Filter != texture.filterMode || h.Wrap != texture.wrapMode) ApplySampling(h, texture);
        return h;
    }

    /// <summary>Rows of a changed rectangle, packed for the device; kept for the next stroke.</summary>
    byte[] staging = [];

    /// <summary>Bytes of pixels sent to the device for textures it already held (tests and measurements).</summary>
    internal long UpdatedBytes { get; private set; }

    /// <summary>
    /// Sends <paramref name="area"/> of the texture's pixels. A brush stamp changes one disc of the
    /// canvas: sending the whole 2.25 MiB page for it was most of what a painted frame cost the
    /// driver, and the rectangle of a stroke frame is a few kilobytes.
    /// </summary>
    unsafe void SendChanged(GpuTexture h, Texture2D texture, PixelRect area)
    {
        if (area.IsEmpty) return;
        int bpp = texture.BytesPerPixel;
        // Past half the picture the packing costs more than the bytes it saves (a bucket fill of the
        // whole page), and the staging buffer stays at most half a picture.
        if (area.Covers(texture.width, texture.height) || area.Area * 2 > (long)texture.width * texture.height)
        {
            RL.UpdateTexture(h.Tex, texture.RawData);
            UpdatedBytes += (long)texture.width * texture.height * bpp;
            return;
        }
        int rowBytes = area.Width * bpp, bytes = rowBytes * area.Height;
        if (staging.Length < bytes) staging = new byte[bytes];
        var data = texture.RawData;
        for (int r = 0; r < area.Height; r++)
            Buffer.BlockCopy(data, ((area.Y + r) * texture.width + area.X) * bpp, staging, r * rowBytes, rowBytes);
        // Row 0 of the engine is the device texture's first row, so the rectangle goes up as it is.
        fixed (byte* p = staging)
            RL.UpdateTextureRec(h.Tex, new Rectangle(area.X, area.Y, area.Width, area.Height), p);
        UpdatedBytes += bytes;
    }

    unsafe GpuTexture? Create(Texture2D texture)
    {
        var format = texture.format == TextureFormat.RGB24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        // Pixels let go after an earlier upload (a board's softened outline): nothing to send.
        if (!texture.IsReadable) return null;
        uint id;
        // Row 0 of the engine's pixels is the bottom row; it goes up as the texture's first row,
        // so a texture coordinate of v = 0 is the bottom of the picture, as the meshes expect.
        fixed (byte* p = texture.RawData) id = Rlgl.LoadTexture(p, texture.width, texture.height, format, 1);
        if (id == 0)
        {
            Log.Error($"texture '{texture.name}' ({texture.width} x {texture.height}) could not be created on the graphics device");
            return null;
        }
        var h = new GpuTexture
        {
            Owner = this,
            Source = new WeakReference<Texture2D>(texture),
            Tex = new RTexture { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = format },
            Format = texture.format,
        };
        texture.BackendHandle = h;
        liveTextures.Add(h);
        texture.Uploaded();
        return h;
    }

    static void ApplySampling(GpuTexture h, Texture2D texture)
    {
        var filter = texture.filterMode;
        if (filter == FilterMode.Trilinear)
        {
            // Mipmaps keep icons crisp where they are drawn smaller than their pixels.
            RL.GenTextureMipmaps(ref h.Tex);
            RL.SetTextureFilter(h.Tex, TextureFilter.Trilinear);
        }
        else RL.SetTextureFilter(h.Tex, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(h.Tex, texture.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        h.Filter = filter;
        h.Wrap = texture.wrapMode;
    }

    public void ReleaseTexture(Texture2D texture)
    {
        if (texture.BackendHandle is GpuTexture h && h.Owner == this)
        {
            Unload(h);
            texture.BackendHandle = null;
            texture.UploadedVersion = 0;
            // A picture's worth of pixels went back to the C heap; the system gets it back at once.
            if ((long)texture.width * texture.height >= 256 * 1024) GiveBackFreedNativeMemory();
        }
    }

    void Unload(GpuTexture h)
    {
        if (!liveTextures.Remove(h) || disposed) return;
        // Anything still batched may sample this texture; draw it before the texture goes.
        if (inFrame) Rlgl.DrawRenderBatchActive();
        RL.UnloadTexture(h.Tex);
    }

    /// <summary>A screen has gone: every device texture not kept across scenes is freed (one drawn again is sent again).</summary>
    public void ReleaseSceneResources()
    {
        FreeTextures(h => !h.Source.TryGetTarget(out var t) || !t.keepAcrossScenes);
        ReleaseSceneSounds();
        GiveBackFreedNativeMemory();
        keptUnseenGo = true;
    }

    /// <summary>The next frame drawn whole is the new screen's first: the kept art it does not draw leaves the device then.</summary>
    bool keptUnseenGo;

    /// <summary>
    /// The kept art that the new screen's first whole frame does not draw leaves the device; its
    /// pixels stay in the game, so it is sent again (a few milliseconds) the next time a screen
    /// shows it. The main screen's 1920 x 1080 backdrop alone held 7.9 MiB of the paint screen's
    /// memory, which never draws it; keeping the decoding, not the device copy, is what makes the
    /// way home quick.
    /// </summary>
    void LetKeptUnseenGo(RenderList list)
    {
        keptUnseenGo = false;
        var drawn = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var d in list.World)
            foreach (var stamp in d.MaterialTextures)
                if (stamp.Texture != null) drawn.Add(stamp.Texture);
        foreach (var d in list.Overlay)
            if (d.Texture != null) drawn.Add(d.Texture);
        int before = liveTextures.Count;
        FreeTextures(h => h.Source.TryGetTarget(out var t) && t.keepAcrossScenes && !drawn.Contains(t));
        if (liveTextures.Count < before) GiveBackFreedNativeMemory();
    }

    /// <summary>
    /// The software renderer keeps texture pixels in the C heap, and the C library holds on to
    /// what is freed there for later; a screen's worth of textures would stay in the process for
    /// good. Asking it to trim returns the freed pages to the system.
    /// </summary>
    static void GiveBackFreedNativeMemory() => NativeHeap.GiveBackFreed();

    int framesSinceSweep;
    double lastSweep;

    /// <summary>
    /// About every two seconds of frames, frees the device copies of textures the game no longer
    /// holds: a screen that stays long (a catalog rebuilt again and again) would otherwise pile
    /// them up until it goes. Frames in which nothing changes are left out, so two seconds with
    /// fewer frames count as well.
    /// </summary>
    void SweepTextures()
    {
        if (++framesSinceSweep < 120 && Now - lastSweep < 2) return;
        framesSinceSweep = 0;
        lastSweep = Now;
        FreeTextures(h => !h.Source.TryGetTarget(out _));
    }

    void FreeTextures(Func<GpuTexture, bool> doomed)
    {
        if (disposed || liveTextures.Count == 0) return;
        List<GpuTexture>? gone = null;
        foreach (var h in liveTextures) if (doomed(h)) (gone ??= new()).Add(h);
        if (gone == null) return;
        foreach (var h in gone)
        {
            Unload(h);
            if (h.Source.TryGetTarget(out var t) && ReferenceEquals(t.BackendHandle, h))
            {
                t.BackendHandle = null;
                t.UploadedVersion = 0;
            }
        }
    }

    /// <summary>How many textures are on the device now (tests).</summary>
    public int LiveTextureCount => liveTextures.Count;

    void ReleaseAllTextures()
    {
        if (inFrame) Rlgl.DrawRenderBatchActive();
        foreach (var h in liveTextures) RL.UnloadTexture(h.Tex);
        liveTextures.Clear();
    }
}
