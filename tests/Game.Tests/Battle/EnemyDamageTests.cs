/*
 * Checks what happens to an enemy that is hit, slowed, killed or spent against the door, and what
 * the battle controller records of it. Tests script the fixture's random source so that critical
 * hits, crystal drops and experience come out as chosen, then call the enemy's methods directly.
 * Effects that last, such as damage over time, slows and the body's removal, are followed by
 * running frames. The last tests let the enemy walk into the door, because a strike there cancels
 * the reward for its death.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Game.Tests.Battle;

public class EnemyDamageTests
{
    /// <summary>
    /// Shared spawn point for tests that act on the enemy directly; those about striking the door
    /// use BattlefieldDoorFront.
    /// </summary>
    private static readonly Vector3 Far = new(0, 0, -5.5f);

    /// <summary>
    /// Traced for the minion of fire hit by frost: 10 × 1.35 gives 13.5, and a critical with draw
    /// 0.5 is 1.01 + 0.49 = 1.5, so 20.25. The row with -10 loses the same 13.5, so the sign of the
    /// damage does not matter. The roll of 0.45 sits on the monster's ratio itself and still counts
    /// as critical: 5 × 1.01 = 5.05.
    /// </summary>
    [Theory]
    // kind, element, damage type, raw damage, crit roll (≤ ratio is critical), crit draw in [0,1], expected loss
    [InlineData(EnemyType.minion, ElementaryType.humanoid, DamageType.physics, 10f, 1f, 0f, 6.5f)]
    [InlineData(EnemyType.boss, ElementaryType.humanoid, DamageType.physics, 10f, 1f, 0f, 1.45f)]
    [InlineData(EnemyType.monster, ElementaryType.frost, DamageType.fire, 10f, 1f, 0f, 13.5f)]
    [InlineData(EnemyType.monster, ElementaryType.magic, DamageType.magic, 10f, 1f, 0f, 1f)]
    [InlineData(EnemyType.minion, ElementaryType.nature, DamageType.none, 10f, 1f, 0f, 10f)]
    [InlineData(EnemyType.minion, ElementaryType.fire, DamageType.frost, -10f, 1f, 0f, 13.5f)]
    // Critical: 1.01 + 0.98 × draw.
    [InlineData(EnemyType.minion, ElementaryType.fire, DamageType.frost, 10f, 0f, 0.5f, 20.25f)]
    [InlineData(EnemyType.boss, ElementaryType.fire, DamageType.fire, 10f, 0f, 1f, 2.2885f)]
    [InlineData(EnemyType.monster, ElementaryType.nature, DamageType.physics, 10f, 0.45f, 0f, 5.05f)]
    public void OneHitLosesTheMultipliedDamageTimesTheCriticalAndTheBossReduction(
        EnemyType type, ElementaryType element, DamageType damageType, float damage, float critRoll, float critDraw, float expected)
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        var enemy = f.Enemy(type, element, Far);
        float before = enemy.enemy.health;

        // Queued only once the enemy stands, so no draw made while spawning can use them up. The
        // order matters: the roll is drawn first, then the size of the critical.
        f.Random.Queue(critRoll, critDraw);
        enemy.SetDamage(damage, damageType);

        Assert.InRange(before - enemy.enemy.health, expected - 1e-3f, expected + 1e-3f);
        Assert.InRange(manager.inGameTempMaxDamage, expected - 1e-3f, expected + 1e-3f);
        Assert.False(enemy.isDead);
    }

    [Fact]
    public void DamageEqualToTheRemainingHealthKillsAndLaterHitsOnlyCountAsDamage()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        var enemy = f.Enemy(EnemyType.minion, ElementaryType.nature, Far);
        f.Random.Queue(1f);
        // A minion has 50 health: 49 leaves exactly 1, and the next hit of 1 tests the boundary
        // where damage equals what remains.
        enemy.SetDamage(49f, DamageType.none);
        Assert.False(enemy.isDead);

        // The hit takes the first value as its critical roll; the spares serve draws made by the
        // death. A 1 is above both the critical ratio and the drop chance, so neither happens.
        f.Random.Queue(1f, 1f, 1f, 1f);
        enemy.SetDamage(1f, DamageType.none);
        Assert.True(enemy.isDead);
        Assert.Equal(0f, enemy.enemy.health);
        Assert.Equal(50f, manager.inGameTempMaxDamage, 3);
        int kills = manager.inGameTempMaxMonsterKilled;

        f.Random.Queue(1f);
        enemy.SetDamage(7f, DamageType.none);
        // The damage total still grows by 7 on a dead enemy, while its health and the kill count
        // stay put.
        Assert.Equal(57f, manager.inGameTempMaxDamage, 3);
        Assert.Equal(0f, enemy.enemy.health);
        Assert.Equal(kills, manager.inGameTempMaxMonsterKilled);
    }

    [Fact]
    public void DamageOverTimePassesTheMultiplierTwiceOncePerIntervalStartingAtOnce()
    {
        using var f = new BattleFixture();
        f.Controller();
        var enemy = f.Enemy(EnemyType.monster, ElementaryType.frost, Far);
        // Rolls lie in [0, 1], so none can be at or below -1: criticals are off and each tick has
        // a fixed size.
        enemy.enemy.criticalRatio = -1f;

        enemy.SetDamageDot(4f, DamageType.frost, 3, 1f);
        // Frost on a frost monster multiplies by 0.35, and here twice: 4 × 0.35 × 0.35 = 0.49. No
        // frame has run, so the first tick lands inside the call.
        Assert.Equal(100f - 0.49f, enemy.enemy.health, 3);
        f.RunSeconds(0.9f);
        Assert.Equal(100f - 0.49f, enemy.enemy.health, 3);
        f.RunSeconds(0.2f);
        Assert.Equal(100f - 0.98f, enemy.enemy.health, 3);
        // Three ticks make 1.47. The long wait would expose a fourth.
        f.RunSeconds(5f);
        Assert.Equal(100f - 1.47f, enemy.enemy.health, 3);
    }

    [Fact]
    public void DamageOverTimeStopsWhenTheEnemyDies()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        var enemy = f.Enemy(EnemyType.minion, ElementaryType.humanoid, Far);
        enemy.enemy.criticalRatio = -1f;
        // 20 × 1.15 × 1.15 = 26.45 a tick: the second tick kills, the third never comes.
        enemy.SetDamageDot(20f, DamageType.fire, 5, 0.5f);
        f.RunSeconds(3f);
        Assert.True(enemy.isDead);
        // The total is 52.9 although the minion had only 50 health: the killing tick counts in
        // full, beyond what was left to lose.
        Assert.Equal(2 * 26.45f, manager.inGameTempMaxDamage, 2);
    }

    [Fact]
    public void SlowsCompoundWhenOneReplacesAnotherAndOnlyTheLastOneRestores()
    {
        using var f = new BattleFixture();
        var enemy = f.Enemy(EnemyType.minion, ElementaryType.humanoid, Far);
        float full = enemy.enemy.speed;

        enemy.SetSpeed(0.25f, 2f);
        Assert.Equal(full * 0.25f, enemy.enemy.speed, 4);
        f.RunSeconds(1f);
        // The factor applies to the current speed, already a quarter, so the result is 0.25 × 0.25
        // = 0.0625 of full speed. When this slow ends, the speed must return to full and not to
        // the quarter it started from.
        enemy.SetSpeed(0.25f, 2f);
        Assert.Equal(full * 0.0625f, enemy.enemy.speed, 4);
        // The first slow would have ended here; it was cancelled.
        f.RunSeconds(1.5f);
        Assert.Equal(full * 0.0625f, enemy.enemy.speed, 4);
        Assert.True(enemy.isSlowDown);
        f.RunSeconds(0.6f);
        Assert.Equal(full, enemy.enemy.speed, 4);
        Assert.False(enemy.isSlowDown);
    }

    [Fact]
    public void AFreezeHoldsTheEnemyAndAZeroLengthSlowEndsOnTheNextFrame()
    {
        using var f = new BattleFixture();
        f.Controller();
        var enemy = f.Enemy(EnemyType.minion, ElementaryType.humanoid, Far);
        // Lets the enemy get moving first, so that standing still afterwards can only come from
        // the freeze.
        f.RunSeconds(0.5f);
        enemy.SetSpeed(0f, 1f);
        var held = enemy.Transform.Position;
        f.RunSeconds(0.9f);
        Assert.Equal(held, enemy.Transform.Position);
        f.RunSeconds(0.5f);
        Assert.NotEqual(held, enemy.Transform.Position);

        // Even with no duration the slow is in force until a frame passes, so the flag is true
        // right after the call.
        enemy.SetSpeed(0.5f, 0f);
        Assert.True(enemy.isSlowDown);
        f.RunFrame();
        Assert.False(enemy.isSlowDown);
        Assert.Equal(enemy.initialSpeed, enemy.enemy.speed);
    }

    [Theory]
    [InlineData(EnemyType.minion, 0.3f, 2, 4)]
    [InlineData(EnemyType.monster, 0.75f, 5, 7)]
    public void AKilledEnemyPaysExperienceAKillAndMayDropACrystal(EnemyType type, float dropChance, int minExp, int maxExp)
    {
        // Both ends of the experience draw, each beside one side of the drop chance.
        foreach (var (roll, drops, exp) in new[] { (dropChance, true, minExp), (dropChance + 0.01f, false, maxExp) })
        {
            // A new world for each pass, so the totals and the crystal queue start empty and the
            // second pass cannot see the first one's kill.
            using var f = new BattleFixture();
            var manager = f.Controller();
            var enemy = f.Enemy(type, ElementaryType.humanoid, Far);
            // GetDead is called directly, without a hit, so this first value goes to the drop roll
            // and not to a critical roll. A roll equal to the chance drops a crystal; one 0.01
            // higher does not.
            f.Random.Queue(roll);
            f.Random.QueueIntegers(exp);
            // Drops the ranges recorded while spawning, so the comparison below sees only the draw
            // made by the death.
            f.Random.IntegerRanges.Clear();
            enemy.GetDead();
            Assert.Equal(exp, manager.inGameTempExperience);
            Assert.Equal(new[] { (minExp, maxExp) }, f.Random.IntegerRanges);
            Assert.Equal(1, manager.inGameTempMaxMonsterKilled);
            Assert.Equal(drops ? 1 : 0, manager.cristalsQuee.Count);
            Assert.Equal(drops, f.World.Find("Cristal") != null);
            // The body stays a second, marked dead, then goes.
            f.RunSeconds(0.9f);
            Assert.True(enemy.GameObject.IsAlive());
            f.RunSeconds(0.2f);
            Assert.False(enemy.GameObject.IsAlive());
        }
    }

    [Theory]
    [InlineData(false, 45)]
    [InlineData(true, 59)]
    public void AKilledBossPaysItsExperienceSetsTheFlagLeavesItsChestAndNeverACrystal(bool rewarded, int exp)
    {
        using var f = new BattleFixture();
        // The flag is static and the fixture's constructor resets the statics, so it has to be set
        // after the fixture is made.
        GameManagerScript.isBossRewarded_ = rewarded;
        var manager = f.Controller();
        FortDefence.Game.Content.Items.ItemsCatalogue.Register(f.World);
        var chests = f.World.CreateObject("Chests").AddComponent(new FortDefence.Game.Progress.Inventory.ChestItemSystemManager());
        var boss = f.Enemy(EnemyType.boss, ElementaryType.fire, Far);
        f.RunFrame();
        f.Random.QueueIntegers(exp);
        f.Random.IntegerRanges.Clear();
        boss.GetDead();
        Assert.Equal(exp, manager.inGameTempExperience);
        // Only the first range is compared, since the death may go on to draw integers for other
        // things, such as the chest's contents.
        Assert.Equal((45, 59), f.Random.IntegerRanges[0]);
        Assert.True(manager.inGameTempBossKilled);
        Assert.Equal(1, manager.inGameTempMaxMonsterKilled);
        Assert.Empty(manager.cristalsQuee);
        Assert.NotNull(f.World.Find("Boss_Chest"));
        // Only a rewarded level gives the player a chest, of two items.
        Assert.Equal(rewarded ? new[] { 2 } : Array.Empty<int>(), chests.chestList.Select(c => c.chestItemsList.Count));
    }

    [Fact]
    public void ADeadEnemysAgentStandsStillForItsLastSecond()
    {
        using var f = new BattleFixture();
        f.Controller();
        var enemy = f.Enemy(EnemyType.monster, ElementaryType.nature, new Vector3(0, 0, -5.5f));
        f.RunSeconds(0.5f);
        enemy.GetDead();
        f.RunFrame();
        var agent = enemy.GetComponent<NavMeshAgent>()!;
        var lying = enemy.Transform.Position;
        Assert.Equal(0f, agent.Speed);
        // Together with the frame above this stays under one second, so the body still exists when
        // its position is compared.
        f.RunSeconds(0.8f);
        Assert.Equal(0f, agent.Speed);
        Assert.Equal(lying, enemy.Transform.Position);
    }

    [Fact]
    public void AnEnemyThatStruckTheDoorPaysNothingWhenItDies()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        var boss = f.Enemy(EnemyType.boss, ElementaryType.fire, BattlefieldDoorFront(0.2f));
        // The boss survives its own strike on the door, so the test kills it afterwards. The same
        // death that pays at least 45 experience elsewhere must now leave the controller's counts
        // untouched.
        Assert.True(f.RunUntil(() => boss.isExplosed, 600));
        boss.GetDead();
        Assert.Equal(0f, manager.inGameTempExperience);
        Assert.False(manager.inGameTempBossKilled);
        Assert.Equal(0, manager.inGameTempMaxMonsterKilled);
        Assert.Null(f.World.Find("Boss_Chest"));
    }

    [Fact]
    public void AMinionThatRunsIntoTheDoorBlowsUpAtOnceWithoutReward()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        var minion = f.Enemy(EnemyType.minion, ElementaryType.frost, BattlefieldDoorFront(0.6f));
        Assert.True(f.RunUntil(() => minion.isDead, 600));
        Assert.True(minion.isExplosed);
        Assert.Equal(75f, manager.doorHandler!.doorEntity.health);
        // One frame is enough for the body to go, whereas a killed enemy's body stays for a
        // second.
        f.RunFrame();
        Assert.False(minion.GameObject.IsAlive());
        Assert.Equal(0, manager.inGameTempMaxMonsterKilled);
        Assert.Equal(0f, manager.inGameTempExperience);
        Assert.Empty(manager.cristalsQuee);
    }

    /// <summary>
    /// The added 0.2 is half the depth of the door's collider, so the distance is measured from its
    /// front face: 0.6 puts the enemy 0.8 before the door's centre, on the negative z side.
    /// </summary>
    internal static Vector3 BattlefieldDoorFront(float distance) =>
        Content.BattlefieldLayout.DoorPosition - new Vector3(0, 0, distance + 0.2f);
}
