using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Replays;

/// <summary>
/// A recorded battle played again in a world of its own, whose data folder is a temporary one seeded
/// with the recorded player state: the player's save is never read nor written. Each
/// <see cref="NextFrame"/> gives the recorded input and length of the next frame (and sets the window
/// size and the clock the battle read); the host steps the world with them, headless or in the window.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private const int StartUpFrames = 600;
    private readonly ManualClock clock;
    private readonly InputFrame input = new();
    private int nextEvent;
    private int nextSize;
    private Vector2? size;
    private bool disposed;

    private ReplayPlayback(ReplayFile replay, World world, ManualClock clock, string folder)
    {
        Replay = replay;
        World = world;
        this.clock = clock;
        DataPath = folder;
    }

    public ReplayFile Replay { get; }

    /// <summary>The window size of the battle's first frame, which the window of a playback opens at.</summary>
    public Vector2? FirstSize => Replay.Sizes.Count > 0 ? Replay.Sizes[0].Size : null;
    public World World { get; }

    /// <summary>The throwaway data folder, removed on <see cref="Dispose"/>.</summary>
    public string DataPath { get; }

    /// <summary>Frames given so far.</summary>
    public int Frame { get; private set; }

    public bool Finished => Frame >= Replay.FrameCount;

    public BattleRecorder? Checker { get; private set; }

    /// <summary>The first frame where the battle played back left the recorded one; null while they agree.</summary>
    public int? DriftFrame => Checker?.DriftFrame;

    /// <summary>
    /// A world, as the program makes one, whose battles can be recorded: its gameplay draws restart from
    /// a seed of each battle's own.
    /// </summary>
    public static World CreateWorld(int seed, string dataFolder, IClock clock, ILog log, IBrowser? browser = null) =>
        new(new WorldServices
        {
            Preferences = new FilePreferences(dataFolder, log),
            DataFolder = new DataFolder(dataFolder),
            Log = log,
            Clock = clock,
            Browser = browser ?? new RecordingBrowser(),
            Random = new ReplayRandom(seed),
            CosmeticRandom = new ReplayRandom(BattleRecording.CosmeticSeed(seed)),
        });

    /// <summary>
    /// Sets the battle up as it was recorded: the persistent managers on a fresh temporary folder, the
    /// recorded upgrades, spells, double experience and level, then the battle scene.
    /// </summary>
    public static ReplayPlayback Start(ReplayFile replay, ILog log)
    {
        string folder = Path.Combine(Path.GetTempPath(), "fortdefence-replay-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock(replay.StartedAt);
        PlayerStateManagerScript.ResetStatics();
        var world = CreateWorld(replay.Seed, folder, clock, log);
        var playback = new ReplayPlayback(replay, world, clock, folder);
        playback.MeasureTextAsRecorded();
        try
        {
            GameContent.RegisterScenes(world);
            PersistentManagers.Build(world);
            var idle = new InputFrame();
            for (int i = 0; i < StartUpFrames && PlayerStateManagerScript.playerStateManager_?.isStartUpDone != true; i++)
            {
                world.Step(1.0 / 60.0, idle);
            }
            var state = PlayerStateManagerScript.playerStateManager_
                ?? throw new ReplayRefusedException("the player state for the replay could not be set up");
            var records = new[] { state.mineurAbillity, state.minionAbillity, state.gardienAbillity, state.colossAbillity };
            for (int i = 0; i < Math.Min(records.Length, replay.Abillities.Length); i++)
            {
                BattleRecording.Apply(records[i], replay.Abillities[i].Values);
            }
            foreach (var spell in state.SelectedSpells())
            {
                if (spell != null)
                {
                    state.SpellDeselection(spell);
                }
            }
            foreach (var name in replay.Spells.Where(n => n.Length > 0))
            {
                var spell = state.FindSpell(name) ?? throw new ReplayRefusedException($"the replay's spell \"{name}\" is not in this game");
                state.SpellSelection(spell);
            }
            PlayerStateManagerScript.isDoubleExp_ = replay.DoubleExperience;
            EnemyWavesManagerScript.SetWaves(replay.Waves);
            GameManagerScript.isBossRewarded_ = replay.BossRewarded;
            clock.Now = replay.StartedAt;
            world.Time.TimeScale = replay.TimeScale;
            world.Time.Speed = replay.Speed;
            world.Time.Paused = replay.Paused;
            BattleRecording.MarkPlayback(world, replay);
            world.Scenes.LoadImmediately(GameContent.BattleScene);
            playback.Checker = world.FindObjectOfType<BattleRecorder>();
            return playback;
        }
        catch
        {
            playback.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Lays texts out with the widths the battle's window measured (others from the measurer now set):
    /// again after a window host sets its own fonts' measurer.
    /// </summary>
    public void MeasureTextAsRecorded() => World.Ui.TextMeasurer = new RecordedTextMeasurer(Replay.TextWidths, World.Ui.TextMeasurer);

    /// <summary>The next recorded frame: its input events in order and its length in seconds.</summary>
    public (InputFrame Input, double Seconds) NextFrame()
    {
        if (Finished)
        {
            throw new InvalidOperationException("the replay has no frame left");
        }
        int frame = Frame++;
        // Held state carries over from frame to frame as the device's would.
        input.ClearEdges();
        while (nextSize < Replay.Sizes.Count && Replay.Sizes[nextSize].Frame <= frame)
        {
            size = Replay.Sizes[nextSize++].Size;
        }
        // Every frame: a window host sets its own size before asking.
        World.ScreenSize = size ?? World.ScreenSize;
        while (nextEvent < Replay.Events.Count && Replay.Events[nextEvent].Frame == frame)
        {
            input.Add(Replay.Events[nextEvent++].Event);
        }
        double seconds = Replay.FrameSeconds[frame];
        clock.Now += TimeSpan.FromSeconds(seconds);
        if (frame == 0 && Replay.Clocks is { } clocks)
        {
            // Everything is built: the first frame reads the world's clocks where the recorded battle read them.
            BattleRecording.StartClocksAt(World.Time, clocks, seconds);
        }
        return (input, seconds);
    }

    /// <summary>Plays the rest headless, stopping at the first drift.</summary>
    public void RunToEnd()
    {
        while (!Finished && DriftFrame == null)
        {
            var (frame, seconds) = NextFrame();
            World.Step(seconds, frame);
        }
    }

    /// <summary>What the battle played back came to, at the end frame or as it stands.</summary>
    public ReplayOutcome Result
    {
        get
        {
            if (Checker?.Outcome is { } ended)
            {
                return ended;
            }
            var manager = World.FindObjectOfType<GameManagerScript>();
            return new ReplayOutcome(manager?.battleOutcome.ToString() ?? "running", manager?.inGameTempMaxMonsterKilled ?? 0, manager?.inGameTempMaxDamage ?? 0f, -1);
        }
    }

    /// <summary>
    /// Plays the replay headless and compares it with what was recorded; null when all agree, else
    /// one sentence naming the first difference.
    /// </summary>
    public static string? Verify(ReplayFile replay, ILog log)
    {
        using var playback = Start(replay, log);
        playback.RunToEnd();
        if (playback.DriftFrame is { } drift)
        {
            return $"the battle played back left the recorded one at frame {drift} (its state hash differs)";
        }
        var got = playback.Result;
        var want = replay.Outcome;
        if (got.Outcome != want.Outcome)
        {
            return $"the outcome is {got.Outcome}, the replay recorded {want.Outcome}";
        }
        if (got.Kills != want.Kills)
        {
            return $"{got.Kills} kills, the replay recorded {want.Kills}";
        }
        if (got.Damage != want.Damage)
        {
            return $"{got.Damage} damage, the replay recorded {want.Damage}";
        }
        if (got.EndFrame != want.EndFrame)
        {
            return $"the battle ended at frame {got.EndFrame}, the replay recorded frame {want.EndFrame}";
        }
        return null;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // Saves the throwaway state may have queued land in the throwaway folder before it goes.
        PlayerStateManagerScript.playerStateManager_?.FlushSaves();
        External_Tools.SaveWriter.Shared.Flush();
        PlayerStateManagerScript.ResetStatics();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
