using FortDefence.Engine;

namespace FortDefence.Game.Content;

/// <summary>The colours the game's look is built from, in one place.</summary>
public static class Palette
{
    public static readonly Color Sky = new(118, 164, 205);
    public static readonly Color Grass = new(96, 148, 72);
    public static readonly Color Stone = new(150, 146, 138);
    public static readonly Color StoneDark = new(104, 100, 96);
    public static readonly Color Wood = new(122, 82, 48);
    public static readonly Color PanelDark = new(24, 28, 40, 225);
    /// <summary>A card over another card: opaque, so the one under it does not read through.</summary>
    public static readonly Color PanelSolid = new(24, 28, 40);
    public static readonly Color PanelLight = new(52, 60, 84, 235);
    public static readonly Color Gold = new(245, 196, 66);
    public static readonly Color ButtonGreen = new(64, 160, 88);
    public static readonly Color ButtonRed = new(190, 70, 60);
    public static readonly Color TextLight = new(240, 240, 244);
    public static readonly Color BarBack = new(16, 18, 26, 220);
    public static readonly Color BarFill = new(92, 200, 255);
}
