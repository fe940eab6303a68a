/*
 * Plays quests inside a battle: the quest manager is created before the scene loads, gets the
 * quests passed to BattleScreensWorld, and keeps a watcher and an on-screen item for each of them
 * while the battle lasts. The tests put dead enemies, spells, allies or damage into the world, run
 * frames, and read the quests' progress, the manager's temporary counters and the item's
 * animation. Watchers pick up changes frame by frame, so nothing is counted until the host runs.
 * Leaving for scene 0 ends the watchers but not the manager.
 */
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Quests;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Tests.Screens;

public class QuestsInBattleTests
{
    /// <summary>
    /// Gives a quest that is already partly done when progress is passed. The id must exist in the
    /// database, since the result is used without a null check.
    /// </summary>
    private static QuestHandler Quest(int id, int progress = 0)
    {
        var quest = QuestsDataBase.GetQuestID(id)!;
        quest.AddProgress(progress);
        return quest;
    }

    /// <summary>
    /// The enemy dies before any frame runs, so the watchers first meet it already dead.
    /// </summary>
    private static EnemyHandlerScript DeadEnemy(BattleScreensWorld battle, EnemyType type)
    {
        var obj = battle.World.CreateObject("Enemy_" + type);
        obj.Tag = "Enemy";
        var enemy = obj.AddComponent(new EnemyHandlerScript { enemyType_ = type });
        enemy.GetDead();
        return enemy;
    }

    [Fact]
    public void ABattleGetsOneWatcherAndOneQuestItemPerQuestAndLeavingItEndsThem()
    {
        using var battle = new BattleScreensWorld(quests: new[] { Quest(0), Quest(2) });
        var manager = QuestsManagerScript.questManager_!;

        Assert.Equal(new[] { 0, 2 }, manager.questsScriptList.Select(w => w.questHandler!.id));
        Assert.True(manager.isCacheActive);
        var panel = battle.World.Find(QuestScript.ItemParentName)!;
        // The items start hidden, so the search has to include inactive objects or it would find
        // none.
        Assert.Equal(2, panel.GetComponentsInChildren<UIQuestItemInGameScript>(includeInactive: true).Count);
        Assert.All(manager.questsScriptList, w => Assert.False(w.uiQuestItemInGameScript!.GameObject.ActiveSelf));

        // A copy is needed: the manager's own list is empty after the battle, and the old watchers
        // must still be checked.
        var watchers = manager.questsScriptList.ToList();
        battle.World.Scenes.LoadScene(0);
        battle.Host.RunFrames(2);

        Assert.False(manager.isCacheActive);
        Assert.Empty(manager.questsScriptList);
        Assert.All(watchers, w => Assert.True(w.IsDestroyed));
        Assert.False(manager.IsDestroyed);
    }

    /// <summary>
    /// Both orders are tried because a dead boss suits the kill quest (0) and the boss quest (1)
    /// alike. The one listed first takes it, and the other must not count it again.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void ABossIsCountedByOneQuestOnly(int first, int second)
    {
        using var battle = new BattleScreensWorld(quests: new[] { Quest(first), Quest(second) });
        var quests = QuestsManagerScript.questManager_!.questsList;

        DeadEnemy(battle, EnemyType.boss);
        // Ten frames give the second watcher ample chance to count the boss too, if it were going
        // to.
        battle.Host.RunFrames(10);

        Assert.Equal(1, quests.Sum(q => q.currProgress));
        Assert.Equal(1, quests[0].currProgress);
    }

    [Fact]
    public void TenKillsInOneFrameAdvanceTheKillerQuestOneStepAFrame()
    {
        using var battle = new BattleScreensWorld(quests: new[] { Quest(0) });
        var quest = QuestsManagerScript.questManager_!.questsList[0];
        for (int i = 0; i < 10; i++)
        {
            DeadEnemy(battle, EnemyType.minion);
        }

        var seen = new List<int>();
        // One step a frame uses up the ten kills in ten frames; the last two frames show that no
        // kill is counted twice.
        for (int i = 0; i < 12; i++)
        {
            battle.Host.RunFrame();
            seen.Add(quest.currProgress);
        }

        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10 }, seen);
    }

    [Fact]
    public void TheDamageQuestGainsOnePointAFrameUntilItCatchesUpWithTheBattle()
    {
        using var battle = new BattleScreensWorld(quests: new[] { Quest(2) });
        var manager = QuestsManagerScript.questManager_!;
        var quest = manager.questsList[0];
        Assert.Equal(0, manager.currDamagesCountTemp);
        // Only whole points count: 30.7 damage gives 30 steps, reached after 30 frames and
        // unchanged at frame 50.
        battle.Manager.AddTempMaxDamage(30.7f);

        battle.Host.RunFrames(10);
        Assert.Equal(10, quest.currProgress);
        battle.Host.RunFrames(40);

        Assert.Equal(30, quest.currProgress);
        Assert.Equal(30, manager.currDamagesCountTemp);
    }

    [Fact]
    public void AlchemistMasterFinishesAtTwentySpellsAndItsWatcherStops()
    {
        using var battle = new BattleScreensWorld(quests: new[] { Quest(3) });
        var quest = QuestsManagerScript.questManager_!.questsList[0];
        Assert.Equal("use 30 potions !", quest.description);
        // 25 objects tagged Spell and 30 frames are more than the quest needs. It stops at 20, and
        // the remaining five never enter the manager's list.
        for (int i = 0; i < 25; i++)
        {
            battle.World.CreateObject("Potion_" + i).Tag = "Spell";
        }

        battle.Host.RunFrames(30);

        Assert.Equal(20, quest.currProgress);
        Assert.True(quest.isFinish);
        Assert.Equal(20, QuestsManagerScript.questManager_.spellObjectsListTemp.Count);
    }

    [Fact]
    public void ProgressStopsAtTheTarget()
    {
        // Starting at 98, five kills would make 103; the progress is held at the target of 100.
        using var battle = new BattleScreensWorld(quests: new[] { Quest(0, 98) });
        var quest = QuestsManagerScript.questManager_!.questsList[0];
        for (int i = 0; i < 5; i++)
        {
            DeadEnemy(battle, EnemyType.monster);
        }

        battle.Host.RunFrames(10);

        Assert.Equal(100, quest.currProgress);
        Assert.True(quest.isFinish);
    }

    [Fact]
    public void TheQuestItemFadesInAnimatesFromEmptyThenFromWhereItStoppedAndHides()
    {
        using var battle = new BattleScreensWorld(quests: new[] { Quest(0, 50) });
        var item = QuestsManagerScript.questManager_!.questsScriptList[0].uiQuestItemInGameScript!;

        DeadEnemy(battle, EnemyType.minion);
        battle.Host.RunFrame();
        Assert.True(item.GameObject.ActiveSelf);
        Assert.Equal(("Monster Killer", "Killing 100 Monster !", "50/100"), (item.titleTxt_!.Text, item.descriptionTxt_!.Text, item.progressTxt_!.Text));
        // The first animation starts from an empty bar although the quest was already at 50; its
        // end is 51/100.
        Assert.Equal((0f, 0.51f), (item.aProgressRange, item.bProgressRange));
        battle.Host.RunSeconds(0.5f);
        // About half visible after half a second, so the fade-in takes around one second.
        Assert.InRange(item.canvasGroup!.Alpha, 0.4f, 0.55f);
        battle.Host.RunSeconds(0.2f);
        Assert.InRange(item.progressFillAmmo_!.FillAmount, 0.1f, 0.2f);
        // The bar is already moving while the text keeps the old count; the new count appears only
        // by the end of the fill.
        Assert.Equal("50/100", item.progressTxt_.Text);
        battle.Host.RunSeconds(0.55f);
        Assert.Equal("51/100", item.progressTxt_.Text);
        // The start of the range moves up to the value just shown, which is where the next
        // animation will begin.
        Assert.Equal(0.51f, item.aProgressRange);
        battle.Host.RunSeconds(2.2f);
        Assert.False(item.GameObject.ActiveSelf);

        DeadEnemy(battle, EnemyType.minion);
        battle.Host.RunFrame();

        Assert.True(item.GameObject.ActiveSelf);
        // The second kill animates only the new step, from 0.51 to 0.52, not from empty again.
        Assert.Equal((0.51f, 0.52f), (item.aProgressRange, item.bProgressRange));
    }

    [Fact]
    public void AFinishedQuestLightsItsBarAndTheStepIsSaved()
    {
        // The quest stands at 2 of 3, so one boss finishes it. The player state manager is added
        // because it owns the save file.
        using var battle = new BattleScreensWorld(quests: new[] { Quest(1, 2) }, playerState: true);
        var save = PlayerStateManagerScript.playerStateManager_!.saveFilePath;
        battle.Host.RunSeconds(1f);
        // What the start-up wrote is emptied, so only the quest item's save can fill the file again.
        File.WriteAllBytes(save, Array.Empty<byte>());
        var item = QuestsManagerScript.questManager_!.questsScriptList[0].uiQuestItemInGameScript!;

        DeadEnemy(battle, EnemyType.boss);
        battle.Host.RunSeconds(1.5f);
        Assert.Equal(UIQuestItemInGameScript.FinishedColor, item.progressFillAmmo_!.Color);
        Assert.Equal(UIQuestItemInGameScript.FinishedColor, item.progressTxt_!.Color);
        Assert.Equal("3/3", item.progressTxt_.Text);
        // Still empty while the finished item is on display: the save comes later in the item's
        // life, not with the step itself.
        Assert.Equal(0, new FileInfo(save).Length);
        battle.Host.RunSeconds(2.2f);

        Assert.True(new FileInfo(save).Length > 0);
    }

    [Fact]
    public void FastStepsKeepOneAnimationRunningAndTheBarCatchesUpOnceTheyStop()
    {
        using var battle = new BattleScreensWorld(quests: new[] { Quest(2) });
        var item = QuestsManagerScript.questManager_!.questsScriptList[0].uiQuestItemInGameScript!;
        // The count of running routines is taken after start-up, so that only what the quest item
        // adds shows up later.
        battle.Host.RunFrames(2);
        int before = battle.World.Routines.Count;
        battle.Manager.AddTempMaxDamage(400f);

        int most = 0;
        // One point a frame makes 400 steps in 400 frames, far faster than an animation lasts. The
        // item may have one routine running at most; starting one per step would pile them up.
        for (int i = 0; i < 400; i++)
        {
            battle.Host.RunFrame();
            most = Math.Max(most, battle.World.Routines.Count);
        }
        Assert.InRange(most, before, before + 1);
        // Once the steps stop, one more animation brings the bar to the real value, 400/8000 =
        // 0.05.
        battle.Host.RunSeconds(1.5f);

        Assert.Equal(400 / 8000f, item.progressFillAmmo_!.FillAmount, 4);
        Assert.Equal("400/8000", item.progressTxt_!.Text);
        battle.Host.RunSeconds(2.2f);
        Assert.False(item.GameObject.ActiveSelf);
    }

    [Fact]
    public void ADailyDrawDuringABattleWaitsForItsEndSoTheWatchersNeverWriteOldQuestsOverNewOnes()
    {
        using var battle = new BattleScreensWorld(quests: new[] { Quest(0), Quest(1) });
        var manager = QuestsManagerScript.questManager_!;
        // Copied before the draw, so the old quests can still be compared after the list is
        // replaced.
        var old = manager.questsList.ToArray();

        manager.SelectDailyQuests();
        // During the battle the draw is only noted as pending; the watchers keep writing to the
        // quests they started with.
        battle.Host.RunFrames(3);
        Assert.Equal(old, manager.questsList);
        Assert.True(manager.isDailyDrawPending);

        // Leaving the battle lets the pending draw run: the same number of quests, none of the old
        // ones, and two different ids.
        battle.World.Scenes.LoadScene(0);
        battle.Host.RunFrames(3);

        Assert.False(manager.isDailyDrawPending);
        Assert.Equal(2, manager.questsList.Count);
        Assert.DoesNotContain(manager.questsList, q => old.Contains(q));
        Assert.NotEqual(manager.questsList[0].id, manager.questsList[1].id);
    }

    [Fact]
    public void CountedAlliesAndSpellsThatWereDestroyedLeaveTheirLists()
    {
        using var battle = new BattleScreensWorld(quests: new[] { Quest(9), Quest(3) });
        var manager = QuestsManagerScript.questManager_!;
        var keptSpell = battle.World.CreateObject("Potion_kept");
        keptSpell.Tag = "Spell";
        var goneSpell = battle.World.CreateObject("Potion_gone");
        goneSpell.Tag = "Spell";
        var keptAlly = battle.World.CreateObject("Minion_kept").AddComponent(new AllyHandlerScript { allyType_ = AllyType.minion });
        var goneAlly = battle.World.CreateObject("Minion_gone").AddComponent(new AllyHandlerScript { allyType_ = AllyType.minion });
        // Both objects of each kind have to be counted before any is destroyed, or the removal
        // would prove nothing.
        battle.Host.RunFrames(5);
        Assert.Equal(2, manager.allysListTemp.Count);
        Assert.Equal(2, manager.spellObjectsListTemp.Count);

        battle.World.Destroy(goneSpell);
        battle.World.Destroy(goneAlly.GameObject);
        battle.Host.RunSeconds(1f);

        Assert.Equal(new[] { keptAlly }, manager.allysListTemp);
        Assert.Equal(new[] { keptSpell }, manager.spellObjectsListTemp);
        // Destroying a counted object clears it from the list but takes no progress back: both
        // quests stay at 2.
        Assert.Equal(new[] { 2, 2 }, manager.questsList.Select(q => q.currProgress));
    }
}
