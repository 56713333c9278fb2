using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.HouseAds;
using Pintaro.Languages;
using static Pintaro.Screens.SceneParts;

namespace Pintaro.Children;

/// <summary>
/// The children's card of the grown-ups' corner: one row per child, their picture (a tap shows
/// the next picture), their colour (a tap shows the next colour), their name for the grown-ups
/// (a tap, then the keyboard), and a button that removes them, after the gate has asked again,
/// moving their pictures into a folder the card names. A classroom's list comes from its setting
/// and is only shown here. When the card closes with the list changed, the main screen is built
/// again, so it shows the picker or the child's picture as the list now says.
/// </summary>
public sealed class ChildrenPanel : MonoBehaviour
{
    public const int SortingOrder = 1600;
    public const string PanelName = "ChildrenCorner";
    public const string OpenerName = "Children";
    public const string RemovePurpose = "purpose.remove_child";
    /// <summary>More would not fit the card; a classroom gives its list in the setting instead.</summary>
    public const int MostInHousehold = 10;
    const int NameLength = 24;

    static readonly Color Danger = Color.FromHex("#FF5C5C");
    static readonly Color Add = Color.FromHex("#2EC27E");
    static readonly Color Field = Color.FromHex("#E3E7EF");

    RectTransform rows = null!;
    Text status = null!;
    Font? font;
    Sprite pill = null!;
    bool changed;
    Child? typing;
    Text? typingLabel;
    RectTransform addButton = null!;

    /// <summary>The card's controls by name, for the tests and the screenshots.</summary>
    internal readonly Dictionary<string, RectTransform> Controls = new();
    internal string Status => status.text;
    internal Child? Typing => typing;

    public bool Shown => gameObject.activeSelf;

    /// <summary>The corner's button that opens the children's card, at the top of the corner's own card.</summary>
    public static RectTransform AddOpener(RectTransform cornerCard)
    {
        var font = BundledArt.Font();
        var rect = Widget(OpenerName, cornerCard, new Vector2(1f, 1f), new Vector2(-340f, -84f), new Vector2(260f, 96f));
        var face = rect.gameObject.AddComponent<Image>();
        face.sprite = HouseAdArt.SlicedOrRounded("icons/button.png", 62);
        face.type = ImageType.Sliced;
        face.pixelsPerUnitMultiplier = 63f / 50f;
        face.color = Color.FromHex("#3D9BFF");
        var icon = Widget("Icon", rect, new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(76f, 76f));
        ChildArt.Disc("Child", icon, ChildList.Current, new Vector2(0.5f, 0.5f), Vector2.Zero, 76f, out _, out _);
        var label = Widget("Label", rect, new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(170f, 80f));
        Label(label, Strings.Get("children.corner.open"), 36, Color.white, font);
        ChildrenPanel? panel = null;
        GrownUpsArt.Press(rect, () => (panel ??= Build()).Open());
        return rect;
    }

    static ChildrenPanel Build()
    {
        var canvas = Canvas.Create(PanelName);
        canvas.sortingOrder = SortingOrder;
        var panel = canvas.gameObject.AddComponent<ChildrenPanel>();
        panel.font = BundledArt.Font();
        panel.pill = HouseAdArt.SlicedOrRounded("icons/button.png", 62);
        var card = GrownUpsArt.Card(canvas.transform, new Vector2(1760f, 1040f), Strings.Get("children.title"), panel.font, panel.Close, out var close);
        panel.Controls["Close"] = close;
        panel.rows = Widget("Rows", card, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(1600f, 760f));
        panel.addButton = panel.Chip(card, "Add", Strings.Get("children.add"), new Vector2(0f, -400f), 420f, Add, out _, panel.AddChild);
        panel.status = Label(Widget("Status", card, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1600f, 56f)), "", 34, GrownUpsArt.SoftInk, panel.font);
        canvas.gameObject.SetActive(false);
        return panel;
    }

    public void Open()
    {
        status.text = ChildList.FromSetting ? Strings.Format("children.status.classroom", ChildList.SettingVariable) : "";
        changed = false;
        gameObject.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        if (!Shown) return;
        StopTyping();
        gameObject.SetActive(false);
        // The main screen is built again for the list as it is now: the picker's question, the badge, whose pictures.
        if (changed) SceneManager.LoadScene(MainScene.Name);
    }

    // ----- the rows -----

    const float RowStep = 140f, ColumnX = 400f, RowsTop = 240f;

    void Refresh()
    {
        for (int i = rows.childCount - 1; i >= 0; i--) Destroy(rows.GetChild(i).gameObject);
        foreach (var name in Controls.Keys.Where(k => k.StartsWith("Child ", StringComparison.Ordinal)).ToList()) Controls.Remove(name);
        var all = ChildList.All;
        bool locked = ChildList.FromSetting;
        int shown = Math.Min(all.Count, MostInHousehold);
        for (int i = 0; i < shown; i++)
        {
            var at = new Vector2(i < 5 ? -ColumnX : ColumnX, RowsTop - (i % 5) * RowStep);
            Row(all[i], at, locked, all.Count > 1);
        }
        addButton.gameObject.SetActive(!locked && all.Count < MostInHousehold);
    }

    void Row(Child child, Vector2 at, bool locked, bool removable)
    {
        string prefix = "Child " + child.Id + ": ";
        var picture = ChildArt.Disc(prefix + "picture", rows, child, new Vector2(0.5f, 0.5f), at + new Vector2(-320f, 0f), 120f, out _, out _);
        Controls[prefix + "picture"] = picture;
        var colour = Widget(prefix + "colour", rows, new Vector2(0.5f, 0.5f), at + new Vector2(-185f, 0f), new Vector2(96f, 96f));
        var swatch = colour.gameObject.AddComponent<Image>();
        swatch.sprite = HouseAdArt.RoundedSprite(128, 64);
        swatch.color = child.Tint;
        swatch.rimWidth = 8f;
        swatch.rimColor = Color.white;
        swatch.cornerRadius = 48f;
        Controls[prefix + "colour"] = colour;
        var nameText = child.Name.Length > 0 ? child.Name : Strings.Get("children.name");
        var name = Chip(rows, prefix + "name", nameText, at + new Vector2(25f, 0f), 290f, Field, out var label, () => StartTyping(child));
        label.color = child.Name.Length > 0 ? BundledArt.Ink : GrownUpsArt.SoftInk;
        if (locked) return;
        GrownUpsArt.Press(picture, () => Change(child, picture: ChildPictures.NextPicture(child.Picture)));
        GrownUpsArt.Press(colour, () => Change(child, colour: ChildPictures.NextColour(child.Colour)));
        if (removable) Chip(rows, prefix + "remove", Strings.Get("children.remove"), at + new Vector2(285f, 0f), 200f, Danger, out _, () => AskToRemove(child));
        _ = name;
    }

    RectTransform Chip(RectTransform parent, string name, string text, Vector2 position, float width, Color colour, out Text label, Action press)
    {
        var rect = Widget(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(width, 96f));
        var face = rect.gameObject.AddComponent<Image>();
        face.sprite = pill;
        face.type = ImageType.Sliced;
        face.pixelsPerUnitMultiplier = 63f / 50f;
        face.color = colour;
        var labelRect = Widget("Label", rect);
        labelRect.Stretch();
        labelRect.sizeDelta = new Vector2(-30f, 0f);
        label = Label(labelRect, text, 34, colour == Field ? BundledArt.Ink : Color.white, font);
        GrownUpsArt.Press(rect, press);
        Controls[name] = rect;
        return rect;
    }

    void Change(Child child, string? picture = null, string? colour = null)
    {
        StopTyping();
        if (ChildList.Change(child, picture, colour) == null) status.text = Strings.Get("children.status.not_written");
        else changed = true;
        Refresh();
    }

    internal void AddChild()
    {
        StopTyping();
        if (ChildList.FromSetting || ChildList.All.Count >= MostInHousehold) return;
        if (ChildList.Add() == null) status.text = Strings.Get("children.status.not_written");
        else
        {
            changed = true;
            status.text = "";
        }
        Refresh();
    }

    void AskToRemove(Child child)
    {
        StopTyping();
        GrownUpGate.Ask(RemovePurpose, () => Remove(child));
    }

    /// <summary>Moves the child's pictures away and takes them off the list; the status line names the folder.</summary>
    internal void Remove(Child child)
    {
        var folder = ChildRemoval.Remove(child, DateTime.Now);
        if (folder == null) status.text = Strings.Get("children.status.remove_failed");
        else
        {
            changed = true;
            status.text = Strings.Format("children.status.removed", folder);
        }
        Refresh();
    }

    // ----- typing a name -----

    void StartTyping(Child child)
    {
        if (ChildList.FromSetting) return;
        StopTyping();
        typing = child;
        typingLabel = Controls["Child " + child.Id + ": name"].GetChild(0).GetComponent<Text>();
        ShowTyped(child.Name);
    }

    void StopTyping()
    {
        // A space typed last is not part of the name.
        if (typing is { } child && child.Name != child.Name.Trim()) ChildList.Change(child, name: child.Name.Trim());
        typing = null;
        if (typingLabel != null && !typingLabel.IsDestroyed) typingLabel.text = typingLabel.text.TrimEnd('|');
        typingLabel = null;
    }

    void ShowTyped(string name)
    {
        if (typingLabel == null || typingLabel.IsDestroyed) return;
        typingLabel.text = name + "|";
        typingLabel.color = BundledArt.Ink;
    }

    /// <summary>Escape closes the card, and the corner under it closes on the same key.</summary>
    protected override void Awake() => BackKey.Take(this, BackLayer.Card, () => true, () => { Close(); return true; });

    /// <summary>While a name is being typed, letters, spaces and Backspace change it, and Enter ends it.</summary>
    protected override void Update()
    {
        if (typing is not { } child) return;
        if (Input.GetKeyDown(Key.Enter))
        {
            StopTyping();
            return;
        }
        var name = child.Name;
        for (var k = Key.A; k <= Key.Z; k++)
            if (Input.GetKeyDown(k) && name.Length < NameLength)
            {
                char c = (char)('a' + (k - Key.A));
                name += Input.ShiftHeld || name.Length == 0 || name.EndsWith(' ') ? char.ToUpperInvariant(c) : c;
            }
        if (Input.GetKeyDown(Key.Space) && name.Length is > 0 and < NameLength && !name.EndsWith(' ')) name += ' ';
        if (Input.GetKeyDown(Key.Backspace) && name.Length > 0) name = name[..^1];
        if (name == child.Name) return;
        if (ChildList.Change(child, name: name.TrimStart()) is { } renamed)
        {
            typing = renamed;
            changed = true;
            ShowTyped(renamed.Name);
        }
    }
}
