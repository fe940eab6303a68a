/*
 * Holds the running totals and carries them to and from a key-value text file. Load fills a new
 * object, AddBattle folds one battle in, and Save writes the whole set through Pairs; recording a
 * battle takes those three steps in that order. The keys are the property names plus one prefixed
 * key per element, so renaming a property or an element cuts it off from the figures already
 * saved.
 */
using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Screens.Settings;

namespace FortDefence.Game.Screens.Statistics;

/// <summary>
/// The player's totals over every battle, kept in "statistics.txt" in the data folder, never in the
/// save file. A count that cannot be a count (negative, not a number) is set to 0 with a warning and
/// the others kept; a file that is not text at all is kept aside and counting starts again.
/// </summary>
public sealed class PlayerStatistics
{
    public const string FileName = "statistics.txt";

    /// <summary>The elements whose casts are counted, in the order the panel shows them.</summary>
    public static readonly DamageType[] Elements = { DamageType.frost, DamageType.fire, DamageType.nature, DamageType.physics, DamageType.magic };

    /// <summary>
    /// Seeded with a zero for each counted element. Its keys also decide which elements are
    /// counted, so an element such as none is ignored when adding and reads as 0.
    /// </summary>
    private readonly Dictionary<DamageType, long> spellsCast_ = Elements.ToDictionary(e => e, _ => 0L);

    public long battlesPlayed { get; set; }
    public long battlesWon { get; set; }
    public long battlesLost { get; set; }
    public long enemiesKilled { get; set; }
    public long bossesKilled { get; set; }
    public double damageDealt { get; set; }
    public int bestWave { get; set; }
    public double secondsPlayed { get; set; }

    public long SpellsCast(DamageType element) => spellsCast_.TryGetValue(element, out var n) ? n : 0;

    public void AddSpellCast(DamageType element)
    {
        if (spellsCast_.ContainsKey(element))
        {
            spellsCast_[element] = Add(spellsCast_[element], 1);
        }
    }

    /// <summary>Adds a battle that ended, in play or left: won, or counted lost.</summary>
    public void AddBattle(bool won, int kills, bool bossKilled, double damage, int wave, double seconds, IReadOnlyDictionary<DamageType, int> casts)
    {
        // A battle raises this count and exactly one of won and lost.
        battlesPlayed = Add(battlesPlayed, 1);
        if (won)
        {
            battlesWon = Add(battlesWon, 1);
        }
        else
        {
            battlesLost = Add(battlesLost, 1);
        }
        // Add guards only the upper end, so a negative figure is turned into 0 first.
        enemiesKilled = Add(enemiesKilled, Math.Max(0, kills));
        bossesKilled = Add(bossesKilled, bossKilled ? 1 : 0);
        // A NaN or an infinity, once added, would stay in the total for good; such a figure adds 0
        // instead.
        damageDealt += double.IsFinite(damage) && damage > 0 ? damage : 0;
        // A maximum, not a sum: after a best of 12, a battle that reached wave 7 leaves 12.
        bestWave = Math.Max(bestWave, wave);
        secondsPlayed += double.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        foreach (var (element, n) in casts)
        {
            if (spellsCast_.ContainsKey(element))
            {
                spellsCast_[element] = Add(spellsCast_[element], Math.Max(0, n));
            }
        }
    }

    // Counts stop at the largest value rather than wrapping round to a negative one.
    private static long Add(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;

    public static KeyValueFile File(World world) => new(world.Services.DataFolder.Path, FileName, world.Log);

    public static PlayerStatistics Load(World world) => Load(File(world), world.Log);

    /// <summary>
    /// Takes the file and the log rather than the world, so the write queued after a battle can
    /// call it with the two it captured.
    /// </summary>
    public static PlayerStatistics Load(KeyValueFile file, ILog log)
    {
        var stats = new PlayerStatistics();
        var values = file.Read();
        // With nothing to read, counting starts from zero.
        if (values == null)
        {
            return stats;
        }
        stats.battlesPlayed = Count(nameof(battlesPlayed));
        stats.battlesWon = Count(nameof(battlesWon));
        stats.battlesLost = Count(nameof(battlesLost));
        stats.enemiesKilled = Count(nameof(enemiesKilled));
        stats.bossesKilled = Count(nameof(bossesKilled));
        stats.damageDealt = Amount(nameof(damageDealt));
        // The count is a long; it is capped before the cast so that a huge value does not wrap to
        // a negative wave.
        stats.bestWave = (int)Math.Min(int.MaxValue, Count(nameof(bestWave)));
        stats.secondsPlayed = Amount(nameof(secondsPlayed));
        foreach (var element in Elements)
        {
            stats.spellsCast_[element] = Count(CastKey(element));
        }
        return stats;

        // A fraction is cut off, so 12.7 counts as 12. Amount has already turned negatives into 0.
        long Count(string key) => (long)Math.Min(long.MaxValue, Math.Floor(Amount(key)));

        double Amount(string key)
        {
            // A null from Real becomes 0, and the other figures are still read.
            double v = file.Real(values, key) ?? 0;
            if (v < 0)
            {
                log.Warning($"{FileName}: {key} {v.ToString(CultureInfo.InvariantCulture)} cannot be negative; set to 0");
                return 0;
            }
            return v;
        }
    }

    public bool Save(World world) => Save(File(world));

    public bool Save(KeyValueFile file) => file.Write(Pairs());

    /// <summary>
    /// Shared by Load and Pairs so both use the same key, such as "spellsCast.frost".
    /// </summary>
    private static string CastKey(DamageType element) => "spellsCast." + element;

    /// <summary>
    /// Values are read as the caller enumerates, so the totals must not change until the write is
    /// over.
    /// </summary>
    public IEnumerable<KeyValuePair<string, string>> Pairs()
    {
        yield return Pair(nameof(battlesPlayed), battlesPlayed);
        yield return Pair(nameof(battlesWon), battlesWon);
        yield return Pair(nameof(battlesLost), battlesLost);
        yield return Pair(nameof(enemiesKilled), enemiesKilled);
        yield return Pair(nameof(bossesKilled), bossesKilled);
        // The "R" format reads back to the same double, and the invariant culture keeps the point
        // in 12.5 whatever the player's language.
        yield return new(nameof(damageDealt), damageDealt.ToString("R", CultureInfo.InvariantCulture));
        yield return Pair(nameof(bestWave), bestWave);
        yield return new(nameof(secondsPlayed), secondsPlayed.ToString("R", CultureInfo.InvariantCulture));
        foreach (var element in Elements)
        {
            yield return Pair(CastKey(element), spellsCast_[element]);
        }
    }

    private static KeyValuePair<string, string> Pair(string key, long value) => new(key, value.ToString(CultureInfo.InvariantCulture));
}
