using System.Numerics;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;

namespace Pintaro.Tests.Engine;

/// <summary>
/// In a real window: a change to part of a texture goes to the device as that part alone and the
/// frame is drawn again only where it shows, and the kept art a new screen does not draw leaves
/// the device until a screen shows it again.
/// </summary>
public sealed class WindowUploadTests
{
    public WindowUploadTests() => Log.ToConsole = false;

    static RaylibBackend Open()
    {
        VirtualDisplay.Ensure();
        return new RaylibBackend(800, 450, targetFps: 0, audio: false);
    }

    static void Showing(params Texture2D[] textures)
    {
        var canvas = Canvas.Create();
        foreach (var t in textures)
        {
            var o = SceneObject.CreateUI(t.name, canvas.transform);
            o.rectTransform.sizeDelta = new Vector2(400, 400);
            o.AddComponent<Image>().sprite = Sprite.Whole(t);
        }
    }

    [Fact]
    public void APartOfATextureGoesUpAloneAndIsRedrawnWhereItShows()
    {
        using var backend = Open();
        using var engine = new GameEngine(backend);
        var canvas = new Texture2D(200, 100) { filterMode = FilterMode.Point };
        using (engine.BeginBuild()) Showing(canvas);
        engine.Run(3);
        long sent = backend.UpdatedBytes;
        int partial = backend.PartialRedraws;

        canvas.RawData[4 * (50 * 200 + 60)] = 255;
        canvas.Apply(new PixelRect(60, 50, 3, 2));
        engine.Run(1);

        Assert.Equal(3 * 2 * 4, backend.UpdatedBytes - sent);
        Assert.Equal(partial + 1, backend.PartialRedraws);
    }

    [Fact]
    public void KeptArtTheNewScreenDoesNotDrawLeavesTheDeviceAndComesBackWhenShown()
    {
        using var backend = Open();
        using var engine = new GameEngine(backend);
        Texture2D Kept(string name)
        {
            var t = Texture2D.Solid(8, 8, Color.red);
            t.name = name;
            t.keepAcrossScenes = true;
            return t;
        }
        var backdrop = Kept("backdrop");
        var button = Kept("button");
        SceneManager.Register("Home", () => Showing(backdrop, button));
        SceneManager.Register("Paint", () => Showing(button));

        engine.LoadSceneNow("Home");
        engine.Run(2);
        Assert.Equal(2, backend.LiveTextureCount);

        engine.LoadSceneNow("Paint");
        engine.Run(2);
        Assert.Equal(1, backend.LiveTextureCount);
        Assert.NotNull(button.BackendHandle);
        Assert.Null(backdrop.BackendHandle);

        engine.LoadSceneNow("Home");
        engine.Run(2);
        Assert.Equal(2, backend.LiveTextureCount);
        Assert.NotNull(backdrop.BackendHandle);
    }
}
