using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Armory;

namespace FortDefence.Game.Screens.Inventory;

/// <summary>One unit of an item in the disenchant list: name, icon and the whole experience it gives.</summary>
public sealed class UIInventoryDesenchantItemScript : Component
{
    // Set in the template.
    public UiText? titleTxt_;
    public UiImage? iconeImg_;
    public UiText? expTxt_;

    private ItemInventoryHandler? item_;
    private Action? onClickMethod_;

    /// <summary>The stack this unit belongs to.</summary>
    public ItemInventoryHandler? item => item_;

    public void SetConfig(ItemInventoryHandler item, Action onClickMethod)
    {
        item_ = item;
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
        if (expTxt_.IsAlive())
        {
            expTxt_!.Text = UIArmoryManagerScript.Truncated(item.inventoryItem.experience_).ToString(CultureInfo.CurrentCulture);
        }
    }

    /// <summary>Bound to the entry's button.</summary>
    public void OnClick() => onClickMethod_?.Invoke();
}
