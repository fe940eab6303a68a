/*
 * Checks how ChestModels draws chests from the item catalogue and how ChestItemHandler hands out
 * their content. A draw takes a threshold from Value and picks catalogue indexes with
 * RangeInclusive until the chest is full or no eligible item is left. Opening uses RangeInclusive
 * again to pick the order. ScriptedRandom pins exact sequences, while SeededRandom covers longer
 * runs.
 */
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Tests.Progress.Inventory;

public class ChestModelsTests
{
    /// <summary>
    /// Keeps the order of the stacks, so tests that care just about content sort both sides first.
    /// </summary>
    private static int[] Ids(IEnumerable<ItemInventoryHandler> stacks) => stacks.Select(s => s.inventoryItem.id_).ToArray();

    [Fact]
    public void A_draw_rejects_items_under_the_threshold_and_items_already_taken()
    {
        // Index 0 is under the threshold, the second 1 repeats an item, index 3 just reaches the threshold.
        var random = new ScriptedRandom(values: new[] { 0.6f }, ranges: new[] { 0, 1, 1, 3, 2 });
        using var w = new ProgressWorld(random, realCatalogue: false);
        // The order of these calls sets the indexes the script refers to: item 10 is index 0 and
        // item 13 is index 3.
        w.AddItem(10, 0.2f);
        w.AddItem(11, 0.9f);
        w.AddItem(12, 1f);
        w.AddItem(13, 0.6f);

        var chest = ChestModels.GenerateStandardChest(w.World, 3);

        Assert.Equal(new[] { 11, 13, 12 }, Ids(chest.chestItemsList));
        Assert.All(chest.chestItemsList, s => Assert.Equal(1, s.quantity));
        Assert.Equal(3, chest.itemCount);
        Assert.Equal(ChestType.standard, chest.chestType);
        Assert.Equal(0.6f, chest.range);
        // All five scripted draws were used: two refused and three accepted, with none left over
        // after the third item.
        Assert.Equal(0, random.RangesLeft);
    }

    [Theory]
    [InlineData(1f, 3, new[] { 12 })]          // only the sure item reaches a threshold of 1
    [InlineData(0.95f, 3, new[] { 12 })]
    [InlineData(0.5f, 5, new[] { 11, 12, 13 })] // a bigger chest than there are eligible items
    [InlineData(0f, 0, new int[0])]
    [InlineData(0f, -2, new int[0])]
    public void A_chest_holds_every_eligible_item_when_too_few_qualify(float threshold, int size, int[] expected)
    {
        // Just the threshold is scripted; index draws come from the seeded fallback, so their
        // order is not pinned and both sides are sorted below.
        using var w = new ProgressWorld(new ScriptedRandom(values: new[] { threshold }), realCatalogue: false);
        w.AddItem(10, 0.2f);
        w.AddItem(11, 0.9f);
        w.AddItem(12, 1f);
        w.AddItem(13, 0.6f);
        w.AddItem(12, 1f, name: "Item12Again"); // a duplicated id counts once

        var chest = ChestModels.GenerateStandardChest(w.World, size);

        Assert.Equal(expected.OrderBy(i => i), Ids(chest.chestItemsList).OrderBy(i => i));
        // itemCount holds what was really drawn, not the size asked for: size 5 at threshold 0.5
        // gives 3.
        Assert.Equal(chest.chestItemsList.Count, chest.itemCount);
        Assert.Equal(chest.chestItemsList.Count, chest.OpenChest(w.World.Random).Length);
    }

    [Fact]
    public void An_empty_catalogue_gives_an_empty_chest()
    {
        using var w = new ProgressWorld(realCatalogue: false);

        var chest = ChestModels.GenerateStandardChest(w.World, 3);

        Assert.Empty(chest.chestItemsList);
        Assert.Empty(chest.OpenChest(w.World.Random));
    }

    [Fact]
    public void The_catalogue_fills_every_chest_of_three_even_at_the_highest_threshold()
    {
        // A threshold of 1 leaves just the items whose lootChance_ is 1, so this fails if the real
        // catalogue has fewer than three of them.
        using var w = new ProgressWorld(new ScriptedRandom(values: new[] { 1f }));

        var top = ChestModels.GenerateStandardChest(w.World, 3);

        Assert.Equal(3, top.chestItemsList.Count);
        Assert.All(top.chestItemsList, s => Assert.Equal(1f, s.inventoryItem.lootChance_));
    }

    [Fact]
    public void Seeded_draws_give_distinct_eligible_items_and_repeat_from_the_same_seed()
    {
        // Each world owns its random source, so equal seeds must give equal chests on every round
        // of the loop.
        using var a = new ProgressWorld(new SeededRandom(42));
        using var b = new ProgressWorld(new SeededRandom(42));

        for (int i = 0; i < 300; i++)
        {
            var chest = ChestModels.GenerateStandardChest(a.World, 3);
            var again = ChestModels.GenerateStandardChest(b.World, 3);

            Assert.Equal(3, chest.chestItemsList.Count);
            Assert.Equal(3, Ids(chest.chestItemsList).Distinct().Count());
            Assert.All(chest.chestItemsList, s => Assert.True(s.inventoryItem.lootChance_ >= chest.range));
            Assert.Equal(Ids(chest.chestItemsList), Ids(again.chestItemsList));
            Assert.Equal(chest.range, again.range);
        }
    }

    [Fact]
    public void Opening_yields_each_item_once_in_the_order_drawn()
    {
        // Index 2 gives item 3, the second 2 is skipped as already taken, 0 gives item 1, the
        // third 2 is skipped and 1 gives item 2.
        var random = new ScriptedRandom(ranges: new[] { 2, 2, 0, 2, 1 });
        var items = new[] { 1, 2, 3 }.Select(id => new ItemInventoryHandler(new InventoryItemScript { id_ = id }, 1));
        var chest = new ChestItemHandler(items, 3, ChestType.standard, 0.4f);

        var opened = chest.OpenChest(random);

        Assert.Equal(new[] { 3, 1, 2 }, Ids(opened));
        // Opening returns the chest's own stack objects, not copies.
        Assert.Same(chest.chestItemsList[2], opened[0]);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(7, 3)] // a count beyond the content yields the whole content
    [InlineData(0, 0)]
    public void Opening_yields_the_item_count_but_never_more_than_the_chest_holds(int itemCount, int expected)
    {
        var items = new[] { 1, 2, 3 }.Select(id => new ItemInventoryHandler(new InventoryItemScript { id_ = id }, 1)).ToList();
        // Without a fourth argument, range takes the value 1 that is checked at the end.
        var chest = new ChestItemHandler(items, itemCount, ChestType.standard);
        items.Clear();

        var opened = chest.OpenChest(new SeededRandom(3));

        Assert.Equal(expected, Ids(opened).Distinct().Count());
        Assert.Equal(3, chest.chestItemsList.Count); // the chest keeps its own copy of the list
        Assert.Equal(1f, chest.range);
    }

    [Theory]
    [InlineData(ChestType.standard, 2, true)]
    [InlineData(ChestType.epic, 2, false)]
    [InlineData(ChestType.legendary, 3, false)]
    [InlineData((ChestType)9, 3, false)]
    public void Saved_chests_are_drawn_again_only_for_the_standard_kind(ChestType kind, int size, bool made)
    {
        using var w = new ProgressWorld();

        // A standard chest is drawn afresh from its size; the other kinds tried, even the
        // undefined value 9, give null.
        var chest = ChestModels.GenerationOnLoadSave(w.World, kind, size);

        Assert.Equal(made, chest != null);
        if (chest != null)
        {
            Assert.Equal(ChestType.standard, chest.chestType);
            Assert.Equal(size, chest.chestItemsList.Count);
        }
    }
}
