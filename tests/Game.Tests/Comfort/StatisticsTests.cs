/*
 * Plays short battles on a temporary data folder, then loads the statistics file from disk, so the
 * totals compared are the ones a later start would find. Tests that play more than one battle, or
 * write a file by hand first, rely on each run being given the same Folder. The last two skip the
 * battle and feed prepared text straight to PlayerStatistics, to pin down how bad and huge counts
 * are read.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Model;
using FortDefence.Game.Screens.Settings;
using FortDefence.Game.Screens.Statistics;

namespace FortDefence.Game.Tests.Comfort;

public sealed class StatisticsTests : TempDataFolder
{
    public StatisticsTests()
        : base("stats")
    {
    }

    private string FilePath => Path.Combine(Folder, PlayerStatistics.FileName);

    private PlayerStatistics Read(out MemoryLog log)
    {
        // A new log for each load, so the warnings a test counts come from that load alone and not
        // from the battle before it.
        log = new MemoryLog();
        return PlayerStatistics.Load(new KeyValueFile(Folder, PlayerStatistics.FileName, log), log);
    }

    [Fact]
    public void TwoBattlesAddUpAndAreKeptInTheirOwnFile()
    {
        float damage;
        int kills;
        using (var b = new ComfortBattle(waves: 3, seed: 2, dataFolder: Folder))
        {
            b.Host.RunSeconds(8f);
            b.Bar.SetTargetPoint(new Vector3(0, 0, -2));
            b.Bar.MinionSpellInvoke();
            // P pauses and the second P resumes: 8 + 2 seconds are played around 30 paused ones,
            // hence the expected range around 10.
            b.Key(Key.P);
            b.Host.RunSeconds(30f);
            b.Key(Key.P);
            b.Host.RunSeconds(2f);
            b.Manager.AddTempMaxMonsterKilled(4);
            b.Manager.AddTempMaxDamage(120.5f);
            b.Manager.GameOver();
            (damage, kills) = (b.Manager.inGameTempMaxDamage, b.Manager.inGameTempMaxMonsterKilled);
            b.Host.RunFrames(2);
        }
        var first = Read(out _);
        // At least, not exactly: the ten seconds of play may add their own kills and damage to the
        // 4 and 120.5 given by hand.
        Assert.True(kills >= 4 && damage >= 120.5f);
        Assert.Equal((1L, 0L, 1L, (long)kills), (first.battlesPlayed, first.battlesWon, first.battlesLost, first.enemiesKilled));
        // Ten seconds of play; the half minute of pause is not play.
        Assert.InRange(first.secondsPlayed, 9.9, 10.2);
        Assert.Equal(damage, first.damageDealt, 3);
        Assert.Equal(1, first.bestWave);

        using (var b = new ComfortBattle(waves: 3, seed: 2, dataFolder: Folder))
        {
            b.Manager.AddTempMaxMonsterKilled(9);
            b.Manager.AddTempBossKilled(true);
            b.Manager.GameSuccess();
            b.Host.RunFrames(2);
            // Recorded once, however long the result panel stays.
            b.Host.RunSeconds(3f);
        }
        var both = Read(out var log);
        // The second battle adds exactly 9 kills and one boss to the first battle's totals, and
        // its three extra seconds on the result panel add nothing.
        Assert.Equal((2L, 1L, 1L, kills + 9L, 1L), (both.battlesPlayed, both.battlesWon, both.battlesLost, both.enemiesKilled, both.bossesKilled));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("MenuButton")]
    [InlineData("QuitBtn")]
    public void ABattleLeftOrQuitCountsAsPlayedAndNotWon(string button)
    {
        using (var b = new ComfortBattle(dataFolder: Folder))
        {
            b.Host.RunSeconds(3f);
            // The quit case presses P before its button is clicked; the menu button is clicked
            // during play.
            if (button == "QuitBtn")
            {
                b.Key(Key.P);
            }
            b.Click(button);
            b.Click("YesBtn");
            b.Host.RunFrame();
            // Counted at once: after a quit no frame may follow.
            var s = Read(out _);
            Assert.Equal((1L, 0L, 1L), (s.battlesPlayed, s.battlesWon, s.battlesLost));
            b.Host.RunFrames(3);
        }
        // Read again after the battle is disposed: the frames that followed and the teardown must
        // not count the same battle twice.
        Assert.Equal(1L, Read(out _).battlesPlayed);
    }

    [Fact]
    public void SpellsAreCountedByTheElementOfTheirSlotAndTheSummonIsNone()
    {
        using (var b = new ComfortBattle(dataFolder: Folder, spells: new[] { SpellsCatalogue.FrostFloorSpell, SpellsCatalogue.MagicOrbExploseSpell }))
        {
            void Cast(Action invoke)
            {
                // Three seconds pass before each cast and the target is set anew, so every invoke
                // starts from the same conditions.
                b.Host.RunSeconds(3f);
                b.Bar.SetTargetPoint(new Vector3(0, 0, -2));
                invoke();
                b.Host.RunFrame();
            }
            Cast(b.Bar.FrostSpellInvoke);
            Cast(b.Bar.MagicSpellInvoke);
            Cast(b.Bar.FrostSpellInvoke);
            Cast(b.Bar.MinionSpellInvoke);
            b.Manager.GameOver();
            b.Host.RunFrame();
        }
        var s = Read(out _);
        // The counts follow the order of Elements: two frost casts come first and one magic cast
        // last. The minion summon would make the sum 4 instead of 3 if it were counted.
        Assert.Equal(new long[] { 2, 0, 0, 0, 1 }, PlayerStatistics.Elements.Select(s.SpellsCast).ToArray());
    }

    [Fact]
    public void AnUnreadableFileIsKeptAsideAndCountingStartsAgain()
    {
        var garbage = new byte[] { 0xC3, 0x28, 0x00, 0xFF, 0x10 };
        File.WriteAllBytes(FilePath, garbage);
        using (var b = new ComfortBattle(dataFolder: Folder))
        {
            b.Manager.GameOver();
            b.Host.RunFrames(2);
            Assert.Contains(b.Host.Log.Lines, l => l.Level == "warning" && l.Message.Contains(KeyValueFile.UnreadableSuffix));
        }
        // The bytes must survive unchanged under the suffixed name, while the normal name holds a
        // new file that starts from this one battle.
        Assert.Equal(garbage, File.ReadAllBytes(FilePath + KeyValueFile.UnreadableSuffix));
        Assert.Equal(1L, Read(out _).battlesPlayed);
    }

    [Fact]
    public void ACountThatCannotBeOneIsZeroWithAWarningAndTheOthersKept()
    {
        // The negative, the word and the NaN each become zero with one warning, which makes three.
        // Keys missing from the text, such as battlesLost, add no warning.
        File.WriteAllText(FilePath, "battlesPlayed=12\nbattlesWon=-3\nenemiesKilled=lots\ndamageDealt=NaN\nspellsCast.fire=7\nbestWave=4\n");
        var s = Read(out var log);
        Assert.Equal((12L, 0L, 0L, 0.0, 7L, 4), (s.battlesPlayed, s.battlesWon, s.enemiesKilled, s.damageDealt, s.SpellsCast(DamageType.fire), s.bestWave));
        Assert.Equal(3, log.Lines.Count(l => l.Level == "warning"));
    }

    [Fact]
    public void TotalsStopAtTheLargestCountInsteadOfTurningNegative()
    {
        // One total already stands at the limit, where adding 1 would wrap to a negative number;
        // the other, 1e30, is beyond a long and has to be cut to the limit on loading, before 5
        // more kills are added.
        File.WriteAllText(FilePath, $"battlesPlayed={long.MaxValue}\nenemiesKilled=1e30\n");
        var s = Read(out _);
        s.AddBattle(won: true, kills: 5, bossKilled: false, damage: 1, wave: 1, seconds: 1, new Dictionary<DamageType, int>());
        Assert.Equal((long.MaxValue, long.MaxValue), (s.battlesPlayed, s.enemiesKilled));
    }
}
