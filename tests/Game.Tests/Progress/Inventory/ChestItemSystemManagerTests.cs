/*
 * Checks how the chest manager holds, opens and removes chests, and how an opened chest feeds the
 * inventory. Start builds both managers in one ProgressWorld and runs a frame, so a test begins
 * with no chests and no items. Tests then add chests made by ChestModels and compare chestList and
 * the inventory stacks afterwards.
 */
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Tests.Progress.Inventory;

public class ChestItemSystemManagerTests
{
    private static (ChestItemSystemManager Chests, InventorySystemManager Inventory) Start(ProgressWorld w)
    {
        // With the marker at 1 before the frame runs, no starting chests are given; otherwise
        // three would be in the list and upset the counts below.
        w.Preferences.SetInt(InventorySystemManager.FirstStartKey, 1);
        var chests = w.Add<ChestItemSystemManager>();
        var inventory = w.Add<InventorySystemManager>();
        w.RunFrame();
        return (chests, inventory);
    }

    [Fact]
    public void Opening_a_chest_of_two_adds_two_different_items_and_drops_the_chest()
    {
        using var w = new ProgressWorld();
        var (chests, inventory) = Start(w);
        var first = ChestModels.GenerateStandardChest(w.World, 2);
        chests.AddChest(first);
        chests.AddChest(ChestModels.GenerateStandardChest(w.World, 3));
        chests.AddChest(ChestModels.GenerateStandardChest(w.World, 3));

        var opened = chests.OpenChest(0);

        Assert.NotNull(opened);
        Assert.Equal(2, opened!.Length);
        Assert.Equal(2, chests.chestList.Count);
        Assert.DoesNotContain(first, chests.chestList);
        Assert.Equal(opened.Select(s => s.inventoryItem.id_).OrderBy(i => i), inventory.inventory.Select(s => s.inventoryItem.id_).OrderBy(i => i));
        // The drawn items differ, so each makes its own stack of one.
        Assert.All(inventory.inventory, s => Assert.Equal(1, s.quantity));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(1, -1)]
    [InlineData(2, 5)]
    public void Opening_where_there_is_no_chest_yields_nothing_and_changes_nothing(int held, int index)
    {
        using var w = new ProgressWorld();
        var (chests, inventory) = Start(w);
        for (int i = 0; i < held; i++)
        {
            chests.AddChest(ChestModels.GenerateStandardChest(w.World, 3));
        }

        // The cases cover an empty list, an index equal to the count, a negative index and one far
        // past the end; null comes back and no exception is thrown.
        Assert.Null(chests.OpenChest(index));

        Assert.Equal(held, chests.chestList.Count);
        Assert.Empty(inventory.inventory);
    }

    [Fact]
    public void Chests_keep_their_order_and_removing_an_absent_chest_is_harmless()
    {
        using var w = new ProgressWorld();
        var (chests, _) = Start(w);
        var a = ChestModels.GenerateStandardChest(w.World, 1);
        var b = ChestModels.GenerateStandardChest(w.World, 2);
        chests.AddChest(a);
        chests.AddChest(b);

        // This chest has the same size as a but was not added, so the list must stay as it is.
        chests.RemoveChest(ChestModels.GenerateStandardChest(w.World, 1));
        Assert.Equal(new[] { a, b }, chests.chestList);
        chests.RemoveChest(a);
        Assert.Equal(new[] { b }, chests.chestList);
    }
}
