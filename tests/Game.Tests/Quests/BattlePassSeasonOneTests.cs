/*
 * Checks the reward table of the first battle pass season: which items and coins each of its 15
 * entries gives on the free (top) and the premium (bottom) track. The table tests call
 * Initialization and flatten a slot to text with Describe, while others call the track generators
 * directly or build reward records by hand. Item rewards depend on the inventory catalogue, so
 * those tests first set up a ProgressWorld with an InventorySystemManager.
 */
using BattlePassItemsHandlers;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests.BattlePass;
using FortDefence.Game.Tests.Progress.Inventory;

namespace FortDefence.Game.Tests.Quests;

public class BattlePassSeasonOneTests
{
    /// <summary>
    /// Items of all records come first and coins last, whatever order the slot was filled in, so an
    /// empty track gives "" and entry 14's top track gives "item 6x1, 100 coins".
    /// </summary>
    private static string Describe(SlotHandler slot)
    {
        var parts = slot.bpInventoryItems.SelectMany(r => r.itemsList).Select(s => "item " + s.inventoryItem.id_ + "x" + s.quantity)
            .Concat(slot.bpCoinsItems.Select(c => c.coinsCount + " coins"));
        return string.Join(", ", parts);
    }

    [Theory]
    [InlineData(0, "50 coins", "50 coins")]
    [InlineData(1, "", "item 13x1")]
    [InlineData(2, "", "10 coins")]
    [InlineData(3, "", "10 coins")]
    [InlineData(4, "", "item 14x1")]
    [InlineData(5, "item 3x1", "10 coins")]
    [InlineData(6, "", "item 15x1")]
    [InlineData(7, "", "10 coins")]
    [InlineData(8, "", "item 16x1")]
    [InlineData(9, "", "10 coins")]
    [InlineData(10, "item 10x1", "item 17x1")]
    [InlineData(11, "", "10 coins")]
    [InlineData(12, "", "item 18x1")]
    [InlineData(13, "", "10 coins")]
    [InlineData(14, "item 6x1, 100 coins", "item 19x1, item 16x1, item 14x1, 200 coins")]
    public void Season_one_holds_the_rewards_of_each_tier(int entry, string free, string premium)
    {
        using var w = new ProgressWorld();
        // The manager has to be in place before Initialization, because items not found in the
        // catalogue are dropped from their track.
        w.Add<InventorySystemManager>();
        var season = new BattlePassSeasonOne();
        Assert.Equal(0, season.MAX_TIER);

        season.Initialization();

        Assert.Equal(15, season.MAX_TIER);
        Assert.Equal(free, Describe(season.battlePassSlots[entry].topSlot));
        Assert.Equal(premium, Describe(season.battlePassSlots[entry].botSlot));
        // Looks at the whole table, not just the row's entry: a free track holds at most one item
        // record and one coin record.
        Assert.All(season.battlePassSlots, s => Assert.True(s.topSlot.bpInventoryItems.Count <= 1 && s.topSlot.bpCoinsItems.Count <= 1));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(15)]
    [InlineData(19)]
    public void Entries_outside_the_table_are_empty_tracks(int entry)
    {
        Assert.Equal("", Describe(BattlePassSeasonOne.GenerateTopSlot(entry)));
        Assert.Equal("", Describe(BattlePassSeasonOne.GenerateBotSlot(entry)));
    }

    [Fact]
    public void Building_again_does_not_grow_the_table()
    {
        // No world is needed here, since only the number of entries is compared: a second build
        // must replace the 15 entries, not bring them to 30.
        var season = new BattlePassSeasonOne();
        season.Initialization();
        season.Initialization();
        Assert.Equal(15, season.MAX_TIER);
    }

    [Fact]
    public void Items_the_catalogue_lacks_are_left_out_of_their_track()
    {
        // Entry 14 normally gives items 19, 16 and 14 plus 200 coins. With 16 as the sole
        // catalogue item, the other two vanish and the coins stay.
        using var w = new ProgressWorld(realCatalogue: false);
        w.AddItem(16, 1f);
        w.Add<InventorySystemManager>();

        var last = BattlePassSeasonOne.GenerateBotSlot(14);

        Assert.Equal("item 16x1, 200 coins", Describe(last));
    }

    [Theory]
    [InlineData(50, 50)]
    [InlineData(0, 0)]
    [InlineData(-20, 0)]
    public void A_coin_reward_is_never_negative(int given, int stored)
    {
        Assert.Equal(stored, new BattlePassCoinItemHandler(given).coinsCount);
    }

    [Fact]
    public void Reward_records_keep_copies_of_what_they_were_built_with()
    {
        var stacks = new[] { new ItemInventoryHandler(new InventoryItemScript { id_ = 4 }, 2) };
        var items = new BattlePassInventoryItemHandler(stacks);
        var coins = new List<BattlePassCoinItemHandler> { new(10) };
        var slot = new SlotHandler(coins, new[] { items }, Array.Empty<BattlePassSkinItemHandler>());
        // Changing the array and clearing the list after construction would show through if the
        // records held on to the caller's collections.
        stacks[0] = new ItemInventoryHandler(new InventoryItemScript { id_ = 5 }, 1);
        coins.Clear();

        Assert.Equal(4, items.itemsList[0].inventoryItem.id_);
        Assert.Single(slot.bpCoinsItems);
        Assert.Empty(new SlotHandler().bpInventoryItems);
    }
}
