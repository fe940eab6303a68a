using System.Globalization;

namespace FortDefence.Game.Simulation;

/// <summary>How a simulated battle ended: won, lost, still running at the time limit, or never played out.</summary>
public enum SimulatedOutcome
{
    won,
    lost,
    unfinished,
    failed,
}

/// <summary>
/// One simulated battle's figures, and the one line a worker prints for it. A line that does not read
/// back whole is not a result.
/// </summary>
public sealed record BattleResult(int Index, SimulatedOutcome Outcome, int WaveReached, int Waves, float DoorHealth, float DoorMaxHealth, int Kills, double Seconds, string? Failure = null)
{
    public const string LinePrefix = "FDSIM";
    private const int Fields = 9;

    public static BattleResult Failed(int index, string why) => new(index, SimulatedOutcome.failed, 0, 0, 0f, 0f, 0, 0, why);

    public string ToLine() => string.Join('\t',
        LinePrefix,
        Index.ToString(CultureInfo.InvariantCulture),
        Outcome.ToString(),
        WaveReached.ToString(CultureInfo.InvariantCulture),
        Waves.ToString(CultureInfo.InvariantCulture),
        DoorHealth.ToString("R", CultureInfo.InvariantCulture),
        DoorMaxHealth.ToString("R", CultureInfo.InvariantCulture),
        Kills.ToString(CultureInfo.InvariantCulture),
        Seconds.ToString("R", CultureInfo.InvariantCulture))
        // A failure's reason goes last, on the same line whatever it held.
        + (Failure != null ? "\t" + Failure.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ') : "");

    /// <summary>The result a worker's line holds, or null when the line is anything else.</summary>
    public static BattleResult? Parse(string? line)
    {
        if (line == null)
        {
            return null;
        }
        var parts = line.TrimEnd('\r').Split('\t');
        if ((parts.Length != Fields && parts.Length != Fields + 1) || parts[0] != LinePrefix)
        {
            return null;
        }
        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[1], NumberStyles.None, inv, out int index)
            || !Enum.TryParse<SimulatedOutcome>(parts[2], ignoreCase: false, out var outcome) || !Enum.IsDefined(outcome) || parts[2] != outcome.ToString()
            || !int.TryParse(parts[3], NumberStyles.None, inv, out int wave)
            || !int.TryParse(parts[4], NumberStyles.None, inv, out int waves)
            || !float.TryParse(parts[5], NumberStyles.Float, inv, out float door) || !float.IsFinite(door)
            || !float.TryParse(parts[6], NumberStyles.Float, inv, out float doorMax) || !float.IsFinite(doorMax)
            || !int.TryParse(parts[7], NumberStyles.None, inv, out int kills)
            || !double.TryParse(parts[8], NumberStyles.Float, inv, out double seconds) || !double.IsFinite(seconds))
        {
            return null;
        }
        if (wave > waves || door < 0 || door > doorMax || seconds < 0)
        {
            return null;
        }
        string? failure = parts.Length > Fields ? parts[Fields] : null;
        if ((outcome == SimulatedOutcome.failed) != (failure != null))
        {
            return null;
        }
        return new BattleResult(index, outcome, wave, waves, door, doorMax, kills, seconds, failure);
    }
}
