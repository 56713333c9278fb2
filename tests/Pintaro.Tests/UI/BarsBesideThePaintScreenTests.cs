using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.Tests.PaintScreen;

namespace Pintaro.Tests.UI;

/// <summary>
/// A window of an odd shape (1000 x 900 leaves bands of 170 pixels above and below the view):
/// the bands beside the paint screen take the colour of its bars, and darken with a card over it.
/// </summary>
public sealed class BarsBesideThePaintScreenTests
{
    [Fact]
    public void TheBandsBesideThePaintScreenAreItsBarsColourAndDarkenUnderTheQuitQuestion()
    {
        using var kit = new PaintScreenKit();
        kit.Open();
        kit.Step(2);
        var bar = SceneObject.Find("BottomBar")!.GetComponent<Image>()!.color;
        Assert.Equal(bar, kit.Backend.LastFrame!.Letterbox);
        Assert.NotEqual(Color.black, kit.Backend.LastFrame.Letterbox);
        Assert.NotEqual(Color.white, kit.Backend.LastFrame.Letterbox);

        QuitQuestion.Show();
        kit.Step(2);
        var veiled = kit.Backend.LastFrame!.Letterbox;
        Assert.True(veiled.r < bar.r && veiled.g < bar.g && veiled.b < bar.b, $"{veiled} is not darker than {bar}");

        QuitQuestion.Current!.Hide();
        kit.Step(2);
        Assert.Equal(bar, kit.Backend.LastFrame!.Letterbox);
    }
}
