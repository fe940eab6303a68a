using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Spells;
using FortDefence.Game.Tests.Battle;

namespace FortDefence.Game.Tests.Spells;

/// <summary>
/// A battle world for the spells: the battle fixture's 1/60 s frame and scripted draws, plus the
/// pointer and keys of a frame, the battlefield floor and camera, the spell bar and enemies that
/// stand still and never strike back critically, so a test reads damage straight from their health.
/// </summary>
public sealed class SpellWorld : IDisposable
{
    public SpellWorld()
    {
        Battle = new BattleFixture();
        GameStatics.Reset();
    }

    public BattleFixture Battle { get; }
    public World World => Battle.World;
    public ScriptedRandom Random => Battle.Random;

    public void RunFrame() => Battle.RunFrame();
    public void RunFrames(int count) => Battle.RunFrames(count);
    public void RunSeconds(float seconds) => Battle.RunSeconds(seconds);
    public bool RunUntil(Func<bool> condition, int maxFrames = 20_000) => Battle.RunUntil(condition, maxFrames);

    /// <summary>One frame with a press at a window point.</summary>
    public void Tap(Vector2 screenPoint)
    {
        World.Step(BattleFixture.FrameTime, new InputFrame { PointerPosition = screenPoint, PointerPressed = true, PointerDown = true });
        World.Step(BattleFixture.FrameTime, new InputFrame { PointerPosition = screenPoint, PointerReleased = true });
    }

    public void PressKey(Key key)
    {
        var frame = new InputFrame();
        frame.KeysPressed.Add(key);
        World.Step(BattleFixture.FrameTime, frame);
    }

    /// <summary>The battlefield's floor slab (tag "Floor", just under the ground) and its camera.</summary>
    public Camera Field(Vector3? cameraPosition = null, Vector3? lookAt = null)
    {
        Camera camera = null!;
        World.Build(() =>
        {
            var floor = World.CreateObject("Floor");
            floor.Tag = "Floor";
            floor.Transform.LocalScale = new Vector3(40, 1, 40);
            floor.AddComponent(new BoxCollider { Size = new Vector3(1, 0.02f, 1), Center = new Vector3(0, -0.03f, 0) });
            camera = Models.MainCamera(World, cameraPosition ?? BattlefieldLayout.CameraPosition, lookAt ?? BattlefieldLayout.CameraLookAt, Palette.Sky);
            camera.FieldOfView = BattlefieldLayout.CameraFieldOfView;
        });
        return camera;
    }

    /// <summary>The player state with the given spells of the real catalogue selected.</summary>
    public PlayerStateManagerScript PlayerWith(params string[] effectNames)
    {
        SpellsCatalogue.Register(World);
        var state = Battle.PlayerState();
        foreach (var name in effectNames)
        {
            state.SpellSelection(state.FindSpell(name)!);
        }
        return state;
    }

    /// <summary>The battle's controller and the spell bar as the battle scene lays it out, started.</summary>
    public (GameManagerScript Manager, UISpellsBarsContainsHandler Bar) BattleWithBar()
    {
        var manager = Battle.Controller(withTarget: false);
        var bar = SpellBarLayout.Build(World);
        RunFrame();
        return (manager, bar);
    }

    /// <summary>An enemy of the real templates that stands where it is put and is never struck critically.</summary>
    public EnemyHandlerScript Enemy(Vector3 position, ElementaryType element = ElementaryType.nature, EnemyType type = EnemyType.monster, float health = 10_000f)
    {
        var enemy = Battle.Enemy(type, element, position);
        enemy.enemy.criticalRatio = -1f;
        enemy.enemy.maxHealth = health;
        enemy.enemy.health = health;
        return enemy;
    }

    public AllyHandlerScript Ally(Vector3 position, bool temporary = false, float lifeTime = 20f) =>
        Battle.Ally(AllyType.gardien, position, temporary, lifeTime);

    /// <summary>Moves a unit at once, as its agent would have walked it there.</summary>
    public static void Move(Component unit, Vector3 position)
    {
        var agent = unit.GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.Warp(position);
        }
        else
        {
            unit.Transform.Position = position;
        }
    }

    public static float Lost(EnemyHandlerScript enemy) => enemy.enemy.maxHealth - enemy.enemy.health;

    public int Count(string objectName) => World.Objects.Count(o => o.Name == objectName && o.IsAlive() && o.ActiveInHierarchy);

    public void Dispose()
    {
        World.Time.TimeScale = 1f;
        GameStatics.Reset();
        Battle.Dispose();
    }
}
