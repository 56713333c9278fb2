using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.UI;

public sealed class UiColliderTests
{
    // The world holds a board filling the view; the canvas a left panel with a badge drawn over it.
    [Theory]
    [InlineData(300f, 540f, "Panel")]
    [InlineData(300f, 900f, "Badge")]
    [InlineData(1500f, 540f, "PaintingBoard")]
    public void ThePointerRayHitsTheTopmostWidgetColliderBeforeTheBoardBehindIt(float x, float y, string expected)
    {
        using var ui = new UiScene();
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.localPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 5;
        var board = new SceneObject("PaintingBoard");
        var quad = new Mesh
        {
            vertices = new[] { new Vector3(-9, -5, 0), new Vector3(9, -5, 0), new Vector3(9, 5, 0), new Vector3(-9, 5, 0) },
            uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        board.AddComponent<MeshCollider>().sharedMesh = quad;

        // Badge is created first but drawn last: it is the later sibling inside the panel.
        var panel = ui.Panel("Panel", new Vector2(400, 540), new Vector2(800, 1080));
        var badge = ui.Panel("Badge", new Vector2(300, 900), new Vector2(200, 200), panel.transform);
        badge.gameObject.AddComponent<UICollider>();
        panel.gameObject.AddComponent<UICollider>();
        ui.Step();

        // The scene's main camera; asked for directly because another engine's camera may still be cached as the main one.
        var ray = camera.ScreenPointToRay(new Vector3(x, y, 0));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal(expected, hit.transform!.name);
    }

    [Fact]
    public void AWidgetColliderClippedAwayByItsMaskIsNotHit()
    {
        using var ui = new UiScene();
        var view = ui.Panel("View", new Vector2(960, 540), new Vector2(400, 400));
        view.gameObject.AddComponent<RectMask2D>();
        var item = ui.Panel("Item", new Vector2(1260, 540), new Vector2(400, 400), view.transform);
        var collider = item.gameObject.AddComponent<UICollider>();
        ui.Step();

        Assert.True(collider.ContainsScreenPoint(new Vector2(1100, 540)));
        Assert.False(collider.ContainsScreenPoint(new Vector2(1300, 540)));
        Assert.Null(EventSystem.RaycastTarget(new Vector2(1300, 540)));
    }
}
