using OpenCvSharp;

namespace Pintaro.OwnPages;

/// <summary>
/// What every colouring page has in common with the bundled ones: its size, the part of it the
/// paint screen leaves visible, the clear space inside that part, the width of its lines and the
/// smallest area a child's finger can hit. The bundled pages are drawn by the asset tools with
/// the same numbers.
/// </summary>
internal static class PageGeometry
{
    public const int Width = PageLayout.Width, Height = PageLayout.Height;

    /// <summary>The colour bar covers the bottom fifth and the tools the right fifth.</summary>
    public const double Visible = PageLayout.VisibleShare;

    /// <summary>Clear space between the drawing and the edges of the visible part, as a share of the page.</summary>
    public const double Margin = 0.035;

    /// <summary>The bundled pages' line width in page pixels (their small scenes use 8, like a child's own drawing).</summary>
    public const int LineWidth = 8;

    /// <summary>An area smaller than this many pixels (a thousandth of the page) is filled with ink: nobody can colour it.</summary>
    public const int MinArea = Width * Height / 1000;

    /// <summary>An area must hold a disc this wide somewhere, or it is a sliver along a line.</summary>
    public const int MinAreaWidth = 5;

    /// <summary>Where the drawing goes, in page pixels from the top left.</summary>
    public static Rect2d DrawingBox
    {
        get
        {
            double mx = Margin * Width, my = Margin * Height;
            return new Rect2d(mx, my, Visible * Width - 2 * mx, Visible * Height - 2 * my);
        }
    }

    /// <summary>The visible part, in page pixels from the top left.</summary>
    public static Rect VisiblePart => new(0, 0, (int)(Visible * Width), (int)(Visible * Height));
}
