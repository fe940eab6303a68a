using FortDefence.Engine;

namespace FortDefence.Game.Progress.Inventory;

/// <summary>Kinds of chest; the values are stored in the save image. Only standard chests are made.</summary>
public enum ChestType
{
    standard = 0,
    epic = 1,
    legendary = 2,
}

/// <summary>An unopened chest: the distinct items it holds, one unit each.</summary>
public sealed class ChestItemHandler
{
    private readonly ChestType chestType_;
    private readonly List<ItemInventoryHandler> chestItemsList_;
    private readonly int itemCount_;
    private readonly float range_ = 1f;

    public ChestItemHandler(IEnumerable<ItemInventoryHandler> items, int itemCount, ChestType chestType, float range = 1f)
    {
        ArgumentNullException.ThrowIfNull(items);
        chestItemsList_ = new List<ItemInventoryHandler>(items);
        itemCount_ = itemCount;
        chestType_ = chestType;
        range_ = range;
    }

    public ChestType chestType => chestType_;

    public List<ItemInventoryHandler> chestItemsList => chestItemsList_;

    /// <summary>How many items opening the chest yields.</summary>
    public int itemCount => itemCount_;

    /// <summary>The threshold drawn when the chest was made.</summary>
    public float range => range_;

    /// <summary>
    /// The chest's yield: <see cref="itemCount"/> distinct stacks in random order. A count above the
    /// chest's content yields the whole content, so the draw always ends.
    /// </summary>
    public ItemInventoryHandler[] OpenChest(IRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        int wanted = Math.Clamp(itemCount_, 0, chestItemsList_.Count);
        var picked = new List<int>(wanted);
        while (picked.Count < wanted)
        {
            int index = random.RangeInclusive(0, chestItemsList_.Count - 1);
            if (!picked.Contains(index))
            {
                picked.Add(index);
            }
        }
        return picked.Select(i => chestItemsList_[i]).ToArray();
    }
}
