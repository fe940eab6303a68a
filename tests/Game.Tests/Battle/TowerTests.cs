/*
 * Tests the tower's full cycle: an enemy enters its trigger, is measured while it walks, is shot
 * at where it is expected to be, and a blast lands there a second later. The Tower helper uses
 * simple templates that record time and place in lists, while the damage and replay tests use the
 * battle templates. Walker supplies targets of known speed, so lead and entry times can be worked
 * out. Damage is read from the enemies' health and the controller's running total.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Model;

namespace FortDefence.Game.Tests.Battle;

public class TowerTests
{
    /// <summary>Walks its object straight along +Z at a fixed speed.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// In units per second. The lead of 0.5 expected in the aiming test is this speed over one
        /// second, so changing it moves that bound and the entry times.
        /// </summary>
        public float speed = 0.5f;

        protected override void Update() => Transform.Position += new Vector3(0, 0, speed * Time.DeltaTime);
    }

    private sealed record Probe(float Time, Vector3 Position);

    /// <summary>Notes when and where the tower's objects appear.</summary>
    private sealed class Appeared : Component
    {
        public required List<Probe> Into { get; init; }

        /// <summary>
        /// Awake runs as the object appears, so the recorded position is the one it was created at,
        /// before anything moves it.
        /// </summary>
        protected override void Awake() => Into.Add(new Probe((float)World.Time.TotalTime, Transform.Position));
    }

    /// <summary>
    /// The impact has a trigger and the blast script as well as the recorder; the shot only
    /// records. Both lists fill later, as simulated time runs.
    /// </summary>
    private static (TowerDefenseScript Tower, List<Probe> Shots, List<Probe> Impacts) Tower(BattleFixture f, float range = 2f)
    {
        var shots = new List<Probe>();
        var impacts = new List<Probe>();
        var shot = new ObjectTemplate("Shot", o => o.AddComponent(new Appeared { Into = shots }));
        var impact = new ObjectTemplate("Impact", o =>
        {
            o.AddComponent(new Appeared { Into = impacts });
            o.AddComponent(new SphereCollider { Radius = 0.6f, IsTrigger = true });
            o.AddComponent(new TowerDefenseImpactScript());
        });
        var obj = f.World.CreateObject("Tower");
        obj.AddComponent(new SphereCollider { Radius = range, IsTrigger = true });
        var tower = obj.AddComponent(new TowerDefenseScript { shootPartEff_ = shot, towerImpactor_Spell_Template_ = impact });
        return (tower, shots, impacts);
    }

    /// <summary>
    /// Solid by default and tagged Enemy. The tag can still be changed right after the call,
    /// because no frame runs until the caller advances time.
    /// </summary>
    private static GameObject Walker(BattleFixture f, Vector3 at, bool trigger = false)
    {
        var obj = f.World.CreateObject("Walker");
        obj.Tag = "Enemy";
        obj.Transform.Position = at;
        obj.AddComponent(new SphereCollider { Radius = 0.2f, IsTrigger = trigger });
        obj.AddComponent(new Mover());
        return obj;
    }

    [Fact]
    public void TheTowerShootsAQuarterSecondAfterEntryWhereTheEnemyWillBeOneSecondLaterAndTheBlastLandsASecondAfter()
    {
        using var f = new BattleFixture();
        var (tower, shots, impacts) = Tower(f);
        // Body radius 0.2 and range 2 touch at a distance of 2.2. With x at 0.3 that is a z of
        // about -2.18, so the walker enters after some 0.64 s.
        var walker = Walker(f, new Vector3(0.3f, 0, -2.5f));
        Assert.True(f.RunUntil(() => tower.targetList.Count == 1, 600));
        float entered = (float)f.World.Time.TotalTime;
        Assert.True(f.RunUntil(() => shots.Count == 1, 60));
        var shot = shots[0];
        Assert.InRange(shot.Time - entered, 0.23f, 0.27f);
        // In a tenth of a second the walker covers 0.05, so the lead may have shrunk from 0.5 to
        // 0.45; the lower bound adds 0.01 of slack.
        float ahead = shot.Position.Z - walker.Transform.Position.Z;
        // Aimed 0.5 ahead of where it was at the last measurement, at most a tenth of a second ago.
        Assert.InRange(ahead, 0.5f - 0.06f, 0.5f + 0.001f);
        Assert.Equal(0.3f, shot.Position.X, 4);

        Assert.True(f.RunUntil(() => impacts.Count == 1, 120));
        Assert.InRange(impacts[0].Time - shot.Time, 0.98f, 1.02f);
        Assert.Equal(shot.Position, impacts[0].Position);
        f.RunSeconds(2f);
        Assert.Single(shots);
    }

    [Fact]
    public void EnemiesEnteringOneAfterAnotherAreEachShotAndBlastedOnTheirOwnTime()
    {
        using var f = new BattleFixture();
        var (tower, shots, impacts) = Tower(f);
        // A separate lane per walker lets the X of a shot show which one it was aimed at.
        var xs = new[] { 0.3f, -0.6f, 0.9f };
        for (int i = 0; i < xs.Length; i++)
        {
            var walker = Walker(f, new Vector3(xs[i], 0, -2.5f));
            Assert.True(f.RunUntil(() => tower.targetList.Contains(walker), 600));
            float entered = (float)f.World.Time.TotalTime;
            Assert.True(f.RunUntil(() => impacts.Count == i + 1, 120));
            Assert.Equal(i + 1, shots.Count);
            Assert.InRange(shots[i].Time - entered, 0.23f, 0.27f);
            Assert.Equal(xs[i], shots[i].Position.X, 4);
            Assert.InRange(impacts[i].Time - shots[i].Time, 0.98f, 1.02f);
            Assert.Equal(shots[i].Position, impacts[i].Position);
            // Gone, it is followed no more; the next one is followed, shot and blasted as the first was.
            f.World.Destroy(walker);
            f.RunSeconds(0.5f);
        }
        f.RunSeconds(2f);
        Assert.Equal(xs.Length, shots.Count);
        Assert.Equal(xs.Length, impacts.Count);
    }

    [Fact]
    public void OnlyEnemyBodiesDrawFireAndEveryEntryIsOneShot()
    {
        using var f = new BattleFixture();
        var (tower, shots, _) = Tower(f);
        Walker(f, new Vector3(-1f, 0, -2.5f), trigger: true);
        var ally = Walker(f, new Vector3(1f, 0, -2.5f));
        ally.Tag = "Ally";
        // Four seconds carry both from z -2.5 to -0.5, well inside the range, so the lack of shots
        // is due to the trigger flag and the tag.
        f.RunSeconds(4f);
        Assert.Empty(shots);

        var enemy = Walker(f, new Vector3(0, 0, -2.5f));
        // Six units of travel end at z 3.5, beyond the 2.2 at which contact stops.
        f.RunSeconds(12f);
        Assert.Single(shots);
        // Out of range on the far side; sent back, it enters again and is shot again.
        enemy.Transform.Position = new Vector3(0, 0, -2.5f);
        f.RunSeconds(2f);
        Assert.Equal(2, shots.Count);
        // The list gains an item on entry and keeps it on exit, so a returning enemy stands in it
        // twice.
        Assert.Equal(new[] { enemy, enemy }, tower.targetList);
    }

    [Fact]
    public void ABlastHitsEachEnemyInItOnceWithFifteenFireAndThenGoes()
    {
        using var f = new BattleFixture();
        f.Controller();
        var near = f.Enemy(EnemyType.monster, ElementaryType.frost, new Vector3(0, 0, -4f));
        var close = f.Enemy(EnemyType.minion, ElementaryType.humanoid, new Vector3(0.3f, 0, -4f));
        var away = f.Enemy(EnemyType.minion, ElementaryType.humanoid, new Vector3(2.5f, 0, -4f));
        foreach (var e in new[] { near, close, away })
        {
            // Standing still keeps the distances to the blast fixed, and a ratio of -1 lies below
            // a roll of zero or more, so no critical changes the numbers.
            e.SetSpeed(0f, 100f);
            e.enemy.criticalRatio = -1f;
        }
        // Two more solid bodies on one enemy: three colliders enter, it is still hit once.
        near.GameObject.AddComponent(new SphereCollider { Radius = 0.15f, Center = new Vector3(0, 0.2f, 0) });
        near.GameObject.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f), Center = new Vector3(0, 0.5f, 0) });
        // A body lying dead in the blast is not struck: its hit would count as damage dealt.
        var body = f.Enemy(EnemyType.minion, ElementaryType.humanoid, new Vector3(0.15f, 0, -4.2f));
        body.SetSpeed(0f, 100f);
        body.GetDead();
        // Read after the body has died, so that the later difference holds only what the blast
        // dealt.
        float dealt = f.World.FindObjectOfType<GameManagerScript>()!.inGameTempMaxDamage;
        var blast = f.World.Instantiate(BattleTemplates.TowerImpact, new Vector3(0.15f, 0, -4f));
        // It strikes a tenth of a second after it lands, and goes.
        f.RunSeconds(0.05f);
        Assert.Equal(100f, near.enemy.health);
        Assert.True(blast.IsAlive());
        f.RunSeconds(0.1f);
        Assert.False(blast.IsAlive());
        // 15 × 1.35 is 20.25 for the frost enemy and 15 × 1.15 is 17.25 for the humanoid, 37.5
        // together. Three hits on near would leave it at 39.25 instead of 79.75.
        Assert.Equal(dealt + 15f * 1.35f + 15f * 1.15f, f.World.FindObjectOfType<GameManagerScript>()!.inGameTempMaxDamage, 3);
        Assert.Equal(100f - 15f * 1.35f, near.enemy.health, 3);
        Assert.Equal(50f - 15f * 1.15f, close.enemy.health, 3);
        Assert.Equal(50f, away.enemy.health);
    }

    [Fact]
    public void WithoutItsTemplatesTheTowerHoldsItsFire()
    {
        using var f = new BattleFixture();
        var obj = f.World.CreateObject("Tower");
        obj.AddComponent(new SphereCollider { Radius = 2f, IsTrigger = true });
        var tower = obj.AddComponent(new TowerDefenseScript());
        Walker(f, new Vector3(0, 0, -2.5f));
        f.RunSeconds(3f);
        Assert.Single(tower.targetList);
        Assert.Equal(0, tower.shotsFired);
    }

    /// <summary>
    /// Active shots only: a played shot is switched off and used again later, so it must not count
    /// as being in flight.
    /// </summary>
    private static List<GameObject> Shots(BattleFixture f) => f.World.Objects.Where(o => o.Name == "Tower_Shot" && o.ActiveSelf).ToList();

    /// <summary>
    /// Parent before children, siblings in order, recursively; the expected id sequence relies on
    /// exactly this order.
    /// </summary>
    private static IEnumerable<GameObject> DepthFirst(GameObject obj) =>
        new[] { obj }.Concat(obj.Transform.Children.SelectMany(c => DepthFirst(c.GameObject)));

    [Fact]
    public void APlayedShotIsFiredAgainWithTheIdsANewOneWouldTakeAndFliesFromTheTowerAgain()
    {
        using var f = new BattleFixture();
        var obj = f.World.CreateObject("Tower");
        obj.Transform.Position = new Vector3(0, 0, 1f);
        // Shots are requested directly here, so the tower needs no trigger, and the empty impact
        // template keeps blasts out of the scene.
        var tower = obj.AddComponent(new TowerDefenseScript { shootPartEff_ = BattleTemplates.TowerShot, towerImpactor_Spell_Template_ = new ObjectTemplate("Impact", _ => { }) });
        tower.ShootInPredictionPosition(new Vector3(1f, 0, -3f));
        var first = Shots(f).Single();
        int parts = DepthFirst(first).Count();
        f.RunSeconds(2f);
        Assert.Empty(Shots(f));

        // The two markers bracket the ids used by the shot. With Before at 10 and 5 objects in the
        // shot, it takes 11 to 15 and After gets 16; a reused shot that kept its old ids would
        // fail.
        int before = f.World.CreateObject("Before").Id;
        tower.ShootInPredictionPosition(new Vector3(-1f, 0, -4f));
        int after = f.World.CreateObject("After").Id;
        var again = Shots(f).Single();
        Assert.Same(first, again);
        // Numbered as a new shot: itself, then each part after its parent, in their order.
        Assert.Equal(Enumerable.Range(before + 1, parts), DepthFirst(again).Select(o => o.Id));
        Assert.Equal(before + parts + 1, after);

        // It plays as the first did: from above the tower, landing on its new point, then bursting.
        var fireball = again.Transform.Find("Shot_Fireball")!;
        var burst = again.Transform.Find("Shot_Burst")!.GameObject.GetComponent<ParticleSystem>()!;
        Assert.True(fireball.GameObject.ActiveSelf);
        Assert.False(burst.IsPlaying);
        Assert.Empty(burst.Particles);
        // After one frame the fireball has barely left its start, 1.45 above the tower; one still
        // lying where the first flight ended would be far from it.
        f.RunFrame();
        Assert.True(fireball.Position.Y > 1f, $"fireball at {fireball.Position}");
        Assert.InRange(Vector3.Distance(fireball.Position, obj.Transform.Position + new Vector3(0, 1.45f, 0)), 0f, 0.2f);
        f.RunSeconds(1.05f);
        Assert.False(fireball.GameObject.ActiveSelf);
        Assert.NotEmpty(burst.Particles);
        Assert.Equal(new Vector3(-1f, 0, -4f), again.Transform.Position);
        f.RunSeconds(1f);
        Assert.Empty(Shots(f));
        Assert.Equal(2, tower.shotsFired);
    }

    [Fact]
    public void TheTargetListLetsTheDeadGo()
    {
        using var f = new BattleFixture();
        var (tower, _, _) = Tower(f, range: 5f);
        var walkers = Enumerable.Range(0, 4).Select(i => Walker(f, new Vector3(i * 0.5f, 0, -2f))).ToList();
        Assert.True(f.RunUntil(() => tower.targetList.Count == 4, 120));
        f.World.Destroy(walkers[1]);
        f.World.Destroy(walkers[2]);
        f.RunFrame();
        Walker(f, new Vector3(0, 0, -1f));
        // Four minus the two destroyed plus the newcomer makes 3, with the survivors still first
        // and in their old order.
        Assert.True(f.RunUntil(() => tower.targetList.Count == 3, 120));
        Assert.Equal(new[] { walkers[0], walkers[3] }, tower.targetList.Take(2));
    }

    [Fact]
    public void EachBlastStrikesOnlyWhatItCaughtItselfWhenBlastsFollowOneAnother()
    {
        using var f = new BattleFixture();
        f.Controller();
        var first = f.Enemy(EnemyType.monster, ElementaryType.frost, new Vector3(-2f, 0, -4f));
        var second = f.Enemy(EnemyType.monster, ElementaryType.frost, new Vector3(2f, 0, -4f));
        foreach (var e in new[] { first, second })
        {
            e.SetSpeed(0f, 100f);
            e.enemy.criticalRatio = -1f;
        }
        // The component is held rather than its object, because its ehsList is read after the
        // blast has gone.
        var blast = f.World.Instantiate(BattleTemplates.TowerImpact, new Vector3(-2f, 0, -4f)).GetComponent<TowerDefenseImpactScript>()!;
        f.RunSeconds(0.2f);
        Assert.False(blast.IsAlive());
        Assert.Empty(blast.ehsList);
        var next = f.World.Instantiate(BattleTemplates.TowerImpact, new Vector3(2f, 0, -4f)).GetComponent<TowerDefenseImpactScript>()!;
        f.RunSeconds(0.05f);
        // Read before the strike at a tenth of a second. A list carried over from the first blast
        // would hold first as well, and first would then be damaged twice.
        Assert.Equal(new[] { second }, next.ehsList);
        f.RunSeconds(0.1f);
        Assert.Equal(100f - 15f * 1.35f, first.enemy.health, 3);
        Assert.Equal(100f - 15f * 1.35f, second.enemy.health, 3);
    }
}
