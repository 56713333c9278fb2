using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Paint;

// Stroke input and the once-per-frame canvas refresh: the pointer's frames become canvas points
// (BoardView), the points go to the tool in hand (PaintTool), and what changed goes up.
public partial class PintaroManager
{
    /// <summary>Turns the primary pointer into tool operations on the pixel buffer.</summary>
    public void MousePaint()
    {
        bool pressed = Input.GetMouseButtonDown(0);
        bool held = Input.GetMouseButton(0);
        bool released = Input.GetMouseButtonUp(0);
        if (Camera.main == null) return;
        var pointer = Input.mousePosition;
        var viewPoint = new Vector2(pointer.X, pointer.Y);
        // Each press starts afresh; only a press that reaches the board below starts a stroke.
        if (pressed) strokeStartedOnBoard = false;

        // Gate: only a pointer the board takes paints, so panels and buttons in front of the board
        // keep their touches to themselves.
        if ((pressed || held) && !BoardView.BoardTakesPointer(viewPoint)) return;

        // One mapping for the frame: every step below asks where the pointer is on the canvas.
        var onCanvas = OnBoard(viewPoint);
        var tool = Tool;

        // Press: the area lock is taken where the stroke starts; a sticker is stamped once.
        if (pressed)
        {
            if (onCanvas is not { } point) { if (!useLockArea) wentOutside = true; return; }
            if (useLockArea) CreateAreaLockMask((int)point.X, (int)point.Y);
            strokeStartedOnBoard = true;
            pixelUVOld = pixelUV;
            pixelUV = point;
            if (wentOutside) { pixelUVOld = pixelUV; wentOutside = false; }
            tool?.Press(pixelUV);
            textureNeedsUpdate = true;
        }

        // Release over the board: the finished stroke becomes a history step. A tap on a button
        // ends over the board too (the board lies under the whole screen); it was no stroke, and
        // recording it would throw away the redo that an undo button had just made possible.
        if (released)
        {
            if (onCanvas is not { } end) { wentOutside = true; return; }
            if (strokeStartedOnBoard)
            {
                tool?.Release(end);
                RecordHistoryStep();
            }
            strokeStartedOnBoard = false;
        }

        // Paint: the tool is applied at the current point every frame the pointer is down.
        if (pressed || held)
        {
            if (onCanvas is not { } point) { wentOutside = true; return; }
            pixelUVOld = pixelUV;
            pixelUV = point;
            if (wentOutside) { pixelUVOld = pixelUV; wentOutside = false; }
            tool?.Drag(pixelUV);
            textureNeedsUpdate = true;
        }

        // Connecting line: a fast pointer leaves no gaps between the per-frame discs.
        if (pressed)
        {
            if (onCanvas == null) return;
            pixelUVOld = pixelUV;
        }
        if (Vector2.Distance(pixelUV, pixelUVOld) <= brushSize) return;
        tool?.Join(pixelUVOld, pixelUV);
        pixelUVOld = pixelUV;
        textureNeedsUpdate = true;
    }

    /// <summary>
    /// Hands what changed in the pixel buffer since the last refresh to the canvas texture, which
    /// sends only that rectangle to the graphics device when the frame is drawn.
    /// </summary>
    public void UpdateTexture()
    {
        if (!textureNeedsUpdate) return;
        textureNeedsUpdate = false;
        if (pixels != null) canvas.Present();
    }

    /// <summary>The press of the stroke under way passed the gate and hit the board.</summary>
    bool strokeStartedOnBoard;

    /// <summary>The tool in hand.</summary>
    PaintTool? Tool => (uint)drawMode < (uint)tools.Length ? tools[(int)drawMode] : null;

    /// <summary>
    /// Where the view point lies on the canvas, in canvas pixels, or null off the board; the last
    /// point found is kept in <see cref="hit"/> (its texture coordinate and world point).
    /// </summary>
    Vector2? OnBoard(Vector2 viewPoint)
    {
        if (GetComponent<MeshCollider>() is not { } collider) return null;
        if (boardView.CanvasPoint(viewPoint, out var world) is not { } point) return null;
        hit = new RaycastHit { collider = collider, point = world, textureCoord = new Vector2(point.X / texWidth, point.Y / texHeight) };
        return point;
    }
}
