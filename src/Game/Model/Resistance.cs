namespace FortDefence.Game.Model;

/// <summary>
/// Multipliers a unit applies to incoming damage, one per damage type; 1 is neutral.
/// A value type on purpose: a record hands out copies, so nobody edits a unit's resistance by accident.
/// </summary>
public record struct Resistance(float physics, float frost, float fire, float magic, float nature)
{
    public static Resistance Neutral => new(1f, 1f, 1f, 1f, 1f);

    /// <summary>The multiplier for one damage type; untyped or unknown damage is not resisted.</summary>
    public readonly float MultiplierOf(DamageType damageType) => damageType switch
    {
        DamageType.physics => physics,
        DamageType.frost => frost,
        DamageType.fire => fire,
        DamageType.magic => magic,
        DamageType.nature => nature,
        _ => 1f,
    };

    /// <summary>Adds the same amount to all five multipliers (titans and bosses take more of everything).</summary>
    public readonly Resistance AddToAll(float amount) =>
        new(physics + amount, frost + amount, fire + amount, magic + amount, nature + amount);
}

/// <summary>The damage lookup shared by every damage entry of the battle.</summary>
public static class ResistanceLookup
{
    /// <summary>Damage after the multiplier of its type; never negative, whatever sign the caller passed.</summary>
    public static float DamageToResistance(Resistance resistance, DamageType damageType, float damage) =>
        MathF.Abs(damage * resistance.MultiplierOf(damageType));
}
