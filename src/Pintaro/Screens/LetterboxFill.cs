using Pintaro.Engine;

namespace Pintaro.Screens;

/// <summary>
/// While its object shows, the bars beside the view (a window that is not 16:9) take the colour of
/// what the screen shows there: a fixed colour, or the colour of an image that changes with the
/// theme. Black bars looked like a broken screen to the children who tried the game. A veil (the
/// dimmed backdrop behind the consent card or an ad) darkens the bars the way it darkens the
/// screen, over whatever fill lies under it. Of the fills showing, the one of the highest order
/// (the one shown last among equals) sets the bars.
/// </summary>
public sealed class LetterboxFill : MonoBehaviour
{
    public Color colour = Color.white;
    /// <summary>When set, the bars follow this image's colour instead.</summary>
    public Image? follow;
    /// <summary>The colour is a see-through layer (its alpha) over the fill beneath it.</summary>
    public bool veil;
    /// <summary>Higher orders lie over lower ones, as the canvases they belong to do.</summary>
    public int order;

    static readonly List<LetterboxFill> shown = new();
    static long shownCount;
    long shownAt;
    GameEngine? engine;

    protected override void OnEnable()
    {
        shown.Remove(this);
        shownAt = ++shownCount;
        engine = GameEngine.Current;
        shown.Add(this);
        shown.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.shownAt.CompareTo(b.shownAt));
        Apply();
    }

    protected override void OnDisable()
    {
        shown.Remove(this);
        Apply();
    }

    protected override void LateUpdate()
    {
        if (shown.Count > 0 && ReferenceEquals(shown[^1], this)) Apply();
    }

    static void Apply()
    {
        // A fill of a finished game (an earlier engine) says nothing about this one.
        shown.RemoveAll(f => f.IsDestroyed || f.engine != GameEngine.Current);
        if (Camera.main is not { } camera) return;
        camera.letterboxColor = shown.Count == 0 ? null : ColourOf(shown.Count - 1, camera);
    }

    static Color ColourOf(int i, Camera camera)
    {
        var f = shown[i];
        var own = f.follow != null && !f.follow.IsDestroyed ? f.follow.color : f.colour;
        if (!f.veil) return own;
        var under = i > 0 ? ColourOf(i - 1, camera) : camera.backgroundColor;
        return Color.Lerp(under, own.WithAlpha(1f), own.a);
    }
}
