/*
 * Drives a ScrollListManager through a headless engine frame by frame and checks its snapping,
 * scaling, arrow buttons and finger input. xUnit builds a new instance for each case, so each
 * starts with a fresh three-element carousel that has run one frame and rests on element 0. A test
 * places the content, sets a velocity or presses an arrow, steps the engine, then reads position
 * and scale back through ScreenKit's static helpers. A placed position is acted on in the next
 * frame, while an arrow press sets its target at once.
 */
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.MainScreen;

/// <summary>Three elements across: snap positions 462, 0 and -462, catch half-width 231.</summary>
public sealed class CarouselScrollTests : IDisposable
{
    readonly ScreenKit kit = new();
    readonly ScrollListManager list;

    public CarouselScrollTests()
    {
        list = kit.Carousel(3, setUp: l => l.useButtons = true);
        foreach (var arrow in new[] { "Back", "Forward" })
        {
            var o = SceneObject.CreateUI(arrow);
            o.AddComponent<Image>().color = Color.red;
            o.AddComponent<Button>();
            if (arrow == "Back") list.backwardButton = o; else list.forwardButton = o;
        }
        kit.Engine.Step(1f / 60);
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// One frame of a sixtieth of a second; the frame counts in these tests, such as the 59-frame
    /// glide, hold for this step length.
    /// </summary>
    void Step() => kit.Engine.Step(1f / 60);

    [Theory]
    [InlineData(230.5f, 462f, 0)]   // the one-unit overlap belongs to the first window, though element 1 is nearer
    [InlineData(230f, 0f, 1)]
    [InlineData(-232f, -462f, 2)]
    [InlineData(600f, 462f, 0)]
    public void ASlowContentSnapsToTheWindowItLiesIn(float released, float target, int current)
    {
        // Place writes the position and leaves the velocity alone, so the content counts as slow
        // and a single frame is enough to start the snap.
        ScreenKit.Place(list, released);
        Step();
        Assert.True(list.Lerping);
        Assert.Equal(new Vector3(target, 0, 0), list.LerpTarget);
        Assert.Equal(current, list.CurrentCharacter);

        kit.Engine.Run(80);
        Assert.Equal(target, ScreenKit.X(list));
        Assert.Equal(Vector2.Zero, ScreenKit.View(list).velocity);
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f }.Select((s, i) => i == current ? 1.2f : s), Enumerable.Range(0, 3).Select(i => ScreenKit.ScaleOf(list, i)));
    }

    [Fact]
    public void BeyondTheFirstElementNoSnapStartsAndTheFirstStaysCurrent()
    {
        // The first window ends at 462 + 231 = 693, so 800 lies outside it, while the 600 used
        // above still snaps. The kit's scroll view is unrestricted, so no spring pulls the content
        // back either.
        ScreenKit.Place(list, 800f);
        kit.Engine.Run(5);
        Assert.False(list.Lerping);
        Assert.Equal(800f, ScreenKit.X(list));
        Assert.Equal(0, list.CurrentCharacter);
    }

    [Theory]
    [InlineData(346.5f, 1.025f, 0.675f)]
    [InlineData(231f, 0.85f, 0.85f)]
    public void ElementsShrinkWithTheirDistanceFromTheCentre(float x, float first, float second)
    {
        // Scale falls linearly from 1.2 at the centre to 0.5 one spacing (462) away. At 346.5
        // element 0 is 115.5 off, a quarter: 1.2 - 0.7 * 0.25 = 1.025. Element 1 is three quarters
        // off, giving 0.675, and element 2 is beyond a full spacing, so it stays at 0.5.
        ScreenKit.Place(list, x);
        Step();
        Assert.Equal(first, ScreenKit.ScaleOf(list, 0), 0.0001f);
        Assert.Equal(second, ScreenKit.ScaleOf(list, 1), 0.0001f);
        Assert.Equal(0.5f, ScreenKit.ScaleOf(list, 2));
        Assert.Equal(1f, list.transform.GetChild(1).localScale.Z);
    }

    [Fact]
    public void AFastGlideNeverSnapsAndTheFirstSlowFrameDoes()
    {
        ScreenKit.Place(list, 100f);
        for (int i = 0; i < 5; i++)
        {
            // Set again before each step, so that no slowing between frames can bring the glide
            // down to snapping speed. The start at 100 is inside element 1's window, so speed is
            // what holds the snap back.
            ScreenKit.View(list).velocity = new Vector2(-2000f, 0);
            Step();
            Assert.False(list.Lerping);
        }
        ScreenKit.View(list).velocity = new Vector2(40f, 0);
        Step();
        Assert.True(list.Lerping);
    }

    [Fact]
    public void TheForwardArrowGlidesToTheNextElementAndLandsInThe59thFrame()
    {
        list.ForwardButtonPressed();
        Assert.Equal(new Vector3(0, 0, 0), list.LerpTarget);
        // 58 frames stop just short of landing, so the next step pins the exact frame in which the
        // position becomes 0 and Lerping ends.
        kit.Engine.Run(58);
        Assert.NotEqual(0f, ScreenKit.X(list));
        Assert.True(list.Lerping);
        Step();
        Assert.Equal(0f, ScreenKit.X(list));
        Assert.False(list.Lerping);
        Assert.Equal(1, list.CurrentCharacter);
        // The scales are compared one frame after landing, when they have been worked out from the
        // final position.
        Step();
        Assert.Equal(new[] { 0.5f, 1.2f, 0.5f }, Enumerable.Range(0, 3).Select(i => ScreenKit.ScaleOf(list, i)));
    }

    [Fact]
    public void APressDuringTheGlideGoesOneFurtherAndAFingerDuringTheLockLeavesTheGlideAlone()
    {
        list.ForwardButtonPressed();
        // Ten frames are well short of the 59 a glide takes, so the next press counts from the
        // element aimed at, not from where the content is.
        kit.Engine.Run(10);
        // Still on its way to element 1: the second press takes it on to element 2.
        list.ForwardButtonPressed();
        Assert.Equal(new Vector3(-462f, 0, 0), list.LerpTarget);
        Assert.Equal(2, list.CurrentCharacter);

        // A finger down during the lock does not stop the glide.
        kit.Backend.Input.Press(50, 50);
        Step();
        kit.Backend.Input.Release();
        Assert.Equal(new Vector3(-462f, 0, 0), list.LerpTarget);

        // Past the last element a press does nothing.
        list.ForwardButtonPressed();
        Assert.Equal(new Vector3(-462f, 0, 0), list.LerpTarget);
        // Long enough for both the glide and the arrow lock to run out, which the next line checks
        // together with the element.
        kit.Engine.Run(120);
        Assert.Equal((2, false, false), (list.CurrentCharacter, list.Lerping, list.ArrowLocked));
        Assert.Equal(-462f, ScreenKit.X(list));
    }

    [Theory]
    [InlineData(4, 1, 4)]    // four taps a frame apart
    [InlineData(4, 6, 4)]    // four taps a tenth of a second apart
    [InlineData(9, 2, 7)]    // more taps than elements: it stops at the last
    public void QuickArrowTapsMoveOneElementEach(int taps, int framesBetween, int expected)
    {
        // A second kit, because the shared carousel has three elements. It is disposed when the
        // method returns, before the class's own kit, so the static services both replace are put
        // back in reverse order.
        using var k = new ScreenKit();
        var longer = k.Carousel(8);
        k.Engine.Step(1f / 60);
        for (int i = 0; i < taps; i++)
        {
            longer.ForwardButtonPressed();
            k.Engine.Run(framesBetween);
        }
        k.Engine.Run(120);
        Assert.Equal(expected, longer.CurrentCharacter);
        Assert.False(longer.Lerping);
        Assert.Equal(longer.SnapPositions[expected], ScreenKit.X(longer));

        // And back again the same way.
        for (int i = 0; i < 3; i++)
        {
            longer.BackwardButtonPressed();
            k.Engine.Run(framesBetween);
        }
        k.Engine.Run(120);
        Assert.Equal(expected - 3, longer.CurrentCharacter);
    }

    [Fact]
    public void AFingerStopsASnapWhereTheContentIs()
    {
        ScreenKit.Place(list, 300f);
        Step();
        Assert.True(list.Lerping);
        kit.Backend.Input.Press(10, 10);
        Step();
        float held = ScreenKit.X(list);
        // With a finger down the target becomes the content's own position, so nothing is left to
        // glide to. 300 was on its way to 462 before that.
        Assert.Equal(new Vector3(held, 0, 0), list.LerpTarget);
        Assert.False(list.Lerping);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void TheArrowThatPointsPastTheEndDoesNothing(int start, bool backward)
    {
        StoredPreferences.SetInt("ColoringList", start);
        // The stored index is read in MyAwake, so it has to run again after the preference is
        // written; the constructor's list had already started on element 0.
        list.MyAwake();
        Step();
        if (backward) list.BackwardButtonPressed(); else list.ForwardButtonPressed();
        // A refused press must not take the lock either, or it would hold up the arrow that can
        // still move.
        Assert.False(list.ArrowLocked);
        Assert.False(list.Lerping);
        Assert.Equal(start, list.CurrentCharacter);
    }

    [Theory]
    [InlineData(true, 462f, 0.3f, false, 1f, true)]
    [InlineData(true, 300f, 1f, true, 1f, true)]     // more than 25 units away from the end
    [InlineData(true, -462f, 1f, true, 0.3f, false)]
    [InlineData(false, 462f, 1f, true, 1f, true)]  // without useButtons the arrows keep their look
    public void ArrowsAreDimmedWhileTheirEndIsCentred(bool useButtons, float x, float backAlpha, bool backOn, float forwardAlpha, bool forwardOn)
    {
        list.useButtons = useButtons;
        foreach (var arrow in new[] { list.backwardButton!, list.forwardButton! })
        {
            arrow.GetComponent<Image>()!.color = new Color(1, 1, 1, 1);
            // Starts each button in the state opposite to what an untouched arrow would show: off
            // with useButtons, so an expected "on" must come from the list, and on without it, so
            // the list must leave it alone. The colour reset also clears the dimming from the
            // constructor's frame.
            arrow.GetComponent<Button>()!.interactable = !useButtons;
        }
        ScreenKit.Place(list, x);
        Step();

        Assert.Equal((backAlpha, backOn), (list.backwardButton!.GetComponent<Image>()!.color.a, list.backwardButton.GetComponent<Button>()!.interactable));
        Assert.Equal((forwardAlpha, forwardOn), (list.forwardButton!.GetComponent<Image>()!.color.a, list.forwardButton.GetComponent<Button>()!.interactable));
    }

    [Fact]
    public void AVerticalListRunsItsElementsDownFromTheTop()
    {
        var column = kit.Carousel(3, horizontal: false);
        kit.Engine.Step(1f / 60);
        // The signs are the reverse of the horizontal list: the column starts at -238 and moves up
        // through 0 to 238 as later elements come to the centre.
        Assert.Equal(-238f, ScreenKit.Y(column));
        column.ForwardButtonPressed();
        kit.Engine.Run(80);
        Assert.Equal(0f, ScreenKit.Y(column));
        // 7.5 short of the last element's 238, so the snap goes there and not back to 0.
        ScreenKit.Place(column, 0, 230.5f);
        kit.Engine.Run(80);
        Assert.Equal(238f, ScreenKit.Y(column));
        Assert.Equal(2, column.CurrentCharacter);
        Assert.Equal(1.2f, ScreenKit.ScaleOf(column, 2));
    }
}
