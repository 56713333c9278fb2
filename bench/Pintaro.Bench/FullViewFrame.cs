using Pintaro.Engine;

namespace Pintaro.Bench;

/// <summary>A frame that draws one quad over the whole 1280 x 720 view with a material, as the paint screen's board does.</summary>
static class FullViewFrame
{
    public static RenderList With(Material material)
    {
        var frame = new RenderList();
        frame.World.Add(new MeshDraw
        {
            ScreenVertices = [new(0, 0), new(1280, 0), new(0, 720), new(1280, 720)],
            Uvs = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            Triangles = [0, 2, 1, 2, 3, 1],
            Material = material,
        });
        return frame;
    }
}
