using System.Numerics;

namespace Pintaro.Paint;

// The canvas's operations under the names the screen has always used: each is the canvas's own,
// with this screen's brush, colour, lock and sticker.
public partial class PintaroManager
{
    /// <summary>The brush as the screen holds it now.</summary>
    Brush CurrentBrush => new(brushSize, paintColor, useLockArea);

    /// <summary>Pencil disc: every pixel strictly within <c>brushSize</c> of (x, y) takes the paint colour.</summary>
    public void DrawCircle(int x, int y) => canvas.Disc(x, y, CurrentBrush, additive: false);

    /// <summary>Marker disc: every pixel of the disc moves a tenth of the way toward the paint colour.</summary>
    public void DrawAdditiveCircle(int x, int y) => canvas.Disc(x, y, CurrentBrush, additive: true);

    /// <summary>Pencil line: discs along the line from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public void DrawLine(Vector2 start, Vector2 end) => canvas.Line(start, end, CurrentBrush, additive: false);

    /// <summary>Marker line: marker discs along the line.</summary>
    public void DrawAdditiveLine(Vector2 start, Vector2 end) => canvas.Line(start, end, CurrentBrush, additive: true);

    /// <summary>Writes the paint colour into the pixel whose red byte is at <paramref name="pixel"/>.</summary>
    public void DrawPoint(int pixel) => canvas.Point(pixel, paintColor);

    /// <summary>Copies the chosen sticker, centred on (px, py), onto the canvas; transparent sticker pixels leave it as it was.</summary>
    public void DrawSticker(int px, int py)
        => canvas.Sticker(px, py, new StickerPixels(stickerBytes, stickerWidth, stickerHeight, stickerWidthHalf));

    /// <summary>Takes the area of the outline picture around (x, y) as the lock for the stroke that starts there.</summary>
    public void CreateAreaLockMask(int x, int y) => LockAreaFillWithThresholdMaskOnly(x, y);

    /// <summary>Marks the area of the outline picture around (x, y) in the lock mask; paints nothing.</summary>
    public void LockAreaFillWithThresholdMaskOnly(int x, int y) => canvas.LockArea(x, y);

    /// <summary>Paint bucket on an outline page: the area comes from the outline picture alone.</summary>
    public void FloodFillMaskOnlyWithThreshold(int x, int y) => canvas.Fill(x, y, paintColor, fromOutline: true);

    /// <summary>Paint bucket on a blank page: the area of similar canvas colour around (x, y).</summary>
    public void FloodFillWithTreshold(int x, int y) => canvas.Fill(x, y, paintColor, fromOutline: false);

    /// <summary>Two channel values are close when they differ by at most 128.</summary>
    public bool CompareThreshold(byte a, byte b) => PaintCanvas.Close(a, b);
}
