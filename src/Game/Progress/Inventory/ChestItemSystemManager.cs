using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Progress.Inventory;

/// <summary>The player's unopened chests, oldest first. Chests are always opened from the front.</summary>
public sealed class ChestItemSystemManager : Component
{
    private InventorySystemManager? inventoryManager_;
    private PlayerStateManagerScript? playerStateManager_;
    private readonly List<ChestItemHandler> chestList_ = new();

    public List<ChestItemHandler> chestList => chestList_;

    protected override void Start()
    {
        inventoryManager_ = FindObjectOfType<InventorySystemManager>();
        FindPlayerState();
    }

    public void AddChest(ChestItemHandler chest)
    {
        ArgumentNullException.ThrowIfNull(chest);
        chestList_.Add(chest);
        FindObjectOfType<UINotificationsManagerScript>()?.SetNotification(NotificationType.Chest);
        StartSave();
    }

    /// <summary>Takes a chest out without saving.</summary>
    public void RemoveChest(ChestItemHandler chest) => chestList_.Remove(chest);

    /// <summary>Moves the chest's items into the inventory and drops the chest; none for an index with no chest.</summary>
    public ItemInventoryHandler[]? OpenChest(int index)
    {
        if (index < 0 || index >= chestList_.Count)
        {
            return null;
        }
        var inventory = Inventory();
        var chest = chestList_[index];
        var items = chest.OpenChest(World.Random);
        foreach (var stack in items)
        {
            inventory?.AddItemToInventory(stack.inventoryItem.id_, stack.quantity);
        }
        chestList_.RemoveAt(index);
        StartSave();
        return items;
    }

    // A chest opened before this manager's first frame still reaches the inventory.
    private InventorySystemManager? Inventory() =>
        inventoryManager_.IsAlive() ? inventoryManager_ : inventoryManager_ = FindObjectOfType<InventorySystemManager>();

    private void FindPlayerState() => playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>();

    // Found when the scene starts; looked up again if it was not there yet or has gone since.
    private PlayerStateManagerScript? PlayerState()
    {
        if (!playerStateManager_.IsAlive())
        {
            FindPlayerState();
        }
        return playerStateManager_;
    }

    private void StartSave() => PlayerState()?.SaveAll();
}
