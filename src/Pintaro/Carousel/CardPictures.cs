using System.Collections;
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Carousel;

/// <summary>
/// Which cards of a carousel hold their picture. Only the cards near the one in the middle do:
/// they fetch it, the nearest first, at the size a card shows it; a card that has gone far from
/// the view gives its picture up and fetches it again (from the disk cache) when it comes back.
/// So the pictures held at once stay the same few however long the catalog is, and however
/// large its pictures decode.
/// </summary>
internal sealed class CardPictures
{
    /// <summary>Cards on each side of the middle one that fetch their picture.</summary>
    public const int Reach = 8;

    /// <summary>
    /// How much further than <see cref="Reach"/> a card may go before it gives its picture up, so
    /// that a child scrolling to and fro does not make the same cards fetch again and again.
    /// </summary>
    public const int Slack = 4;

    /// <summary>The most pictures one carousel holds at once.</summary>
    public const int MostHeld = 2 * (Reach + Slack) + 1;

    enum State { Waiting, Fetching, Shown, Failed }

    sealed class Card
    {
        public State State;
        public Image? Target;
        public Routine? Fetch;
        public ImageRequest? Request;
        public Texture2D? Picture;
        public bool Tappable;
    }

    readonly MonoBehaviour owner;
    readonly ScrollListManager list;
    Func<int, IEnumerator> fetch;
    readonly Sprite? placeholder;
    Card[] cards;
    // The cards fetching or showing a picture: the only ones a move of the carousel can concern.
    readonly HashSet<int> busy = new();
    int centre = -1;

    /// <param name="owner">The catalog component: the fetches are its routines.</param>
    /// <param name="fetch">Starts the download of card i's picture into the card's target.</param>
    /// <param name="placeholder">The empty look a card goes back to when it gives its picture up.</param>
    public CardPictures(MonoBehaviour owner, ScrollListManager list, IReadOnlyList<Image?> targets, Func<int, IEnumerator> fetch, Sprite? placeholder)
    {
        this.owner = owner;
        this.list = list;
        this.fetch = fetch;
        this.placeholder = placeholder;
        cards = targets.Select(t => new Card { Target = t }).ToArray();
        list.CentreChanged += Follow;
    }

    /// <summary>The size in view pixels that a card's picture is shown at, at most: the cell at the centre's enlarged scale.</summary>
    public Vector2 ShownSize => list.ShownCellSize;

    /// <summary>How many cards hold a picture now.</summary>
    public int Held => busy.Count(i => cards[i].State == State.Shown);

    /// <summary>Fetches what is near <paramref name="current"/> and gives up what has gone far from it.</summary>
    public void Follow(int current)
    {
        if (cards.Length == 0) return;
        centre = Math.Clamp(current, 0, cards.Length - 1);
        foreach (var i in busy.ToArray())
            if (Math.Abs(i - centre) > Reach + Slack) GiveUp(i);
        for (int d = 0; d <= Reach; d++)
        {
            Near(centre - d, d);
            if (d > 0) Near(centre + d, d);
        }
    }

    void Near(int i, int distance)
    {
        if (i < 0 || i >= cards.Length) return;
        var card = cards[i];
        if (card.State == State.Waiting && card.Target != null)
        {
            card.State = State.Fetching;
            busy.Add(i);
            card.Fetch = owner.StartCoroutine(fetch(i));
        }
        else if (card.State == State.Fetching && card.Request != null) card.Request.Priority = distance;
    }

    /// <summary>How soon card <paramref name="index"/>'s download should run: its distance from the middle.</summary>
    public int PriorityOf(int index) => centre < 0 ? 0 : Math.Abs(index - centre);

    /// <summary>Card <paramref name="index"/>'s download is under way.</summary>
    public void Requested(int index, ImageRequest request)
    {
        if ((uint)index < (uint)cards.Length) cards[index].Request = request;
    }

    /// <summary>
    /// Card <paramref name="index"/>'s picture is in and shown. True the first time only: the card
    /// becomes tappable once, and stays so when it gives its picture up and fetches it again.
    /// </summary>
    public bool Arrived(int index, Texture2D picture)
    {
        if ((uint)index >= (uint)cards.Length) return false;
        var card = cards[index];
        card.State = State.Shown;
        card.Picture = picture;
        card.Request = null;
        card.Fetch = null;
        bool first = !card.Tappable;
        card.Tappable = true;
        return first;
    }

    /// <summary>Card <paramref name="index"/>'s picture could not be fetched; it is not asked for again in this build.</summary>
    public void Failed(int index)
    {
        if ((uint)index >= (uint)cards.Length) return;
        var card = cards[index];
        card.State = State.Failed;
        card.Request = null;
        card.Fetch = null;
        busy.Remove(index);
    }

    void GiveUp(int i)
    {
        var card = cards[i];
        if (card.Fetch != null) owner.StopCoroutine(card.Fetch);
        card.Request?.Cancel();
        // A picture that came in but was still waiting for its frame to go onto the card.
        if (card.Request is { Succeeded: true, Texture: { } waiting } && !ReferenceEquals(waiting, card.Picture)) waiting.Recycle();
        if (card.Picture != null)
        {
            if (card.Target != null && !card.Target.IsDestroyed && ReferenceEquals(card.Target.sprite?.texture, card.Picture))
                card.Target.sprite = placeholder;
            card.Picture.Recycle();
        }
        card.Fetch = null;
        card.Request = null;
        card.Picture = null;
        card.State = State.Waiting;
        busy.Remove(i);
    }

    /// <summary>Card <paramref name="index"/>'s item has been made (it was an empty shell until now): its picture goes into <paramref name="target"/>.</summary>
    public void Dressed(int index, Image? target)
    {
        if ((uint)index >= (uint)cards.Length) return;
        var card = cards[index];
        if (card.State == State.Waiting) card.Target = target;
    }

    /// <summary>The cards that are not kept give their pictures up and stop their downloads (their items are about to go).</summary>
    public void KeepOnly(bool[] keep)
    {
        foreach (var i in busy.ToArray())
            if (i >= keep.Length || !keep[i]) GiveUp(i);
    }

    /// <summary>
    /// The carousel is built again: the kept cards (their entry is what it was, their item the
    /// same) stay as they are, picture, download and tap and all; every other card starts afresh.
    /// </summary>
    public void Rebuilt(IReadOnlyList<Image?> targets, bool[] keep, Func<int, IEnumerator> fetch)
    {
        KeepOnly(keep);
        var old = cards;
        cards = new Card[targets.Count];
        for (int i = 0; i < cards.Length; i++)
            cards[i] = i < keep.Length && keep[i] && i < old.Length ? old[i] : new Card { Target = targets[i] };
        busy.RemoveWhere(i => i >= cards.Length);
        this.fetch = fetch;
        centre = -1;
    }

    /// <summary>The screen has gone or the list is cleared: every download stops and every picture is let go.</summary>
    public void Close()
    {
        list.CentreChanged -= Follow;
        foreach (var i in busy.ToArray()) GiveUp(i);
    }
}
