using FortDefence.Engine;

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
        3 => () => CountSpellObject(),
        _ => NotCountedYet,
    };

    // Kills, damage and summons are seen on the battlefield's units, which this check cannot see yet.
    private static bool NotCountedYet() => false;

    /// <summary>Takes the first spell object of the scene that no quest has counted yet.</summary>
    private static bool CountSpellObject()
    {
        var manager = QuestsManagerScript.questManager_;
        if (!manager.IsAlive())
        {
            return false;
        }
        foreach (var obj in manager!.World.FindWithTagContaining("Spell"))
        {
            if (manager.spellObjectsListTemp.Contains(obj))
            {
                continue;
            }
            manager.spellObjectsListTemp.Add(obj);
            return true;
        }
        return false;
    }
}
