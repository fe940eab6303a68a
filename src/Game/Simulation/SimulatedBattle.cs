using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Replays;
using FortDefence.Game.Screens.Menu;

namespace FortDefence.Game.Simulation;

/// <summary>
/// One battle nobody watches: the player's state as a replay carries it, set up in a world of its own on a
/// throwaway data folder (as a replay's playback is), played at a fixed 1/60 s by the casting player.
/// </summary>
public static class SimulatedBattle
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>A battle still going after an hour of game time is stopped and counted unfinished.</summary>
    public const double MaxSeconds = 3600;

    private static readonly DateTime SimulatedDay = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The state a battle of that level reads, as it stands in the menu's world now: upgrades, spells,
    /// double experience and the spell effects the menu looked into. The game runs at its plain speed.
    /// </summary>
    public static ReplayFile CaptureState(World world, UIPrimaryPreLaunchScript.LevelSelection level)
    {
        var state = BattleRecording.Capture(world, 0);
        state.Waves = level.waves_;
        state.BossRewarded = level.isRewarded_;
        state.TimeScale = 1f;
        state.Speed = 1f;
        state.Paused = false;
        // One fixed day for every simulated battle, so the figures never depend on the hour.
        state.StartedAt = SimulatedDay;
        return state;
    }

    /// <summary>The seed of battle <paramref name="index"/> of every simulation: fixed, so the same state gives the same figures.</summary>
    public static int SeedFor(int index) => unchecked((int)((uint)(index + 1) * 2654435761u) ^ 0x2545F491);

    /// <summary>Plays battle <paramref name="index"/> on <paramref name="state"/> (its seed is set here).</summary>
    public static BattleResult Play(ReplayFile state, int index, ILog log, CancellationToken cancel = default)
    {
        state.Seed = SeedFor(index);
        using var playback = ReplayPlayback.Start(state, log);
        var world = playback.World;
        var idle = new InputFrame();
        world.Step(FrameSeconds, idle);
        var manager = world.FindObjectOfType<GameManagerScript>()
            ?? throw new InvalidOperationException("the battle scene has no battle controller");
        var waves = world.FindObjectOfType<EnemyWavesManagerScript>();
        var player = new SpellBarPlayer(world, CastingPlayer.spells);
        double start = world.Time.TotalTime;
        long maxFrames = (long)(MaxSeconds / FrameSeconds);
        for (long frame = 0; frame < maxFrames && manager.battleOutcome == BattleOutcome.running; frame++)
        {
            if (frame % 600 == 0)
            {
                cancel.ThrowIfCancellationRequested();
            }
            world.Step(FrameSeconds, idle);
            player.Play();
        }
        var door = manager.doorHandler?.doorEntity;
        var outcome = manager.battleOutcome switch
        {
            BattleOutcome.won => SimulatedOutcome.won,
            BattleOutcome.lost => SimulatedOutcome.lost,
            _ => SimulatedOutcome.unfinished,
        };
        int total = waves?.maxWaveGenerated ?? state.Waves;
        return new BattleResult(index, outcome, Math.Min(waves?.currWave ?? 0, total), total,
            Math.Clamp(door?.health ?? 0f, 0f, door?.maxHealth ?? 0f), door?.maxHealth ?? 0f,
            manager.inGameTempMaxMonsterKilled, world.Time.TotalTime - start);
    }

    /// <summary>
    /// A worker's loop: each battle in turn, one line each on <paramref name="output"/>; a battle that
    /// throws is reported failed and the next one goes on.
    /// </summary>
    public static void RunWorker(ReplayFile state, IEnumerable<int> battles, TextWriter output, ILog log, CancellationToken cancel = default)
    {
        foreach (int index in battles)
        {
            cancel.ThrowIfCancellationRequested();
            BattleResult result;
            try
            {
                result = Play(state, index, log, cancel);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                result = BattleResult.Failed(index, e.GetType().Name + ": " + e.Message);
            }
            output.WriteLine(result.ToLine());
            output.Flush();
        }
    }
}
