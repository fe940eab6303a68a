/*
 * Drives the battle simulator on the menu's play panel through a headless host, tapping buttons by
 * object name and reading the panel's texts back. The constructor takes the game from its loading
 * scene to the open play panel, so a test begins where a player could press the simulate button.
 * Four tests put a ScriptedRunner in the simulator's runner_ before the first press; it hands out
 * a ScriptedRun that the test feeds with results by hand, and a frame then lets the panel take
 * them in. The fifth runs worker processes and compares the data folder before and after.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Menu;
using FortDefence.Game.Progress;
using FortDefence.Game.Replays;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Simulation;
using FortDefence.Game.Tests.Progress;

namespace FortDefence.Game.Tests.Simulation;

/// <summary>"Simuler" on the menu's play panel, pressed as a player would.</summary>
public sealed class SimulatorPanelTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    public SimulatorPanelTests()
    {
        // Statics outlive a test, so they are cleared before the host starts a new game. The
        // loading scene then has to reach the menu within the limit given to RunUntil, or the
        // set-up itself fails.
        GameStatics.Reset();
        host = new HeadlessHost(dataFolder: folder.Path);
        GameContent.RegisterScenes(host.World);
        host.LoadScene(GameContent.LoadingScene);
        Assert.True(host.RunUntil(() => World.Scenes.ActiveScene!.BuildIndex == GameContent.MenuScene, 600));
        host.RunSeconds(2.2f);
        Tap("AcceptButton");
        Tap(MenuPanels.PlayName + "Button");
        host.RunSeconds(0.5f);
    }

    public void Dispose()
    {
        // The host goes first, while the data folder it was given still exists.
        host.Dispose();
        folder.Dispose();
    }

    private World World => host.World;
    private LevelSimulatorScript Simulator => World.FindObjectOfType<LevelSimulatorScript>()!;

    private void Tap(string name)
    {
        // The tap goes to the centre of the object's laid-out rectangle, so the layout is brought
        // up to date first; a stale one could send the tap elsewhere. A missing name throws here
        // with the name in the message, and the frame after the tap lets the game react before the
        // test looks.
        World.Ui.LayoutNow();
        var obj = World.Find(name) ?? throw new InvalidOperationException(name + " not found");
        host.Tap(World.Ui.ScreenCenterOf(obj.GetComponent<UiRect>()!));
        host.RunFrame();
    }

    /// <summary>
    /// The path starts at the simulator's own object, so a child of the same name elsewhere in the
    /// menu is not picked up.
    /// </summary>
    private string Text(string path) => World.Find(PreLaunchLayout.SimulatorName)!.Transform.Find(path)!.GameObject.GetComponent<UiText>()!.Text;

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_panel_fits_the_window_idle_running_and_done(int width, int height)
    {
        var size = new Vector2(width, height);
        var runner = new ScriptedRunner();
        Simulator.runner_ = runner;
        Check(size, "idle");
        Tap(PreLaunchLayout.SimulateButtonName);
        // Twenty wins out of the fifty battles the panel announces, each at wave 5 of 5 with 40 of
        // 100 left on the gate. Finish is not called yet, so the panel has to count them and stay
        // in the running state.
        runner.Run!.Give(Enumerable.Range(0, 20).Select(i => new BattleResult(i, SimulatedOutcome.won, 5, 5, 40f, 100f, 30, 120)));
        host.RunFrame();
        Assert.Equal(SimulatorState.running, Simulator.state);
        Assert.Equal("20/50 batailles (5 vagues)", Text("Status"));
        Check(size, "running");
        // Indexes 20 to 49: the ten divisible by 3 (21, 24 and so on to 48) fail, the other twenty
        // are lost at wave 3 with nothing left on the gate. Failures stay out of the figures,
        // which rest on 40 battles: 20 / 40 = 50 % won, (20 × 5 + 20 × 3) / 40 = wave 4.0, and (20
        // × 40 % + 20 × 0 %) / 40 = 20 % of the gate.
        runner.Run.Give(Enumerable.Range(20, 30).Select(i => i % 3 == 0 ? BattleResult.Failed(i, "the worker stopped (exit code 134)") : new BattleResult(i, SimulatedOutcome.lost, 3, 5, 0f, 100f, 12, 90)));
        runner.Run.Finish();
        host.RunFrame();
        Assert.Equal(SimulatorState.done, Simulator.state);
        Assert.Equal("40/50 jouées, 10 en échec (5 vagues)", Text("Status"));
        Assert.Equal("Victoires : 50 %\nVague moyenne : 4.0 / 5\nPorte restante : 20 %", Text("ChosenLevelFigures"));
        Check(size, "done");
        // The other level's figures sit beside this one's once it is chosen.
        Tap("LevelLeft");
        Assert.Equal("<b>L'autre niveau : 5 vagues</b>", Text("OtherLevelTitle"));
        Assert.Equal("Victoires : 50 %\nVague moyenne : 4.0 / 5\nPorte restante : 20 %", Text("OtherLevelFigures"));
        Check(size, "done, the other level chosen");
        // Figures hold for the state they were simulated on: another choice of spells clears them.
        var state = PlayerStateManagerScript.playerStateManager_!;
        state.SpellSelection(state.FindSpell(FortDefence.Game.Content.Spells.SpellsCatalogue.EffectNames[2])!);
        Tap("LevelRight");
        // Index 0 is the level that was simulated, chosen again by the tap on LevelRight. Both the
        // stored figures and the text must be gone, so a stale result cannot come back by
        // switching levels.
        Assert.Null(Simulator.FiguresOf(0));
        Assert.Equal("Simulez-le pour voir ses chances.", Text("ChosenLevelFigures"));
    }

    private void Check(Vector2 size, string what)
    {
        // One theory case comes through here four times, so the panel's state goes into the
        // message to tell which check failed.
        var problems = UiLayoutCheck.Run(World, size);
        Assert.True(problems.Count == 0, what + ": " + UiLayoutCheck.Describe(problems));
    }

    [Fact]
    public void A_second_press_starts_nothing_and_cancel_stops_the_run()
    {
        var runner = new ScriptedRunner();
        Simulator.runner_ = runner;
        Tap(PreLaunchLayout.SimulateButtonName);
        Tap(PreLaunchLayout.SimulateButtonName);
        // Called directly, past the button, so the refusal of a second run has to hold in the
        // simulator and not just in what can be tapped.
        Simulator.UISimulate();
        Assert.Equal(1, runner.Started);
        Assert.Equal(5, runner.Run!.State.Waves);
        Tap(PreLaunchLayout.CancelSimulationButtonName);
        Assert.True(runner.Run.IsCancelled);
        Assert.Equal(SimulatorState.idle, Simulator.state);
        Assert.Equal("Simulation annulée.", Text("Status"));
        Assert.False(Simulator.cancelButton_!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Closing_the_panel_keeps_the_run_and_launching_a_battle_cancels_it()
    {
        var runner = new ScriptedRunner();
        Simulator.runner_ = runner;
        Tap(PreLaunchLayout.SimulateButtonName);
        // Opening the profile panel is what takes the play panel away. Simulate is not pressed
        // again after the return, so the run watched to the end is the one started above.
        Tap(MenuPanels.ProfileName + "Button");
        host.RunSeconds(0.5f);
        Assert.False(runner.Run!.IsCancelled);
        Tap(MenuPanels.PlayName + "Button");
        host.RunSeconds(0.5f);
        Tap(PreLaunchLayout.LaunchButtonName);
        Assert.True(runner.Run.IsCancelled);
    }

    [Fact]
    public void The_state_sent_to_workers_is_the_players_upgrades_spells_and_level()
    {
        var state = PlayerStateManagerScript.playerStateManager_!;
        var spell = state.FindSpell(FortDefence.Game.Content.Spells.SpellsCatalogue.EffectNames[0])!;
        state.SpellSelection(spell);
        // A value easy to recognise: it must turn up as value 8 of ability set 1 in the state
        // sent, which pins the order of the abilities as well as their content.
        state.minionAbillity.basic_attack_damage = 123f;
        PlayerStateManagerScript.isDoubleExp_ = true;
        var runner = new ScriptedRunner();
        Simulator.runner_ = runner;
        // One step left leads from the 5-wave level to the 10-wave one, hence the 10 expected
        // below.
        Tap("LevelLeft");
        Tap(PreLaunchLayout.SimulateButtonName);
        var sent = runner.Run!.State;
        Assert.Equal((10, true, true), (sent.Waves, sent.BossRewarded, sent.DoubleExperience));
        Assert.Contains(spell.spellObject_!.Name, sent.Spells);
        Assert.Equal(123f, sent.Abillities[1].Values[8]);
        Assert.Equal((1f, 1f, false), (sent.TimeScale, sent.Speed, sent.Paused));
    }

    [Fact]
    public void A_simulation_in_the_games_workers_writes_nothing_in_the_players_data_folder()
    {
        var state = PlayerStateManagerScript.playerStateManager_!;
        state.SpellSelection(state.FindSpell(FortDefence.Game.Content.Spells.SpellsCatalogue.EffectNames[1])!);
        // Writes still pending from the spell choice must reach the disk before the first
        // snapshot, or one landing later would look like a change made by the simulation. The same
        // flushes precede the second snapshot, so a write the simulation did cause is not missed
        // for being late.
        host.RunSeconds(1f);
        state.FlushSaves();
        External_Tools.SaveWriter.Shared.Flush();
        var before = Snapshot();
        // Two empty folders would compare equal, so the save has to exist before an unchanged
        // folder proves anything.
        Assert.Contains(PlayerStateManagerScript.SaveFileName, before.Keys);
        Simulator.runner_ = new ProcessSimulationRunner(SimulationFixtures.GameWorker(), workers: 2);
        Simulator.battles_ = 4;
        Tap(PreLaunchLayout.SimulateButtonName);
        Assert.True(host.RunUntil(() => Simulator.state == SimulatorState.done, 60 * 120));
        Assert.NotNull(Simulator.FiguresOf(0));
        Assert.Equal(4, Simulator.FiguresOf(0)!.Played);
        state.FlushSaves();
        External_Tools.SaveWriter.Shared.Flush();
        var after = Snapshot();
        // Sorted names catch files added or removed. Once they match, the loop can look up each
        // name in the second snapshot and compare contents byte by byte.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
        }
    }

    private Dictionary<string, byte[]> Snapshot() =>
        Directory.EnumerateFiles(folder.Path, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder.Path, f), File.ReadAllBytes);

    /// <summary>A runner whose battles come back when the test says.</summary>
    private sealed class ScriptedRunner : ISimulationRunner
    {
        public int Started { get; private set; }
        public ScriptedRun? Run { get; private set; }

        public SimulationRun Start(ReplayFile state, int battles)
        {
            // Counting starts lets a test tell a refused press from a second run. The number of
            // battles is ignored, since the test decides how many results come back.
            Started++;
            return Run = new ScriptedRun(state);
        }
    }

    private sealed class ScriptedRun(ReplayFile state) : SimulationRun
    {
        public ReplayFile State { get; } = state;

        public void Give(IEnumerable<BattleResult> results)
        {
            foreach (var r in results)
            {
                Report(r);
            }
        }

        public void Finish() => MarkFinished();

        /// <summary>
        /// No work goes on behind this run, so there is nothing to halt; IsCancelled comes from
        /// SimulationRun.
        /// </summary>
        protected override void Stop()
        {
        }
    }
}
