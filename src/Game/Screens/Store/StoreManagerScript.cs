using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Screens.Store;

/// <summary>The store panel: one entry per item on sale, in display order.</summary>
public sealed class StoreManagerScript : Component
{
    // Set in the scene.
    public Transform? parent_;
    public ObjectTemplate? storeItemTemplate_;
    public List<InventoryItemScript> itemsList_ = new();

    protected override void Start() => LoadItemsUI();

    /// <summary>Rebuilds the entries. An item without a positive price is never on sale.</summary>
    public void LoadItemsUI()
    {
        if (parent_ == null)
        {
            return;
        }
        foreach (var child in parent_.Children.ToArray())
        {
            Destroy(child.GameObject);
            // Out of the layout at once; the removal itself waits for the frame's end.
            child.GameObject.SetActive(false);
        }
        if (storeItemTemplate_ == null)
        {
            return;
        }
        foreach (var item in itemsList_)
        {
            if (item == null || item.costCoins_ <= 0)
            {
                continue;
            }
            Instantiate(storeItemTemplate_, parent_).GetComponent<UIStoreItemScript>()?.SetConfig(item);
        }
    }
}
