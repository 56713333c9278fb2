using System.Collections;
using System.Globalization;
using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;
using static Pintaro.Screens.SceneParts;

namespace Pintaro.Children;

/// <summary>
/// The child's album: their kept pictures as big cards, six at a time, the newest first (the
/// one just put aside by a fresh page is the first card), with a star on those also saved into
/// the gallery. A tap on a card goes on painting it; the arrows turn the pages; the house button
/// goes back. Each card shows the painting with its page's outline over it, as the carousel does.
/// </summary>
public sealed class AlbumPanel : MonoBehaviour
{
    public const string PanelName = "Album";
    public const int PerPage = 6;
    const int Columns = 3;
    const float TileWidth = 520f, TileHeight = 292f, Gap = 60f;

    RectTransform tiles = null!;
    RectTransform empty = null!, back = null!, forward = null!;
    Image? disc, discPicture;
    List<KeptPictures.Kept> kept = new();
    int page;
    readonly List<Texture2D> made = new();
    readonly List<ImageRequest> outlines = new();

    /// <summary>The cards shown now, by their canvas key (for the tests and the screenshots).</summary>
    internal readonly Dictionary<string, RectTransform> Tiles = new();
    internal IReadOnlyList<KeptPictures.Kept> Kept => kept;
    internal int PageNumber => page;

    public bool Shown => gameObject.activeSelf;

    public static AlbumPanel Add(Transform root)
    {
        var cover = ChildArt.Cover(PanelName, root, Color.FromHex("#FFE3B8"), new SceneArt().Backdrop("icons/background_main.png"));
        var album = cover.gameObject.AddComponent<AlbumPanel>();
        ChildArt.RoundButton("Home", cover, new Vector2(0f, 1f), new Vector2(120f, -120f), 150f, "icons/home.png", Color.white, album.Hide);
        Picture(Widget("AlbumIcon", cover, new Vector2(0.5f, 1f), new Vector2(ChildList.Several ? -90f : 0f, -115f), new Vector2(160f, 160f)),
            ChildArt.Picture("children/icon_album.png"));
        if (ChildList.Several)
            ChildArt.Disc("Child", cover, ChildList.Current, new Vector2(0.5f, 1f), new Vector2(90f, -115f), 150f, out album.disc!, out album.discPicture!);
        album.tiles = Widget("Pictures", cover, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(1760f, 640f));
        album.empty = Widget("Empty", cover, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(360f, 360f));
        Picture(album.empty, ChildArt.Picture("children/icon_album.png")).color = new Color(1f, 1f, 1f, 0.35f);
        album.back = ChildArt.RoundButton("Back", cover, new Vector2(0.5f, 0f), new Vector2(-160f, 110f), 130f, "icons/arrow_left.png", Color.FromHex("#3D9BFF"), () => album.Turn(-1));
        album.forward = ChildArt.RoundButton("Forward", cover, new Vector2(0.5f, 0f), new Vector2(160f, 110f), 130f, "icons/arrow_right.png", Color.FromHex("#3D9BFF"), () => album.Turn(1));
        cover.gameObject.SetActive(false);
        return album;
    }

    public void Show()
    {
        kept = KeptPictures.Of(ChildList.Current);
        // A card must never show less than its canvas holds (after a crash only the canvas was written).
        SavedThumbnails.RefreshStale(kept.Select(k => k.Key));
        if (disc != null && discPicture != null) ChildArt.Show(disc, discPicture, ChildList.Current);
        page = 0;
        gameObject.SetActive(true);
        Build();
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        Clear();
    }

    protected override void OnDestroy() => Clear();

    void Turn(int by)
    {
        int pages = Math.Max(1, (kept.Count + PerPage - 1) / PerPage);
        int next = Math.Clamp(page + by, 0, pages - 1);
        if (next == page) return;
        page = next;
        Build();
    }

    void Clear()
    {
        for (int i = tiles.childCount - 1; i >= 0; i--) Destroy(tiles.GetChild(i).gameObject);
        Tiles.Clear();
        foreach (var r in outlines) r.Cancel();
        outlines.Clear();
        StopAllCoroutines();
        foreach (var t in made) t.Release();
        made.Clear();
    }

    void Build()
    {
        Clear();
        int pages = Math.Max(1, (kept.Count + PerPage - 1) / PerPage);
        empty.gameObject.SetActive(kept.Count == 0);
        back.gameObject.SetActive(page > 0);
        forward.gameObject.SetActive(page < pages - 1);
        var star = ChildArt.Picture("stickers/star.png");
        var shown = kept.Skip(page * PerPage).Take(PerPage).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            var item = shown[i];
            int row = i / Columns, column = i % Columns;
            int inRow = Math.Min(Columns, shown.Count - row * Columns);
            var at = new Vector2((column - (inRow - 1) / 2f) * (TileWidth + Gap), row == 0 ? (TileHeight + Gap) / 2f : -(TileHeight + Gap) / 2f);
            var tile = Widget(item.Key, tiles, new Vector2(0.5f, 0.5f), at, new Vector2(TileWidth, TileHeight));
            tile.gameObject.AddComponent<Image>().color = Color.clear;
            // The card clips the page's outline to the part it shows; the star sits on its corner, outside the clip.
            var face = Widget("Card", tile);
            face.Stretch();
            var image = face.gameObject.AddComponent<Image>();
            image.color = Color.white;
            image.sprite = Thumbnail(item.Key);
            image.cornerRadius = MainScene.CardCorner * 0.7f;
            image.rimWidth = MainScene.CardRim * 0.7f;
            image.rimColor = Color.white;
            face.gameObject.AddComponent<RectMask2D>();
            var outline = Widget("Outline", face);
            var outlineImage = Picture(outline, null);
            OnDrawnPart(outline);
            if (OutlineAddress(item.Key) is { } address) StartCoroutine(FetchOutline(address, outlineImage));
            if (item.Saved && star != null)
                Picture(Widget("Saved", tile, new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(96f, 96f)), star);
            var key = item.Key;
            GrownUpsArt.Press(tile, () => KeptPictures.Open(key));
            Tiles[key] = tile;
        }
    }

    /// <summary>The painting's card from its stored thumbnail, cut to the part the paint screen shows; none when it has none.</summary>
    Sprite? Thumbnail(string key)
    {
        const int w = PintaroManager.ThumbnailWidth, h = PintaroManager.ThumbnailHeight;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(StoredPreferences.GetString(key, "")); }
        catch (FormatException) { return null; }
        if (bytes.Length != w * h * 4) return null;
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, false) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp, name = key };
        tex.LoadRawTextureData(bytes);
        tex.Apply(false);
        made.Add(tex);
        var part = ScrollListManager.DrawnPart;
        return Sprite.Create(tex, new Rect(part.x * w, part.y * h, part.width * w, part.height * h), Vector2.Zero, 100f);
    }

    /// <summary>Where the outline of a catalog page comes from (a blank page has none; an own page's is not fetched here).</summary>
    static string? OutlineAddress(string key)
    {
        var pageKey = KeptPictures.PageKeyOf(key);
        if (KeptPictures.OpenerOf(pageKey) is not { } index || index < 0 || !pageKey.StartsWith(StoredKeys.ColoringList, StringComparison.Ordinal)) return null;
        var address = StoredPreferences.GetString(StoredKeys.PictureAddress(index), "");
        return address.Length > 0 ? address : null;
    }

    IEnumerator FetchOutline(string address, Image target)
    {
        var request = ImageDownloads.Get(new ImageRequest(address) { MaxWidth = 512, MaxHeight = 288 });
        outlines.Add(request);
        yield return request;
        if (request.Texture is not { } tex) yield break;
        made.Add(tex);
        if (!target.IsDestroyed) target.sprite = Sprite.Whole(tex);
    }

    /// <summary>The whole page stretched so that the card shows the part a save keeps, as the carousel lays an outline over its card.</summary>
    static void OnDrawnPart(RectTransform rect)
    {
        var part = ScrollListManager.DrawnPart;
        rect.anchorMin = new Vector2(-part.x / part.width, -part.y / part.height);
        rect.anchorMax = new Vector2((1f - part.x) / part.width, (1f - part.y) / part.height);
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = Vector2.Zero;
    }
}
