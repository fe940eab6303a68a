/*
 * Lays out the profile panel and connects it to a UIPlayerInformationScript. Build creates the
 * script first, stores each text, bar and container in its fields while making them, and attaches
 * it to the panel at the very end. The layout writes only fixed captions, tier numbers and button
 * labels; the player's own values stay empty for the script's fields. Buttons find their manager
 * when pressed, so the panel can be built before those managers exist. Caption, Value and BarText
 * are the small helpers for the repeated text elements.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Quests.BattlePass;
using FortDefence.Game.Screens.Menu;
using static Constants.Constants;

namespace FortDefence.Game.Content.Menu;

/// <summary>
/// The profile panel: on the left the player's level, experience, tier, stars and coins, with the privacy
/// links; on the right one slot per tier of the battle pass and, while it is locked, the offer to buy it.
/// </summary>
public static class PlayerPanelLayout
{
    public static readonly Vector2 SlotSize = new(88, 64);

    public static void Build(World world, Transform content)
    {
        // The content must sit two levels below the panel object; a missing parent throws here.
        // The script goes on that outer object, where the Animator is looked for, and not on the
        // content.
        var panel = content.Parent!.Parent!.GameObject;
        var script = new UIPlayerInformationScript { keysWhileOpen_ = panel.GetComponent<Animator>() };

        var left = UiFactory.Element(world, "PlayerCard", content, UiFactory.TopLeft, Vector2.Zero, new Vector2(470, 540));
        UiFactory.Image(left, new Color(36, 34, 60, 230), cornerRadius: 14f);
        Caption(world, left.Transform, "LevelCaption", "Niveau", new Vector2(24, 16));
        script.playerLevelTxt_ = Value(world, left.Transform, "PlayerLevel", new Vector2(24, 44), new Vector2(150, 70), 60, Palette.Gold);

        Caption(world, left.Transform, "TierCaption", "Palier", new Vector2(210, 16));
        script.playerTierLevelTxt_ = Value(world, left.Transform, "PlayerTier", new Vector2(210, 44), new Vector2(80, 70), 48, Palette.TextLight);
        var arrow = UiFactory.Element(world, "TierArrow", left.Transform, UiFactory.TopLeft, new Vector2(296, 62), new Vector2(34, 34));
        UiFactory.Image(arrow, Palette.Gold, sprite: MenuSprites.Arrow).RaycastTarget = false;
        script.playerTierNextLevelTxt_ = Value(world, left.Transform, "PlayerNextTier", new Vector2(338, 44), new Vector2(90, 70), 48, new Color(190, 196, 214));

        Caption(world, left.Transform, "ExpCaption", "Expérience", new Vector2(24, 132));
        // The bar and its text are separate elements laid over each other: same position, same
        // size. Move or resize one and the other must follow, and BarText repeats the 420 by 36 as
        // its own numbers.
        script.playerExpFillAmmo_ = UiFactory.Bar(world, "ExpBar", left.Transform, UiFactory.TopLeft, new Vector2(24, 164), new Vector2(420, 36), Palette.BarFill);
        script.playerExpTxt_ = BarText(world, left.Transform, "ExpText", new Vector2(24, 164));

        Caption(world, left.Transform, "StarsCaption", "Étoiles du palier", new Vector2(24, 216));
        script.playerStarsCountFillAmmo_ = UiFactory.Bar(world, "StarsBar", left.Transform, UiFactory.TopLeft, new Vector2(24, 248), new Vector2(420, 36), Palette.Gold);
        script.playerStarsCountTxt_ = BarText(world, left.Transform, "StarsText", new Vector2(24, 248));

        Caption(world, left.Transform, "CoinsCaption", "Pièces", new Vector2(24, 302));
        var coin = UiFactory.Element(world, "CoinIcon", left.Transform, UiFactory.TopLeft, new Vector2(24, 334), new Vector2(44, 44));
        UiFactory.Image(coin, Color.White, sprite: HudSprites.Coin).RaycastTarget = false;
        script.playerCoinsTxt_ = Value(world, left.Transform, "PlayerCoins", new Vector2(78, 326), new Vector2(300, 60), 40, Palette.Gold, TextAlignment.Left);

        Caption(world, left.Transform, "PrivacyCaption", "Vie privée", new Vector2(24, 414));
        // Both link buttons do nothing when no menu manager is found. From 24, two widths of 204
        // and a gap of 12 end at 444, in line with the bars above (24 + 420).
        var policy = UiFactory.Button(world, "PrivacyPolicyButton", left.Transform, UiFactory.TopLeft, new Vector2(24, 450), new Vector2(204, 56),
            "Confidentialité", Palette.PanelLight, () => world.FindObjectOfType<UIPrimaryManagerScript>()?.OpenTermLink());
        MenuLayout.SetLabelSize(policy, 21);
        var data = UiFactory.Button(world, "PersonalDataButton", left.Transform, UiFactory.TopLeft, new Vector2(240, 450), new Vector2(204, 56),
            "Mes données", Palette.PanelLight, () => world.FindObjectOfType<UIPrimaryManagerScript>()?.OpenDataURL());
        MenuLayout.SetLabelSize(data, 21);

        var right = UiFactory.Element(world, "BattlePassCard", content, UiFactory.TopRight, Vector2.Zero, new Vector2(534, 540));
        UiFactory.Image(right, new Color(36, 34, 60, 230), cornerRadius: 14f);
        var head = UiFactory.Element(world, "Heading", right.Transform, UiFactory.Top, new Vector2(0, 12), new Vector2(500, 44));
        head.AddComponent(new UiText { Text = "<b>Paliers du passe</b>", FontSize = 30, Color = Palette.Gold });
        // Room for five columns and four rows: 5 × 88 + 4 × 10 = 480 wide and 4 × 64 + 3 × 10 =
        // 286 high.
        var slots = UiFactory.Element(world, "TierSlots", right.Transform, UiFactory.Top, new Vector2(0, 64), new Vector2(5 * SlotSize.X + 4 * 10, 4 * SlotSize.Y + 3 * 10));
        slots.AddComponent(new UiGridLayout { CellSize = SlotSize, Spacing = new Vector2(10, 10), Columns = 5 });
        // Tiers count from 1. Up to 20 fit: the grid ends at 64 + 286 = 350 and the offer below
        // starts at 540 - 14 - 150 = 376, so a fifth row, ending at 424, would run into it.
        for (int tier = 1; tier <= MAX_TIER_LEVEL_PLAYER; tier++)
        {
            var slot = world.CreateObject("Tier_" + tier, slots.Transform);
            slot.AddComponent(new UiRect { SizeDelta = SlotSize });
            // One group per slot lets a single alpha cover the background, star and number
            // together; each slot starts half faded.
            slot.AddComponent(new UiCanvasGroup { Alpha = 0.5f });
            UiFactory.Image(slot, new Color(74, 60, 120), cornerRadius: 10f);
            var star = UiFactory.Element(world, "Star", slot.Transform, UiFactory.TopLeft, new Vector2(4, 4), new Vector2(20, 20));
            UiFactory.Image(star, Palette.Gold, sprite: MenuSprites.Star).RaycastTarget = false;
            UiFactory.Text(world, "Number", slot.Transform, "<b>" + tier + "</b>", 28f);
        }
        // The script receives the parent and not the single slots, so keep their order, their
        // names and the group on each when changing the loop.
        script.slotContainsParent_ = slots.Transform;

        // Everything about the offer hangs under this object, so switching it off hides the text,
        // the price and the button together.
        var buy = UiFactory.Element(world, "BuyBattlePassPanel", right.Transform, UiFactory.Bottom, new Vector2(0, -14), new Vector2(500, 150));
        UiFactory.Image(buy, new Color(90, 60, 140, 240), cornerRadius: 14f);
        var offer = UiFactory.Element(world, "Offer", buy.Transform, UiFactory.TopLeft, new Vector2(18, 10), new Vector2(470, 64));
        offer.AddComponent(new UiText { Text = "<b>Vezur Avev</b>\nLes récompenses en plus à chaque palier", FontSize = 21, Color = Palette.TextLight, Alignment = TextAlignment.Left });
        var priceCoin = UiFactory.Element(world, "CoinIcon", buy.Transform, UiFactory.BottomLeft, new Vector2(18, -18), new Vector2(40, 40));
        UiFactory.Image(priceCoin, Color.White, sprite: HudSprites.Coin).RaycastTarget = false;
        var price = UiFactory.Element(world, "Price", buy.Transform, UiFactory.BottomLeft, new Vector2(66, -12), new Vector2(150, 52));
        script.battlePassCostTxt_ = price.AddComponent(new UiText { FontSize = 34, Bold = true, Color = Palette.Gold, Alignment = TextAlignment.Left });
        UiFactory.Button(world, "BuyBattlePassButton", buy.Transform, UiFactory.BottomRight, new Vector2(-16, -12), new Vector2(210, 60), "Acheter", Palette.ButtonGreen,
            () => world.FindObjectOfType<BattlePassManagerScript>()?.GetBuyBattlePass());
        script.buyBattlePassPanel_ = buy;

        // Attached last, when every field above is filled, so the script cannot run on this panel
        // with half its references missing.
        panel.AddComponent(script);
    }

    private static void Caption(World world, Transform parent, string name, string text, Vector2 position)
    {
        var obj = UiFactory.Element(world, name, parent, UiFactory.TopLeft, position, new Vector2(260, 28));
        obj.AddComponent(new UiText { Text = text, FontSize = 21, Color = new Color(170, 176, 198), Alignment = TextAlignment.Left, Wrap = false });
    }

    /// <summary>
    /// Returns the text component and not its object, because the caller stores it in the script.
    /// The text starts empty, and without wrapping a long number stays on one line.
    /// </summary>
    private static UiText Value(World world, Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAlignment alignment = TextAlignment.Left)
    {
        var obj = UiFactory.Element(world, name, parent, UiFactory.TopLeft, position, size);
        return obj.AddComponent(new UiText { FontSize = fontSize, Bold = true, Color = color, Alignment = alignment, Wrap = false });
    }

    /// <summary>
    /// The outline keeps the light text readable over both the filled and the empty part of the
    /// bar.
    /// </summary>
    private static UiText BarText(World world, Transform parent, string name, Vector2 position)
    {
        var obj = UiFactory.Element(world, name, parent, UiFactory.TopLeft, position, new Vector2(420, 36));
        return obj.AddComponent(new UiText { FontSize = 22, Bold = true, Color = Palette.TextLight, OutlineColor = new Color(0, 0, 0), Wrap = false });
    }
}
