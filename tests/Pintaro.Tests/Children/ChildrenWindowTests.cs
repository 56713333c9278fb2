using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Pintaro.Children;
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.Tests.Lifecycle;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.Children;

/// <summary>
/// Three children on the real game in a window of its own (a private Xvfb, driven with xdotool):
/// each picks their picture, paints the fox, goes home, and the next child's turn comes through
/// the small picture on the main screen; the last one's turn ends with the game killed. After the
/// game is started again, each child opens the fox and finds their own stroke on it.
/// </summary>
public sealed class ChildrenWindowTests : IDisposable
{
    // Points of the 1280 x 720 window: the picker's three pictures, the child's picture under the
    // logo, the centred card, and the rows the children's strokes run along (left of the fox).
    static readonly (int x, int y)[] PickerDiscs = { (249, 373), (640, 373), (1031, 373) };
    const int BadgeX = 127, BadgeY = 220, CardX = 640, CardY = 406;
    static readonly int[] StrokeRow = { 120, 250, 380 };
    const int SecondRow = 480;
    static readonly int[] StrokeX = { 100, 150, 200, 250, 300 };
    static readonly string[] Prefix = { "", "child-2/", "child-3/" };

    readonly string root = Directory.CreateTempSubdirectory("pintaro-children-window-").FullName;
    readonly Process server;
    readonly string display;
    Process? game;
    string? window;
    readonly StringBuilder output = new();

    public ChildrenWindowTests()
    {
        (server, display) = VirtualDisplay.StartServer("1280x720x24");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var prefs = SqlitePreferenceStore.Open(Path.Combine(data, GameSetup.PreferencesFileName));
        prefs.SetInt("GDPR", 1);
        prefs.SetInt(GrownUpSettings.AdBreakMinutesKey, 0);
        prefs.Dispose();
        File.WriteAllText(Path.Combine(data, ChildList.FileName), ChildList.Format(new[]
        {
            new Child("1", "fox", "orange", "Anna"), new Child("2", "cat", "blue", "Ben"), new Child("3", "frog", "green"),
        }));
    }

    public void Dispose()
    {
        Stop(kill: true);
        try { server.Kill(); server.WaitForExit(); } catch (InvalidOperationException) { }
        server.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void ThreeChildrenPaintSwitchAndAfterARestartEachFindsTheirOwnPicture()
    {
        Launch();
        for (int child = 0; child < 3; child++)
        {
            Pick(child, viaBadge: child > 0);
            PaintOnCard(child, StrokeRow[child]);
            if (child == 2) break;
            Key("Escape");
            Thread.Sleep(1500);
        }
        // The third child's turn ends with the game killed on the paint screen: the autosave kept
        // the stroke, under that child's key.
        Signal(game!.Id, 9);
        game.WaitForExit();
        for (int child = 0; child < 3; child++) AssertOwnStroke(child);

        // The next start asks again who is colouring; each child's fox comes back as they left it:
        // a stroke added now is saved with the first one still there (a fox that came back empty
        // would be saved with the new stroke alone).
        Launch();
        for (int child = 2; child >= 0; child--)
        {
            Pick(child, viaBadge: child < 2);
            PaintOnCard(child, SecondRow);
            Key("Escape");
            Thread.Sleep(1500);
        }
        Assert.Equal(0, Stop(kill: false));
        for (int child = 0; child < 3; child++)
        {
            AssertOwnStroke(child);
            Assert.True(Painted(Canvas(child)!, SecondRow));
        }
    }

    void AssertOwnStroke(int child)
    {
        var canvas = Canvas(child);
        Assert.NotNull(canvas);
        for (int other = 0; other < 3; other++)
            Assert.True(Painted(canvas!, StrokeRow[other]) == (other == child), $"child {child + 1}'s fox, stroke of child {other + 1}");
    }

    // ----- the game in its window -----

    void Launch()
    {
        output.Clear();
        var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=INT,TERM,HUP", GameProcess.Program }) psi.ArgumentList.Add(a);
        psi.Environment["PINTARO_DATA_DIR"] = root;
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove(GameSetup.CatalogVariable);
        psi.Environment.Remove(ChildList.SettingVariable);
        game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        window = null;
        WaitFor(() => (window = Xdotool("search", "--name", "^Pintaro$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()) != null, "the window");
        WaitFor(() => LogText().Contains("house ads", StringComparison.Ordinal), "the main screen");
        Thread.Sleep(1000);
    }

    int Stop(bool kill)
    {
        if (game == null) return -1;
        try
        {
            if (game.HasExited) return game.ExitCode;
            if (kill) { game.Kill(); game.WaitForExit(); return -1; }
            Signal(game.Id, 15);
            if (!game.WaitForExit(TimeSpan.FromSeconds(20))) throw new TimeoutException("the game did not end on SIGTERM:\n" + Output);
            game.WaitForExit();
            return game.ExitCode;
        }
        finally
        {
            if (kill) { game.Dispose(); game = null; }
        }
    }

    string Output { get { lock (output) return output.ToString(); } }

    string LogText()
    {
        try
        {
            using var f = new FileStream(Path.Combine(root, "data", GameSetup.LogFileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    int Count(string fragment)
    {
        var text = LogText();
        int n = 0;
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>The child's picture on the picker (opened first by the small picture on the main screen), until the game says whose turn it is.</summary>
    void Pick(int child, bool viaBadge)
    {
        int before = Count("is colouring now");
        if (viaBadge) Tap(BadgeX, BadgeY);
        Thread.Sleep(700);
        // A busy machine may miss a tap: the picture is tapped again until the game says whose turn it is.
        int taps = 0;
        WaitFor(() =>
        {
            if (Count("is colouring now") > before) return true;
            if (taps++ % 15 == 0) Tap(PickerDiscs[child].x, PickerDiscs[child].y);
            return false;
        }, "child " + (child + 1) + " to be picked");
        Assert.Contains(new[] { "Anna", "Ben", "green frog" }[child] + " is colouring now", LogText());
        Thread.Sleep(1000);
    }

    void Tap(int x, int y) => Xdotool("mousemove", "--window", window!, $"{x}", $"{y}", "mousedown", "1", "sleep", "0.05", "mouseup", "1");

    void Key(string key) => Xdotool("keydown", key, "sleep", "0.05", "keyup", key);

    /// <summary>
    /// Opens the fox's card and paints a stroke along <paramref name="row"/>: the card takes taps
    /// only once its picture has arrived, and on a busy machine one frame can swallow a whole
    /// stroke, so both are done again until the autosave shows the stroke on the child's canvas.
    /// </summary>
    void PaintOnCard(int child, int row)
    {
        var stroke = new List<string> { "mousemove", "--window", window!, $"{StrokeX[0]}", $"{row}", "mousedown", "1", "sleep", "0.1" };
        foreach (var x in StrokeX.Skip(1)) stroke.AddRange(new[] { "mousemove", "--window", window!, $"{x}", $"{row}", "sleep", "0.05" });
        stroke.AddRange(new[] { "sleep", "0.1", "mouseup", "1", "sleep", "0.2" });
        for (int attempt = 0; ; attempt++)
        {
            if (attempt % 2 == 0) Tap(CardX, CardY);
            Thread.Sleep(1500);
            Xdotool(stroke.ToArray());
            var deadline = DateTime.UtcNow.AddSeconds(3.5);
            while (DateTime.UtcNow < deadline && !(Canvas(child) is { } c && Painted(c, row))) Thread.Sleep(100);
            if (Canvas(child) is { } canvas && Painted(canvas, row)) return;
            if (attempt == 6) throw new TimeoutException($"child {child + 1}'s stroke never reached the saved canvas; the game printed:\n{Output}");
        }
    }


    byte[]? Canvas(int child) => new FileSaveData(Path.Combine(root, "data", "saves")).Read(Prefix[child] + "ColoringList0");

    /// <summary>Whether the canvas holds a stroke of the pencil's red along window row <paramref name="row"/>.</summary>
    static bool Painted(byte[] canvas, int row)
        => canvas.Length == 1024 * 576 * 4 && StrokeX.Take(StrokeX.Length - 1).All(x =>
        {
            int cx = (x + 25) * 4 / 5, cy = (720 - row) * 4 / 5;
            int i = 4 * (cy * 1024 + cx);
            return canvas[i] > 200 && canvas[i + 1] < 120;
        });

    T Preference<T>(Func<SqlitePreferenceStore, T> read)
    {
        var store = SqlitePreferenceStore.Open(Path.Combine(root, "data", GameSetup.PreferencesFileName));
        try { return read(store); }
        finally { store.Dispose(); }
    }

    void WaitFor(Func<bool> probe, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(40);
        while (DateTime.UtcNow < end)
        {
            if (game!.HasExited) throw new InvalidOperationException($"the game ended while waiting for {what}:\n{Output}");
            if (probe()) return;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"waited in vain for {what}; the game printed:\n{Output}");
    }

    string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Signal(int pid, int signal);
}
