using System.Numerics;
using Pintaro.Engine;
using Pintaro.Languages;
using static Pintaro.Screens.SceneParts;

namespace Pintaro.Notices;

/// <summary>
/// A small card at the top of the screen that tells what the game could not show in any other
/// way: where a saved picture went, or an address that nothing on the desktop could open. It lies
/// over everything (the ads too), stays when the screen changes, and goes by itself after a few
/// seconds or at a tap. A newer notice takes the place of the one showing.
/// </summary>
public sealed class NoticeCard : MonoBehaviour
{
    public const int SortingOrder = 1100;
    /// <summary>Real seconds a notice stays (game time may stand still under an ad).</summary>
    public const float ShownSeconds = 6f;
    public static string PictureTitle => Strings.Get("notice.picture_here");
    public static string PageTitle => Strings.Get("notice.open_page");

    static readonly Color CardColour = Color.FromHex("#FFF8EC");
    static readonly Color GoodRim = Color.FromHex("#2EC27E"), AskRim = Color.FromHex("#FFC23D");

    RectTransform card = null!, mark = null!, heading = null!, words = null!;
    Text title = null!, line = null!;
    Image face = null!, badge = null!;
    Sprite? goodMark, askMark;
    /// <summary>The card's going, in real seconds (game time may stand still under an ad).</summary>
    Routine? going;

    internal GameEngine Engine { get; private set; } = null!;
    public bool Shown => card.gameObject.activeSelf;
    public string Title => title.text;
    public string Line => line.text;
    internal RectTransform Card => card;

    static NoticeCard? current;

    /// <summary>
    /// Where the card's centre goes, from the top middle of the screen (reference units): each
    /// screen puts it where it covers nothing that matters, below the menu's tabs or over the top
    /// of the picture. A card that is showing moves with it when the screen changes.
    /// </summary>
    public static Vector2 Position
    {
        get => position;
        set
        {
            position = value;
            if (Current is { } showing) showing.card.anchoredPosition = value;
        }
    }

    static Vector2 position = new(0f, -150f);

    /// <summary>The notice card of the running game, when one has been shown.</summary>
    internal static NoticeCard? Current => current is { IsDestroyed: false } c && c.Engine == GameEngine.Current ? c : null;

    /// <summary>
    /// Shows <paramref name="heading"/> over <paramref name="text"/> for <paramref name="seconds"/>
    /// real seconds: good news with a green tick, or something to ask a grown-up about; with
    /// <paramref name="picture"/>, a small copy of it in the tick's place (the saved picture).
    /// </summary>
    public static NoticeCard Show(string heading, string text, bool good, float seconds = ShownSeconds, Sprite? picture = null)
    {
        var notice = Current ?? Create();
        notice.title.text = heading;
        notice.line.text = text;
        notice.badge.sprite = picture ?? (good ? notice.goodMark : notice.askMark);
        notice.badge.gameObject.SetActive(notice.badge.sprite != null);
        notice.Lay(picture != null);
        notice.face.rimColor = good ? GoodRim : AskRim;
        notice.HideAfter(seconds);
        notice.card.anchoredPosition = Position;
        notice.card.gameObject.SetActive(true);
        return notice;
    }

    /// <summary>What the game shows when nothing opened <paramref name="target"/>: a picture's folder, or the page's address.</summary>
    public static void ShowNothingOpened(string target)
    {
        bool file = !Uri.TryCreate(target, UriKind.Absolute, out var uri) || uri.IsFile;
        if (!file)
        {
            Show(PageTitle, target, good: false, 2f * ShownSeconds);
            return;
        }
        var path = uri?.IsFile == true ? uri.LocalPath : target;
        bool picture = Path.GetExtension(path).ToLowerInvariant() is ".jpg" or ".jpeg" or ".png" or ".gif";
        // A picture that could not be shown in a viewer was just saved: the card that says where
        // it went stays (the viewer was given a copy in the cache, which is no place to look for it).
        if (picture && Current is { Shown: true } showing && showing.Line.EndsWith(Path.GetFileName(path), StringComparison.Ordinal))
        {
            showing.HideAfter(2f * ShownSeconds);
            return;
        }
        Show(picture ? PictureTitle : PageTitle, picture ? Where(path) : Readable(path), good: false, 2f * ShownSeconds);
    }

    /// <summary>The mark is a square; a picture takes a wider place, and the words move over for it.</summary>
    void Lay(bool picture)
    {
        mark.sizeDelta = picture ? new Vector2(224f, 126f) : new Vector2(124f, 124f);
        mark.anchoredPosition = new Vector2(picture ? 140f : 100f, 0f);
        float left = picture ? 276f : 190f;
        heading.offsetMin = new Vector2(left, heading.offsetMin.Y);
        words.offsetMin = new Vector2(left, words.offsetMin.Y);
    }

    /// <summary>A saved file for a grown-up to find: its folder, shortened to start at the home folder, and its name.</summary>
    public static string Where(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? "";
        return Readable(folder) + Path.DirectorySeparatorChar + " " + Path.GetFileName(file);
    }

    /// <summary>A path with the home folder written as "~".</summary>
    public static string Readable(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home, StringComparison.Ordinal)) path = "~" + path[home.Length..];
        return path;
    }

    static NoticeCard Create()
    {
        var canvas = Canvas.Create("Notices");
        canvas.sortingOrder = SortingOrder;
        DontDestroyOnLoad(canvas.gameObject);
        var notice = canvas.gameObject.AddComponent<NoticeCard>();
        notice.Engine = GameEngine.Current!;
        notice.Build(canvas.transform);
        current = notice;
        return notice;
    }

    void Build(Transform root)
    {
        var font = BundledArt.Font();
        goodMark = Mark("icons/zoom_exit.png");
        askMark = Mark("icons/consent.png");
        card = Widget("Notice", root, new Vector2(0.5f, 1f), Position, new Vector2(1000f, 176f));
        face = card.gameObject.AddComponent<Image>();
        face.color = CardColour;
        face.cornerRadius = 40f;
        face.rimWidth = 8f;
        face.rimColor = AskRim;
        card.gameObject.AddComponent<UICollider>();
        card.gameObject.AddComponent<Button>().onClick.AddListener(Hide);

        mark = Widget("Mark", card, new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(124f, 124f));
        badge = Picture(mark, null);
        badge.preserveAspect = true;

        heading = Widget("Title", card);
        heading.anchorMin = new Vector2(0f, 0.5f);
        heading.anchorMax = new Vector2(1f, 1f);
        heading.offsetMin = new Vector2(190f, 0f);
        heading.offsetMax = new Vector2(-40f, -12f);
        title = Label(heading, "", 56, BundledArt.Ink, font, TextAnchor.MiddleLeft);

        words = Widget("Line", card);
        words.anchorMin = new Vector2(0f, 0f);
        words.anchorMax = new Vector2(1f, 0.5f);
        words.offsetMin = new Vector2(190f, 12f);
        words.offsetMax = new Vector2(-40f, 0f);
        line = Label(words, "", 38, Color.FromHex("#6B6B8A"), font, TextAnchor.MiddleLeft);

        card.gameObject.SetActive(false);
    }

    static Sprite? Mark(string path) => BundledArt.Texture(path, "notice card: ") is { } t ? Sprite.Whole(t) : null;

    /// <summary>The card showing now goes after <paramref name="seconds"/>, whatever was said before.</summary>
    void HideAfter(float seconds)
    {
        StopCoroutine(going);
        going = Schedule(seconds, Hide, Clock.Real);
    }

    public void Hide()
    {
        card.gameObject.SetActive(false);
        StopCoroutine(going);
        going = null;
    }
}
