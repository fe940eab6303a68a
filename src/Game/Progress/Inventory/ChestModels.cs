using FortDefence.Engine;

namespace FortDefence.Game.Progress.Inventory;

/// <summary>Makes chests from the item catalogue of a world.</summary>
public static class ChestModels
{
    public const string ItemsFolder = "ItemsDataBase";

    /// <summary>
    /// A new standard chest of <paramref name="outputItemCount"/> distinct items, each eligible for the
    /// threshold drawn for the chest. When fewer catalogue items qualify than asked for, the chest holds
    /// every one that qualifies (and yields that many) instead of drawing for ever.
    /// </summary>
    public static ChestItemHandler GenerateStandardChest(World world, int outputItemCount)
    {
        ArgumentNullException.ThrowIfNull(world);
        var catalogue = world.Resources.LoadAll<InventoryItemScript>(ItemsFolder);
        var random = world.Random;
        float threshold = random.Value();

        int qualifying = catalogue.Where(item => threshold <= item.lootChance_).Select(item => item.id_).Distinct().Count();
        int wanted = Math.Min(Math.Max(outputItemCount, 0), qualifying);

        var taken = new List<ItemInventoryHandler>(wanted);
        while (taken.Count < wanted)
        {
            var candidate = catalogue[random.RangeInclusive(0, catalogue.Count - 1)];
            if (threshold > candidate.lootChance_ || taken.Any(s => s.inventoryItem.id_ == candidate.id_))
            {
                continue;
            }
            taken.Add(new ItemInventoryHandler(candidate, 1));
        }
        return new ChestItemHandler(taken, taken.Count, ChestType.standard, threshold);
    }

    /// <summary>The chest a saved entry stands for: drawn again for a standard chest, none for any other kind.</summary>
    public static ChestItemHandler? GenerationOnLoadSave(World world, ChestType chestType, int outputItemCount) =>
        chestType == ChestType.standard ? GenerateStandardChest(world, outputItemCount) : null;
}
