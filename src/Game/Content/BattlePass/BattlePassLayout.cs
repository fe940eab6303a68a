/*
 * Builds the battle-pass panel under a given parent and holds the two object templates that its
 * rows and rewards are made from. Build lays out the headings and an empty scrolling column, then
 * gives the manager that column and the TierRow template. Each row's script in turn gets
 * RewardIcon and the two track grids, so rewards are made inside rows and rows inside the column.
 * The buy button is made last because its click calls the manager.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Quests.BattlePass;
using FortDefence.Game.Screens.BattlePass;

namespace FortDefence.Game.Content.BattlePass;

/// <summary>
/// The battle-pass panel's content: the headings of the two tracks, the Vezur Avev offer while the
/// pass is locked, and the column of the fifteen tier rows in a scroll view.
/// </summary>
public static class BattlePassLayout
{
    public const string TiersName = "BattlePassTiers";
    public const string BuyButtonName = "BattlePassOfferButton";
    /// <summary>
    /// The widths add up across a row: the badge side takes 110, the free track 330, a gap of 20
    /// and the premium track 470, which ends at 930 of 940. Changing one size means checking the
    /// others and the headings.
    /// </summary>
    public static readonly Vector2 RowSize = new(940, 110);
    public static readonly Vector2 FreeTrackSize = new(330, 96);
    public static readonly Vector2 PremiumTrackSize = new(470, 96);

    public static readonly Color RowColor = new(44, 50, 74, 240);
    public static readonly Color PremiumColor = new(120, 70, 170);

    public static BattlePassManagerScript Build(World world, Transform content)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(content);
        var headings = UiFactory.Element(world, "Headings", content, UiFactory.Top, new Vector2(0, 4), new Vector2(RowSize.X, 50));
        // The heading starts at 110, the same offset that TierRow gives its free track.
        Heading(world, headings.Transform, "FreeHeading", "Gratuit", new Vector2(110, 0), FreeTrackSize.X, Palette.TextLight, TextAlignment.Center);
        // Left-aligned, leaving the right end of the premium column to the buy button.
        Heading(world, headings.Transform, "PremiumHeading", "Vezur Avev", new Vector2(110 + FreeTrackSize.X + 30, 0), PremiumTrackSize.X - 200, Palette.Gold, TextAlignment.Left);

        var view = UiFactory.Element(world, "TiersView", content, UiFactory.Top, new Vector2(0, 60), new Vector2(RowSize.X + 20, 450));
        var scroll = view.AddComponent(new UiScrollView { Vertical = true });
        // The column starts with no height and relies on FitContent to grow with its rows. Fifteen
        // rows need 15 * 110 + 14 * 10 = 1790 against a view of 450, hence the scrolling.
        var tiers = UiFactory.Element(world, TiersName, view.Transform, UiFactory.TopLeft, Vector2.Zero, new Vector2(RowSize.X, 0));
        tiers.AddComponent(new UiGridLayout { CellSize = RowSize, Spacing = new Vector2(0, 10), Columns = 1, FitContent = true });
        scroll.Content = tiers.GetComponent<UiRect>();
        tiers.AddComponent(new UIBattlePassTiersScript());

        // The initialiser sets the template and the parent before AddComponent receives the
        // script, so it never joins the world without them.
        var manager = world.CreateObject("BattlePassManager", content).AddComponent(new BattlePassManagerScript
        {
            uiBattlePassTier_ = TierRow,
            tierParent_ = tiers.Transform,
        });
        // The button takes the last 170 of the 940 wide headings, from 770; the premium heading
        // runs from 470 to 740, so the two stay 30 apart. The price is put into the text once, at
        // build time.
        var buy = UiFactory.Button(world, BuyButtonName, headings.Transform, UiFactory.TopRight, new Vector2(0, 2), new Vector2(170, 46),
            "Acheter " + Constants.Constants.MAX_BATTLE_PASS_COST, PremiumColor, manager.GetBuyBattlePass);
        buy.GameObject.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!.FontSize = 22f;
        // The script sits on the button but is given the label as its offer_, so the two are
        // different objects.
        buy.GameObject.AddComponent(new BattlePassOfferScript { offer_ = buy.GameObject.Transform.Find("Label")!.GameObject });
        return manager;
    }

    private static void Heading(World world, Transform parent, string name, string text, Vector2 position, float width, Color color, TextAlignment alignment)
    {
        var obj = UiFactory.Element(world, name, parent, UiFactory.TopLeft, position, new Vector2(width, 50));
        obj.AddComponent(new UiText { Text = "<b>" + text + "</b>", FontSize = 28, MinFontSize = 20, Color = color, Alignment = alignment });
    }

    /// <summary>One tier row: the tier's number, then the free and the Vezur Avev tracks.</summary>
    public static readonly ObjectTemplate TierRow = new("UIBattlePassTier", obj =>
    {
        var w = obj.World;
        var t = obj.Transform;
        obj.AddComponent(new UiRect { SizeDelta = RowSize });
        obj.AddComponent(new UiCanvasGroup());
        UiFactory.Image(obj, RowColor, cornerRadius: 14f);
        // A corner radius of 45 on a 90 by 90 square makes the badge a full circle.
        var badge = UiFactory.Element(w, "Tier", t, UiFactory.TopLeft, new Vector2(10, 10), new Vector2(90, 90));
        UiFactory.Image(badge, Palette.PanelDark, cornerRadius: 45f);
        var number = UiFactory.Text(w, "TierNumber", badge.Transform, "", 40, bold: true, color: Palette.Gold);
        // The slots are called top and bottom but stand side by side: the top one is the free
        // track on the left, the bottom one the premium track on the right.
        var free = Track(w, t, "TopSlot", new Vector2(110, 7), FreeTrackSize, Palette.PanelDark);
        var premium = Track(w, t, "BotSlot", new Vector2(110 + FreeTrackSize.X + 20, 7), PremiumTrackSize, new Color(60, 36, 88, 235));
        // RewardIcon is declared further down and is still null while TierRow is being
        // initialised; it is read only when this delegate runs, which must be after the static
        // fields are set.
        obj.AddComponent(new UIBattlePassSlotItemScript
        {
            coinsSprite_ = HudSprites.Coin,
            uiBattlePassItem_ = RewardIcon,
            slotIndexTxt_ = number,
            topSlotParent_ = free,
            botSlotParent_ = premium,
        });
    });

    /// <summary>
    /// Makes a coloured back and, 4 inside it, the grid. The grid is what is returned, so rewards
    /// added to it are laid out within the margin; a 330 by 96 track leaves them 322 by 88.
    /// </summary>
    private static UiGridLayout Track(World w, Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var back = UiFactory.Element(w, name + "_Back", parent, UiFactory.TopLeft, position, size);
        UiFactory.Image(back, color, cornerRadius: 12f);
        var grid = UiFactory.Stretch(w, name, back.Transform, margin: 4f);
        return grid.AddComponent(new UiGridLayout
        {
            CellSize = UIBattlePassSlotItemScript.LargeCell,
            Spacing = new Vector2(6, 4),
            ChildAlignment = UiAlignment.MiddleCenter,
        });
    }

    /// <summary>One reward: a dark tile with the icon, the quantity in a corner or the coin count below.</summary>
    public static readonly ObjectTemplate RewardIcon = new("UIBattlePassItem", obj =>
    {
        var w = obj.World;
        obj.AddComponent(new UiRect { SizeDelta = UIBattlePassSlotItemScript.LargeCell });
        // The child names come from constants of UIBattlePassSlotItemScript, so renaming a part is
        // done there and holds on both sides.
        var back = UiFactory.Stretch(w, UIBattlePassSlotItemScript.BackGroundName, obj.Transform);
        UiFactory.Image(back, new Color(20, 22, 32, 230), cornerRadius: 8f).RaycastTarget = false;
        var icon = UiFactory.Stretch(w, UIBattlePassSlotItemScript.IconeImgName, back.Transform, margin: 6f);
        var image = UiFactory.Image(icon, Color.White);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        // Both texts start empty and hang from the tile's root rather than from the back, so the
        // icon's margin does not move them.
        var quantity = UiFactory.Text(w, UIBattlePassSlotItemScript.QuantityTxtName, obj.Transform, "", 16, TextAlignment.BottomRight, bold: true);
        quantity.OutlineColor = new Color(0, 0, 0);
        var coins = UiFactory.Text(w, UIBattlePassSlotItemScript.CoinTxtName, obj.Transform, "", 18, TextAlignment.Bottom, Palette.Gold, bold: true);
        coins.OutlineColor = new Color(0, 0, 0);
    });
}
