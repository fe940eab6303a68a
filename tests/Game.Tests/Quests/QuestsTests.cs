/*
 * Checks the quest catalogue, the progress rules of a single quest, and the manager that holds the
 * day's quests. QuestsDataBase hands out a new QuestHandler per request, and AddProgress moves it
 * towards its target. QuestsManagerScript fills its list by a random draw of two or by restoring
 * saved quests, and empties it as quests are claimed. Random sources are scripted or seeded, so
 * the draws are repeatable. The last test loads scenes to see that a battle gets its quest
 * watchers from the first manager alone.
 */
using FortDefence.Engine;
using FortDefence.Game.Quests;
using FortDefence.Game.Tests.Progress.Inventory;

namespace FortDefence.Game.Tests.Quests;

public class QuestsDataBaseTests
{
    [Theory]
    [InlineData(0, "Monster Killer", "Killing 100 Monster !", 100, 125f, 5)]
    [InlineData(1, "Boss Killer", "Killing 3 Boss !", 3, 215f, 5)]
    [InlineData(2, "Big Big Damages", "Make 8000 Damages!", 8000, 250f, 10)]
    [InlineData(3, "Alchemist Master", "use 30 potions !", 20, 125f, 5)]
    [InlineData(4, "Fire Alchemist", "use 10 fire potions !", 10, 125f, 5)]
    [InlineData(5, "Frost Alchemist", "use 10 frost potions !", 10, 125f, 5)]
    [InlineData(6, "Nature Alchemist", "use 10 nature potions !", 10, 125f, 5)]
    [InlineData(7, "Magic Alchemist", "use 10 magic potions !", 10, 125f, 5)]
    [InlineData(8, "Blood Alchemist", "use 10 blood potions !", 10, 125f, 5)]
    [InlineData(9, "Minion Summoner", "Summon 35 minions !", 35, 125f, 5)]
    public void Every_catalogue_quest_starts_fresh_with_its_values(int id, string title, string description, int target, float exp, int stars)
    {
        var quest = QuestsDataBase.GetQuestID(id)!;

        Assert.Equal(id, quest.id);
        Assert.Equal(title, quest.title);
        Assert.Equal(description, quest.description);
        Assert.Equal(target, quest.maxProgress);
        Assert.Equal(exp, quest.expReward);
        Assert.Equal(stars, quest.starsReward);
        Assert.Equal(0, quest.currProgress);
        Assert.False(quest.isFinish);
        // Each request builds a new quest, so progress on one never shows in another, while the
        // check delegate is shared between them.
        Assert.NotSame(quest, QuestsDataBase.GetQuestID(id));
        Assert.Same(quest.method, QuestsDataBase.GetQuestID(id)!.method);
    }

    /// <summary>
    /// Valid ids run from 0 to 9, so -1 and 10 are the nearest misses on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(int.MaxValue)]
    public void Ids_outside_the_catalogue_give_no_quest(int id)
    {
        Assert.Null(QuestsDataBase.GetQuestID(id));
        Assert.Equal(10, QuestsDataBase.QUEST_COUNT);
    }

    /// <summary>
    /// Progress is capped at the target of 20: one step of 150 stores 20. The quest finishes on
    /// reaching the target, so 19 is still open and 20 is done.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3, false)]
    [InlineData(1, 19, 19, false)]
    [InlineData(1, 20, 20, true)]
    [InlineData(1, 150, 20, true)]
    [InlineData(20, 1, 20, true)] // twenty single steps finish "Alchemist Master"
    public void Progress_stops_at_the_target_and_finishes_the_quest(int calls, int step, int expected, bool finished)
    {
        var quest = QuestsDataBase.GetQuestID(3)!;

        for (int i = 0; i < calls; i++)
        {
            quest.AddProgress(step);
        }

        Assert.Equal(expected, quest.currProgress);
        Assert.Equal(finished, quest.isFinish);
    }

    [Fact]
    public void A_copy_keeps_the_progress_but_starts_unfinished()
    {
        var quest = QuestsDataBase.GetQuestID(1)!;
        // The target is 3, so 150 is cut to 3 and the original is finished, which makes the copy's
        // cleared isFinish visible.
        quest.AddProgress(150);

        var copy = QuestHandler.Copy(quest);

        Assert.Equal(3, copy.currProgress);
        Assert.False(copy.isFinish);
        Assert.Equal(quest.title, copy.title);
        Assert.Same(quest.method, copy.method);
        // Changing the copy must leave the original at 3, which shows that they don't share their
        // progress.
        copy.AddProgress(-1);
        Assert.Equal(3, quest.currProgress);
    }

    [Fact]
    public void The_potion_quest_counts_each_spell_object_once_one_per_call_across_quests()
    {
        using var w = new ProgressWorld();
        var manager = w.Add<QuestsManagerScript>();
        w.RunFrame();
        var a = w.World.CreateObject("FrostFloor");
        a.Tag = "Spell";
        var b = w.World.CreateObject("FireOrb");
        b.Tag = "SpellOrb";
        // Has neither spell tag, so it must not be counted; both "Spell" and "SpellOrb" do count.
        w.World.CreateObject("Rock").Tag = "Floor";
        var master = QuestsDataBase.GetQuestID(3)!;

        Assert.True(master.method());
        // A different quest object continues from the same manager list: the first call took one
        // spell, this one takes the other, and the third finds none.
        Assert.True(QuestsDataBase.GetQuestID(3)!.method());
        Assert.False(master.method());
        Assert.Equal(new[] { a, b }.OrderBy(o => o.Id), manager.spellObjectsListTemp.OrderBy(o => o.Id));
    }

    [Fact]
    public void Without_a_quest_manager_nothing_is_counted()
    {
        // Same kind of spell object as above but no manager, so there is no list to record it in
        // and the check answers false.
        using var w = new ProgressWorld();
        w.World.CreateObject("FrostFloor").Tag = "Spell";

        Assert.False(QuestsDataBase.GetQuestID(3)!.method());
    }
}

public class QuestsManagerScriptTests
{
    /// <summary>
    /// One frame runs so that the manager is started before the test uses it.
    /// </summary>
    private static QuestsManagerScript StartQuests(ProgressWorld w)
    {
        var manager = w.Add<QuestsManagerScript>();
        w.RunFrame();
        return manager;
    }

    /// <summary>
    /// Draws are read in pairs. In the second row (3, 3) and (5, 5) are rejected whole and (9, 0)
    /// is accepted; keeping the first id of an equal pair would give 3 and 5 instead.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 7 }, new[] { 2, 7 })]
    [InlineData(new[] { 3, 3, 5, 5, 9, 0 }, new[] { 9, 0 })] // equal pairs are drawn again, both ids
    [InlineData(new[] { 0, 9 }, new[] { 0, 9 })]
    public void A_daily_draw_gives_two_different_quests(int[] draws, int[] expected)
    {
        var random = new ScriptedRandom(ranges: draws);
        using var w = new ProgressWorld(random);
        var manager = StartQuests(w);
        // Puts an old quest in the list, so the draw has to replace the contents and not add to
        // them.
        manager.SelectQuests(new[] { QuestsDataBase.GetQuestID(4)! });

        manager.SelectDailyQuests();

        Assert.Equal(expected, manager.questsList.Select(q => q.id));
        Assert.All(manager.questsList, q => Assert.Equal(0, q.currProgress));
        // No scripted numbers may be left over, which proves that each equal pair was drawn again
        // in full.
        Assert.Equal(0, random.RangesLeft);
    }

    [Fact]
    public void Seeded_daily_draws_stay_in_the_catalogue_and_never_repeat_an_id()
    {
        using var w = new ProgressWorld(new SeededRandom(7));
        var manager = StartQuests(w);
        var seen = new HashSet<int>();

        for (int i = 0; i < 200; i++)
        {
            manager.SelectDailyQuests();
            Assert.Equal(2, manager.questsList.Count);
            Assert.NotEqual(manager.questsList[0].id, manager.questsList[1].id);
            Assert.All(manager.questsList, q => Assert.InRange(q.id, 0, 9));
            seen.UnionWith(manager.questsList.Select(q => q.id));
        }
        // Over 200 draws all ten ids turn up, so the random range leaves out neither end of the
        // catalogue.
        Assert.Equal(10, seen.Count);
    }

    [Fact]
    public void Restoring_replaces_the_quests_in_the_given_order()
    {
        using var w = new ProgressWorld();
        var manager = StartQuests(w);
        manager.SelectDailyQuests();
        // Quest 8 appears twice on purpose: the rule against repeats belongs to the daily draw,
        // and restoring takes the list as given.
        var saved = new[] { QuestsDataBase.GetQuestID(8)!, QuestsDataBase.GetQuestID(1)!, QuestsDataBase.GetQuestID(8)! };

        manager.SelectQuests(saved);

        Assert.Equal(saved, manager.questsList);
    }

    [Fact]
    public void Claiming_both_quests_leaves_the_list_empty_until_the_next_draw()
    {
        using var w = new ProgressWorld();
        var manager = StartQuests(w);
        manager.SelectDailyQuests();
        var quests = manager.questsList.ToArray();

        manager.FinishQuest(quests[1]);
        Assert.Equal(new[] { quests[0] }, manager.questsList);
        // This quest was already claimed. Claiming it again must neither fail nor remove the one
        // that is left.
        manager.FinishQuest(quests[1]);
        manager.FinishQuest(quests[0]);
        Assert.Empty(manager.questsList);

        manager.SelectDailyQuests();
        Assert.Equal(2, manager.questsList.Count);
    }

    [Fact]
    public void A_watched_quest_is_stored_back_at_its_index()
    {
        using var w = new ProgressWorld();
        var manager = StartQuests(w);
        manager.SelectQuests(new[] { QuestsDataBase.GetQuestID(0)!, QuestsDataBase.GetQuestID(2)! });
        // A separate object with the same id as the quest held at index 1, so Assert.Same can tell
        // whether the manager swapped the reference.
        var watched = QuestsDataBase.GetQuestID(2)!;
        watched.AddProgress(40);

        manager.UpdateQuest(watched, 1);

        Assert.Same(watched, manager.questsList[1]);
        Assert.Equal(0, manager.questsList[0].id);
        Assert.DoesNotContain("Quest Empty find !", w.Log.Messages);
    }

    /// <summary>
    /// With two quests held, 2 is the first index past the end and -1 lies before the start. Both
    /// leave the list untouched and log a message instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Storing_a_quest_where_there_is_none_only_logs(int index)
    {
        using var w = new ProgressWorld();
        var manager = StartQuests(w);
        var held = new[] { QuestsDataBase.GetQuestID(0)!, QuestsDataBase.GetQuestID(2)! };
        manager.SelectQuests(held);

        manager.UpdateQuest(QuestsDataBase.GetQuestID(5)!, index);

        Assert.Equal(held, manager.questsList);
        Assert.Contains("Quest Empty find !", w.Log.Messages);
    }

    [Fact]
    public void A_later_quest_manager_leaves_the_battles_to_the_first()
    {
        using var w = new ProgressWorld();
        w.World.Scenes.Register(new SceneDefinition(1, "MainMenu", world => world.CreateObject("Menu")));
        w.World.Scenes.Register(new SceneDefinition(2, "GamePlayScene", world => world.CreateObject("Field")));
        w.World.Scenes.LoadImmediately(1);
        var first = StartQuests(w);
        first.SelectDailyQuests();

        // Loading the menu again and adding a second manager copies a return to the menu. The
        // first manager and its quests have to outlive the scene change.
        w.World.Scenes.LoadImmediately(1);
        w.Add<QuestsManagerScript>();
        w.RunFrame();
        w.World.Scenes.LoadImmediately(2);

        // One watcher per quest, all on the first manager's object.
        Assert.Equal(2, w.World.FindObjectsOfType<QuestScript>().Count);
        // A second manager that also reacted to the battle scene would put watchers on its own
        // object, and the same steps could then be counted by two sets.
        Assert.All(w.World.FindObjectsOfType<QuestScript>(), q => Assert.Same(first.GameObject, q.GameObject));
        Assert.Equal(2, first.questsList.Count);
    }
}
