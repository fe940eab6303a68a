/*
 * Tests the store panel in a headless menu world: which items are on sale and in what order, how
 * prices are coloured, and what a purchase does to coins, inventory, pop-ups and the save. Each
 * test makes its own world, and Entries builds the panel in it and hands back the entry scripts.
 * The purchase tests then press an entry, answer the message box with yes or no, and compare the
 * player's coins with the copies held. Items registered by a test have to be in the resources
 * before Entries runs.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Store;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Store;
using FortDefence.Game.Tests.Menu;
using FortDefence.Game.Tests.Progress;
using FortDefence.Game.Tests.QuestScreens;

namespace FortDefence.Game.Tests.StoreScreen;

public class StorePanelTests
{
    /// <summary>
    /// The scripts come back in the order of the panel's children, which the cheapest-first check
    /// relies on. The two frames let the new entries start before anything reads them.
    /// </summary>
    private static List<UIStoreItemScript> Entries(MenuScreensWorld w)
    {
        StoreLayout.Build(w.World, w.Content);
        w.RunFrames(2);
        return w.World.Find(StoreLayout.EntriesName)!.Transform.Children
            .Select(c => c.GameObject.GetComponent<UIStoreItemScript>()!)
            .ToList();
    }

    /// <summary>
    /// Single makes the lookup fail when no entry has the name, and also when two share it.
    /// </summary>
    private static UIStoreItemScript Entry(List<UIStoreItemScript> entries, string name) =>
        entries.Single(e => e.itemHandler!.name_ == name);

    private static void Register(MenuScreensWorld w, int id, string name, int cost, float experience) =>
        w.World.Resources.Register(ChestModels.ItemsFolder + "/" + name,
            new InventoryItemScript { id_ = id, name_ = name, costCoins_ = cost, experience_ = experience });

    /// <summary>
    /// Adds up all stacks of the item, so copies split over several slots still count, and an item
    /// not held gives 0.
    /// </summary>
    private static int Held(MenuScreensWorld w, int id) => w.Inventory.inventory.Where(s => s.inventoryItem.id_ == id).Sum(s => s.quantity);

    [Fact]
    public void Every_item_with_a_price_is_on_sale_cheapest_first_with_its_texts()
    {
        using var w = new MenuScreensWorld();
        // Zero and a negative price are the two cases that must stay off the shelf; the 12.5
        // experience of the third item checks that a fraction is shown as "+12.5".
        Register(w, 90, "Free Pebble", 0, 5f);
        Register(w, 91, "Broken Coin", -3, 5f);
        Register(w, 92, "Half Herb", 12, 12.5f);

        var entries = Entries(w);

        // The expected set is read from the same resources folder, so it holds the game's own
        // items plus Half Herb and needs no change when an item is added.
        var priced = w.World.Resources.LoadAll<InventoryItemScript>(ChestModels.ItemsFolder).Where(i => i.costCoins_ > 0).ToList();
        Assert.Equal(priced.Count, entries.Count);
        Assert.DoesNotContain(entries, e => e.itemHandler!.costCoins_ <= 0);
        var costs = entries.Select(e => e.itemHandler!.costCoins_).ToList();
        // Items of equal price may stand in either order here, as the costs alone are compared.
        Assert.Equal(costs.Order(), costs);
        var half = Entry(entries, "Half Herb");
        Assert.Equal(("12", "+12.5", "Half Herb"), (half.costTxt_!.Text, half.dezExpTxt_!.Text, half.titleTxt_!.Text));
        var tooth = Entry(entries, "Goblin Tooth");
        Assert.Equal(("20", "+25"), (tooth.costTxt_!.Text, tooth.dezExpTxt_!.Text));
        Assert.Same(tooth.itemHandler!.icone_, tooth.iconeImg_!.Sprite);
    }

    [Fact]
    public void A_price_the_player_cannot_pay_shows_in_its_own_colour_and_follows_the_coins()
    {
        using var w = new MenuScreensWorld();
        var entries = Entries(w);
        // The coins change after the entries exist, so one frame must be enough to recolour them
        // without building the panel again.
        w.SetPlayer(coins: 45);
        w.RunFrames(1);

        foreach (var entry in entries)
        {
            // The boundary counts as affordable: with 45 coins a price of 45 keeps the normal
            // colour and 46 does not.
            var expected = entry.itemHandler!.costCoins_ <= 45 ? entry.affordableColor_ : entry.unaffordableColor_;
            Assert.Equal(expected, entry.costTxt_!.Color);
        }
        Assert.NotEqual(Palette.Gold, Entry(entries, "Dragon Scale").costTxt_!.Color);

        w.SetPlayer(coins: 500);
        w.RunFrames(1);
        Assert.Equal(Palette.Gold, Entry(entries, "Dragon Scale").costTxt_!.Color);
    }

    [Theory]
    [InlineData(45, 0, 1)] // exactly the price: bought, nothing left
    [InlineData(44, 44, 0)] // one coin short: "yes" changes nothing
    [InlineData(100, 55, 1)]
    public void Yes_buys_one_copy_when_the_coins_cover_the_price(int coins, int left, int copies)
    {
        using var w = new MenuScreensWorld();
        var stone = Entry(Entries(w), "Ember Stone");
        w.SetPlayer(coins);

        // Goes through the button itself, which also proves that it is wired to the entry; other
        // tests call Invoke directly.
        stone.GetComponent<UiButton>()!.Click();
        Assert.Equal("Do you want buy Ember Stone ?", w.Message.Text);
        w.Yes.Click();
        w.RunFrames(1);

        Assert.Equal(left, w.Player.playerInformation.coinsCount);
        if (copies > 0)
        {
            Assert.Equal(left.ToString(), w.Coins.Text);
        }
        Assert.Equal(copies, Held(w, 4));
        // Zero repeats give an empty sequence, so the 44-coin row also demands that no pop-up
        // appears.
        Assert.Equal(Enumerable.Repeat(("New Loot", "Ember Stone"), copies), w.PopupTexts());
    }

    [Fact]
    public void Two_purchases_give_two_copies_and_two_pop_ups_and_the_save_holds_them()
    {
        using var folder = new TempFolder();
        // The inner block disposes the first world before the second fixture opens the same
        // folder, so what is read below comes from disk and not from shared objects.
        using (var w = new MenuScreensWorld(folder))
        {
            var stone = Entry(Entries(w), "Ember Stone");
            w.SetPlayer(coins: 100);

            // Each copy needs its own question and its own yes: 100 - 45 - 45 leaves 10.
            for (int i = 0; i < 2; i++)
            {
                stone.Invoke();
                w.Yes.Click();
            }
            w.RunSeconds(0.5f);

            Assert.Equal(10, w.Player.playerInformation.coinsCount);
            Assert.Equal("10", w.Coins.Text);
            Assert.Equal(2, Held(w, 4));
            Assert.Equal(2, w.PopupTexts().Count);
        }

        using var again = new MenuFixture(sharedFolder: folder);
        Assert.Equal(10, again.Game.PlayerState.playerInformation.coinsCount);
        Assert.Equal(2, again.Game.Inventory.inventory.Where(s => s.inventoryItem.id_ == 4).Sum(s => s.quantity));
    }

    [Fact]
    public void The_coins_are_counted_again_at_yes()
    {
        using var w = new MenuScreensWorld();
        var stone = Entry(Entries(w), "Ember Stone");
        w.SetPlayer(coins: 45);

        stone.Invoke();
        // The coins drop to 40 while the question is open. A price checked just when the box opens
        // would let the purchase through; checked at yes, it is refused and the 40 stay.
        w.Player.SubCoins(5);
        w.Yes.Click();

        Assert.Equal(40, w.Player.playerInformation.coinsCount);
        Assert.Equal(0, Held(w, 4));
    }

    [Fact]
    public void No_buys_nothing()
    {
        using var w = new MenuScreensWorld();
        var stone = Entry(Entries(w), "Ember Stone");
        w.SetPlayer(coins: 45);

        stone.Invoke();
        w.No.Click();

        Assert.Equal(45, w.Player.playerInformation.coinsCount);
        Assert.Equal(0, Held(w, 4));
        Assert.Empty(w.PopupTexts());
    }

    [Fact]
    public void The_entries_fit_the_panel_at_the_top_and_scrolled_to_the_end()
    {
        using var w = new MenuScreensWorld();
        Entries(w);
        var view = w.World.Find("StoreView")!.GetComponent<UiScrollView>()!;
        Assert.Equal("", w.LayoutProblems());

        // Far more than the list's height, so the view stops at its end. The offset check below
        // proves that it moved; without it the second layout check could repeat the first.
        view.ScrollBy(new Vector2(0, 10_000));
        w.RunFrames(1);

        Assert.True(view.Offset.Y > 0, "the entries scroll");
        Assert.Equal("", w.LayoutProblems());
    }
}
