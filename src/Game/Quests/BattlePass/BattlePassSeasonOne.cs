using BattlePassItemsHandlers;
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Quests.BattlePass;

/// <summary>The first season: fifteen tiers; entry i is tier i + 1.</summary>
public sealed class BattlePassSeasonOne
{
    public const int TierCount = 15;

    private readonly List<BattlePassSlots> battlePassSlots_ = new();

    public List<BattlePassSlots> battlePassSlots => battlePassSlots_;

    /// <summary>Entries in the table: 15 once built, 0 before.</summary>
    public int MAX_TIER => battlePassSlots_.Count;

    /// <summary>Builds the table with the items of the run's inventory manager.</summary>
    public void Initialization() => Initialization(InventorySystemManager.inventoryManager_);

    /// <summary>Builds the table with the items of the given inventory manager.</summary>
    public void Initialization(InventorySystemManager? inventory)
    {
        battlePassSlots_.Clear();
        for (int i = 0; i < TierCount; i++)
        {
            battlePassSlots_.Add(GenerateTier(i, inventory));
        }
    }

    /// <summary>One entry, its items taken from the given inventory manager; empty tracks outside the table.</summary>
    public static BattlePassSlots GenerateTier(int index, InventorySystemManager? inventory) =>
        new(GenerateTopSlot(index, inventory), GenerateBotSlot(index, inventory));

    /// <summary>The free track of an entry.</summary>
    public static SlotHandler GenerateTopSlot(int index) => GenerateTopSlot(index, InventorySystemManager.inventoryManager_);

    public static SlotHandler GenerateTopSlot(int index, InventorySystemManager? inventory) => index switch
    {
        0 => Slot(inventory, coins: 50),
        5 => Slot(inventory, items: new[] { 3 }),
        10 => Slot(inventory, items: new[] { 10 }),
        14 => Slot(inventory, coins: 100, items: new[] { 6 }),
        _ => new SlotHandler(),
    };

    /// <summary>The Vezur Avev track of an entry.</summary>
    public static SlotHandler GenerateBotSlot(int index) => GenerateBotSlot(index, InventorySystemManager.inventoryManager_);

    public static SlotHandler GenerateBotSlot(int index, InventorySystemManager? inventory) => index switch
    {
        0 => Slot(inventory, coins: 50),
        1 => Slot(inventory, items: new[] { 13 }),
        4 => Slot(inventory, items: new[] { 14 }),
        6 => Slot(inventory, items: new[] { 15 }),
        8 => Slot(inventory, items: new[] { 16 }),
        10 => Slot(inventory, items: new[] { 17 }),
        12 => Slot(inventory, items: new[] { 18 }),
        14 => Slot(inventory, coins: 200, items: new[] { 19, 16, 14 }),
        2 or 3 or 5 or 7 or 9 or 11 or 13 => Slot(inventory, coins: 10),
        _ => new SlotHandler(),
    };

    // Items the catalogue does not know are left out of the track: they are neither shown nor granted.
    private static SlotHandler Slot(InventorySystemManager? inventory, int coins = 0, int[]? items = null)
    {
        var coinRecords = coins > 0 ? new[] { new BattlePassCoinItemHandler(coins) } : Array.Empty<BattlePassCoinItemHandler>();
        var itemRecords = Array.Empty<BattlePassInventoryItemHandler>();
        if (items != null)
        {
            var stacks = items
                .Select(id => inventory?.GetItemDataBase(id))
                .Where(item => item != null)
                .Select(item => new ItemInventoryHandler(item!, 1))
                .ToArray();
            itemRecords = new[] { new BattlePassInventoryItemHandler(stacks) };
        }
        return new SlotHandler(coinRecords, itemRecords, Array.Empty<BattlePassSkinItemHandler>());
    }
}
