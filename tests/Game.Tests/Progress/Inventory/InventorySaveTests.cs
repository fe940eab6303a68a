/*
 * Checks that inventory and chests survive a restart by running the persistent managers in two
 * worlds that share one preferences object and one data folder. The first world opens a chest and
 * changes item 12, then runs on so that the save can happen; the second loads and compares. As the
 * folder is passed in, neither world deletes it, and the finally block does.
 */
using FortDefence.Engine;
using FortDefence.Game.Content;
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Tests.Progress.Inventory;

public class InventorySaveTests
{
    [Fact]
    public void Items_and_chests_changed_in_the_menu_are_there_after_a_restart()
    {
        string folder = ProgressWorld.NewFolder();
        var preferences = new MemoryPreferences();
        int[] opened;
        try
        {
            using (var w = new ProgressWorld(preferences: preferences, folder: folder))
            {
                PersistentManagers.Build(w.World);
                w.RunSeconds(1f);
                var inventory = InventorySystemManager.inventoryManager_!;
                var chests = w.World.FindObjectOfType<ChestItemSystemManager>()!;
                Assert.Equal(3, chests.chestList.Count);

                opened = chests.OpenChest(0)!.Select(st => st.inventoryItem.id_).ToArray();
                inventory.AddItemToInventory(12, 4);
                inventory.SubItemFromInventory(inventory.GetItemDataBase(12)!, 1);
                w.RunSeconds(0.5f);
            }

            using (var again = new ProgressWorld(preferences: preferences, folder: folder))
            {
                PersistentManagers.Build(again.World);
                again.RunSeconds(1f);
                // Read again here, because the new world cleared the static instance of the first.
                var inventory = InventorySystemManager.inventoryManager_!;
                var chests = again.World.FindObjectOfType<ChestItemSystemManager>()!;

                Assert.Equal(2, chests.chestList.Count);
                Assert.All(chests.chestList, c => Assert.Equal(3, c.chestItemsList.Count));
                // Item 12 gets 4 and loses 1; if the opened chest held it too, that unit makes 1 +
                // 4 - 1 = 4.
                Assert.Equal(opened.Contains(12) ? 4 : 3, inventory.GetInventoryItem(12, out _)!.quantity);
                Assert.Equal(opened.Append(12).Distinct().Order(), inventory.inventory.Where(st => st.quantity > 0).Select(st => st.inventoryItem.id_).Order());
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
