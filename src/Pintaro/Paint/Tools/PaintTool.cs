using System.Numerics;

namespace Pintaro.Paint;

/// <summary>
/// What a tool does with the canvas points of a stroke. The board hands it points already on the
/// canvas (pixels, origin bottom-left) and keeps the stroke's bookkeeping itself: which frames
/// reach the tool, the previous point, the area lock and the history step.
/// </summary>
public abstract class PaintTool(PintaroManager board)
{
    protected readonly PintaroManager board = board;

    /// <summary>The stroke starts at <paramref name="at"/> (before the first <see cref="Drag"/> of the press frame).</summary>
    public virtual void Press(Vector2 at) { }

    /// <summary>Every frame the pointer is down over the board, the press frame included, at its point.</summary>
    public virtual void Drag(Vector2 at) { }

    /// <summary>The pointer moved farther than the brush since the last point: what fills the gap between them.</summary>
    public virtual void Join(Vector2 from, Vector2 to) { }

    /// <summary>The stroke ends over the board at <paramref name="at"/>.</summary>
    public virtual void Release(Vector2 at) { }

    /// <summary>The tools by <see cref="DrawMode"/>.</summary>
    public static PaintTool[] For(PintaroManager board) =>
        [new PencilTool(board), new MarkerTool(board), new BucketTool(board), new StickerTool(board)];
}
