using System.Collections;
using FortDefence.Engine;
using FortDefence.Game.Ads;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Quests;

namespace FortDefence.Game.Screens.Notifications;

public enum AnnonceType
{
    Gift = 0,
    Double_Exp = 1,
}

/// <summary>
/// A promotion button: the daily gift chest or double experience, each for a rewarded video watched to
/// the end. The gift button's highlight follows whether the gift is there to take.
/// </summary>
public sealed class PromoteAnnoncementScript : Component
{
    public const string HighlightName = "BackGround";
    public const string DailyChestText = "You Get Daily Chest";
    public const float HighlightRefreshSeconds = 3f;
    public const int DailyChestItems = 2;

    public AnnonceType type_ { get; set; }
    public GameObject? backGroundObj_ { get; private set; }

    protected override void Start()
    {
        backGroundObj_ = Transform.Find(HighlightName)?.GameObject;
        StartCoroutine(IEStart());
    }

    private IEnumerator IEStart()
    {
        if (type_ != AnnonceType.Gift)
        {
            yield break;
        }
        while (true)
        {
            RefreshHighlight();
            yield return new WaitForSeconds(HighlightRefreshSeconds);
        }
    }

    public void Invoke()
    {
        var video = VideoAdsManagerHandlerScript.videoAdsManager_;
        switch (type_)
        {
            case AnnonceType.Double_Exp:
                // A video that fails or is skipped leaves double experience as it was: only a whole one grants.
                video?.ShowVideoReward(() => PlayerStateManagerScript.isDoubleExp_ = true, null);
                break;
            case AnnonceType.Gift:
                if (GameEventsManagerScript.isGiftActive_)
                {
                    video?.ShowVideoReward(GiveDailyChest, RefreshHighlight);
                }
                break;
        }
        RefreshHighlight();
    }

    private void GiveDailyChest()
    {
        FindObjectOfType<ChestItemSystemManager>()?.AddChest(ChestModels.GenerateStandardChest(World, DailyChestItems));
        FindObjectOfType<UIAdvancedNotificationManagerScript>()?.InstantiateUI(AdvancedNotificationType.Chest, DailyChestText);
        GameEventsManagerScript.isGiftActive_ = false;
        RefreshHighlight();
    }

    private void RefreshHighlight()
    {
        if (type_ == AnnonceType.Gift && backGroundObj_.IsAlive())
        {
            backGroundObj_!.SetActive(GameEventsManagerScript.isGiftActive_);
        }
    }
}
