using System.Numerics;
using Pintaro.Engine;
using Pintaro.Languages;

namespace Pintaro.OwnPages;

/// <summary>
/// The own pages' cards in the colouring carousel: copies of the catalog's item template, one per
/// page in the folder's order, after the elements before them (the catalog's pictures, or the card
/// that stands in for them). A change of the folder only adds, removes, reorders and repaints these
/// cards; the catalog's items and their downloads are left as they are.
/// </summary>
internal static class OwnPageCards
{
    /// <summary>
    /// Makes the cards from element <paramref name="first"/> on show <paramref name="pages"/>, in
    /// their order; returns whether any element came, went or moved.
    /// </summary>
    public static bool Match(ScrollListManager list, Image template, int first, IReadOnlyList<OwnPageFile> pages)
    {
        var items = list.transform;
        var cards = new Dictionary<string, OwnPageCard>(StringComparer.Ordinal);
        for (int i = 0; i < items.childCount; i++)
            if (items.GetChild(i).GetComponent<OwnPageCard>() is { } card) cards[Children.ChildList.Unprefixed(card.SaveKey)] = card;

        bool changed = false;
        var wanted = pages.Select(p => p.SaveKey).ToHashSet(StringComparer.Ordinal);
        foreach (var (key, card) in cards)
        {
            if (wanted.Contains(key)) continue;
            list.Cards.Remove(card.gameObject);
            changed = true;
        }

        int place = first;
        foreach (var page in pages)
        {
            if (!cards.TryGetValue(page.SaveKey, out var card))
            {
                card = Make(list, template, page);
                if (card == null) continue;
                changed = true;
            }
            else if (!ReferenceEquals(card.Page, page)) Show(card, page);
            changed |= list.Cards.Move(card.gameObject, place);
            place++;
        }
        return changed;
    }

    /// <summary>Takes every own page's card off the list.</summary>
    public static bool RemoveAll(ScrollListManager list)
    {
        bool removed = false;
        var items = list.transform;
        for (int i = items.childCount - 1; i >= 0; i--)
        {
            var item = items.GetChild(i);
            if (item.GetComponent<OwnPageCard>() == null) continue;
            list.Cards.Remove(item.gameObject);
            removed = true;
        }
        return removed;
    }

    /// <summary>A copy of the template with the page's picture, and a tap that opens whatever place the card has then.</summary>
    static OwnPageCard? Make(ScrollListManager list, Image template, OwnPageFile page)
    {
        if (MyPages.Card(page) == null) return null;
        var item = list.Cards.Copy(template);
        item.gameObject.name = page.SaveKey;
        if (item.GetComponent<StandInCard>() is { } standIn) standIn.enabled = false;
        var card = item.gameObject.AddComponent<OwnPageCard>();
        // Each child keeps their own canvas of the shared page.
        card.SaveKey = Children.ChildList.KeyOf(page.SaveKey);
        Show(card, page);
        if (item.GetComponent<Button>() is { } button)
        {
            // The template may already carry its own picture's tap.
            button.onClick.RemoveAllListeners();
            var element = item.gameObject;
            button.onClick.AddListener(() => list.LoadGame(element.transform.GetSiblingIndex()));
        }
        return card;
    }

    static void Show(OwnPageCard card, OwnPageFile page)
    {
        card.Page = page;
        var item = card.GetComponent<Image>();
        if (MyPages.Card(page) is { } texture && CatalogSource.PictureOf(item) is { } picture) picture.sprite = Sprite.Whole(texture);
        ShowNotice(card, OwnPage.NoticeOf(page.Png));
    }

    /// <summary>
    /// A page that came out empty, or a file that gives no page, says why on its card, in one
    /// sentence in the game's language, in the middle of its empty page (and once in the log).
    /// </summary>
    static void ShowNotice(OwnPageCard card, string? key)
    {
        var existing = card.transform.Find(NoticeName);
        if (key == null)
        {
            if (existing != null) existing.gameObject.SetActive(false);
            return;
        }
        var words = Strings.Get(key);
        // A file that gives no page shows nothing of itself, so its card names it above the why.
        var text = card.Page?.Refusal != null ? Shortened(card.Page.FileName) + "\n" + words : words;
        if (existing?.GetComponent<Text>() is { } shown)
        {
            shown.text = text;
            existing.gameObject.SetActive(true);
            return;
        }
        Log.Info(card.Page?.Refusal != null
            ? $"My pages: {card.Page.FileName} gives no page, and its card says: {words}"
            : $"My pages: {card.Page?.FileName} gives an empty page: {words}");
        var rect = SceneParts.Widget(NoticeName, card.transform);
        rect.anchorMin = new Vector2(0.08f, 0.2f);
        rect.anchorMax = new Vector2(0.92f, 0.8f);
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
        SceneParts.Label(rect, text, 40, NoticeColour, BundledArt.Font());
    }

    /// <summary>A name as long as a sentence would push the sentence off the card; its middle goes.</summary>
    static string Shortened(string name)
    {
        const int Most = 36;
        name = name.ReplaceLineEndings(" ");
        return name.Length <= Most ? name : name[..(Most / 2 - 1)] + "..." + name[^(Most / 2 - 1)..];
    }

    const string NoticeName = "Notice";
    static readonly Color NoticeColour = Color.FromHex("#6B6B8A");
}
