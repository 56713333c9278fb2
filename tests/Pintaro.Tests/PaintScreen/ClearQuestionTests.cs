using Pintaro.Engine;

namespace Pintaro.Tests.PaintScreen;

/// <summary>The bin asks first, in pictures, and a cleared picture comes back with undo after leaving the page.</summary>
public sealed class ClearQuestionTests
{
    const string Key = "ColoringList3";
    static readonly Color32 White = new(255, 255, 255, 255);

    static byte[] Replayed(PintaroManager m) => Replay.ReplayScript.Of(m.replay!.Log).Paint(m.maskPixels);

    static ClearQuestion Question(PaintScreenKit kit) =>
        kit.Engine.AllObjects().Select(o => o.GetComponent<ClearQuestion>()).Single(q => q != null)!;

    static void Paint(PaintScreenKit kit, int y)
    {
        var from = kit.View(200, y);
        kit.Backend.Input.Press(from.X, from.Y);
        kit.Step();
        for (int x = 250; x <= 700; x += 50)
        {
            var at = kit.View(x, y);
            kit.Backend.Input.MoveTo(at.X, at.Y);
            kit.Step();
        }
        kit.Backend.Input.Release();
        kit.Step();
    }

    /// <summary>Taps the bin and answers with the tick.</summary>
    static void ClearWithTheTick(PaintScreenKit kit)
    {
        kit.Click("clear");
        kit.Tap(Question(kit).ClearButton.ScreenRect.center);
    }

    [Fact]
    public void TheBinAsksFirstAndOnlyTheTickClears()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open(Key);
        Paint(kit, 300);
        var painting = (byte[])m.pixels!.Clone();
        var question = Question(kit);
        Assert.False(question.Shown);

        // A tap on the card beside the answers leaves the question up; the cross and a tap on the
        // backdrop beside the card (over the picture) close it: no new step, no paint.
        kit.Click("clear");
        Assert.True(question.Shown);
        // An interstitial does not come up over the question (once the finger's last frame is over).
        kit.Step();
        Assert.True(AdsManager.MustWait());
        kit.Tap(question.BinPicture.ScreenRect.center);
        Assert.True(question.Shown);
        kit.Tap(question.KeepButton.ScreenRect.center);
        Assert.False(question.Shown);
        kit.Step();
        Assert.False(AdsManager.MustWait());
        kit.Click("clear");
        kit.Tap(kit.View(100, 500));
        Assert.False(question.Shown);
        Assert.Equal(painting, m.pixels);
        Assert.Equal(2, m.undoPixels!.Count);

        // The tick: the clear as ever, a white page that is a step of its own, and undo brings the painting back.
        ClearWithTheTick(kit);
        Assert.False(question.Shown);
        Assert.Equal(m.texWidth * m.texHeight, kit.CountPixels(White));
        Assert.Equal((3, 0), (m.undoPixels!.Count, m.RedoIndex));
        kit.Click("undo");
        Assert.Equal(painting, m.pixels);
    }

    /// <summary>
    /// Clear, then go home (or have the game killed once the autosave has written), and open the
    /// picture again: the page is white and one undo brings the painting back; redo clears it again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClearedPictureComesBackWithUndoAfterLeavingThePage(bool killed)
    {
        var saved = PintaroManager.AutosaveDelay;
        PintaroManager.AutosaveDelay = TimeSpan.Zero;
        var root = Directory.CreateTempSubdirectory("pintaro-clear-").FullName;
        byte[] painting;
        try
        {
            using var kit = new PaintScreenKit(root: root);
            var m = kit.Open(Key);
            Paint(kit, 200);
            Paint(kit, 400);
            painting = (byte[])m.pixels!.Clone();
            ClearWithTheTick(kit);
            if (killed)
            {
                // What a kill leaves: the disk as the autosave left it, and nothing written after.
                m.autosave!.WaitUntilIdle();
                m.replay?.WaitUntilWritten();
                var left = Copy(root);
                kit.DeleteRoot();
                root = left;
            }
            else
            {
                kit.Click("home");
                kit.Step();
                Assert.Contains("MainScene", kit.Loaded);
                Assert.True(Services.SaveData!.Exists(PintaroManager.BeforeClearKey(Key)));
                // Kept beside the canvas, it is no painting of its own for the album or the corner.
                Assert.DoesNotContain(PintaroManager.BeforeClearKey(Key), Services.SaveData.Names());
            }
        }
        finally
        {
            PintaroManager.AutosaveDelay = saved;
        }

        using var again = new PaintScreenKit(root: root);
        try
        {
            var reopened = again.Open(Key);
            Assert.Equal(reopened.texWidth * reopened.texHeight, again.CountPixels(White));
            Assert.Equal((2, 0), (reopened.undoPixels!.Count, reopened.RedoIndex));
            Assert.Equal(reopened.pixels, Replayed(reopened));
            again.Click("undo");
            Assert.Equal(painting, reopened.pixels);
            // The replay follows the history back past the clear, and forward again.
            Assert.Equal(painting, Replayed(reopened));
            again.Click("redo");
            Assert.Equal(reopened.texWidth * reopened.texHeight, again.CountPixels(White));
            Assert.Equal(reopened.pixels, Replayed(reopened));
        }
        finally
        {
            again.DeleteRoot();
        }
    }

    /// <summary>
    /// The kept page goes when nothing leads back to it any more: the clear was undone and painted
    /// over before home, or the picture's canvas was put away (the page then opens fresh, and no
    /// undo brings back the painting that was put away).
    /// </summary>
    [Theory]
    [InlineData("painted over")]
    [InlineData("put away")]
    public void TheKeptPageGoesOnceNothingLeadsBackToIt(string how)
    {
        var root = Directory.CreateTempSubdirectory("pintaro-clear-").FullName;
        var kept = PintaroManager.BeforeClearKey(Key);
        try
        {
            using (var kit = new PaintScreenKit(root: root))
            {
                var m = kit.Open(Key);
                Paint(kit, 200);
                ClearWithTheTick(kit);
                if (how == "painted over")
                {
                    kit.Click("undo");
                    Paint(kit, 400);
                }
                kit.Click("home");
                kit.Step();
                var store = Services.SaveData!;
                if (how == "painted over") Assert.False(store.Exists(kept));
                else
                {
                    Assert.True(store.Exists(kept));
                    Assert.True(store.Delete(Key));
                }
            }
            using var again = new PaintScreenKit(root: root);
            var reopened = again.Open(Key);
            Assert.Single(reopened.undoPixels!);
            Assert.False(Services.SaveData!.Exists(kept));
            if (how == "put away") Assert.Equal(reopened.texWidth * reopened.texHeight, again.CountPixels(White));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    static string Copy(string folder)
    {
        var to = Directory.CreateTempSubdirectory("pintaro-killed-").FullName;
        foreach (var dir in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(folder, dir)));
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            if (!file.EndsWith(".tmp", StringComparison.Ordinal)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(folder, file)));
        return to;
    }
}
