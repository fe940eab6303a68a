using System.Globalization;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Quests.BattlePass;

namespace FortDefence.Game.Screens.BattlePass;

/// <summary>One tier row of the battle pass: its number, the free track and the Vezur Avev track.</summary>
public sealed class UIBattlePassSlotItemScript : Component
{
    public const string BackGroundName = "BackGround";
    public const string IconeImgName = "IconeImg";
    public const string QuantityTxtName = "QuantityTxt";
    public const string CoinTxtName = "CoinTxt";

    public static readonly Vector2 LargeCell = new(65, 65);
    public static readonly Vector2 SmallCell = new(45, 45);

    /// <summary>The share of a coin reward's tile its coin takes, above the count.</summary>
    public const float CoinIconHeight = 0.68f;

    private BattlePassSlots? battlePassSlot_;
    private int slotIndex_;

    // Set in the template.
    public Sprite? coinsSprite_;
    public ObjectTemplate? uiBattlePassItem_;
    public UiText? slotIndexTxt_;
    public UiGridLayout? topSlotParent_;
    public UiGridLayout? botSlotParent_;

    public BattlePassSlots? battlePassSlot => battlePassSlot_;
    public int slotIndex => slotIndex_;

    public void SetConfig(BattlePassSlots slot, int slotIndex)
    {
        ArgumentNullException.ThrowIfNull(slot);
        battlePassSlot_ = slot;
        slotIndex_ = slotIndex;
        if (topSlotParent_ != null)
        {
            SlotLayoutPreConfig(slot.topSlot, topSlotParent_);
            InstantiatItems(slot.topSlot, topSlotParent_.Transform);
        }
        if (botSlotParent_ != null)
        {
            SlotLayoutPreConfig(slot.botSlot, botSlotParent_);
            InstantiatItems(slot.botSlot, botSlotParent_.Transform);
        }
        if (slotIndexTxt_ != null)
        {
            slotIndexTxt_.Text = slotIndex.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Sizes a track's cells by its number of reward records (an item group counts once): one record
    /// or none gets large cells, centred; two get small cells; three or more small cells from the top.
    /// </summary>
    public static void SlotLayoutPreConfig(SlotHandler slot, UiGridLayout grid)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(grid);
        int records = RecordCount(slot);
        grid.CellSize = records <= 1 ? LargeCell : SmallCell;
        if (records <= 1)
        {
            grid.ChildAlignment = UiAlignment.MiddleCenter;
        }
        else if (records >= 3)
        {
            grid.ChildAlignment = UiAlignment.UpperCenter;
        }
    }

    /// <summary>Coin, item-group and skin records of a track.</summary>
    public static int RecordCount(SlotHandler slot) =>
        slot.bpCoinsItems.Count + slot.bpInventoryItems.Count + slot.bpSkinsItems.Count;

    /// <summary>One icon per coin record, then one per item of each item group; skins show nothing.</summary>
    public void InstantiatItems(SlotHandler slot, Transform container)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(container);
        if (uiBattlePassItem_ == null)
        {
            return;
        }
        foreach (var coins in slot.bpCoinsItems)
        {
            var icon = Instantiate(uiBattlePassItem_, container);
            SetIcon(icon, coinsSprite_, "", coins.coinsCount.ToString(CultureInfo.InvariantCulture));
        }
        foreach (var group in slot.bpInventoryItems)
        {
            foreach (var stack in group.itemsList)
            {
                var icon = Instantiate(uiBattlePassItem_, container);
                SetIcon(icon, stack.inventoryItem.icone_, "x" + stack.quantity.ToString(CultureInfo.InvariantCulture), "");
            }
        }
    }

    private static void SetIcon(GameObject icon, Sprite? sprite, string quantity, string coins)
    {
        var image = icon.Transform.Find(BackGroundName)?.Find(IconeImgName)?.GameObject.GetComponent<UiImage>();
        if (image != null)
        {
            image.Sprite = sprite;
            // A coin count sits under its coin rather than across it.
            var rect = image.GameObject.GetComponent<UiRect>();
            if (rect != null && coins.Length > 0)
            {
                rect.AnchorMax = new Vector2(1f, CoinIconHeight);
                rect.SizeDelta = new Vector2(-8f, -6f);
                rect.AnchoredPosition = new Vector2(0f, 2f);
            }
        }
        var quantityTxt = icon.Transform.Find(QuantityTxtName)?.GameObject.GetComponent<UiText>();
        if (quantityTxt != null)
        {
            quantityTxt.Text = quantity;
        }
        var coinTxt = icon.Transform.Find(CoinTxtName)?.GameObject.GetComponent<UiText>();
        if (coinTxt != null)
        {
            coinTxt.Text = coins;
        }
    }
}
