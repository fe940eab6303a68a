namespace FortDefence.Game.Ads;

/// <summary>Identifiers at the first ad service. They are deployment settings, empty by default.</summary>
public static class AdmobIDs
{
    public static string UNIT_AD => AdSettings.Current.AdmobAppId;

    public static class Android
    {
        public static string BANNER_AD_ID => AdSettings.Current.AdmobBannerId;
        public static string INTERSTITIAL_AD_ID => AdSettings.Current.AdmobInterstitialId;
        public static string VIDEO_REWARD_AD_ID => AdSettings.Current.AdmobVideoRewardId;
    }

    public static class IOS
    {
        public const string BANNER_AD_ID = "";
        public const string INTERSTITIAL_AD_ID = "";
        public const string VIDEO_REWARD_AD_ID = "";
    }
}

/// <summary>Identifiers at the second ad service, and the one placement every rewarded video uses.</summary>
public static class VideoAdsIDs
{
    public const string REWARD_VIDEO = "rewardedVideo";

    public static string UNIT_ANDROID_AD_ID => AdSettings.Current.VideoAdsAndroidId;
    public static string UNIT_IOS_AD_ID => AdSettings.Current.VideoAdsIosId;
}
