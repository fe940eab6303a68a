using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Screens.Inventory;

/// <summary>One entry of the inventory list, also used for the items a chest gives: name, icon and "x3".</summary>
public sealed class UIInventoryItemScript : UIItemEntryScript
{
    // Set in the template.
    public UiText? quantityTxt_;

    private ItemInventoryHandler? itemHandler_;

    /// <summary>The stack shown.</summary>
    public ItemInventoryHandler? itemHandler => itemHandler_;

    public void SetConfig(ItemInventoryHandler item, Action onClickMethod)
    {
        itemHandler_ = item;
        if (Show(item, onClickMethod) && quantityTxt_.IsAlive())
        {
            quantityTxt_!.Text = "x" + item.quantity.ToString(CultureInfo.CurrentCulture);
        }
    }
}
