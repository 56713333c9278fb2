using BenchmarkDotNet.Attributes;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;

namespace Pintaro.Bench;

/// <summary>
/// Sending a changed 1024 x 576 canvas to the device, as every painted frame does. The Raylib
/// case opens a real window, so run it with a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class UploadBench
{
    const int Width = 1024, Height = 576;

    [Params("Headless", "Raylib")]
    public string Backend = "Headless";

    IBackend backend = null!;
    Texture2D canvas = null!;
    RenderList frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        backend = Backend == "Raylib" ? new RaylibBackend(1280, 720, targetFps: 0, audio: false) : new HeadlessBackend(1280, 720);
        canvas = new Texture2D(Width, Height);
        var rng = new Random(1);
        rng.NextBytes(canvas.RawData);
        canvas.Apply();
        backend.Upload(canvas);
        var material = new Material(Shader.Unlit) { mainTexture = canvas };
        frame = FullViewFrame.With(material);
    }

    [GlobalCleanup]
    public void Cleanup() => (backend as IDisposable)?.Dispose();

    [Benchmark]
    public void UploadChangedCanvas()
    {
        // A stroke touched the pixels; the whole buffer goes up.
        canvas.RawData[0]++;
        canvas.Apply();
        backend.Upload(canvas);
    }

    [Benchmark]
    public void UploadDrawAndPresentFrame()
    {
        canvas.RawData[0]++;
        canvas.Apply();
        backend.Upload(canvas);
        backend.Render(frame);
        backend.Present();
    }

    /// <summary>Reading the picture area back at the end of a frame, as saving a picture does.</summary>
    [Benchmark]
    public byte[] DrawAndCapturePicture()
    {
        backend.Render(frame);
        var rgb = backend.CaptureRgb(0, 144, Width, Height);
        backend.Present();
        return rgb;
    }
}
