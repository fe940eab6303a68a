/*
 * Holds the rewards of one battle pass tier in memory: three lists by reward kind make a track,
 * and two tracks make a tier. The references are set at construction and stay fixed, while the
 * lists can still change. Nothing here checks, grants or saves a reward.
 */
using BattlePassItemsHandlers;

namespace FortDefence.Game.Quests.BattlePass;

/// <summary>The rewards of one track of one tier.</summary>
public sealed class SlotHandler
{
    private readonly List<BattlePassCoinItemHandler> bpCoinsItems_;
    private readonly List<BattlePassInventoryItemHandler> bpInventoryItems_;
    private readonly List<BattlePassSkinItemHandler> bpSkinsItems_;

    public SlotHandler()
    {
        bpCoinsItems_ = new List<BattlePassCoinItemHandler>();
        bpInventoryItems_ = new List<BattlePassInventoryItemHandler>();
        bpSkinsItems_ = new List<BattlePassSkinItemHandler>();
    }

    public SlotHandler(
        IEnumerable<BattlePassCoinItemHandler> coins,
        IEnumerable<BattlePassInventoryItemHandler> items,
        IEnumerable<BattlePassSkinItemHandler> skins)
    {
        // Each sequence is copied, so later additions to the caller's collection don't show here,
        // though the item objects are shared. A null sequence throws.
        bpCoinsItems_ = new List<BattlePassCoinItemHandler>(coins);
        bpInventoryItems_ = new List<BattlePassInventoryItemHandler>(items);
        bpSkinsItems_ = new List<BattlePassSkinItemHandler>(skins);
    }

    /// <summary>
    /// Hands out the live list, not a copy: a caller's Add or Clear changes this track.
    /// </summary>
    public List<BattlePassCoinItemHandler> bpCoinsItems => bpCoinsItems_;
    public List<BattlePassInventoryItemHandler> bpInventoryItems => bpInventoryItems_;
    public List<BattlePassSkinItemHandler> bpSkinsItems => bpSkinsItems_;
}

/// <summary>One tier: the free track on top, the Vezur Avev track below.</summary>
public sealed class BattlePassSlots
{
    private readonly SlotHandler topSlot_;
    private readonly SlotHandler botSlot_;

    public BattlePassSlots(SlotHandler topSlot, SlotHandler botSlot)
    {
        topSlot_ = topSlot;
        botSlot_ = botSlot;
    }

    public SlotHandler topSlot => topSlot_;
    public SlotHandler botSlot => botSlot_;
}
