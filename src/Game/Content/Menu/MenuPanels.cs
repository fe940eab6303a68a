using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Settings;
using FortDefence.Game.Content.Statistics;

namespace FortDefence.Game.Content.Menu;

/// <summary>
/// One panel of the menu. Its position in <see cref="MenuPanels.Entries"/> is its index for
/// UIPrimaryManagerScript.OpenPanel / ClosePanel.
/// </summary>
public sealed record MenuPanelEntry(string Name, string Label, Action<World, Transform> BuildContent);

/// <summary>
/// The menu's panels in the order of the menu bar. The menu builds each one's shell (frame, title,
/// close button, content area of about 1000×520 canvas units) and lets the entry fill the content;
/// adding a panel is adding one line here.
/// </summary>
public static class MenuPanels
{
    public const string ProfileName = "ProfilePanel";
    public const string PlayName = "PreLaunchPanel";
    public const string GrimoireName = "GrimoirePanel";
    public const string ArmoryName = "ArmoryPanel";
    public const string InventoryName = "InventoryPanel";
    public const string QuestsName = "QuestsPanel";
    public const string BattlePassName = "BattlePassPanel";
    public const string StoreName = "StorePanel";
    public const string SettingsName = "SettingsPanel";
    public const string StatisticsName = "StatisticsPanel";

    public static IReadOnlyList<MenuPanelEntry> Entries { get; } = new MenuPanelEntry[]
    {
        new(ProfileName, "Profil", PlayerPanelLayout.Build),
        new(PlayName, "Jouer", PreLaunchLayout.Build),
        new(GrimoireName, "Grimoire", GrimoirePanel.Build),
        new(ArmoryName, "Armurerie", Armory.ArmoryLayout.Build),
        new(InventoryName, "Inventaire", Inventory.InventoryLayout.Build),
        new(QuestsName, "Quêtes", (world, content) => Quests.QuestsLayout.Build(world, content)),
        new(BattlePassName, "Passe", (world, content) => BattlePass.BattlePassLayout.Build(world, content)),
        new(StoreName, "Boutique", (world, content) => Store.StoreLayout.Build(world, content)),
        new(SettingsName, "Paramètres", (world, content) => SettingsLayout.Build(world, content)),
        new(StatisticsName, "Stats", (world, content) => StatisticsLayout.Build(world, content)),
    };

    /// <summary>The position of the panel of that name, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The content of a panel whose screen is still to come.</summary>
    public static void Placeholder(World world, Transform content)
    {
        var note = UiFactory.Element(world, "Placeholder", content, UiFactory.Center, Vector2.Zero, new Vector2(600, 80));
        note.AddComponent(new UiText { Text = "Bientôt disponible", FontSize = 32, Color = new Color(190, 196, 214) });
    }
}
