// The casting player lives in the game, shared with the level simulator; the bench keeps its old name for it.
global using Player = FortDefence.Game.Simulation.CastingPlayer;
global using FortDefence.Game.Simulation;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Progress;

namespace FortDefence.Bench;

/// <summary>A battle started the way the game starts one: the persistent managers first, then the battle scene.</summary>
internal static class BattleStart
{
    public const float FrameTime = 1f / 60f;

    private static Task? warmUp;

    /// <summary>
    /// The program compiles the game ahead on a thread of its own from its start, while the player is
    /// on the loading screen and the menu; a benched battle starts as a player's does, after it.
    /// </summary>
    public static void WarmUp()
    {
        warmUp ??= CodeWarmUp.Start(typeof(World).Assembly, typeof(GameContent).Assembly);
        warmUp.Wait();
    }

    public static HeadlessHost Open(int seed, int waves, Player player)
    {
        WarmUp();
        PlayerStateManagerScript.ResetStatics();
        var host = new HeadlessHost(seed, FrameTime);
        Prepare(host.World, waves, player, () => host.RunFrames(30));
        host.LoadScene(GameContent.BattleScene);
        host.RunFrame();
        return host;
    }

    /// <summary>Registers the scenes, builds the managers (run a few frames by <paramref name="settle"/>), picks the spells.</summary>
    public static void Prepare(World world, int waves, Player player, Action settle)
    {
        GameContent.RegisterScenes(world);
        PersistentManagers.Build(world);
        settle();
        var state = PlayerStateManagerScript.playerStateManager_!;
        if (player == Player.spells)
        {
            foreach (var name in SpellsCatalogue.EffectNames)
            {
                state.SpellSelection(state.FindSpell(name)!);
            }
        }
        EnemyWavesManagerScript.SetWaves(waves);
        GameManagerScript.isBossRewarded_ = false;
    }
}

