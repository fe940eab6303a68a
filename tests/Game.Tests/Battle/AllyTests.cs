/*
 * Checks how allies fight, choose targets, take damage and expire in a simulated battle. A test
 * creates its own BattleFixture, places units by position, often sets their statistics directly to
 * remove chance or early death, and then steps frames or seconds. The detection tests also call
 * the ally's enter and exit handlers by hand, to control the order in which foes come and go.
 * Limits given to RunUntil are frame counts, written as 60 to the second.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Game.Tests.Battle;

public class AllyTests
{
    [Fact]
    public void TheUpgradeBonusAddsPowerSpeedAndAttackRateAndLowersTheCriticalChance()
    {
        using var f = new BattleFixture();
        var player = f.PlayerState();
        // The bonus is filled in before the ally is created, because the ally's record is expected
        // to hold the summed values from the start.
        var bonus = player.GetBonusAbillity(AllyType.gardien)!;
        bonus.basic_attack_damage = 2f;
        bonus.criticalRatio = 0.1f;
        bonus.speed = 0.2f;
        bonus.speed_basic_attack_hit = 0.5f;

        var gardien = f.Ally(AllyType.gardien, new Vector3(0, 0, -1f));
        // The gardien's base values are 8.5 damage, 0.35 critical, 0.5 speed and 1.5 blows a
        // second: 8.5 + 2 = 10.5, 0.35 - 0.1 = 0.25, 0.5 + 0.2 = 0.7 and 1.5 + 0.5 = 2.
        Assert.Equal(10.5f, gardien.ally.basic_attack_damage, 4);
        Assert.Equal(0.25f, gardien.ally.criticalRatio, 4);
        Assert.Equal(0.7f, gardien.ally.speed, 4);
        Assert.Equal(2f, gardien.ally.speed_basic_attack_hit, 4);
        // The speed an ally returns to after a slow must include the bonus, or the first slow to
        // end would take the upgrade away.
        Assert.Equal(0.7f, gardien.initialSpeed, 4);
        f.RunFrame();
        // Allies walk at their record's speed.
        Assert.Equal(0.7f, gardien.GetComponent<NavMeshAgent>()!.Speed, 4);
    }

    /// <summary>
    /// Blows expected in ten seconds are (1.5 + bonus) x 10. A bonus of 0.5 gives 2 blows a second
    /// and so 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 15)]
    [InlineData(0.5f, 20)]
    [InlineData(1.5f, 30)]
    public void AttackSpeedUpgradesMakeTheAllyStrikeMoreOften(float bonus, int expectedBlows)
    {
        using var f = new BattleFixture();
        var player = f.PlayerState();
        player.GetBonusAbillity(AllyType.gardien)!.speed_basic_attack_hit = bonus;
        f.Controller();
        var enemy = f.Enemy(EnemyType.boss, ElementaryType.humanoid, new Vector3(0, 0, -2f));
        // The enemy is held at zero speed for 1000 seconds, and both sides get a million health,
        // so the pair stays in contact for the whole count.
        enemy.SetSpeed(0f, 1000f);
        enemy.enemy.health = 1e6f;
        enemy.enemy.maxHealth = 1e6f;
        // A punching bag that hardly hits back.
        enemy.enemy.speed_basic_attack_hit = 0.001f;
        var gardien = f.Ally(AllyType.gardien, new Vector3(0.3f, 0, -2f));
        gardien.ally.health = gardien.ally.maxHealth = 1e6f;
        var model = gardien.Transform.Find("Model")!.GameObject.GetComponent<Animator>()!;
        // Counting begins once the ally may attack, so the approach does not shorten the ten
        // seconds.
        Assert.True(f.RunUntil(() => gardien.canAttack, 600));
        int before = model.PlayCount;
        f.RunSeconds(10f);
        // The window can open at any point between two blows, which moves the count by up to one
        // either way.
        Assert.InRange(model.PlayCount - before, expectedBlows - 1, expectedBlows + 1);
    }

    [Fact]
    public void AnAllyTargetsTheFirstEnemyItDetectsChasesItAndFightsItToDeath()
    {
        using var f = new BattleFixture();
        var manager = f.Controller();
        var titan = f.Ally(AllyType.titan, new Vector3(1f, 0, -1f));
        var start = titan.Transform.Position;
        f.RunSeconds(1f);
        // With nobody on the field the titan has no target and must not drift from its place.
        Assert.Null(titan.enemyTarget);
        Assert.Equal(start, titan.Transform.Position);

        // About 3 units from the titan, since the offsets are 2 and 2.2. The titan has to notice
        // this foe by itself, as no handler is called here.
        var enemy = f.Enemy(EnemyType.minion, ElementaryType.humanoid, new Vector3(-1f, 0, -3.2f));
        Assert.True(f.RunUntil(() => titan.enemyTarget == enemy, 60 * 10));
        Assert.True(titan.canMove);
        Assert.True(f.RunUntil(() => enemy.isDead, 60 * 30));
        Assert.True(Vector3.Distance(titan.Transform.Position, start) > 0.5f, "the titan walked to its foe");
        Assert.Equal(1, manager.inGameTempMaxMonsterKilled);
        // Time to notice that the target is gone. After it the titan must stand still, within 0.05
        // units over two seconds.
        f.RunSeconds(1.5f);
        Assert.False(titan.canMove);
        var stop = titan.Transform.Position;
        f.RunSeconds(2f);
        Assert.True(Vector3.Distance(stop, titan.Transform.Position) < 0.05f);
    }

    [Theory]
    // A monster's blow of 12 on a nature gardien (physics 0.5), a gardien's blow of 8.5 on a nature
    // monster: basic attacks are physics, so neither the nature (0.1) nor the neutral multiplier applies.
    [InlineData(true, 6f, 4f / 3f)]
    [InlineData(false, 4.25f, 1f / 1.5f)]
    public void BasicAttacksArePhysicsBlowsAtTheStrikersRate(bool enemyStrikes, float blow, float interval)
    {
        using var f = new BattleFixture();
        f.Controller();
        var ally = f.Ally(AllyType.gardien, new Vector3(0, 0, -2f), element: ElementaryType.nature);
        var enemy = f.Enemy(EnemyType.monster, ElementaryType.nature, new Vector3(0.3f, 0, -2f));
        enemy.SetSpeed(0f, 100f);
        // A critical ratio below zero keeps critical blows out, so one blow takes an exact amount.
        // The side that is not under test has its damage set to 0 further down.
        ally.ally.criticalRatio = -1f;
        enemy.enemy.criticalRatio = -1f;
        if (enemyStrikes)
        {
            ally.ally.basic_attack_damage = 0f;
        }
        else
        {
            enemy.enemy.basic_attack_damage = 0f;
        }
        Func<float> health = enemyStrikes ? () => ally.ally.health : () => enemy.enemy.health;
        float full = health();

        Assert.True(f.RunUntil(() => health() < full, 600));
        Assert.Equal(full - blow, health(), 3);
        // Brackets the second blow. For the gardien the interval is 0.667 seconds, so health is
        // unchanged at about 0.617 and has dropped again at about 0.717.
        f.RunSeconds(interval - 0.05f);
        Assert.Equal(full - blow, health(), 3);
        f.RunSeconds(0.1f);
        Assert.Equal(full - 2 * blow, health(), 3);
    }

    [Fact]
    public void SlowsOnAnAllyOverlapAndTheFirstToEndGivesBackFullSpeed()
    {
        using var f = new BattleFixture();
        var ally = f.Ally(AllyType.gardien, Vector3.Zero);
        float full = ally.ally.speed;

        ally.SetSpeed(0.5f, 2f);
        f.RunSeconds(1f);
        ally.SetSpeed(0.5f, 2f);
        // The slows multiply: 0.5 x 0.5 leaves a quarter of full speed.
        Assert.Equal(full * 0.25f, ally.ally.speed, 4);
        // Now at 2.05 seconds, the first slow has ended and full speed is back, though the second
        // would last until 3. One second later the second slow ends and must not raise the speed
        // above full.
        f.RunSeconds(1.05f);
        Assert.Equal(full, ally.ally.speed, 4);
        f.RunSeconds(1f);
        Assert.Equal(full, ally.ally.speed, 4);
    }

    [Fact]
    public void TheEnemyFoughtStaysTheTargetWhenItLeavesTheDetectionVolume()
    {
        using var f = new BattleFixture();
        f.Controller();
        var ally = f.Ally(AllyType.minion, new Vector3(0, 0, -2f));
        var enemy = f.Enemy(EnemyType.monster, ElementaryType.humanoid, new Vector3(0.5f, 0, -2f));
        Assert.True(f.RunUntil(() => ally.enemyTarget == enemy, 120));
        // Moves the foe from 0.5 to about 4.2 units away. Waiting a little over one detection
        // interval guarantees that a look has taken place since the jump.
        enemy.GetComponent<NavMeshAgent>()!.Warp(new Vector3(3f, 0, -5f));
        f.RunSeconds(UnitDetectionScript.Interval + 0.05f);
        Assert.DoesNotContain(enemy.GameObject, ally.enemyObjectList);
        // The list and the target are separate: leaving the volume removes the foe from the list
        // but does not end the fight.
        Assert.Same(enemy, ally.enemyTarget);
    }

    /// <summary>
    /// Each digit is the index of a foe that leaves. The cases cover the first, the last,
    /// neighbours, scattered ones, a run in the middle and all six.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("5")]
    [InlineData("01")]
    [InlineData("024")]
    [InlineData("234")]
    [InlineData("15")]
    [InlineData("012345")]
    public void FoesThatLeaveTogetherLeaveTheListAndTheRestKeepTheOrderTheyCameIn(string leaving)
    {
        using var f = new BattleFixture();
        var ally = f.Ally(AllyType.minion, new Vector3(0, 0, 3f));
        // The foes stand nine units or more from the ally, so its own detection does not add to
        // what the calls below report.
        var foes = Enumerable.Range(0, 6).Select(i => f.Enemy(EnemyType.minion, ElementaryType.humanoid, new Vector3(-3f + i, 0, -6f))).ToList();
        foreach (var foe in foes)
        {
            ally.OnDetectionEnter(foe.GetComponent<Collider>()!);
        }
        // As a look tells them: every one that left, last first, then that it is done.
        var gone = leaving.Select(ch => foes[ch - '0']).ToList();
        // For "024" the exits arrive as 4, 2, 0 and the list must then read 1, 3, 5. When foe 0
        // returns it goes to the end: 1, 3, 5, 0.
        for (int i = gone.Count - 1; i >= 0; i--)
        {
            ally.OnDetectionExit(gone[i].GetComponent<Collider>()!);
        }
        ally.OnDetectionExitsDone();
        var expected = foes.Where(e => !gone.Contains(e)).Select(e => e.GameObject).ToList();
        Assert.Equal(expected, ally.enemyObjectList);
        // One of them back: last, and once.
        ally.OnDetectionEnter(gone[0].GetComponent<Collider>()!);
        Assert.Equal(expected.Append(gone[0].GameObject), ally.enemyObjectList);
    }

    [Fact]
    public void FoesInReachKeepTheOrderTheyCameInOnceEachAndTheNextTargetIsTheFirstStillInReach()
    {
        using var f = new BattleFixture();
        // Far from each other, so that only the calls below tell the ally who is in reach.
        var ally = f.Ally(AllyType.minion, new Vector3(0, 0, 3f));
        var a = f.Enemy(EnemyType.minion, ElementaryType.humanoid, new Vector3(-3f, 0, -6f));
        var b = f.Enemy(EnemyType.minion, ElementaryType.humanoid, new Vector3(0f, 0, -6f));
        var c = f.Enemy(EnemyType.minion, ElementaryType.humanoid, new Vector3(3f, 0, -6f));
        Collider body(EnemyHandlerScript e) => e.GetComponent<Collider>()!;

        ally.OnDetectionEnter(body(a));
        ally.OnDetectionEnter(body(b));
        ally.OnDetectionEnter(body(c));
        // The first to enter becomes the target, and later arrivals do not replace it.
        Assert.Same(a, ally.enemyTarget);
        // b steps out and back in: it is last now, and once.
        ally.OnDetectionExit(body(b));
        ally.OnDetectionEnter(body(b));
        // A second enter without an exit in between must not add the foe twice.
        ally.OnDetectionEnter(body(b));
        // No OnDetectionExitsDone was called for this exit, so the list has to be right without it
        // too.
        Assert.Equal(new[] { a.GameObject, c.GameObject, b.GameObject }, ally.enemyObjectList);

        // c leaves, then the target dies: the next one is the first still in reach, in the order they came.
        ally.OnDetectionExit(body(c));
        f.World.Destroy(a.GameObject);
        // A frame is run so the destruction takes effect before the ally looks for its next
        // target.
        f.RunFrame();
        ally.CheckEnemyTarget();
        Assert.Same(b, ally.enemyTarget);
        Assert.Equal(new[] { b.GameObject }, ally.enemyObjectList);
    }

    [Fact]
    public void ATemporaryAllyExpiresWithItsEffectAndHealingCannotStretchItsLifePastTheStart()
    {
        using var f = new BattleFixture();
        var ally = f.Ally(AllyType.minion, new Vector3(0, 0, 0), temporary: true, lifeTime: 20f);
        f.RunSeconds(3f);
        Assert.InRange(ally.timeToDie, 16.99f, 17.01f);
        ally.AddTimeToDie(2f);
        Assert.InRange(ally.timeToDie, 18.99f, 19.01f);
        ally.AddTimeToDie(2f);
        ally.AddTimeToDie(2f);
        // Two more heals would give about 23 seconds, so the value is cut to the starting 20
        // exactly.
        Assert.Equal(20f, ally.timeToDie);

        Assert.True(f.RunUntil(() => ally.isDead, 60 * 21));
        // Expiry leaves the body in place for a moment: it still exists 0.4 seconds later and is
        // gone by 0.6. An ally killed by damage is removed within a frame.
        Assert.NotNull(f.World.Find("Ally_DeInvocation"));
        f.RunSeconds(0.4f);
        Assert.True(ally.GameObject.IsAlive());
        f.RunSeconds(0.2f);
        Assert.False(ally.GameObject.IsAlive());
    }

    [Fact]
    public void HealingStopsAtFullHealthAndAHitEqualToWhatIsLeftKills()
    {
        using var f = new BattleFixture();
        var ally = f.Ally(AllyType.gardien, Vector3.Zero);
        ally.ally.criticalRatio = -1f;
        ally.ally.health = 90f;
        ally.SetHealth(30f);
        // 90 + 30 would be 120, which is held at the maximum of 100.
        Assert.Equal(100f, ally.ally.health);

        ally.ally.health = 13f;
        // 20 physics × 0.65 = 13.
        ally.SetDamage(20f, DamageType.physics);
        Assert.True(ally.isDead);
        // The killing blow is not subtracted, so a dead ally keeps its last health. Death has to
        // be read from isDead and not from a health of zero.
        Assert.Equal(13f, ally.ally.health);
        f.RunFrame();
        Assert.False(ally.GameObject.IsAlive());
    }

    [Fact]
    public void SteppingOutOfTheMagicAreaIsPunishedEveryTimeWithFifteenTicksOfMagic()
    {
        using var f = new BattleFixture();
        var area = f.World.CreateObject("Magic_Area");
        area.Tag = "MagicArea";
        // The box reaches from -2 to 2 on x and z, so the warps to 3.5 below land outside it. It
        // is a trigger, so it reports units without blocking them.
        area.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 4), Center = new Vector3(0, 1, 0), IsTrigger = true });
        var ally = f.Ally(AllyType.titan, Vector3.Zero);
        ally.ally.criticalRatio = -1f;
        // The two punishments cost 30 x 30.625 = 918.75 in all, so the titan must have far more
        // health than usual to survive them.
        ally.ally.health = ally.ally.maxHealth = 10_000f;
        var agent = ally.GetComponent<NavMeshAgent>()!;
        f.RunFrames(3);
        Assert.Equal(10_000f, ally.ally.health);

        agent.Warp(new Vector3(3.5f, 0, 0));
        f.RunFrames(2);
        // A humanoid titan: 10 × 1.75 × 1.75 a tick, the first at once.
        float tick = 10f * 1.75f * 1.75f;
        Assert.Equal(1, ally.runningDots);
        Assert.Equal(10_000f - tick, ally.ally.health, 2);
        f.RunSeconds(1.5f);
        Assert.Equal(10_000f - 2 * tick, ally.ally.health, 2);

        // Going back inside does not stop the running punishment, and the next exit starts a
        // second one beside it, hence the count of 2.
        agent.Warp(Vector3.Zero);
        f.RunFrames(2);
        agent.Warp(new Vector3(3.5f, 0, 0));
        f.RunFrames(2);
        Assert.Equal(2, ally.runningDots);
        // Long enough for both runs to finish. Fifteen ticks from each exit make 30, and the
        // counter has to return to 0.
        f.RunSeconds(25f);
        Assert.Equal(0, ally.runningDots);
        Assert.Equal(10_000f - 30 * tick, ally.ally.health, 1);
    }
}
