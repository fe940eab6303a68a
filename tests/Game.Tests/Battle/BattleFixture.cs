using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Game.Tests.Battle;

/// <summary>Uniform draws a test can script: queued values come out first, then a seeded sequence.</summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly IRandom fallback;
    private readonly Queue<float> values;
    private readonly Queue<int> integers;

    public ScriptedRandom(int seed = 1)
        : this(new SeededRandom(seed), new Queue<float>(), new Queue<int>())
    {
    }

    private ScriptedRandom(IRandom fallback, Queue<float> values, Queue<int> integers)
    {
        this.fallback = fallback;
        this.values = values;
        this.integers = integers;
    }

    /// <summary>The queued values and the seeded sequence, drawn again from here by the copy.</summary>
    public IRandom Fork() => new ScriptedRandom(fallback.Fork()!, new Queue<float>(values), new Queue<int>(integers));

    /// <summary>Values in [0, 1]; <see cref="Range"/> maps them onto its interval.</summary>
    public void Queue(params float[] next)
    {
        foreach (var v in next)
        {
            values.Enqueue(v);
        }
    }

    public void QueueIntegers(params int[] next)
    {
        foreach (var v in next)
        {
            integers.Enqueue(v);
        }
    }

    /// <summary>The bounds of every integer draw asked for, in order, so a test can check the range a rule draws from.</summary>
    public List<(int Min, int Max)> IntegerRanges { get; } = new();

    /// <summary>The bounds of every real-range draw asked for, in order.</summary>
    public List<(float Min, float Max)> Ranges { get; } = new();

    public float Value() => values.Count > 0 ? values.Dequeue() : fallback.Value();

    /// <summary>A queued integer must lie in the asked range: a test scripting an end sees a narrowed range fail.</summary>
    public int RangeInclusive(int min, int max)
    {
        IntegerRanges.Add((min, max));
        if (integers.Count == 0)
        {
            return fallback.RangeInclusive(min, max);
        }
        int next = integers.Dequeue();
        Assert.InRange(next, min, max);
        return next;
    }

    public float Range(float min, float max)
    {
        Ranges.Add((min, max));
        return min + (max - min) * Value();
    }
}

/// <summary>
/// A small world for battle rules: a fixed 1/60 s frame, a scripted random source, and builders for
/// the pieces a rule needs (a battle controller, enemies and allies from the real templates, a door).
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public const float FrameTime = 1f / 60f;
    private readonly string folder;

    public BattleFixture(int seed = 1)
    {
        ResetStatics();
        folder = Path.Combine(Path.GetTempPath(), "fortdefence-battle-" + Guid.NewGuid().ToString("N"));
        var data = new DataFolder(folder);
        Random = new ScriptedRandom(seed);
        World = new World(new WorldServices
        {
            Preferences = new FilePreferences(data.Path, Log),
            DataFolder = data,
            Log = Log,
            Clock = new ManualClock(new DateTime(2026, 1, 15, 12, 0, 0)),
            Random = Random,
            CosmeticRandom = new SeededRandom(seed + 99),
        });
    }

    public World World { get; }
    public ScriptedRandom Random { get; }
    public MemoryLog Log { get; } = new();

    /// <summary>The game keeps a few class-wide values; every test starts from their defaults.</summary>
    public static void ResetStatics()
    {
        GameStatics.Reset();
    }

    /// <summary>The persistent player state, started (its first save done) before the battle begins.</summary>
    public FortDefence.Game.Progress.PlayerStateManagerScript PlayerState()
    {
        var obj = World.CreateObject("Player_State");
        var state = obj.AddComponent(new FortDefence.Game.Progress.PlayerStateManagerScript());
        RunSeconds(0.5f);
        return state;
    }

    public void RunFrame() => World.Step(FrameTime, new InputFrame());

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Round(seconds / FrameTime));

    public bool RunUntil(Func<bool> condition, int maxFrames = 20_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame();
        }
        return condition();
    }

    /// <summary>A battle controller with a door and a status target, as the battle scene has them.</summary>
    public GameManagerScript Controller(bool withTarget = true)
    {
        GameManagerScript manager = null!;
        World.Build(() =>
        {
            var door = World.CreateObject("Door");
            door.Tag = "Door";
            door.Transform.Position = BattlefieldLayout.DoorPosition;
            door.AddComponent(new BoxCollider { Size = new Vector3(0.9f, 0.9f, 0.4f), Center = new Vector3(0, 0.45f, 0) });
            door.AddComponent(new NavObstacle { Size = new Vector3(0.9f, 1f, 0.25f), Carve = false });
            var leaf = World.CreateObject("Wall_Enter", door.Transform);
            leaf.AddComponent(new Animator());
            GameObject? target = null;
            if (withTarget)
            {
                target = World.CreateObject("Status_Target");
                target.Transform.Position = BattlefieldLayout.StatusTargetPosition;
                target.AddComponent(new SphereCollider { Radius = 0.35f, IsTrigger = true });
            }
            var obj = World.CreateObject("Game_Manager");
            manager = obj.AddComponent(new GameManagerScript { enterDoorObject_ = door, statusTarget_ = target });
        });
        return manager;
    }

    public EnemyHandlerScript Enemy(EnemyType type, ElementaryType element, Vector3 position) =>
        World.Instantiate(BattleTemplates.Enemy("Enemy_Test", type, element), position).GetComponent<EnemyHandlerScript>()!;

    public AllyHandlerScript Ally(AllyType type, Vector3 position, bool temporary = false, float lifeTime = 20f, ElementaryType element = ElementaryType.humanoid)
    {
        var template = BattleTemplates.Ally("Ally_Test", type, element, lifeTime, temporary);
        return World.Instantiate(template, position).GetComponent<AllyHandlerScript>()!;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        ResetStatics();
    }
}
