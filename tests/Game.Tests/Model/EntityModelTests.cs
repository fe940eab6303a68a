/*
 * Pins the numbers of the combat model: enum values, starting records, element multipliers, unit
 * statistics, damage lookup and shared limits. The tests build allies, enemies and resistances
 * directly and compare them with tables, so a change of balance in the model needs the same change
 * here. An element first sets the multipliers, then a titan or a boss adds its own rate to all
 * five. Just one test needs a game world, to obtain a scene object.
 */
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Model;
using static Constants.Constants;

namespace FortDefence.Game.Tests.Model;

public class EntityModelTests
{
    /// <summary>
    /// Sums such as 0.65 + 0.4 are not exact in float, so computed values are compared within this
    /// margin.
    /// </summary>
    private const float Tol = 1e-5f;

    /// <summary>
    /// The order physics, frost, fire, magic, nature is the same as in the Resistance constructor
    /// and in the table rows. All are floats, so a swapped pair would compile.
    /// </summary>
    private static void AssertResistance(Resistance actual, float physics, float frost, float fire, float magic, float nature)
    {
        Assert.Equal(physics, actual.physics, Tol);
        Assert.Equal(frost, actual.frost, Tol);
        Assert.Equal(fire, actual.fire, Tol);
        Assert.Equal(magic, actual.magic, Tol);
        Assert.Equal(nature, actual.nature, Tol);
    }

    [Fact]
    public void Enum_values_are_fixed()
    {
        // The numbers are written out so that reordering or inserting a member fails here. The two
        // element enums do not line up: DamageType starts with none, so frost is 1 in
        // ElementaryType but 2 in DamageType, and a cast between them would pick the wrong
        // element.
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { AllyType.mineur, AllyType.minion, AllyType.gardien, AllyType.titan }.Select(v => (int)v));
        Assert.Equal(new[] { 0, 1, 2 }, new[] { EnemyType.minion, EnemyType.monster, EnemyType.boss }.Select(v => (int)v));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 },
            new[] { ElementaryType.humanoid, ElementaryType.frost, ElementaryType.fire, ElementaryType.magic, ElementaryType.nature }.Select(v => (int)v));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 },
            new[] { DamageType.none, DamageType.physics, DamageType.frost, DamageType.fire, DamageType.magic, DamageType.nature }.Select(v => (int)v));
    }

    [Fact]
    public void New_records_start_empty_with_level_one()
    {
        var e = new Entity();
        Assert.Equal((0f, 0f, 0f, 0f), (e.health, e.maxHealth, e.energy, e.maxEnergy));
        var a = new Abillity();
        // Level is the exception among the zeros: a new record counts as level 1.
        Assert.Equal(1, a.level);
        Assert.Equal((0f, 0f, 0f, 0f, 0f, 0f), (a.experience, a.speed, a.speed_basic_attack_hit, a.basic_attack_damage, a.explosion_attack_damage, a.criticalRatio));
        Assert.Equal((0f, 0f), (a.health, a.energy));
    }

    [Fact]
    public void Door_starts_intact()
    {
        // The first argument sets both the current and the maximum health; the second is the
        // resistance ratio.
        var door = new DoorEntity(500f, 0.3f);
        Assert.Equal((500f, 500f, 0.3f), (door.health, door.maxHealth, door.resistanceRatio));
    }

    [Fact]
    public void Resistance_is_copied_whole()
    {
        var ally = new Ally(AllyType.minion, ElementaryType.frost, null);
        // Assigning copies the values, so writing to the copy leaves the unit at 0.35. The reverse
        // also holds: to change a unit, its own field must be written.
        Resistance copy = ally.resistance;
        copy.frost = 9f;
        Assert.Equal(0.35f, ally.resistance.frost, Tol);
    }

    // Element multipliers on a unit that adds nothing to them (a minion).
    [Theory]
    [InlineData(ElementaryType.humanoid, 0.65f, 1.15f, 1.15f, 1.35f, 1f)]
    [InlineData(ElementaryType.frost, 1f, 0.35f, 1.35f, 1f, 1f)]
    [InlineData(ElementaryType.fire, 1f, 1.35f, 0.35f, 1f, 1f)]
    [InlineData(ElementaryType.magic, 1.45f, 0.35f, 0.35f, 0.1f, 1.25f)]
    [InlineData(ElementaryType.nature, 0.5f, 1f, 1f, 1.25f, 0.1f)]
    [InlineData((ElementaryType)7, 1f, 1f, 1f, 1f, 1f)]
    [InlineData((ElementaryType)(-1), 1f, 1f, 1f, 1f, 1f)]
    public void Element_sets_only_its_multipliers(ElementaryType element, float physics, float frost, float fire, float magic, float nature)
    {
        // Neither a minion nor a monster adds a rate, so both show the plain element values.
        // Multipliers that an element does not define stay at 1, and an unknown element such as 7
        // leaves all five at 1 but is still stored as the unit's element.
        var ally = new Ally(AllyType.minion, element, null);
        var enemy = new Enemy(EnemyType.monster, element, null);
        Assert.Equal(element, ally.elementaryType);
        Assert.Equal(element, enemy.elementaryType);
        AssertResistance(ally.resistance, physics, frost, fire, magic, nature);
        AssertResistance(enemy.resistance, physics, frost, fire, magic, nature);
    }

    [Fact]
    public void Element_change_keeps_multipliers_it_does_not_define()
    {
        // Magic is the starting point because it moves all five multipliers away from 1, which
        // makes leftovers visible. Fire goes from 0.35 to 1.35, while physics stays at 1.45
        // instead of returning to 1.
        var ally = new Ally(AllyType.minion, ElementaryType.magic, null);
        ally.DiffineElementaryTypeAndResistance(ElementaryType.frost);
        Assert.Equal(ElementaryType.frost, ally.elementaryType);
        // frost and fire are overwritten; physics, magic and nature stay as magic left them.
        AssertResistance(ally.resistance, 1.45f, 0.35f, 1.35f, 0.1f, 1.25f);
    }

    [Theory]
    [InlineData(ElementaryType.humanoid, 1.05f, 1.55f, 1.55f, 1.75f, 1.4f)]
    [InlineData(ElementaryType.nature, 0.9f, 1.4f, 1.4f, 1.65f, 0.5f)]
    public void Titan_adds_its_rate_to_every_multiplier(ElementaryType element, float physics, float frost, float fire, float magic, float nature)
    {
        // A titan adds 0.4 on top of the element value: physics for humanoid is 0.65 + 0.4 = 1.05.
        // Multipliers the element leaves at 1 are raised as well, so frost for nature is 1.4.
        var titan = new Ally(AllyType.titan, element, null);
        AssertResistance(titan.resistance, physics, frost, fire, magic, nature);
    }

    [Theory]
    [InlineData(ElementaryType.frost, 1.8f, 1.15f, 2.15f, 1.8f, 1.8f)]
    [InlineData(ElementaryType.magic, 2.25f, 1.15f, 1.15f, 0.9f, 2.05f)]
    public void Boss_adds_its_rate_to_every_multiplier(ElementaryType element, float physics, float frost, float fire, float magic, float nature)
    {
        // A boss adds 0.8 in the same way: magic against a magic boss is 0.1 + 0.8 = 0.9, and
        // frost against a frost boss is 0.35 + 0.8 = 1.15.
        var boss = new Enemy(EnemyType.boss, element, null);
        AssertResistance(boss.resistance, physics, frost, fire, magic, nature);
    }

    // health, criticalRatio (the DiffineAbillity one), tag, speed, attack speed, attack damage, explosion damage
    [Theory]
    [InlineData(AllyType.minion, 50f, 0.5f, "minion", 0.65f, 1.25f, 5f, 2f)]
    [InlineData(AllyType.gardien, 100f, 0.35f, "gardien", 0.5f, 1.5f, 8.5f, 5f)]
    [InlineData(AllyType.titan, 200f, 0.2f, "titan", 0.35f, 0.5f, 20f, 20f)]
    [InlineData(AllyType.mineur, 0f, 0f, "", 0f, 0f, 0f, 0f)]
    [InlineData((AllyType)9, 0f, 0f, "", 0f, 0f, 0f, 0f)]
    public void Ally_base_statistics(AllyType type, float hp, float critical, string tag, float speed, float attackSpeed, float damage, float explosion)
    {
        // Mineur and the undefined type 9 match no row of statistics, so their health, speed and
        // damage stay at 0. Energy and level do not depend on the type.
        var ally = new Ally(type, ElementaryType.humanoid, null);
        Assert.Equal((hp, hp), (ally.health, ally.maxHealth));
        Assert.Equal((100f, 100f), (ally.energy, ally.maxEnergy));
        // For a minion this is 0.5, although DiffineEntity alone gives 0.75: the constructor's
        // ability step writes the ratio later and wins. Changing the order of the two steps would
        // change this value.
        Assert.Equal(critical, ally.criticalRatio, Tol);
        Assert.Equal(tag, ally.tag);
        Assert.Equal(speed, ally.speed, Tol);
        Assert.Equal(attackSpeed, ally.speed_basic_attack_hit, Tol);
        Assert.Equal(damage, ally.basic_attack_damage, Tol);
        Assert.Equal(explosion, ally.explosion_attack_damage, Tol);
        Assert.Equal(1, ally.level);
        Assert.Equal(0f, ally.experience);
        Assert.Null(ally.allyObject);
    }

    [Fact]
    public void Mineur_record_is_empty_but_energised()
    {
        var miner = new Ally(AllyType.mineur, ElementaryType.humanoid, null);
        Assert.Equal((0f, 0f, 0f), (miner.health, miner.speed, miner.criticalRatio));
        Assert.Equal(string.Empty, miner.tag);
        // Energy is filled even though health is 0, so energy does not tell whether a record has
        // statistics.
        Assert.Equal(100f, miner.energy);
        // A miner adds nothing to its element's multipliers.
        AssertResistance(miner.resistance, 0.65f, 1.15f, 1.15f, 1.35f, 1f);
    }

    [Theory]
    [InlineData(AllyType.minion, 0.75f)]
    [InlineData(AllyType.gardien, 0.4f)]
    [InlineData(AllyType.titan, 0.15f)]
    public void Ally_entity_critical_ratio_holds_when_called_alone(AllyType type, float critical)
    {
        // A mineur starts with a critical ratio and speed of 0, so what DiffineEntity writes
        // stands out. Speed is still 0 afterwards, which shows that this step leaves the ability
        // values alone.
        var ally = new Ally(AllyType.mineur, ElementaryType.humanoid, null);
        ally.DiffineEntity(type);
        Assert.Equal(critical, ally.criticalRatio, Tol);
        Assert.Equal(0f, ally.speed);
    }

    // health, criticalRatio, tag, speed, attack speed, attack damage, explosion damage
    [Theory]
    [InlineData(EnemyType.minion, 50f, 0.75f, "minion", 0.65f, 1.25f, 4.5f, 25f)]
    [InlineData(EnemyType.monster, 100f, 0.45f, "monster", 0.5f, 0.75f, 12f, 35f)]
    [InlineData(EnemyType.boss, 200f, 0.35f, "boss", 0.35f, 0.8f, 27.5f, 100f)]
    [InlineData((EnemyType)5, 0f, 0f, "", 0f, 0f, 0f, 0f)]
    public void Enemy_base_statistics(EnemyType type, float hp, float critical, string tag, float speed, float attackSpeed, float damage, float explosion)
    {
        // An undefined type such as 5 is accepted without an exception and gives zero statistics,
        // with 100 energy and level 1 as for the others.
        var enemy = new Enemy(type, ElementaryType.fire, null);
        Assert.Equal((hp, hp), (enemy.health, enemy.maxHealth));
        Assert.Equal((100f, 100f), (enemy.energy, enemy.maxEnergy));
        Assert.Equal(critical, enemy.criticalRatio, Tol);
        Assert.Equal(tag, enemy.tag);
        Assert.Equal(speed, enemy.speed, Tol);
        Assert.Equal(attackSpeed, enemy.speed_basic_attack_hit, Tol);
        Assert.Equal(damage, enemy.basic_attack_damage, Tol);
        Assert.Equal(explosion, enemy.explosion_attack_damage, Tol);
        Assert.Equal(1, enemy.level);
    }

    [Fact]
    public void Records_keep_their_scene_object()
    {
        // A scene object can only come from a world, so a host is started for this test and
        // released at its end.
        using var host = new HeadlessHost();
        GameObject unit = host.World.CreateObject("Unit");
        Assert.Same(unit, new Ally(AllyType.gardien, ElementaryType.fire, unit).allyObject);
        var enemy = new Enemy(EnemyType.minion, ElementaryType.fire, unit);
        Assert.Same(unit, enemy.enemyObject);
        // The reference can be cleared later, and the record then holds null.
        enemy.enemyObject = null;
        Assert.Null(enemy.enemyObject);
    }

    [Theory]
    [InlineData(DamageType.physics, 10f, 2f)]
    [InlineData(DamageType.frost, 10f, 3f)]
    [InlineData(DamageType.fire, 10f, 4f)]
    [InlineData(DamageType.magic, 10f, 5f)]
    [InlineData(DamageType.nature, 10f, 6f)]
    [InlineData(DamageType.none, 10f, 10f)]
    [InlineData((DamageType)6, 10f, 10f)]
    [InlineData((DamageType)(-3), 10f, 10f)]
    [InlineData(DamageType.none, -7f, 7f)]
    [InlineData(DamageType.fire, -10f, 4f)]
    [InlineData(DamageType.magic, 0f, 0f)]
    public void Damage_lookup_uses_the_multiplier_of_its_type(DamageType type, float damage, float expected)
    {
        // Five different multipliers, so a lookup that picks the wrong one gives a wrong number:
        // 10 damage of type magic gives 10 * 0.5 = 5. None and undefined types use no multiplier.
        // The sign is dropped at the end, so -10 of type fire gives 4 and -7 of type none gives 7.
        var r = new Resistance(0.2f, 0.3f, 0.4f, 0.5f, 0.6f);
        Assert.Equal(expected, ResistanceLookup.DamageToResistance(r, type, damage), Tol);
    }

    [Fact]
    public void Damage_lookup_never_goes_negative_on_a_negative_multiplier()
    {
        // The product is 3 * -2 = -6 and the result is 6: the absolute value is taken, not a floor
        // at 0.
        var r = new Resistance(-2f, 1f, 1f, 1f, 1f);
        Assert.Equal(6f, ResistanceLookup.DamageToResistance(r, DamageType.physics, 3f), Tol);
    }

    [Fact]
    public void Constants_hold_the_game_limits()
    {
        Assert.Equal((50f, 3f, 1.85f, 1f), (MAX_POWER, MAX_ATTACK_SPEED, MAX_SPEED, MAX_RESISTANCE));
        Assert.Equal((250f, 25), (MAX_EXP_LEVEL_UP, MAX_LEVEL));
        // The player panel tests rest on these limits: 300 and 10 are the totals behind its two
        // bars, and 20 is the tier at which the next tier stops rising.
        Assert.Equal((300f, 100, 20, 10), (MAX_EXP_PLAYER, MAX_LEVEL_PLAYER, MAX_TIER_LEVEL_PLAYER, MAX_TIER_STARS_PLAYER));
        // The last value, 550, is the price that the player panel shows while the battle pass is
        // locked.
        Assert.Equal((15f, 10f, 550), (MAX_TOWER_DEFENSE_DAMAGE, MAX_FORGE_GENERATE_TIMER, MAX_BATTLE_PASS_COST));
        // These are the rates added in the titan and boss tables above, so changing one means
        // working those rows out again.
        Assert.Equal((0.4f, 0.8f), (Ally.TITAN_RESISTANCE_RATE, Enemy.BOSS_RESISTANCE_RATE));
    }
}
