/*
 * Builds an ally's starting statistics in its constructor, which runs three steps on shared state.
 * The element step overwrites entries of a neutral resistance, the entity step sets health and
 * energy and raises a titan's resistance, and the ability step sets speed and damage. A mineur
 * matches no case in either switch, so it keeps zero health, speed and damage but still gets 100
 * energy.
 */
using FortDefence.Engine;

namespace FortDefence.Game.Model;

/// <summary>Battle record of one summoned ally, filled from its type and element.</summary>
public class Ally : Abillity
{
    public const float TITAN_RESISTANCE_RATE = 0.4f;

    public Ally(AllyType _allyType, ElementaryType _elementaryType, GameObject? _allyObject)
    {
        resistance = Resistance.Neutral;
        DiffineElementaryTypeAndResistance(_elementaryType);
        DiffineEntity(_allyType);
        // Runs after DiffineEntity on purpose: its critical ratio is the one a new ally keeps.
        DiffineAbillity(_allyType);
        allyObject = _allyObject;
    }

    public ElementaryType elementaryType { get; set; }
    public Resistance resistance { get; set; }

    /// <summary>Empty for miners; nothing compares it.</summary>
    public string tag { get; private set; } = string.Empty;

    public GameObject? allyObject { get; }

    public void DiffineElementaryTypeAndResistance(ElementaryType _elementaryType)
    {
        elementaryType = _elementaryType;
        // Works on the current resistance, so entries the new element leaves undefined keep their
        // earlier values. Calling this on a finished titan would drop the titan bonus from the
        // overwritten entries.
        resistance = ElementTable.Apply(resistance, _elementaryType);
    }

    public void DiffineEntity(AllyType _allyType)
    {
        energy = 100f;
        maxEnergy = 100f;
        switch (_allyType)
        {
            case AllyType.minion:
                SetEntity(50f, 0.75f, "minion");
                break;
            case AllyType.gardien:
                SetEntity(100f, 0.4f, "gardien");
                break;
            case AllyType.titan:
                SetEntity(200f, 0.15f, "titan");
                // Adds to what the element step left, so it must follow it: a frost titan ends
                // with frost 0.35 + 0.4 = 0.75 and physics 1 + 0.4 = 1.4. Each further call adds
                // 0.4 again.
                resistance = resistance.AddToAll(TITAN_RESISTANCE_RATE);
                break;
        }
    }

    public void DiffineAbillity(AllyType _allyType)
    {
        switch (_allyType)
        {
            case AllyType.minion:
                SetAbillity(0.65f, 1.25f, 5f, 2f, 0.5f);
                break;
            case AllyType.gardien:
                SetAbillity(0.5f, 1.5f, 8.5f, 5f, 0.35f);
                break;
            case AllyType.titan:
                SetAbillity(0.35f, 0.5f, 20f, 20f, 0.2f);
                break;
        }
    }

    private void SetEntity(float hitPoints, float critical, string unitTag)
    {
        health = hitPoints;
        maxHealth = hitPoints;
        criticalRatio = critical;
        tag = unitTag;
    }

    private void SetAbillity(float moveSpeed, float attackSpeed, float attackDamage, float explosionDamage, float critical)
    {
        speed = moveSpeed;
        speed_basic_attack_hit = attackSpeed;
        basic_attack_damage = attackDamage;
        explosion_attack_damage = explosionDamage;
        criticalRatio = critical;
    }
}
