using FortDefence.Game.Progress.Inventory;

namespace BattlePassItemsHandlers;

/// <summary>A coin reward; a count of 0 or below is stored as 0.</summary>
public sealed class BattlePassCoinItemHandler
{
    private readonly int coinsCount_;

    public BattlePassCoinItemHandler(int coinsCount) => coinsCount_ = Math.Max(0, coinsCount);

    public int coinsCount => coinsCount_;
}

/// <summary>An item reward: catalogue items with their quantities, in the order they are granted.</summary>
public sealed class BattlePassInventoryItemHandler
{
    private readonly List<ItemInventoryHandler> itemsList_;

    public BattlePassInventoryItemHandler(ItemInventoryHandler[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        itemsList_ = new List<ItemInventoryHandler>(items);
    }

    public List<ItemInventoryHandler> itemsList => itemsList_;
}

/// <summary>A skin reward. No season hands one out yet.</summary>
public sealed class BattlePassSkinItemHandler
{
}
