using System.Numerics;

namespace Pintaro.Paint;

/// <summary>The pencil: a disc of the paint colour at every point, discs along the gaps.</summary>
public sealed class PencilTool(PintaroManager board) : PaintTool(board)
{
    public override void Drag(Vector2 at) => board.DrawCircle((int)at.X, (int)at.Y);

    public override void Join(Vector2 from, Vector2 to) => board.DrawLine(from, to);
}
