namespace FortDefence.Game.Simulation;

/// <summary>
/// What a player reads of a simulation: out of the battles that played out, the share won, the mean wave
/// reached and the mean share of the door's health left (a fallen door counts 0). Battles that failed
/// are counted apart and weigh in none of the means.
/// </summary>
public sealed record SimulationFigures(int Requested, int Played, int Failed, int Won, double WinRate, double MeanWave, double MeanDoorHealth, string? FirstFailure)
{
    public static SimulationFigures From(IEnumerable<BattleResult> results, int requested)
    {
        var all = results.ToList();
        var played = all.Where(r => r.Outcome != SimulatedOutcome.failed).ToList();
        int won = played.Count(r => r.Outcome == SimulatedOutcome.won);
        double Mean(Func<BattleResult, double> f) => played.Count > 0 ? played.Average(f) : 0;
        return new SimulationFigures(
            requested,
            played.Count,
            all.Count - played.Count,
            won,
            played.Count > 0 ? won / (double)played.Count : 0,
            Mean(r => r.WaveReached),
            Mean(r => r.DoorMaxHealth > 0 ? (double)r.DoorHealth / r.DoorMaxHealth : 0),
            all.Where(r => r.Outcome == SimulatedOutcome.failed).Select(r => r.Failure).FirstOrDefault());
    }
}
