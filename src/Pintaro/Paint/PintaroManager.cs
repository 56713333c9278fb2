using System.Collections;
using System.Globalization;
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Paint;

/// <summary>The tools of the paint screen.</summary>
public enum DrawMode
{
    Pencil = 0,
    Marker = 1,
    PaintBucket = 2,
    Sticker = 3,
}

/// <summary>
/// The paint screen's controller, and the front of its rooms: the canvas (<see cref="PaintCanvas"/>:
/// pixels, outline, lock mask, raster and fill, the texture drawn on a quad that fills the view),
/// one class per tool (<see cref="PaintTool"/>), the history (<see cref="CanvasHistory"/>) and the
/// view onto the board (<see cref="BoardView"/>). The screen's own members keep their names and
/// hand the work to them. This file holds the data model and the set-up; stroke input, the
/// canvas's operations, the history's buttons, the controls and the saved canvases live in the
/// other parts of the class.
/// </summary>
public partial class PintaroManager : MonoBehaviour
{
    /// <summary>A button with alternative pictures; what each sprite means depends on the button.</summary>
    [Serializable]
    public class PaintingButton
    {
        public string name = "";
        public Image image = null!;
        public List<Sprite> sprites = new();
    }

    /// <summary>The colour themes of the screen's images.</summary>
    [Serializable]
    public class Themes
    {
        public List<Image> spList = new();
        public List<Colors> colors = new();

        [Serializable]
        public class Colors
        {
            public string name = "";
            public List<Color> color = new();
        }

        /// <summary>Tints the screen's images with theme <paramref name="index"/>: image i takes colour i, the last two the first two colours again.</summary>
        public void Apply(int index)
        {
            var colours = index >= 0 && index < colors.Count ? colors[index]?.color : null;
            var images = spList;
            if (colours == null || images == null) return;
            for (int i = 0; i < images.Count - 2; i++) Tint(images, i, colours, i);
            Tint(images, 4, colours, 0);
            Tint(images, 5, colours, 1);
        }

        static void Tint(List<Image> images, int image, List<Color> colours, int colour)
        {
            if (image < images.Count && images[image] != null && colour < colours.Count) images[image].color = colours[colour];
        }
    }

    // ----- hand-over from the main screen (outlive scene changes) -----

    /// <summary>The outline picture to open: its address is stored under this index; negative opens a blank page.</summary>
    public static int maskTexIndex = -1;

    /// <summary>The save key of the picture being painted.</summary>
    public static string ID = "0";

    // ----- the canvas and its controls, in declaration order -----

    public Material? maskTexMaterial;
    internal Texture2D? maskTex;
    internal Color32 paintColor = new(255, 0, 0, 255);
    internal int brushSize = 8;
    internal DrawMode drawMode = DrawMode.Pencil;
    internal bool useLockArea = true;
    internal byte[]? lockMaskPixels { get => canvas.LockMask; set => canvas.LockMask = value; }
    public Texture2D[] stickers = Array.Empty<Texture2D>();
    internal int selectedSticker;
    internal byte[] stickerBytes = Array.Empty<byte>();
    internal int stickerWidth;
    internal int stickerHeight;
    internal int stickerWidthHalf;
    internal int texWidthMinusStickerWidth;
    internal int texHeightMinusStickerHeight;
    internal List<byte[]>? undoPixels { get => history.Steps; set => history.Steps = value; }
    internal int redoIndex => history.RedoIndex;
    internal byte[]? pixels { get => canvas.Pixels; set => canvas.Pixels = value; }
    internal byte[]? maskPixels { get => canvas.Outline; set => canvas.Outline = value; }
    internal Texture2D? tex => canvas.Texture;
    internal int texWidth { get => canvas.Width; set => canvas.Width = value; }
    internal int texHeight { get => canvas.Height; set => canvas.Height = value; }
    internal bool wentOutside;
    /// <summary>Where the pointer last met the board (its texture coordinate and world point).</summary>
    internal RaycastHit hit;
    internal Vector2 pixelUV;
    internal Vector2 pixelUVOld;
    internal bool textureNeedsUpdate;
    public List<RectTransform> PanelColors = new();
    public Vector3 panelStartPos;
    public Vector3 panelEndPos;
    public List<PaintingButton> drawModeButton = new();
    public List<PaintingButton> UndoRedoButtons = new();
    public PaintingButton brushSizeButton = new();
    public PaintingButton musicButtonController = new();
    public PaintingButton buttonCamera = new();
    internal int changeThemeIndex;
    public Themes themes = new();
    public SceneObject? waterMark;

    /// <summary>The scene the paint screen returns to when its picture cannot be opened.</summary>
    internal const string HomeScene = "MainScene";

    /// <summary>The name of the board's scene object: only a pointer whose first collider carries it paints.</summary>
    public const string BoardName = "PaintingBoard";

    // ----- the rooms of the screen: the canvas, its history, the tools, the view onto the board -----

    /// <summary>The pixels, the outline's bytes, the lock mask and the texture.</summary>
    internal readonly PaintCanvas canvas = new();

    /// <summary>Every state the child made, for undo and redo.</summary>
    internal readonly CanvasHistory history;

    /// <summary>The tools by <see cref="DrawMode"/>.</summary>
    readonly PaintTool[] tools;

    /// <summary>Which canvas pixel is under a point of the view.</summary>
    internal readonly BoardView boardView;

    public PintaroManager()
    {
        history = new CanvasHistory(canvas);
        history.Changed += HistoryChanged;
        tools = PaintTool.For(this);
        boardView = new BoardView(this);
    }

    protected override void Awake()
    {
        if (Camera.main is { } cam) cam.aspect = PageLayout.Aspect;
        if (GetComponent<MeshRenderer>() is { } board) board.sortingOrder = -99;
        // Escape goes home, as the home button does (while zoom mode or an ad is in front, they take it).
        BackKey.Take(this, BackLayer.Screen, () => true, OnHomeButtonClicked);
        if (maskTexIndex >= 0)
        {
            // A family's own page is named by its save key; a catalog picture by the address stored under its index.
            var url = OwnPages.MyPages.AddressOfSaveKey(ID)
                ?? StoredPreferences.GetString(StoredKeys.PictureAddress(maskTexIndex), "");
            StartCoroutine(GetTexture(url));
        }
        else
        {
            maskTex = null;
            InitializeEverything();
        }
    }

    /// <summary>Fetches the outline picture, then sets the canvas up around it.</summary>
    public IEnumerator GetTexture(string _url)
    {
        // Without a picture there is nothing to colour: the child goes back to the carousel
        // instead of painting on a page that has no outline, and nothing is saved over the
        // picture's earlier work.
        if (string.IsNullOrWhiteSpace(_url))
        {
            LeaveForHome($"no address is stored for picture {maskTexIndex}");
            yield break;
        }
        if (OwnPages.MyPages.IsAddress(_url))
        {
            // A family's own page is on this machine already.
            maskTex = OwnPages.MyPages.Open(_url, out var problem);
            if (maskTex == null) LeaveForHome(problem);
            else InitializeEverything();
            yield break;
        }
        var request = ImageDownloads.Get(_url);
        yield return request;
        if (!request.Succeeded || request.Texture == null)
        {
            LeaveForHome($"picture {maskTexIndex} at '{_url}' cannot be opened: {request.Error ?? "no picture came back"}");
            yield break;
        }
        maskTex = request.Texture;
        InitializeEverything();
    }

    void LeaveForHome(string why)
    {
        Log.Error($"The paint screen cannot start: {why}");
        SceneManager.LoadScene(HomeScene);
    }

    /// <summary>Builds the quad, the texture and the buffers, records the first history step and restores the saved canvas.</summary>
    public void InitializeEverything()
    {
        CreateFullScreenQuad();
        var board = GetComponent<MeshRenderer>();
        if (maskTex != null)
        {
            if (board != null) board.material = maskTexMaterial;
            texWidth = maskTex.width;
            texHeight = maskTex.height;
            board?.material?.SetTexture("_MaskTex", maskTex);
            if (board?.material is { } outlined) OutlineLook.BindSoon(outlined, maskTex);
            useLockArea = true;
        }
        else
        {
            useLockArea = false;
            texWidth = PageLayout.Width;
            texHeight = PageLayout.Height;
        }
        var material = board?.material;
        if (material == null || !material.HasProperty("_MainTex"))
            Log.Error("Fatal error: Current shader doesn't have a property: '_MainTex'");

        // The texture draws the pixel buffer itself: a white page, its texture and its history.
        material?.SetTexture("_MainTex", canvas.NewPage());
        OnClearButtonClicked();
        if (maskTex != null) ReadMaskImage();

        var saved = LoadImage(ID);
        if (saved != null && saved.Length != canvas.ByteCount)
        {
            Log.Warning($"The saved canvas '{ID}' holds {saved.Length} bytes, not the {canvas.ByteCount} of a {texWidth} x {texHeight} page; a fresh page is started and the saved one is kept until the next save");
            saved = null;
        }
        if (saved != null) canvas.Show(saved);
        history.Begin(canvas.Pixels!, BeforeClearOf(ID, saved));
        RememberRestoredClear();
        replay = Replay.ReplayRecorder.Attach(canvas, history, ID, saved != null, AutosaveDelay);

        if (useLockArea) canvas.EmptiedLockMask();
        SavedThumbnails.RememberSize(ID, texWidth, texHeight);
    }

    /// <summary>Replaces the board's mesh with a quad over the camera's whole view and gives the board a collider.</summary>
    public void CreateFullScreenQuad()
    {
        var cam = Camera.main;
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        var mesh = filter.mesh ??= new Mesh { name = "PaintingBoardQuad" };
        mesh.Clear();
        if (cam == null)
        {
            Log.Error("The painting board has no camera to cover");
            return;
        }
        float d = cam.nearClipPlane + 0.1f;
        float w = cam.pixelWidth, h = cam.pixelHeight;
        mesh.vertices = new[]
        {
            cam.ScreenToWorldPoint(new Vector3(0, 0, d)),
            cam.ScreenToWorldPoint(new Vector3(0, h, d)),
            cam.ScreenToWorldPoint(new Vector3(w, h, d)),
            cam.ScreenToWorldPoint(new Vector3(w, 0, d)),
        };
        mesh.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateNormals();
        var tangent = new Vector4(1, 0, 0, -1);
        mesh.tangents = new[] { tangent, tangent, tangent, tangent };
        gameObject.AddComponent<MeshCollider>().sharedMesh = mesh;
    }

    /// <summary>Converts the outline picture to the mask buffer once, so that the fills compare bytes only.</summary>
    public void ReadMaskImage()
    {
        var mask = maskTex;
        if (mask == null) return;
        // An RGBA picture's bytes are the mask buffer already (each channel read as a fraction and
        // times 255, truncated, gives back its own byte for every value 0..255); the fills only
        // read it, so the page is kept once instead of twice (2.25 MiB).
        if (mask.format == TextureFormat.RGBA32 && mask.width == texWidth && mask.height == texHeight && mask.RawData.Length == canvas.ByteCount)
        {
            maskPixels = mask.RawData;
            return;
        }
        var bytes = new byte[texWidth * texHeight * 4];
        int i = 0;
        for (int y = 0; y < texHeight; y++)
            for (int x = 0; x < texWidth; x++)
            {
                var c = mask.GetPixel(x, y);
                bytes[i++] = (byte)(c.r * 255);
                bytes[i++] = (byte)(c.g * 255);
                bytes[i++] = (byte)(c.b * 255);
                bytes[i++] = (byte)(c.a * 255);
            }
        maskPixels = bytes;
    }

    protected override void LateUpdate()
    {
        MousePaint();
        UpdateTexture();
    }
}
