/*
 * Drives the menu's simulation through real taps and watches the game from outside, by its log and
 * by the worker processes found under /proc. One game goes through three runs in order: one played
 * to its end, one cancelled, one cut off by ending the game. The save files are read before the
 * first run and after the last, and must match byte for byte.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Menu;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Simulation;

namespace FortDefence.Window.Tests;

/// <summary>"Simuler" pressed in the real window: workers of the game's executable, the save untouched, none left behind.</summary>
public sealed class SimulatorWindowTests : TempFolderTest
{
    /// <summary>
    /// Adds the two simulation buttons to the places found for the play panel. The cancel button
    /// has to be active before its place is asked for.
    /// </summary>
    private static Dictionary<string, Vector2> Places() => MenuPlaces.WithPlayPanel((world, At, places) =>
    {
        places["simulate"] = At(PreLaunchLayout.SimulateButtonName);
        // Shown only while a simulation runs: shown here to be laid out where the window will have it.
        world.FindObjectOfType<LevelSimulatorScript>()!.cancelButton_!.GameObject.SetActive(true);
        places["cancel"] = At(PreLaunchLayout.CancelSimulationButtonName);
    });

    private static void Tap(string window, Vector2 at) => MenuPlaces.Tap(window, at, 300);

    /// <summary>The game's workers alive now, children of that process.</summary>
    private static int[] Workers(int parent) => Directory.EnumerateDirectories("/proc")
        .Select(d => int.TryParse(Path.GetFileName(d), out int pid) ? pid : 0)
        .Where(pid => pid > 0 && Read($"/proc/{pid}/cmdline").Contains(WorkerCommand.WorkerOption, StringComparison.Ordinal)
            && ParentOf(pid) == parent)
        .ToArray();

    private static int ParentOf(int pid)
    {
        // The line reads "pid (name) state parent ...", and the name may itself hold spaces or
        // brackets, so the split starts after the last bracket: "42 (a b) S 7" leaves "S 7", whose
        // second field is the parent, 7.
        var stat = Read($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return fields.Length > 1 && int.TryParse(fields[1], out int ppid) ? ppid : 0;
    }

    private static string Read(string path)
    {
        try
        {
            // A process may end between being listed and being read; its command line then comes
            // back empty and matches no worker.
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>
    /// Only files that exist get a key, so comparing keys also catches one created or deleted.
    /// </summary>
    private Dictionary<string, byte[]> Save(string data) => new[] { "patch.bin", "patch.copy.bin", "patch.hash" }
        .Where(f => File.Exists(Path.Combine(data, f)))
        .ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(data, f)));

    [Fact]
    public void Simuler_plays_in_workers_of_the_game_leaves_the_save_as_it_was_and_a_cancel_or_the_exit_leaves_no_worker()
    {
        GameProcess.RequireDisplay();
        Xdo.Require();
        var at = Places();
        var data = Path.Combine(folder, "data");
        using var game = new RunningGame(["--data-dir", data, "--seed", "1"]);
        Assert.True(game.WaitFor("Scene \"MainMenu\" loaded", TimeSpan.FromSeconds(60)), game.Log);
        Thread.Sleep(3000);
        var window = Xdo.Run("search", "--name", "^FortDefence$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        Tap(window, at["accept"]);
        Tap(window, at["play"]);
        Thread.Sleep(1500);
        // Taken after the first taps, so that whatever they save is not laid to the simulation.
        var before = Save(data);
        Assert.NotEmpty(before);

        Tap(window, at["simulate"]);
        Tap(window, at["simulate"]);   // again: nothing more
        Thread.Sleep(700);
        // One worker fewer than the processors, but at least one: 8 give 7, 1 gives 1.
        int expected = Math.Max(1, Environment.ProcessorCount - 1);
        int running = Workers(game.Id).Length;
        Assert.True(running > 0 && running <= expected, $"{running} workers, expected at most {expected}\n{game.Log}");
        Assert.True(game.WaitFor("Simulation done: 50/50 played, 0 failed", TimeSpan.FromMinutes(3)), game.Log);
        // A single start line shows that the second tap began no second simulation.
        Assert.Single(game.Log.Split('\n'), l => l.Contains("Simulation of the 5-wave level started", StringComparison.Ordinal));
        Thread.Sleep(500);
        Assert.Empty(Workers(game.Id));

        Tap(window, at["simulate"]);
        Thread.Sleep(1000);
        Assert.NotEmpty(Workers(game.Id));
        // Started before the tap, so the five seconds cover the cancelling and the workers' end
        // together.
        var clock = Stopwatch.StartNew();
        Tap(window, at["cancel"]);
        Assert.True(game.WaitFor("Simulation cancelled", TimeSpan.FromSeconds(5)), game.Log);
        while (Workers(game.Id).Length > 0 && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(50);
        }
        Assert.Empty(Workers(game.Id));

        // Once more, and the game is closed mid-run: its workers go with it.
        Tap(window, at["simulate"]);
        Thread.Sleep(1000);
        // The ids are kept because workers that outlive the game get another parent, and Workers
        // would no longer find them.
        var left = Workers(game.Id);
        Assert.NotEmpty(left);
        // Stop would kill the workers itself; a TERM signal leaves ending them to the game.
        Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not exit");
        Thread.Sleep(500);
        // An id can be reused by another process, so the command line is checked too.
        Assert.All(left, pid => Assert.False(Directory.Exists($"/proc/{pid}") && Read($"/proc/{pid}/cmdline").Contains(WorkerCommand.WorkerOption, StringComparison.Ordinal), $"worker {pid} outlived the game"));

        var after = Save(data);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
        }
    }
}
