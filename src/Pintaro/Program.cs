using System.Runtime.InteropServices;
using Pintaro.Desktop;
using Pintaro.Engine;
using Pintaro.Languages;
using Pintaro.Engine.RaylibBackend;

namespace Pintaro;

public static class Program
{
    /// <summary>All the terminal shows where there is no screen to open the window on.</summary>
    public const string NoDesktopMessage = "Pintaro needs a desktop to draw on, and there is none here.";

    /// <summary>
    /// Opens the window and runs the game until it is asked to end: by the window's close button, a
    /// window destroyed under it, the quit command, or SIGTERM, SIGINT or SIGHUP. Every one of those
    /// ends the same orderly way (the picture being painted is kept as the home button keeps it, the
    /// preferences are committed, the files closed) and the exit status is 0. Without a desktop, or
    /// without a system library the window needs, the game says so in one sentence and ends with
    /// status 1.
    /// </summary>
    public static int Main(string[] args)
    {
        NativeHeap.ReturnLargeBlocksAtOnce();
        var options = CommandLine.Parse(args);
        if (CommandLine.Answer(options, Console.Out, Console.Error) is { } exit) return exit;
        CommandLine.Apply(options);
        if (SystemLibraries.Missing() is { } missing)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }
        using var instance = SingleInstance.Claim(DataFolders.UserData);
        if (instance == null) { SingleInstance.HandOver(DataFolders.UserData, Console.Out); return 0; }

        // Until the window is open the log goes to its file only, so that a start without a desktop
        // shows the one sentence below and nothing else.
        Log.ToConsole = false;
        RaylibBackend backend;
        try
        {
            GameSetup.ConfigureServices();
            GameLanguage.Start(options.Language);
            RaylibBackend.DefaultFontPath = Path.Combine(GameSetup.AssetsFolder, BundledArt.TextFont);
            backend = GameWindow.Open(options);
        }
        catch (NoDisplayException e)
        {
            Log.Error($"Pintaro cannot start: {e.Message}");
            GameSetup.Shutdown();
            Console.Error.WriteLine(NoDesktopMessage);
            return 1;
        }
        finally
        {
            Log.ToConsole = true;
        }
        instance.ShowRequested = backend.RequestFront;

        using (backend)
        using (var engine = new GameEngine(backend))
        using (ListenForQuitSignals())
        {
            // The desktop session went away under the game: the same quit, as its last act (the
            // window's place cannot be asked any more).
            RaylibBackend.DisplayLost = () => GameSetup.Quit(engine);
            try
            {
                GameSetup.RegisterScenes();
                engine.LoadSceneNow(MainScene.Name);
                RaylibBackend.Run(engine, backend);
                Log.Info(Application.QuitRequested ? "Pintaro was asked to quit" : "Pintaro's window was closed");
            }
            finally
            {
                if (!backend.WindowLost) GameWindow.Remember(backend);
                // Also after a crash: the picture on the screen is still worth keeping.
                GameSetup.Quit(engine);
            }
        }
        return 0;
    }

    /// <summary>
    /// SIGTERM (the system ending the game), SIGINT (Ctrl+C in a terminal) and SIGHUP (the user
    /// logging out) ask for the orderly quit. The handler runs on a thread of its own, so it only
    /// raises the flag; the main thread notices it at the next frame and does the work. A second
    /// signal while that quit is under way is not held back and ends the process at once.
    /// </summary>
    static IDisposable ListenForQuitSignals()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnQuitSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    static void OnQuitSignal(PosixSignalContext context)
    {
        if (Application.QuitRequested) return;
        context.Cancel = true;
        Application.Quit();
        Log.Info($"{context.Signal} received: quitting in order");
    }

    sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }
}
