using Pintaro.Engine;

namespace Pintaro.Screens;

/// <summary>
/// What <see cref="PaintScene.Build"/> made: the board's controller, the zoom, the screen's
/// canvas, the tool panels (pencil, marker, bucket, sticker) and the side bar's buttons by name.
/// </summary>
public sealed record PaintScreenParts(PintaroManager Manager, Zoom Zoom, Canvas Canvas, List<RectTransform> Panels,
    IReadOnlyDictionary<string, ButtonScript> Buttons);
