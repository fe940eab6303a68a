using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Screens.Inventory;

/// <summary>What the entries of the item lists share: the item's name and icon, and the action a tap runs.</summary>
public abstract class UIItemEntryScript : Component
{
    // Set in the template.
    public UiText? titleTxt_;
    public UiImage? iconeImg_;

    private Action? onClickMethod_;

    /// <summary>Shows the stack's item and keeps the action; false, showing nothing, without a stack.</summary>
    protected bool Show(ItemInventoryHandler? item, Action onClickMethod)
    {
        onClickMethod_ = onClickMethod;
        if (item == null)
        {
            return false;
        }
        if (titleTxt_.IsAlive())
        {
            titleTxt_!.Text = item.inventoryItem.name_;
        }
        if (iconeImg_.IsAlive())
        {
            iconeImg_!.Sprite = item.inventoryItem.icone_;
        }
        return true;
    }

    /// <summary>Bound to the entry's button.</summary>
    public void OnClick() => onClickMethod_?.Invoke();
}
