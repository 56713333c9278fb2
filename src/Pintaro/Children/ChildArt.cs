using System.Numerics;
using Pintaro.Engine;
using Pintaro.HouseAds;
using static Pintaro.Screens.SceneParts;

namespace Pintaro.Children;

/// <summary>What the children's screens are drawn with: a child's picture on a disc of their colour, and the panels' ground.</summary>
internal static class ChildArt
{
    public static readonly Color Ground = Color.FromHex("#8FD3FF");
    public static readonly Color Chosen = Color.FromHex("#FFFFFF");

    public static Sprite? Picture(string file) => BundledArt.Texture(file, "children: ") is { } tex ? Sprite.Whole(tex) : null;

    /// <summary>
    /// <paramref name="child"/>'s picture on a round disc of their colour, with a white rim, of
    /// <paramref name="size"/> at <paramref name="position"/> from <paramref name="anchor"/>.
    /// </summary>
    public static RectTransform Disc(string name, Transform parent, Child child, Vector2 anchor, Vector2 position, float size, out Image disc, out Image picture)
    {
        var rect = Widget(name, parent, anchor, position, new Vector2(size, size));
        disc = rect.gameObject.AddComponent<Image>();
        disc.sprite = HouseAdArt.RoundedSprite(128, 64);
        disc.color = child.Tint;
        disc.rimWidth = MathF.Max(4f, 0.035f * size);
        disc.rimColor = Color.white;
        disc.cornerRadius = size / 2f;
        var inner = Widget("Picture", rect);
        inner.Stretch();
        inner.sizeDelta = new Vector2(-0.26f * size, -0.26f * size);
        picture = SceneParts.Picture(inner, Picture(ChildPictures.FileOf(child.Picture)));
        return rect;
    }

    /// <summary>Shows <paramref name="child"/> on a disc made by <see cref="Disc"/>.</summary>
    public static void Show(Image disc, Image picture, Child child)
    {
        disc.color = child.Tint;
        picture.sprite = Picture(ChildPictures.FileOf(child.Picture));
    }

    /// <summary>A ground over the whole screen that takes every touch, so nothing under it is pressed.</summary>
    public static RectTransform Cover(string name, Transform root, Color colour, Sprite? backdrop = null)
    {
        var cover = Widget(name, root);
        cover.Stretch();
        var image = cover.gameObject.AddComponent<Image>();
        image.color = colour;
        cover.gameObject.AddComponent<UICollider>();
        if (backdrop != null)
        {
            var picture = Widget("Backdrop", cover);
            picture.Stretch();
            var b = picture.gameObject.AddComponent<Image>();
            b.sprite = backdrop;
            b.color = new Color(1f, 1f, 1f, 0.6f);
            b.raycastTarget = false;
        }
        return cover;
    }

    /// <summary>A round button with a picture on it.</summary>
    public static RectTransform RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, float size, string icon, Color colour, Action press)
    {
        var rect = Widget(name, parent, anchor, position, new Vector2(size, size));
        var round = rect.gameObject.AddComponent<Image>();
        round.sprite = HouseAdArt.RoundedSprite(128, 64);
        round.color = colour;
        round.cornerRadius = size / 2f;
        var inner = Widget("Icon", rect);
        inner.Stretch();
        inner.sizeDelta = new Vector2(-0.22f * size, -0.22f * size);
        SceneParts.Picture(inner, Picture(icon) ?? HouseAdArt.Picture(icon));
        GrownUps.GrownUpsArt.Press(rect, press);
        return rect;
    }
}
