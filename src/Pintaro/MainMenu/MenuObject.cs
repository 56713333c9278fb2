using Pintaro.Engine;

namespace Pintaro.MainMenu;

/// <summary>One tab of the main menu: its panel, the background colour behind it, and its label.</summary>
public sealed class MenuObject
{
    /// <summary>The tab's panel, shown while the tab is selected.</summary>
    public SceneObject? menu;
    /// <summary>The camera background while the panel is shown.</summary>
    public Color color;
    /// <summary>The tab's label: a text whose colour marks the selection; its first child is the selection marker.</summary>
    public SceneObject? image;
    public Sprite? onEnableSprite;
    public Sprite? onDisableSprite;
}
