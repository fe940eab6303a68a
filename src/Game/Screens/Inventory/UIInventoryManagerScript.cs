using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Armory;

namespace FortDefence.Game.Screens.Inventory;

/// <summary>
/// The inventory list with its details panel, and the disenchant list the armory picks from. Both are
/// rebuilt from the inventory when they are shown and whenever the inventory has changed since, so
/// whatever changed it (a chest, a disenchant, a reward, a purchase) they show what is true now.
/// </summary>
public sealed class UIInventoryManagerScript : Component
{
    /// <summary>
    /// Every unit of a stack stands for the same stack, so a huge stack needs no more entries than a
    /// player would scroll through to pick one.
    /// </summary>
    public const int MaxDesenchantEntriesPerStack = 25;

    // Set in the scene.
    public ObjectTemplate? uiItemInventory_;
    public Transform? itemInventoryContain_;
    public ObjectTemplate? uiItemDesenchantInventory_;
    public Transform? itemDesenchantInventoryContain_;
    public GameObject? uiInformationPanel_;
    public GameObject? uiNoSelectionTxt_;
    public UiImage? previewItemImage_;
    public UiText? previewItemTitleTxt_;
    public UiText? previewItemDescriptionTxt_;
    public UiText? previewItemEXPTxt_;
    public GameObject? previewExpContain_;

    private InventorySystemManager? inventoryManager_;
    private UIArmoryManagerScript? uiArmoryManager_;
    private ItemInventoryHandler? selected_;
    private readonly List<(ItemInventoryHandler Stack, int Quantity)> inventoryBuilt_ = new();
    private readonly List<(ItemInventoryHandler Stack, int Quantity)> desenchantBuilt_ = new();
    private bool inventoryShown_;
    private bool desenchantShown_;

    /// <summary>The inventory the lists show; the armory takes units from it.</summary>
    public InventorySystemManager? inventoryManager =>
        inventoryManager_.IsAlive() ? inventoryManager_ : inventoryManager_ = FindInventory();

    /// <summary>The stack whose details are shown, if any.</summary>
    public ItemInventoryHandler? selected => selected_;

    protected override void Start()
    {
        inventoryManager_ = FindInventory();
        uiArmoryManager_ = World.FindObjectOfType<UIArmoryManagerScript>(includeInactive: true);
        UILoadInventory();
    }

    private InventorySystemManager? FindInventory()
    {
        var found = InventorySystemManager.inventoryManager_ ?? FindObjectOfType<InventorySystemManager>();
        return found.IsAlive() ? found : null;
    }

    protected override void OnEnable() => ShowNoSelection();

    protected override void Update()
    {
        // A list is rebuilt when it comes into view and whenever the stacks differ from what it shows.
        bool inventoryShown = Shown(itemInventoryContain_);
        if (inventoryShown && (!inventoryShown_ || Changed(inventoryBuilt_)))
        {
            UILoadInventory();
        }
        inventoryShown_ = inventoryShown;
        bool desenchantShown = Shown(itemDesenchantInventoryContain_);
        if (desenchantShown && (!desenchantShown_ || Changed(desenchantBuilt_)))
        {
            UILoadDesenchantInventory();
        }
        desenchantShown_ = desenchantShown;
    }

    /// <summary>One entry per stack that holds units, in the inventory's order.</summary>
    public void UILoadInventory()
    {
        itemInventoryContain_.DestroyChildren();
        Snapshot(inventoryBuilt_);
        if (selected_ != null && !Valid(selected_))
        {
            ShowNoSelection();
        }
        foreach (var (stack, _) in inventoryBuilt_)
        {
            CreateInventoryEntry(stack);
        }
    }

    /// <summary>One entry per unit of every item that can be disenchanted.</summary>
    public void UILoadDesenchantInventory()
    {
        itemDesenchantInventoryContain_.DestroyChildren();
        Snapshot(desenchantBuilt_);
        foreach (var (stack, quantity) in desenchantBuilt_)
        {
            if (!stack.inventoryItem.canDesenchanting_)
            {
                continue;
            }
            int entries = Math.Min(quantity, MaxDesenchantEntriesPerStack);
            for (int i = 0; i < entries; i++)
            {
                CreateDesenchantEntry(stack);
            }
        }
    }

    private void CreateInventoryEntry(ItemInventoryHandler stack)
    {
        if (uiItemInventory_ == null || !itemInventoryContain_.IsAlive())
        {
            return;
        }
        var entry = Instantiate(uiItemInventory_, itemInventoryContain_).GetComponent<UIInventoryItemScript>();
        entry?.SetConfig(stack, () => ShowDetails(stack));
    }

    private void CreateDesenchantEntry(ItemInventoryHandler stack)
    {
        if (uiItemDesenchantInventory_ == null || !itemDesenchantInventoryContain_.IsAlive())
        {
            return;
        }
        var entry = Instantiate(uiItemDesenchantInventory_, itemDesenchantInventoryContain_).GetComponent<UIInventoryDesenchantItemScript>();
        entry?.SetConfig(stack, () => PickForDesenchanting(stack));
    }

    /// <summary>The details action of an inventory entry.</summary>
    public void ShowDetails(ItemInventoryHandler stack)
    {
        if (stack == null)
        {
            return;
        }
        selected_ = stack;
        var item = stack.inventoryItem;
        uiInformationPanel_.SetActiveIfAlive(true);
        uiNoSelectionTxt_.SetActiveIfAlive(false);
        if (previewItemImage_.IsAlive())
        {
            previewItemImage_!.Sprite = item.icone_;
        }
        SetText(previewItemTitleTxt_, item.name_);
        SetText(previewItemDescriptionTxt_, item.description_);
        previewExpContain_.SetActiveIfAlive(item.canDesenchanting_);
        SetText(previewItemEXPTxt_, "+" + item.experience_.ToString(CultureInfo.CurrentCulture) + "xp");
    }

    private void ShowNoSelection()
    {
        selected_ = null;
        uiInformationPanel_.SetActiveIfAlive(false);
        uiNoSelectionTxt_.SetActiveIfAlive(true);
    }

    /// <summary>The pick action of a disenchant entry: the armory closes the list and takes the stack into its slot.</summary>
    public void PickForDesenchanting(ItemInventoryHandler stack)
    {
        if (!uiArmoryManager_.IsAlive())
        {
            uiArmoryManager_ = World.FindObjectOfType<UIArmoryManagerScript>(includeInactive: true);
        }
        uiArmoryManager_?.CloseUIPreviewInventory();
        uiArmoryManager_?.SetDesenchantItem(stack);
    }

    // Stacks emptied or of no known item are left out: the lists show only what the player can use.
    private bool Valid(ItemInventoryHandler stack) => stack.quantity > 0 && inventoryManager?.inventory.Contains(stack) == true;

    private void Snapshot(List<(ItemInventoryHandler Stack, int Quantity)> built)
    {
        built.Clear();
        var inventory = inventoryManager?.GetInventory();
        if (inventory == null)
        {
            return;
        }
        foreach (var stack in inventory)
        {
            if (stack != null && stack.quantity > 0)
            {
                built.Add((stack, stack.quantity));
            }
        }
    }

    private bool Changed(List<(ItemInventoryHandler Stack, int Quantity)> built)
    {
        var inventory = inventoryManager?.GetInventory();
        int i = 0;
        foreach (var stack in inventory ?? (IEnumerable<ItemInventoryHandler>)Array.Empty<ItemInventoryHandler>())
        {
            if (stack == null || stack.quantity <= 0)
            {
                continue;
            }
            if (i >= built.Count || !ReferenceEquals(built[i].Stack, stack) || built[i].Quantity != stack.quantity)
            {
                return true;
            }
            i++;
        }
        return i != built.Count;
    }

    private static bool Shown(Transform? container) => container.IsAlive() && container!.GameObject.ActiveInHierarchy;

    private static void SetText(UiText? text, string value)
    {
        if (text.IsAlive())
        {
            text!.Text = value;
        }
    }
}
