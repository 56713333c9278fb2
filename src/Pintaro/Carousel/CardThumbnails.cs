using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Carousel;

/// <summary>
/// The saved thumbnails on a carousel's cards: a card whose key has a thumbnail in the stored
/// preferences shows it over its own picture, and gets its picture back once the thumbnail has
/// gone. A thumbnail is decoded once and kept, known by its text's length and hash, so that a
/// rebuild does not decode the same text again; the text itself (6 MB in memory) is not kept.
/// </summary>
internal sealed class CardThumbnails
{
    readonly ScrollListManager list;
    readonly int width, height;
    readonly Dictionary<string, (int length, int hash, Sprite sprite)> made = new();
    /// <summary>For each thumbnail shown, the picture it covered, so that an element whose entry has gone gets it back.</summary>
    readonly Dictionary<Sprite, Sprite?> covered = new(ReferenceEqualityComparer.Instance);

    public CardThumbnails(ScrollListManager list, int width, int height)
    {
        this.list = list;
        this.width = width;
        this.height = height;
    }

    /// <summary>Shows element <paramref name="i"/>'s thumbnail, or its own picture when it has none.</summary>
    public void Show(int i)
    {
        var image = list.transform.GetChild(i).GetComponent<Image>();
        var sprite = list.SaveKeyOf(i) is { } key ? For(key) : null;
        if (image == null) return;
        if (sprite != null)
        {
            if (!ReferenceEquals(image.sprite, sprite))
            {
                var under = image.sprite;
                if (under != null && covered.TryGetValue(under, out var original)) under = original;
                covered[sprite] = under;
                image.sprite = sprite;
            }
        }
        else if (image.sprite != null && covered.TryGetValue(image.sprite, out var original))
        {
            // This element shows a thumbnail it has no entry for (it was copied from one that had one).
            image.sprite = original;
        }
    }

    Sprite? For(string key)
    {
        if (!StoredPreferences.HasKey(key))
        {
            made.Remove(key);
            return null;
        }
        string text = StoredPreferences.GetString(key, "");
        int hash = text.GetHashCode();
        if (made.TryGetValue(key, out var known) && known.length == text.Length && known.hash == hash) return known.sprite;
        made.Remove(key);
        var bytes = Read(key, text, width, height);
        if (bytes == null) return null;
        var tex = new Texture2D(width, height, TextureFormat.RGBA32, false)
        {
            filterMode = FilterMode.Point,
            wrapMode = TextureWrapMode.Clamp,
            name = key,
        };
        tex.LoadRawTextureData(bytes);
        tex.Apply(false);
        // The card shows the part of the painting that the paint screen leaves visible, the same
        // part its outline picture shows, so paint and outline meet as they do on the paint screen.
        var part = ScrollListManager.DrawnPart;
        var sprite = Sprite.Create(tex, new Rect(part.x * width, part.y * height, part.width * width, part.height * height),
            Vector2.Zero, 100f);
        made[key] = (text.Length, hash, sprite);
        return sprite;
    }

    /// <summary>The pixels of thumbnail <paramref name="key"/> from its stored <paramref name="text"/>; nothing when it is damaged.</summary>
    public static byte[]? Read(string key, string text, int width, int height)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException)
        {
            Log.Warning($"thumbnail '{key}' is not Base64 text; it is skipped");
            return null;
        }
        int expected = width * height * 4;
        if (bytes.Length != expected)
        {
            Log.Warning($"thumbnail '{key}' holds {bytes.Length} bytes instead of {expected}; it is skipped");
            return null;
        }
        return bytes;
    }
}
