using BenchmarkDotNet.Attributes;
using Pintaro.Engine;

namespace Pintaro.Bench;

/// <summary>
/// The paint screen's controls on the headless backend: an idle frame of the whole screen (its
/// ~190 widgets, the event system, the counter), choosing a sticker (its pixels read for the
/// stamp), and the JPEG of a saved picture at 1920 x 1080 (a 1536 x 864 capture of paper with bands of colour).
/// </summary>
[MemoryDiagnoser]
public class PaintScreenBench
{
    HeadlessBackend backend = null!;
    GameEngine engine = null!;
    PintaroManager manager = null!;
    ButtonScript sticker = null!;
    Texture2D capture = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        StoredPreferences.Store = new MemoryPreferenceStore();
        Services.SaveData = new NoSaves();
        backend = new HeadlessBackend(1920, 1080);
        engine = new GameEngine(backend);
        PaintScreenParts? parts = null;
        SceneManager.Register(PaintScene.Name, () => parts = PaintScene.Build());
        PintaroManager.maskTexIndex = -1;
        engine.LoadSceneNow(PaintScene.Name);
        engine.Run(3);
        manager = parts!.Manager;
        sticker = parts.Panels[3].GetChild(4).GetComponent<ButtonScript>()!;
        var r = ScreenshotManager.CaptureRect(1920, 1080);
        capture = new Texture2D((int)r.width, (int)r.height, TextureFormat.RGB24);
        // A page of white paper with bands of colour, as a coloured picture looks.
        var d = capture.RawData;
        for (int i = 0; i < d.Length; i += 3)
        {
            int y = i / 3 / capture.width;
            bool band = y / 40 % 3 == 0;
            d[i] = band ? (byte)(y * 7) : (byte)255; d[i + 1] = band ? (byte)120 : (byte)255; d[i + 2] = band ? (byte)(255 - y) : (byte)255;
        }
    }

    [Benchmark]
    public void IdleFrame() => engine.Step(1f / 60f);

    [Benchmark]
    public int ChooseSticker()
    {
        manager.OnStickerButtonClicked(sticker);
        return manager.stickerBytes.Length;
    }

    [Benchmark]
    public int EncodeSavedPicture() => capture.EncodeToJPG(75).Length;

    sealed class NoSaves : ISaveData
    {
        public bool Exists(string name) => false;
        public void Write(string name, byte[] bytes) { }
        public byte[]? Read(string name) => null;
    }
}
