using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Progress;
using FortDefence.Game.Replays;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Spells;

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

    /// <summary>
    /// A player's way into a battle as the window sees it: frames of uneven length, seconds in the menu,
    /// the grimoire and every spell's preview looked at, spells chosen, then the play panel and the launch.
    /// The battle must not depend on any of it: no copy of a spell effect goes into it, and its replay,
    /// played in a fresh world that never saw the menu, keeps every state hash.
    /// </summary>
    [Fact]
    public void A_battle_launched_after_the_grimoire_and_its_previews_replays_hash_for_hash()
    {
        GameStatics.Reset();
        var world = ReplayPlayback.CreateWorld(23, folder, new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), new MemoryLog());
        GameContent.RegisterScenes(world);
        world.Scenes.LoadImmediately(GameContent.LoadingScene);
        var idle = new InputFrame();
        int menuFrame = 0;
        // A window's frames are never exactly 1/60 s, and the clocks are far from zero when the battle starts.
        void MenuFrames(int count)
        {
            for (int i = 0; i < count; i++, menuFrame++)
            {
                world.Step(1.0 / 60 + menuFrame % 7 * 0.0013, idle);
            }
        }
        for (int i = 0; i < 2000 && world.FindObjectOfType<UIPrimaryManagerScript>() == null; i++)
        {
            MenuFrames(1);
        }
        MenuFrames(120);
        var menu = world.FindObjectOfType<UIPrimaryManagerScript>()!;
        menu.AgreeTermAndCondition();
        menu.OpenPanel(2);
        MenuFrames(60);
        var items = world.FindObjectsOfType<UIGrimorySpellItemScript>();
        Assert.NotEmpty(items);
        foreach (var item in items)
        {
            item.OnTap();
            MenuFrames(7);
        }
        var state = PlayerStateManagerScript.playerStateManager_!;
        foreach (var name in SpellsCatalogue.EffectNames)
        {
            state.SpellSelection(state.FindSpell(name)!);
        }
        menu.OpenPanel(1);
        MenuFrames(300);
        menu.LaunchGame();
        for (int i = 0; i < 2000 && world.FindObjectOfType<BattleRecorder>() == null; i++)
        {
            MenuFrames(1);
        }
        var recorder = world.FindObjectOfType<BattleRecorder>()!;
        var manager = world.FindObjectOfType<GameManagerScript>()!;
        var input = new InputFrame();
        for (int frame = 0; frame < 4000 && manager.battleOutcome == BattleOutcome.running; frame++)
        {
            input.ClearEdges();
            RecordedBattle.Script(frame, input, world);
            world.Step(1.0 / 60 + frame % 5 * 0.0011, input);
            if (frame == 1)
            {
                Assert.DoesNotContain(world.Objects, o => !o.IsDestroyed && o.Transform.Parent?.GameObject.Name == "TemplateSamples");
                // Every trigger volume of a spell in the battle belongs to a spell cast in it, none to a copy.
                Assert.DoesNotContain(world.FindObjectsOfType<SphereCollider>(includeInactive: true),
                    c => c.GameObject.GetComponent<ISpellAffiliation>() != null);
            }
        }
        world.Scenes.LoadImmediately(GameContent.MenuScene);
        world.Step(1.0 / 60.0, idle);

        var replay = ReplayFile.Read(recorder.WrittenTo!);
        Assert.True(replay.Outcome.Kills > 0);
        Assert.True(replay.Clocks!.UnscaledTotalTime > 10);
        Assert.Null(ReplayPlayback.Verify(replay, new MemoryLog()));
    }
}
