using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.Printing;
using Pintaro.Tests.Device;
using Pintaro.Tests.PaintScreen;

namespace Pintaro.Tests.Printing;

/// <summary>The print card on the real paint screen: the button, the gate, the two choices and what the card says.</summary>
public sealed class PrintCardTests : IDisposable
{
    /// <summary>
    /// Taken when the test object is built, before a test can replace the gate. xUnit builds a new
    /// object for each test, so a gate set in one, even one that fails, does not reach the next.
    /// </summary>
    readonly Action<Action> gate = PrintCard.GrownUpGate;
    readonly TempFolder temp = new();

    public void Dispose()
    {
        PrintCard.GrownUpGate = gate;
        temp.Dispose();
    }

    /// <summary>The paint screen on the bundled fox page, its print card using a stand-in lp that keeps what it is given.</summary>
    (PaintScreenKit kit, PrintCard card) FoxWithPrinter()
    {
        var kit = new PaintScreenKit();
        // The page and its list entry have to be in place before the scene is loaded, since the
        // scene opens on what they say. The caller owns the returned kit and disposes it.
        StoredPreferences.SetString("0", "pages/fox.png");
        PintaroManager.maskTexIndex = 0;
        PintaroManager.ID = "ColoringList0";
        kit.Engine.LoadSceneNow(PaintScene.Name);
        var limit = DateTime.UtcNow.AddSeconds(20);
        // The mask is not there straight after loading, so the engine is stepped until it is, with
        // a short sleep to let other threads run. After 20 seconds the loop gives up and the
        // assertion below fails instead of the test hanging.
        while (kit.Manager.maskPixels == null && DateTime.UtcNow < limit) { kit.Step(); Thread.Sleep(1); }
        kit.Step();
        Assert.NotNull(kit.Manager.maskPixels);

        var path = PrintingTests.StandInLp(temp.Path);
        var card = SceneObject.Find("PrintCard")!.GetComponent<PrintCard>()!;
        // No variable and no paper file can be found here, which leaves "a4" as the only answer on
        // paper size whatever machine the test runs on. The album and the spool lie in the
        // temporary folder.
        card.printer = new Printer(temp["album"], temp["spool"], new PaperSetting(_ => null, "/nonexistent", () => "a4"), () => path);
        return (kit, card);
    }

    [Fact]
    public void ThePrintButtonOpensTheCardOnlyThroughTheGrownUpGate()
    {
        Action? heldBack = null;
        // Keeps the action without running it, like a gate still waiting for an answer. The card
        // must stay closed until the test calls it.
        PrintCard.GrownUpGate = allow => heldBack = allow;
        var (kit, card) = FoxWithPrinter();
        using (kit)
        {
            kit.Click("print");
            Assert.NotNull(heldBack);
            Assert.False(card.IsOpen);
            heldBack!();
            kit.Step();
            Assert.True(card.IsOpen);
            // The parent of each picture is the button that carries it, so its active state tells
            // whether the choice is offered.
            Assert.True(card.emptyPicture!.transform.Parent!.gameObject.activeSelf);

            kit.Click(SceneObject.Find("CloseButton")!.GetComponent<ButtonScript>()!);
            Assert.False(card.IsOpen);
        }
    }

    [Fact]
    public void AChoiceIsPrintedFromACopyAndTheCardSaysSoWhileTouchesOnItNeverPaint()
    {
        var (kit, card) = FoxWithPrinter();
        using (kit)
        {
            // A copy, because pixels is the live canvas: comparing the array with itself would
            // pass even after a stroke.
            var before = (byte[])kit.Manager.pixels!.Clone();
            kit.Click("print");
            Assert.True(card.IsOpen);
            Assert.Equal(before, kit.Manager.pixels);
            // A tap on the dimmed backdrop over the picture paints nothing: it closes the card.
            kit.Tap(kit.View(60, 500));
            Assert.Equal(before, kit.Manager.pixels);
            Assert.False(card.IsOpen);
            kit.Click("print");
            Assert.True(card.IsOpen);

            kit.Click(card.emptyPicture!.transform.Parent!.GetComponent<ButtonScript>()!);
            var limit = DateTime.UtcNow.AddSeconds(60);
            // The print ends only while the engine is being stepped, so the wait has to step and
            // not just sleep. The step after the loop gives the card and the notice one more turn
            // before they are checked.
            while (card.IsPrinting && DateTime.UtcNow < limit) { kit.Step(); Thread.Sleep(5); }
            kit.Step();

            Assert.False(card.IsPrinting);
            // One answer at the gate, one sheet: the card goes, and a notice says what happened.
            Assert.False(card.IsOpen);
            Assert.Equal("The page is on its way to the printer.", NoticeCard.Current!.Line);
            Assert.True(File.Exists(temp["printed.pdf"]));
            Assert.Equal(before, kit.Manager.pixels);
        }
    }

    [Fact]
    public void TenQuickTapsOnTheCardSendOneSheet()
    {
        var (kit, card) = FoxWithPrinter();
        using (kit)
        {
            // Without a limit between prints, the single sheet can only be due to the card itself
            // and not to a refusal by PrintLimit.
            GrownUpSettings.PrintEveryMinutes = GrownUpSettings.NoPrintLimit;
            kit.Click("print");
            var choice = card.colouredPicture!.transform.Parent!.GetComponent<ButtonScript>()!;
            var limit = DateTime.UtcNow.AddSeconds(60);
            for (int i = 0; i < 10; i++) kit.Tap(choice.GetComponent<RectTransform>()!.ScreenRect.center);
            while ((card.IsPrinting || card.IsOpen) && DateTime.UtcNow < limit) { kit.Step(); Thread.Sleep(5); }
            kit.Step();
            // By now the card is closed, so these ten taps fall where the choice used to be and
            // must start nothing either.
            for (int i = 0; i < 10; i++) kit.Tap(choice.GetComponent<RectTransform>()!.ScreenRect.center);
            kit.Step();

            Assert.False(card.IsOpen);
            Assert.Single(File.ReadAllLines(temp["lp-calls"]));
        }
    }

    [Fact]
    public void OnABlankPageOnlyTheColouredPictureIsOffered()
    {
        using var kit = new PaintScreenKit();
        kit.Open("PaintingList0");
        kit.Click("print");
        var card = SceneObject.Find("PrintCard")!.GetComponent<PrintCard>()!;
        Assert.True(card.IsOpen);
        Assert.False(card.emptyPicture!.transform.Parent!.gameObject.activeSelf);
        Assert.True(card.colouredPicture!.transform.Parent!.gameObject.activeSelf);
    }

    /// <summary>Opens the card, taps the coloured picture and waits until the print is over.</summary>
    static void PrintColoured(PaintScreenKit kit, PrintCard card)
    {
        // After a refused print the card stays open, and the print button is then left alone. When
        // the card is closed, this needs a gate that lets the click through at once.
        if (!card.IsOpen) kit.Click("print");
        kit.Click(card.colouredPicture!.transform.Parent!.GetComponent<ButtonScript>()!);
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (card.IsPrinting && DateTime.UtcNow < limit) { kit.Step(); Thread.Sleep(5); }
        kit.Step();
    }

    [Fact]
    public void InTheGameThePrintButtonAsksTheRealGrownUpGateAndAWrongAnswerOpensNothing()
    {
        var (kit, card) = FoxWithPrinter();
        using (kit)
        {
            // Swaps in the gates the game uses. From here on a click on the print button opens a
            // question, which the helpers answer through taps on the screen.
            GameSetup.InstallGrownUpGates();
            kit.Click("print");
            Assert.True(GrownUpGate.IsOpen);
            Assert.Equal(PrintCard.Purpose, GrownUp.Gate.Purpose);
            GrownUp.AnswerWrong(kit.Tap);
            Assert.False(GrownUpGate.IsOpen);
            Assert.False(card.IsOpen);

            kit.Click("print");
            GrownUp.Answer(kit.Tap);
            Assert.True(card.IsOpen);
        }
    }

    [Fact]
    public void WithPrintingSwitchedOffTheButtonShowsUnavailableAndATapOnItNeitherAsksNorPaints()
    {
        Action? asked = null;
        PrintCard.GrownUpGate = allow => asked = allow;
        var kit = new PaintScreenKit();
        using (kit)
        {
            // Set before the screen is opened, because the button takes its look from the setting
            // then; a later change shows on the next screen, as the end of this test checks.
            GrownUpSettings.PrintingAllowed = false;
            kit.Open("PaintingList0");
            var button = kit.Parts.Buttons["print"].GetComponent<Image>()!;
            var card = SceneObject.Find("PrintCard")!.GetComponent<PrintCard>()!;
            Assert.Same(card.printOff, button.sprite);
            // Without this, the check above would also pass if both looks were the same sprite.
            Assert.NotSame(card.printOn, card.printOff);
            Assert.False(button.raycastTarget);
            var before = (byte[])kit.Manager.pixels!.Clone();

            kit.Click("print");
            // A tap may never reach a button that takes no raycasts, so the handler is also called
            // directly: it has to refuse by itself.
            card.OnPrintButtonClicked();
            Assert.Null(asked);
            Assert.False(card.IsOpen);
            Assert.Equal(before, kit.Manager.pixels);

            // Allowed again, the next paint screen has its print button back.
            GrownUpSettings.PrintingAllowed = true;
            kit.Open("PaintingList0");
            // Opening the screen again builds new objects, so button and card are looked up
            // afresh.
            button = kit.Parts.Buttons["print"].GetComponent<Image>()!;
            Assert.True(button.raycastTarget);
            Assert.Same(SceneObject.Find("PrintCard")!.GetComponent<PrintCard>()!.printOn, button.sprite);
        }
    }

    [Fact]
    public void ASecondPrintWithinTheLimitIsRefusedAndTheCardSaysWhenTheNextOneCanBeMade()
    {
        var (kit, card) = FoxWithPrinter();
        using (kit)
        {
            GrownUpSettings.PrintEveryMinutes = 15;
            PrintColoured(kit, card);
            Assert.Equal("The page is on its way to the printer.", NoticeCard.Current!.Line);
            // Removed so that its absence after the second try proves that nothing was sent.
            File.Delete(temp["printed.pdf"]);
            var next = PrintLimit.NextPrintAt(DateTime.UtcNow);
            Assert.NotNull(next);
            // The time is 15 minutes after the print, and a little of that has already gone, so
            // what remains lies just under 15.
            Assert.InRange(next!.Value - DateTime.UtcNow, TimeSpan.FromMinutes(14), TimeSpan.FromMinutes(15));

            PrintColoured(kit, card);
            Assert.False(File.Exists(temp["printed.pdf"]));
            Assert.Equal(PrintLimit.Waiting(next.Value), card.message!.text);
            Assert.Contains(next.Value.ToLocalTime().ToString("t", System.Globalization.CultureInfo.CurrentCulture), card.message.text);

            // Opened again, the card says it at once.
            kit.Click(SceneObject.Find("CloseButton")!.GetComponent<ButtonScript>()!);
            kit.Click("print");
            Assert.Equal(PrintLimit.Waiting(next.Value), card.message!.text);

            // Once the minutes have passed, the next print goes out.
            PrintLimit.Printed(DateTime.UtcNow.AddMinutes(-16));
            PrintColoured(kit, card);
            Assert.True(File.Exists(temp["printed.pdf"]));
        }
    }

    [Fact]
    public void ASheetKeptInTheAlbumUsesNoPaperAndDoesNotCountAgainstTheLimit()
    {
        var (kit, card) = FoxWithPrinter();
        using (kit)
        {
            GrownUpSettings.PrintEveryMinutes = 30;
            // The search path is a folder that is never created, so no lp is found and the sheet
            // goes to the album.
            card.printer = new Printer(temp["album"], temp["spool"], new PaperSetting(_ => null, "/nonexistent", () => "a4"), () => temp["empty-path"]);
            PrintColoured(kit, card);
            Assert.StartsWith("No printer was found.", NoticeCard.Current!.Line);
            Assert.False(card.IsOpen);
            // Only a sheet that was sent sets the time of the last print; with nothing recorded
            // there is no time to wait for, even with a limit of 30 minutes.
            Assert.Null(PrintLimit.NextPrintAt(DateTime.UtcNow));
        }
    }

    /// <summary>
    /// The stored text is either no time at all or a time without a zone, and null stands for a
    /// number stored under the key where text belongs. Each must give no waiting time and a warning
    /// that names the key.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("2024-05-01T10:00:00")]
    [InlineData(null)]
    public void ADamagedLastPrintTimeHoldsNothingBackAndIsLogged(string? stored)
    {
        using var kit = new PaintScreenKit();
        GrownUpSettings.PrintEveryMinutes = 5;
        if (stored == null) StoredPreferences.SetInt(PrintLimit.LastPrintKey, 12);
        else StoredPreferences.SetString(PrintLimit.LastPrintKey, stored);
        // Cleared after the setup, so the warning found below can only come from NextPrintAt.
        Log.ClearHistory();

        Assert.Null(PrintLimit.NextPrintAt(DateTime.UtcNow));
        Assert.True(Log.Contains($"\"{PrintLimit.LastPrintKey}\"", LogLevel.Warning));
    }

    [Fact]
    public void AClockSetBackNeverMakesTheWaitLongerThanTheLimit()
    {
        using var kit = new PaintScreenKit();
        GrownUpSettings.PrintEveryMinutes = 5;
        var now = DateTime.UtcNow;
        // The last print lies two days ahead, as after a clock was set back. Adding five minutes
        // to it would block printing for two days; the answer must be five minutes from now.
        PrintLimit.Printed(now.AddDays(2));
        Assert.Equal(now.AddMinutes(5), PrintLimit.NextPrintAt(now));
    }
}
