using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.Tests.PaintScreen;

namespace Pintaro.Tests.Lifecycle;

/// <summary>The orderly quit on a headless paint screen, with real save files and a real preferences file.</summary>
public sealed class QuitTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QuittingKeepsTheCanvasItsThumbnailAndThePreferences(bool zoomed)
    {
        using var kit = new PaintScreenKit();
        var prefsFile = Path.Combine(kit.Root, "prefs.db");
        StoredPreferences.Store = SqlitePreferenceStore.Open(prefsFile);
        var m = kit.Open("ColoringList2");
        var (from, to) = (kit.View(100, 300), kit.View(400, 300));
        kit.Backend.Input.Press(from.X, from.Y);
        kit.Step();
        kit.Backend.Input.MoveTo(to.X, to.Y);
        kit.Step();
        kit.Backend.Input.Release();
        kit.Step();
        // Set on the consent panel a moment ago and not committed yet.
        StoredPreferences.SetInt("GDPR", 1);
        if (zoomed) kit.Click("zoomIn");
        Assert.Equal(zoomed, !m.enabled);
        var painted = (byte[])m.pixels!.Clone();
        Assert.Contains(painted, b => b != 255);

        GameSetup.Quit(kit.Engine);

        Assert.Equal(painted, new FileSaveData().Read("ColoringList2"));
        using var again = SqlitePreferenceStore.Open(prefsFile);
        Assert.True(again.TryGetInt("GDPR", out var consent) && consent == 1);
        Assert.True(again.TryGetString("ColoringList2", out var thumbnail));
        Assert.Equal(painted, Convert.FromBase64String(thumbnail));
    }
}
