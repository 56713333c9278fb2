using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Pintaro.Engine.RaylibBackend;

// Drawing again only the part of the view that changed. On a software renderer a whole paint
// screen costs about 24 ms of CPU, and the play-time counter changes it once a second for a few
// digits; redrawing just those takes about 1 ms. That needs a back buffer that still holds the last
// frame after the swap, which Mesa's software renderers give (the swap copies it to the window)
// and most graphics cards do not promise (they hand over another buffer); with a graphics card the
// whole frame costs the CPU little anyway.
public sealed partial class RaylibBackend
{
    /// <summary>Above this share of the view a partial redraw saves too little to be worth it.</summary>
    const float PartialLimit = 0.6f;

    static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "Software Rasterizer"];

    readonly bool keepsBackBuffer;
    /// <summary>The frame the back buffer holds, and the view it was drawn for.</summary>
    RenderList? lastDrawn;
    ViewRect lastDrawnView;

    /// <summary>Frames drawn only where they changed.</summary>
    internal int PartialRedraws { get; private set; }

    /// <summary>
    /// Whether the back buffer still holds the last frame after a swap: a software renderer, and two
    /// frames in two shades of black of which the second is still there after its swap.
    /// </summary>
    static unsafe bool ProbeKeepsBackBuffer()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var renderer = Marshal.PtrToStringAnsi(glGetString(GlRenderer)) ?? "";
            if (!SoftwareRenderers.Any(renderer.Contains)) return false;
            for (byte shade = 1; shade <= 2; shade++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(new RColor((byte)0, (byte)0, shade, (byte)255));
                Rlgl.DrawRenderBatchActive();
                RL.SwapScreenBuffer();
            }
            uint pixel = 0;
            glReadPixels(0, 0, 1, 1, GlRgba, GlUnsignedByte, &pixel);
            return (pixel & 0xFFFFFF) == 0x020000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// The part of the window to draw again, in window pixels, when the back buffer holds the frame
    /// this one was compared with and only a small part differs; null to draw the whole frame.
    /// </summary>
    (int x, int y, int w, int h)? ChangedArea(RenderList list, ViewRect view)
    {
        var before = list.ChangedFrom;
        bool partial = keepsBackBuffer && before != null && ReferenceEquals(before, lastDrawn) && lastDrawnView == view;
        lastDrawn = list;
        lastDrawnView = view;
        if (!partial) return null;

        var area = new Area();
        foreach (int i in list.ChangedWorld)
        {
            // Only where a texture's pixels changed, when nothing else of the mesh did (a stroke on the board).
            if (list.World[i].ChangedPixelsOnView(before!.World[i]) is { } texels)
            {
                area.Add(WindowRect(texels, null, view));
                continue;
            }
            area.Add(MeshBounds(before.World[i], view));
            area.Add(MeshBounds(list.World[i], view));
        }
        foreach (int i in list.ChangedOverlay)
        {
            area.Add(OverlayBounds(before!.Overlay[i], view));
            area.Add(OverlayBounds(list.Overlay[i], view));
        }
        // Filtering and antialiasing reach a pixel or two past the edges.
        int x0 = Math.Max(view.X, (int)MathF.Floor(area.X0) - 2), y0 = Math.Max(view.Y, (int)MathF.Floor(area.Y0) - 2);
        int x1 = Math.Min(view.X + view.W, (int)MathF.Ceiling(area.X1) + 2), y1 = Math.Min(view.Y + view.H, (int)MathF.Ceiling(area.Y1) + 2);
        if (x1 <= x0 || y1 <= y0) return (view.X, view.Y, 0, 0);
        if ((x1 - x0) * (float)(y1 - y0) > PartialLimit * view.W * view.H) return null;
        PartialRedraws++;
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A growing rectangle in window pixels (y down).</summary>
    struct Area
    {
        public float X0, Y0, X1, Y1;
        bool any;

        public void Add((float x0, float y0, float x1, float y1)? r)
        {
            if (r is not { } b || b.x1 <= b.x0 || b.y1 <= b.y0) return;
            if (!any) { (X0, Y0, X1, Y1) = b; any = true; return; }
            X0 = Math.Min(X0, b.x0); Y0 = Math.Min(Y0, b.y0);
            X1 = Math.Max(X1, b.x1); Y1 = Math.Max(Y1, b.y1);
        }
    }

    static (float, float, float, float)? MeshBounds(MeshDraw d, ViewRect view)
    {
        if (d.ScreenVertices.Length == 0) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in d.ScreenVertices)
        {
            x0 = Math.Min(x0, v.X); x1 = Math.Max(x1, v.X);
            y0 = Math.Min(y0, v.Y); y1 = Math.Max(y1, v.Y);
        }
        return WindowRect(new Rect(x0, y0, x1 - x0, y1 - y0), null, view);
    }

    (float, float, float, float)? OverlayBounds(OverlayDraw d, ViewRect view)
    {
        if (d.Kind != OverlayKind.Text) return WindowRect(d.ScreenRect, d.Clip, view);
        if (LayOutText(d, view, out _, out float size) is not { Count: > 0 } lines) return null;
        // Glyphs may reach past their advance and their line (accents, descenders, italics).
        float margin = size * 0.25f;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (_, p, w) in lines)
        {
            x0 = Math.Min(x0, p.X - margin); x1 = Math.Max(x1, p.X + w + margin);
            y0 = Math.Min(y0, p.Y - margin); y1 = Math.Max(y1, p.Y + size * LineSpacing + margin);
        }
        if (d.Clip is not { } c) return (x0, y0, x1, y1);
        var clip = WindowRect(c, null, view)!.Value;
        return (Math.Max(x0, clip.Item1), Math.Max(y0, clip.Item2), Math.Min(x1, clip.Item3), Math.Min(y1, clip.Item4));
    }

    /// <summary>A view rectangle (origin bottom-left), cut to a clip rectangle, as window pixels (left, top, right, bottom).</summary>
    static (float, float, float, float)? WindowRect(Rect r, Rect? clip, ViewRect view)
    {
        float left = r.xMin, right = r.xMax, bottom = r.yMin, top = r.yMax;
        if (clip is { } c)
        {
            left = Math.Max(left, c.xMin); right = Math.Min(right, c.xMax);
            bottom = Math.Max(bottom, c.yMin); top = Math.Min(top, c.yMax);
        }
        if (right <= left || top <= bottom) return null;
        return (view.WindowX(left), view.WindowY(top), view.WindowX(right), view.WindowY(bottom));
    }

    const uint GlRenderer = 0x1F01, GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    [DllImport("libGL.so.1")] static extern IntPtr glGetString(uint name);
    [DllImport("libGL.so.1")] static extern unsafe void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);
}
