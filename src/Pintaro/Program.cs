using Pintaro.Desktop;
using Pintaro.Engine;
using Pintaro.Languages;
using Pintaro.Engine.RaylibBackend;

namespace Pintaro;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args);
        if (CommandLine.Answer(options, Console.Out, Console.Error) is { } exit) return exit;
        CommandLine.Apply(options);
        using var instance = SingleInstance.Claim(DataFolders.UserData);
        if (instance == null) { SingleInstance.HandOver(DataFolders.UserData, Console.Out); return 0; }
        GameSetup.ConfigureServices();
        GameLanguage.Start(options.Language);
        RaylibBackend.DefaultFontPath = Path.Combine(GameSetup.AssetsFolder, BundledArt.TextFont);
        using var backend = GameWindow.Open(options);
        instance.ShowRequested = backend.RequestFront;
        using var engine = new GameEngine(backend);
        try
        {
            GameSetup.RegisterScenes();
            engine.LoadSceneNow(MainScene.Name);
            RaylibBackend.Run(engine, backend);
        }
        finally
        {
            GameWindow.Remember(backend);
            GameSetup.Shutdown();
        }
        return 0;
    }
}
