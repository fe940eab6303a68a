using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Quests;

/// <summary>The ten quests. Each id's progress check is made once and shared by all its quest objects.</summary>
public static class QuestsDataBase
{
    public const int QUEST_COUNT = 10;

    private static readonly Func<bool>?[] Checks = new Func<bool>?[QUEST_COUNT];

    /// <summary>A fresh quest (no progress) for ids 0 to 9; null for any other id.</summary>
    public static QuestHandler? GetQuestID(int id) => id switch
    {
        0 => new QuestHandler(0, "Monster Killer", "Killing 100 Monster !", 100, 125f, 5, Check(0)),
        1 => new QuestHandler(1, "Boss Killer", "Killing 3 Boss !", 3, 215f, 5, Check(1)),
        2 => new QuestHandler(2, "Big Big Damages", "Make 8000 Damages!", 8000, 250f, 10, Check(2)),
        // The card promises 30 but the target has always been 20.
        3 => new QuestHandler(3, "Alchemist Master", "use 30 potions !", 20, 125f, 5, Check(3)),
        4 => new QuestHandler(4, "Fire Alchemist", "use 10 fire potions !", 10, 125f, 5, Check(4)),
        5 => new QuestHandler(5, "Frost Alchemist", "use 10 frost potions !", 10, 125f, 5, Check(5)),
        6 => new QuestHandler(6, "Nature Alchemist", "use 10 nature potions !", 10, 125f, 5, Check(6)),
        7 => new QuestHandler(7, "Magic Alchemist", "use 10 magic potions !", 10, 125f, 5, Check(7)),
        8 => new QuestHandler(8, "Blood Alchemist", "use 10 blood potions !", 10, 125f, 5, Check(8)),
        9 => new QuestHandler(9, "Minion Summoner", "Summon 35 minions !", 35, 125f, 5, Check(9)),
        _ => null,
    };

    private static Func<bool> Check(int id) => Checks[id] ??= CreateCheck(id);

    private static Func<bool> CreateCheck(int id) => id switch
    {
        0 => () => CountDeadEnemy(bossOnly: false),
        1 => () => CountDeadEnemy(bossOnly: true),
        2 => CountDamagePoint,
        3 => () => CountSpellObject(null),
        4 => () => CountSpellObject(DamageType.fire),
        5 => () => CountSpellObject(DamageType.frost),
        6 => () => CountSpellObject(DamageType.nature),
        7 => () => CountSpellObject(DamageType.magic),
        8 => () => CountSpellObject(DamageType.physics),
        9 => CountMinion,
        _ => throw new ArgumentOutOfRangeException(nameof(id)),
    };

    private static QuestsManagerScript? Manager() =>
        QuestsManagerScript.questManager_.IsAlive() ? QuestsManagerScript.questManager_ : null;

    /// <summary>A dead enemy stays in the scene a moment before it is removed: that is when it counts.</summary>
    private static bool CountDeadEnemy(bool bossOnly)
    {
        var manager = Manager();
        if (manager == null)
        {
            return false;
        }
        foreach (var enemy in manager.World.FindObjectsOfType<EnemyHandlerScript>())
        {
            if (enemy.IsAlive() && enemy.isDead && (!bossOnly || enemy.enemyType_ == EnemyType.boss)
                && !manager.enemysListTemp.Contains(enemy))
            {
                manager.enemysListTemp.Add(enemy);
                return true;
            }
        }
        return false;
    }

    /// <summary>One point per call until the count has caught up with the battle's damage so far.</summary>
    private static bool CountDamagePoint()
    {
        var manager = Manager();
        var battle = manager?.World.FindObjectOfType<GameManagerScript>();
        if (manager == null || battle == null || manager.currDamagesCountTemp >= (int)battle.inGameTempMaxDamage)
        {
            return false;
        }
        manager.currDamagesCountTemp++;
        return true;
    }

    /// <summary>A minion counts once it is on the field, whether it is still standing or not.</summary>
    private static bool CountMinion()
    {
        var manager = Manager();
        if (manager == null)
        {
            return false;
        }
        foreach (var ally in manager.World.FindObjectsOfType<AllyHandlerScript>())
        {
            if (ally.IsAlive() && ally.allyType_ == AllyType.minion && !manager.allysListTemp.Contains(ally))
            {
                manager.allysListTemp.Add(ally);
                return true;
            }
        }
        return false;
    }

    /// <summary>Takes the first spell object of the scene, of that element if one is given, that no quest has counted yet.</summary>
    private static bool CountSpellObject(DamageType? element)
    {
        var manager = Manager();
        if (manager == null)
        {
            return false;
        }
        foreach (var obj in manager.World.FindWithTagContaining("Spell"))
        {
            if (manager.spellObjectsListTemp.Contains(obj)
                || (element != null && !obj.GetComponents<ISpellAffiliation>().Any(s => s.GetDotStateSpell().damageType == element)))
            {
                continue;
            }
            manager.spellObjectsListTemp.Add(obj);
            return true;
        }
        return false;
    }
}
