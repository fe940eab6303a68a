/*
 * Checks the methods that quests use to detect progress, taken from the catalogue by id and called
 * directly. Each call returns true for at most one new step, and the QuestsManagerScript remembers
 * what has been counted, in lists of spells, enemies and allies and in a damage counter. Because
 * quests share those lists, an object counted for one quest is gone for the others, and the order
 * in which checks run affects the results. Steps calls a check repeatedly and counts the true
 * answers. One test goes through real scene loads and frames instead, to see progress reach a
 * quest the manager holds.
 */
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;
using FortDefence.Game.Quests;
using FortDefence.Game.Spells;
using FortDefence.Game.Tests.Progress.Inventory;

namespace FortDefence.Game.Tests.Quests;

public class QuestChecksTests
{
    /// <summary>
    /// Stands in for a spell effect: the element quests get the damage type from GetDotStateSpell,
    /// so the other DotState values are arbitrary here.
    /// </summary>
    private sealed class FakeEffect : Component, ISpellAffiliation
    {
        public DamageType element;

        public DotState GetDotStateSpell() => new(1f, element, 1, 1f, 0f, 0f, 1f);
    }

    /// <summary>
    /// Puts one effect per element on a single tagged object, so a spell can have several elements
    /// or, with no arguments, none.
    /// </summary>
    private static GameObject Spell(ProgressWorld w, params DamageType[] elements)
    {
        var obj = w.World.CreateObject("Spell_" + string.Join("_", elements));
        obj.Tag = "Spell";
        foreach (var e in elements)
        {
            obj.AddComponent(new FakeEffect { element = e });
        }
        return obj;
    }

    [Theory]
    [InlineData(4, DamageType.fire)]
    [InlineData(5, DamageType.frost)]
    [InlineData(6, DamageType.nature)]
    [InlineData(7, DamageType.magic)]
    [InlineData(8, DamageType.physics)]
    public void An_element_potion_quest_counts_only_spells_of_its_element(int id, DamageType element)
    {
        using var w = new ProgressWorld();
        var manager = StartQuests(w);
        // Every other damage type, none included, gets a spell of its own that the quest under
        // test must pass over.
        var others = Enum.GetValues<DamageType>().Where(e => e != element).ToArray();
        foreach (var other in others)
        {
            Spell(w, other);
        }
        // The matching element comes second, so a check that stopped at the first effect would
        // miss this spell.
        var match = Spell(w, DamageType.none, element);

        Assert.Equal(1, Steps(QuestsDataBase.GetQuestID(id)!.method));
        Assert.Equal(new[] { match }, manager.spellObjectsListTemp);
        // The general potion quest takes what is left: the matching spell is already in the shared
        // list, so just the others count.
        Assert.Equal(others.Length, Steps(QuestsDataBase.GetQuestID(3)!.method));
    }

    /// <summary>
    /// The checks find their counted lists through the manager, so it must exist before one is
    /// called.
    /// </summary>
    private static QuestsManagerScript StartQuests(ProgressWorld w)
    {
        var manager = w.Add<QuestsManagerScript>();
        w.RunFrame();
        return manager;
    }

    /// <summary>
    /// A dead enemy stays in the world as an object, which is what lets a later check find and
    /// count it.
    /// </summary>
    private static EnemyHandlerScript Enemy(ProgressWorld w, EnemyType type, bool dead)
    {
        var obj = w.World.CreateObject("Enemy_" + type);
        obj.Tag = "Enemy";
        var enemy = obj.AddComponent(new EnemyHandlerScript { enemyType_ = type });
        if (dead)
        {
            enemy.GetDead();
        }
        return enemy;
    }

    /// <summary>
    /// Makes more calls than there are steps to find, so the result shows both that everything was
    /// counted and that nothing was counted twice. The expected number must stay below calls.
    /// </summary>
    private static int Steps(Func<bool> check, int calls = 20) => Enumerable.Range(0, calls).Count(_ => check());

    [Fact]
    public void Each_dead_enemy_counts_once_and_living_ones_not_at_all()
    {
        using var w = new ProgressWorld();
        var manager = StartQuests(w);
        var dead = new[] { Enemy(w, EnemyType.minion, true), Enemy(w, EnemyType.monster, true), Enemy(w, EnemyType.boss, true) };
        Enemy(w, EnemyType.monster, false);
        var killer = QuestsDataBase.GetQuestID(0)!;

        Assert.True(killer.method());
        // The first call above took one of the three dead enemies, so two true answers remain in
        // the next 20 calls.
        Assert.Equal(2, Steps(killer.method));
        Assert.Equal(dead.OrderBy(e => e.GameObject.Id), manager.enemysListTemp.OrderBy(e => e.GameObject.Id));
    }

    [Fact]
    public void A_boss_taken_by_the_monster_quest_does_not_also_count_for_the_boss_quest()
    {
        using var w = new ProgressWorld();
        StartQuests(w);
        Enemy(w, EnemyType.minion, true);
        Enemy(w, EnemyType.boss, true);
        var killer = QuestsDataBase.GetQuestID(0)!;
        var bossKiller = QuestsDataBase.GetQuestID(1)!;

        // This takes the minion and the boss. The boss is then in the shared enemy list, so the
        // boss quest finds nothing new.
        Assert.Equal(2, Steps(killer.method));
        Assert.Equal(0, Steps(bossKiller.method));
    }

    [Fact]
    public void The_boss_quest_counts_dead_bosses_only()
    {
        using var w = new ProgressWorld();
        StartQuests(w);
        Enemy(w, EnemyType.minion, true);
        Enemy(w, EnemyType.monster, true);
        Enemy(w, EnemyType.boss, true);
        Enemy(w, EnemyType.boss, false);

        // The boss quest runs first here and takes the one dead boss, which leaves the minion and
        // the monster for quest 0.
        Assert.Equal(1, Steps(QuestsDataBase.GetQuestID(1)!.method));
        Assert.Equal(2, Steps(QuestsDataBase.GetQuestID(0)!.method));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(3.9f, 3)]
    [InlineData(12f, 12)]
    public void The_damage_quest_gains_one_point_per_call_up_to_the_battle_damage(float damage, int points)
    {
        using var w = new ProgressWorld();
        var manager = StartQuests(w);
        var battle = w.World.CreateObject("GameManager").AddComponent<GameManagerScript>();
        battle.AddTempMaxDamage(damage);
        var check = QuestsDataBase.GetQuestID(2)!.method;

        // Damage counts in whole points: 3.9 gives three. Thirty calls are enough to reach the
        // largest row, 12, and show that the count stops there.
        Assert.Equal(points, Steps(check, calls: 30));
        Assert.Equal(points, manager.currDamagesCountTemp);

        battle.AddTempMaxDamage(2f);
        // The fraction isn't lost: 3.9 + 2 is 5.9, so the total goes from 3 counted points to 5,
        // two more.
        Assert.Equal(2, Steps(check));
    }

    [Fact]
    public void The_damage_quest_counts_each_battle_from_zero()
    {
        using var w = new ProgressWorld();
        w.World.Scenes.Register(new SceneDefinition(1, "MainMenu", world => world.CreateObject("Menu")));
        w.World.Scenes.Register(new SceneDefinition(2, "GamePlayScene", world => world.CreateObject("GameManager").AddComponent<GameManagerScript>()));
        var manager = StartQuests(w);
        manager.SelectQuests(new[] { QuestsDataBase.GetQuestID(2)! });
        var quest = manager.questsList[0];

        // A battle of 30 damage, then the menu, then a battle of 20: 50 points in all.
        w.World.Scenes.LoadImmediately(2);
        w.World.FindObjectOfType<GameManagerScript>()!.AddTempMaxDamage(30f);
        // At one point per check, 40 frames are more than the 30 points need.
        w.RunFrames(40);
        Assert.Equal(30, quest.currProgress);
        w.World.Scenes.LoadImmediately(1);
        w.RunFrame();
        w.World.Scenes.LoadImmediately(2);
        w.World.FindObjectOfType<GameManagerScript>()!.AddTempMaxDamage(20f);
        w.RunFrames(40);

        Assert.Equal(50, quest.currProgress);
        // The counter follows the current battle while the quest keeps its sum. Had it stayed at
        // 30, the second battle's 20 damage would never have passed it and the quest would have
        // stopped at 30.
        Assert.Equal(20, manager.currDamagesCountTemp);
    }

    [Fact]
    public void The_damage_quest_counts_nothing_outside_a_battle()
    {
        using var w = new ProgressWorld();
        StartQuests(w);

        Assert.Equal(0, Steps(QuestsDataBase.GetQuestID(2)!.method));
    }

    [Fact]
    public void Each_minion_on_the_field_counts_once_whether_standing_or_not()
    {
        using var w = new ProgressWorld();
        var manager = StartQuests(w);
        w.World.CreateObject("Minion").AddComponent(new AllyHandlerScript { allyType_ = AllyType.minion });
        // A minion that has already fallen still counts as summoned, unlike the enemy quests,
        // where being dead is the condition.
        w.World.CreateObject("Minion").AddComponent(new AllyHandlerScript { allyType_ = AllyType.minion }).GetDead();
        w.World.CreateObject("Guardian").AddComponent(new AllyHandlerScript { allyType_ = AllyType.gardien });

        Assert.Equal(2, Steps(QuestsDataBase.GetQuestID(9)!.method));
        Assert.Equal(2, manager.allysListTemp.Count);
    }
}
