using System.Numerics;

namespace Pintaro.Paint;

/// <summary>
/// The paint bucket: fills the area under the pointer on every frame it is held, so dragging
/// across areas fills each. On an outline page the area comes from the outline alone; on a blank
/// page it is the area of similar colour.
/// </summary>
public sealed class BucketTool(PintaroManager board) : PaintTool(board)
{
    public override void Drag(Vector2 at)
    {
        int x = (int)at.X, y = (int)at.Y;
        if (board.maskTex != null) board.FloodFillMaskOnlyWithThreshold(x, y);
        else board.FloodFillWithTreshold(x, y);
    }
}
