using BattlePassItemsHandlers;
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Quests.BattlePass;

/// <summary>The first season: fifteen tiers; entry i is tier i + 1.</summary>
public sealed class BattlePassSeasonOne
{
    private const int TierCount = 15;

    private readonly List<BattlePassSlots> battlePassSlots_ = new();

    public List<BattlePassSlots> battlePassSlots => battlePassSlots_;

    /// <summary>Entries in the table: 15 once built, 0 before.</summary>
    public int MAX_TIER => battlePassSlots_.Count;

    public void Initialization()
    {
        battlePassSlots_.Clear();
        for (int i = 0; i < TierCount; i++)
        {
            battlePassSlots_.Add(new BattlePassSlots(GenerateTopSlot(i), GenerateBotSlot(i)));
        }
    }

    /// <summary>The free track of an entry.</summary>
    public static SlotHandler GenerateTopSlot(int index) => index switch
    {
        0 => Slot(coins: 50),
        5 => Slot(items: new[] { 3 }),
        10 => Slot(items: new[] { 10 }),
        14 => Slot(coins: 100, items: new[] { 6 }),
        _ => new SlotHandler(),
    };

    /// <summary>The Vezur Avev track of an entry.</summary>
    public static SlotHandler GenerateBotSlot(int index) => index switch
    {
        0 => Slot(coins: 50),
        1 => Slot(items: new[] { 13 }),
        4 => Slot(items: new[] { 14 }),
        6 => Slot(items: new[] { 15 }),
        8 => Slot(items: new[] { 16 }),
        10 => Slot(items: new[] { 17 }),
        12 => Slot(items: new[] { 18 }),
        14 => Slot(coins: 200, items: new[] { 19, 16, 14 }),
        2 or 3 or 5 or 7 or 9 or 11 or 13 => Slot(coins: 10),
        _ => new SlotHandler(),
    };

    // Items the catalogue does not know are left out of the track: they are neither shown nor granted.
    private static SlotHandler Slot(int coins = 0, int[]? items = null)
    {
        var coinRecords = coins > 0 ? new[] { new BattlePassCoinItemHandler(coins) } : Array.Empty<BattlePassCoinItemHandler>();
        var itemRecords = Array.Empty<BattlePassInventoryItemHandler>();
        if (items != null)
        {
            var inventory = InventorySystemManager.inventoryManager_;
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
