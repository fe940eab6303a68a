/*
 * Runs simulated battles in this process and in worker processes, and checks that both give equal
 * results, that a failing worker costs only its own unfinished battles, and that cancelling stops
 * everything quickly. A runner's Start returns a run, which SimulationFixtures.Collect empties
 * until it is finished, sorting the results by index. LiveWorkers is a count shared by all process
 * runners, so the checks that it is zero rely on the tests of this class running one after
 * another, as xUnit does by default.
 */
using System.Diagnostics;
using FortDefence.Engine;
using FortDefence.Game.Simulation;

namespace FortDefence.Game.Tests.Simulation;

/// <summary>Simulated battles, in this process and in worker processes of the game's executable.</summary>
public class SimulationRunnerTests
{
    [Fact]
    public void The_same_state_gives_the_same_battles_on_two_runs_and_a_battle_does_not_depend_on_those_before_it()
    {
        var runner = new InProcessSimulationRunner(new MemoryLog());
        var first = SimulationFixtures.Collect(runner.Start(SimulationFixtures.State(), 3));
        var second = SimulationFixtures.Collect(runner.Start(SimulationFixtures.State(), 3));
        Assert.Equal(3, first.Count);
        Assert.All(first, r => Assert.NotEqual(SimulatedOutcome.failed, r.Outcome));
        // Compares the results by value, so any difference in wave, door health, kills or time
        // fails the test.
        Assert.Equal(first, second);
        // Battles differ from one another: each has a seed of its own.
        Assert.True(first.Select(r => (r.Kills, r.Seconds)).Distinct().Count() > 1);
        // Battle 2 played first in a fresh worker is the battle 2 played after two others.
        var alone = SimulatedBattle.Play(SimulationFixtures.State(), 2, new MemoryLog());
        // Battle 2 is played here with no others before it, so anything carried over from battles
        // 0 and 1 would show as a difference.
        Assert.Equal(first[2], alone);
    }

    [Fact]
    public void Workers_of_the_games_executable_play_the_same_battles_as_this_process()
    {
        var inProcess = SimulationFixtures.Collect(new InProcessSimulationRunner(new MemoryLog()).Start(SimulationFixtures.State(), 3));
        GameStatics.Reset();
        var runner = new ProcessSimulationRunner(SimulationFixtures.GameWorker(), workers: 2);
        var inWorkers = SimulationFixtures.Collect(runner.Start(SimulationFixtures.State(), 3));
        Assert.Equal(inProcess, inWorkers);
        Assert.Equal(0, ProcessSimulationRunner.LiveWorkers);
    }

    /// <summary>
    /// The scripts stand for workers that go wrong in different ways. The empty one marks a program
    /// that cannot be started, for which the test uses a path that does not exist and expects its
    /// own wording.
    /// </summary>
    public static TheoryData<string, string, string> BadWorkers => new()
    {
        // name, the worker's script, a word of the reason reported
        { "crashes", "echo 'Unhandled exception' >&2; exit 134", "exit code 134" },
        { "prints garbage", "echo 'Hello there'; exit 0", "not a result" },
        { "prints a result for a battle it was not given", "printf 'FDSIM\\t99\\twon\\t5\\t5\\t50\\t100\\t3\\t20\\n'", "not a result" },
        { "hangs", "sleep 30", "no result for 1 s" },
        { "cannot start", "", "exit code" },
    };

    [Theory]
    [MemberData(nameof(BadWorkers))]
    public void A_worker_that_fails_loses_its_battles_which_come_back_failed_with_the_reason(string name, string script, string reason)
    {
        var command = script.Length > 0 ? SimulationFixtures.Shell(script) : new WorkerCommand("/nonexistent/FortDefence", Array.Empty<string>());
        // One second of silence ends the worker that sleeps for 30, well within the 30 seconds
        // allowed for collecting.
        var runner = new ProcessSimulationRunner(command, workers: 2, silenceLimit: TimeSpan.FromSeconds(1));
        var results = SimulationFixtures.Collect(runner.Start(SimulationFixtures.State(), 4), TimeSpan.FromSeconds(30));
        // The results come sorted by index, so this sequence shows that each battle is reported
        // exactly once, with none lost and none doubled.
        Assert.True(results.Select(r => r.Index).SequenceEqual(new[] { 0, 1, 2, 3 }), name);
        Assert.All(results, r => Assert.Equal(SimulatedOutcome.failed, r.Outcome));
        if (script.Length > 0)
        {
            Assert.All(results, r => Assert.Contains(reason, r.Failure));
        }
        else
        {
            Assert.All(results, r => Assert.Contains("could not start", r.Failure));
        }
        Assert.Equal(0, ProcessSimulationRunner.LiveWorkers);
    }

    [Fact]
    public void A_worker_that_dies_after_one_battle_keeps_that_battle_and_loses_the_rest()
    {
        // Each worker reports its first battle, then dies.
        var script = "first=$(echo \"$4\" | cut -d, -f1); printf 'FDSIM\\t%s\\twon\\t2\\t2\\t80\\t100\\t9\\t60\\n' \"$first\"; exit 1";
        // The shell takes "worker" as $0, so $4 is the fourth argument the runner adds: a list of
        // battle numbers separated by commas, of which the script reports the first.
        var runner = new ProcessSimulationRunner(SimulationFixtures.Shell(script), workers: 2);
        var results = SimulationFixtures.Collect(runner.Start(SimulationFixtures.State(), 4), TimeSpan.FromSeconds(30));
        // Battles 0 and 1 are won and 2 and 3 fail, which means the battles are dealt out in turn:
        // 0 and 2 to one worker, 1 and 3 to the other.
        Assert.Equal(new[] { SimulatedOutcome.won, SimulatedOutcome.won, SimulatedOutcome.failed, SimulatedOutcome.failed }, results.Select(r => r.Outcome));
        var figures = SimulationFigures.From(results, 4);
        // The rate is 1.0 because it counts the two battles played, not the four asked for.
        Assert.Equal((2, 2, 1.0), (figures.Played, figures.Failed, figures.WinRate));
    }

    [Fact]
    public void Cancelling_kills_every_worker_at_once()
    {
        var runner = new ProcessSimulationRunner(SimulationFixtures.GameWorker(), workers: 3);
        var state = SimulationFixtures.State(waves: 10);
        // Thirty battles of ten waves keep all three workers busy beyond the pause below, so the
        // cancel hits them at work.
        var run = runner.Start(state, 30);
        Thread.Sleep(1500);
        Assert.Equal(3, ProcessSimulationRunner.LiveWorkers);
        // Confirms that IsOurWorker recognises the workers while they live; without this, finding
        // none at the end would prove little.
        Assert.Equal(3, Process.GetProcessesByName("dotnet").Count(IsOurWorker));
        var clock = Stopwatch.StartNew();
        run.Cancel();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"cancelling took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(0, ProcessSimulationRunner.LiveWorkers);
        Assert.True(run.IsFinished);
        Thread.Sleep(300);
        // Nothing more arrives after a cancel, and no worker of the game is left anywhere.
        int after = 0;
        // Results that arrived before the cancel may still be waiting, so the count need not be
        // zero, only short of the full thirty.
        while (run.TryTake(out _))
        {
            after++;
        }
        Assert.True(after < 30);
        // Only this process's own children: another test run on the machine may have workers of its own.
        Assert.DoesNotContain(Process.GetProcessesByName("dotnet"), IsOurWorker);
    }

    [Fact]
    public void Cancelling_the_in_process_runner_stops_the_battle_under_way()
    {
        var run = new InProcessSimulationRunner(new MemoryLog()).Start(SimulationFixtures.State(waves: 10), 20);
        Thread.Sleep(300);
        var clock = Stopwatch.StartNew();
        run.Cancel();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3));
        // Checked with no wait in between: when Cancel returns, the run must already be finished.
        Assert.True(run.IsFinished);
    }

    /// <summary>
    /// Both conditions are needed: the parent rules out workers of other test runs, the option
    /// rules out other child processes.
    /// </summary>
    private static bool IsOurWorker(Process p) => ParentOf(p) == Environment.ProcessId && CommandLineOf(p).Contains(WorkerCommand.WorkerOption);

    private static int ParentOf(Process p)
    {
        try
        {
            // The field after the command's name in parentheses, which may itself hold spaces.
            string stat = File.ReadAllText($"/proc/{p.Id}/stat");
            // Skips the closing parenthesis and the space after it. From "12 (my app) S 7 ..."
            // this leaves "S", "7" and so on, so the parent's id is at index 1.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            // A process may end between being listed and being read. No process has the id -1, so
            // it is simply not counted as ours.
            return -1;
        }
    }

    private static string CommandLineOf(Process p)
    {
        try
        {
            // The arguments are separated by NUL characters here, which does not disturb a search
            // for a single option.
            return File.ReadAllText($"/proc/{p.Id}/cmdline");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
