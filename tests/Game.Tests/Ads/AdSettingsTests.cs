/*
 * Checks how ad settings are read through a name lookup and how the fill mode and rate decide
 * whether a load is filled. Most cases work on a local AdSettings object. The identifier test
 * instead swaps the static AdSettings.Current, because AdmobIDs and VideoAdsIDs take their values
 * from it, and puts a default instance back afterwards.
 */
using FortDefence.Engine;
using FortDefence.Game.Ads;

namespace FortDefence.Game.Tests.Ads;

public class AdSettingsTests
{
    /// <summary>
    /// A missing value, an unknown word and a number above 1 all end as Always with rate 1. A
    /// fraction such as 0.25 selects Rate and is kept, and NEVER shows that upper case is accepted.
    /// </summary>
    [Theory]
    [InlineData(null, AdFillMode.Always, 1f)]
    [InlineData("always", AdFillMode.Always, 1f)]
    [InlineData("NEVER", AdFillMode.Never, 1f)]
    [InlineData("0.25", AdFillMode.Rate, 0.25f)]
    [InlineData("1.5", AdFillMode.Always, 1f)]
    [InlineData("often", AdFillMode.Always, 1f)]
    public void TheFillIsReadFromTheEnvironment(string? value, AdFillMode mode, float rate)
    {
        var settings = AdSettings.FromEnvironment(name => name == AdSettings.FillVariable ? value : null);

        Assert.Equal(mode, settings.Fill);
        Assert.Equal(rate, settings.FillRate);
    }

    [Fact]
    public void IdentifiersAreEmptyUnlessTheEnvironmentGivesThem()
    {
        var empty = AdSettings.FromEnvironment(_ => null);
        var given = AdSettings.FromEnvironment(name => name == AdSettings.AdmobBannerIdVariable ? "banner-7" : null);
        try
        {
            AdSettings.Current = empty;
            Assert.Equal(new[] { "", "", "", "", "", "" }, new[]
            {
                AdmobIDs.UNIT_AD, AdmobIDs.Android.BANNER_AD_ID, AdmobIDs.Android.INTERSTITIAL_AD_ID,
                AdmobIDs.Android.VIDEO_REWARD_AD_ID, VideoAdsIDs.UNIT_ANDROID_AD_ID, VideoAdsIDs.UNIT_IOS_AD_ID,
            });
            AdSettings.Current = given;
            Assert.Equal("banner-7", AdmobIDs.Android.BANNER_AD_ID);
            Assert.Equal("rewardedVideo", VideoAdsIDs.REWARD_VIDEO);
        }
        finally
        {
            // Current is static, so it is reset even when an assertion throws; otherwise banner-7
            // would leak into later tests.
            AdSettings.Current = new AdSettings();
        }
    }

    [Theory]
    [InlineData(AdFillMode.Always, 0f, 1000)]
    [InlineData(AdFillMode.Never, 1f, 0)]
    [InlineData(AdFillMode.Rate, 0f, 0)]
    [InlineData(AdFillMode.Rate, 1f, 1000)]
    public void TheFillModeDecidesEveryLoadAtTheEnds(AdFillMode mode, float rate, int expected)
    {
        var settings = new AdSettings { Fill = mode, FillRate = rate };
        var random = new SeededRandom(3);

        // At the ends the outcome does not depend on the draw: Never ignores a rate of 1 and
        // Always ignores a rate of 0.
        Assert.Equal(expected, Enumerable.Range(0, 1000).Count(_ => settings.Fills(random)));
    }

    [Fact]
    public void AFillRateFillsAboutThatShareOfLoads()
    {
        var settings = new AdSettings { Fill = AdFillMode.Rate, FillRate = 0.3f };
        var random = new SeededRandom(5);

        int filled = Enumerable.Range(0, 4000).Count(_ => settings.Fills(random));

        // 4000 loads at 0.3 give 1200 expected fills, and the range allows 150 either way.
        Assert.InRange(filled, 1050, 1350);
    }
}
