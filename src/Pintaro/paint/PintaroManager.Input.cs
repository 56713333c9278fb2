using System.Numerics;
using Pintaro.Engine;

namespace Pintaro;

// Stroke input and the once-per-frame canvas refresh.
public partial class PintaroManager
{
    /// <summary>Only the painting board lies on this layer.</summary>
    const int BoardLayerMask = 1;

    /// <summary>Turns the primary pointer into tool operations on the pixel buffer.</summary>
    public void MousePaint()
    {
        bool pressed = Input.GetMouseButtonDown(0);
        bool held = Input.GetMouseButton(0);
        bool released = Input.GetMouseButtonUp(0);
        var cam = Camera.main;
        if (cam == null) return;
        var pointer = Input.mousePosition;
        var ray = cam.ScreenPointToRay(pointer);
        // Each press starts afresh; only a press that reaches the board below starts a stroke.
        if (pressed) strokeStartedOnBoard = false;

        // Gate: only a pointer whose first collider belongs to the board paints, so panels and
        // buttons in front of the board keep their touches to themselves.
        if (pressed || held)
        {
            string? takenName;
            if (Physics.Raycast(ray, out var gateHit))
            {
                if (gateHit.collider == null) return;
                takenName = gateHit.collider.gameObject.name;
            }
            else
            {
                var world = cam.ScreenToWorldPoint(pointer);
                var flat = Physics2D.Raycast(new Vector2(world.X, world.Y), Vector2.Zero);
                if (flat.collider == null) return;
                takenName = flat.collider.gameObject.name;
            }
            if (!takenName.Contains(BoardName, StringComparison.Ordinal)) return;
        }

        // Press: the area lock is taken where the stroke starts; a sticker is stamped once.
        if (pressed)
        {
            if (useLockArea)
            {
                if (BoardCast(ray, out hit) is not { } start) return;
                CreateAreaLockMask((int)start.X, (int)start.Y);
            }
            if (BoardCast(ray, out hit) is not { } point) { wentOutside = true; return; }
            strokeStartedOnBoard = true;
            pixelUVOld = pixelUV;
            pixelUV = point;
            if (wentOutside) { pixelUVOld = pixelUV; wentOutside = false; }
            if (drawMode == DrawMode.Sticker) DrawSticker((int)pixelUV.X, (int)pixelUV.Y);
            textureNeedsUpdate = true;
        }

        // Release over the board: the finished stroke becomes a history step. A tap on a button
        // ends over the board too (the board lies under the whole screen); it was no stroke, and
        // recording it would throw away the redo that an undo button had just made possible.
        if (released)
        {
            if (BoardCast(ray, out hit) == null) { wentOutside = true; return; }
            if (strokeStartedOnBoard) RecordHistoryStep();
            strokeStartedOnBoard = false;
        }

        // Paint: the tool is applied at the current point every frame the pointer is down.
        if (pressed || held)
        {
            if (BoardCast(ray, out hit) is not { } point) { wentOutside = true; return; }
            pixelUVOld = pixelUV;
            pixelUV = point;
            if (wentOutside) { pixelUVOld = pixelUV; wentOutside = false; }
            int x = (int)pixelUV.X, y = (int)pixelUV.Y;
            switch (drawMode)
            {
                case DrawMode.PaintBucket:
                    if (maskTex != null) FloodFillMaskOnlyWithThreshold(x, y);
                    else FloodFillWithTreshold(x, y);
                    break;
                case DrawMode.Marker: DrawAdditiveCircle(x, y); break;
                case DrawMode.Pencil: DrawCircle(x, y); break;
            }
            textureNeedsUpdate = true;
        }

        // Connecting line: a fast pointer leaves no gaps between the per-frame discs.
        if (pressed)
        {
            if (BoardCast(ray, out hit) == null) return;
            pixelUVOld = pixelUV;
        }
        if (Vector2.Distance(pixelUV, pixelUVOld) <= brushSize) return;
        if (drawMode == DrawMode.Marker) DrawAdditiveLine(pixelUVOld, pixelUV);
        else if (drawMode == DrawMode.Pencil) DrawLine(pixelUVOld, pixelUV);
        pixelUVOld = pixelUV;
        textureNeedsUpdate = true;
    }

    /// <summary>
    /// Copies the pixel buffer into the canvas texture's data when it changed since the last copy;
    /// the graphics device gets it when the frame is drawn (see <see cref="CopyToTextureData"/>).
    /// </summary>
    public void UpdateTexture()
    {
        if (!textureNeedsUpdate) return;
        textureNeedsUpdate = false;
        if (pixels != null) CopyToTextureData(pixels);
    }

    /// <summary>The press of the stroke under way passed the gate and hit the board.</summary>
    bool strokeStartedOnBoard;

    /// <summary>
    /// The board cast: where the pointer ray meets the board, in canvas pixels (the hit's texture
    /// coordinate times the canvas size), or null when it misses the board. The hit itself goes
    /// to the caller, which keeps the last one in <see cref="hit"/>.
    /// </summary>
    Vector2? BoardCast(Ray ray, out RaycastHit boardHit)
        => Physics.Raycast(ray, out boardHit, float.PositiveInfinity, BoardLayerMask)
            ? new Vector2(boardHit.textureCoord.X * texWidth, boardHit.textureCoord.Y * texHeight)
            : null;
}
