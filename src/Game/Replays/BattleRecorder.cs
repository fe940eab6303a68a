using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Replays;

/// <summary>
/// Lives in the battle scene. Recording, it keeps each frame's length, window size and input events,
/// a hash of the battle's state every <see cref="HashInterval"/> frames, and the outcome, and hands
/// the replay to the save writer (compressed, hashed and written off the frame) when the battle ends,
/// is left, or the program closes in the middle of it (<see cref="Leave"/>). Checking (a replay
/// played back), it takes the same hashes at the same moments and notes the first frame where one
/// differs from the recorded.
/// </summary>
public sealed class BattleRecorder : Component
{
    public const int HashInterval = 60;

    private ReplayFile? replay;
    private ReplayFile? expected;
    private int expectedHash;
    private int frame;
    private Vector2 lastSize = new(-1, -1);
    private bool ended;
    private bool written;
    private GameManagerScript? manager;
    private readonly List<EnemyHandlerScript> enemies = new();
    private readonly List<AllyHandlerScript> allies = new();

    /// <summary>Frames seen so far.</summary>
    public int Frame => frame;

    /// <summary>The first frame whose hash differs from the replay's; null while they agree.</summary>
    public int? DriftFrame { get; private set; }

    private volatile string? writtenTo;

    /// <summary>Where the replay was written; null before it is on the disk (or when it could not be).</summary>
    public string? WrittenTo => writtenTo;

    /// <summary>The outcome as it stands (checking: what the replay played back came to).</summary>
    public ReplayOutcome? Outcome { get; private set; }

    private RecordingTextMeasurer? widths;

    private int nextTurn;

    internal void Record(ReplayFile file, RecordingTextMeasurer measurer)
    {
        replay = file;
        widths = measurer;
        UnitDetectionScript.KeepTurns(World, turn =>
        {
            file.Turns.Add((byte)turn);
            return turn;
        });
    }

    internal void Check(ReplayFile file)
    {
        expected = file;
        // Each unit takes the turn its twin took in the recorded battle.
        UnitDetectionScript.KeepTurns(World, turn => nextTurn < file.Turns.Count ? file.Turns[nextTurn++] : turn);
    }

    /// <summary>Nothing more is noted nor played back: the replay may now be written.</summary>
    private void End()
    {
        ended = true;
        UnitDetectionScript.KeepTurns(World, null);
    }

    protected override void Start() => manager = World.FindObjectOfType<GameManagerScript>();

    protected override void Update()
    {
        if (replay == null || ended)
        {
            return;
        }
        if (frame == 0)
        {
            replay.Clocks = new BattleClocks(World.Time.TotalTime, World.Time.UnscaledTotalTime, World.Time.FrameCount);
        }
        replay.FrameSeconds.Add(World.Time.UnscaledDeltaTimeExact);
        if (World.ScreenSize != lastSize)
        {
            lastSize = World.ScreenSize;
            replay.Sizes.Add(new RecordedSize(frame, lastSize));
        }
        foreach (var e in World.Input.Events)
        {
            replay.Events.Add(new RecordedEvent(frame, e));
        }
    }

    protected override void LateUpdate()
    {
        if (ended || (replay == null && expected == null))
        {
            return;
        }
        int current = frame++;
        if (current % HashInterval == 0)
        {
            ulong hash = StateHash();
            replay?.Hashes.Add(new RecordedHash(current, hash));
            if (expected != null && DriftFrame == null)
            {
                while (expectedHash < expected.Hashes.Count && expected.Hashes[expectedHash].Frame < current)
                {
                    expectedHash++;
                }
                if (expectedHash < expected.Hashes.Count && expected.Hashes[expectedHash].Frame == current
                    && expected.Hashes[expectedHash].Hash != hash)
                {
                    DriftFrame = current;
                }
            }
        }
        if (manager != null && manager.battleOutcome != BattleOutcome.running)
        {
            End();
            Outcome = Current(current);
            if (replay != null)
            {
                replay.Outcome = Outcome;
                Write();
            }
        }
    }

    protected override void OnDestroy() => Leave();

    /// <summary>
    /// A battle left before its end (for the menu, or the window closed) is kept too, marked unfinished:
    /// its replay ends with the last frame played.
    /// </summary>
    public void Leave()
    {
        if (ended)
        {
            return;
        }
        End();
        if (frame == 0)
        {
            return;
        }
        // Checking too: a replay of a battle left for the menu ends on the frame that leaves it.
        Outcome = Current(-1);
        if (replay != null && !written)
        {
            replay.Outcome = Outcome;
            Write();
        }
    }

    /// <summary>The recorder of the world's battle, if one is being recorded now, leaves it (the program is closing).</summary>
    public static void LeaveBattleOf(World world) => world.FindObjectOfType<BattleRecorder>(includeInactive: true)?.Leave();

    private ReplayOutcome Current(int endFrame) => new(
        manager?.battleOutcome.ToString() ?? "running",
        manager?.inGameTempMaxMonsterKilled ?? 0,
        manager?.inGameTempMaxDamage ?? 0f,
        endFrame);

    private void Write()
    {
        written = true;
        replay!.TextWidths.Clear();
        replay.TextWidths.AddRange(widths!.Asked);
        // The last frame recorded is the last the world ran: nothing past it is kept. From here the
        // replay is the writer's alone: nothing on the frame touches it again.
        var log = World.Log;
        ReplayFolder.SaveLater(World.Services.DataFolder.Path, replay, World.Clock.Now, log, path =>
        {
            writtenTo = path;
            if (path != null)
            {
                log.Info($"Replay written: {path}");
            }
        });
    }

    /// <summary>What a drift shows first: every unit's place and health, the crystals, the door, the tallies.</summary>
    private ulong StateHash()
    {
        var hash = new StateHasher();
        if (manager != null)
        {
            hash.Add(manager.cristalsCount);
            hash.Add(manager.inGameTempMaxMonsterKilled);
            hash.Add(manager.inGameTempMaxDamage);
            hash.Add(manager.doorHandler?.doorEntity.health ?? -1f);
        }
        World.FindObjectsOfType(enemies);
        foreach (var e in enemies)
        {
            hash.Add(e.Transform.Position);
            hash.Add(e.enemy?.health ?? -1f);
        }
        World.FindObjectsOfType(allies);
        foreach (var a in allies)
        {
            hash.Add(a.Transform.Position);
            hash.Add(a.ally?.health ?? -1f);
        }
        return hash.Value;
    }

    private struct StateHasher
    {
        private ulong value;

        public StateHasher() => value = 14695981039346656037UL;

        public readonly ulong Value => value;

        public void Add(int v) => Mix((uint)v);

        public void Add(float v) => Mix(BitConverter.SingleToUInt32Bits(v));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        private void Mix(uint v)
        {
            for (int i = 0; i < 4; i++)
            {
                value = (value ^ ((v >> (8 * i)) & 0xff)) * 1099511628211UL;
            }
        }
    }
}
