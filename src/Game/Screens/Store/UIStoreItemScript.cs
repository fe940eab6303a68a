using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Screens.Store;

/// <summary>
/// One entry of the store: icon, price, disenchant experience and name; a tap asks for confirmation
/// and then exchanges the coins for one copy of the item.
/// </summary>
public sealed class UIStoreItemScript : Component
{
    public const string ConfirmText = "Do you want buy {0} ?";

    private InventoryItemScript? itemHandler_;
    private PlayerStateManagerScript? playerStateManager_;

    // Set in the template.
    public UiImage? iconeImg_;
    public UiText? costTxt_;
    public UiText? dezExpTxt_;
    public UiText? titleTxt_;

    /// <summary>The price's colour while the player can pay it, and while they cannot.</summary>
    public Color affordableColor_ = Color.White;
    public Color unaffordableColor_ = new(255, 90, 80);

    public InventoryItemScript? itemHandler => itemHandler_;

    public void SetConfig(InventoryItemScript item)
    {
        itemHandler_ = item;
        LoadUI();
    }

    public void LoadUI()
    {
        var item = itemHandler_;
        if (item == null)
        {
            return;
        }
        if (iconeImg_ != null)
        {
            iconeImg_.Sprite = item.icone_;
        }
        if (costTxt_ != null)
        {
            costTxt_.Text = item.costCoins_.ToString(CultureInfo.InvariantCulture);
        }
        if (dezExpTxt_ != null)
        {
            // General format: no trailing zeros (+25, +12.5).
            dezExpTxt_.Text = "+" + item.experience_.ToString("G7", CultureInfo.InvariantCulture);
        }
        if (titleTxt_ != null)
        {
            titleTxt_.Text = item.name_;
        }
        ShowPriceColour();
    }

    protected override void Update() => ShowPriceColour();

    /// <summary>The entry's buy button: the confirmation, then the purchase on "yes"; "no" does nothing.</summary>
    public void Invoke()
    {
        var player = FindObjectOfType<PlayerStateManagerScript>();
        var inventory = FindObjectOfType<InventorySystemManager>();
        if (itemHandler_ == null || player == null || inventory == null)
        {
            return;
        }
        string message = string.Format(CultureInfo.InvariantCulture, ConfirmText, itemHandler_.name_);
        FindObjectOfType<UIAdvancedNotificationManagerScript>()?.SetMessageBox(message, BuyItem, () => { });
    }

    /// <summary>
    /// The "yes" of the confirmation. The coins are counted again here, not when the box opened: a count
    /// noted then may be stale, and taking coins stops at zero, so a stale count would sell below price.
    /// </summary>
    public void BuyItem()
    {
        var item = itemHandler_;
        var player = FindObjectOfType<PlayerStateManagerScript>();
        var inventory = FindObjectOfType<InventorySystemManager>();
        if (item == null || player == null || inventory == null || item.costCoins_ <= 0
            || player.playerInformation.coinsCount < item.costCoins_)
        {
            return;
        }
        player.SubCoins(item.costCoins_);
        inventory.AddItemToInventory(item.id_, 1);
        FindObjectOfType<UIAdvancedNotificationManagerScript>()?.InstantiateUI(new ItemInventoryHandler(item, 1));
        FindObjectOfType<UIPlayerInformationScript>()?.LoadUI();
    }

    private void ShowPriceColour()
    {
        if (costTxt_ == null || itemHandler_ == null)
        {
            return;
        }
        if (!playerStateManager_.IsAlive())
        {
            playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>();
        }
        bool affordable = playerStateManager_ != null && playerStateManager_.playerInformation.coinsCount >= itemHandler_.costCoins_;
        var colour = affordable ? affordableColor_ : unaffordableColor_;
        if (costTxt_.Color != colour)
        {
            costTxt_.Color = colour;
        }
    }
}
