/*
 * Drives EnemyWavesManagerScript in a small world made by BattleFixture, from the make-up of one
 * wave to a level played until it is won. Build sets the static wave count, then creates the
 * controller, the music objects, the wall and the manager in that order. Some tests call
 * GenerateWave directly; the others advance the fixture's clock through the pause before each wave
 * and kill the living enemies to bring on the next. Random draws are seeded or queued, so the
 * expected counts and orders are exact.
 */
using System.Numerics;
using CsCheck;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content.Battle;

namespace FortDefence.Game.Tests.Battle;

public class WaveTests
{
    private sealed class Waves
    {
        public required EnemyWavesManagerScript Manager { get; init; }
        public required GameManagerScript Controller { get; init; }
        public required GameObject GamePlayMusic { get; init; }
        public required GameObject BossMusic { get; init; }
        public required Transform MagicWall { get; init; }
    }

    /// <summary>
    /// The wave count is static, not a field of the manager, so it is set before the manager
    /// exists. The default pause of 5 seconds is what tests that run 5.1 seconds rely on to find a
    /// wave standing.
    /// </summary>
    private static Waves Build(BattleFixture f, int waves, UiImage? progressBar = null, float timeOut = 5f)
    {
        EnemyWavesManagerScript.SetWaves(waves);
        var controller = f.Controller();
        // The two snapshots have different music levels, and tests tell which one the manager
        // chose by reading CurrentSnapshot.
        f.World.Audio.DefineSnapshot("GamePlay", new Dictionary<string, float> { ["Music"] = 0.5f });
        f.World.Audio.DefineSnapshot("BossFight", new Dictionary<string, float> { ["Music"] = 0.9f });
        EnemyWavesManagerScript manager = null!;
        GameObject gamePlay = null!, boss = null!;
        Transform wall = null!;
        f.World.Build(() =>
        {
            gamePlay = f.World.CreateObject("GamePlay_Music");
            boss = f.World.CreateObject("BossFight_Music");
            // Starts inactive, so finding it active later proves that the manager switched the
            // music.
            boss.SetActive(false);
            wall = f.World.CreateObject("Magic_Wall").Transform;
            // The height of 0.2 is the start from which the wall test works out how far the wall
            // has risen towards 1.
            wall.LocalScale = new Vector3(1f, 0.2f, 1f);
            manager = f.World.CreateObject("Waves").AddComponent(new EnemyWavesManagerScript
            {
                magicWallLimitation_ = wall,
                minionsEnemyTemplatesList_ = BattleTemplates.MinionEnemies.ToList(),
                monstersEnemyTemplatesList_ = BattleTemplates.MonsterEnemies.ToList(),
                bossEnemyTemplatesList_ = BattleTemplates.BossEnemies.ToList(),
                gamePlayMusicAudioSource_ = gamePlay,
                bossFightMusicAudioSource_ = boss,
                audioMixer_ = f.World.Audio,
                waveProgressImg_ = progressBar,
                timeOut_ = timeOut,
            });
        });
        return new Waves { Manager = manager, Controller = controller, GamePlayMusic = gamePlay, BossMusic = boss, MagicWall = wall };
    }

    /// <summary>
    /// The result is a list taken at the moment of the call, so callers can kill its members while
    /// walking it. The isDead filter drops an enemy that has died but can still be found in the
    /// world.
    /// </summary>
    private static List<EnemyHandlerScript> Living(BattleFixture f) =>
        f.World.FindObjectsOfType<EnemyHandlerScript>().Where(e => !e.isDead).ToList();

    [Fact]
    public void AnOrdinaryWaveHoldsEitherROfWhichSomeMonstersOrTwoToRMinusOneMinionsOnly()
    {
        using var f = new BattleFixture(seed: 7);
        var manager = Build(f, 1).Manager;
        // GenerateWave leaves this ratio alone: all 400 waves below are checked against r = 6. A
        // wave then has m minions from 2 to 5 and either no monsters or k = 6 − m, so m = 2 goes
        // with k = 4 and m = 5 with k = 1.
        manager.enemyCountRatio_ = 6;
        var minions = BattleTemplates.MinionEnemies.ToHashSet();
        var monsters = BattleTemplates.MonsterEnemies.ToHashSet();
        var seenMinionOnly = new HashSet<int>();
        var seenMixed = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            var wave = manager.GenerateWave(false);
            int m = wave.enemyList.Count(minions.Contains);
            int k = wave.enemyList.Count(monsters.Contains);
            Assert.Equal(m + k, wave.enemyCount);
            Assert.InRange(m, 2, 5);
            // Minions first, then monsters.
            Assert.Equal(wave.enemyList.Take(m), wave.enemyList.Where(minions.Contains));
            if (k == 0)
            {
                Assert.Equal(new[] { WaveEnemyType.minions }, wave.waveEnemyType);
                seenMinionOnly.Add(m);
            }
            else
            {
                Assert.Equal(6, m + k);
                Assert.InRange(k, 1, 4);
                Assert.Equal(new[] { WaveEnemyType.minions, WaveEnemyType.monsters }, wave.waveEnemyType);
                seenMixed.Add(k);
            }
        }
        // With 400 waves from a fixed seed each possible count turns up, so these sets prove that
        // both ends of the ranges are reached, not just respected.
        Assert.Equal(new[] { 2, 3, 4, 5 }, seenMinionOnly.Order());
        Assert.Equal(new[] { 1, 2, 3, 4 }, seenMixed.Order());
    }

    [Fact]
    public void TheMonsterChanceIsTheDrawAtMost065()
    {
        using var f = new BattleFixture();
        var manager = Build(f, 1).Manager;
        // The queued 3 becomes the minion count and the queued fraction the monster draw. With r =
        // 6, a draw of 0.65 adds 6 − 3 = 3 monsters for 6 enemies in all, while 0.66 adds none and
        // leaves 3.
        f.Random.QueueIntegers(3);
        f.Random.Queue(0.65f);
        Assert.Equal(6, manager.GenerateWave(false).enemyCount);
        f.Random.QueueIntegers(3);
        f.Random.Queue(0.66f);
        Assert.Equal(3, manager.GenerateWave(false).enemyCount);
    }

    /// <summary>Plays the battle by killing every wave as soon as it stands, keeping each wave as it was drawn.</summary>
    private static List<WaveHandler> PlayThrough(BattleFixture f, EnemyWavesManagerScript manager)
    {
        var seen = new List<WaveHandler>();
        // wavesLeft drops when a wave comes out, not when it dies, so it reaches 0 while the boss
        // stands; the body still kills the boss before the loop ends. Each handler is taken during
        // the pause, before its enemies appear.
        while (manager.wavesLeft > 0)
        {
            // Only the next wave is held, never the whole plan.
            seen.Add(Assert.Single(manager.waveHandlerList));
            Assert.True(f.RunUntil(() => Living(f).Count > 0, 600));
            foreach (var enemy in Living(f))
            {
                enemy.GetDead();
            }
        }
        return seen;
    }

    [Fact]
    public void AnyLevelPlaysItsOrdinaryWavesGrowingByOneFromSixThenTheBossAloneThenIsWon()
    {
        // CsCheck draws 40 pairs of level length and seed. They run on one thread because the wave
        // count is static, and a case running alongside would overwrite it.
        Gen.Select(Gen.Int[1, 12], Gen.Int[1, 1_000_000]).Sample((waves, seed) =>
        {
            using var f = new BattleFixture(seed);
            var w = Build(f, waves, timeOut: 0.05f);
            var played = new List<List<FortDefence.Game.Model.EnemyType>>();
            // The bound on played lets a level with too many waves stop at waves + 1 entries and
            // fail the count below, instead of looping on.
            while (w.Controller.battleOutcome != BattleOutcome.won && played.Count <= waves)
            {
                // Waiting for either outcome matters after the boss: once the battle is won nobody
                // is left to wait for, and the empty list leaves the loop.
                Assert.True(f.RunUntil(() => Living(f).Count > 0 || w.Controller.battleOutcome == BattleOutcome.won, 60));
                var living = Living(f);
                if (living.Count == 0)
                {
                    break;
                }
                // The types are copied out before the kills, since the checks after the loop need
                // the wave as it stood.
                played.Add(living.Select(e => e.enemyType_).ToList());
                living.ForEach(e => e.GetDead());
            }

            Assert.Equal(BattleOutcome.won, w.Controller.battleOutcome);
            Assert.Equal(waves, played.Count);
            Assert.Equal(waves, w.Manager.currWave);
            Assert.Equal(new[] { FortDefence.Game.Model.EnemyType.boss }, played[^1]);
            for (int i = 0; i < waves - 1; i++)
            {
                // The first wave has r = 6 and each later ordinary wave one more, so a 12-wave
                // level ends its eleven ordinary waves at r = 16.
                int r = 6 + i;
                int minions = played[i].Count(t => t == FortDefence.Game.Model.EnemyType.minion);
                int monsters = played[i].Count(t => t == FortDefence.Game.Model.EnemyType.monster);
                Assert.Equal(minions + monsters, played[i].Count);
                // Either r enemies, some of them monsters, or 2 to r − 1 minions alone.
                Assert.InRange(minions, 2, r - 1);
                Assert.True(monsters == 0 || minions + monsters == r, $"wave {i + 1} of {waves}: {minions} minions, {monsters} monsters");
            }
        }, iter: 40, threads: 1);
    }

    [Fact]
    public void AFiveWaveLevelGrowsFromSixToNineThenEndsWithOneBoss()
    {
        using var f = new BattleFixture(seed: 3);
        var manager = Build(f, 5).Manager;
        Assert.Equal(5, manager.maxWaveGenerated);
        // The ratio stands at 10, which is 6 plus the four ordinary waves, before any wave has
        // played. The waves themselves still use 6 to 9, as the loop below checks.
        Assert.Equal(10, manager.enemyCountRatio_);
        Assert.Equal(5, manager.wavesLeft);
        Assert.Equal(1, manager.currWave);

        var waves = PlayThrough(f, manager);

        Assert.Equal(5, waves.Count);
        for (int i = 0; i < 4; i++)
        {
            var wave = waves[i];
            int r = 6 + i;
            Assert.True(wave.enemyCount == r || (wave.enemyCount >= 2 && wave.enemyCount <= r - 1), $"wave {i + 1}: {wave.enemyCount}");
        }
        Assert.Equal(new[] { WaveEnemyType.boss }, waves[4].waveEnemyType);
        Assert.Equal(BattleTemplates.BossEnemies, waves[4].enemyList);
    }

    [Fact]
    public void WavesDrawnAsTheyComeAreTheWavesAndLeaveTheDrawsThatDrawingThemAllAtTheStartGave()
    {
        const int count = 6;
        using var f = new BattleFixture(seed: 11);
        // Forked before Build, so the twin starts from the same state as the battle and can repeat
        // its draws by hand.
        var twin = f.Random.Fork()!;
        var manager = Build(f, count).Manager;
        // Forked after Build but before play. It must already stand past the draws of the whole
        // plan, although the later waves have not come out yet; the last check compares it with
        // the twin.
        var next = f.Random.Fork()!;

        var played = PlayThrough(f, manager).Select(w => string.Join(",", w.enemyList.Select(t => t.Name))).ToList();

        // The plan as a battle drew it when every wave came out at its start, one draw after another.
        var minions = BattleTemplates.MinionEnemies.ToList();
        var monsters = BattleTemplates.MonsterEnemies.ToList();
        var plan = new List<string>();
        for (int i = 0, r = 6; i < count - 1; i++, r++)
        {
            // The order of draws is part of what is tested: minion count, monster chance, a
            // template for each minion, then one for each monster. Swapping two of these would
            // shift each later draw. For r = 6 and m = 4, a chance draw of 0.5 gives 2 monsters
            // and so six template draws.
            int m = twin.RangeInclusive(2, r - 1);
            int k = twin.Value() <= 0.65f ? r - m : 0;
            var names = Enumerable.Range(0, m).Select(_ => minions[twin.RangeInclusive(0, minions.Count - 1)].Name)
                .Concat(Enumerable.Range(0, k).Select(_ => monsters[twin.RangeInclusive(0, monsters.Count - 1)].Name)).ToList();
            plan.Add(string.Join(",", names));
        }
        plan.Add(BattleTemplates.BossEnemies[twin.RangeInclusive(0, BattleTemplates.BossEnemies.Count - 1)].Name);

        Assert.Equal(plan, played);
        // What the battle draws next is what it drew after the whole plan.
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => twin.Value()), Enumerable.Range(0, 5).Select(_ => next.Value()));
    }

    [Fact]
    public void WavesPlayInTurnWithTheirAnnouncementsAndTheBossMusicAndEndInSuccess()
    {
        using var f = new BattleFixture(seed: 5);
        var w = Build(f, 3);
        var m = w.Manager;
        Assert.Equal("GamePlay", f.World.Audio.CurrentSnapshot);
        Assert.Empty(m.annoncementsMade);

        // A pause of five seconds, then the whole wave at once.
        f.RunSeconds(4.9f);
        // The checks at 4.9 and 5.1 seconds bracket the pause of 5 seconds, so a wave that came
        // early or late would fail one of them.
        Assert.Empty(Living(f));
        f.RunSeconds(0.2f);
        var first = Living(f);
        // Three waves less the one now standing: a wave stops counting as left when it appears,
        // while currWave stays at 1 until its last enemy dies.
        Assert.Equal(2, m.wavesLeft);
        Assert.NotEmpty(first);
        Assert.All(first, e => Assert.NotNull(e.GetComponent<WaveEnemyAffiliate>()!.waveHandler));
        Assert.Equal(new[] { WaveAnnonce.startWave }, m.annoncementsMade);
        Assert.True(w.GamePlayMusic.ActiveSelf);
        Assert.False(w.BossMusic.ActiveSelf);

        // Killing all but one keeps the wave going; the last death starts the next pause.
        foreach (var e in first.Skip(1))
        {
            e.GetDead();
        }
        Assert.Equal(1, m.currWave);
        first[0].GetDead();
        // No frame runs between the last death and these checks, so GetDead itself must move the
        // counter and make the announcement.
        Assert.Equal(2, m.currWave);
        Assert.Equal(new[] { WaveAnnonce.startWave, WaveAnnonce.endWave }, m.annoncementsMade);

        f.RunSeconds(5.1f);
        Living(f).ForEach(e => e.GetDead());
        Assert.Equal(3, m.currWave);
        f.RunSeconds(5.1f);
        // Ordinary waves are announced by startWave and endWave, the boss by startBoss in place of
        // startWave.
        Assert.Equal(new[] { WaveAnnonce.startWave, WaveAnnonce.endWave, WaveAnnonce.startWave, WaveAnnonce.endWave, WaveAnnonce.startBoss }, m.annoncementsMade);
        var boss = Assert.Single(Living(f));
        Assert.Equal(FortDefence.Game.Model.EnemyType.boss, boss.enemyType_);
        Assert.False(w.GamePlayMusic.ActiveSelf);
        Assert.True(w.BossMusic.ActiveSelf);
        Assert.Equal("BossFight", f.World.Audio.CurrentSnapshot);

        boss.GetDead();
        Assert.Equal(WaveAnnonce.endBoss, m.annoncementsMade[^1]);
        Assert.Equal(BattleOutcome.won, w.Controller.battleOutcome);
        // Unlike the last death of an ordinary wave, the boss's death does not move the counter
        // on; it stays at maxWaveGenerated.
        Assert.Equal(3, m.currWave);
        Assert.Equal(m.maxWaveGenerated, m.currWave);
    }

    [Fact]
    public void EveryEnemyOfAWaveAppearsInTheSpawnBoxInTheSameFrame()
    {
        using var f = new BattleFixture(seed: 11);
        var m = Build(f, 1).Manager;
        // A ratio of 40 allows up to 40 enemies in one wave, enough with this seed to spread over
        // the box.
        m.enemyCountRatio_ = 40;
        var wave = m.GenerateWave(false);
        // Activated is called directly and no frame follows, so the whole wave must exist when it
        // returns.
        wave.Activated(EnemyWavesManagerScript.SpawnCornerA, EnemyWavesManagerScript.SpawnCornerB);
        Assert.Equal(wave.enemyCount, wave.enemyObjectList.Count);
        foreach (var e in wave.enemyObjectList)
        {
            var p = e.Transform.Position;
            Assert.InRange(p.X, -2.5f, 2.5f);
            Assert.Equal(0f, p.Y);
            Assert.InRange(p.Z, -6f, -5f);
        }
        // Enemies on both sides show that positions are spread along X; a spawn at a single point
        // or corner would pass the range checks above but not these.
        Assert.Contains(wave.enemyObjectList, e => e.Transform.Position.X < -1f);
        Assert.Contains(wave.enemyObjectList, e => e.Transform.Position.X > 1f);
    }

    [Fact]
    public void AOneWaveLevelIsTheBossAloneWithNoEndOfWaveMessage()
    {
        // A level of n waves has n − 1 ordinary ones, so here there are none: the boss comes
        // straight after the first pause and endWave is never announced.
        using var f = new BattleFixture();
        var w = Build(f, 1);
        f.RunSeconds(5.1f);
        Assert.Equal(new[] { WaveAnnonce.startBoss }, w.Manager.annoncementsMade);
        Assert.True(w.BossMusic.ActiveSelf);
        Assert.False(w.GamePlayMusic.ActiveSelf);
        Assert.Single(Living(f)).GetDead();
        Assert.Equal(new[] { WaveAnnonce.startBoss, WaveAnnonce.endBoss }, w.Manager.annoncementsMade);
        Assert.Equal(1, w.Manager.currWave);
    }

    [Fact]
    public void TheWaveBarReachesItsMarkWithinASecondWhileTheWallClosesItsGapByAShareGrowingAThousandthEveryHalfSecond()
    {
        using var f = new BattleFixture();
        UiImage bar = null!;
        // The bar is created first because Build hands it to the manager. It starts empty, so its
        // fill is the manager's doing.
        f.World.Build(() => bar = f.World.CreateObject("Wave_Bar").AddComponent(new UiImage { FillAmount = 0f }));
        var w = Build(f, 2, bar);
        // Wave 1 of 2: both aim at one half.
        f.RunSeconds(0.9f);
        // After 0.9 seconds the bar must still be short of 0.5, and after 1.05 seconds be there,
        // which pins its travel to about one second.
        Assert.InRange(bar.FillAmount, 0.3f, 0.499f);
        f.RunSeconds(0.15f);
        Assert.Equal(0.5f, bar.FillAmount, 4);

        // Frame by frame the wall takes a share of its remaining gap, the share growing by 0.002 a
        // second: at 60 frames a second that closes 0.21 of the 0.5 in three seconds (0.12 at 0.001,
        // 0.28 at 0.003), and the wall's height goes from 0.2 the same part of the way to 1.
        f.RunSeconds(1.95f);
        // Three seconds have now passed (0.9 + 0.15 + 1.95). Over 180 frames the shares add up to
        // about 0.54, and 0.5 × (1 − e^−0.54) is about 0.21.
        Assert.InRange(w.Manager.lastMagicWallRange, 0.207f, 0.213f);
        // The height is 0.2 + 0.21 × (1 − 0.2) = 0.368, and the other two axes keep their scale of
        // 1.
        Assert.InRange(w.MagicWall.LocalScale.Y, 0.365f, 0.371f);
        Assert.Equal(1f, w.MagicWall.LocalScale.X);
        Assert.Equal(1f, w.MagicWall.LocalScale.Z);
        Assert.Equal(0.5f, bar.FillAmount, 4);
    }

    [Fact]
    public void AnEnemyThatBlowsItselfUpCountsTowardsTheEndOfItsWave()
    {
        using var f = new BattleFixture();
        var w = Build(f, 2);
        f.RunSeconds(5.1f);
        var wave = Living(f);
        // With the others dead, the end of the wave hangs on one enemy, which the test never kills
        // itself.
        foreach (var e in wave.Skip(1))
        {
            e.GetDead();
        }
        var last = wave[0];
        // Placed just before the door, the enemy sets off its own explosion. The counter reaching
        // 2 then shows that such a death is reported to the wave like one by GetDead.
        last.Transform.Position = EnemyDamageTests.BattlefieldDoorFront(0.5f);
        Assert.True(f.RunUntil(() => last.isDead, 600));
        Assert.True(last.isExplosed);
        Assert.Equal(2, w.Manager.currWave);
    }
}
