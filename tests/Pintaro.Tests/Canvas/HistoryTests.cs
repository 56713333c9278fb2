/*
 * Checks undo, redo and clear through the manager's button handlers on a full board scene. Play
 * turns a script of letters into strokes and clicks, recording each stroke as a step. RedoIndex
 * counts how far the shown step lies behind the newest, and a new stroke discards the steps ahead
 * of it. The tests then compare canvas, texture, step list and buttons, which must all agree.
 */
using Pintaro.Engine;
using static Pintaro.Tests.CanvasTests.Canvases;

namespace Pintaro.Tests.CanvasTests;

public class HistoryTests
{
    /// <summary>S a stroke, U undo, R redo, C clear.</summary>
    static void Play(PintaroManager m, string script)
    {
        // Strokes are 60 pixels apart, so brush 8 discs never overlap within one script and the
        // red count divides by 193. The counter restarts with each call, so a second script paints
        // over earlier places.
        int n = 0;
        foreach (var c in script)
            switch (c)
            {
                case 'S':
                    m.DrawCircle(100 + 60 * n++, 100);
                    // No engine frame runs during a script, so the texture is brought up to date
                    // by hand before the step is recorded.
                    m.textureNeedsUpdate = true;
                    m.UpdateTexture();
                    m.RecordHistoryStep();
                    break;
                case 'U': m.OnUndoButtonClicked(); break;
                case 'R': m.OnRedoButtonClicked(); break;
                case 'C': m.OnClearButtonClicked(); break;
            }
    }

    /// <summary>
    /// The step count includes the blank first page. In SSSUUS four steps exist, two undos leave
    /// one disc showing, and the last stroke drops the two undone steps and adds its own: three
    /// steps, two discs.
    /// </summary>
    [Theory]
    [InlineData("", 1, 0, false, false, 0)]
    [InlineData("UR", 1, 0, false, false, 0)]
    [InlineData("S", 2, 0, true, false, 1)]
    [InlineData("SU", 2, 1, false, true, 0)]
    [InlineData("SUR", 2, 0, true, false, 1)]
    [InlineData("SSSUUS", 3, 0, true, false, 2)]
    [InlineData("SSUU", 3, 2, false, true, 0)]
    [InlineData("SSU", 3, 1, true, true, 1)]
    [InlineData("C", 2, 0, true, false, 0)]
    [InlineData("SCU", 3, 1, true, true, 1)]
    public void HistoryStepsAndButtons(string script, int steps, int redo, bool undoOn, bool redoOn, int discsShown)
    {
        using var scene = new BoardScene();
        var m = scene.Open();
        scene.Pencil();
        Play(m, script);

        Assert.Equal(steps, m.undoPixels!.Count);
        Assert.Equal(redo, m.RedoIndex);
        // For SSU there are 3 steps and a redo index of 1, so the canvas must match step 3 - 1 - 1
        // = 1.
        Assert.Equal(m.undoPixels[steps - 1 - redo], m.pixels);
        Assert.Equal(m.pixels, m.tex!.RawData);
        Assert.Equal(discsShown * 193, m.PixelsOf(Red).Count);
        AssertButton(scene, 0, undoOn);
        AssertButton(scene, 1, redoOn);
        Assert.All(m.undoPixels, s => Assert.NotSame(m.pixels, s));
    }

    /// <summary>
    /// Index 0 is undo and 1 is redo, the order in which the scene builds them. An unavailable
    /// button must also stop taking pointer hits.
    /// </summary>
    static void AssertButton(BoardScene scene, int index, bool available)
    {
        var b = scene.UndoRedo[index];
        Assert.Same(available ? scene.Available : scene.Unavailable, b.image.sprite);
        Assert.Equal(available, b.image.raycastTarget);
    }

    [Fact]
    public void ARestoredCanvasIsTheOldestStep()
    {
        using var scene = new BoardScene();
        var saved = Solid(1024, 576, new Color32(0, 0, 255, 255));
        // The save must exist before Open, which restores it by id. The restored page is then the
        // only step, so undo cannot go back to a blank one.
        scene.Saves.Entries["ColoringList3"] = saved;
        var m = scene.Open(id: "ColoringList3");

        Assert.Equal(saved, m.pixels);
        Assert.Equal(saved, m.tex!.RawData);
        Assert.Single(m.undoPixels!);
        Assert.Equal(saved, m.undoPixels![0]);
        m.OnUndoButtonClicked();
        Assert.Equal(saved, m.pixels);
        AssertButton(scene, 0, false);
        AssertButton(scene, 1, false);
    }

    [Fact]
    public void TheHistoryGivesUpItsOldestStepsToStayWithinItsBudget()
    {
        Assert.Equal(256L * 1024 * 1024, PintaroManager.HistoryBudgetBytes);
        using var scene = new BoardScene();
        var m = scene.Open();
        scene.Pencil();
        long step = m.pixels!.Length;
        // The budget is cut to five whole pages so that a few strokes overflow it.
        m.historyBudget = 5 * step;

        Play(m, "SSSSSSSS");
        // Blank page plus eight strokes make nine steps; the four oldest go, and the oldest kept
        // shows four discs. Of the six undos only four can act.
        Assert.Equal(5, m.undoPixels!.Count);
        Assert.True(m.HistoryBytes <= m.historyBudget);
        Play(m, "UUUUUU");
        Assert.Equal(4, m.RedoIndex);
        Assert.Equal(m.undoPixels[0], m.pixels);
        // The white page and the first strokes are gone: undo stops at the oldest step kept.
        Assert.Equal(4 * 193, m.PixelsOf(Red).Count);
        AssertButton(scene, 0, false);

        Play(m, "RRS");
        Assert.Equal(0, m.RedoIndex);
        // Two redos leave a redo index of 2, so the stroke drops two of the five steps and adds
        // one.
        Assert.Equal(4, m.undoPixels.Count);
        Assert.Equal(m.undoPixels[^1], m.pixels);
        Play(m, "SS");
        Assert.Equal(5, m.undoPixels.Count);
        Assert.True(m.HistoryBytes <= m.historyBudget);
        Assert.Equal(m.undoPixels[^1], m.pixels);
        // Arrays compare by reference here, so this shows that no two steps share a buffer.
        Assert.Equal(m.undoPixels.Count, m.undoPixels.Distinct().Count());
    }
}
