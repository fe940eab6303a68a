/*
 * Plays whole battles on a HeadlessHost that loads the real battle scene, then checks how they
 * end: lost at the target, won with the boss, or held at the door. Battle sets the static wave
 * count before loading the scene and can switch the defence tower off, so that enemies, door and
 * allies are seen without its help. Tests then run frames until a condition holds or a frame limit
 * passes, and read the result from GameManagerScript. The seed fixes the course of each battle.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Game.Tests.Battle;

public class WholeBattleTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test and disposes it afterwards, so statics
    /// such as the wave count are reset on both sides of each test and do not carry over.
    /// </summary>
    public WholeBattleTests() => BattleFixture.ResetStatics();

    public void Dispose() => BattleFixture.ResetStatics();

    private static HeadlessHost Battle(int waves, int seed, bool tower = true)
    {
        var host = new HeadlessHost(seed);
        GameContent.RegisterScenes(host.World);
        EnemyWavesManagerScript.SetWaves(waves);
        host.LoadScene(GameContent.BattleScene);
        if (!tower)
        {
            // The tower stays in the scene with its script and its collider both disabled, so it
            // neither acts nor takes part in contacts.
            var t = host.World.Find("Defense_Tower")!;
            t.GetComponent<TowerDefenseScript>()!.Enabled = false;
            t.GetComponent<SphereCollider>()!.Enabled = false;
        }
        return host;
    }

    /// <summary>
    /// Tests the overlap of the shapes directly, independently of the contact the game reports,
    /// which gives the test its own record of when the target was first touched.
    /// </summary>
    private static bool TouchesTarget(World world, Collider target) =>
        world.FindObjectsOfType<EnemyHandlerScript>().Any(e => e.GetComponent<CapsuleCollider>()!.Overlaps(target));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WithNoDefenceAFiveWaveBattleIsLostOnceWhenTheFirstEnemyBodyReachesTheTarget(int seed)
    {
        using var host = Battle(5, seed, tower: false);
        var world = host.World;
        var manager = world.FindObjectOfType<GameManagerScript>()!;
        var door = manager.doorHandler!;
        var target = world.Find("Status_Target")!.GetComponent<SphereCollider>()!;
        float gapHalf = BattlefieldLayout.DoorWidth / 2;
        float wallNear = BattlefieldLayout.WallZ - BattlefieldLayout.WallThickness / 2;
        float wallFar = BattlefieldLayout.WallZ + BattlefieldLayout.WallThickness / 2;
        int frame = 0, firstTouch = -1, lost = -1;
        // Gives up after 36,000 frames, ten minutes at 60 frames a second; lost then stays −1 and
        // the check after the loop fails.
        while (frame < 60 * 600 && lost < 0)
        {
            host.RunFrame();
            frame++;
            foreach (var e in world.FindObjectsOfType<EnemyHandlerScript>())
            {
                var p = e.Transform.Position;
                // Through the wall only by the door's gap, and not past the standing door at all.
                if (p.Z > wallNear && p.Z < wallFar)
                {
                    // The position is a single point of the enemy, so this bounds where it walks,
                    // not how far its body reaches.
                    Assert.True(MathF.Abs(p.X) < gapHalf, $"an enemy is inside the wall at {p}");
                }
                if (!door.isOpen)
                {
                    Assert.True(p.Z < BattlefieldLayout.WallZ, $"an enemy passed the standing door at {p}");
                }
            }
            if (firstTouch < 0 && TouchesTarget(world, target))
            {
                firstTouch = frame;
            }
            if (manager.battleOutcome == BattleOutcome.lost)
            {
                lost = frame;
            }
        }
        Assert.True(lost > 0, "the battle was lost");
        Assert.True(door.isOpen);
        // Contacts seen at the end of one frame are reported at the start of the next.
        Assert.Equal(firstTouch + 1, lost);
        Assert.Single(host.Log.Messages, m => m == "GameOver");

        // The enemies go on walking in; the battle stays lost, once.
        host.RunSeconds(60f);
        Assert.Equal(BattleOutcome.lost, manager.battleOutcome);
        Assert.Single(host.Log.Messages, m => m == "GameOver");
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == "error");
    }

    [Fact]
    public void SeededBattlesReplayTheSame()
    {
        // Each call builds a fresh host from the same seed. The statics are not reset between the
        // two, so a static left over from the first battle that changed the second would show here
        // too. Damage is compared to three decimals.
        string Run()
        {
            using var host = Battle(5, 21);
            host.RunSeconds(90f);
            var m = host.World.FindObjectOfType<GameManagerScript>()!;
            var w = host.World.FindObjectOfType<EnemyWavesManagerScript>()!;
            return $"{m.battleOutcome} {w.currWave} {m.inGameTempMaxMonsterKilled} {m.inGameTempMaxDamage:F3} {m.inGameTempExperience} {m.doorHandler!.doorEntity.health}";
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void KillingTheLastBossWinsOnceWithTheBossExperienceIncluded()
    {
        // Built by hand instead of through Battle because the player's state must exist before the
        // battle scene loads. It is read again after the win to see what was paid out.
        using var host = new HeadlessHost(4);
        GameContent.RegisterScenes(host.World);
        var player = host.World.CreateObject("Player_State").AddComponent(new FortDefence.Game.Progress.PlayerStateManagerScript());
        host.RunSeconds(0.5f);
        EnemyWavesManagerScript.SetWaves(1);
        host.LoadScene(GameContent.BattleScene);
        var manager = host.World.FindObjectOfType<GameManagerScript>()!;
        Assert.True(host.RunUntil(() => host.World.FindObjectOfType<EnemyHandlerScript>() != null, 600));
        var boss = host.World.FindObjectOfType<EnemyHandlerScript>()!;
        Assert.Equal(EnemyType.boss, boss.enemyType_);
        host.RunSeconds(2f);
        // No frame runs between this blow and the checks, so the win, the experience and the coins
        // must all be settled within the call.
        boss.SetDamage(100_000f, DamageType.none);
        Assert.Equal(BattleOutcome.won, manager.battleOutcome);
        Assert.InRange(manager.inGameTempExperience, 45, 59);
        Assert.Equal(manager.inGameTempExperience, player.playerInformation.experience);
        Assert.Equal(5, player.playerInformation.coinsCount);
        Assert.Equal(1, host.World.FindObjectOfType<EnemyWavesManagerScript>()!.currWave);

        // A late GameOver must change nothing: the battle stays won and the experience is not paid
        // a second time.
        manager.GameOver();
        Assert.Equal(BattleOutcome.won, manager.battleOutcome);
        Assert.Equal(manager.inGameTempExperience, player.playerInformation.experience);
    }

    [Fact]
    public void ABossStoppedByAStrongDoorIsThrownBackAndStrikesItAgain()
    {
        using var host = Battle(1, 6, tower: false);
        var manager = host.World.FindObjectOfType<GameManagerScript>()!;
        // A health of 1000 lets the door outlast several strikes. Falling to 900 marks the first
        // and to 800 the second, with the door still closed after both.
        manager.doorHandler!.SetConfig(1000f, 1f, manager);
        Assert.True(host.RunUntil(() => manager.doorHandler.doorEntity.health <= 900f, 60 * 120));
        var boss = host.World.FindObjectOfType<EnemyHandlerScript>()!;
        // The boss has exploded yet lives, unlike the ordinary enemy in the wave tests, whose
        // explosion leaves it dead. That is what allows a second strike.
        Assert.True(boss.isExplosed);
        Assert.False(boss.isDead);
        Assert.True(host.RunUntil(() => manager.doorHandler.doorEntity.health <= 800f, 60 * 30));
        Assert.False(manager.doorHandler.isOpen);
        Assert.True(boss.Transform.Position.Z < BattlefieldLayout.WallZ);
    }

    [Fact]
    public void AlliesPlacedBeforeTheDoorChaseAndKillTheWave()
    {
        // With the tower off, it cannot account for the kills counted below.
        using var host = Battle(3, 8, tower: false);
        var world = host.World;
        var manager = world.FindObjectOfType<GameManagerScript>()!;
        var allies = new List<AllyHandlerScript>();
        foreach (var x in new[] { -1.2f, 0f, 1.2f })
        {
            var t = BattleTemplates.Ally("Ally_Guard", AllyType.titan, ElementaryType.nature, 0f, temporary: false);
            allies.Add(world.Instantiate(t, new Vector3(x, 0, -0.5f)).GetComponent<AllyHandlerScript>()!);
        }
        // Taken before any frame runs, in the order of the allies list, so an ally's index also
        // finds its starting place.
        var starts = allies.Select(a => a.Transform.Position).ToList();
        Assert.True(host.RunUntil(() => manager.inGameTempMaxMonsterKilled >= 3, 60 * 90));
        // One living ally more than 1 unit from its start is enough; a guard that kills without
        // leaving its post does not count as a chase.
        Assert.Contains(allies, a => a.GameObject.IsAlive() && Vector3.Distance(a.Transform.Position, starts[allies.IndexOf(a)]) > 1f);
        // Full health shows that the three kills came without an enemy striking the door.
        Assert.Equal(100f, manager.doorHandler!.doorEntity.health);
    }
}
