/*
 * Checks where GridLayoutGroup places its children by building a small canvas with UiScene,
 * running the layout and reading the cells' CanvasRect back. Centres are compared relative to the
 * container's centre, so the expected numbers depend neither on where the container sits nor on a
 * cell's pivot. One test covers a single overlapping row, the other the fill order under different
 * constraints, axes and corners, and with a hidden child. The grid's settings and children have to
 * be in place before the layout runs, because the rectangles are read straight after it.
 */
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.UI;

public sealed class GridLayoutTests
{
    // The carousel's strip: one row filled along the vertical axis first, three 512 x 288 cells
    // overlapping by 50. The content sized to hold them has the cells' centres 462 apart.
    [Theory]
    [InlineData(true, 0.5f, 0.5f)]
    [InlineData(false, 0.5f, 0.5f)]
    [InlineData(false, 0f, 1f)]
    public void CarouselRowPutsThreeCellsAtMinus4620And462(bool setLayoutNow, float childPx, float childPy)
    {
        using var ui = new UiScene();
        // The width is just what the row takes: 3 * 512 - 2 * 50 = 1436. The first centre is then
        // -718 + 256 = -462, and the next lies 512 - 50 = 462 further on.
        var content = UiScene.Widget("Content", ui.Root, Vector2.Zero, new Vector2(1436, 288));
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(512, 288);
        grid.spacing = new Vector2(-50, 0);
        // With a single row a column is full after one cell, so filling vertically first still
        // sends the next cell to the right.
        grid.startAxis = GridLayoutGroup.Axis.Vertical;
        grid.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        grid.constraintCount = 1;
        var cells = Enumerable.Range(0, 3).Select(i =>
        {
            var rt = SceneObject.CreateUI($"Cell{i}", content).rectTransform;
            rt.pivot = new Vector2(childPx, childPy);
            return rt;
        }).ToArray();

        // Both routes must give the same row: an explicit layout with no frame run, and the one an
        // ordinary frame performs.
        if (setLayoutNow) grid.SetLayoutNow();
        else ui.Step();

        var contentCentre = content.CanvasRect.center;
        float[] expected = { -462, 0, 462 };
        for (int i = 0; i < 3; i++)
        {
            var r = cells[i].CanvasRect;
            Assert.Equal(new Vector2(512, 288), r.size);
            Assert.Equal(expected[i], r.center.X - contentCentre.X, 3);
            Assert.Equal(0, r.center.Y - contentCentre.Y, 3);
        }
    }

    // Cells of 100 with gaps of 20 in a 220 x 220 area; centres relative to the area's centre.
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Corner.UpperLeft, false, "-60,60 60,60 -60,-60")]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Corner.UpperLeft, false, "-60,60 -60,-60 60,60")]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Corner.UpperLeft, false, "-60,60 60,60 -60,-60")]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Corner.UpperRight, false, "60,60 -60,60 60,-60")]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Corner.LowerLeft, false, "-60,-60 60,-60 -60,60")]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 1, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Corner.UpperLeft, true, "-60,60 skip 60,60")]
    public void GridFillsCellsFromTheStartCornerAlongTheStartAxis(
        GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Axis axis, GridLayoutGroup.Corner corner, bool middleHidden, string expected)
    {
        using var ui = new UiScene();
        // Two cells and a gap fill the area exactly, 100 + 20 + 100 = 220, so centres fall at -110
        // + 50 = -60 and at 60 on both axes.
        var area = UiScene.Widget("Area", ui.Root, Vector2.Zero, new Vector2(220, 220));
        var grid = area.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(20, 20);
        grid.constraint = constraint;
        // The Flexible case passes 0 and lets the width decide: three cells would need 340 of the
        // 220 units, so the third wraps to a second row.
        grid.constraintCount = count;
        grid.startAxis = axis;
        grid.startCorner = corner;
        // ToArray creates the children here, once and in order; a lazy query would create new ones
        // at each enumeration.
        var cells = Enumerable.Range(0, 3).Select(i => SceneObject.CreateUI($"Cell{i}", area).rectTransform).ToArray();
        // An inactive child must give up its slot, so the third cell lands at 60,60, where the
        // second would have been.
        if (middleHidden) cells[1].gameObject.SetActive(false);

        grid.SetLayoutNow();

        var centre = area.CanvasRect.center;
        var want = expected.Split(' ');
        for (int i = 0; i < 3; i++)
        {
            if (want[i] == "skip") continue;
            var xy = want[i].Split(',').Select(float.Parse).ToArray();
            var c = cells[i].CanvasRect.center - centre;
            Assert.Equal(xy[0], c.X, 3);
            Assert.Equal(xy[1], c.Y, 3);
        }
    }
}
