using System.Collections;
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Controls;

/// <summary>
/// The game's own button: it can shrink a little while held, clicks and fires its own event when
/// tapped, and can slide smoothly from one place to another (the paint screen's panels). A tap
/// near its edge counts although the shrunk button no longer lay under the finger when it lifted
/// (such taps were lost), and so does one on a button that slid a little under a still finger.
/// </summary>
public class ButtonScript : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool useAnimationClick;
    MyOwnEvent myOwnEvent = new();
    float currentScale = 1f;
    float moveTime = 1f;
    Vector3 startPosition;
    Vector3 endPosition;
    // A release the event system did not turn into a click: where and in which frame.
    long liftedInFrame = -1;
    Vector2 liftedAt;
    /// <summary>Where the button lay when the finger came down, at rest size.</summary>
    Rect pressedOver;

    /// <summary>The last requested move: where it started, where it ends and how long it takes.</summary>
    internal (Vector3 start, Vector3 end, float time) LastMove => (startPosition, endPosition, moveTime);

    public MyOwnEvent onMyOwnEvent
    {
        get => myOwnEvent;
        set => myOwnEvent = value ?? new MyOwnEvent();
    }

    protected override void Awake()
    {
        currentScale = transform.localScale.X;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (transform is RectTransform rect) pressedOver = rect.ScreenRect;
        if (!useAnimationClick) return;
        // Always from the rest scale, so that quick repeated presses never shrink the button further.
        float pressed = currentScale + currentScale * -0.1f;
        transform.localScale = new Vector3(pressed, pressed, pressed);
    }

    public void OnPointerUp(PointerEventData pointerEventData)
    {
        if (pointerEventData.eligibleForClick && pointerEventData.pointerPress == gameObject)
        {
            liftedInFrame = GameEngine.Current?.FrameCount ?? -1;
            liftedAt = pointerEventData.position;
        }
        if (!useAnimationClick) return;
        transform.localScale = new Vector3(currentScale, currentScale, currentScale);
    }

    /// <summary>
    /// After the event system's frame: a press that lifted over the button at rest size, or over
    /// the place the button had when the finger came down (a panel sliding under a still finger),
    /// but got no click (the shrunk or moved button lay just off the finger) is clicked now.
    /// </summary>
    protected override void Update()
    {
        if (liftedInFrame < 0) return;
        bool thisFrame = liftedInFrame == GameEngine.Current?.FrameCount;
        liftedInFrame = -1;
        if (thisFrame && transform is RectTransform rect && (rect.ScreenRect.Contains(liftedAt) || pressedOver.Contains(liftedAt)))
            OnPointerClick(new PointerEventData { position = liftedAt });
    }

    public void OnPointerClick(PointerEventData pointerEventData)
    {
        liftedInFrame = -1;
        // The click comes first: a listener may change screens, and the player outlives the screen.
        MusicController.PlayClick();
        myOwnEvent.Invoke();
    }

    /// <summary>Puts the element at <paramref name="SPos"/> now and slides it to <paramref name="EPos"/> over <paramref name="MTime"/> seconds of game time.</summary>
    public void StartMyMoveAction(Vector3 SPos, Vector3 EPos, float MTime)
    {
        transform.localPosition = SPos;
        moveTime = MTime;
        startPosition = SPos;
        endPosition = EPos;
        StartCoroutine(TranslateToEndPos());
    }

    IEnumerator TranslateToEndPos()
    {
        var from = transform.localPosition;
        yield return TranslationToEndPos(transform, from, endPosition, moveTime);
    }

    IEnumerator TranslationToEndPos(Transform thisTransform, Vector3 startPos, Vector3 endPos, float value)
    {
        // A move of no time (or a negative one, which would never end) jumps straight to its end.
        if (!(value > 0f))
        {
            thisTransform.localPosition = endPosition;
            yield break;
        }
        float rate = 1f / value;
        float t = 0f;
        while (true)
        {
            t += Time.deltaTime * rate;
            float s = Mathf.Clamp01(t);
            s = 3f * s * s - 2f * s * s * s;
            thisTransform.localPosition = startPos + (endPos - startPos) * s;
            yield return null;
            if (t >= 1f) break;
        }
        thisTransform.localPosition = endPosition;
    }
}
