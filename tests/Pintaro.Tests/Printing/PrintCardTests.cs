using Pintaro.Engine;
using Pintaro.Printing;
using Pintaro.Tests.Device;
using Pintaro.Tests.PaintScreen;

namespace Pintaro.Tests.Printing;

/// <summary>The print card on the real paint screen: the button, the gate, the two choices and what the card says.</summary>
public sealed class PrintCardTests : IDisposable
{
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
        StoredPreferences.SetString("0", "pages/fox.png");
        PintaroManager.maskTexIndex = 0;
        PintaroManager.ID = "ColoringList0";
        kit.Engine.LoadSceneNow(PaintScene.Name);
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (kit.Manager.maskPixels == null && DateTime.UtcNow < limit) { kit.Step(); Thread.Sleep(1); }
        kit.Step();
        Assert.NotNull(kit.Manager.maskPixels);

        var path = PrintingTests.StandInLp(temp.Path);
        var card = SceneObject.Find("PrintCard")!.GetComponent<PrintCard>()!;
        card.printer = new Printer(temp["album"], temp["spool"], new PaperSetting(_ => null, "/nonexistent", () => "a4"), () => path);
        return (kit, card);
    }

    [Fact]
    public void ThePrintButtonOpensTheCardOnlyThroughTheGrownUpGate()
    {
        Action? heldBack = null;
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
            var before = (byte[])kit.Manager.pixels!.Clone();
            kit.Click("print");
            Assert.True(card.IsOpen);
            Assert.Equal(before, kit.Manager.pixels);
            // A tap on the dimmed backdrop over the picture paints nothing.
            kit.Tap(kit.View(60, 500));
            Assert.Equal(before, kit.Manager.pixels);

            kit.Click(card.emptyPicture!.transform.Parent!.GetComponent<ButtonScript>()!);
            var limit = DateTime.UtcNow.AddSeconds(60);
            while (card.IsPrinting && DateTime.UtcNow < limit) { kit.Step(); Thread.Sleep(5); }
            kit.Step();

            Assert.False(card.IsPrinting);
            Assert.Equal("The page is on its way to the printer.", card.message!.text);
            Assert.True(File.Exists(temp["printed.pdf"]));
            Assert.Equal(before, kit.Manager.pixels);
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
}
