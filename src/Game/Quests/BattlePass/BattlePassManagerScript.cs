using System.Collections;
using BattlePassItemsHandlers;
using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.BattlePass;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Screens.Notifications;
using static Constants.Constants;

namespace FortDefence.Game.Quests.BattlePass;

/// <summary>
/// Grants the battle-pass rewards: the tier just reached on each tier-up, and on buying the Vezur Avev
/// the premium rewards of every tier already reached. Also lays out the tier rows of the menu.
/// </summary>
public sealed class BattlePassManagerScript : Component
{
    private const float StartDelay = 0.25f;

    private readonly BattlePassSeasonOne battlePassSeasonOne_ = new();

    /// <summary>The object template of one tier row.</summary>
    public ObjectTemplate? uiBattlePassTier_ { get; set; }

    /// <summary>Where the tier rows go.</summary>
    public Transform? tierParent_ { get; set; }

    public BattlePassSeasonOne battlePassSeasonOne => battlePassSeasonOne_;

    protected override void Start() => StartCoroutine(StartTempFunc());

    public IEnumerator StartTempFunc()
    {
        yield return new WaitForSeconds(StartDelay);
        LoadBattlePassTiersSlots();
    }

    /// <summary>Builds the season table again and one row per tier, numbered from 1.</summary>
    public void LoadBattlePassTiersSlots()
    {
        battlePassSeasonOne_.Initialization(FindObjectOfType<InventorySystemManager>() ?? InventorySystemManager.inventoryManager_);
        if (tierParent_ == null || uiBattlePassTier_ == null)
        {
            return;
        }
        foreach (var child in tierParent_.Children.ToArray())
        {
            Destroy(child.GameObject);
            // Out of the layout at once; the removal itself waits for the frame's end.
            child.GameObject.SetActive(false);
        }
        var slots = battlePassSeasonOne_.battlePassSlots;
        for (int i = 0; i < slots.Count; i++)
        {
            var row = Instantiate(uiBattlePassTier_, tierParent_);
            row.GetComponent<UIBattlePassSlotItemScript>()?.SetConfig(slots[i], i + 1);
        }
    }

    /// <summary>
    /// Grants table entry <paramref name="slotIndex"/> (tier level − 1): the free track, and the
    /// Vezur Avev track too once the pass is unlocked; items first, then coins.
    /// </summary>
    public void GetLootTierContainer(int slotIndex, InventorySystemManager? inventoryManager, PlayerStateManagerScript? playerStateManager)
    {
        if (inventoryManager == null || playerStateManager == null || slotIndex < 0 || slotIndex >= BattlePassSeasonOne.TierCount)
        {
            return;
        }
        // The entry is built from the inventory manager given, not from the shown table: a table built
        // before the items were known would leave them out.
        var tier = BattlePassSeasonOne.GenerateTier(slotIndex, inventoryManager);
        var items = new List<ItemInventoryHandler>();
        var coins = new List<BattlePassCoinItemHandler>();
        Collect(tier.topSlot, items, coins);
        if (playerStateManager.battlePassUnlocked)
        {
            Collect(tier.botSlot, items, coins);
        }
        Grant(items, coins, inventoryManager, playerStateManager);
    }

    public const string BuyBattlePassMessage = "Do you want buy Vezur Avev ?";

    /// <summary>Offers the Vezur Avev in the message box; "no" does nothing.</summary>
    public void GetBuyBattlePass() =>
        FindObjectOfType<UIAdvancedNotificationManagerScript>()?.SetMessageBox(BuyBattlePassMessage, BuyBattlePass, () => { });

    /// <summary>
    /// The "yes" of the offer: with at least 550 coins, unlocks the pass, takes the coins and grants the
    /// premium rewards of tiers 1 up to the current tier level.
    /// </summary>
    public void BuyBattlePass()
    {
        var player = FindObjectOfType<PlayerStateManagerScript>();
        var inventory = FindObjectOfType<InventorySystemManager>();
        if (player == null || inventory == null || player.playerInformation.coinsCount < MAX_BATTLE_PASS_COST)
        {
            return;
        }
        player.UpdatePlayerBattlePass(true);
        player.SubCoins(MAX_BATTLE_PASS_COST);
        var items = new List<ItemInventoryHandler>();
        var coins = new List<BattlePassCoinItemHandler>();
        int reached = Math.Min(player.playerInformation.tierLevel, BattlePassSeasonOne.TierCount);
        for (int i = 0; i < reached; i++)
        {
            Collect(BattlePassSeasonOne.GenerateBotSlot(i, inventory), items, coins);
        }
        Grant(items, coins, inventory, player);
        // The player panel hides its buy panel on reload.
        FindObjectOfType<UIPlayerInformationScript>()?.LoadUI();
    }

    private static void Collect(SlotHandler slot, List<ItemInventoryHandler> items, List<BattlePassCoinItemHandler> coins)
    {
        foreach (var record in slot.bpInventoryItems)
        {
            items.AddRange(record.itemsList);
        }
        coins.AddRange(slot.bpCoinsItems);
    }

    private static void Grant(
        List<ItemInventoryHandler> items, List<BattlePassCoinItemHandler> coins,
        InventorySystemManager inventory, PlayerStateManagerScript player)
    {
        foreach (var stack in items)
        {
            inventory.AddItemToInventory(stack.inventoryItem.id_, stack.quantity);
            inventory.FindObjectOfType<UIAdvancedNotificationManagerScript>()?.InstantiateUI(stack);
        }
        foreach (var coin in coins)
        {
            player.AddCoins(coin.coinsCount);
        }
    }
}
