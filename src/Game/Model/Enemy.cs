using FortDefence.Engine;

namespace FortDefence.Game.Model;

/// <summary>
/// Battle record of one enemy. Enemies do not scale with the level played: every enemy of a type
/// starts from the same numbers, only the element differs.
/// </summary>
public class Enemy : Abillity
{
    public const float BOSS_RESISTANCE_RATE = 0.8f;

    public Enemy(EnemyType _enemyType, ElementaryType _elementaryType, GameObject? _enemyObject)
    {
        resistance = Resistance.Neutral;
        DiffineElementaryTypeAndResistance(_elementaryType);
        DiffineEntity(_enemyType);
        DiffineAbillity(_enemyType);
        enemyObject = _enemyObject;
    }

    public ElementaryType elementaryType { get; set; }
    public Resistance resistance { get; set; }

    /// <summary>Nothing compares it.</summary>
    public string tag { get; private set; } = string.Empty;

    public GameObject? enemyObject { get; set; }

    public void DiffineElementaryTypeAndResistance(ElementaryType _elementaryType)
    {
        elementaryType = _elementaryType;
        resistance = ElementTable.Apply(resistance, _elementaryType);
    }

    public void DiffineEntity(EnemyType _enemyType)
    {
        energy = 100f;
        maxEnergy = 100f;
        switch (_enemyType)
        {
            case EnemyType.minion:
                SetEntity(50f, 0.75f, "minion");
                break;
            case EnemyType.monster:
                SetEntity(100f, 0.45f, "monster");
                break;
            case EnemyType.boss:
                SetEntity(200f, 0.35f, "boss");
                // The boss's overall damage reduction is applied by its damage entry, not here.
                resistance = resistance.AddToAll(BOSS_RESISTANCE_RATE);
                break;
        }
    }

    /// <summary>Leaves the critical ratio to <see cref="DiffineEntity"/>.</summary>
    public void DiffineAbillity(EnemyType _enemyType)
    {
        switch (_enemyType)
        {
            case EnemyType.minion:
                SetAbillity(0.65f, 1.25f, 4.5f, 25f);
                break;
            case EnemyType.monster:
                SetAbillity(0.5f, 0.75f, 12f, 35f);
                break;
            case EnemyType.boss:
                SetAbillity(0.35f, 0.8f, 27.5f, 100f);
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

    private void SetAbillity(float moveSpeed, float attackSpeed, float attackDamage, float explosionDamage)
    {
        speed = moveSpeed;
        speed_basic_attack_hit = attackSpeed;
        basic_attack_damage = attackDamage;
        explosion_attack_damage = explosionDamage;
    }
}
