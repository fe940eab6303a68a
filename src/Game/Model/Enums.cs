namespace FortDefence.Game.Model;

// The numeric values are stored in object templates and in the save image: never renumber them.

public enum AllyType
{
    mineur = 0,
    minion = 1,
    gardien = 2,
    titan = 3,
}

public enum EnemyType
{
    minion = 0,
    monster = 1,
    boss = 2,
}

public enum ElementaryType
{
    humanoid = 0,
    frost = 1,
    fire = 2,
    magic = 3,
    nature = 4,
}

public enum DamageType
{
    none = 0,
    physics = 1,
    frost = 2,
    fire = 3,
    magic = 4,
    nature = 5,
}
