using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Quests;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Screens.Quests;

/// <summary>
/// One quest card of the menu: title, goal, progress and rewards, and once the quest is finished the
/// panel with the button that claims its reward.
/// </summary>
public sealed class UIQuestItemsScript : Component
{
    private QuestHandler? questHandler_;
    private PlayerStateManagerScript? playerStateManager_;
    private QuestsManagerScript? questManager_;

    // Set in the template.
    public UiText? titleTxt_;
    public UiText? descriptionTxt_;
    public UiText? progressTxt_;
    public UiText? expRewardTxt_;
    public UiText? starsRewardTxt_;
    public UiImage? progressFillAmmo_;
    public GameObject? isFinishPanel_;
    public GameObject? progressPanel_;

    public QuestHandler? questHandler => questHandler_;

    public void SetConfig(QuestHandler quest, PlayerStateManagerScript player, QuestsManagerScript quests)
    {
        questHandler_ = quest;
        playerStateManager_ = player;
        questManager_ = quests;
    }

    public void Refresh()
    {
        var quest = questHandler_;
        if (quest == null)
        {
            return;
        }
        // A saved progress outside 0 to the target is shown within it.
        int target = Math.Max(0, quest.maxProgress);
        int progress = Math.Clamp(quest.currProgress, 0, target);
        if (titleTxt_ != null)
        {
            titleTxt_.Text = quest.title;
        }
        if (descriptionTxt_ != null)
        {
            descriptionTxt_.Text = quest.description;
        }
        if (progressTxt_ != null)
        {
            progressTxt_.Text = progress.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);
        }
        if (expRewardTxt_ != null)
        {
            expRewardTxt_.Text = ((int)quest.expReward).ToString(CultureInfo.InvariantCulture) + "xp";
        }
        if (starsRewardTxt_ != null)
        {
            starsRewardTxt_.Text = quest.starsReward.ToString(CultureInfo.InvariantCulture);
        }
        if (progressFillAmmo_ != null)
        {
            progressFillAmmo_.FillAmount = target > 0 ? progress / (float)target : 0f;
        }
        isFinishPanel_?.SetActive(quest.isFinish);
        progressPanel_?.SetActive(!quest.isFinish);
        if (quest.isFinish)
        {
            FindObjectOfType<UIAdvancedNotificationManagerScript>()?.SetExclamationPanelActive(UIAdvancedNotificationManagerScript.ProfileMark);
        }
    }

    /// <summary>
    /// The claim: experience and tier stars, the quest gone, the game saved and this card removed.
    /// Only for a finished quest still in the list, so two cards of one quest, or two taps, grant once.
    /// </summary>
    public void UIGetReward()
    {
        var quest = questHandler_;
        if (quest == null || !quest.isFinish || !playerStateManager_.IsAlive() || !questManager_.IsAlive()
            || !questManager_!.questsList.Contains(quest))
        {
            return;
        }
        playerStateManager_!.UpdatePlayerExp(quest.expReward);
        playerStateManager_.UpdatePlayerStars(quest.starsReward);
        questManager_.FinishQuest(quest);
        playerStateManager_.SaveAll();
        FindObjectOfType<UIPlayerInformationScript>()?.LoadUI();
        Destroy(GameObject);
        GameObject.SetActive(false);
    }
}
