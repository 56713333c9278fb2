using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Paint;

/// <summary>
/// Lies over the colour and sticker panels while one of them slides. A child who chose a tool
/// taps the colour where it is going to be, at once, and the button has not got there yet (and
/// the old panel's has just gone): such taps used to land on nothing. Here a press during a
/// slide finishes the slides at once, so the panel is under the finger, and the release chooses
/// the button of the panel now shown under it, just as a tap on the button itself does.
/// </summary>
public sealed class PanelTaps : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public PintaroManager manager = null!;
    Image? catcher;
    bool held;

    protected override void Awake() => catcher = GetComponent<Image>();

    /// <summary>Catches touches only while a panel is on its way (or a press it caught is still down).</summary>
    protected override void Update()
    {
        if (catcher != null && manager != null) catcher.raycastTarget = held || manager.PanelsSliding;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        held = true;
        manager?.FinishSlides();
    }

    public void OnPointerUp(PointerEventData eventData) => held = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        held = false;
        manager?.PanelButtonAt(eventData.position)?.OnPointerClick(eventData);
    }
}
