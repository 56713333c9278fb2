using System.Numerics;

namespace Pintaro.Paint;

/// <summary>Stickers: one of the chosen sticker where a stroke starts; dragging adds none.</summary>
public sealed class StickerTool(PintaroManager board) : PaintTool(board)
{
    public override void Press(Vector2 at) => board.DrawSticker((int)at.X, (int)at.Y);
}
