/*
 * Runs the paint screen end to end: each test builds its own BoardScene, opens a blank or stored
 * page, sends pointer events and then reads the manager's pixels, masks and undo list. Extra scene
 * objects and stored pictures must be set up before Open, which builds the scene and steps frames
 * until the picture has loaded. Tool settings come after it, since they are set on the manager
 * that Open creates. The undo list starts with the opening picture, so n recorded strokes make n +
 * 1 entries.
 */
using System.Numerics;
using Pintaro.Engine;
using static Pintaro.Tests.CanvasTests.Canvases;

namespace Pintaro.Tests.CanvasTests;

/// <summary>The real board on a headless engine, painted through scripted pointer input.</summary>
public class BoardSceneTests
{
    [Fact]
    public void ABlankPageIsAWhiteCanvasOverTheWholeView()
    {
        using var scene = new BoardScene();
        var m = scene.Open();
        var renderer = m.GetComponent<MeshRenderer>()!;
        var mesh = m.GetComponent<MeshFilter>()!.mesh!;

        Assert.Equal((1024, 576), (m.texWidth, m.texHeight));
        Assert.Equal(Solid(1024, 576, White), m.pixels);
        Assert.False(m.useLockArea);
        Assert.Null(m.maskPixels);
        Assert.Null(m.lockMaskPixels);
        Assert.Same(Shader.Unlit, renderer.material!.shader);
        Assert.Same(m.tex, renderer.material.GetTexture("_MainTex"));
        Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp), (m.tex!.filterMode, m.tex.wrapMode));
        Assert.Equal(m.pixels, Assert.Single(m.undoPixels!));
        Assert.Equal(-99, renderer.sortingOrder);
        Assert.Equal(1.7777778f, Camera.main!.aspect);

        var cam = Camera.main;
        // The four corners run bottom left, top left, top right, bottom right, as the texture
        // coordinates below show; the two triangles share the diagonal from corner 0 to corner 2.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.triangles);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, mesh.uv);
        Assert.All(mesh.tangents, t => Assert.Equal(new Vector4(1, 0, 0, -1), t));
        // The board lies 0.1 behind the near plane. Checking the two opposite corners at that
        // depth shows that it spans the whole view.
        float d = cam.nearClipPlane + 0.1f;
        Assert.Equal(cam.ScreenToWorldPoint(new Vector3(0, 0, d)), mesh.vertices[0]);
        Assert.Equal(cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, cam.pixelHeight, d)), mesh.vertices[2]);
        Assert.Same(mesh, m.GetComponent<MeshCollider>()!.sharedMesh);
        Assert.Equal("Construction", m.gameObject.tag);
        Assert.Equal(0, m.gameObject.layer);
    }

    [Fact]
    public void AnOutlinePageSetsTheCanvasToThePicture()
    {
        using var scene = new BoardScene();
        var picture = Pages.Outline(800, 600, 3);
        // One odd pixel with partial alpha, which shows that the mask keeps the picture's bytes
        // unchanged instead of reducing them to black and white.
        Set(picture.RawData, 800, 5, 7, new Color32(128, 64, 1, 200));
        scene.StorePicture(3, "page.png", picture);
        var m = scene.Open(3, "ColoringList3");
        var renderer = m.GetComponent<MeshRenderer>()!;

        Assert.Equal((800, 600), (m.texWidth, m.texHeight));
        Assert.Equal((800, 600), (m.tex!.width, m.tex.height));
        Assert.Equal(800 * 600 * 4, m.pixels!.Length);
        Assert.Equal(picture.RawData, m.maskPixels);
        Assert.Same(m.maskTexMaterial, renderer.material);
        Assert.Same(m.maskTex, renderer.material!.GetTexture("_MaskTex"));
        Assert.Same(m.tex, renderer.material.GetTexture("_MainTex"));
        Assert.True(m.useLockArea);
        // All zero: nothing is locked before the first stroke.
        Assert.Equal(new byte[800 * 600 * 4], m.lockMaskPixels);
        Assert.Single(m.undoPixels!);
    }

    [Fact]
    public void ADragPaintsDiscsJoinedByLinesAndEachStrokeIsOneStep()
    {
        using var scene = new BoardScene();
        var m = scene.Open();
        scene.Pencil(brush: 8);
        scene.Drag((100, 300), (120, 300), (140, 300), (160, 300));

        // A brush of 8 reaches 7 pixels to each side, so discs centred from 100 to 160 cover 93 to
        // 167. The points are 20 apart and the discs alone would leave gaps, so an unbroken row
        // proves the joining lines.
        for (int x = 93; x <= 167; x++) Assert.Equal(Red, m.Pixel(x, 300));
        Assert.Equal(White, m.Pixel(100, 309));
        Assert.Equal(2, m.undoPixels!.Count);
        Assert.Equal(m.pixels, m.tex!.RawData);

        scene.Drag((400, 100));
        Assert.Equal(3, m.undoPixels.Count);
        // A press without movement leaves one disc: 193 is the number of grid points whose squared
        // distance from the centre is below 64. The limit on y leaves out the first stroke at 300.
        Assert.Equal(193, m.PixelsOf(Red).Count(p => p.y < 150));
    }

    [Theory]
    [InlineData(DrawMode.Sticker, 64 * 64)]
    [InlineData(DrawMode.PaintBucket, 1024 * 576)]
    public void OtherToolsPaintThroughTheSameStrokes(DrawMode mode, int painted)
    {
        using var scene = new BoardScene();
        var m = scene.Open();
        scene.Pencil(mode: mode);
        RasterTests.GiveSticker(m, 64, 64, Red);
        // The drag moves 80 pixels, yet the sticker case expects 64 * 64 = 4,096 red pixels, the
        // area of a single stamp.
        scene.Drag((300, 300), (340, 300), (380, 300));
        Assert.Equal(painted, m.PixelsOf(Red).Count);
        Assert.Equal(2, m.undoPixels!.Count);
    }

    [Fact]
    public void AStrokeStopsAtTheOutline()
    {
        using var scene = new BoardScene();
        var page = Texture2D.Solid(1024, 576, Color.white);
        // A black bar four pixels wide, x 500 to 503, over the full height, so there is no way
        // around it.
        for (int y = 0; y < 576; y++)
            for (int x = 500; x < 504; x++) Set(page.RawData, 1024, x, y, Black);
        scene.StorePicture(0, "bars.png", page);
        var m = scene.Open(0, "ColoringList0");
        scene.Pencil(brush: 16);
        scene.Drag((450, 300), (480, 300), (520, 300), (560, 300), (600, 310));

        var red = m.PixelsOf(Red);
        // Paint must reach the last column before the bar, while the check below allows none on
        // the bar or beyond, although the drag goes on to x = 600.
        Assert.Contains((499, 300), red);
        Assert.All(red, p => Assert.True(p.x < 500));
    }

    [Theory]
    [InlineData("off the board", false)]
    [InlineData("under a panel", true)]
    public void ALineJoinsTheStrokeAcrossAPanelButNotWhereThePointerLeftTheBoard(string obstacle, bool joined)
    {
        using var scene = new BoardScene();
        // Has to be set before Open, because the scene's build step calls it.
        scene.ExtraBuild = () =>
        {
            if (obstacle == "off the board")
            {
                // A rim just outside the view: it takes the pointer as the board's own but is not the canvas.
                var rim = new SceneObject("PaintingBoardRim") { layer = 1 };
                rim.transform.localPosition = new Vector3(300, 0, 0);
                rim.AddComponent<BoxCollider>().size = new Vector3(40, 400, 10);
            }
            else
            {
                var panel = new SceneObject("Panel");
                panel.transform.localPosition = new Vector3(-149.5f, 0, -9.65f);
                panel.AddComponent<BoxCollider>().size = new Vector3(20, 400, 0.02f);
            }
        };
        var m = scene.Open();
        scene.Pencil(brush: 8);
        scene.Press(150, 300);
        // The rim lies outside the canvas, so it is aimed at in view units: 2000 is beyond the
        // 1920 wide view. The panel is over the canvas, and canvas pixels will do.
        if (obstacle == "off the board") scene.MoveToView(2000, 540);
        else scene.MoveTo(225, 300);
        scene.MoveTo(300, 300);
        scene.Release();

        // 225 lies midway between the two painted points and 170 is beyond the first disc, which
        // ends at 157. Only a joining line can colour them.
        Assert.Equal(joined, m.Pixel(225, 300) == Red);
        Assert.Equal(joined, m.Pixel(170, 300) == Red);
        Assert.Equal(Red, m.Pixel(300, 300));
        Assert.Equal(2, m.undoPixels!.Count);
    }

    [Fact]
    public void AStrokeReleasedOffTheBoardRecordsNoStep()
    {
        using var scene = new BoardScene();
        scene.ExtraBuild = () =>
        {
            var rim = new SceneObject("PaintingBoardRim") { layer = 1 };
            rim.transform.localPosition = new Vector3(300, 0, 0);
            rim.AddComponent<BoxCollider>().size = new Vector3(40, 400, 10);
        };
        var m = scene.Open();
        scene.Pencil();
        scene.Press(900, 300);
        scene.MoveToView(2000, 540);
        scene.Release();
        // Only the opening picture is in the list, though the disc from the press stays on the
        // canvas, as the next check shows.
        Assert.Single(m.undoPixels!);
        Assert.Equal(193, m.PixelsOf(Red).Count);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1920, 0)]
    [InlineData(0, 1080)]
    public void APressOnTheFarEdgeOfTheBoardFillsFromTheLastPixel(float vx, float vy)
    {
        using var scene = new BoardScene();
        scene.StorePicture(1, "white.png", Texture2D.Solid(320, 180, Color.white));
        var m = scene.Open(1, "ColoringList1");
        scene.Pencil(mode: DrawMode.PaintBucket);
        // Sent as raw view units because scene.Press aims at pixel centres and can't hit the rim.
        // At 1920 the plain scaling gives column 1920 * 320 / 1920 = 320, one past the last
        // column, 319.
        scene.Backend.Input.Press(vx, vy);
        scene.Engine.Step(1f / 60);
        scene.Release();

        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(320 * 180, m.PixelsOf(Red).Count);
        // LockedCount adds up the first byte of each pixel, so this total is the pixel count when
        // each of them holds 1.
        Assert.Equal(320 * 180, LockedCount(m.lockMaskPixels!));
    }
}
