using System.Collections;
using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Quests;

namespace FortDefence.Game.Screens.Quests;

/// <summary>
/// The menu's quest panel: the countdown to the daily reset, which also performs the reset when it is
/// due, and one card per current quest. It sits on an object that is active from the menu's start, so
/// the countdown runs whether or not the panel is open.
/// </summary>
public sealed class UIQuestsManagerScript : Component
{
    public const string CountdownPrefix = "Reset Quests in : ";

    private QuestsManagerScript? questsManager_;
    private PlayerStateManagerScript? playerStateManager_;
    private GameEventsManagerScript? gameEventsManager_;
    private readonly List<Coroutine> countingRoutines_ = new();

    // Set in the scene.
    public UiText? normalQuestResetTimerTxt_;

    /// <summary>A second countdown text the game never fills.</summary>
    public UiText? BattlePassQuestResetTimerTxt_;

    public ObjectTemplate? uiQuestItem_;
    public Transform? uiQuestsItemParent_;

    protected override void Start()
    {
        FindManagers();
        Refresh();
        StartQuestCounting();
    }

    /// <summary>Starts one more countdown; each copy checks the reset once a second.</summary>
    public void StartQuestCounting()
    {
        countingRoutines_.RemoveAll(routine => routine.IsDone);
        countingRoutines_.Add(StartCoroutine(StartCountingResetNormalQuests()));
    }

    /// <summary>Stops every countdown this panel started.</summary>
    public void StopQuestCounting()
    {
        foreach (var routine in countingRoutines_)
        {
            StopCoroutine(routine);
        }
        countingRoutines_.Clear();
    }

    /// <summary>The countdowns running now.</summary>
    public int countingCount => countingRoutines_.Count(routine => !routine.IsDone);

    public IEnumerator StartCountingResetNormalQuests()
    {
        while (true)
        {
            FindManagers();
            if (gameEventsManager_ != null)
            {
                string text = gameEventsManager_.GetDifferanceDate();
                if (text.Contains("Progress", StringComparison.Ordinal) && questsManager_ != null)
                {
                    questsManager_.SelectDailyQuests();
                    Refresh();
                }
                if (normalQuestResetTimerTxt_ != null)
                {
                    normalQuestResetTimerTxt_.Text = CountdownPrefix + text;
                }
            }
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>Builds the cards again, one per current quest, in order.</summary>
    public void Refresh()
    {
        FindManagers();
        if (uiQuestItem_ == null || playerStateManager_ == null || uiQuestsItemParent_ == null)
        {
            return;
        }
        foreach (var child in uiQuestsItemParent_.Children.ToArray())
        {
            Destroy(child.GameObject);
            // Out of the layout at once; the removal itself waits for the frame's end.
            child.GameObject.SetActive(false);
        }
        if (questsManager_ == null)
        {
            return;
        }
        foreach (var quest in questsManager_.questsList)
        {
            if (quest == null)
            {
                continue;
            }
            var card = Instantiate(uiQuestItem_, uiQuestsItemParent_).GetComponent<UIQuestItemsScript>();
            if (card != null)
            {
                card.SetConfig(quest, playerStateManager_, questsManager_);
                card.Refresh();
            }
        }
    }

    // Found when the scene starts; looked up again while missing, since the persistent managers may
    // come after this panel.
    private void FindManagers()
    {
        if (!questsManager_.IsAlive())
        {
            questsManager_ = FindObjectOfType<QuestsManagerScript>();
        }
        if (!playerStateManager_.IsAlive())
        {
            playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>();
        }
        if (!gameEventsManager_.IsAlive())
        {
            gameEventsManager_ = FindObjectOfType<GameEventsManagerScript>();
        }
    }
}
