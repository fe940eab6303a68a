using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Progress;
using FortDefence.Game.Replays;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Tests.Replays;

/// <summary>
/// A battle played headless as the program plays one, with the five spells on the bar and a script of
/// taps on the field and spell keys, recorded into the data folder given.
/// </summary>
internal static class RecordedBattle
{
    public static readonly Vector2 Field = new(640, 330);

    /// <summary>
    /// Every 45 frames a tap on the field, then a spell key the next frame (summon, frost, fire… in turn),
    /// and Esc the frame after when the bar could not pay for it and still waits.
    /// </summary>
    public static void Script(int frame, InputFrame input, World world)
    {
        if (frame % 45 == 10)
        {
            input.Add(InputEvent.Down(Field + new Vector2(frame % 200 - 100, 0)));
            input.Add(InputEvent.Up(Field + new Vector2(frame % 200 - 100, 0)));
        }
        else if (frame % 45 == 11)
        {
            var key = Key.Alpha1 + frame / 45 % 3;
            input.Add(InputEvent.KeyDown(key));
            input.Add(InputEvent.KeyUp(key));
        }
        else if (frame % 45 == 12 && world.FindObjectOfType<UISpellsBarsContainsHandler>()?.isTargeting == true)
        {
            input.Add(InputEvent.KeyDown(Key.Escape));
            input.Add(InputEvent.KeyUp(Key.Escape));
        }
    }

    /// <summary>
    /// Plays until the battle ends (or the frame limit), lets <paramref name="atEnd"/> look at the world, then leaves it:
    /// the replay written, the log, the outcome.
    /// </summary>
    public static (string? Path, MemoryLog Log, string Outcome) Play(string dataFolder, int seed = 5, int waves = 2, int maxFrames = 20_000,
        Action<World>? atEnd = null)
    {
        GameStatics.Reset();
        var log = new MemoryLog();
        var world = ReplayPlayback.CreateWorld(seed, dataFolder, new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), log);
        GameContent.RegisterScenes(world);
        PersistentManagers.Build(world);
        var idle = new InputFrame();
        for (int i = 0; i < 600 && PlayerStateManagerScript.playerStateManager_?.isStartUpDone != true; i++)
        {
            world.Step(1.0 / 60.0, idle);
        }
        var state = PlayerStateManagerScript.playerStateManager_!;
        foreach (var name in SpellsCatalogue.EffectNames)
        {
            state.SpellSelection(state.FindSpell(name)!);
        }
        EnemyWavesManagerScript.SetWaves(waves);
        world.Scenes.LoadImmediately(GameContent.BattleScene);
        var recorder = world.FindObjectOfType<BattleRecorder>()!;
        var manager = world.FindObjectOfType<GameManagerScript>()!;
        var input = new InputFrame();
        for (int frame = 0; frame < maxFrames && manager.battleOutcome == BattleOutcome.running; frame++)
        {
            input.ClearEdges();
            Script(frame, input, world);
            world.Step(1f / 60f, input);
        }
        string outcome = manager.battleOutcome.ToString();
        atEnd?.Invoke(world);
        // Leaving the battle for the menu, as the result panel does.
        world.Scenes.LoadImmediately(GameContent.MenuScene);
        world.Step(1.0 / 60.0, idle);
        PlayerStateManagerScript.playerStateManager_?.FlushSaves();
        External_Tools.SaveWriter.Shared.Flush();
        return (recorder.WrittenTo, log, outcome);
    }
}
