using System.Globalization;
using FortDefence.Engine;

namespace FortDefence.Game.Ads;

/// <summary>Whether the simulated ad network has an ad to give when one is loaded.</summary>
public enum AdFillMode
{
    /// <summary>Every load gets an ad.</summary>
    Always,

    /// <summary>No load ever gets one: every "not ready" path of the game can be played.</summary>
    Never,

    /// <summary>Each load gets an ad with the chance <see cref="AdSettings.FillRate"/>.</summary>
    Rate,
}

/// <summary>
/// The deployment's ad settings: the identifiers at both services (empty unless the environment
/// gives them) and how the simulated network behaves. Read once from the environment; tests and
/// the developer tools replace <see cref="Current"/> as they need.
/// </summary>
public sealed class AdSettings
{
    public const string FillVariable = "FORTDEFENCE_ADS_FILL";
    public const string FailVariable = "FORTDEFENCE_ADS_FAIL";
    public const string VideoSecondsVariable = "FORTDEFENCE_ADS_VIDEO_SECONDS";
    public const string AdmobAppIdVariable = "FORTDEFENCE_ADMOB_APP_ID";
    public const string AdmobBannerIdVariable = "FORTDEFENCE_ADMOB_BANNER_ID";
    public const string AdmobInterstitialIdVariable = "FORTDEFENCE_ADMOB_INTERSTITIAL_ID";
    public const string AdmobVideoRewardIdVariable = "FORTDEFENCE_ADMOB_VIDEO_REWARD_ID";
    public const string VideoAdsAndroidIdVariable = "FORTDEFENCE_VIDEOADS_ANDROID_ID";
    public const string VideoAdsIosIdVariable = "FORTDEFENCE_VIDEOADS_IOS_ID";

    public AdFillMode Fill { get; set; } = AdFillMode.Always;

    /// <summary>0 to 1, used with <see cref="AdFillMode.Rate"/>.</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>Every show fails at once, as a video that cannot be played: the failed path.</summary>
    public bool ShowFails { get; set; }

    /// <summary>Real seconds a load takes; 0 loads at once.</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Real seconds before a banner or a video placement that got no ad asks again.</summary>
    public float RetrySeconds { get; set; } = 5f;

    /// <summary>Real seconds a rewarded video plays before it counts as watched.</summary>
    public float VideoSeconds { get; set; } = 5f;

    public string AdmobAppId { get; set; } = "";
    public string AdmobBannerId { get; set; } = "";
    public string AdmobInterstitialId { get; set; } = "";
    public string AdmobVideoRewardId { get; set; } = "";
    public string VideoAdsAndroidId { get; set; } = "";
    public string VideoAdsIosId { get; set; } = "";

    /// <summary>The settings the game runs with.</summary>
    public static AdSettings Current { get; set; } = FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>Whether one load gets an ad.</summary>
    public bool Fills(IRandom random) => Fill switch
    {
        AdFillMode.Always => true,
        AdFillMode.Never => false,
        _ => FillRate >= 1f || (FillRate > 0f && random.Value() < FillRate),
    };

    /// <summary>
    /// Reads the settings from variables: the fill as "always", "never" or a chance from 0 to 1,
    /// "1" or "true" to make shows fail, the video length in seconds, and the identifiers. A value
    /// that does not parse keeps its default.
    /// </summary>
    public static AdSettings FromEnvironment(Func<string, string?> read)
    {
        var settings = new AdSettings();
        var fill = read(FillVariable)?.Trim();
        if (string.Equals(fill, "never", StringComparison.OrdinalIgnoreCase))
        {
            settings.Fill = AdFillMode.Never;
        }
        else if (float.TryParse(fill, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && rate >= 0f && rate <= 1f)
        {
            settings.Fill = AdFillMode.Rate;
            settings.FillRate = rate;
        }
        var fail = read(FailVariable)?.Trim();
        settings.ShowFails = fail == "1" || string.Equals(fail, "true", StringComparison.OrdinalIgnoreCase);
        if (float.TryParse(read(VideoSecondsVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0f)
        {
            settings.VideoSeconds = seconds;
        }
        settings.AdmobAppId = read(AdmobAppIdVariable) ?? "";
        settings.AdmobBannerId = read(AdmobBannerIdVariable) ?? "";
        settings.AdmobInterstitialId = read(AdmobInterstitialIdVariable) ?? "";
        settings.AdmobVideoRewardId = read(AdmobVideoRewardIdVariable) ?? "";
        settings.VideoAdsAndroidId = read(VideoAdsAndroidIdVariable) ?? "";
        settings.VideoAdsIosId = read(VideoAdsIosIdVariable) ?? "";
        return settings;
    }
}
