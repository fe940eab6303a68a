namespace FortDefence.Game.Progress.Inventory;

/// <summary>A stack: one catalogue item and how many units of it.</summary>
public sealed class ItemInventoryHandler
{
    private readonly InventoryItemScript inventoryItem_;
    private int quantity_;

    public ItemInventoryHandler(InventoryItemScript inventoryItem, int quantity)
    {
        ArgumentNullException.ThrowIfNull(inventoryItem);
        inventoryItem_ = inventoryItem;
        quantity_ = quantity;
    }

    public InventoryItemScript inventoryItem => inventoryItem_;

    public int quantity => quantity_;

    /// <summary>The sign of <paramref name="value"/> is ignored: adding never takes units away, and a stack stops at the largest count.</summary>
    public void AddQuantity(int value) => quantity_ = (int)Math.Min((long)quantity_ + AbsoluteValue(value), int.MaxValue);

    /// <summary>The sign of <paramref name="value"/> is ignored; a stack never goes below 0.</summary>
    public void SubQuantity(int value) => quantity_ = Math.Max(0, quantity_ - AbsoluteValue(value));

    // int.MinValue has no positive counterpart; the largest count stands in for it.
    private static int AbsoluteValue(int value) => value == int.MinValue ? int.MaxValue : Math.Abs(value);

    public override string ToString() => $"{inventoryItem_} x{quantity_}";
}
