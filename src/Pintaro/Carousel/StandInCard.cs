using Pintaro.Engine;

namespace Pintaro.Carousel;

/// <summary>
/// Marks a carousel element that, while it is enabled, stands for pictures that are not there (the
/// catalog's, while it cannot be reached): it keeps no canvas and shows no thumbnail, so it never
/// borrows the painting of the picture that had its place.
/// </summary>
public sealed class StandInCard : MonoBehaviour
{
}
