using Pintaro.Engine;

namespace Pintaro;

/// <summary>
/// While its object shows, the bars beside the view (a window that is not 16:9) take the colour of
/// what the screen shows there: a fixed colour, or the colour of an image that changes with the
/// theme. Black bars looked like a broken screen to the children who tried the game.
/// </summary>
public sealed class LetterboxFill : MonoBehaviour
{
    public Color colour = Color.white;
    /// <summary>When set, the bars follow this image's colour instead.</summary>
    public Image? follow;

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (Camera.main is { } camera) camera.letterboxColor = follow != null && !follow.IsDestroyed ? follow.color : colour;
    }
}
