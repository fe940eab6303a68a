using FortDefence.Game.Model;

namespace FortDefence.Game.Report;

/// <summary>A moment an enemy ran into the door.</summary>
public readonly record struct DoorHit(float Time, int Wave, EnemyType Type);

/// <summary>
/// What the battle report shows: series sampled over game time (the door's health, the crystal stock,
/// the damage dealt so far by each source), the kills of each wave, the door's hits and fall, and the casts.
/// </summary>
public sealed class BattleReport
{
    /// <summary>Game seconds between two samples.</summary>
    public const float SampleSeconds = 0.25f;

    public List<float> Times { get; } = new();
    public List<float> DoorHealth { get; } = new();
    public List<int> Crystals { get; } = new();

    /// <summary>Damage dealt so far by each source, one value per sample (zeros before its first blow).</summary>
    public Dictionary<string, List<float>> DamageBySource { get; } = new();

    /// <summary>Every blow's damage added up by source, exactly (not only at the samples).</summary>
    public Dictionary<string, float> DamageTotals { get; } = new();

    /// <summary>Kills by wave number, as the waves are shown to the player.</summary>
    public SortedDictionary<int, int> KillsByWave { get; } = new();

    public List<DoorHit> DoorHits { get; } = new();

    /// <summary>Game seconds at which a spell was cast from the bar.</summary>
    public List<float> Casts { get; } = new();

    public float DoorMaxHealth { get; set; }

    /// <summary>When the door fell; null while it stands.</summary>
    public float? DoorFellAt { get; set; }

    public int DoorFellWave { get; set; }

    /// <summary>"running", "lost" or "won".</summary>
    public string Outcome { get; set; } = "running";

    public float EndTime { get; set; }
    public int WaveReached { get; set; }
    public int MaxWaves { get; set; }

    public int TotalKills => KillsByWave.Values.Sum();

    public float TotalDamage => DamageTotals.Values.Sum();

    /// <summary>Adds one sample; every source's series grows with it.</summary>
    public void AddSample(float time, float doorHealth, int crystals)
    {
        Times.Add(time);
        DoorHealth.Add(doorHealth);
        Crystals.Add(crystals);
        foreach (var (source, total) in DamageTotals)
        {
            if (!DamageBySource.TryGetValue(source, out var series))
            {
                series = new List<float>();
                DamageBySource[source] = series;
            }
            while (series.Count < Times.Count - 1)
            {
                series.Add(0f);
            }
            series.Add(total);
        }
    }

    public void AddDamage(string? source, float damage)
    {
        source ??= DamageSources.Unknown;
        DamageTotals[source] = DamageTotals.GetValueOrDefault(source) + damage;
    }

    public void AddKills(int wave, int kills) => KillsByWave[wave] = KillsByWave.GetValueOrDefault(wave) + kills;
}
