using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Game.Tests.Battle;

public class DetectionTests
{
    /// <summary>A unit that writes down what its detection tells it, in order.</summary>
    private sealed class Listener : Component, IDetectionReceiver
    {
        public string side = "Enemy";
        public readonly List<string> told = new();

        public string detectedTag => side;
        public void OnDetectionEnter(Collider other) => told.Add("+" + other.GameObject.Id);
        public void OnDetectionExit(Collider other) => told.Add("-" + other.GameObject.Id);
        public void OnDetectionExitsDone() => told.Add("done");
    }

    private static (Listener Listener, UnitDetectionScript Detection) Watcher(BattleFixture f, Vector3 at, float radius, string side = "Enemy")
    {
        var obj = f.World.CreateObject("Watcher");
        obj.Transform.Position = at;
        var listener = obj.AddComponent(new Listener { side = side });
        var child = f.World.CreateObject("Detection", obj.Transform);
        var detection = child.AddComponent(new UnitDetectionScript { radius = radius, center = new Vector3(0, 0.3f, 0) });
        return (listener, detection);
    }

    /// <summary>What a look must tell, worked out from the physics query alone: those gone last first, then the newcomers in the query's order.</summary>
    private static List<string> FromQuery(World world, UnitDetectionScript detection, Func<Collider, bool> worthTelling)
    {
        var now = world.Physics.OverlapSphere(detection.Transform.Position + detection.center, detection.radius).Where(worthTelling).ToList();
        var before = detection.inside.ToList();
        var told = new List<string>();
        var gone = before.Where(c => !now.Contains(c)).ToList();
        for (int i = gone.Count - 1; i >= 0; i--)
        {
            told.Add("-" + gone[i].GameObject.Id);
        }
        if (gone.Count > 0)
        {
            told.Add("done");
        }
        told.AddRange(now.Where(c => !before.Contains(c)).Select(c => "+" + c.GameObject.Id));
        return told;
    }

    [Theory]
    [InlineData(1, 1.3f)]
    [InlineData(2, 0.8f)]
    [InlineData(3, 1.7f)]
    [InlineData(4, 0.45f)]
    public void ALookTellsWhatThePhysicsQueryFindsInItsOrderWhileItWalksThroughAMovingCrowd(int seed, float radius)
    {
        using var f = new BattleFixture(seed);
        var draw = new SeededRandom(seed);
        var enemies = new List<EnemyHandlerScript>();
        for (int i = 0; i < 60; i++)
        {
            var at = new Vector3(draw.Range(-3f, 3f), 0f, draw.Range(-6f, -1f));
            enemies.Add(f.Enemy(i % 3 == 0 ? EnemyType.monster : EnemyType.minion, ElementaryType.humanoid, at));
            // Allies about are the watcher's own side: never told of.
            f.Ally(AllyType.minion, at + new Vector3(0.2f, 0, 0.2f));
        }
        var (listener, detection) = Watcher(f, new Vector3(-3.5f, 0, -6.5f), radius);
        int looks = 0, manyNew = 0, single = 0;
        for (int step = 0; step < 240; step++)
        {
            f.RunFrame();
            // Along the field and back across it, sometimes a jump: several newcomers at once.
            var at = new Vector3(-3.5f + 7f * (step % 80) / 80f, 0f, -6.5f + 5.5f * step / 240f);
            listener.Transform.Position = step % 17 == 0 ? at + new Vector3(0, 0, 1.5f) : at;
            if (step % 40 == 39)
            {
                f.World.Destroy(enemies[step / 40].GameObject);
            }
            if (step % 40 == 0 && step > 0)
            {
                // Comes as the last one goes, right beside the watcher: it takes the gone one's place
                // on the roster while the watcher may still hold the gone one.
                enemies.Add(f.Enemy(EnemyType.minion, ElementaryType.fire, at + new Vector3(0.1f, 0, 0.1f)));
            }
            if (step % 50 == 25)
            {
                enemies[30 + step / 50].GameObject.SetActive(false);
            }
            var expected = FromQuery(f.World, detection, c => !c.IsTrigger && c.GameObject.CompareTag("Enemy"));
            listener.told.Clear();
            detection.Look();
            Assert.Equal(expected, listener.told);
            if (step % 23 == 11)
            {
                // Thrown from afar to where the watcher will look next, and one it holds thrown away
                // (before a frame, so the physics' own grid has them where they landed).
                enemies[40 + step / 23].Transform.Position = at + new Vector3(0.1f, 0, 0.15f);
                var held = detection.inside.FirstOrDefault(c => c.GameObject.IsAlive() && c.GameObject.ActiveSelf);
                if (held != null)
                {
                    held.Transform.Position += new Vector3(0, 0, 20f);
                }
            }
            looks++;
            int newcomers = expected.Count(e => e.StartsWith('+'));
            manyNew += newcomers > 1 ? 1 : 0;
            single += newcomers == 1 ? 1 : 0;
        }
        // The walk met both kinds of look: one newcomer, and several at once.
        Assert.True(manyNew > 3 && single > 10, $"{looks} looks, {single} with one newcomer, {manyNew} with several");
    }

    [Fact]
    public void OnlyTheOtherSidesFightersBodiesAreToldOf()
    {
        using var f = new BattleFixture();
        var at = new Vector3(0, 0, -3f);
        var enemy = f.Enemy(EnemyType.minion, ElementaryType.fire, at + new Vector3(0.3f, 0, 0));
        f.Ally(AllyType.minion, at + new Vector3(-0.3f, 0, 0));
        // A volume of the right side is no body; nor is a body tagged like one that is no fighter.
        var volume = f.Enemy(EnemyType.minion, ElementaryType.fire, at + new Vector3(0, 0, 3f));
        volume.GetComponent<Collider>()!.IsTrigger = true;
        volume.Transform.Position = at + new Vector3(0, 0, 0.3f);
        var stranger = f.World.CreateObject("Stranger");
        stranger.Tag = "Enemy";
        stranger.Transform.Position = at + new Vector3(0, 0, -0.3f);
        stranger.AddComponent(new SphereCollider { Radius = 0.2f });
        f.RunFrame();
        var (listener, detection) = Watcher(f, at, 1f);
        detection.Look();
        Assert.Equal(new[] { "+" + enemy.GameObject.Id }, listener.told);
        Assert.Equal(new[] { enemy.GetComponent<Collider>()! }, detection.inside);
    }

    [Fact]
    public void WhatAGoneUnitSawIsNotHandedToTheNextAndItsListsStayEmpty()
    {
        using var f = new BattleFixture();
        f.Controller();
        var ally = f.Ally(AllyType.minion, new Vector3(0, 0, -2f));
        var enemy = f.Enemy(EnemyType.monster, ElementaryType.humanoid, new Vector3(0.4f, 0, -2f));
        Assert.True(f.RunUntil(() => ally.enemyObjectList.Count == 1, 60));
        var detection = ally.GetComponentInChildren<UnitDetectionScript>()!;
        f.World.Destroy(ally.GameObject);
        f.RunFrame();
        Assert.Empty(ally.enemyObjectList);
        Assert.Empty(detection.inside);

        // The newcomer starts from nothing, far from the fight, and what it comes to see is its own.
        var next = f.Ally(AllyType.minion, new Vector3(3f, 0, 2f));
        var nextDetection = next.GetComponentInChildren<UnitDetectionScript>()!;
        Assert.Empty(next.enemyObjectList);
        Assert.Empty(nextDetection.inside);
        next.GetComponent<NavMeshAgent>()!.Warp(new Vector3(0, 0, -2f));
        Assert.True(f.RunUntil(() => next.enemyObjectList.Count == 1, 60));
        Assert.Equal(new[] { enemy.GameObject }, next.enemyObjectList);
        detection.Look();
        Assert.Empty(ally.enemyObjectList);
        Assert.Empty(detection.inside);
    }
}
