using System.Collections;
using System.Numerics;
using Pintaro.Engine;
using static Pintaro.Screens.SceneParts;
using Pintaro.Languages;

namespace Pintaro.Printing;

/// <summary>
/// The paint screen's print card: the print button opens it (once the grown-up gate lets it),
/// it shows the empty page and the coloured picture side by side as they would come out of the
/// printer, and a tap on one prints it. The sheet is made and sent on a worker thread from a
/// copy of the canvas, so the picture is never touched; what happened is said on the card.
/// The grown-ups' corner may switch printing off (the button then shows as unavailable) or allow
/// one print every so many minutes (the card then says when the next one can be made). One
/// answer at the gate makes one sheet: the card closes once it is sent (or kept in the album), and
/// what happened is said on a notice card instead; the next sheet asks the gate again.
/// </summary>
public class PrintCard : MonoBehaviour
{
    /// <summary>
    /// The one place a grown-up gate stands before printing: it is given the way on and calls it
    /// when printing is allowed (and never when it is not). Without a gate printing is open.
    /// </summary>
    public static Action<Action> GrownUpGate = allow => allow();

    /// <summary>What the gate says the answer opens (the key of its text).</summary>
    public const string Purpose = "purpose.print";

    public PintaroManager? manager;
    /// <summary>The paint screen's print button, and its pictures when printing is allowed and when not.</summary>
    public Image? printButton;
    public Sprite? printOn, printOff;
    public SceneObject? card;
    public Image? emptyPicture;
    public Image? colouredPicture;
    public Text? message;

    /// <summary>Made on first use: finding the paper asks the system.</summary>
    internal Printer? printer;

    bool busy;
    /// <summary>While the card says the wait for the next print, the moment that wait is over, so the words go then.</summary>
    Routine? waitOver;
    Texture2D? emptyPreview, colouredPreview;

    /// <summary>Card previews are this size: the printed part's proportions, small enough to make at once.</summary>
    static readonly OpenCvSharp.Size PreviewSize = new(480, 270);

    internal bool IsOpen => card != null && card.activeSelf;
    internal bool IsPrinting => busy;

    /// <summary>The grown-up's choice is read each time the paint screen is set up.</summary>
    protected override void OnEnable() => ShowAvailability();

    void WaitOver()
    {
        waitOver = null;
        // A card closed meanwhile says the wait afresh when it opens.
        if (IsOpen && message != null && !busy) message.text = "";
    }

    /// <summary>Printing switched off: the button's unavailable picture, and touches pass through it.</summary>
    internal void ShowAvailability()
    {
        if (printButton == null) return;
        bool allowed = PrintLimit.Allowed;
        var sprite = allowed ? printOn : printOff;
        if (sprite != null) printButton.sprite = sprite;
        printButton.raycastTarget = allowed;
    }

    /// <summary>The print button: through the gate, then the card; nothing when printing is switched off.</summary>
    public void OnPrintButtonClicked()
    {
        ShowAvailability();
        if (!PrintLimit.Allowed) return;
        GrownUpGate(ShowCard);
    }

    void ShowCard()
    {
        if (IsDestroyed || card == null || manager?.pixels == null) return;
        var picture = Copy(manager);
        string said = "";
        try
        {
            emptyPreview = Preview(picture, PrintChoice.EmptyPage, emptyPreview);
            colouredPreview = Preview(picture, PrintChoice.ColouredPicture, colouredPreview);
        }
        catch (Exception e) when (e is OpenCvSharp.OpenCVException || OwnPages.PageMaker.IsMissingLibrary(e))
        {
            Log.Error($"printing: the previews cannot be made: {e.GetBaseException().Message}");
            said = Strings.Get("print.unavailable");
        }
        if (emptyPicture != null)
        {
            emptyPicture.sprite = emptyPreview == null ? null : Sprite.Whole(emptyPreview);
            // A blank page has no outline to print on its own.
            emptyPicture.transform.Parent?.gameObject.SetActive(picture.Outline != null);
        }
        if (colouredPicture != null) colouredPicture.sprite = colouredPreview == null ? null : Sprite.Whole(colouredPreview);
        if (message != null && !busy) message.text = said.Length > 0 ? said : WaitText() ?? "";
        card.SetActive(true);
    }

    /// <summary>What the card says while the grown-up's limit holds the next print back; null when a print can be made.</summary>
    string? WaitText()
    {
        var now = DateTime.UtcNow;
        var next = PrintLimit.NextPrintAt(now);
        StopCoroutine(waitOver);
        waitOver = next is { } over ? Schedule((float)Math.Clamp((over - now).TotalSeconds, 0, 1e6), WaitOver, Clock.Real) : null;
        return next is { } at ? PrintLimit.Waiting(at) : null;
    }

    public void OnEmptyPageClicked() => Print(PrintChoice.EmptyPage);

    public void OnColouredPictureClicked() => Print(PrintChoice.ColouredPicture);

    public void OnCloseButtonClicked()
    {
        if (card != null) card.SetActive(false);
    }

    void Print(PrintChoice choice)
    {
        if (busy || manager?.pixels == null) return;
        if (choice == PrintChoice.EmptyPage && manager.maskPixels == null) return;
        if (!PrintLimit.Allowed) return;
        if (WaitText() is { } wait)
        {
            if (message != null) message.text = wait;
            return;
        }
        busy = true;
        if (message != null) message.text = Strings.Get("print.printing");
        var picture = Copy(manager);
        var p = printer ??= new Printer();
        StartCoroutine(WaitForPrinter(Task.Run(() => p.Print(picture, choice))));
    }

    IEnumerator WaitForPrinter(Task<PrintOutcome> printing)
    {
        yield return printing;
        busy = false;
        string said;
        if (printing.IsCompletedSuccessfully)
        {
            said = printing.Result.Message;
            var result = printing.Result.Result;
            if (result == PrintResult.Sent) PrintLimit.Printed(DateTime.UtcNow);
            if (result != PrintResult.Failed)
            {
                // Ten quick taps on an open card made nine sheets: the card goes with the first.
                OnCloseButtonClicked();
                NoticeCard.Show(Strings.Get("print.title"), said, good: result == PrintResult.Sent);
                yield break;
            }
        }
        else
        {
            Log.Error($"printing failed: {printing.Exception?.GetBaseException().Message}");
            said = Strings.Get("print.failed");
        }
        if (message != null) message.text = said;
    }

    /// <summary>Copies, so that painting on while the sheet is made changes nothing of it.</summary>
    static PrintPicture Copy(PintaroManager m)
        => new((byte[])m.pixels!.Clone(), (byte[]?)m.maskPixels?.Clone(), m.texWidth, m.texHeight);

    static Texture2D Preview(PrintPicture picture, PrintChoice choice, Texture2D? reuse)
    {
        using var bgr = PrintSheet.Render(picture, choice, PreviewSize);
        using var rgba = new OpenCvSharp.Mat();
        OpenCvSharp.Cv2.CvtColor(bgr, rgba, OpenCvSharp.ColorConversionCodes.BGR2RGBA);
        // Textures run bottom-up.
        OpenCvSharp.Cv2.Flip(rgba, rgba, OpenCvSharp.FlipMode.X);
        var texture = reuse ?? new Texture2D(PreviewSize.Width, PreviewSize.Height) { name = "print preview" };
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, texture.RawData, 0, texture.RawData.Length);
        texture.Apply(false);
        return texture;
    }

    // ----- the card, built with the paint screen -----

    /// <summary>
    /// Builds the card (hidden) over everything built before it. A dimmed backdrop over the whole
    /// screen catches every touch while it is open, so nothing is painted through it.
    /// </summary>
    internal static PrintCard Build(Transform root, SceneArt art, PintaroManager manager, Image printButton)
    {
        var holder = SceneObject.CreateUI("PrintCard", root);
        holder.rectTransform.Stretch();
        var printCard = holder.AddComponent<PrintCard>();
        printCard.manager = manager;
        printCard.printButton = printButton;
        printCard.printOn = printButton.sprite;
        printCard.printOff = art.Picture("icons/print_off.png");

        var backdrop = Rect("Backdrop", holder.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var dim = backdrop.gameObject.AddComponent<Image>();
        dim.color = new Color(0.1f, 0.1f, 0.2f, 0.55f);
        backdrop.gameObject.AddComponent<UICollider>();
        // Beside the card a tap closes it, as the close button does.
        backdrop.gameObject.AddComponent<Button>().onClick.AddListener(printCard.OnCloseButtonClicked);
        printCard.card = backdrop.gameObject;

        var panel = Widget("Panel", backdrop, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1180f, 640f));
        var face = panel.gameObject.AddComponent<Image>();
        face.sprite = art.Panel;
        face.type = ImageType.Sliced;
        panel.gameObject.AddComponent<UICollider>();
        // A tap on the card is not one beside it.
        panel.gameObject.AddComponent<Button>();

        var title = Widget("Title", panel, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 90f));
        Label(title, Strings.Get("print.title"), 64, BundledArt.Ink, art.Font);

        printCard.emptyPicture = Choice("EmptyPage", panel, art, -285f, Strings.Get("print.empty_page"), printCard.OnEmptyPageClicked);
        printCard.colouredPicture = Choice("ColouredPicture", panel, art, 285f, Strings.Get("print.coloured_picture"), printCard.OnColouredPictureClicked);

        var said = Widget("Message", panel, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(1100f, 80f));
        printCard.message = Label(said, "", 34, BundledArt.Ink, art.Font);

        var close = Widget("CloseButton", panel, new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(96f, 96f));
        var cross = close.gameObject.AddComponent<Image>();
        cross.sprite = art.Picture("icons/close.png");
        cross.preserveAspect = true;
        Pressable(close.gameObject).onMyOwnEvent.AddListener(printCard.OnCloseButtonClicked);

        backdrop.gameObject.SetActive(false);
        return printCard;
    }

    /// <summary>One of the two choices: the preview in a frame with its caption under it.</summary>
    static Image Choice(string name, RectTransform panel, SceneArt art, float x, string caption, Action choose)
    {
        var frame = Widget(name, panel, new Vector2(0.5f, 0.5f), new Vector2(x, 10f), new Vector2(500f, 290f));
        var frameImage = frame.gameObject.AddComponent<Image>();
        frameImage.sprite = art.Panel;
        frameImage.type = ImageType.Sliced;
        frameImage.color = Color.FromHex("#CFE8FF");
        Pressable(frame.gameObject).onMyOwnEvent.AddListener(choose);

        var picture = Widget("Picture", frame, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PreviewSize.Width, PreviewSize.Height));
        var image = Picture(picture, null);

        var label = Widget("Caption", frame, new Vector2(0.5f, 0f), new Vector2(0f, -50f), new Vector2(500f, 60f));
        Label(label, caption, 40, BundledArt.Ink, art.Font);
        return image;
    }

    static ButtonScript Pressable(SceneObject o)
    {
        var button = o.AddComponent<ButtonScript>();
        button.useAnimationClick = true;
        o.AddComponent<UICollider>();
        return button;
    }
}
