namespace Pintaro.Screens;

/// <summary>
/// The page and the screen around it, in one place: a page is 1024 x 576 (16:9, the screen's own
/// aspect, so the board stretches it evenly), and the paint screen leaves its top-left four fifths
/// in each direction visible, the tools taking the right fifth and the colour panels the bottom
/// fifth. The saved picture, the thumbnails, the board, the carousel's cards and the bundled pages
/// all go by these numbers.
/// </summary>
public static class PageLayout
{
    /// <summary>A blank page's size, and every bundled page's.</summary>
    public const int Width = 1024, Height = 576;

    /// <summary>The aspect of a page, of the camera and of the screen's reference layout: the view's own (16:9).</summary>
    public const float Aspect = Engine.Screen.Aspect;

    /// <summary>The share of the view's width and of its height the picture keeps visible.</summary>
    public const float Visible = (float)VisibleShare;

    /// <summary>
    /// The same share in double precision, for the page maker's sums: 0.8f widened to a double is
    /// 0.800000012, which would move the drawing box of every page made from a picture.
    /// </summary>
    public const double VisibleShare = 0.8;

    /// <summary>The reference layout the screens are built in.</summary>
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;

    /// <summary>
    /// Where the side bar starts and how high the bottom bar is, in the reference layout: four
    /// fifths of its width and one fifth of its height, written out because (1 - 0.8f) x 1080 in
    /// single precision falls short of 216.
    /// </summary>
    public const float SideBarLeft = 1536f, BottomBarHeight = 216f;

    /// <summary>The share of the view below the visible part (the bottom bar's).</summary>
    public const float Hidden = 0.2f;

    /// <summary>The visible part of a view of <paramref name="width"/> x <paramref name="height"/> pixels, origin bottom-left.</summary>
    public static Engine.Rect VisiblePart(float width, float height)
        => new(0f, Hidden * height, Visible * width, Visible * height);
}
