using System.Globalization;

namespace FortDefence;

/// <summary>The program's options, as read from its arguments.</summary>
public sealed record CommandLine
{
    public const string Usage = "usage: FortDefence [--data-dir DIR] [--seed N] [--scene N] [--frames N] [--screenshot FILE] [--replay FILE]";

    /// <summary>Frames a screenshot waits for when no frame count is given: two seconds of play.</summary>
    public const int DefaultScreenshotFrames = 120;

    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public int Scene { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Replay { get; init; }

    /// <summary>Not for players: the level simulator's worker mode, its state file and its battles.</summary>
    public string? SimulateWorker { get; init; }
    public string? Battles { get; init; }
    public bool Help { get; init; }

    /// <summary>The frames to run: as asked, or enough for a screenshot, or no limit.</summary>
    public int? FramesToRun => Frames ?? (Screenshot != null ? DefaultScreenshotFrames : null);

    /// <summary>The options, or null when an argument is unknown, lacks its value or is not a number.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                result = result with { Help = true };
                continue;
            }
            if (i + 1 >= args.Count)
            {
                return null;
            }
            string value = args[++i];
            switch (arg)
            {
                case "--data-dir" when value.Length > 0:
                    result = result with { DataDir = value };
                    break;
                case "--screenshot" when value.Length > 0:
                    result = result with { Screenshot = value };
                    break;
                case "--replay" when value.Length > 0:
                    result = result with { Replay = value };
                    break;
                case "--simulate-worker" when value.Length > 0:
                    result = result with { SimulateWorker = value };
                    break;
                case "--battles":
                    result = result with { Battles = value };
                    break;
                case "--seed" when TryInt(value, out int seed):
                    result = result with { Seed = seed };
                    break;
                case "--scene" when TryInt(value, out int scene) && scene >= 0:
                    result = result with { Scene = scene };
                    break;
                case "--frames" when TryInt(value, out int frames) && frames > 0:
                    result = result with { Frames = frames };
                    break;
                default:
                    return null;
            }
        }
        return result;
    }

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
