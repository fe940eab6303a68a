using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Progress.Inventory;

/// <summary>
/// The player's item stacks and the item catalogue; exists once for the whole run. The first start
/// of an installation gives three chests here, before the marker "fStart" is set.
/// </summary>
public sealed class InventorySystemManager : Component
{
    public const string FirstStartKey = "fStart";
    private const int FirstStartChests = 3;
    private const int FirstStartChestSize = 3;

    /// <summary>The single instance.</summary>
    public static InventorySystemManager? inventoryManager_;

    private ChestItemSystemManager? chestItemManager_;
    private PlayerStateManagerScript? playerStateManager_;
    private readonly List<InventoryItemScript> itemsDataBase_ = new();
    private readonly List<ItemInventoryHandler> inventory_ = new();
    private readonly List<ChestItemHandler> firstStartChests_ = new();

    /// <summary>Stacks in order of first acquisition, at most one per item id.</summary>
    public List<ItemInventoryHandler> inventory => inventory_;

    /// <summary>The catalogue, in the order the resource folder yields it.</summary>
    public List<InventoryItemScript> itemsDataBase => itemsDataBase_;

    protected override void Awake()
    {
        // An instance left by a world that was thrown away does not count.
        if (inventoryManager_.IsAlive() && inventoryManager_ != this && inventoryManager_!.World == World)
        {
            // Switched off at once, so the newcomer neither starts nor is found by type before it goes.
            GameObject.SetActive(false);
            Destroy(GameObject);
            return;
        }
        inventoryManager_ = this;
        World.DontDestroyOnLoad(GameObject);
        // Loaded here too, so that lookups made before the first frame already find the items.
        LoadItemDataBase();
    }

    protected override void Start()
    {
        if (inventoryManager_ != this)
        {
            return;
        }
        chestItemManager_ = FindObjectOfType<ChestItemSystemManager>();
        FindPlayerState();
        LoadItemDataBase();
        GiveFirstStartChests();
    }

    protected override void OnDestroy()
    {
        if (inventoryManager_ == this)
        {
            inventoryManager_ = null;
        }
    }

    /// <summary>
    /// The chests the first-start gift gave in this run, handed over once: the start-up read adds them to
    /// the saved ones, so a gift asked for again (the E key) is not replaced by the save.
    /// </summary>
    public List<ChestItemHandler> TakeFirstStartChests()
    {
        var chests = new List<ChestItemHandler>(firstStartChests_);
        firstStartChests_.Clear();
        return chests;
    }

    private void LoadItemDataBase()
    {
        itemsDataBase_.Clear();
        itemsDataBase_.AddRange(World.Resources.LoadAll<InventoryItemScript>(ChestModels.ItemsFolder));
    }

    private void GiveFirstStartChests()
    {
        var preferences = World.Preferences;
        if (preferences.HasKey(FirstStartKey) && preferences.GetInt(FirstStartKey) != 0)
        {
            return;
        }
        for (int i = 0; i < FirstStartChests; i++)
        {
            var chest = ChestModels.GenerateStandardChest(World, FirstStartChestSize);
            firstStartChests_.Add(chest);
            chestItemManager_?.AddChest(chest);
        }
        preferences.SetInt(FirstStartKey, 1);
        // Behind the loading bar there is no menu yet: the mark waits for it.
        UIAdvancedNotificationManagerScript.ShowExclamation(World, UIAdvancedNotificationManagerScript.GrimoireMark);
    }

    /// <summary>The first catalogue entry with that id, or none.</summary>
    public InventoryItemScript? GetItemDataBase(int id) => GetItemDataBase(id, out _);

    /// <summary>As <see cref="GetItemDataBase(int)"/>; <paramref name="index"/> is the 1-based position found, or the catalogue size.</summary>
    public InventoryItemScript? GetItemDataBase(int id, out int index)
    {
        for (int i = 0; i < itemsDataBase_.Count; i++)
        {
            if (itemsDataBase_[i].id_ == id)
            {
                index = i + 1;
                return itemsDataBase_[i];
            }
        }
        index = itemsDataBase_.Count;
        return null;
    }

    public ItemInventoryHandler? GetInventoryItem(int id, out bool isExists)
    {
        var stack = inventory_.FirstOrDefault(s => s.inventoryItem.id_ == id);
        isExists = stack != null;
        return stack;
    }

    public List<ItemInventoryHandler> GetInventory() => inventory_;

    /// <summary>
    /// Adds at least one unit of a catalogue item. Returns the stack that already held the item;
    /// none when the item is new to the inventory or unknown to the catalogue (then nothing changes).
    /// </summary>
    public ItemInventoryHandler? AddItemToInventory(int id, int quantity)
    {
        var item = GetItemDataBase(id);
        if (item == null)
        {
            return null;
        }
        quantity = Math.Max(quantity, 1);
        var existing = GetInventoryItem(id, out bool isExists);
        if (isExists)
        {
            existing!.AddQuantity(quantity);
        }
        else
        {
            inventory_.Add(new ItemInventoryHandler(item, quantity));
        }
        StartSave();
        FindObjectOfType<UIAdvancedNotificationManagerScript>()?.SetExclamationPanelActive(UIAdvancedNotificationManagerScript.InventoryMark);
        return existing;
    }

    /// <summary>
    /// Takes units from the stack of exactly this catalogue entry; 0 or less takes the whole stack.
    /// An emptied stack leaves the inventory. Saves even when no stack matched.
    /// </summary>
    public void SubItemFromInventory(InventoryItemScript inventoryItem, int quantity)
    {
        var stack = inventory_.FirstOrDefault(s => ReferenceEquals(s.inventoryItem, inventoryItem));
        if (stack != null)
        {
            if (quantity > 0)
            {
                stack.SubQuantity(quantity);
                if (stack.quantity == 0)
                {
                    inventory_.Remove(stack);
                }
            }
            else
            {
                inventory_.Remove(stack);
            }
        }
        StartSave();
    }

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
