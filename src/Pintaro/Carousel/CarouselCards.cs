using System.Globalization;
using Pintaro.Engine;

namespace Pintaro.Carousel;

/// <summary>What a card of the carousel stands for.</summary>
public enum CardKind
{
    /// <summary>A picture of its list: a catalog's, or a blank page; kept under the list's name and its place.</summary>
    Picture,
    /// <summary>The card that stands for the catalog's pictures while they are not there: it opens nothing and keeps nothing.</summary>
    StandIn,
    /// <summary>One of the family's own pages, kept under the key its file gives it.</summary>
    OwnPage,
}

/// <summary>One card of the carousel: what it stands for, and the key its canvas and thumbnail are kept under (none for the stand-in).</summary>
public readonly record struct CardEntry(CardKind Kind, string? SaveKey);

/// <summary>
/// The carousel's cards, and the one place that changes them. Whoever feeds the carousel (the
/// catalog with its pictures, the card standing in for them, the family's own pages, the corner
/// putting paintings away) adds, moves, replaces and removes elements here, inside a
/// <see cref="Change"/>, and says how the carousel is to be built again afterwards; however many
/// of them take part in one change, the carousel is built once, when the outermost change ends.
/// </summary>
public sealed class CarouselCards
{
    /// <summary>How the carousel is built again after a change.</summary>
    enum Rebuild { None, Keeping, OpenedLast }

    readonly ScrollListManager list;
    int depth;
    Rebuild pending;
    SceneObject? keep;

    internal CarouselCards(ScrollListManager list) => this.list = list;

    /// <summary>How many times the carousel has been built since it was made.</summary>
    internal int Builds { get; private set; }

    Transform Items => list.transform;

    // ----- the entries -----

    /// <summary>The cards in their order, as the elements say now.</summary>
    public IReadOnlyList<CardEntry> Entries => Enumerable.Range(0, Items.childCount).Select(i => Of(Items.GetChild(i), i)).ToArray();

    /// <summary>Card <paramref name="index"/>, or none past the end.</summary>
    public CardEntry? EntryAt(int index) => index >= 0 && index < Items.childCount ? Of(Items.GetChild(index), index) : null;

    // Read from the element each time: a list of ten thousand is not read whole for the few cards a frame asks about.
    CardEntry Of(Transform element, int index)
    {
        if (element.GetComponent<OwnPages.OwnPageCard>() is { } own) return new CardEntry(CardKind.OwnPage, own.SaveKey);
        if (element.GetComponent<StandInCard>() is { enabled: true }) return new CardEntry(CardKind.StandIn, null);
        return new CardEntry(CardKind.Picture, list.saveIndexString + index.ToString(CultureInfo.InvariantCulture));
    }

    // ----- the writes -----

    /// <summary>Puts <paramref name="element"/> at place <paramref name="index"/> (at the end for a place past it).</summary>
    public void Insert(SceneObject element, int index)
    {
        if (element.transform.Parent != Items) element.transform.SetParent(Items);
        if (index < Items.childCount - 1) element.transform.SetSiblingIndex(index);
    }

    /// <summary>Moves an element of the carousel to place <paramref name="index"/>; whether it moved.</summary>
    public bool Move(SceneObject element, int index)
    {
        if (element.transform.GetSiblingIndex() == index) return false;
        element.transform.SetSiblingIndex(index);
        return true;
    }

    /// <summary>A copy of <paramref name="template"/> at the end of the carousel.</summary>
    public Image Copy(Image template) => SceneObject.Instantiate(template, Items);

    /// <summary>
    /// Takes an element off the carousel at once (a destroyed object would still count as an
    /// element until the end of the frame) and destroys it.
    /// </summary>
    public void Remove(SceneObject element)
    {
        element.SetActive(false);
        element.transform.SetParent(null);
        SceneObject.Destroy(element);
    }

    /// <summary>Puts <paramref name="element"/> where <paramref name="old"/> is and removes that one.</summary>
    public void Replace(SceneObject old, SceneObject element)
    {
        int index = old.transform.GetSiblingIndex();
        Insert(element, index);
        Remove(old);
    }

    /// <summary>The template stands for the catalog's pictures (<paramref name="on"/>), or is the catalog's first picture again.</summary>
    public void StandIn(Image template, bool on)
    {
        var standIn = template.GetComponent<StandInCard>();
        if (standIn == null && !on) return;
        standIn ??= template.gameObject.AddComponent<StandInCard>();
        standIn.enabled = on;
    }

    // ----- one build per change -----

    /// <summary>
    /// Starts a change of the carousel; the carousel is built when the outermost change ends,
    /// once, as the requests made inside it say. A change of no carousel changes nothing.
    /// </summary>
    public static Scope Change(ScrollListManager? list) => new(list?.Cards);

    /// <summary>A change of the carousel, ended by <see cref="Dispose"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        readonly CarouselCards? cards;
        internal Scope(CarouselCards? cards)
        {
            this.cards = cards;
            if (cards != null) cards.depth++;
        }

        public void Dispose() => cards?.End();
    }

    /// <summary>The carousel is built again on the element opened last (as when its screen starts).</summary>
    public void BuildOnOpenedLast()
    {
        pending = Rebuild.OpenedLast;
        keep = null;
        if (depth == 0) Flush();
    }

    /// <summary>
    /// The carousel is built again staying on <paramref name="element"/> (none: on the element
    /// in the middle now), unless the change also asks for the element opened last.
    /// </summary>
    public void BuildKeeping(SceneObject? element)
    {
        if (pending == Rebuild.None)
        {
            pending = Rebuild.Keeping;
            // What the middle shows now, after the writes so far: a later request in the same
            // change keeps this element wherever it has moved.
            keep = element ?? (list.CurrentCharacter >= 0 && list.CurrentCharacter < Items.childCount
                ? Items.GetChild(list.CurrentCharacter).gameObject
                : null);
        }
        if (depth == 0) Flush();
    }

    void End()
    {
        if (--depth == 0) Flush();
    }

    void Flush()
    {
        var rebuild = pending;
        var element = keep;
        pending = Rebuild.None;
        keep = null;
        if (rebuild == Rebuild.None || list.IsDestroyed) return;
        if (rebuild == Rebuild.OpenedLast) list.MyAwake();
        else list.RebuildKeeping(element);
    }

    /// <summary>Called by every build of the carousel.</summary>
    internal void Built() => Builds++;
}
