using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Replays;
using FortDefence.Game.Screens.Menu;

namespace FortDefence.Game.Tests.Replays;

/// <summary>The way a player starts a battle: the loading scene, the menu, its play panel, the launch.</summary>
public sealed class MenuLaunchedReplayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fortdefence-menureplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_battle_launched_from_the_menus_play_panel_replays_to_the_same_end()
    {
        GameStatics.Reset();
        var world = ReplayPlayback.CreateWorld(11, folder, new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), new MemoryLog());
        GameContent.RegisterScenes(world);
        world.Scenes.LoadImmediately(GameContent.LoadingScene);
        var idle = new InputFrame();
        for (int i = 0; i < 2000 && world.FindObjectOfType<UIPrimaryManagerScript>() == null; i++)
        {
            world.Step(1.0 / 60, idle);
        }
        for (int i = 0; i < 120; i++)
        {
            world.Step(1.0 / 60, idle);
        }
        var menu = world.FindObjectOfType<UIPrimaryManagerScript>()!;
        menu.AgreeTermAndCondition();
        // The play panel looks into the spell catalogue: what it leaves in the world is in the battle too.
        menu.OpenPanel(1);
        for (int i = 0; i < 60; i++)
        {
            world.Step(1.0 / 60, idle);
        }
        menu.LaunchGame();
        for (int i = 0; i < 2000 && world.FindObjectOfType<BattleRecorder>() == null; i++)
        {
            world.Step(1.0 / 60, idle);
        }
        var recorder = world.FindObjectOfType<BattleRecorder>()!;
        var manager = world.FindObjectOfType<GameManagerScript>()!;
        var input = new InputFrame();
        for (int frame = 0; frame < 3000 && manager.battleOutcome == BattleOutcome.running; frame++)
        {
            input.ClearEdges();
            RecordedBattle.Script(frame, input, world);
            world.Step(1f / 60f, input);
        }
        world.Scenes.LoadImmediately(GameContent.MenuScene);
        world.Step(1.0 / 60.0, idle);

        var replay = ReplayFile.Read(recorder.WrittenTo!);
        Assert.True(replay.Outcome.Kills > 0);
        Assert.Null(ReplayPlayback.Verify(replay, new MemoryLog()));
    }
}
