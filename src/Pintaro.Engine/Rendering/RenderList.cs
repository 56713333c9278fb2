using System.Numerics;

namespace Pintaro.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A mesh projected to view pixels (origin bottom-left), drawn with its material.</summary>
public sealed class MeshDraw
{
    public required Vector2[] ScreenVertices;
    public required Vector2[] Uvs;
    public required int[] Triangles;
    public required Material Material;
    public int SortingOrder;
}

public enum OverlayKind { Image, Text, Solid }

/// <summary>One screen-space draw of the user interface, in view pixels (origin bottom-left).</summary>
public sealed class OverlayDraw
{
    public OverlayKind Kind;
    public Rect ScreenRect;
    public Color Tint = Color.white;
    public Texture2D? Texture;
    /// <summary>Texture rectangle in pixels, origin bottom-left.</summary>
    public Rect Source;
    /// <summary>Nine-slice borders in texture pixels (left, bottom, right, top) and their scale on screen.</summary>
    public Vector4 Border;
    public float BorderScale = 1f;
    public bool PreserveAspect;
    public string Text = "";
    public Font? Font;
    public float FontSize;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    /// <summary>When set, drawing is clipped to this view rectangle.</summary>
    public Rect? Clip;
    /// <summary>Corners rounded to this radius (view pixels); 0 keeps them square.</summary>
    public float CornerRadius;
    /// <summary>A rim of this width (view pixels) and colour drawn just inside the (rounded) edge; 0 draws none.</summary>
    public float RimWidth;
    public Color RimColor = Color.clear;
}

/// <summary>What one frame draws: the world meshes (by sorting order), then the user interface in order.</summary>
public sealed class RenderList
{
    public Color Background = Color.black;
    /// <summary>The bars around the view where the window is not 16:9.</summary>
    public Color Letterbox = Color.black;
    public readonly List<MeshDraw> World = new();
    public readonly List<OverlayDraw> Overlay = new();
}
