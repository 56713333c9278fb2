using System.Numerics;

namespace Pintaro.Paint;

/// <summary>The marker: each disc moves the colour under it a tenth of the way toward the paint colour, so holding it still deepens the colour.</summary>
public sealed class MarkerTool(PintaroManager board) : PaintTool(board)
{
    public override void Drag(Vector2 at) => board.DrawAdditiveCircle((int)at.X, (int)at.Y);

    public override void Join(Vector2 from, Vector2 to) => board.DrawAdditiveLine(from, to);
}
