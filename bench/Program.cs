/*
 * Picks a benchmark by the first argument and hands it the remaining ones; the value it returns
 * becomes the process's exit code. An absent or unknown name matches no case, so control runs past
 * the switch to the usage text and exits with 2. A BenchUsageException raised inside a scenario
 * ends with the same code but prints just its own message.
 */
using FortDefence.Bench;

// One scenario per first argument; each prints a JSON line per run and a short summary.
var scenario = args.Length > 0 ? args[0] : "";
try
{
    switch (scenario)
    {
        case "engine":
            return EngineBenchmark.Run(args[1..]);
        case "battle":
            return BattleSimulator.Run(args[1..]);
        case "balance":
            return BalanceSimulator.Run(args[1..]);
        case "render":
            return RenderBenchmark.Run(args[1..]);
        case "memory":
            return MemoryBenchmark.Run(args[1..]);
        case "replay":
            return ReplayVerifier.Run(args[1..]);
        case "simulate":
            return LevelSimulatorCheck.Run(args[1..]);
    }
}
catch (BenchUsageException e)
{
    Console.Error.WriteLine($"{scenario}: {e.Message}");
    return 2;
}
// Usage goes to standard error, leaving standard output to the scenarios' JSON lines.
Console.Error.WriteLine("usage: dotnet run -c Release --project bench -- <scenario> [options]");
Console.Error.WriteLine("scenarios (summaries give [min, median, max] over --runs N fresh processes):");
Console.Error.WriteLine("  engine   [--frames N] [--seed N]   moving colliders, 1,000 then 10,000");
Console.Error.WriteLine("  " + BattleSimulator.Usage);
Console.Error.WriteLine("  balance  [--seeds N] [--waves N]   win rate and door health left, with and without spells");
Console.Error.WriteLine("  " + RenderBenchmark.Usage);
Console.Error.WriteLine("  memory   [--played N] [--seed S] [--waves A,B]   heap of a 10- and a 1,000-wave battle over N waves");
Console.Error.WriteLine("  " + ReplayVerifier.Usage);
Console.Error.WriteLine("  " + LevelSimulatorCheck.Usage);
return 2;
