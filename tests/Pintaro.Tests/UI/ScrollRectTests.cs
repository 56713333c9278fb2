/*
 * Drives a horizontal ScrollRect with simulated pointer input, frame by frame, and checks
 * dragging, gliding, clicking and springing back. Fixture builds the scene and exposes the
 * content's X, which starts at 0 and falls as the content moves left. UiScene.Drag presses, moves
 * and optionally releases, running a frame after each action; tests that need the pointer held
 * pass release: false and release it themselves. Speeds follow from the 1/60 s frame, so 20 px a
 * frame is 1200 px/s.
 */
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.UI;

public sealed class ScrollRectTests
{
    /// <summary>
    /// The middle of the default 1920 x 1080 canvas, where the view and the button both sit, so a
    /// press here lands on the button.
    /// </summary>
    static readonly Vector2 Centre = new(960, 540);

    /// <summary>A 600 x 300 horizontal scroll view in the middle of the canvas with a wide strip of content and a button at its centre.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public int Clicks;

        /// <summary>
        /// The content can travel (contentWidth - 600) / 2 to either side: 2700 by default, far
        /// beyond the drags made here.
        /// </summary>
        public Fixture(float contentWidth = 6000)
        {
            var view = Ui.Panel("ScrollView", Centre, new Vector2(600, 300));
            view.gameObject.AddComponent<RectMask2D>();
            Content = UiScene.Widget("Content", view.transform, Vector2.Zero, new Vector2(contentWidth, 300));
            var button = Ui.Panel("Button", Centre, new Vector2(200, 200), Content);
            button.gameObject.AddComponent<Button>().onClick.AddListener(() => Clicks++);
            Scroll = view.gameObject.AddComponent<ScrollRect>();
            Scroll.content = Content;
            Scroll.vertical = false;
            Ui.Step();
        }

        public float X => Content.localPosition.X;
        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void ADragMovesTheContentAndAfterReleaseItGlidesSlowerAndSlowerUntilItStops(float timeScale)
    {
        using var f = new Fixture();
        // At a scale of 0 the drag and the glide must work just the same, so scrolling may not
        // depend on scaled time.
        Time.timeScale = timeScale;

        // Below the drag threshold nothing moves; past it the content follows the pointer.
        f.Ui.Drag(Centre, new Vector2(-5, 0), 1, release: false);
        Assert.Equal(0, f.X);
        for (int i = 0; i < 20; i++)
        {
            // Carries on from the 5 px already moved: 25 px left of the start in the first round,
            // 405 in the last.
            f.Ui.Backend.Input.MoveTo(Centre.X - 5 - 20 * (i + 1), Centre.Y);
            f.Ui.Step();
        }
        Assert.True(f.X < -350, $"content at {f.X} after a 405 px drag");
        Assert.True(f.Scroll.velocity.X < -500, $"velocity {f.Scroll.velocity.X} during a 1200 px/s drag");

        f.Ui.Backend.Input.Release();
        f.Ui.Step();
        float lastSpeed = MathF.Abs(f.Scroll.velocity.X), lastX = f.X;
        bool slowButMoving = false;
        // The cap of 600 frames, ten seconds, keeps an endless glide from hanging the test; the
        // check for zero velocity after the loop then fails it.
        for (int frame = 0; frame < 600 && f.Scroll.velocity.X != 0; frame++)
        {
            f.Ui.Step();
            float speed = MathF.Abs(f.Scroll.velocity.X);
            Assert.True(speed <= lastSpeed, $"velocity rose from {lastSpeed} to {speed}");
            Assert.True(f.X <= lastX, "the content turned back");
            // Proves that the speed fades through low values while the content still moves, rather
            // than dropping to zero from 100 or more.
            if (speed is > 0 and < 100 && f.X < lastX) slowButMoving = true;
            lastSpeed = speed; lastX = f.X;
        }
        Assert.True(slowButMoving, "the glide never read a velocity below 100 while moving");
        Assert.Equal(0, f.Scroll.velocity.X);
        f.Ui.Step(10);
        Assert.Equal(lastX, f.X);
        Time.timeScale = 1;
    }

    [Fact]
    public void SettingTheVelocityToZeroStopsTheGlide()
    {
        using var f = new Fixture();
        f.Ui.Drag(Centre, new Vector2(-25, 0), 15);
        f.Ui.Step(3);
        // Makes sure there is a glide to stop; otherwise the checks below would pass on content
        // already at rest.
        Assert.True(f.Scroll.velocity.X < -200);

        f.Scroll.velocity = Vector2.Zero;
        f.Ui.Step();
        float x = f.X;
        f.Ui.Step(30);
        Assert.Equal(x, f.X);
        Assert.Equal(Vector2.Zero, f.Scroll.velocity);
    }

    // A press on a button inside the list clicks it unless the pointer travels far enough to drag.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 1)]
    [InlineData(15, 0)]
    public void ADragOverAButtonScrollsInsteadOfClicking(int pixelsPerFrame, int expectedClicks)
    {
        using var f = new Fixture();
        // Two frames of movement total 0, 8 or 30 px. The 8 px case must still click and leave the
        // content exactly where it was.
        f.Ui.Drag(Centre, new Vector2(pixelsPerFrame, 0), 2);
        Assert.Equal(expectedClicks, f.Clicks);
        Assert.Equal(expectedClicks == 0, f.X != 0);
    }

    [Fact]
    public void DraggedPastTheEndTheContentLagsBehindThePointerAndSpringsBack()
    {
        // 1000 wide in a 600 wide view: the content's centre may lie between -200 and 200.
        using var f = new Fixture(contentWidth: 1000);
        f.Ui.Drag(Centre, new Vector2(20, 0), 25, release: false);
        // The pointer has moved 500 px. The content must have passed its limit of 200 yet trail
        // the pointer by at least 50.
        Assert.InRange(f.X, 200.5f, 450);

        f.Ui.Backend.Input.Release();
        // Two seconds for the spring to settle; the position is then compared to one decimal, as
        // it need not land exactly on 200.
        f.Ui.Step(120);
        Assert.Equal(200, f.X, 1);
    }
}
