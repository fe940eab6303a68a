/*
 * Checks what floor spells do to those who walk onto them: strikes over time and, for frost and
 * blood, a slower walk. Enemies are placed at Away, outside the floor, and moved in later, so the
 * effects start with the entry and not with the spawn. The two effects keep different clocks: a
 * cast floor's slow ends 8 s after the cast, while the strikes count from the entry and reach
 * their full number even after the floor has gone. Expected times and damage are worked out from
 * those two clocks.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Model;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Tests.Spells;

public class FloorSpellTests : IDisposable
{
    private static readonly Vector3 Cast = new(0f, 0f, -2f);
    private static readonly Vector3 Away = new(3f, 0f, -2f);
    private readonly SpellWorld world = new();

    public void Dispose() => world.Dispose();

    private GameObject CastFloor(string name) => world.World.Instantiate(SpellEffects.EffectOf(name)!, Cast);

    // An element the floor's damage type is neutral against, so a strike loses exactly its damage.
    private static ElementaryType NeutralTo(DamageType type) => type == DamageType.physics ? ElementaryType.frost : ElementaryType.nature;

    /// <summary>
    /// Striking lasts hits × timer: 7 × 1 s for frost, 20 × 0.2 s = 4 s for fire, 3 × 5 s = 15 s
    /// for blood. The first strike lands on entry, so the last comes one interval before that end;
    /// blood's falls 10 s after entry, when the floor has been gone for about 2 s.
    /// </summary>
    [Theory]
    [InlineData(SpellsCatalogue.FrostFloorSpell, DamageType.frost, 15f, 7, 1f, true)]
    [InlineData(SpellsCatalogue.FireFloorSpell, DamageType.fire, 5f, 20, 0.2f, false)]
    [InlineData(SpellsCatalogue.BloodFloorSpell, DamageType.physics, 25f, 3, 5f, true)]
    public void AnEnemyWalkingInIsStruckOverTimeAndSlowedUntilTheFloorsFreezeEnds(string floorName, DamageType type, float damage, int hits, float timer, bool slows)
    {
        var floor = CastFloor(floorName);
        Assert.Equal(type, floor.GetComponent<ISpellAffiliation>()!.GetDotStateSpell().damageType_);
        var enemy = world.Enemy(Away, NeutralTo(type));
        float speed = enemy.enemy.speed;
        world.RunFrame();

        SpellWorld.Move(enemy, Cast);
        // Read before the frame that notices the entry. That same frame deals the first strike, so
        // this time stands for strike 0 and the later ones are measured from it.
        double entry = world.World.Time.TotalTime;
        world.RunFrame();
        Assert.Equal(damage, SpellWorld.Lost(enemy), 3);
        var effect = enemy.Transform.Children.Select(c => c.GameObject).Single(c => c.Name.EndsWith("Dot_Effect"));

        // Every frame for 16 s: when strikes land, how fast the enemy walks, whether the floor is there.
        var strikes = new List<double>();
        var samples = new List<(double Time, float Speed, bool Floor, bool Effect)>();
        float lost = SpellWorld.Lost(enemy);
        strikes.Add(entry);
        // Sixteen seconds outlast the longest case, blood's 15 s, and leave samples from after its
        // effect has ended.
        for (int i = 0; i < 16 * 60; i++)
        {
            world.RunFrame();
            double t = world.World.Time.TotalTime;
            // The margin keeps rounding noise from counting as a strike. Two strikes within one
            // frame would be recorded as one, and the count of hits would then fall short.
            if (SpellWorld.Lost(enemy) > lost + 1e-3f)
            {
                strikes.Add(t);
                lost = SpellWorld.Lost(enemy);
            }
            samples.Add((t, enemy.enemy.speed, floor.IsAlive(), effect.IsAlive()));
        }

        Assert.Equal(damage * hits, SpellWorld.Lost(enemy), 2);
        Assert.Equal(hits, strikes.Count);
        for (int k = 1; k < hits; k++)
        {
            Assert.Equal(timer * k, strikes[k] - strikes[0], 1);
        }
        // Both slowing floors slow to a quarter, whatever the blood floor's record shows.
        float slowed = slows ? speed * 0.25f : speed;
        // The floor's freezing lasts 8 s from the cast; the floor itself goes at 8 s too.
        Assert.All(samples.Where(x => x.Time < 7.95), x => Assert.Equal(slowed, x.Speed, 4));
        // Samples within 0.05 s of the 8 s mark, three frames on either side, are left out, so the
        // test does not depend on the exact frame of the change.
        Assert.All(samples.Where(x => x.Time > 8.05), x => Assert.Equal(speed, x.Speed, 4));
        Assert.All(samples.Where(x => x.Time < 7.95), x => Assert.True(x.Floor));
        Assert.All(samples.Where(x => x.Time > 8.05), x => Assert.False(x.Floor));
        // The enemy's own effect lasts as long as its strikes.
        Assert.All(samples.Where(x => x.Time < entry + timer * hits - 0.05), x => Assert.True(x.Effect));
        Assert.All(samples.Where(x => x.Time > entry + timer * hits + 0.05), x => Assert.False(x.Effect));
    }

    [Theory]
    [InlineData(SpellsCatalogue.FrostFloorSpell, DamageType.frost, 15f, 7, 1f)]
    [InlineData(SpellsCatalogue.BloodFloorSpell, DamageType.physics, 25f, 3, 5f)]
    public void ALateEntryIsSlowedOnlyForWhatIsLeftButStruckInFull(string floorName, DamageType type, float damage, int hits, float timer)
    {
        CastFloor(floorName);
        var enemy = world.Enemy(Away, NeutralTo(type));
        float speed = enemy.enemy.speed;

        // Entering 7.5 s after the cast leaves half a second of slowing. The entry frame and 0.45
        // s end at about 7.97 s, still slowed; 0.1 s more passes the 8 s mark and the speed is
        // back.
        world.RunSeconds(7.5f);
        SpellWorld.Move(enemy, Cast);
        world.RunFrame();
        Assert.Equal(speed * 0.25f, enemy.enemy.speed, 4);
        world.RunSeconds(0.45f);
        Assert.Equal(speed * 0.25f, enemy.enemy.speed, 4);
        world.RunSeconds(0.1f);
        Assert.Equal(speed, enemy.enemy.speed, 4);

        // The floor has gone by now, yet the series runs on: frost lands all 7 strikes for 105,
        // blood all 3 for 75.
        world.RunSeconds(timer * hits);
        Assert.Equal(damage * hits, SpellWorld.Lost(enemy), 2);
    }

    [Fact]
    public void LeavingAndComingBackStartsASecondStrikingAndANewSlow()
    {
        CastFloor(SpellsCatalogue.FrostFloorSpell);
        var enemy = world.Enemy(Away);
        float speed = enemy.enemy.speed;
        world.RunFrame();

        SpellWorld.Move(enemy, Cast);
        world.RunSeconds(0.5f);
        // Leaving neither lifts the first slow nor ends the first strikes, so the return adds to
        // effects still at work.
        SpellWorld.Move(enemy, Away);
        world.RunSeconds(0.5f);
        SpellWorld.Move(enemy, Cast);
        world.RunFrame();
        // The second slow compounds on the first.
        Assert.Equal(speed * 0.25f * 0.25f, enemy.enemy.speed, 4);

        // By now both slows are over, and the speed must come back whole from a sixteenth. Two
        // full series of strikes give 2 × 7 × 15 = 210.
        world.RunSeconds(10f);
        Assert.Equal(2 * 7 * 15f, SpellWorld.Lost(enemy), 2);
        Assert.Equal(speed, enemy.enemy.speed, 4);
    }

    [Fact]
    public void AFireFloorNeverChangesSpeedAndAlliesWalkThroughUntouched()
    {
        CastFloor(SpellsCatalogue.FireFloorSpell);
        // The frost floor is shifted 2 units along z, to where the ally walks in. The enemy so
        // meets fire alone, and the ally meets a floor that does slow enemies.
        CastFloor(SpellsCatalogue.FrostFloorSpell).Transform.Position = Cast + new Vector3(0, 0, 2f);
        var enemy = world.Enemy(Away);
        var ally = world.Ally(Away + new Vector3(0, 0, 2f));
        float enemySpeed = enemy.enemy.speed;
        float allySpeed = ally.ally.speed;
        float allyHealth = ally.ally.health;
        world.RunFrame();

        SpellWorld.Move(enemy, Cast);
        SpellWorld.Move(ally, Cast + new Vector3(0, 0, 2f));
        for (int i = 0; i < 120; i++)
        {
            world.RunFrame();
            // Compared without tolerance on each of the 120 frames, so a slow lasting a single
            // frame would be caught.
            Assert.Equal(enemySpeed, enemy.enemy.speed);
        }
        Assert.Equal(allySpeed, ally.ally.speed);
        Assert.Equal(allyHealth, ally.ally.health);
        Assert.DoesNotContain(ally.Transform.Children, c => c.GameObject.Name.EndsWith("Dot_Effect"));
        // Proves that the enemy did stand in the fire; otherwise the speed checks would also pass
        // for one that missed the floor.
        Assert.True(SpellWorld.Lost(enemy) > 0f);
    }

    [Fact]
    public void AFloorWithoutItsOwnEffectSlowsEveryEntryForTheFullEightSeconds()
    {
        var obj = world.World.CreateObject("Bare_Frost");
        obj.AddComponent(new SphereCollider { Radius = 0.8f, IsTrigger = true });
        obj.AddComponent(new FrostFloorSpell());
        obj.Transform.Position = Cast;
        var enemy = world.Enemy(Away);
        float speed = enemy.enemy.speed;
        world.RunSeconds(5f);

        // The floor is already 5 s old. A slow tied to its age would end after 3 s more, but this
        // one still holds 7.9 s after the entry and is gone 0.2 s later, so it counts from the
        // entry.
        SpellWorld.Move(enemy, Cast);
        world.RunSeconds(7.9f);
        Assert.Equal(speed * 0.25f, enemy.enemy.speed, 4);
        world.RunSeconds(0.2f);
        Assert.Equal(speed, enemy.enemy.speed, 4);
    }

    [Fact]
    public void StrikesStopOnceTheEnemyIsDead()
    {
        var manager = world.Battle.Controller(withTarget: false);
        CastFloor(SpellsCatalogue.FrostFloorSpell);
        var enemy = world.Enemy(Away, health: 40f);
        world.RunFrame();

        SpellWorld.Move(enemy, Cast);
        world.RunSeconds(7f);

        // 15, 30, then the third strike kills: nothing after it is dealt.
        Assert.True(enemy.isDead);
        // The killing strike counts with its full 15, not with the 10 health that was left, so the
        // sum is 45 and not 40. The 7 s run had room for all seven strikes, which would have made
        // 105.
        Assert.Equal(45f, manager.inGameTempMaxDamage, 2);
    }
}
