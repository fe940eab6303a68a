using System.Globalization;
using System.Reflection;
using FortDefence.Engine;
using FortDefence.Game.Replays;
using FortDefence.Game.Simulation;

namespace FortDefence;

/// <summary>
/// The level simulator's worker: `--simulate-worker STATE --battles 0,3,6` plays those battles of the
/// state headless, one after another, one line each on standard output. No window, no player's data
/// folder: each battle runs on a throwaway one. It stops when the game that started it goes away.
/// </summary>
public static class SimulationWorker
{
    public const int BadArgumentsExitCode = 2;

    /// <summary>This program as a worker: the apphost itself, or `dotnet` and the program's assembly.</summary>
    public static WorkerCommand OfThisProgram()
    {
        string host = Environment.ProcessPath ?? "dotnet";
        var assembly = Assembly.GetEntryAssembly()?.Location;
        bool viaDotnet = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        return viaDotnet && !string.IsNullOrEmpty(assembly)
            ? new WorkerCommand(host, new[] { assembly })
            : new WorkerCommand(host, Array.Empty<string>());
    }

    public static int Run(CommandLine options)
    {
        var battles = ParseBattles(options.Battles);
        if (battles == null)
        {
            Console.Error.WriteLine("usage: FortDefence --simulate-worker STATE --battles I,J,…");
            return BadArgumentsExitCode;
        }
        ReplayFile state;
        try
        {
            state = ReplayFile.Read(options.SimulateWorker!);
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine($"FortDefence cannot simulate: {e.Message}");
            return BadArgumentsExitCode;
        }
        WatchParent();
        // Standard output carries the results only; the game's log goes to standard error.
        SimulatedBattle.RunWorker(state, battles, Console.Out, new ConsoleLog(Console.Error));
        return 0;
    }

    private static List<int>? ParseBattles(string? text)
    {
        if (text == null)
        {
            return null;
        }
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int i))
            {
                return null;
            }
            list.Add(i);
        }
        return list;
    }

    // The game keeps the worker's input open while it wants results; when it closes (the game cancelled,
    // exited or died), the worker stops at once instead of playing on unseen.
    private static void WatchParent()
    {
        if (!Console.IsInputRedirected)
        {
            return;
        }
        new Thread(() =>
        {
            try
            {
                while (Console.In.Read() != -1)
                {
                }
            }
            catch (IOException)
            {
            }
            Environment.Exit(1);
        }) { IsBackground = true, Name = "Parent watch" }.Start();
    }
}
