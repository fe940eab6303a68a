/*
 * Checks the inventory manager: adding and taking units, catalogue lookups, stack arithmetic and
 * the chests given on the first start. The item tests use SmallCatalogue, whose three known
 * entries replace the real catalogue, and StartInventory then adds the manager and runs a frame so
 * that it can start. The first-start tests use the real catalogue and add a chest manager first,
 * so that the starting chests have a place to go. The marker that blocks a second gift lives in
 * the preferences, not in the world.
 */
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Tests.Progress.Inventory;

public class InventorySystemManagerTests
{
    private static InventorySystemManager StartInventory(ProgressWorld w)
    {
        var inventory = w.Add<InventorySystemManager>();
        w.RunFrame();
        return inventory;
    }

    /// <summary>
    /// Id 7 sits in third place, so a test can tell an id from a position. The caller owns the
    /// world and must dispose it.
    /// </summary>
    private static ProgressWorld SmallCatalogue()
    {
        var w = new ProgressWorld(realCatalogue: false);
        w.AddItem(1, 1f);
        w.AddItem(2, 1f);
        w.AddItem(7, 0.5f);
        return w;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    public void A_new_item_gets_a_stack_of_at_least_one(int quantity, int expected)
    {
        using var w = SmallCatalogue();
        var inventory = StartInventory(w);

        var returned = inventory.AddItemToInventory(7, quantity);

        // Null is the normal answer for a new stack, as it is for an unknown id; a stack comes
        // back when the item was already held.
        Assert.Null(returned);
        var stack = Assert.Single(inventory.inventory);
        Assert.Equal(7, stack.inventoryItem.id_);
        Assert.Equal(expected, stack.quantity);
    }

    [Fact]
    public void An_item_already_held_raises_its_stack_and_returns_it()
    {
        using var w = SmallCatalogue();
        var inventory = StartInventory(w);
        inventory.AddItemToInventory(2, 3);
        inventory.AddItemToInventory(1, 1);

        // An amount below one counts as one, so -4 raises the stack from 3 to 4; merely dropping
        // the sign would give 7.
        var returned = inventory.AddItemToInventory(2, -4);

        Assert.NotNull(returned);
        Assert.Same(inventory.inventory[0], returned);
        Assert.Equal(4, returned!.quantity);
        Assert.Equal(new[] { 2, 1 }, inventory.inventory.Select(s => s.inventoryItem.id_));
    }

    [Fact]
    public void An_unknown_item_adds_nothing()
    {
        using var w = SmallCatalogue();
        var inventory = StartInventory(w);
        inventory.AddItemToInventory(1, 2);

        Assert.Null(inventory.AddItemToInventory(99, 5));

        var stack = Assert.Single(inventory.GetInventory());
        Assert.Equal(2, stack.quantity);
    }

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 0, 0)]
    [InlineData(3, -2, 0)]
    [InlineData(3, 5, 0)]
    public void Taking_units_removes_the_stack_once_it_is_empty(int held, int taken, int left)
    {
        using var w = SmallCatalogue();
        var inventory = StartInventory(w);
        inventory.AddItemToInventory(1, 4);
        inventory.AddItemToInventory(2, held);
        var item = inventory.GetItemDataBase(2)!;

        // An amount of zero or less takes the whole stack: 3 held with 0 or -2 taken leaves
        // nothing.
        inventory.SubItemFromInventory(item, taken);

        var stack = inventory.GetInventoryItem(2, out bool exists);
        Assert.Equal(left > 0, exists);
        // A removed stack is null and reads as 0 here.
        Assert.Equal(left, stack?.quantity ?? 0);
        Assert.Equal(4, inventory.GetInventoryItem(1, out _)!.quantity);
    }

    [Fact]
    public void Taking_needs_the_catalogue_entry_itself_not_an_item_of_the_same_id()
    {
        using var w = SmallCatalogue();
        var inventory = StartInventory(w);
        inventory.AddItemToInventory(2, 3);

        // Taking 0 would clear the stack if this item matched, so the 3 units left show that an
        // equal id is not enough.
        inventory.SubItemFromInventory(new InventoryItemScript { id_ = 2 }, 0);

        Assert.Equal(3, inventory.GetInventoryItem(2, out _)!.quantity);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 3)]
    public void Catalogue_lookup_gives_the_one_based_position(int id, int position)
    {
        using var w = SmallCatalogue();
        var inventory = StartInventory(w);

        var item = inventory.GetItemDataBase(id, out int index);

        Assert.Equal(id, item!.id_);
        Assert.Equal(position, index);
    }

    [Fact]
    public void Catalogue_lookup_of_an_unknown_id_gives_the_catalogue_size()
    {
        using var w = SmallCatalogue();
        var inventory = StartInventory(w);

        Assert.Null(inventory.GetItemDataBase(5, out int index));
        // Id 7 also gives 3, so a caller must check the item for null and not rely on the index.
        Assert.Equal(3, index);
        Assert.Null(inventory.GetInventoryItem(5, out bool exists));
        Assert.False(exists);
    }

    [Theory]
    [InlineData(2, 3, -3, 5, 2)]
    [InlineData(2, -3, 10, 5, 0)]
    [InlineData(0, 0, 0, 0, 0)]
    public void Stack_quantities_ignore_the_sign_and_stop_at_zero(int start, int add, int sub, int afterAdd, int afterSub)
    {
        // Here the sign is dropped: adding -3 to 2 gives 5, and taking 10 from 5 stops at 0. The
        // manager's own methods treat negative amounts differently.
        var stack = new ItemInventoryHandler(new InventoryItemScript(), start);

        stack.AddQuantity(add);
        Assert.Equal(afterAdd, stack.quantity);
        stack.SubQuantity(sub);
        Assert.Equal(afterSub, stack.quantity);
    }

    [Fact]
    public void The_first_start_gives_three_chests_of_three_distinct_items_once()
    {
        var preferences = new MemoryPreferences();
        using (var w = new ProgressWorld(preferences: preferences))
        {
            var chests = w.Add<ChestItemSystemManager>();
            StartInventory(w);

            Assert.Equal(3, chests.chestList.Count);
            Assert.All(chests.chestList, c =>
            {
                Assert.Equal(ChestType.standard, c.chestType);
                Assert.Equal(3, c.chestItemsList.Select(s => s.inventoryItem.id_).Distinct().Count());
            });
            Assert.True(preferences.HasKey(InventorySystemManager.FirstStartKey));
            Assert.Equal(1, preferences.GetInt(InventorySystemManager.FirstStartKey));
        }

        // Just the preferences carry over, since each world here has its own new folder; the empty
        // list is the work of the marker.
        using (var again = new ProgressWorld(preferences: preferences))
        {
            var chests = again.Add<ChestItemSystemManager>();
            StartInventory(again);
            Assert.Empty(chests.chestList);
        }
    }

    [Fact]
    public void A_cleared_first_start_marker_gives_the_chests_again()
    {
        var preferences = new MemoryPreferences();
        // The key exists but holds 0, so its value decides, not its presence.
        preferences.SetInt(InventorySystemManager.FirstStartKey, 0);
        using var w = new ProgressWorld(preferences: preferences);
        var chests = w.Add<ChestItemSystemManager>();

        StartInventory(w);

        Assert.Equal(3, chests.chestList.Count);
        Assert.Equal(1, preferences.GetInt(InventorySystemManager.FirstStartKey));
    }
}
