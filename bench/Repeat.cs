/*
 * Reruns this same executable once per requested run, one after another, and gathers figures from
 * what each child prints. InFreshProcesses strips the repeat option, RunChild starts a child and
 * captures its standard output, and Summary reduces the collected JSON lines to one. The first
 * child that exits with a non-zero code stops the series, and its code is returned with no summary
 * printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace FortDefence.Bench;

/// <summary>
/// Runs a scenario several times, each in a fresh process (so every run pays its own start, as a
/// player's would), prints each run's line and then one line of min/median/max per figure.
/// </summary>
internal static class Repeat
{
    // Figures of the game's own play: identical in every run of one build, or the replay is broken.
    private static readonly string[] Replayed = { "outcome", "currWave", "kills", "damage", "experience", "simulatedSeconds" };

    public static int InFreshProcesses(string scenario, string[] args, int runs)
    {
        var childArgs = new List<string> { scenario };
        // Drops --runs and its value, so the child measures once instead of spawning children of
        // its own: --runs 3 --wave 5 becomes --wave 5.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs")
            {
                i++;
                continue;
            }
            childArgs.Add(args[i]);
        }
        var lines = new List<Dictionary<string, JsonElement>>();
        for (int run = 0; run < runs; run++)
        {
            var (code, output) = RunChild(childArgs);
            Console.Write(output);
            if (code != 0)
            {
                Console.Error.WriteLine($"run {run + 1} of {runs} failed (exit code {code})");
                return code;
            }
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (line.StartsWith('{'))
                {
                    lines.Add(JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(line)!);
                }
            }
        }
        Console.WriteLine(Summary(scenario, lines));
        return 0;
    }

    private static (int Code, string Output) RunChild(List<string> args)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the assembly to run must
        // come first among the arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Repeat).Assembly.Location);
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    private static string Summary(string scenario, List<Dictionary<string, JsonElement>> lines)
    {
        var sb = new StringBuilder();
        sb.Append("{\"summary\":\"").Append(scenario).Append("\",\"runs\":").Append(lines.Count);
        if (lines.Count > 0)
        {
            // Compares values as text with the first line's; a figure that no line carries passes,
            // so a scenario printing none of them still reports true.
            bool same = Replayed.All(k => lines.All(l => !l.ContainsKey(k) || l[k].ToString() == lines[0][k].ToString()));
            sb.Append(",\"replaySame\":").Append(same ? "true" : "false");
            foreach (var key in lines[0].Keys)
            {
                if (lines[0][key].ValueKind != JsonValueKind.Number)
                {
                    continue;
                }
                var values = lines.Where(l => l.ContainsKey(key)).Select(l => l[key].GetDouble()).Order().ToArray();
                // An even count averages the middle two: 1, 2, 4, 10 gives 3. The array has at
                // least one entry, since the key came from the first line.
                double median = values.Length % 2 == 1 ? values[values.Length / 2] : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
                sb.Append(",\"").Append(key).Append("\":[")
                  .Append(string.Join(",", new[] { values[0], median, values[^1] }.Select(v => Math.Round(v, 4).ToString(CultureInfo.InvariantCulture))))
                  .Append(']');
            }
        }
        return sb.Append('}').ToString();
    }
}
