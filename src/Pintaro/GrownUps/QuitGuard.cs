using System.Numerics;
using Pintaro.Engine;
using Pintaro.HouseAds;
using Pintaro.Languages;
using static Pintaro.Screens.SceneParts;

namespace Pintaro.GrownUps;

/// <summary>
/// Quitting. Escape and the window's close button on the main screen ask "Stop colouring?" first,
/// with two big pictures a child understands without reading: a tick that stops and a cross that
/// goes back to colouring. Escape alone never answers it (two Escapes used to end the game at
/// once). When the grown-ups' corner says quitting needs a grown-up, the tick then asks the
/// grown-up gate. The picture being painted is kept whatever the answer. Signals and the end of
/// the desktop session do not come here: they quit in order without asking.
/// </summary>
public static class QuitGuard
{
    public const string Purpose = "purpose.quit";

    /// <summary>Makes the window's close button ask here first.</summary>
    public static void Install() => Application.MayClose = MayClose;

    /// <summary>
    /// The window's close button: on the main screen the question shows and the game does not end
    /// now. Elsewhere (the paint screen keeps its picture as it quits) it ends in order, or asks a
    /// grown-up first when the corner says so; a close request from the desktop (a logout) is the
    /// same as the button there.
    /// </summary>
    public static bool MayClose()
    {
        if (GameEngine.Current == null) return true;
        if (SceneManager.GetActiveScene().name == MainScene.Name)
        {
            AskToQuit();
            return false;
        }
        if (GrownUpSettings.QuitAllowed) return true;
        if (!GrownUpGate.IsOpen)
        {
            KeepPicture();
            GrownUpGate.Ask(Purpose, Application.Quit);
        }
        return false;
    }

    /// <summary>Escape on the main screen.</summary>
    public static void RequestQuit() => AskToQuit();

    static void AskToQuit()
    {
        if (GrownUpGate.IsOpen || QuitQuestion.IsOpen) return;
        KeepPicture();
        QuitQuestion.Show();
    }

    /// <summary>The tick: the game ends, through the gate when the corner says so.</summary>
    internal static void Stop()
    {
        if (GrownUpSettings.QuitAllowed) Application.Quit();
        else GrownUpGate.Ask(Purpose, Application.Quit);
    }

    /// <summary>The picture on the paint screen is saved now, whether or not the game ends.</summary>
    static void KeepPicture()
    {
        var board = GameEngine.Current?.AllObjects().Select(o => o.GetComponent<PintaroManager>()).FirstOrDefault(m => m != null);
        board?.SaveImage(PintaroManager.ID);
    }
}

/// <summary>The "Stop colouring?" card: over every screen and the ads, under the grown-up gate.</summary>
public sealed class QuitQuestion : MonoBehaviour
{
    public const int SortingOrder = 1900;
    public static string Title => Strings.Get("quit.title");
    static readonly Color Yes = Color.FromHex("#2EC27E"), No = Color.FromHex("#FF5C5C");

    static QuitQuestion? current;
    internal GameEngine Engine { get; private set; } = null!;
    RectTransform card = null!;

    internal RectTransform StopButton { get; private set; } = null!;
    internal RectTransform GoOnButton { get; private set; } = null!;

    internal static QuitQuestion? Current => current is { IsDestroyed: false } q && q.Engine == GameEngine.Current ? q : null;
    public static bool IsOpen => Current is { Shown: true };
    public bool Shown => card.gameObject.activeSelf;

    public static void Show()
    {
        var question = Current ?? Create();
        question.card.gameObject.SetActive(true);
        Log.Info("the game asks whether to stop colouring");
    }

    public void Hide() => card.gameObject.SetActive(false);

    static QuitQuestion Create()
    {
        var canvas = Canvas.Create("QuitQuestion");
        canvas.sortingOrder = SortingOrder;
        DontDestroyOnLoad(canvas.gameObject);
        var question = canvas.gameObject.AddComponent<QuitQuestion>();
        question.Engine = GameEngine.Current!;
        question.Build(canvas.transform);
        current = question;
        return question;
    }

    void Build(Transform root)
    {
        var font = BundledArt.Font();
        card = Widget("Question", root);
        card.Stretch();
        card.gameObject.AddComponent<Image>().color = GrownUpsArt.Backdrop;
        card.gameObject.AddComponent<UICollider>();
        var bars = card.gameObject.AddComponent<LetterboxFill>();
        (bars.colour, bars.veil, bars.order) = (GrownUpsArt.Backdrop, true, SortingOrder);

        var panel = Widget("Card", card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 700f));
        var face = panel.gameObject.AddComponent<Image>();
        face.sprite = HouseAdArt.SlicedOrRounded("icons/panel.png", 44);
        face.type = ImageType.Sliced;
        face.color = GrownUpsArt.CardColour;
        Label(Widget("Title", panel, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(1000f, 130f)), Title, 84, BundledArt.Ink, font);

        StopButton = Answer("Stop", panel, -250f, Yes, "icons/zoom_exit.png", () => { Hide(); QuitGuard.Stop(); });
        GoOnButton = Answer("GoOn", panel, 250f, No, "icons/close.png", Hide);
        card.gameObject.SetActive(false);
    }

    /// <summary>A big round picture button, 320 reference pixels across: the tick or the cross (a plain disc of its colour without the picture).</summary>
    static RectTransform Answer(string name, RectTransform panel, float x, Color colour, string icon, Action act)
    {
        var rect = Widget(name, panel, new Vector2(0.5f, 0f), new Vector2(x, 250f), new Vector2(320f, 320f));
        var image = Picture(rect, HouseAdArt.Picture(icon) ?? HouseAdArt.RoundedSprite(128, 64));
        image.raycastTarget = true;
        if (HouseAdArt.Picture(icon) == null) image.color = colour;
        GrownUpsArt.Press(rect, act);
        return rect;
    }

    // Escape does not answer the question: it stays until a finger taps one of the pictures.
    protected override void Awake() => BackKey.Take(this, BackLayer.QuitQuestion, () => Shown, () => { });
}
