using System.Reflection;
using FortDefence.Engine;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Replays;
using FortDefence.Game.Simulation;

namespace FortDefence.Game.Tests.Simulation;

internal static class SimulationFixtures
{
    /// <summary>A player with the five spells on a short level: battles that end within a second or so of test time.</summary>
    public static ReplayFile State(int waves = 2) => new()
    {
        Waves = waves,
        BossRewarded = false,
        Spells = SpellsCatalogue.EffectNames.ToArray(),
        StartedAt = new DateTime(2026, 1, 1, 12, 0, 0),
    };

    /// <summary>Every result a run gives, once it says it is finished; fails past the limit.</summary>
    public static List<BattleResult> Collect(SimulationRun run, TimeSpan? limit = null)
    {
        var results = new List<BattleResult>();
        var until = DateTime.UtcNow + (limit ?? TimeSpan.FromMinutes(2));
        while (true)
        {
            bool finished = run.IsFinished;
            while (run.TryTake(out var r))
            {
                results.Add(r);
            }
            if (finished)
            {
                return results.OrderBy(r => r.Index).ToList();
            }
            Assert.True(DateTime.UtcNow < until, "the simulation did not finish in time");
            Thread.Sleep(10);
        }
    }

    /// <summary>The game's own executable as a worker, as built beside these tests.</summary>
    public static WorkerCommand GameWorker()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "FortDefence.sln")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        var configuration = typeof(SimulationFixtures).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var dll = Path.Combine(dir!.FullName, "src", "FortDefence", "bin", configuration, "net10.0", "FortDefence.dll");
        Assert.True(File.Exists(dll), "the game is not built at " + dll);
        return new WorkerCommand("dotnet", new[] { dll });
    }

    /// <summary>A worker that is a shell script, for workers that misbehave.</summary>
    public static WorkerCommand Shell(string script) => new("/bin/sh", new[] { "-c", script, "worker" });
}
