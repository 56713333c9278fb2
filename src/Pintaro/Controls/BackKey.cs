using Pintaro.Engine;

namespace Pintaro.Controls;

/// <summary>What Escape can go back from, in the order they cover each other: the front first.</summary>
public enum BackLayer
{
    /// <summary>The grown-up gate: closes, and nothing opens.</summary>
    Gate,
    /// <summary>"Stop colouring?": Escape never answers it, and goes no further.</summary>
    QuitQuestion,
    /// <summary>The house interstitial: closes with the game's click.</summary>
    Interstitial,
    /// <summary>An interstitial of any other ad service: the key stays with the ad.</summary>
    AnyAd,
    /// <summary>A card over the corner (the children's): closes, and so does the corner under it.</summary>
    Card,
    /// <summary>The grown-ups' corner: closes.</summary>
    Corner,
    /// <summary>The album on the main screen: goes back to the main screen.</summary>
    Album,
    /// <summary>Zoom mode on the paint screen: left.</summary>
    Zoom,
    /// <summary>The screen itself: the paint screen goes home, the main screen asks whether to stop.</summary>
    Screen,
}

/// <summary>
/// The one route of Escape, the game's "back": each press goes to whatever is in front, once,
/// and to nothing under it. Every part that answers Escape says here on which layer it lies,
/// when it is in front and what going back does; a part counts only while it is active and
/// enabled, as its Update would. The key is taken once per frame, in this component's Update, and
/// marked used, so no other part sees it: the handlers that each read it used to need the number
/// of the frame in which another one had acted, so that a single press did not close the gate
/// and ask to quit, or leave zoom mode and go home.
/// </summary>
public sealed class BackKey : MonoBehaviour
{
    /// <param name="Back">Goes back; true when the key goes on to the layer under (a card that closes the corner with it).</param>
    readonly record struct Taker(Behaviour Owner, BackLayer Layer, Func<bool> InFront, Func<bool> Back);

    readonly List<Taker> takers = new();
    GameEngine engine = null!;
    static BackKey? current;

    /// <summary>The route of the running game, made with the first part that takes Escape.</summary>
    static BackKey ForThisGame()
    {
        if (current is { IsDestroyed: false } route && route.engine == GameEngine.Current) return route;
        var holder = new SceneObject("BackKey");
        DontDestroyOnLoad(holder);
        current = holder.AddComponent<BackKey>();
        current.engine = GameEngine.Current!;
        // Whatever service shows it, an interstitial on the screen keeps the key from the screen under it.
        current.takers.Add(new Taker(current, BackLayer.AnyAd, () => AdsManager.InterstitialOnScreen, () => false));
        return current;
    }

    /// <summary>
    /// <paramref name="owner"/> takes Escape on <paramref name="layer"/> while it is active, enabled
    /// and <paramref name="inFront"/> holds; <paramref name="back"/> then runs, and the key stops there.
    /// </summary>
    public static void Take(Behaviour owner, BackLayer layer, Func<bool> inFront, Action back)
        => Take(owner, layer, inFront, () => { back(); return false; });

    /// <summary>As <see cref="Take(Behaviour, BackLayer, Func{bool}, Action)"/>, with a back that says whether the key goes on under it.</summary>
    public static void Take(Behaviour owner, BackLayer layer, Func<bool> inFront, Func<bool> back)
    {
        if (GameEngine.Current == null) return;
        var route = ForThisGame();
        // A screen that has gone lets go of its parts here, not only at the next Escape: a child
        // who goes home by the button would otherwise leave every paint screen held by the route.
        route.takers.RemoveAll(t => t.Owner.IsDestroyed);
        if (route.takers.Any(t => t.Owner == owner && t.Layer == layer)) return;
        route.takers.Add(new Taker(owner, layer, inFront, back));
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        Input.UseKeyDown(Key.Escape);
        Route();
    }

    void Route()
    {
        takers.RemoveAll(t => t.Owner.IsDestroyed);
        // A stable sort: on one layer, the part that came first goes first.
        foreach (var t in takers.OrderBy(t => t.Layer).ToList())
        {
            if (t.Owner.IsDestroyed || !t.Owner.isActiveAndEnabled || !t.InFront()) continue;
            if (!t.Back()) return;
        }
    }
}
