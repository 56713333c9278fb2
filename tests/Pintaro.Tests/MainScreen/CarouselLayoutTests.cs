/*
 * Checks the carousel's geometry, the element it opens on, and how it behaves when rebuilt, empty
 * or down to one element. Each test has ScreenKit build a list and then compares positions, scales
 * and snap points with fixed numbers. The saved "ColoringList" preference decides the opening
 * element, so tests that depend on it set it before they build the list.
 */
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.MainScreen;

public sealed class CarouselLayoutTests : IDisposable
{
    readonly ScreenKit kit = new();
    public void Dispose() => kit.Dispose();

    // horizontal, layout cell and spacing in the scene → cell, spacing, content size, half step, end snaps
    [Theory]
    [InlineData(true, 0f, 0f, 0f, 512f, 288f, -50f, 1436f, 288f, 231f, 462f, -462f)]
    [InlineData(true, 400f, 300f, 20f, 400f, 300f, 20f, 1240f, 300f, 210f, 420f, -420f)]
    [InlineData(false, 0f, 0f, 0f, 512f, 288f, -50f, 512f, 764f, 119f, 238f, -238f)]
    public void ThreeElementsAreLaidOutAroundTheCentre(bool horizontal, float layoutX, float layoutY, float layoutSpacing,
        float cellX, float cellY, float spacing, float contentW, float contentH, float halfStep, float firstSnap, float lastSnap)
    {
        // Only the spacing along the scrolling direction is filled in. A layout of zeros makes the
        // list use its own 512 x 288 cell and -50 spacing, as the first and third rows expect.
        var list = kit.Carousel(3, horizontal, new Vector2(layoutX, layoutY),
            horizontal ? new Vector2(layoutSpacing, 0) : new Vector2(0, layoutSpacing));
        var grid = list.GetComponent<GridLayoutGroup>()!;

        Assert.Equal(new Vector2(cellX, cellY), grid.cellSize);
        Assert.Equal(horizontal ? new Vector2(spacing, 0) : new Vector2(0, spacing), grid.spacing);
        Assert.Equal((cellX, cellY, spacing), (list.cellSizeX, list.cellSizeY, list.spacing));
        Assert.Equal(new Vector2(cellX, cellY), ((RectTransform)list.transform.Parent!).rect.size);
        // Three cells and two gaps along the list: 3 * 512 - 2 * 50 = 1436 across, 3 * 288 - 2 *
        // 50 = 764 down.
        Assert.Equal(new Vector2(contentW, contentH), ((RectTransform)list.transform).rect.size);
        // Half the distance between neighbouring elements: (512 - 50) / 2 = 231. The snap points
        // lie a whole step apart, here 462.
        Assert.Equal(halfStep, list.CatchHalfWidth);
        Assert.Equal(new[] { firstSnap, 0f, lastSnap }, list.SnapPositions);
        // The centred element is enlarged to 1.2 and the others are shrunk to 0.5.
        Assert.Equal(new[] { 1.2f, 0.5f, 0.5f }, Enumerable.Range(0, 3).Select(i => ScreenKit.ScaleOf(list, i)));
        var view = ScreenKit.View(list);
        Assert.Equal((horizontal, !horizontal), (view.horizontal, view.vertical));
        Assert.Equal(horizontal ? GridLayoutGroup.Constraint.FixedRowCount : GridLayoutGroup.Constraint.FixedColumnCount, grid.constraint);
        Assert.Equal(1, grid.constraintCount);
        // Element 0 is centred: first snap across, the mirror position down a vertical list.
        Assert.Equal(horizontal ? new Vector3(firstSnap, 0, 0) : new Vector3(0, lastSnap, 0), list.transform.localPosition);
    }

    [Theory]
    [InlineData(2, false, -462f, 2)]
    [InlineData(2, true, 462f, 0)]     // the more-games list always opens on its first element
    [InlineData(7, false, -462f, 2)]   // the catalog shrank since element 7 was opened: the last one there is
    [InlineData(-3, false, 462f, 0)]
    public void TheListStartsOnTheElementOpenedLast(int saved, bool moreGames, float x, int current)
    {
        // A saved index outside the list is brought to the nearest end: with three elements, 7
        // opens element 2 at -462 and -3 opens element 0 at 462.
        StoredPreferences.SetInt("ColoringList", saved);
        var list = kit.Carousel(3, setUp: l => l.moreGames = moreGames);

        Assert.Equal(x, ScreenKit.X(list));
        Assert.Equal(current, list.CurrentCharacter);
        kit.Engine.Step(1f / 60);
        // The position is the same after a frame, so the list opens in place and does not slide
        // there.
        Assert.Equal(x, ScreenKit.X(list));
        Assert.False(list.Lerping);
    }

    [Fact]
    public void BuildingTwiceGivesWhatBuildingOnceGives()
    {
        StoredPreferences.SetInt("ColoringList", 1);
        var list = kit.Carousel(3);
        // Copied, so that a rebuild that changes the list's own collections cannot change the
        // expected values as well.
        var snaps = list.SnapPositions.ToArray();
        var elements = list.Elements.ToArray();
        var position = list.transform.localPosition;
        // Building again must replace the elements and snap points, not add to them, and must
        // leave the list on saved element 1, whose snap point is 0.
        list.MyAwake();
        Assert.Equal(snaps, list.SnapPositions);
        Assert.Equal(elements, list.Elements);
        Assert.Equal(position, list.transform.localPosition);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 0), position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AnEmptyOrSingleListRunsWithoutNeighbours(int elements)
    {
        // Element 4 does not exist in either list, so the saved index has to be cut down as well.
        StoredPreferences.SetInt("ColoringList", 4);
        var list = kit.Carousel(elements, setUp: l => l.useButtons = true);
        // Moved 40 off centre, so that a single element has to find its way back to 0 during the
        // run.
        ScreenKit.Place(list, 40);

        kit.Engine.Run(80);
        // Neither direction has a neighbour to go to; the presses must leave the current element
        // at 0 and log no error.
        list.ForwardButtonPressed();
        list.BackwardButtonPressed();
        kit.Engine.Run(5);

        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(0, list.CurrentCharacter);
        if (elements == 1)
        {
            Assert.Equal(0f, ScreenKit.X(list), 0.001f);
            Assert.Equal(1.2f, ScreenKit.ScaleOf(list, 0), 0.001f);
        }
    }

    [Fact]
    public void PressingJumpRebuildsFromTheChildrenThereAreNow()
    {
        var list = kit.Carousel(2);
        SceneObject.CreateUI("2", list.transform).AddComponent<Image>();
        kit.Engine.Step(1f / 60);
        // A child added later is not picked up by an ordinary frame; the count changes only with
        // the rebuild that the key press sets off.
        Assert.Equal(2, list.Elements.Count);

        kit.Backend.Input.Keys.Add(Key.Space);
        kit.Engine.Step(0.05f);
        kit.Backend.Input.Keys.Clear();
        Assert.Equal(3, list.Elements.Count);
    }
}
