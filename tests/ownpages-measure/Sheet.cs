/*
 * Lays the pictures out row by row on a white canvas, each shrunk or enlarged to fit its square,
 * framed and labelled, then saves the canvas.
 */
using OpenCvSharp;

/// <summary>A grid of pictures with a label under each, written as one PNG.</summary>
static class Sheet
{
    public static void Write(string path, IReadOnlyList<(string label, Mat picture)> cells, int cell, int columns)
    {
        // Rounds up, so 21 cells in 10 columns take 3 rows.
        int rows = (cells.Count + columns - 1) / columns;
        int labelH = 16;
        using var sheet = new Mat(rows * (cell + labelH), columns * cell, MatType.CV_8UC3, Scalar.All(255));
        for (int i = 0; i < cells.Count; i++)
        {
            var (label, pic) = cells[i];
            int cx = i % columns * cell, cy = i / columns * (cell + labelH);
            // In a 180 cell a 1024 by 576 page gets k = 176 / 1024 and becomes 176 by 99.
            double k = Math.Min((cell - 4.0) / pic.Width, (cell - 4.0) / pic.Height);
            using var small = new Mat();
            Cv2.Resize(pic, small, new Size(Math.Max(1, (int)(pic.Width * k)), Math.Max(1, (int)(pic.Height * k))), 0, 0, InterpolationFlags.Area);
            // The copy lands in the sheet's own pixels only if size and type match, hence three
            // channels.
            using var bgr = small.Channels() == 1 ? small.CvtColor(ColorConversionCodes.GRAY2BGR) : small.Clone();
            using var roi = new Mat(sheet, new Rect(cx + 2, cy + 2, bgr.Width, bgr.Height));
            bgr.CopyTo(roi);
            Cv2.Rectangle(sheet, new Rect(cx + 1, cy + 1, bgr.Width + 2, bgr.Height + 2), Scalar.All(200));
            // Cuts the label at a sixth of the cell width, 30 characters for 180.
            Cv2.PutText(sheet, label.Length > cell / 6 ? label[..(cell / 6)] : label, new Point(cx + 2, cy + cell + 12), HersheyFonts.HersheySimplex, 0.33, Scalar.All(0));
        }
        sheet.ImWrite(path, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
    }
}
