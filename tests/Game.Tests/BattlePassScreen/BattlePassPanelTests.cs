/*
 * Tests the battle pass panel in a MenuScreensWorld: the tier rows with their rewards, the
 * lighting of reached tiers, the purchase and the scrolling. Rows builds the panel and must run
 * before anything looks for its objects by name. Tests then set the player's coins, tier and
 * stars, run a frame or two so that the screen follows, and read texts, sizes and alphas back from
 * the UI. The cell-size rule is checked separately, on a bare grid without the panel.
 */
using System.Numerics;
using BattlePassItemsHandlers;
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests.BattlePass;
using FortDefence.Game.Content.BattlePass;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Screens.BattlePass;
using FortDefence.Game.Tests.QuestScreens;

namespace FortDefence.Game.Tests.BattlePassScreen;

public class BattlePassPanelTests
{
    /// <summary>
    /// Runs the world for 0.3 seconds before collecting the rows. They come in child order, tier 1
    /// first, so a tier's row is at index tier − 1. Some tests drop the list and call this just to
    /// have the panel built.
    /// </summary>
    private static List<UIBattlePassSlotItemScript> Rows(MenuScreensWorld w)
    {
        BattlePassLayout.Build(w.World, w.Content);
        w.RunSeconds(0.3f);
        return w.World.Find(BattlePassLayout.TiersName)!.Transform.Children
            .Select(c => c.GameObject.GetComponent<UIBattlePassSlotItemScript>()!)
            .ToList();
    }

    /// <summary>
    /// Makes a track with a given number of records of each kind. The item groups are empty on
    /// purpose, since the sizing under test goes by records and not by the items inside them.
    /// </summary>
    private static SlotHandler Track(int coinRecords, int itemGroups, int skins) => new(
        Enumerable.Range(0, coinRecords).Select(_ => new BattlePassCoinItemHandler(10)),
        Enumerable.Range(0, itemGroups).Select(_ => new BattlePassInventoryItemHandler(Array.Empty<ItemInventoryHandler>())),
        Enumerable.Range(0, skins).Select(_ => new BattlePassSkinItemHandler()));

    /// <summary>
    /// The three counts are added: up to one record gives cells of 65, centred; two or more give
    /// 45; and from three on the alignment becomes UpperCenter. So 2 + 3 + 0 = 5 records gives 45
    /// and UpperCenter.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 65, UiAlignment.MiddleCenter)]
    [InlineData(0, 1, 0, 65, UiAlignment.MiddleCenter)]
    [InlineData(1, 1, 0, 45, UiAlignment.LowerRight)] // two records: the alignment is left as it was
    [InlineData(1, 1, 1, 45, UiAlignment.UpperCenter)]
    [InlineData(2, 3, 0, 45, UiAlignment.UpperCenter)]
    public void The_cells_and_their_alignment_follow_the_number_of_records(int coins, int groups, int skins, int cell, UiAlignment alignment)
    {
        using var w = new MenuScreensWorld();
        // LowerRight is an alignment that none of the expected changes produces, so finding it
        // afterwards means that it was left alone.
        var grid = w.World.CreateObject("Grid").AddComponent(new UiGridLayout { ChildAlignment = UiAlignment.LowerRight });

        UIBattlePassSlotItemScript.SlotLayoutPreConfig(Track(coins, groups, skins), grid);

        Assert.Equal((new Vector2(cell, cell), alignment), (grid.CellSize, grid.ChildAlignment));
    }

    private static UiButton BuyButton(MenuScreensWorld w) => w.World.Find(BattlePassLayout.BuyButtonName)!.GetComponent<UiButton>()!;

    private static string IconText(Transform icon, string name) => icon.Find(name)!.GameObject.GetComponent<UiText>()!.Text;

    /// <summary>
    /// The last value lists the icons from left to right: "100 x1" is a coin icon followed by one
    /// item. Tier 2 has nothing on its free track, which gives no icons and keeps the large cell.
    /// </summary>
    [Theory]
    [InlineData(1, false, 65, "50")]
    [InlineData(2, false, 65, "")]
    [InlineData(2, true, 65, "x1")]
    [InlineData(6, false, 65, "x1")]
    [InlineData(15, false, 45, "100 x1")]
    [InlineData(15, true, 45, "200 x1 x1 x1")] // coins and one group of three: two records, four icons
    public void Each_tier_row_shows_its_track_rewards_in_cells_sized_by_their_count(int tier, bool premium, int cell, string icons)
    {
        using var w = new MenuScreensWorld();
        var rows = Rows(w);
        Assert.Equal(Enumerable.Range(1, 15).Select(i => i.ToString()), rows.Select(r => r.slotIndexTxt_!.Text));

        var grid = premium ? rows[tier - 1].botSlotParent_! : rows[tier - 1].topSlotParent_!;

        Assert.Equal(new Vector2(cell, cell), grid.CellSize);
        // An icon is expected to fill just one of its two texts, so joining them gives that one.
        // If both were filled, the result would read like "100x1", without a space, and fail.
        var shown = grid.Transform.Children.Select(icon => IconText(icon, "CoinTxt") + IconText(icon, "QuantityTxt"));
        Assert.Equal(icons, string.Join(" ", shown));
        var itemIcons = w.Inventory.itemsDataBase.Select(item => item.icone_).ToHashSet();
        foreach (var icon in grid.Transform.Children)
        {
            var sprite = icon.Find("BackGround/IconeImg")!.GameObject.GetComponent<UiImage>()!.Sprite;
            // A coin text marks a coin icon, which must show the shared coin sprite; the others
            // must show an icon from the item database.
            if (IconText(icon, "CoinTxt") != "")
            {
                Assert.Same(HudSprites.Coin, sprite);
            }
            else
            {
                Assert.Contains(sprite, itemIcons);
            }
        }
    }

    [Fact]
    public void The_rows_up_to_the_players_tier_are_lit_and_follow_a_tier_up()
    {
        using var w = new MenuScreensWorld();
        var rows = Rows(w);
        // Nine stars leave the player one short of the next tier, so the single star added below
        // takes tier 3 to tier 4 and lights the fourth row.
        w.SetPlayer(coins: 0, tierLevel: 3, stars: 9);
        w.RunFrames(1);
        float[] Alphas() => rows.Select(r => r.GetComponent<UiCanvasGroup>()!.Alpha).ToArray();
        Assert.Equal(new[] { 1f, 1f, 1f, 0.5f }, Alphas()[..4]);
        Assert.All(Alphas()[3..], a => Assert.Equal(0.5f, a));

        w.Player.UpdatePlayerStars(1);
        w.RunFrames(1);

        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 0.5f }, Alphas()[..5]);
    }

    [Fact]
    public void Buying_the_pass_in_the_box_grants_the_reached_premium_rewards_with_a_pop_up_each()
    {
        using var w = new MenuScreensWorld();
        Rows(w);
        w.SetPlayer(coins: 600, tierLevel: 7);
        w.RunFrames(1);
        Assert.True(BuyButton(w).Interactable);

        BuyButton(w).Click();
        Assert.Equal("Do you want buy Vezur Avev ?", w.Message.Text);
        w.Yes.Click();
        w.RunFrames(2);

        Assert.True(w.Player.battlePassUnlocked);
        // The price is 550, as the test with 549 coins, one short, shows. That leaves 600 − 550 =
        // 50, and the other 80 come from the premium coin rewards up to tier 7.
        Assert.Equal(130, w.Player.playerInformation.coinsCount);
        Assert.Equal("130", w.Coins.Text);
        Assert.Equal(new[] { 13, 14, 15 }, w.Inventory.inventory.Select(s => s.inventoryItem.id_));
        Assert.Equal(new[] { "New Loot" }, w.PopupTexts().Select(p => p.Banner).Distinct());
        // Three pop-ups match the three items now in the inventory, all under the same banner
        // text.
        Assert.Equal(3, w.PopupTexts().Count);
        Assert.False(BuyButton(w).Interactable);
    }

    [Fact]
    public void One_coin_short_the_yes_changes_nothing()
    {
        using var w = new MenuScreensWorld();
        Rows(w);
        w.SetPlayer(coins: 549, tierLevel: 7);

        BuyButton(w).Click();
        w.Yes.Click();
        w.RunFrames(2);

        Assert.False(w.Player.battlePassUnlocked);
        Assert.Equal(549, w.Player.playerInformation.coinsCount);
        Assert.Empty(w.Inventory.inventory);
        Assert.Empty(w.PopupTexts());
        // The button stays usable after a refused purchase, so the player can try again with more
        // coins.
        Assert.True(BuyButton(w).Interactable);
    }

    [Fact]
    public void The_rows_fit_the_panel_while_it_scrolls()
    {
        using var w = new MenuScreensWorld();
        Rows(w);
        var view = w.World.Find("TiersView")!.GetComponent<UiScrollView>()!;
        // The layout is checked before and after scrolling, because scrolling brings other rows
        // into the view. The problems found double as the failure message.
        Assert.True(w.LayoutProblems() == "", w.LayoutProblems());

        view.ScrollBy(new Vector2(0, 10_000));
        w.RunFrames(1);

        Assert.True(view.Offset.Y > 1000, "the fifteen rows scroll");
        Assert.Equal("", w.LayoutProblems());
    }
}
