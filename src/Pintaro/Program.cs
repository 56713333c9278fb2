using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;

namespace Pintaro;

public static class Program
{
    public static int Main(string[] args)
    {
        GameSetup.ConfigureServices();
        RaylibBackend.DefaultFontPath = Path.Combine(GameSetup.AssetsFolder, "fonts", "Fredoka-Bold.ttf");
        using var backend = new RaylibBackend(1280, 720, "Pintaro");
        using var engine = new GameEngine(backend);
        try
        {
            GameSetup.RegisterScenes();
            engine.LoadSceneNow(MainScene.Name);
            RaylibBackend.Run(engine, backend);
        }
        finally
        {
            GameSetup.Shutdown();
        }
        return 0;
    }
}
