/*
 * Replays a recorded battle from a file and reports whether it ended as recorded. Run reads the
 * file, warms up, then lets ReplayPlayback.Verify play it, where a null result means agreement and
 * a string describes the mismatch. One JSON line goes to standard output for either verdict, while
 * the readable verdict goes to standard error. The exit code is 0 for a match, 1 for a mismatch
 * and 2 for a refused file.
 */
using FortDefence.Engine;
using FortDefence.Game.Replays;

namespace FortDefence.Bench;

/// <summary>
///   replay FILE --verify   plays a recorded battle headless and checks that its outcome, kills, damage
///                          and end frame are those recorded; exits 1 naming the first difference, 2 when
///                          the file is refused.
/// </summary>
public static class ReplayVerifier
{
    public const string Usage = "replay FILE --verify   play a recorded battle headless and check it ends as recorded";

    public static int Run(string[] args)
    {
        if (args.Length != 2 || args[1] != "--verify")
        {
            throw new BenchUsageException("usage: " + Usage);
        }
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Read(args[0]);
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine($"replay refused: {e.Message}; nothing was played");
            return 2;
        }
        BattleStart.WarmUp();
        var log = new MemoryLog();
        // Started after the warm-up, so wallSeconds leaves that cost out.
        var started = System.Diagnostics.Stopwatch.StartNew();
        string? mismatch;
        // Verify can refuse a replay that Read accepted, so refusal is handled here too, before
        // any JSON is printed.
        try
        {
            mismatch = ReplayPlayback.Verify(replay, log);
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine($"replay refused: {e.Message}; nothing was played");
            return 2;
        }
        var json = new JsonLine();
        json.Add("replay", args[0]);
        json.Add("verified", mismatch == null);
        // Read from the replay, so on a mismatch these are the expected figures.
        json.Add("outcome", replay.Outcome.Outcome);
        json.Add("kills", replay.Outcome.Kills);
        json.Add("damage", replay.Outcome.Damage);
        json.Add("endFrame", replay.Outcome.EndFrame);
        json.Add("frames", replay.FrameCount);
        json.Add("wallSeconds", started.Elapsed.TotalSeconds);
        Console.WriteLine(json);
        if (mismatch != null)
        {
            Console.Error.WriteLine($"replay mismatch: {mismatch}");
            return 1;
        }
        Console.Error.WriteLine($"replay verified: {replay.Outcome.Outcome}, {replay.Outcome.Kills} kills, {replay.Outcome.Damage} damage, end at frame {replay.Outcome.EndFrame}");
        return 0;
    }
}
