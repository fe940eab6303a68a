using System.Runtime.CompilerServices;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Replays;

/// <summary>
/// Called first thing when the battle scene is built: starts the battle's random draws from a seed
/// of its own and sets up its recorder (or, for a replay played back, its checker).
/// </summary>
public static class BattleRecording
{
    private static readonly ConditionalWeakTable<World, ReplayFile> PlayingBack = new();

    /// <summary>The object holding the dormant copies of spell effects the catalogue looked into.</summary>
    private const string SamplesHolder = "TemplateSamples";

    /// <summary>The world plays this replay back: its battle takes the recorded seed and is checked, not recorded.</summary>
    internal static void MarkPlayback(World world, ReplayFile replay) => PlayingBack.AddOrUpdate(world, replay);

    public static BattleRecorder? Begin(World world)
    {
        if (world.Random is not ReplayRandom random)
        {
            // A world whose draws cannot be started again from a seed cannot be replayed.
            return null;
        }
        var recorder = world.CreateObject("Battle_Recorder").AddComponent(new BattleRecorder());
        if (PlayingBack.TryGetValue(world, out var replay))
        {
            Reseed(world, random, replay.Seed);
            recorder.Check(replay);
            return recorder;
        }
        int seed = random.RangeInclusive(int.MinValue, int.MaxValue);
        Reseed(world, random, seed);
        var current = world.Ui.TextMeasurer;
        var widths = new RecordingTextMeasurer(current is RecordingTextMeasurer earlier ? earlier.Inner : current);
        world.Ui.TextMeasurer = widths;
        recorder.Record(Capture(world, seed), widths);
        return recorder;
    }

    // Eye candy restarts too: what it draws shows in texts (the announcements) whose boxes a tap may land on.
    private static void Reseed(World world, ReplayRandom random, int seed)
    {
        random.Reseed(seed);
        (world.CosmeticRandom as ReplayRandom)?.Reseed(CosmeticSeed(seed));
    }

    /// <summary>The seed of the eye candy's draws that goes with a gameplay seed.</summary>
    public static int CosmeticSeed(int seed) => unchecked(seed * 7919 + 17);

    /// <summary>What of the player's state and the level the battle reads, as it stands now.</summary>
    internal static ReplayFile Capture(World world, int seed)
    {
        var state = PlayerStateManagerScript.playerStateManager_;
        var replay = new ReplayFile
        {
            Seed = seed,
            Waves = EnemyWavesManagerScript.setWave,
            BossRewarded = GameManagerScript.isBossRewarded_,
            DoubleExperience = PlayerStateManagerScript.isDoubleExp_,
            StartedAt = world.Clock.Now,
            TimeScale = world.Time.TimeScale,
            Speed = world.Time.Speed,
            Paused = world.Time.Paused,
        };
        var holder = world.Objects.FirstOrDefault(o => o.Name == SamplesHolder && !o.IsDestroyed && o.Transform.Parent == null);
        if (holder != null)
        {
            replay.Samples.AddRange(world.Objects.Where(o => !o.IsDestroyed && o.Transform.Parent == holder.Transform).Select(o => o.Name));
        }
        if (state.IsAlive())
        {
            replay.Abillities = new[] { state!.mineurAbillity, state.minionAbillity, state.gardienAbillity, state.colossAbillity }
                .Select(a => new RecordedAbillity(Values(a))).ToArray();
            replay.Spells = state.SelectedSpells().Select(s => s?.spellObject_?.Name ?? "").ToArray();
        }
        return replay;
    }

    internal static float[] Values(Abillity a) => new[]
    {
        a.health, a.maxHealth, a.energy, a.maxEnergy, a.experience, a.level, a.speed,
        a.speed_basic_attack_hit, a.basic_attack_damage, a.explosion_attack_damage, a.criticalRatio,
    };

    internal static void Apply(Abillity a, float[] v)
    {
        if (v.Length != 11)
        {
            throw new ReplayRefusedException("the replay is damaged (an upgrade record of the wrong size)");
        }
        a.health = v[0];
        a.maxHealth = v[1];
        a.energy = v[2];
        a.maxEnergy = v[3];
        a.experience = v[4];
        a.level = (int)v[5];
        a.speed = v[6];
        a.speed_basic_attack_hit = v[7];
        a.basic_attack_damage = v[8];
        a.explosion_attack_damage = v[9];
        a.criticalRatio = v[10];
    }
}
