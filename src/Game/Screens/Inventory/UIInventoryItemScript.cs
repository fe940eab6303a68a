using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Screens.Inventory;

/// <summary>One entry of the inventory list, also used for the items a chest gives: name, icon and "x3".</summary>
public sealed class UIInventoryItemScript : Component
{
    // Set in the template.
    public UiText? titleTxt_;
    public UiImage? iconeImg_;
    public UiText? quantityTxt_;

    private Action? onClickMethod_;
    private ItemInventoryHandler? itemHandler_;

    /// <summary>The stack shown.</summary>
    public ItemInventoryHandler? itemHandler => itemHandler_;

    public void SetConfig(ItemInventoryHandler item, Action onClickMethod)
    {
        itemHandler_ = item;
        onClickMethod_ = onClickMethod;
        if (item == null)
        {
            return;
        }
        if (titleTxt_.IsAlive())
        {
            titleTxt_!.Text = item.inventoryItem.name_;
        }
        if (iconeImg_.IsAlive())
        {
            iconeImg_!.Sprite = item.inventoryItem.icone_;
        }
        if (quantityTxt_.IsAlive())
        {
            quantityTxt_!.Text = "x" + item.quantity.ToString(CultureInfo.CurrentCulture);
        }
    }

    /// <summary>Bound to the entry's button.</summary>
    public void OnClick() => onClickMethod_?.Invoke();
}
