using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Screens;

/// <summary>
/// The painting board of the paint screen and the camera rig it is drawn through. The rest of
/// the screen (panels, buttons, zoom, counters) is built around it by the screen's own builder.
/// </summary>
public static class PaintBoard
{
    /// <summary>Name of the rig object the zoom moves; the camera sits under it.</summary>
    public const string ZoomRootName = "ZoomRoot";
    /// <summary>Half the view's height in world units; above 120 so three zoom steps of 40 leave it positive.</summary>
    public const float CameraSize = 150f;

    /// <summary>What <see cref="Build"/> made: the board's controller, and the rig the zoom moves with the camera under it.</summary>
    public readonly record struct Parts(PintaroManager Manager, SceneObject ZoomRoot, Camera Camera);

    /// <summary>
    /// Creates the zoom rig (<see cref="ZoomRootName"/> at the origin with the main camera 10
    /// units in front of the board) and the board with its controller. Call it inside a build
    /// scope (a scene's build is one) and set the controller's buttons, panels and themes before
    /// the scope ends: the controller wakes up, and reads them, only then.
    /// </summary>
    public static Parts Build()
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("the painting board needs a running engine");
        using var scope = engine.BeginBuild();

        var rig = new SceneObject(ZoomRootName);
        rig.transform.localPosition = Vector3.Zero;
        var cameraObject = new SceneObject("Main Camera", rig.transform) { tag = "MainCamera" };
        cameraObject.transform.localPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = CameraSize;
        camera.aspect = PageLayout.Aspect;
        camera.backgroundColor = Color.white;

        var board = new SceneObject(PintaroManager.BoardName) { layer = 0, tag = "Construction" };
        board.transform.localPosition = Vector3.Zero;
        board.AddComponent<MeshFilter>().mesh = new Mesh { name = PintaroManager.BoardName };
        board.AddComponent<MeshRenderer>().material = new Material(Shader.Unlit) { name = "BlankPage" };

        var manager = board.AddComponent<PintaroManager>();
        manager.maskTexMaterial = new Material(Shader.CanvasWithOutline) { name = "CanvasWithOutline" };
        return new Parts(manager, rig, camera);
    }
}
