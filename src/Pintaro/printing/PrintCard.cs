using System.Collections;
using System.Numerics;
using Pintaro.Engine;
using static Pintaro.SceneParts;

namespace Pintaro.Printing;

/// <summary>
/// The paint screen's print card: the print button opens it (once the grown-up gate lets it),
/// it shows the empty page and the coloured picture side by side as they would come out of the
/// printer, and a tap on one prints it. The sheet is made and sent on a worker thread from a
/// copy of the canvas, so the picture is never touched; what happened is said on the card.
/// </summary>
public class PrintCard : MonoBehaviour
{
    /// <summary>
    /// The one place a grown-up gate stands before printing: it is given the way on and calls it
    /// when printing is allowed (and never when it is not). Without a gate printing is open.
    /// </summary>
    public static Action<Action> GrownUpGate = allow => allow();

    public PintaroManager? manager;
    public SceneObject? card;
    public Image? emptyPicture;
    public Image? colouredPicture;
    public Text? message;

    /// <summary>Made on first use: finding the paper asks the system.</summary>
    internal Printer? printer;

    bool busy;
    Texture2D? emptyPreview, colouredPreview;

    /// <summary>Card previews are this size: the printed part's proportions, small enough to make at once.</summary>
    static readonly OpenCvSharp.Size PreviewSize = new(480, 270);

    internal bool IsOpen => card != null && card.activeSelf;
    internal bool IsPrinting => busy;

    /// <summary>The print button: through the gate, then the card.</summary>
    public void OnPrintButtonClicked() => GrownUpGate(ShowCard);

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
            said = "Printing does not work on this computer.";
        }
        if (emptyPicture != null)
        {
            emptyPicture.sprite = emptyPreview == null ? null : Sprite.Whole(emptyPreview);
            // A blank page has no outline to print on its own.
            emptyPicture.transform.Parent?.gameObject.SetActive(picture.Outline != null);
        }
        if (colouredPicture != null) colouredPicture.sprite = colouredPreview == null ? null : Sprite.Whole(colouredPreview);
        if (message != null && !busy) message.text = said;
        card.SetActive(true);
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
        busy = true;
        if (message != null) message.text = "Printing…";
        var picture = Copy(manager);
        var p = printer ??= new Printer();
        StartCoroutine(WaitForPrinter(Task.Run(() => p.Print(picture, choice))));
    }

    IEnumerator WaitForPrinter(Task<PrintOutcome> printing)
    {
        yield return printing;
        busy = false;
        string said;
        if (printing.IsCompletedSuccessfully) said = printing.Result.Message;
        else
        {
            Log.Error($"printing failed: {printing.Exception?.GetBaseException().Message}");
            said = "The page could not be printed.";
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
    internal static PrintCard Build(Transform root, SceneArt art, PintaroManager manager)
    {
        var holder = SceneObject.CreateUI("PrintCard", root);
        holder.rectTransform.Stretch();
        var printCard = holder.AddComponent<PrintCard>();
        printCard.manager = manager;

        var backdrop = Rect("Backdrop", holder.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var dim = backdrop.gameObject.AddComponent<Image>();
        dim.color = new Color(0.1f, 0.1f, 0.2f, 0.55f);
        backdrop.gameObject.AddComponent<UICollider>();
        printCard.card = backdrop.gameObject;

        var panel = Widget("Panel", backdrop, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1180f, 640f));
        var face = panel.gameObject.AddComponent<Image>();
        face.sprite = art.Panel;
        face.type = ImageType.Sliced;
        panel.gameObject.AddComponent<UICollider>();

        var title = Widget("Title", panel, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 90f));
        Label(title, "Print", 64, BundledArt.Ink, art.Font);

        printCard.emptyPicture = Choice("EmptyPage", panel, art, -285f, "Empty page", printCard.OnEmptyPageClicked);
        printCard.colouredPicture = Choice("ColouredPicture", panel, art, 285f, "Coloured picture", printCard.OnColouredPictureClicked);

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
