/*
 * Turns a quest's check into progress during a battle. QuestsManagerScript adds one watcher per
 * current quest and calls SetConfig, which prepares the display and starts the coroutine. The
 * coroutine changes the shared QuestHandler itself and hands it back by list position. It ends
 * once the quest is finished, or when the manager stops it on leaving the battle.
 */
using System.Collections;
using FortDefence.Engine;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Quests;

/// <summary>
/// Watches one quest for the length of a battle: once a frame it asks the quest's check and, on a new
/// event, advances the quest one step and shows the change on the in-battle quest item.
/// </summary>
public sealed class QuestScript : Component
{
    public const string ItemTemplatePath = "UI/Quests/UIQuestItemInGame";
    public const string ItemParentName = "QuestsContainPanel";

    public ObjectTemplate? uiQuestItemTemplate_;

    private UIQuestItemInGameScript? uiQuestItemInGameScript_;
    private Transform? uiQuestItemInGameParent_;
    private QuestHandler? questHandler_;
    private int index_;
    private QuestsManagerScript? questsManager_;

    public QuestHandler? questHandler => questHandler_;
    public UIQuestItemInGameScript? uiQuestItemInGameScript => uiQuestItemInGameScript_;

    public void SetConfig(QuestHandler quest, int index, QuestsManagerScript manager)
    {
        questHandler_ = quest;
        index_ = index;
        questsManager_ = manager;
        uiQuestItemInGameParent_ = World.Find(ItemParentName)?.Transform;
        uiQuestItemTemplate_ = World.Resources.Load<ObjectTemplate>(ItemTemplatePath);
        // Without the panel or the template no item is made, and the quest still advances unseen.
        if (uiQuestItemInGameParent_ != null && uiQuestItemTemplate_ != null && uiQuestItemInGameScript_ == null)
        {
            var item = Instantiate(uiQuestItemTemplate_, uiQuestItemInGameParent_);
            uiQuestItemInGameScript_ = item.GetComponent<UIQuestItemInGameScript>();
        }
        StartCoroutine(IEQuestSniffer(quest));
    }

    public IEnumerator IEQuestSniffer(QuestHandler quest)
    {
        while (true)
        {
            // Tested before the check, because a check that returns true also marks its event as
            // counted.
            if (quest.isFinish)
            {
                yield break;
            }
            // One step per frame: three enemies dead at once take three frames to count.
            if (quest.method())
            {
                // Copied first because AddProgress changes this same object: at 4 of 10, the item
                // gets 4 as before and 5 as after.
                var before = QuestHandler.Copy(quest);
                quest.AddProgress(1);
                if (uiQuestItemInGameScript_.IsAlive())
                {
                    uiQuestItemInGameScript_!.GameObject.SetActive(true);
                    uiQuestItemInGameScript_.UpdateUI(before, quest);
                }
            }
            if (questsManager_.IsAlive())
            {
                questsManager_!.UpdateQuest(quest, index_);
            }
            yield return null;
        }
    }
}
