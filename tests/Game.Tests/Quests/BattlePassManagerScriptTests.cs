/*
 * Checks what the battle pass grants when a star completes a tier, when the pass is bought and
 * when a tier is asked for directly. Start puts the managers into a ProgressWorld and empties the
 * inventory, SetPlayer gives the player a known state without causing rewards, and the test then
 * makes one move and compares items and coins. Tier indexes passed to GetLootTierContainer start
 * at 0, so index 1 is tier level 2. Two tests build their objects without Start, to cover the
 * persistent managers and the timing of the tier rows.
 */
using FortDefence.Engine;
using FortDefence.Game.Content;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests.BattlePass;
using FortDefence.Game.Tests.Progress.Inventory;

namespace FortDefence.Game.Tests.Quests;

public class BattlePassManagerScriptTests
{
    private sealed class Game
    {
        public required ProgressWorld World { get; init; }
        public required PlayerStateManagerScript Player { get; init; }
        public required InventorySystemManager Inventory { get; init; }
        public required BattlePassManagerScript BattlePass { get; init; }
    }

    // The managers start, read and save once; the test then sets the state it needs.
    private static Game Start(ProgressWorld w)
    {
        // Set before the inventory manager is added, so that the manager finds the value when it
        // starts.
        w.Preferences.SetInt(InventorySystemManager.FirstStartKey, 1);
        var inventory = w.Add<InventorySystemManager>();
        w.Add<ChestItemSystemManager>();
        var battlePass = w.Add<BattlePassManagerScript>();
        var player = w.Add<PlayerStateManagerScript>();
        w.RunSeconds(1f);
        // The tests compare the complete list of held items, so anything received during the start
        // must go.
        inventory.inventory.Clear();
        return new Game { World = w, Player = player, Inventory = inventory, BattlePass = battlePass };
    }

    /// <summary>
    /// Sets absolute values through differences: from tier 1, a wanted tier 5 adds 4. It changes
    /// the information object directly instead of calling UpdatePlayerStars, so the tiers passed on
    /// the way grant nothing.
    /// </summary>
    private static void SetPlayer(PlayerStateManagerScript player, int tierLevel, int coins, bool unlocked, int stars = 0)
    {
        var info = player.playerInformation;
        info.SubCoins(info.coinsCount);
        info.AddCoins(coins);
        info.AddTierLevel(tierLevel - info.tierLevel);
        info.AddTierStars(stars - info.tierStarsCount);
        player.UpdatePlayerBattlePass(unlocked);
    }

    /// <summary>
    /// Ids in slot order without quantities, so a stacked item shows up once.
    /// </summary>
    private static int[] HeldIds(InventorySystemManager inventory) => inventory.inventory.Select(s => s.inventoryItem.id_).ToArray();

    /// <summary>
    /// At tier 5 the tenth star gives item 3, and the pass adds 10 coins. Rewards end at tier 15:
    /// from 15 or 18 the level still rises but nothing is granted. Buying at tier 7 pays the pass
    /// rewards of the tiers already reached, 50 + 10 + 10 + 10 coins and three items, while 549
    /// coins are one too few and change nothing.
    /// </summary>
    [Theory]
    // A star that completes a tier (9 of 10 held) or the purchase of the pass (550 coins), from a tier
    // level, with or without the pass, with some coins; then the tier level, the pass, the items held
    // in order and the coins.
    [InlineData("star", 5, false, 0, 6, false, new[] { 3 }, 0)]
    [InlineData("star", 5, true, 0, 6, true, new[] { 3 }, 10)]
    [InlineData("star", 14, true, 0, 15, true, new[] { 6, 19, 16, 14 }, 300)]
    [InlineData("star", 15, true, 20, 16, true, new int[0], 20)]
    [InlineData("star", 18, true, 20, 19, true, new int[0], 20)]
    [InlineData("buy", 7, false, 600, 7, true, new[] { 13, 14, 15 }, 600 - 550 + 50 + 10 + 10 + 10)]
    [InlineData("buy", 7, false, 549, 7, false, new int[0], 549)]
    [InlineData("buy", 1, false, 0, 1, false, new int[0], 0)]
    public void Tier_rewards_are_granted_on_a_tier_up_and_on_buying_the_pass(string action, int tierLevel, bool unlocked, int coins,
        int expectedTier, bool expectedUnlocked, int[] items, int expectedCoins)
    {
        using var w = new ProgressWorld();
        var g = Start(w);
        // Nine stars leave one to go, so the single star below completes the tier.
        SetPlayer(g.Player, tierLevel, coins, unlocked, stars: action == "star" ? 9 : 0);

        if (action == "star")
        {
            g.Player.UpdatePlayerStars(1);
        }
        else
        {
            g.BattlePass.BuyBattlePass();
        }

        Assert.Equal(expectedTier, g.Player.playerInformation.tierLevel);
        Assert.Equal(expectedUnlocked, g.Player.battlePassUnlocked);
        Assert.Equal(items, HeldIds(g.Inventory));
        // HeldIds does not show quantities, so this rules out a reward granted twice into one
        // slot.
        Assert.All(g.Inventory.inventory, s => Assert.Equal(1, s.quantity));
        Assert.Equal(expectedCoins, g.Player.playerInformation.coinsCount);
    }

    [Fact]
    public void Without_an_inventory_or_a_player_nothing_is_granted()
    {
        using var w = new ProgressWorld();
        var g = Start(w);
        SetPlayer(g.Player, tierLevel: 1, coins: 0, unlocked: true);

        g.BattlePass.GetLootTierContainer(0, null, g.Player);
        g.BattlePass.GetLootTierContainer(0, g.Inventory, null);
        // An index below the first tier is ignored, just as a missing inventory or player is.
        g.BattlePass.GetLootTierContainer(-1, g.Inventory, g.Player);

        Assert.Equal(0, g.Player.playerInformation.coinsCount);
        // The same tier with both managers pays 100 coins, which proves that the zero above came
        // from the missing arguments and not from an empty tier.
        g.BattlePass.GetLootTierContainer(0, g.Inventory, g.Player);
        Assert.Equal(100, g.Player.playerInformation.coinsCount);
    }

    [Fact]
    public void A_tier_reached_outside_the_menu_still_grants_its_rewards()
    {
        using var w = new ProgressWorld();
        // Uses the managers that live outside the menu in place of Start; the result must match
        // the tier 5 case without the pass.
        PersistentManagers.Build(w.World);
        w.RunSeconds(1f);
        var player = PlayerStateManagerScript.playerStateManager_!;
        var inventory = InventorySystemManager.inventoryManager_!;
        inventory.inventory.Clear();
        SetPlayer(player, tierLevel: 5, coins: 0, unlocked: false, stars: 9);

        player.UpdatePlayerStars(1);

        Assert.Equal(new[] { 3 }, HeldIds(inventory));
    }

    [Fact]
    public void The_tier_rows_are_laid_out_a_quarter_second_after_start()
    {
        using var w = new ProgressWorld();
        var parent = w.World.CreateObject("TierContainer");
        // Stands for a row left from before; it has to be gone once the new rows are laid out.
        w.World.CreateObject("OldRow", parent.Transform);
        var battlePass = w.World.CreateObject("BattlePass").AddComponent(new BattlePassManagerScript
        {
            uiBattlePassTier_ = new ObjectTemplate("TierRow", _ => { }),
            tierParent_ = parent.Transform,
        });

        w.RunSeconds(0.2f);
        // The table is still empty at 0.2 seconds; the next 0.1 passes the quarter second and
        // fills it with 15 tiers.
        Assert.Equal(0, battlePass.battlePassSeasonOne.MAX_TIER);
        w.RunSeconds(0.1f);

        Assert.Equal(15, battlePass.battlePassSeasonOne.MAX_TIER);
        Assert.Equal(15, parent.Transform.Children.Count);
        // Together with the count of 15, this shows that the old row was removed and not just
        // added to.
        Assert.All(parent.Transform.Children, c => Assert.Equal("TierRow", c.GameObject.Name));
    }

    [Fact]
    public void A_tier_takes_its_items_from_the_inventory_manager_it_is_given()
    {
        using var w = new ProgressWorld();
        var g = Start(w);
        SetPlayer(g.Player, tierLevel: 1, coins: 0, unlocked: true);
        // As early in a run: the table is built while no inventory manager is recorded yet.
        InventorySystemManager.inventoryManager_ = null;
        g.BattlePass.battlePassSeasonOne.Initialization();

        // Index 1 gives item 13, and index 14, the last tier, gives 6, 19, 16 and 14. They must
        // reach the inventory passed in, as the static reference is null here.
        g.BattlePass.GetLootTierContainer(1, g.Inventory, g.Player);
        g.BattlePass.GetLootTierContainer(14, g.Inventory, g.Player);

        Assert.Equal(new[] { 13, 6, 19, 16, 14 }, HeldIds(g.Inventory));
    }
}
