/*
 * Pins down how RectTransform's anchors, offsets, pivots, sizes and local positions convert into
 * one another. The tests write one of these properties and read others back, along with the
 * resulting CanvasRect, on the default 1920 x 1080 canvas of UiScene. Expected values are worked
 * out from that canvas size, so changing it would invalidate them.
 */
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.UI;

public sealed class RectTransformTests
{
    /// <summary>
    /// A tenth of the 1080-unit canvas height, which makes the panel's vertical anchors 0.1 and
    /// 0.2.
    /// </summary>
    const float H = 108;

    // A tool panel anchored to the band from h to 2h above the bottom: its offsets put it 2h below
    // the band's top, just under the screen, and a rise of 2h brings it fully into view.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 1f, 0f, 1f)]
    [InlineData(1f, 0.2f, 1f, 0f)]
    public void PanelOffsetsHideItTwoHeightsDownAndARiseOfTwoHeightsShowsIt(float px, float py, float parentPx, float parentPy)
    {
        using var ui = new UiScene();
        var holder = SceneObject.CreateUI("Holder", ui.Root).rectTransform;
        holder.Stretch();
        // The expected rectangles are the same for all the pivot pairs, so neither the holder's
        // pivot nor the panel's may shift the panel.
        holder.pivot = new Vector2(parentPx, parentPy);
        var panel = SceneObject.CreateUI("Panel", holder).rectTransform;
        panel.pivot = new Vector2(px, py);
        panel.anchorMin = new Vector2(0, H / 1080);
        panel.anchorMax = new Vector2(1, 2 * H / 1080);

        // Offsets count from the anchors: the bottom edge is 108 - 324 = -216 and the top edge 216
        // - 216 = 0, so the panel is 2h tall and ends at the screen's bottom.
        panel.offsetMin = new Vector2(0, -3 * H);
        panel.offsetMax = new Vector2(0, -2 * H);

        AssertRect(new Rect(0, -2 * H, 1920, 2 * H), panel.CanvasRect);
        Assert.Equal(new Vector2(0, -3 * H), panel.offsetMin);
        Assert.Equal(new Vector2(0, -2 * H), panel.offsetMax);

        var p = panel.localPosition;
        // The rise is added to the current position because the starting value depends on both
        // pivots. It must carry through to the offsets: the bottom edge at 0 is 108 below its
        // anchor, and the top edge at 216 is right on its own.
        panel.localPosition = new Vector3(p.X, p.Y + 2 * H, p.Z);

        AssertRect(new Rect(0, 0, 1920, 2 * H), panel.CanvasRect);
        AssertClose(new Vector2(0, -H), panel.offsetMin);
        AssertClose(new Vector2(0, 0), panel.offsetMax);
    }

    // Local positions are measured from the parent's pivot to the child's pivot.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0)]
    [InlineData(0f, 0f, 0.5f, 0.5f, 0, 0, 200, 100)]
    [InlineData(1f, 1f, 0f, 0f, 10, 20, -390, -180)]
    [InlineData(0.5f, 0.5f, 1f, 0f, 0, 0, 200, -100)]
    public void LocalPositionIsTheAnchoredPositionSeenFromTheParentsPivot(
        float parentPx, float parentPy, float anchorX, float anchorY, float apX, float apY, float expectX, float expectY)
    {
        using var ui = new UiScene();
        var parent = UiScene.Widget("Parent", ui.Root, Vector2.Zero, new Vector2(400, 200));
        parent.pivot = new Vector2(parentPx, parentPy);
        var child = SceneObject.CreateUI("Child", parent).rectTransform;
        // With both anchors on one point, sizeDelta is the child's full size. In the third case
        // the parent's pivot is its top-right corner and the anchor its bottom-left, at (-400,
        // -200); adding (10, 20) gives (-390, -180).
        child.anchorMin = child.anchorMax = new Vector2(anchorX, anchorY);
        child.anchoredPosition = new Vector2(apX, apY);
        child.sizeDelta = new Vector2(50, 50);

        AssertClose(new Vector2(expectX, expectY), Xy(child.localPosition));

        // Now the other way round: the anchor and the parent's pivot stay put, so a move of (5,
        // -7) in local position must appear unchanged in anchoredPosition.
        child.localPosition = new Vector3(expectX + 5, expectY - 7, 0);
        AssertClose(new Vector2(apX + 5, apY - 7), child.anchoredPosition);
        // The child's rectangle in canvas units follows from the parent's rectangle and the anchors.
        var pr = parent.CanvasRect;
        // This finds the child's pivot, which is also its centre only as long as the pivot sits in
        // the middle of the child.
        var expectedCentre = pr.min + new Vector2(anchorX, anchorY) * pr.size + child.anchoredPosition;
        AssertClose(expectedCentre, child.CanvasRect.center);
    }

    [Fact]
    public void SizeWithCurrentAnchorsKeepsStretchedAnchorsAndGrowsTheRect()
    {
        using var ui = new UiScene();
        var rt = SceneObject.CreateUI("Bar", ui.Root).rectTransform;
        rt.anchorMin = new Vector2(0, 0.5f);
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.size = new Vector2(1000, 300);
        Assert.Equal(new Vector2(1000, 300), rt.rect.size);
        // Across the stretched axis sizeDelta is the difference from the anchored span, 1000 -
        // 1920 = -920. Vertically the anchors coincide, so it is the whole height, 300.
        Assert.Equal(new Vector2(-920, 300), rt.sizeDelta);
        Assert.Equal(new Vector2(0, 0.5f), rt.anchorMin);
    }

    static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Compares to three decimals, since anchor fractions such as 0.1 have no exact float value and
    /// leave small rounding errors.
    /// </summary>
    static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }
}
