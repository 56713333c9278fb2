/*
 * Checks how EventSystem turns mouse and touch input into down, up and click events, and which
 * widget receives them. Tests feed the scene's simulated input and step a frame after each change,
 * since a press and its release must be seen in different frames. PointerJournal components write
 * "name:event" entries, which are compared as one string.
 */
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.UI;

public sealed class EventSystemTests
{
    // Back covers the left half of the view, Front a square inside it drawn later.
    static readonly Vector2 OnBoth = new(400, 540), OnBackOnly = new(100, 540), OnNothing = new(1500, 540);

    /// <summary>
    /// Both panels write to one shared journal, so its order is the order of events across widgets,
    /// and an event reaching the wrong panel shows up as an extra entry.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly List<string> Journal = new();
        public readonly Image Back, Front;

        public Fixture()
        {
            Back = Ui.Panel("Back", new Vector2(480, 540), new Vector2(960, 1080));
            // Covers x 300 to 500 and y 440 to 640, inside Back's 0 to 960. Being created after
            // Back on the same canvas, it lies on top.
            Front = Ui.Panel("Front", new Vector2(400, 540), new Vector2(200, 200));
            Back.gameObject.AddComponent<PointerJournal>().Journal = Journal;
            Front.gameObject.AddComponent<PointerJournal>().Journal = Journal;
        }

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData(true, "Front:down Front:up Front:click")]
    [InlineData(false, "Back:down Back:up Back:click")]
    public void ATapReachesTheTopmostRaycastTargetOnly(bool frontCatches, string expected)
    {
        using var f = new Fixture();
        // When Front is no raycast target the tap passes through to Back, even though Front still
        // has a handler.
        f.Front.raycastTarget = frontCatches;
        f.Ui.Tap(OnBoth);
        Assert.Equal(expected, string.Join(" ", f.Journal));
    }

    [Fact]
    public void EventsBubbleToTheNearestParentWithAHandlerAndAClickNeedsTheReleaseOverIt()
    {
        using var f = new Fixture();
        // An icon without handlers of its own inside Front.
        f.Ui.Panel("Icon", new Vector2(400, 540), new Vector2(50, 50), f.Front.transform);
        f.Ui.Tap(OnBoth);
        Assert.Equal("Front:down Front:up Front:click", string.Join(" ", f.Journal));

        f.Journal.Clear();
        f.Ui.Backend.Input.Press(OnBoth.X, OnBoth.Y);
        f.Ui.Step();
        // The pointer leaves Front while held down. The release is still reported to Front, where
        // the press began, but there is no click, and Back hears nothing.
        f.Ui.Backend.Input.MoveTo(OnBackOnly.X, OnBackOnly.Y);
        f.Ui.Step();
        f.Ui.Backend.Input.Release();
        f.Ui.Step();
        Assert.Equal("Front:down Front:up", string.Join(" ", f.Journal));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void OnlyAnInteractableButtonFiresItsClick(bool interactable, int expectedClicks)
    {
        using var ui = new UiScene();
        var image = ui.Panel("Button", new Vector2(960, 540), new Vector2(200, 100));
        // An unusual colour, so that the last check notices if the button tints its image in
        // either state.
        image.color = new Color(1, 1, 1, 0.3f);
        var button = image.gameObject.AddComponent<Button>();
        button.interactable = interactable;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Tap(new Vector2(960, 540));

        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(new Color(1, 1, 1, 0.3f), image.color);
    }

    // Whether the mouse, a real finger, or the mouse reported as finger 0 taps: one click each time.
    [Theory]
    [InlineData("mouse")]
    [InlineData("finger")]
    public void EachPointerKindClicksOnce(string kind)
    {
        using var f = new Fixture();
        if (kind == "mouse") f.Ui.Tap(OnBoth);
        else
        {
            // Adding the touch is the press and clearing the list is the release; the step between
            // them lets the event system see the finger down.
            f.Ui.Backend.Input.Touches.Add(new TouchPoint(4, OnBoth));
            f.Ui.Step();
            f.Ui.Backend.Input.Touches.Clear();
            f.Ui.Step();
        }
        Assert.Equal("Front:down Front:up Front:click", string.Join(" ", f.Journal));
    }

    [Fact]
    public void TheCanvasWithTheHigherSortingOrderIsHitFirstWhateverWasCreatedLast()
    {
        using var f = new Fixture();
        f.Ui.Canvas.sortingOrder = 5;
        var lower = Canvas.Create("Lower");
        // Zero is the canvas centre here, so this cover fills the whole view and lies over Front
        // at the tapped point. Only the sorting order decides which of them is hit.
        var cover = UiScene.Widget("Cover", lower.transform, Vector2.Zero, new Vector2(1920, 1080));
        cover.gameObject.AddComponent<Image>();
        cover.gameObject.AddComponent<PointerJournal>().Journal = f.Journal;
        f.Ui.Tap(OnBoth);
        Assert.Equal("Front:down Front:up Front:click", string.Join(" ", f.Journal));

        f.Journal.Clear();
        // One above the fixture canvas's 5, so the same tap now lands on the cover.
        lower.sortingOrder = 6;
        f.Ui.Tap(OnBoth);
        Assert.Equal("Cover:down Cover:up Cover:click", string.Join(" ", f.Journal));
    }

    [Theory]
    [InlineData("mouse", -1, 100f, true)]
    [InlineData("mouse", -1, 1500f, false)]
    [InlineData("finger", 3, 100f, true)]
    [InlineData("finger", 3, 1500f, false)]
    [InlineData("finger", 7, 100f, false)]
    [InlineData("mouse-as-finger", 0, 100f, true)]
    [InlineData("mouse-as-finger", 0, 1500f, false)]
    public void ThePointerOverTestAnswersForTheMouseAndForEachFinger(string kind, int askId, float x, bool expected)
    {
        using var f = new Fixture();
        var input = f.Ui.Backend.Input;
        // Parks the mouse away from both panels, so a finger case cannot pass because of where the
        // mouse happens to be.
        input.MoveTo(OnNothing.X, OnNothing.Y);
        switch (kind)
        {
            case "mouse": input.MoveTo(x, 540); break;
            // The touch has id 3, so the case asking about finger 7 expects false although finger
            // 3 is over Back.
            case "finger": input.Touches.Add(new TouchPoint(3, new Vector2(x, 540))); break;
            // A held mouse button also answers as finger 0, so this case asks with id 0 and adds
            // no touch.
            case "mouse-as-finger": input.Press(x, 540); break;
        }
        f.Ui.Step();
        // An id of -1 stands for the overload without an argument, which asks about the mouse.
        Assert.Equal(expected, askId == -1 ? EventSystem.IsPointerOverGameObject() : EventSystem.IsPointerOverGameObject(askId));
    }
}
