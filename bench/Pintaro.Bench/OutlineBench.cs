using BenchmarkDotNet.Attributes;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;

namespace Pintaro.Bench;

/// <summary>
/// The page's outline as the board draws it: softening a bundled page once when it opens, and a
/// whole frame of the board (canvas and outline through the outline shader) in a real window,
/// so run it with a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class OutlineBench
{
    Texture2D page = null!;
    RaylibBackend window = null!;
    RenderList frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        page = LoadPage("butterfly");
        window = new RaylibBackend(1280, 720, targetFps: 0, audio: false);
        var canvas = new Texture2D(page.width, page.height) { filterMode = FilterMode.Point };
        new Random(1).NextBytes(canvas.RawData);
        canvas.Apply();
        var material = new Material(Shader.CanvasWithOutline);
        material.SetTexture("_MainTex", canvas);
        material.SetTexture("_MaskTex", page);
        material.SetTexture(OutlineLook.Property, OutlineLook.For(page));
        frame = FullViewFrame.With(material);
    }

    [GlobalCleanup]
    public void Cleanup() => window.Dispose();

    static Texture2D LoadPage(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var path = Path.Combine(d.FullName, "src", "Pintaro", "assets", "pages", name + ".png");
            if (File.Exists(path)) return Texture2D.Decode(File.ReadAllBytes(path), out _)!;
            path = Path.Combine(d.FullName, "assets", "pages", name + ".png");
            if (File.Exists(path)) return Texture2D.Decode(File.ReadAllBytes(path), out _)!;
        }
        throw new FileNotFoundException($"the bundled page {name} was not found");
    }

    /// <summary>The softened copy the board draws a 1024 x 576 page from, made once per page.</summary>
    [Benchmark]
    public Texture2D SoftenPage() => OutlineLook.Soften(page, OutlineLook.Softness);

    /// <summary>One frame of the board at 1280 x 720: both textures read between their pixels, the outline's edge ramped.</summary>
    [Benchmark]
    public void DrawBoardFrame()
    {
        window.Render(frame);
        window.Present();
    }
}
