using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Screens;

/// <summary>The small pieces every screen is built from.</summary>
internal static class SceneParts
{
    public static RectTransform Widget(string name, Transform parent)
        => SceneObject.CreateUI(name, parent).rectTransform;

    /// <summary>A widget of <paramref name="size"/> centred at <paramref name="position"/> from its anchor.</summary>
    public static RectTransform Widget(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => Rect(name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, size);

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = Widget(name, parent);
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return rect;
    }

    public static Text Label(RectTransform rect, string text, int size, Color color, Font? font, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = rect.gameObject.AddComponent<Text>();
        label.text = text;
        label.font = font;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        // Every language's words must fit the game's buttons and cards: a long one makes its text smaller.
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = size / 2;
        return label;
    }

    /// <summary>A picture that keeps its proportions and lets touches through to what lies under it.</summary>
    public static Image Picture(RectTransform rect, Sprite? sprite)
    {
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// The sound player with the bundled click and shutter. A screen opened first keeps its own;
    /// one that came from another screen keeps playing and the new one goes.
    /// </summary>
    public static void SoundPlayer()
    {
        var player = new SceneObject("MusicController");
        new SceneObject("SoundSource", player.transform).AddComponent<AudioSource>();
        var music = player.AddComponent<MusicController>();
        music.clickSound = BundledArt.Sound("sounds/click.wav");
        music.cameraSound = BundledArt.Sound("sounds/shutter.wav");
    }
}
