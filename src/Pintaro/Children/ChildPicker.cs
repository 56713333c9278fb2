using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;
using static Pintaro.Screens.SceneParts;

namespace Pintaro.Children;

/// <summary>
/// "Who is colouring?": every child's big picture on their colour, all at once, over the main
/// screen. A tap on one's own picture is all it takes: there is nothing to read and nothing to
/// confirm. The game starts here when there are two or more children, and the small picture of
/// the child on the main screen comes back here. The grown-ups' shield stays over it, where it always is.
/// </summary>
public sealed class ChildPicker : MonoBehaviour
{
    public const string PanelName = "ChildPicker";

    /// <summary>The largest a picture is shown (1920 x 1080 reference), for two or three children.</summary>
    const float LargestDisc = 380f;

    RectTransform grid = null!;
    internal readonly Dictionary<string, RectTransform> Discs = new();

    public bool Shown => gameObject.activeSelf;

    /// <summary>The picker over <paramref name="root"/>, hidden until <see cref="Show"/>.</summary>
    public static ChildPicker Add(Transform root)
    {
        var cover = ChildArt.Cover(PanelName, root, ChildArt.Ground, new SceneArt().Backdrop("icons/background_main.png"));
        var picker = cover.gameObject.AddComponent<ChildPicker>();
        picker.grid = Widget("Children", cover, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(1760f, 900f));
        cover.gameObject.SetActive(false);
        return picker;
    }

    /// <summary>Shows every child, the one colouring now ringed when <paramref name="markCurrent"/>.</summary>
    public void Show(bool markCurrent)
    {
        Build(markCurrent);
        gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);

    /// <summary>
    /// Rows of pictures as large as the screen allows: one row for up to four children, then as
    /// many rows as needed with up to eight pictures each.
    /// </summary>
    internal static (int columns, int rows, float disc) Layout(int count)
    {
        int columns = count <= 4 ? Math.Max(1, count) : count <= 8 ? 4 : count <= 10 ? 5 : count <= 18 ? 6 : 8;
        int rows = (count + columns - 1) / columns;
        float cell = MathF.Min(1760f / columns, 900f / rows);
        return (columns, rows, MathF.Min(LargestDisc, cell * 0.8f));
    }

    void Build(bool markCurrent)
    {
        for (int i = grid.childCount - 1; i >= 0; i--) Destroy(grid.GetChild(i).gameObject);
        Discs.Clear();
        var all = ChildList.All;
        var (columns, rows, size) = Layout(all.Count);
        float cellX = 1760f / columns, cellY = 900f / rows;
        var font = BundledArt.Font();
        for (int i = 0; i < all.Count; i++)
        {
            var child = all[i];
            int row = i / columns, column = i % columns;
            int inRow = Math.Min(columns, all.Count - row * columns);
            var at = new Vector2((column - (inRow - 1) / 2f) * cellX, ((rows - 1) / 2f - row) * cellY);
            bool mark = markCurrent && child.Id == ChildList.Current.Id;
            if (mark)
            {
                var ring = Widget("Ring", grid, new Vector2(0.5f, 0.5f), at, new Vector2(size * 1.14f, size * 1.14f));
                var ringImage = ring.gameObject.AddComponent<Image>();
                ringImage.sprite = HouseAds.HouseAdArt.RoundedSprite(128, 64);
                ringImage.color = ChildArt.Chosen;
                ringImage.cornerRadius = size * 0.57f;
                ringImage.raycastTarget = false;
            }
            var disc = ChildArt.Disc(child.Id, grid, child, new Vector2(0.5f, 0.5f), at, size, out _, out _);
            GrownUpsArt.Press(disc, () => Pick(child));
            Discs[child.Id] = disc;
            // The name is for the grown-ups; a child finds their picture without it.
            if (child.Name.Length > 0)
                Label(Widget("Name", disc, new Vector2(0.5f, 0f), new Vector2(0f, -0.1f * size - 10f), new Vector2(cellX, 0.2f * size)),
                    child.Name, (int)MathF.Max(28f, 0.13f * size), BundledArt.Ink, font);
        }
    }

    /// <summary>The child whose picture was tapped colours now; the main screen is built again with their pictures.</summary>
    internal void Pick(Child child)
    {
        bool same = ChildList.Current.Id == child.Id;
        ChildList.Choose(child);
        Hide();
        if (!same) SceneManager.LoadScene(MainScene.Name);
    }
}
