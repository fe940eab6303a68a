using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Replays;

namespace FortDefence.Bench;

/// <summary>
/// The menu's level simulator on the bench's player (the five spells, no upgrades), battle after battle in
/// this process, for comparison with `balance`:
///   simulate [--battles N] [--waves N]
/// </summary>
public static class LevelSimulatorCheck
{
    public const string Usage = "simulate [--battles N] [--waves N]   the menu's simulator on the five spells, beside balance";

    public static int Run(string[] args)
    {
        var options = new BenchArgs(args, new[] { "--battles", "--waves" }, Array.Empty<string>());
        int battles = options.Int("--battles", 50, 1, 1000);
        int waves = options.Int("--waves", 10, 1, 100);
        BattleStart.WarmUp();
        var state = new ReplayFile { Waves = waves, Spells = SpellsCatalogue.EffectNames.ToArray(), StartedAt = new DateTime(2026, 1, 1, 12, 0, 0) };
        var results = new List<BattleResult>();
        var log = new MemoryLog();
        for (int i = 0; i < battles; i++)
        {
            var r = SimulatedBattle.Play(state, i, log);
            results.Add(r);
            Console.WriteLine(r.ToLine());
        }
        var f = SimulationFigures.From(results, battles);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"summary\":\"simulate\",\"battles\":{battles},\"waves\":{waves},\"played\":{f.Played},\"failed\":{f.Failed},\"winRate\":{f.WinRate:0.###},\"meanWave\":{f.MeanWave:0.##},\"meanDoorHealth\":{f.MeanDoorHealth:0.###}}}"));
        return 0;
    }
}
