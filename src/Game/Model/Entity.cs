namespace FortDefence.Game.Model;

/// <summary>Hit points and energy shared by every unit record.</summary>
public class Entity
{
    public float health { get; set; }

    /// <summary>Healing never raises <see cref="health"/> above this.</summary>
    public float maxHealth { get; set; }

    // Energy is filled for every unit but no rule reads it yet.
    public float energy { get; set; }
    public float maxEnergy { get; set; }
}

/// <summary>
/// Fighting statistics of a unit; also the player's per-ally-type upgrade record, whose save form
/// is the seven properties below in declaration order.
/// </summary>
public class Abillity : Entity
{
    public float experience { get; set; }
    public int level { get; set; } = 1;
    public float speed { get; set; }

    /// <summary>Basic attacks per second.</summary>
    public float speed_basic_attack_hit { get; set; }

    /// <summary>Basic attacks are always physical.</summary>
    public float basic_attack_damage { get; set; }

    /// <summary>What an enemy does to the door when it runs into it.</summary>
    public float explosion_attack_damage { get; set; }

    /// <summary>Chance (0..1) that a hit this unit takes is critical.</summary>
    public float criticalRatio { get; set; }
}

/// <summary>The fort door.</summary>
public class DoorEntity
{
    public DoorEntity(float maxHealth, float resistanceRatio)
    {
        this.maxHealth = maxHealth;
        this.resistanceRatio = resistanceRatio;
        health = maxHealth;
    }

    public float maxHealth { get; set; }

    /// <summary>The door falls at 0.</summary>
    public float health { get; set; }

    /// <summary>Multiplier on the damage the door takes.</summary>
    public float resistanceRatio { get; set; }
}
