/*
 * Builds the RenderList for one frame and uploads the textures it needs on the way. World meshes
 * are projected through the main camera and sorted, then CollectOverlay handlers add the
 * interface's draws, whose textures go up in a second pass.
 */
using System.Numerics;

namespace Pintaro.Engine;

public sealed partial class GameEngine
{
    /// <summary>Adds the user interface's draws after the world's.</summary>
    internal event Action<RenderList>? CollectOverlay;

    RenderList BuildFrame()
    {
        var list = new RenderList { GlyphsVersion = Font.CharactersVersion };
        var cam = Camera.main;
        if (cam != null)
        {
            list.Background = cam.backgroundColor;
            list.Letterbox = cam.letterboxColor ?? cam.backgroundColor;
            foreach (var o in objects)
            {
                if (o.IsDestroyed || !o.activeInHierarchy) continue;
                var r = o.GetComponent<MeshRenderer>();
                var f = o.GetComponent<MeshFilter>();
                if (r == null || !r.enabled || r.material == null || f?.mesh == null || f.mesh.vertices.Length == 0) continue;
                var mesh = f.mesh;
                var pos = o.transform.position; var scale = o.transform.lossyScale;
                var sv = new Vector2[mesh.vertices.Length];
                for (int i = 0; i < sv.Length; i++)
                {
                    // Only position and scale are applied, not rotation: a vertex at x = 2, scaled
                    // by 3 on an object at x = 10, lands at world x = 16.
                    var s = cam.WorldToScreenPoint(pos + scale * mesh.vertices[i]);
                    sv[i] = new Vector2(s.X, s.Y);
                }
                foreach (var prop in r.material.shader.TextureProperties)
                    if (r.material.shader.Reads(r.material, prop) && r.material.GetTexture(prop) is { } t) Backend.Upload(t);
                var draw = new MeshDraw { ScreenVertices = sv, Uvs = mesh.uv, Triangles = mesh.triangles, Material = r.material, SortingOrder = r.sortingOrder };
                draw.CaptureMaterial();
                list.World.Add(draw);
            }
            // List.Sort is not stable, so draws with equal SortingOrder may swap places.
            list.World.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        }
        // Raised even without a main camera, when World stays empty.
        CollectOverlay?.Invoke(list);
        foreach (var d in list.Overlay)
        {
            if (d.Texture == null) continue;
            Backend.Upload(d.Texture);
            // Stamped after the upload, which can itself change the texture's upload state.
            d.TextureState = TextureStamp.Of(d.Texture);
        }
        return list;
    }
}
