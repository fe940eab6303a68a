/*
 * Checks the timing and strength of three spells by running them in a simulated battle: a rolling
 * orb that explodes, a tree that heals in pulses, and a summon that places allies. A typical test
 * puts units in place, creates the spell from its template or by hand, steps the world at 1/60
 * second a frame, then reads health, position, scale or survival. The waits are set narrowly
 * around the spells' own delays, so a change to a delay, a speed or a run length means working out
 * the seconds here again.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Model;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Tests.Spells;

public class OrbTreeSummonTests : IDisposable
{
    private static readonly Vector3 Cast = new(0f, 0f, 0f);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own world,
    /// and Dispose resets the game's static state before the next one starts.
    /// </summary>
    private readonly SpellWorld world = new();

    public void Dispose() => world.Dispose();

    private MagicOrbExploseSpell CastOrb() => world.World.Instantiate(SpellEffects.MagicOrb, Cast).GetComponent<MagicOrbExploseSpell>()!;

    // ------------------------------------------------------------------ orb

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1.0f)]
    [InlineData(2.0f)]
    public void TheOrbBlowsUpOnTheFirstEnemyItTouchesHarderTheFurtherItRolled(float enemyAhead)
    {
        // The orb rolls away from its forward axis: towards −z, where the enemies come from.
        var enemy = world.Enemy(Cast - new Vector3(0, 0, enemyAhead), ElementaryType.frost);
        var orb = CastOrb();

        // The whole 3-unit run takes 2 seconds, or 120 frames, so the 300 frames only bound the
        // wait.
        Assert.True(world.RunUntil(() => orb.isExplose, 300));
        // 10 at the cast point, 50 at the end of the 3-unit run, straight in between; measured while
        // rolling, the fraction may be one frame's roll (1.5 / 60 of 3 units, 0.33 damage) short.
        float rolled = Vector3.Distance(Cast, orb.Transform.Position);
        Assert.InRange(orb.explosionDamage, 10f + 40f * rolled / 3f - 0.34f, 10f + 40f * rolled / 3f + 0.001f);
        // It touched the enemy's body before its centre got there, and not long before.
        Assert.InRange(orb.range * SpellEffects.OrbDistance, Math.Max(0f, enemyAhead - 0.8f), enemyAhead);

        // The blast strikes some time after isExplose is set, so the damage is waited for rather
        // than read at once.
        Assert.True(world.RunUntil(() => SpellWorld.Lost(enemy) > 0f, 60));
        Assert.Equal(orb.explosionDamage, SpellWorld.Lost(enemy), 3);
        var stopped = orb.Transform.Position;
        // The orb stays still, and goes a second after its blast struck.
        world.RunSeconds(0.9f);
        Assert.Equal(stopped, orb.Transform.Position);
        Assert.True(orb.IsAlive());
        world.RunSeconds(0.2f);
        Assert.False(orb.IsAlive());
    }

    [Theory]
    // Seconds rolled at 1.5 units a second on a 3-unit run, the blast's damage (a frost enemy takes
    // magic unchanged), with one frame's roll (0.33) of leeway.
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 20f)]
    [InlineData(1f, 30f)]
    [InlineData(1.5f, 40f)]
    public void TheBlastGrowsFromTenAtTheCastPointToFiftyAtTheEndOfTheRun(float seconds, float damage)
    {
        // Four units to the side, the enemy cannot touch the orb while it rolls, so the explicit
        // Explose call alone ends the run.
        var enemy = world.Enemy(new Vector3(4f, 0, 0), ElementaryType.frost);
        var orb = CastOrb();
        world.RunSeconds(seconds);
        orb.Explose();
        // Damage goes to whoever is inside when the blast ends, so an enemy brought in after
        // Explose is still struck. After 0.5 seconds the orb has rolled 0.75 of 3 units, a quarter
        // of the run: 10 + 40 * 0.25 = 20 damage, and a final scale of 2 * 1.25 = 2.5.
        SpellWorld.Move(enemy, orb.Transform.Position);
        world.RunSeconds(0.7f);

        Assert.InRange(SpellWorld.Lost(enemy), damage - 0.34f, damage + 0.34f);
        // The orb swelled from 1 to 1 + the fraction rolled, then the blast doubled it.
        Assert.InRange(orb.Transform.LocalScale.X, 2f * (1f + seconds / 2f) - 0.02f, 2f * (1f + seconds / 2f) + 0.02f);
    }

    [Fact]
    public void AtTheEndOfItsRunTheOrbExplodesNearFiftyAndCatchesWhatIsInsideTheBlast()
    {
        var end = Cast - new Vector3(0, 0, SpellEffects.OrbDistance);
        // Beside the end point: out of the orb's reach while it rolls, inside the doubled blast.
        var beside = world.Enemy(end + new Vector3(0.7f, 0, 0), ElementaryType.frost);
        var orb = CastOrb();

        Assert.True(world.RunUntil(() => orb.isExplose, 300));
        // An empty list shows that the length of the run set off the blast, not a contact.
        Assert.Empty(orb.enemyList);
        Assert.True(Vector3.Distance(Cast, orb.Transform.Position) >= SpellEffects.OrbDistance);
        // The fraction may be one frame's roll short: 50 - 0.33 = 49.67, still above 49.5.
        Assert.InRange(orb.explosionDamage, 49.5f, 50f);

        // Long enough for the blast to swell and strike, yet within the second the orb stays on
        // afterwards, so its scale can still be read.
        world.RunSeconds(0.6f);
        // Swollen to almost twice its size by the end of the run, then doubled by the blast.
        Assert.InRange(orb.Transform.LocalScale.X, 3.95f, 4f);
        Assert.Equal(orb.explosionDamage, SpellWorld.Lost(beside), 3);
    }

    /// <summary>Swaps the unit's solid body for a trigger volume of the same place.</summary>
    private static void OnlyATriggerVolume(Component unit)
    {
        // The unit keeps its handler component, so a spell that looked only for a handler on
        // whatever it overlaps would still pick it up.
        unit.GetComponent<CapsuleCollider>()!.Enabled = false;
        unit.GameObject.AddComponent(new SphereCollider { Radius = 0.3f, Center = new Vector3(0, 0.3f, 0), IsTrigger = true });
    }

    [Fact]
    public void AnEnemysTriggerVolumeNeitherStopsTheOrbNorIsStruck()
    {
        var enemy = world.Enemy(Cast - new Vector3(0, 0, 1f), ElementaryType.frost);
        OnlyATriggerVolume(enemy);
        var orb = CastOrb();

        Assert.True(world.RunUntil(() => orb.isExplose, 300));
        // Stopped by this enemy 1 unit ahead, the orb would deal at most 10 + 40 / 3 = 23.3, so a
        // value near 50 means it rolled the full run.
        Assert.InRange(orb.explosionDamage, 49.5f, 50f);
        world.RunSeconds(0.7f);
        Assert.Equal(0f, SpellWorld.Lost(enemy));
    }

    [Fact]
    public void OnlyEnemiesInsideTheOrbWhenItsBlastEndsAreStruck()
    {
        var toucher = world.Enemy(Cast - new Vector3(0, 0, 0.3f), ElementaryType.frost);
        var latecomer = world.Enemy(new Vector3(3f, 0, 0), ElementaryType.frost);
        var orb = CastOrb();
        Assert.True(world.RunUntil(() => orb.isExplose, 120));
        // The toucher has to be listed first, otherwise its escape would prove nothing.
        Assert.Contains(toucher, orb.enemyList);

        // The swap falls between contact and strike: the enemy that set off the orb leaves, and
        // one that never touched it while rolling takes its place.
        SpellWorld.Move(toucher, new Vector3(-3f, 0, 0));
        SpellWorld.Move(latecomer, orb.Transform.Position);
        world.RunSeconds(0.7f);

        Assert.Equal(0f, SpellWorld.Lost(toucher));
        Assert.Equal(orb.explosionDamage, SpellWorld.Lost(latecomer), 3);
    }

    // ------------------------------------------------------------------ tree

    private TreeHealingSpell Tree(int pulses, float healing)
    {
        // Built by hand rather than from a template so that each test picks its own pulse count
        // and healing. Both are set in the initialiser, before AddComponent receives the spell.
        var obj = world.World.CreateObject("Test_Tree");
        obj.Transform.Position = Cast;
        world.World.Build(() =>
        {
            obj.AddComponent(new SphereCollider { Radius = 1.2f, IsTrigger = true });
            obj.AddComponent(new TreeHealingSpell { healthStack_ = pulses, healthValue_ = healing });
        });
        return obj.GetComponent<TreeHealingSpell>()!;
    }

    /// <summary>
    /// A tree of n pulses heals at 1.25 seconds, 2.25 and so on, and is gone at 1.25 + n: three
    /// pulses end at 4.25. Pulses of 20 take the ally from 10 through 30 and 50 to 70.
    /// </summary>
    [Fact]
    public void TheTreeHealsTheWoundedOnceASecondFromAQuarterSecondOnAndGoesASecondAfterItsLastPulse()
    {
        var ally = world.Ally(Cast + new Vector3(0.4f, 0, 0));
        ally.ally.health = 10f;
        var tree = Tree(3, 20f);
        var heals = new List<double>();
        float last = ally.ally.health;
        // Stepping single frames dates a rise in health to within 1/60 second. The 10-second limit
        // ends the loop even if the tree stays alive.
        while (tree.IsAlive() && world.World.Time.TotalTime < 10)
        {
            world.RunFrame();
            if (ally.ally.health > last)
            {
                heals.Add(world.World.Time.TotalTime);
                last = ally.ally.health;
            }
        }

        // The count is checked first because Zip stops at the shorter sequence and would hide a
        // missing or extra pulse.
        Assert.Equal(3, heals.Count);
        Assert.All(heals.Zip(new[] { 1.25, 2.25, 3.25 }), p => Assert.Equal(p.Second, p.First, 0.05));
        Assert.Equal(70f, ally.ally.health, 3);
        Assert.Equal(4.25, world.World.Time.TotalTime, 0.05);
    }

    [Fact]
    public void AFullAllyGainsNoHealthButTwoSecondsOfLifeEachPulseUpToItsSummonedLife()
    {
        var full = world.Ally(Cast + new Vector3(0.4f, 0, 0), temporary: true, lifeTime: 20f);
        var wounded = world.Ally(Cast + new Vector3(-0.4f, 0, 0), temporary: true, lifeTime: 20f);
        world.RunFrame();
        // At the first pulse 19.5 - 1.25 + 2 = 20.25 passes the 20-second life and is cut to 20,
        // while 10 - 1.25 + 2 = 10.75 stays below it, so the pair shows both the gain and its cap.
        full.timeToDie_ = 19.5f;
        wounded.timeToDie_ = 10f;
        // Any wound counts, however slight.
        wounded.ally.health = wounded.ally.maxHealth - 0.5f;
        float fullHealth = full.ally.health;
        var tree = Tree(2, 20f);

        world.RunSeconds(1.3f);
        Assert.Equal(fullHealth, full.ally.health);
        // Only 0.5 was missing, so a pulse worth 20 has to stop at the maximum.
        Assert.Equal(wounded.ally.maxHealth, wounded.ally.health);
        // 19.5 less the time gone, plus 2, capped at 20.
        Assert.Equal(20f - 0.05f, full.timeToDie, 1);
        Assert.Equal(10f - 1.3f + 2f, wounded.timeToDie, 1);
        world.RunSeconds(1f);
        Assert.Equal(10f - 2.3f + 4f, wounded.timeToDie, 1);
        Assert.Equal(2, tree.pulses);
    }

    [Fact]
    public void AnAllyThatDiedInTheTreeIsDroppedAndTheOthersAreStillHealed()
    {
        var dying = world.Ally(Cast + new Vector3(0.3f, 0, 0));
        var other = world.Ally(Cast + new Vector3(-0.3f, 0, 0));
        var tree = Tree(2, 20f);
        world.RunFrame();
        Assert.Equal(2, tree.allyList.Count);
        other.ally.health = 30f;

        // The ally dies after being listed and before the first pulse, so the tree must drop an
        // entry it already holds.
        dying.GetDead();
        world.RunSeconds(1.3f);

        Assert.Single(tree.allyList);
        Assert.Same(other, tree.allyList[0]);
        Assert.Equal(50f, other.ally.health, 3);
    }

    [Fact]
    public void AnAllysTriggerVolumeIsNotHealedByTheTree()
    {
        var ally = world.Ally(Cast + new Vector3(0.4f, 0, 0));
        // The swap comes before the tree exists, so the solid body never overlaps it.
        OnlyATriggerVolume(ally);
        ally.ally.health = 10f;
        var tree = Tree(2, 20f);

        // Covers both pulses, at 1.25 and 2.25 seconds.
        world.RunSeconds(2.5f);
        Assert.Empty(tree.allyList);
        Assert.Equal(10f, ally.ally.health);
    }

    [Fact]
    public void ATreeWithNoPulsesHealsNobodyAndGoesOneAndAQuarterSecondsAfterItWasCast()
    {
        var ally = world.Ally(Cast);
        ally.ally.health = 10f;
        var tree = Tree(0, 20f);

        // The checks at 1.2 and 1.3 seconds enclose the expected end at 1.25.
        world.RunSeconds(1.2f);
        Assert.True(tree.IsAlive());
        world.RunSeconds(0.1f);
        Assert.False(tree.IsAlive());
        Assert.Equal(10f, ally.ally.health);
    }

    // ------------------------------------------------------------------ summon

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void TheSummonProjectsAtItsPointsAndCreatesOneAllyAtEachASecondLater(int count)
    {
        // A point takes two draws, x then z, and a draw v shifts it by -0.25 + 0.5 * v from the
        // object. Around (1, 0, -1) the pair (0, 1) gives (0.75, 0, -0.75) and (0.5, 0.25) gives
        // (1, 0, -1.125). These fractions are exact in binary, so the positions can be compared
        // without a tolerance.
        var values = new[] { 0f, 1f, 0.5f, 0.25f, 1f, 1f };
        // Queued before the component is added, since the positions are already drawn when Build
        // returns.
        world.Random.Queue(values);
        var obj = world.World.CreateObject("Test_Summon");
        obj.Transform.Position = new Vector3(1f, 0, -1f);
        world.World.Build(() => obj.AddComponent(new AllyEntityInvocationSpell
        {
            allyTemplate_ = BattleTemplates.AllyMinion,
            allyProjection_PartEff_ = SpellEffects.AllyProjection,
            invocationCount_ = count,
        }));
        var summon = obj.GetComponent<AllyEntityInvocationSpell>()!;

        var expected = Enumerable.Range(0, count)
            .Select(i => new Vector3(1f - 0.25f + 0.5f * values[2 * i], 0, -1f - 0.25f + 0.5f * values[2 * i + 1]))
            .ToList();
        Assert.Equal(expected, summon.positions);
        world.RunFrame();
        Assert.Equal(count, world.Count(SpellEffects.AllyProjection.Name));
        Assert.Equal(0, world.Count(BattleTemplates.AllyMinion.Name));

        world.RunSeconds(1f);
        var allies = world.World.FindObjectsOfType<AllyHandlerScript>();
        Assert.Equal(count, allies.Count);
        Assert.All(allies, a => Assert.Equal(AllyType.minion, a.allyType_));
        // Compares in sequence, so the allies must also come in the order of their points.
        Assert.Equal(expected, summon.invokedAllies.Select(a => a.Transform.Position));
        world.RunSeconds(0.55f);
        Assert.False(obj.IsAlive());
        Assert.Equal(count, world.World.FindObjectsOfType<AllyHandlerScript>().Count);
    }

    [Fact]
    public void TwoSummoningPointsInOnePlaceStillGiveTwoAllies()
    {
        // A draw of 0.5 means no shift, so both points land on the object. Code that keyed
        // projections or allies by position would merge the two.
        world.Random.Queue(0.5f, 0.5f, 0.5f, 0.5f);
        var obj = world.World.CreateObject("Test_Summon");
        world.World.Build(() => obj.AddComponent(new AllyEntityInvocationSpell
        {
            allyTemplate_ = BattleTemplates.AllyMinion,
            allyProjection_PartEff_ = SpellEffects.AllyProjection,
            invocationCount_ = 2,
        }));
        var summon = obj.GetComponent<AllyEntityInvocationSpell>()!;
        Assert.Equal(new[] { Vector3.Zero, Vector3.Zero }, summon.positions);
        world.RunFrame();
        Assert.Equal(2, world.Count(SpellEffects.AllyProjection.Name));

        world.RunSeconds(1f);
        Assert.Equal(2, world.World.FindObjectsOfType<AllyHandlerScript>().Count);
    }

    [Fact]
    public void ASummonWithoutAnAllyTemplateRemovesItselfAtOnce()
    {
        var obj = world.World.CreateObject("Empty_Summon");
        // With no template there is nothing to summon, so the object must be gone after one frame
        // without having shown a projection.
        world.World.Build(() => obj.AddComponent(new AllyEntityInvocationSpell { allyProjection_PartEff_ = SpellEffects.AllyProjection }));
        world.RunFrame();
        Assert.False(obj.IsAlive());
        Assert.Equal(0, world.Count(SpellEffects.AllyProjection.Name));
    }

    [Fact]
    public void TheBarsSummonGivesThreeMinions()
    {
        world.World.Instantiate(SpellEffects.MinionInvocation, Cast);
        // Slightly more than the second that passes between projection and ally.
        world.RunSeconds(1.1f);
        Assert.Equal(3, world.World.FindObjectsOfType<AllyHandlerScript>().Count(a => a.allyType_ == AllyType.minion));
    }
}
