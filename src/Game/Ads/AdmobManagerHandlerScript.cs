using System.Collections;
using FortDefence.Engine;

namespace FortDefence.Game.Ads;

/// <summary>
/// The first ad service: a banner shown for the whole run (at the top in the menu, at the bottom in
/// battle), an interstitial that is one of the result panel's ways to earn coins, and a rewarded
/// video that is loaded but rewarded by nobody. Exists once for the whole run.
/// </summary>
public sealed class AdmobManagerHandlerScript : Component
{
    public const int MenuSceneIndex = 1;
    public const int BattleSceneIndex = 2;
    private static readonly WaitForSecondsRealtime BannerCheck = new(2f);

    /// <summary>The single instance.</summary>
    public static AdmobManagerHandlerScript? admobManager_;

    private SimulatedAdPlatform? platform_;
    private SimulatedBanner? bannerView_;
    private SimulatedAdUnit? videoReward_;
    private SimulatedAdUnit? interstitial_;
    private Action? successMethod_;
    private Action? failMethod_;

    public SimulatedBanner? bannerView => bannerView_;
    public SimulatedAdUnit? interstitial => interstitial_;
    public SimulatedAdUnit? videoReward => videoReward_;

    protected override void Awake()
    {
        // An instance left by a world that was thrown away (a test, a finished run) does not count.
        if (admobManager_.IsAlive() && admobManager_ != this && admobManager_!.World == World)
        {
            Destroy(GameObject);
            return;
        }
        admobManager_ = this;
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (admobManager_ != this)
        {
            return;
        }
        platform_ = SimulatedAdPlatform.For(World);
        platform_.InitializeMobileAds(AdmobIDs.UNIT_AD);
        RequestBanner();
        RequestInterstitial();
        RequestVideoReward();
        StartCoroutine(IEStart());
        // The check every 2 s would leave the battle's bottom banner over the menu's bar for up to 2 s.
        World.Scenes.SceneLoaded += PlaceBannerForScene;
    }

    protected override void OnDestroy()
    {
        if (admobManager_ == this)
        {
            admobManager_ = null;
            World.Scenes.SceneLoaded -= PlaceBannerForScene;
        }
    }

    private void PlaceBannerForScene(string _sceneName) => PlaceBanner();

    public void RequestBanner()
    {
        if (platform_ == null)
        {
            return;
        }
        bannerView_ = platform_.CreateBanner(AdmobIDs.Android.BANNER_AD_ID, AdPosition.Bottom);
        bannerView_.LoadAd();
    }

    public void RequestInterstitial()
    {
        if (platform_ == null)
        {
            return;
        }
        interstitial_ = platform_.CreateInterstitial(AdmobIDs.Android.INTERSTITIAL_AD_ID);
        interstitial_.LoadAd();
    }

    public void RequestVideoReward()
    {
        if (platform_ == null)
        {
            return;
        }
        videoReward_ = platform_.RewardBasedVideo;
        videoReward_.LoadAd();
    }

    public void ShowBanner() => bannerView_?.Show();

    /// <summary>
    /// Shows the interstitial if it has loaded and counts that as success at once (the game does not
    /// wait for it to close); otherwise asks for a new one and fails at once.
    /// </summary>
    public void ShowInterstitial(Action? success, Action? fail)
    {
        if (interstitial_ == null)
        {
            return;
        }
        successMethod_ = success;
        failMethod_ = fail;
        if (interstitial_.IsLoaded())
        {
            platform_?.ShowMobileAd(interstitial_);
            successMethod_?.Invoke();
        }
        else
        {
            RequestInterstitial();
            failMethod_?.Invoke();
        }
    }

    /// <summary>Shows this service's video when it has loaded, else asks for another. Its actions are kept, never run.</summary>
    public void ShowVideoReward(Action? success, Action? fail)
    {
        if (videoReward_ == null)
        {
            return;
        }
        successMethod_ = success;
        failMethod_ = fail;
        if (videoReward_.IsLoaded())
        {
            platform_?.ShowMobileAd(videoReward_);
        }
        else
        {
            RequestVideoReward();
        }
    }

    /// <summary>Shows the banner, then keeps it at the top of the menu and the bottom of the battle.</summary>
    public IEnumerator IEStart()
    {
        ShowBanner();
        while (true)
        {
            yield return BannerCheck;
            PlaceBanner();
        }
    }

    private void PlaceBanner()
    {
        int scene = World.Scenes.ActiveScene?.BuildIndex ?? -1;
        if (scene == MenuSceneIndex)
        {
            bannerView_?.SetPosition(AdPosition.Top);
        }
        else if (scene == BattleSceneIndex)
        {
            bannerView_?.SetPosition(AdPosition.Bottom);
        }
    }
}
