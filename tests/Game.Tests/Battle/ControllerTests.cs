/*
 * Checks the battle controller's bookkeeping: the crystal stock, the queue that hands crystals to
 * miners, and the way a battle is lost or won. Each test builds its own fixture, asks it for a
 * controller whose door and status target come ready placed, then drives the controller by direct
 * calls. Only the defeat test needs frames, because there the physics must report a body touching
 * the target. The two tests on the end of a battle differ in whether a persistent player state
 * exists to receive the reward.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Tests.Battle;

public class ControllerTests
{
    /// <summary>
    /// The fixture gives the door and the target only colliders and similar parts, so the two
    /// scripts found on them here come from the controller's own setup. No frame has run yet: that
    /// setup is complete as soon as the controller is built.
    /// </summary>
    [Fact]
    public void ABattleStartsWithAFullStockASetUpDoorAndTheDefeatTrigger()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        Assert.Equal(10, manager.cristalsCount);
        Assert.Equal(10, manager.playerStates!.maxCristal);
        Assert.Same(manager.doorHandler, manager.enterDoorObject_!.GetComponent<DoorHandlerScript>());
        Assert.Equal(100f, manager.doorHandler!.doorEntity.health);
        Assert.NotNull(manager.statusTarget_!.GetComponent<StatusTargetScript>());
        Assert.Equal(BattleOutcome.running, manager.battleOutcome);
    }

    /// <summary>
    /// Row one traced: the stock goes from 10 down to 9, adding 3 would give 12 and is held at 10,
    /// and subtracting 0 leaves 10. In row two, 3 minus 4 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(9, 3, 0, 10)]
    [InlineData(3, 0, 4, 0)]
    [InlineData(10, 0, 3, 7)]
    [InlineData(10, 2, 0, 10)]
    [InlineData(5, 0, 5, 0)]
    [InlineData(0, 4, 0, 4)]
    public void TheStockStaysBetweenZeroAndTheMaximum(int start, int add, int sub, int expected)
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        // The stock starts full at 10, so taking away the difference is what brings it to the
        // row's start value.
        manager.SubCristalInCount(10 - start);
        Assert.Equal(start, manager.cristalsCount);
        manager.AddCristalInCount(add);
        manager.SubCristalInCount(sub);
        Assert.Equal(expected, manager.cristalsCount);
    }

    [Fact]
    public void ACrystalIsQueuedOnceAndIdleMinersAreServedInListOrderOneCrystalEach()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        var drop = f.World.CreateObject("Drop").Transform;
        var miners = new List<MineursHandler>();
        for (int i = 0; i < 2; i++)
        {
            var obj = f.World.CreateObject("Miner" + i);
            obj.Transform.Position = new Vector3(i, 0, 0);
            obj.AddComponent(new NavMeshAgent { Radius = 0.1f });
            miners.Add(obj.AddComponent(new MineursHandler { forgePosition_ = drop }));
        }
        // Nothing above hands the miners to the controller; they join its list themselves, in
        // creation order. Adding one again by hand must leave the count at two.
        Assert.Equal(miners, manager.mineursList);
        manager.AddMineurToList(miners[0]);
        Assert.Equal(2, manager.mineursList.Count);

        var crystals = Enumerable.Range(0, 3).Select(i => f.World.CreateObject("Crystal" + i)).ToList();
        foreach (var c in crystals)
        {
            // The crystals share one spot, so distance cannot explain which one a miner gets, only
            // the order of the queue.
            c.Transform.Position = new Vector3(-3, 0, -2);
            manager.AddCristalInQuee(c);
        }
        manager.AddCristalInQuee(crystals[0]);
        Assert.Equal(crystals, manager.cristalsQuee);

        manager.CheckCristalsQueeList();
        Assert.Same(crystals[0], miners[0].cristalTarget);
        Assert.Same(crystals[1], miners[1].cristalTarget);
        Assert.True(miners[0].onWork && miners[1].onWork);
        Assert.Equal(new[] { crystals[2] }, manager.cristalsQuee);
        // Both miners are now at work, so a second check has nobody to serve and the third crystal
        // must stay queued.
        manager.CheckCristalsQueeList();
        Assert.Equal(new[] { crystals[2] }, manager.cristalsQuee);
    }

    private static GameObject Body(BattleFixture f, string tag, bool trigger)
    {
        var obj = f.World.CreateObject("Body");
        obj.Tag = tag;
        obj.Transform.Position = new Vector3(3, 0, 3);
        obj.AddComponent(new SphereCollider { Radius = 0.2f, IsTrigger = trigger });
        return obj;
    }

    [Fact]
    public void OnlyAnEnemysSolidBodyReachingTheTargetLosesTheBattleAndOnlyOnce()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        var target = BattlefieldLayout.StatusTargetPosition;

        // Each of these bodies fails one condition: the first has the right tag but is a trigger,
        // the second is solid but on the wrong side.
        Body(f, "Enemy", trigger: true).Transform.Position = target;
        Body(f, "Ally", trigger: false).Transform.Position = target;
        f.RunFrames(3);
        Assert.Equal(BattleOutcome.running, manager.battleOutcome);

        Body(f, "Enemy_Minion", trigger: false).Transform.Position = target;
        f.RunFrames(2);
        Assert.Equal(BattleOutcome.lost, manager.battleOutcome);
        Body(f, "Enemy", trigger: false).Transform.Position = target;
        f.RunFrames(2);
        // A late success must not overturn the defeat, and the log shows that the second enemy did
        // not announce it again.
        manager.GameSuccess();
        Assert.Equal(BattleOutcome.lost, manager.battleOutcome);
        Assert.Single(f.Log.Messages, m => m == "GameOver");
        Assert.DoesNotContain("Level Success", f.Log.Messages);
    }

    [Theory]
    [InlineData(false, false, 40f, 0)]
    [InlineData(true, false, 80f, 0)]
    [InlineData(false, true, 40f, 5)]
    [InlineData(true, true, 80f, 5)]
    public void TheEndPassesTheBattlesExperienceDoubledUnderThePromotionAndFiveCoinsOnSuccess(bool doubled, bool success, float expected, int coins)
    {
        using var f = new BattleFixture();
        // The player's data lives in a fresh folder, so experience and coins start at zero and the
        // totals below equal exactly what this battle gave.
        var player = f.PlayerState();
        var manager = f.Controller();
        PlayerStateManagerScript.isDoubleExp_ = doubled;
        manager.AddTempExperience(40f);
        if (success)
        {
            manager.GameSuccess();
        }
        else
        {
            manager.GameOver();
        }
        Assert.Equal(expected, player.playerInformation.experience);
        Assert.Equal(coins, player.playerInformation.coinsCount);
        Assert.Equal(expected, manager.experienceGranted);

        // A battle ends once: nothing more reaches the player.
        manager.AddTempExperience(10f);
        manager.GameOver();
        manager.GameSuccess();
        Assert.Equal(expected, player.playerInformation.experience);
        Assert.Equal(coins, player.playerInformation.coinsCount);
        Assert.Equal(success ? BattleOutcome.won : BattleOutcome.lost, manager.battleOutcome);
    }

    /// <summary>
    /// The 12 points are collected but have no receiver, so the granted amount stays 0 while the
    /// outcome and the log message still come.
    /// </summary>
    [Fact]
    public void WithoutAPlayerStateTheEndStillHappensButGivesNothing()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        manager.AddTempExperience(12f);
        manager.GameSuccess();
        Assert.Equal(BattleOutcome.won, manager.battleOutcome);
        Assert.Equal(0f, manager.experienceGranted);
        Assert.Contains("Level Success", f.Log.Messages);
    }
}
