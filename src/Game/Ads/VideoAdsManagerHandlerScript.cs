using System.Collections;
using FortDefence.Engine;

namespace FortDefence.Game.Ads;

/// <summary>
/// The video service: every reward the game grants for watching a video goes through here. Only
/// the actions of the latest request are held. Exists once for the whole run.
/// </summary>
public sealed class VideoAdsManagerHandlerScript : Component
{
    public const string FinishedLog = "Ad Finished. Rewarding player...";
    public const string SkippedLog = "Ad skipped. Son, I am dissapointed in you";
    public const string FailedLog = "I swear this has never happened to me before";

    /// <summary>The single instance.</summary>
    public static VideoAdsManagerHandlerScript? videoAdsManager_;

    private SimulatedAdPlatform? platform_;
    private Action? successMethod_;
    private Action? failMethod_;

    protected override void Awake()
    {
        if (videoAdsManager_.IsAlive() && videoAdsManager_ != this && videoAdsManager_!.World == World)
        {
            // Only this component goes: its object may carry other things.
            Destroy(this);
            return;
        }
        videoAdsManager_ = this;
        World.DontDestroyOnLoad(GameObject);
        platform_ = SimulatedAdPlatform.For(World);
        platform_.InitializeVideoAds(VideoAdsIDs.UNIT_ANDROID_AD_ID, VideoAdsIDs.REWARD_VIDEO);
    }

    protected override void OnDestroy()
    {
        if (videoAdsManager_ == this)
        {
            videoAdsManager_ = null;
        }
    }

    /// <summary>True when a rewarded video can be shown now.</summary>
    public static bool IsReady()
    {
        var manager = videoAdsManager_;
        return manager.IsAlive() && manager!.platform_.IsAlive() && manager.platform_!.IsReady(VideoAdsIDs.REWARD_VIDEO);
    }

    /// <summary>Shows a rewarded video if one is ready; otherwise nothing happens and neither action runs.</summary>
    public void ShowVideoReward(Action? success, Action? fail)
    {
        successMethod_ = success;
        failMethod_ = fail;
        var options = new ShowOptions { resultCallback = AdCallbackhandler };
        if (platform_.IsAlive() && platform_!.IsReady(VideoAdsIDs.REWARD_VIDEO))
        {
            platform_.Show(VideoAdsIDs.REWARD_VIDEO, options);
        }
    }

    /// <summary>The service's word on how the video ended.</summary>
    public void AdCallbackhandler(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                Log.Info(FinishedLog);
                successMethod_?.Invoke();
                break;
            case ShowResult.Skipped:
                Log.Info(SkippedLog);
                failMethod_?.Invoke();
                break;
            case ShowResult.Failed:
                Log.Info(FailedLog);
                failMethod_?.Invoke();
                break;
        }
    }

    /// <summary>Holds the game still while an ad is on screen, then gives it back its speed.</summary>
    public IEnumerator WaitForAd()
    {
        float timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        yield return null;
        while (platform_.IsAlive() && platform_!.isShowing)
        {
            yield return null;
        }
        Time.TimeScale = timeScale;
    }
}
