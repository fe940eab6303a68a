using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Armory;

namespace FortDefence.Game.Screens.Inventory;

/// <summary>One unit of an item in the disenchant list: name, icon and the whole experience it gives.</summary>
public sealed class UIInventoryDesenchantItemScript : UIItemEntryScript
{
    // Set in the template.
    public UiText? expTxt_;

    private ItemInventoryHandler? item_;

    /// <summary>The stack this unit belongs to.</summary>
    public ItemInventoryHandler? item => item_;

    public void SetConfig(ItemInventoryHandler item, Action onClickMethod)
    {
        item_ = item;
        if (Show(item, onClickMethod) && expTxt_.IsAlive())
        {
            expTxt_!.Text = UIArmoryManagerScript.Truncated(item.inventoryItem.experience_).ToString(CultureInfo.CurrentCulture);
        }
    }
}
