using FortDefence.Engine;

namespace FortDefence.Game.Progress.Inventory;

/// <summary>
/// One entry of the item catalogue. Entries are content: they are registered under "ItemsDataBase"
/// and the game only ever reads them; stacks, chests and the save image name an item by its id.
/// </summary>
public sealed class InventoryItemScript
{
    public int id_ { get; set; }

    public Sprite? icone_ { get; set; }

    public string name_ { get; set; } = "";

    public string description_ { get; set; } = "";

    public bool canDesenchanting_ { get; set; }

    /// <summary>Upgrade experience one unit gives to an ally type when disenchanted.</summary>
    public float experience_ { get; set; }

    /// <summary>The item may go into a chest only when this is at least the chest's drawn threshold.</summary>
    public float lootChance_ { get; set; }

    /// <summary>Store price in coins.</summary>
    public int costCoins_ { get; set; }

    public override string ToString() => $"{name_} #{id_}";
}
