using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RShader = Raylib_cs.Shader;

namespace Pintaro.Engine.RaylibBackend;

public sealed partial class RaylibBackend
{
    // The canvas with its outline over it: where the outline picture is opaque its colour wins.
    // Neither shows square steps however far the page is zoomed: the canvas is blended from pixel
    // to pixel (read by hand, so its own point sampling still hands the rasterizer's pixels over
    // unchanged), and an outline of pure ink on clear ground (every page) is read from the softened
    // copy the game binds beside it (_SoftMaskTex) through a smooth cubic curve, whose middle
    // becomes its edge, ramped over about one screen pixel. The cubic read takes four bilinear
    // reads of the softened copy. An outline without a softened copy (see-through ink of its own)
    // is laid over the canvas by its alpha, as it stands.
    const string OutlineFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D maskTex;
        uniform int sharpInk;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        vec4 texel(sampler2D t, ivec2 i)
        {
            return texelFetch(t, clamp(i, ivec2(0), textureSize(t, 0) - 1), 0);
        }
        vec4 between(sampler2D t, vec2 uv)
        {
            vec2 p = uv * vec2(textureSize(t, 0)) - 0.5;
            ivec2 i = ivec2(floor(p));
            vec2 f = p - floor(p);
            return mix(mix(texel(t, i), texel(t, i + ivec2(1, 0)), f.x),
                       mix(texel(t, i + ivec2(0, 1)), texel(t, i + ivec2(1, 1)), f.x), f.y);
        }
        vec4 spline(float v)
        {
            vec4 n = vec4(1.0, 2.0, 3.0, 4.0) - v;
            vec4 s = n * n * n;
            float x = s.x, y = s.y - 4.0 * s.x, z = s.z - 4.0 * s.y + 6.0 * s.x;
            return vec4(x, y, z, 6.0 - x - y - z) / 6.0;
        }
        vec4 curved(sampler2D t, vec2 uv)
        {
            vec2 size = vec2(textureSize(t, 0));
            vec2 p = uv * size - 0.5;
            vec2 f = fract(p);
            p -= f;
            vec4 wx = spline(f.x), wy = spline(f.y);
            vec4 c = p.xxyy + vec2(-0.5, 1.5).xyxy;
            vec4 s = vec4(wx.xz + wx.yw, wy.xz + wy.yw);
            vec4 o = (c + vec4(wx.yw, wy.yw) / s) / size.xxyy;
            vec4 a = texture(t, o.xz), b = texture(t, o.yz), d = texture(t, o.xw), e = texture(t, o.yw);
            float sx = s.x / (s.x + s.y), sy = s.z / (s.z + s.w);
            return mix(mix(e, d, sx), mix(b, a, sx), sy);
        }
        void main()
        {
            vec4 canvas = between(texture0, fragTexCoord);
            vec4 mask = sharpInk != 0 ? curved(maskTex, fragTexCoord) : texture(maskTex, fragTexCoord);
            float ramp = clamp(fwidth(mask.a) * 0.75, 0.02, 0.5);
            float ink = sharpInk != 0 ? smoothstep(0.5 - ramp, 0.5 + ramp, mask.a) : mask.a;
            vec3 rgb = mix(canvas.rgb, mask.rgb, ink);
            float a = ink + canvas.a * (1.0 - ink);
            finalColor = vec4(rgb, a) * fragColor * colDiffuse;
        }
        """;

    // A picture cut to a rounded rectangle, with a rim just inside its edge (the carousel's cards).
    // The rectangle is given in the frame's own pixels, so the corners are measured on the screen.
    const string RoundedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 box;
        uniform float radius;
        uniform float rim;
        uniform vec4 rimColour;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            vec2 centre = 0.5 * (box.xy + box.zw);
            vec2 halfSize = 0.5 * abs(box.zw - box.xy);
            vec2 q = abs(gl_FragCoord.xy - centre) - (halfSize - vec2(radius));
            float outside = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            float inside = clamp(0.5 - outside, 0.0, 1.0);
            float onRim = rim > 0.0 ? clamp(outside + rim + 0.5, 0.0, 1.0) * rimColour.a : 0.0;
            vec3 rgb = mix(c.rgb, rimColour.rgb, onRim);
            float a = mix(c.a, 1.0, onRim);
            finalColor = vec4(rgb, a * inside);
        }
        """;

    RShader? outlineShader;
    int maskLocation = -1, sharpInkLocation = -1;
    RShader? roundedShader;
    int boxLocation = -1, radiusLocation = -1, rimLocation = -1, rimColourLocation = -1;

    void LoadShaders()
    {
        var s = RL.LoadShaderFromMemory(null, OutlineFragment);
        if (!RL.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            Log.Warning("the outline shader could not be built; the outline is drawn as a second layer");
        else
        {
            outlineShader = s;
            maskLocation = RL.GetShaderLocation(s, "maskTex");
            sharpInkLocation = RL.GetShaderLocation(s, "sharpInk");
        }

        var r = RL.LoadShaderFromMemory(null, RoundedFragment);
        if (!RL.IsShaderValid(r) || r.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("the rounded-corner shader could not be built; cards are drawn square");
            return;
        }
        roundedShader = r;
        boxLocation = RL.GetShaderLocation(r, "box");
        radiusLocation = RL.GetShaderLocation(r, "radius");
        rimLocation = RL.GetShaderLocation(r, "rim");
        rimColourLocation = RL.GetShaderLocation(r, "rimColour");
    }

    (int x, int y, int w, int h) scissor;
    /// <summary>What this frame draws into, in window pixels: the view, or the part of it that changed.</summary>
    (int x, int y, int w, int h) limit;

    public void Render(RenderList list)
    {
        if (disposed) return;
        if (inFrame) Present();
        RL.BeginDrawing();
        inFrame = true;
        var view = frameView = CurrentView();
        scissor = default;
        var background = ToRl(list.Background);
        if (ChangedArea(list, view) is { } changed)
        {
            // The back buffer still holds the frame before: only the part that changed is drawn again.
            limit = changed;
            SetScissor(limit.x, limit.y, limit.w, limit.h);
            RL.ClearBackground(background);
        }
        else
        {
            // One full-window fill in the screen's background colour, which is also what a window that
            // is not 16:9 shows beside the view, unless the screen gives those bars a colour of their own
            // (the ground under its backdrop picture, a dimming veil): on a software renderer every
            // full-window pass costs milliseconds, so the bars are drawn only then.
            RL.ClearBackground(background);
            var bars = ToRl(list.Letterbox with { a = 1f });
            if (bars.R != background.R || bars.G != background.G || bars.B != background.B)
            {
                int ww = RL.GetScreenWidth(), wh = RL.GetScreenHeight();
                if (view.Y > 0) RL.DrawRectangle(0, 0, ww, view.Y, bars);
                if (view.Y + view.H < wh) RL.DrawRectangle(0, view.Y + view.H, ww, wh - view.Y - view.H, bars);
                if (view.X > 0) RL.DrawRectangle(0, 0, view.X, wh, bars);
                if (view.X + view.W < ww) RL.DrawRectangle(view.X + view.W, 0, ww - view.X - view.W, wh, bars);
            }
            limit = (view.X, view.Y, view.W, view.H);
            SetScissor(limit.x, limit.y, limit.w, limit.h);
        }

        foreach (var d in list.World) DrawMesh(d, view);
        foreach (var d in list.Overlay)
        {
            ClipTo(d.Clip, view);
            switch (d.Kind)
            {
                case OverlayKind.Solid when IsRounded(d): DrawImage(d, view); break;
                case OverlayKind.Solid: DrawSolid(d.ScreenRect, d.Tint, view); break;
                case OverlayKind.Image: DrawImage(d, view); break;
                case OverlayKind.Text: DrawText(d, view); break;
            }
        }
        if (keptUnseenGo && list.ChangedFrom == null) LetKeptUnseenGo(list);
    }

    void ClipTo(Rect? clip, ViewRect view)
    {
        if (clip is not { } c) { SetScissor(limit.x, limit.y, limit.w, limit.h); return; }
        // Clip rectangles are view rectangles (origin bottom-left); the scissor wants window pixels.
        float left = Math.Max(c.xMin, 0), right = Math.Min(c.xMax, view.W);
        float bottom = Math.Max(c.yMin, 0), top = Math.Min(c.yMax, view.H);
        int x0 = Math.Max((int)MathF.Floor(view.WindowX(left)), limit.x), x1 = Math.Min((int)MathF.Ceiling(view.WindowX(right)), limit.x + limit.w);
        int y0 = Math.Max((int)MathF.Floor(view.WindowY(top)), limit.y), y1 = Math.Min((int)MathF.Ceiling(view.WindowY(bottom)), limit.y + limit.h);
        SetScissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void SetScissor(int x, int y, int w, int h)
    {
        if (scissor == (x, y, w, h)) return;
        scissor = (x, y, w, h);
        RL.BeginScissorMode(x, y, w, h);
    }

    // ----- world -----

    void DrawMesh(MeshDraw d, ViewRect view)
    {
        var m = d.Material;
        switch (m.shader?.name)
        {
            case "Unlit/Color":
                Triangles(d, 0, ToRl(m.color), view);
                break;
            case "Pintaro/CanvasWithOutline":
            {
                var canvas = Resolve(m.GetTexture("_MainTex"));
                uint canvasId = canvas?.Tex.Id ?? 0;
                // The game's softened copy of the outline, when it gives one: its edge's middle is the line.
                var soft = outlineShader != null ? Resolve(m.GetTexture("_SoftMaskTex")) : null;
                var mask = soft ?? Resolve(m.GetTexture("_MaskTex"));
                if (mask == null) { Triangles(d, canvasId, RColor.White, view); break; }
                if (outlineShader is { } s)
                {
                    bool sharp = soft != null;
                    RL.BeginShaderMode(s);
                    RL.SetShaderValue(s, sharpInkLocation, sharp ? 1 : 0, ShaderUniformDataType.Int);
                    // The second texture is bound only for the batch drawn next, so it is set every time.
                    RL.SetShaderValueTexture(s, maskLocation, mask.Tex);
                    Triangles(d, canvasId, RColor.White, view);
                    RL.EndShaderMode();
                }
                else
                {
                    Triangles(d, canvasId, RColor.White, view);
                    Triangles(d, mask.Tex.Id, RColor.White, view);
                }
                break;
            }
            default:
                Triangles(d, Resolve(m.GetTexture("_MainTex"))?.Tex.Id ?? 0, RColor.White, view);
                break;
        }
    }

    /// <summary>The mesh's triangles in window pixels; texture 0 is plain white (colour only).</summary>
    static void Triangles(MeshDraw d, uint textureId, RColor color, ViewRect view)
    {
        var verts = d.ScreenVertices; var uvs = d.Uvs; var tris = d.Triangles;
        // raylib's batch keeps a texture only for quads (starting a triangle batch drops it), so each
        // triangle goes in as a quad whose last corner repeats the third, as raylib's own shapes do.
        Rlgl.SetTexture(textureId == 0 ? Rlgl.GetTextureIdDefault() : textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(verts, uvs, a, view);
            Vertex(verts, uvs, b, view);
            Vertex(verts, uvs, c, view);
            Vertex(verts, uvs, c, view);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2[] verts, Vector2[] uvs, int i, ViewRect view)
    {
        var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
        // Texture rows were uploaded bottom row first, so mesh coordinates go through unchanged.
        Rlgl.TexCoord2f(uv.X, uv.Y);
        var p = view.ToWindow(verts[i]);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ----- user interface -----

    static void DrawSolid(Rect r, Color tint, ViewRect view)
    {
        if (r.width <= 0 || r.height <= 0) return;
        RL.DrawRectangleRec(new Rectangle(view.WindowX(r.x), view.WindowY(r.yMax), r.width, r.height), ToRl(tint));
    }

    bool IsRounded(OverlayDraw d) => (d.CornerRadius > 0 || d.RimWidth > 0) && roundedShader != null;

    void DrawImage(OverlayDraw d, ViewRect view)
    {
        var dest = d.ScreenRect;
        if (dest.width <= 0 || dest.height <= 0) return;
        bool rounded = IsRounded(d);
        if (d.Texture == null && !rounded) { DrawSolid(dest, d.Tint, view); return; }
        var h = d.Texture == null ? null : Resolve(d.Texture);
        if (d.Texture != null && h == null) return;
        float tw = d.Texture?.width ?? 1, th = d.Texture?.height ?? 1;
        var src = d.Source.width > 0 && d.Source.height > 0 ? d.Source : new Rect(0, 0, tw, th);
        bool sliced = d.Border != Vector4.Zero;
        // A sliced frame stretches by design; only a simple picture keeps its proportions.
        if (d.PreserveAspect && !sliced) dest = FitAspect(dest, src.width / src.height);
        var color = ToRl(d.Tint);

        if (rounded) BeginRounded(d, dest, view);
        Rlgl.SetTexture(h?.Tex.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (!sliced)
            Quad(view, dest.xMin, dest.yMin, dest.xMax, dest.yMax, src.xMin / tw, src.yMin / th, src.xMax / tw, src.yMax / th);
        else
            NineSlice(view, dest, src, d.Border, d.BorderScale, tw, th);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (rounded) RL.EndShaderMode();
    }

    /// <summary>Starts the rounded-corner shader for one picture at <paramref name="dest"/> (view pixels).</summary>
    void BeginRounded(OverlayDraw d, Rect dest, ViewRect view)
    {
        var s = roundedShader!.Value;
        RL.BeginShaderMode(s);
        // gl_FragCoord counts the frame's own pixels from its bottom-left corner; a high-density
        // display has more of them than the window has points.
        float kx = RL.GetRenderWidth() / (float)Math.Max(1, RL.GetScreenWidth());
        float ky = RL.GetRenderHeight() / (float)Math.Max(1, RL.GetScreenHeight());
        float frameHeight = RL.GetRenderHeight();
        var box = new Vector4(view.WindowX(dest.xMin) * kx, frameHeight - view.WindowY(dest.yMin) * ky,
            view.WindowX(dest.xMax) * kx, frameHeight - view.WindowY(dest.yMax) * ky);
        float k = MathF.Min(kx, ky);
        float radius = MathF.Min(d.CornerRadius * k, MathF.Min(dest.width * kx, dest.height * ky) / 2f);
        var rim = d.RimColor;
        RL.SetShaderValue(s, boxLocation, box, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(s, radiusLocation, radius, ShaderUniformDataType.Float);
        RL.SetShaderValue(s, rimLocation, d.RimWidth * k, ShaderUniformDataType.Float);
        RL.SetShaderValue(s, rimColourLocation, new Vector4(rim.r, rim.g, rim.b, rim.a), ShaderUniformDataType.Vec4);
    }

    /// <summary>Corners keep their size (times the border scale), edges stretch one way, the middle both ways.</summary>
    static void NineSlice(ViewRect view, Rect dest, Rect src, Vector4 border, float borderScale, float tw, float th)
    {
        float scale = borderScale > 0 ? borderScale : 1f;
        float l = border.X * scale, b = border.Y * scale, r = border.Z * scale, t = border.W * scale;
        // A widget smaller than its borders shrinks them in proportion rather than folding over.
        if (l + r > dest.width && l + r > 0) { float k = dest.width / (l + r); l *= k; r *= k; }
        if (b + t > dest.height && b + t > 0) { float k = dest.height / (b + t); b *= k; t *= k; }
        Span<float> xs = [dest.xMin, dest.xMin + l, dest.xMax - r, dest.xMax];
        Span<float> ys = [dest.yMin, dest.yMin + b, dest.yMax - t, dest.yMax];
        Span<float> us = [src.xMin / tw, (src.xMin + border.X) / tw, (src.xMax - border.Z) / tw, src.xMax / tw];
        Span<float> vs = [src.yMin / th, (src.yMin + border.Y) / th, (src.yMax - border.W) / th, src.yMax / th];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
                Quad(view, xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1]);
            }
    }

    /// <summary>One textured quad; corners in view pixels, texture coordinates with v = 0 at the bottom row.</summary>
    static void Quad(ViewRect view, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Rlgl.CheckRenderBatchLimit(4);
        float left = view.WindowX(x0), right = view.WindowX(x1);
        float top = view.WindowY(y1), bottom = view.WindowY(y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(left, top);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(left, bottom);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(right, bottom);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(right, top);
    }

    /// <summary>The largest rectangle of the given aspect inside <paramref name="r"/>, centred.</summary>
    internal static Rect FitAspect(Rect r, float aspect)
    {
        if (!(aspect > 0) || float.IsInfinity(aspect)) return r;
        float w = r.width, h = w / aspect;
        if (h > r.height) { h = r.height; w = h * aspect; }
        return new Rect(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
    }

    static RColor ToRl(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f);
}
