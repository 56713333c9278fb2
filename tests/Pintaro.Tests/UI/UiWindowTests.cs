using System.Collections;
using System.Numerics;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.UI;

/// <summary>
/// A panel with a picture, a button and a label in a real window: each lands where its anchors
/// put it, at two window sizes, with the picture's transparent half showing the panel beneath.
/// </summary>
public sealed class UiWindowTests
{
    static readonly Color PanelBlue = new(0.1f, 0.2f, 0.8f), ButtonYellow = new(1f, 0.85f, 0.1f);

    sealed class FrameGrab : MonoBehaviour
    {
        public byte[]? Rgb;
        public int Width;
        protected override void Start() => StartCoroutine(Grab());

        IEnumerator Grab()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                Width = Screen.width;
                Rgb = GameEngine.Current!.Backend.CaptureRgb(0, 0, Screen.width, Screen.height);
            }
        }

        /// <summary>The pixel at a point given in canvas layout units.</summary>
        public Color32 AtCanvas(float x, float y)
        {
            float k = Width / 1920f;
            int px = (int)(x * k), py = (int)(y * k);
            int i = (py * Width + px) * 3;
            return new Color32(Rgb![i], Rgb[i + 1], Rgb[i + 2], 255);
        }
    }

    static RectTransform Anchored(string name, Transform parent, float x0, float y0, float x1, float y1)
    {
        var rt = SceneObject.CreateUI(name, parent).rectTransform;
        rt.anchorMin = new Vector2(x0, y0);
        rt.anchorMax = new Vector2(x1, y1);
        rt.offsetMin = rt.offsetMax = Vector2.Zero;
        return rt;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void APanelWithAPictureAButtonAndALabelRendersWhereItsAnchorsPutIt(int width, int height)
    {
        Log.ToConsole = false;
        VirtualDisplay.Ensure();
        using var backend = new RaylibBackend(width, height, "Pintaro", targetFps: 0, audio: false);
        using var engine = new GameEngine(backend);

        // Left half opaque green, right half fully transparent (of the same green, as exported art is).
        var tex = new Texture2D(32, 32) { filterMode = FilterMode.Trilinear, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                tex.SetPixel(x, y, x < 16 ? Color.green : Color.green.WithAlpha(0));
        tex.Apply();

        FrameGrab grab;
        using (engine.BeginBuild())
        {
            var canvas = Canvas.Create();
            grab = canvas.gameObject.AddComponent<FrameGrab>();
            // Canvas x 1152..1824, y 108..972 (672 x 864).
            var panel = Anchored("Panel", canvas.transform, 0.6f, 0.1f, 0.95f, 0.9f);
            panel.gameObject.AddComponent<Image>().color = PanelBlue;
            // Canvas x 1185.6..1454.4, y 626.4..928.8.
            var icon = Anchored("Icon", panel, 0.05f, 0.6f, 0.45f, 0.95f).gameObject.AddComponent<Image>();
            icon.sprite = Sprite.Whole(tex);
            // Canvas x 1219.2..1756.8, y 151.2..324.
            var button = Anchored("Button", panel, 0.1f, 0.05f, 0.9f, 0.25f);
            button.gameObject.AddComponent<Image>().color = ButtonYellow;
            button.gameObject.AddComponent<Button>();
            // Canvas x 1185.6..1790.4, y 367.2..583.2.
            var label = Anchored("Label", panel, 0.05f, 0.3f, 0.95f, 0.55f).gameObject.AddComponent<Text>();
            label.text = "HELLO";
            label.fontSize = 150;
            label.color = Color.white;
        }
        engine.Run(3);

        Assert.NotNull(grab.Rgb);
        // Outside the panel the frame shows its background, as in the view's corner.
        var bg = grab.AtCanvas(10, 10);
        var background = new Color(bg.r / 255f, bg.g / 255f, bg.b / 255f);
        Assert.False(Near(PanelBlue, bg));
        AssertNear(background, grab.AtCanvas(1100, 540));           // left of the panel
        AssertNear(background, grab.AtCanvas(1500, 1000));          // above it
        AssertNear(PanelBlue, grab.AtCanvas(1170, 130));            // its lower-left corner
        AssertNear(PanelBlue, grab.AtCanvas(1800, 950));            // its upper-right corner
        AssertNear(Color.green, grab.AtCanvas(1250, 780));          // the picture's opaque half
        AssertNear(PanelBlue, grab.AtCanvas(1400, 780));            // its transparent half
        AssertNear(ButtonYellow, grab.AtCanvas(1230, 160));
        AssertNear(ButtonYellow, grab.AtCanvas(1745, 315));
        AssertNear(PanelBlue, grab.AtCanvas(1210, 140));            // just outside the button

        // The label draws light pixels inside its rectangle and leaves its corners alone.
        int light = 0;
        for (float y = 370; y < 580; y += 3)
            for (float x = 1190; x < 1790; x += 3)
            {
                var c = grab.AtCanvas(x, y);
                if (c.r > 200 && c.g > 200 && c.b > 200) light++;
            }
        Assert.True(light > 100, $"only {light} light pixels in the label");
        AssertNear(PanelBlue, grab.AtCanvas(1190, 372));
        AssertNear(PanelBlue, grab.AtCanvas(1785, 578));
    }

    /// <summary>
    /// A picture with round corners and a rim, as the carousel's cards are drawn: the corners show
    /// what lies under it, the rim runs just inside the edge, and the picture fills the rest. The
    /// bars beside the view (the window is taller than 16:9) take the screen's letterbox colour.
    /// </summary>
    [Fact]
    public void ARoundedPictureShowsItsRimAndWhatLiesUnderItsCorners()
    {
        Log.ToConsole = false;
        VirtualDisplay.Ensure();
        using var backend = new RaylibBackend(1000, 800, "Pintaro", targetFps: 0, audio: false);
        using var engine = new GameEngine(backend);
        var bars = new Color(0.9f, 0.4f, 0.6f);
        FrameGrab grab;
        using (engine.BeginBuild())
        {
            var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.backgroundColor = PanelBlue;
            cam.letterboxColor = bars;
            var canvas = Canvas.Create();
            grab = canvas.gameObject.AddComponent<FrameGrab>();
            // Canvas x 480..1440, y 270..810, corners of 100 and a rim of 20.
            var card = Anchored("Card", canvas.transform, 0.25f, 0.25f, 0.75f, 0.75f).gameObject.AddComponent<Image>();
            card.sprite = Sprite.Whole(Texture2D.Solid(8, 8, ButtonYellow));
            card.cornerRadius = 100f;
            card.rimWidth = 20f;
            card.rimColor = Color.white;
        }
        engine.Run(3);

        AssertNear(ButtonYellow, grab.AtCanvas(960, 540));      // the picture
        AssertNear(ButtonYellow, grab.AtCanvas(520, 540));      // inside the rim on the left
        AssertNear(Color.white, grab.AtCanvas(490, 540));       // the rim
        AssertNear(Color.white, grab.AtCanvas(960, 800));
        AssertNear(PanelBlue, grab.AtCanvas(484, 274));         // a corner: the background shows
        AssertNear(PanelBlue, grab.AtCanvas(1436, 806));
        AssertNear(Color.white, grab.AtCanvas(516, 306));       // the rim follows the round corner
        AssertNear(ButtonYellow, grab.AtCanvas(540, 330));

        // 1000 x 800 shows a 1000 x 562 view with 119-pixel bars above and below.
        AssertNear(bars, backend.WindowPixel(500, 50));
        AssertNear(bars, backend.WindowPixel(20, 760));
    }

    static bool Near(Color expected, Color32 actual)
    {
        static byte E(float v) => (byte)MathF.Round(v * 255);
        return Math.Abs(E(expected.r) - actual.r) <= 4 && Math.Abs(E(expected.g) - actual.g) <= 4 && Math.Abs(E(expected.b) - actual.b) <= 4;
    }

    static void AssertNear(Color expected, Color32 actual) => Assert.True(Near(expected, actual), $"expected {expected}, got {actual}");
}
