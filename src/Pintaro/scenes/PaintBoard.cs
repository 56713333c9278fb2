using System.Numerics;
using Pintaro.Engine;

namespace Pintaro;

/// <summary>
/// The painting board of the paint screen and the camera rig it is drawn through. The rest of
/// the screen (panels, buttons, zoom, counters) is built around it by the screen's own builder.
/// </summary>
public static class PaintBoard
{
    /// <summary>Name of the rig object the zoom moves; the camera sits under it.</summary>
    public const string ZoomRootName = "ZoomRoot";
    public const string BoardName = "PaintingBoard";
    /// <summary>Half the view's height in world units; above 120 so three zoom steps of 40 leave it positive.</summary>
    public const float CameraSize = 150f;

    /// <summary>
    /// Creates the zoom rig (<see cref="ZoomRootName"/> at the origin with the main camera 10
    /// units in front of the board) and the board with its controller. Call it inside a build
    /// scope (a scene's build is one); outside one it opens its own, so the controller wakes up
    /// only after every field below has been set.
    /// </summary>
    public static PintaroManager Build(
        Texture2D[]? stickers = null,
        List<RectTransform>? panelColors = null,
        List<PintaroManager.PaintingButton>? drawModeButtons = null,
        List<PintaroManager.PaintingButton>? undoRedoButtons = null,
        PintaroManager.PaintingButton? brushSizeButton = null,
        PintaroManager.PaintingButton? musicButton = null,
        PintaroManager.PaintingButton? cameraButton = null,
        PintaroManager.Themes? themes = null,
        SceneObject? waterMark = null,
        Material? blankPageMaterial = null)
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
        camera.aspect = 16f / 9f;
        camera.backgroundColor = Color.white;

        var board = new SceneObject(BoardName) { layer = 0, tag = "Construction" };
        board.transform.localPosition = Vector3.Zero;
        board.AddComponent<MeshFilter>().mesh = new Mesh { name = BoardName };
        var renderer = board.AddComponent<MeshRenderer>();
        renderer.material = blankPageMaterial ?? new Material(Shader.Unlit) { name = "BlankPage" };

        var manager = board.AddComponent<PintaroManager>();
        manager.maskTexMaterial = new Material(Shader.CanvasWithOutline) { name = "CanvasWithOutline" };
        if (stickers != null) manager.stickers = stickers;
        if (panelColors != null) manager.PanelColors = panelColors;
        if (drawModeButtons != null) manager.drawModeButton = drawModeButtons;
        if (undoRedoButtons != null) manager.UndoRedoButtons = undoRedoButtons;
        if (brushSizeButton != null) manager.brushSizeButton = brushSizeButton;
        if (musicButton != null) manager.musicButtonController = musicButton;
        if (cameraButton != null) manager.buttonCamera = cameraButton;
        if (themes != null) manager.themes = themes;
        manager.waterMark = waterMark;
        return manager;
    }
}
