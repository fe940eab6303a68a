/*
 * Runs the two ad managers against a simulated ad platform inside an AdWorld. A test asks a
 * manager for an ad with a success and a fail action, moves time on through the host or closes the
 * ad, and checks which action ran and what the platform shows. The managers are reached through
 * static fields, so one instance of each must survive scene changes. Rewarded videos report when
 * they end, while interstitials report inside the call. Most tests use the Instant settings, and
 * those about load times, failures or missing ads change them.
 */
using FortDefence.Engine;
using FortDefence.Game.Ads;

namespace FortDefence.Game.Tests.Ads;

public class AdManagersTests
{
    [Fact]
    public void EachManagerKeepsItsFirstInstanceAcrossScenesAndACopyRemovesItself()
    {
        using var ads = new AdWorld(AdWorld.Instant());
        var admob = ads.Admob;
        var video = ads.Video;

        ads.World.Scenes.LoadScene(2);
        // The frames let the scene load finish and give any copies that came with it time to
        // remove themselves before counting.
        ads.Host.RunFrames(2);

        Assert.Same(admob, AdmobManagerHandlerScript.admobManager_);
        Assert.Same(video, VideoAdsManagerHandlerScript.videoAdsManager_);
        Assert.False(admob.IsDestroyed);
        Assert.Single(ads.World.FindObjectsOfType<AdmobManagerHandlerScript>());
        Assert.Single(ads.World.FindObjectsOfType<VideoAdsManagerHandlerScript>());
        Assert.Single(ads.World.FindObjectsOfType<SimulatedAdPlatform>());
    }

    [Fact]
    public void ASecondVideoManagerRemovesOnlyItselfAndASecondAdmobManagerItsWholeObject()
    {
        using var ads = new AdWorld(AdWorld.Instant());
        // Each copy gets an object of its own, so the test can tell a removed component from a
        // removed object.
        var videoCopyHolder = ads.World.CreateObject("Holder");
        var copy = videoCopyHolder.AddComponent(new VideoAdsManagerHandlerScript());
        var admobCopyHolder = ads.World.CreateObject("AdmobCopy");
        admobCopyHolder.AddComponent(new AdmobManagerHandlerScript());
        ads.Host.RunFrame();

        Assert.True(copy.IsDestroyed);
        // Other components may share the video manager's object, so a copy must leave its holder
        // alive; the other manager takes its whole object with it.
        Assert.False(videoCopyHolder.IsDestroyed);
        Assert.True(admobCopyHolder.IsDestroyed);
        Assert.NotSame(copy, VideoAdsManagerHandlerScript.videoAdsManager_);
    }

    [Theory]
    [InlineData(ShowResult.Finished, VideoAdsManagerHandlerScript.FinishedLog, "success")]
    [InlineData(ShowResult.Skipped, VideoAdsManagerHandlerScript.SkippedLog, "fail")]
    [InlineData(ShowResult.Failed, VideoAdsManagerHandlerScript.FailedLog, "fail")]
    public void TheVideoResultRunsTheMatchingActionOfTheLatestRequestAndWritesItsLine(ShowResult result, string line, string expected)
    {
        using var ads = new AdWorld(AdWorld.Instant());
        var ran = new List<string>();
        ads.Video.ShowVideoReward(() => ran.Add("first success"), () => ran.Add("first fail"));
        ads.Platform.CloseShowing();
        // Closing the first ad may have run one of its actions, so the list is emptied before the
        // request under test.
        ran.Clear();

        ads.Video.ShowVideoReward(() => ran.Add("success"), () => ran.Add("fail"));
        // The handler is called directly, so each result can be tested without playing a video to
        // that end.
        ads.Video.AdCallbackhandler(result);

        // Exactly one entry is expected: an action kept from the first request, or both actions
        // running, would fail here.
        Assert.Equal(new[] { expected }, ran);
        Assert.True(ads.Host.Log.Contains(line));
    }

    [Fact]
    public void AnUnknownResultRunsNothing()
    {
        using var ads = new AdWorld(AdWorld.Instant());
        int ran = 0;
        ads.Video.ShowVideoReward(() => ran++, () => ran++);
        ads.Platform.CloseShowing();
        ran = 0;
        int linesBefore = ads.Host.Log.Lines.Count;

        // The cast passes a value beyond the three results tested above; it must run no action and
        // write no line.
        ads.Video.AdCallbackhandler((ShowResult)7);

        Assert.Equal(0, ran);
        Assert.Equal(linesBefore, ads.Host.Log.Lines.Count);
    }

    [Fact]
    public void AWatchedVideoFinishesAfterItsCountdownAndTheNextOneIsReadyAgain()
    {
        using var ads = new AdWorld(AdWorld.Instant());
        Assert.True(VideoAdsManagerHandlerScript.IsReady());
        int success = 0, fail = 0;

        ads.Video.ShowVideoReward(() => success++, () => fail++);
        Assert.Equal(SimulatedAdKind.RewardedVideo, ads.Platform.Showing!.Kind);
        Assert.True(ads.World.Find("SimulatedAds_OverlayCanvas")!.ActiveInHierarchy);
        // The only ad is in use while it shows, so nothing is ready until it has ended and another
        // has loaded.
        Assert.False(VideoAdsManagerHandlerScript.IsReady());

        // The countdown lasts about five seconds: nothing may happen by 4.9, and the success must
        // have come by 5.1.
        ads.Host.RunSeconds(4.9f);
        Assert.Equal(0, success);
        ads.Host.RunSeconds(0.2f);

        Assert.Equal((1, 0), (success, fail));
        Assert.Null(ads.Platform.Showing);
        Assert.Null(ads.World.Find("SimulatedAds_OverlayCanvas"));
        Assert.True(VideoAdsManagerHandlerScript.IsReady());
        Assert.True(ads.Host.Log.Contains(VideoAdsManagerHandlerScript.FinishedLog));
    }

    [Fact]
    public void TheCloseControlSkipsAVideoThatHasNotEnded()
    {
        using var ads = new AdWorld(AdWorld.Instant());
        int success = 0, fail = 0;
        ads.Video.ShowVideoReward(() => success++, () => fail++);
        ads.Host.RunSeconds(2f);

        var close = ads.World.Find("AdCloseButton")!;
        // The close control's centre is read outside a frame, so the layout is brought up to date
        // first.
        ads.World.Ui.LayoutNow();
        ads.Host.Tap(ads.World.Ui.ScreenCenterOf(close.GetComponent<UiRect>()!));
        ads.Host.RunFrame();

        Assert.Equal((0, 1), (success, fail));
        Assert.True(ads.Host.Log.Contains(VideoAdsManagerHandlerScript.SkippedLog));
        // Two seconds plus five run past the countdown's end, so a skipped video that kept
        // counting would add a success here.
        ads.Host.RunSeconds(5f);
        Assert.Equal((0, 1), (success, fail));
    }

    [Fact]
    public void AVideoThatCannotPlayFailsOnTheNextFrame()
    {
        var settings = AdWorld.Instant();
        settings.ShowFails = true;
        using var ads = new AdWorld(settings);
        int success = 0, fail = 0;

        ads.Video.ShowVideoReward(() => success++, () => fail++);
        // The failure must not come from inside the call; the caller gets to finish its own step
        // before its fail action runs on the next frame.
        Assert.Equal(0, fail);
        ads.Host.RunFrame();

        Assert.Equal((0, 1), (success, fail));
        Assert.True(ads.Host.Log.Contains(VideoAdsManagerHandlerScript.FailedLog));
    }

    [Fact]
    public void WithNoFillTheVideoIsNeverReadyAndAShowDoesNothing()
    {
        using var ads = new AdWorld(AdWorld.Instant(AdFillMode.Never));
        int ran = 0;
        ads.Host.RunSeconds(11f);
        Assert.False(VideoAdsManagerHandlerScript.IsReady());

        ads.Video.ShowVideoReward(() => ran++, () => ran++);
        // Six seconds outlast a whole video, so one started by mistake would have reported by now.
        ads.Host.RunSeconds(6f);

        // With no ad to show neither action runs, unlike a video that fails to play, which runs
        // the fail action. Callers therefore have to check IsReady first.
        Assert.Equal(0, ran);
        Assert.Null(ads.Platform.Showing);
    }

    [Fact]
    public void AVideoLoadTakesItsTimeAndAPlacementWithoutAnAdAsksAgain()
    {
        // The first load ends empty at about 0.5 seconds, and the next try is due one second after
        // that, at about 1.5.
        var settings = new AdSettings { Fill = AdFillMode.Never, LoadSeconds = 0.5f, RetrySeconds = 1f };
        using var ads = new AdWorld(settings);
        var placement = ads.Platform.Placement(VideoAdsIDs.REWARD_VIDEO);
        ads.Host.RunSeconds(0.6f);
        Assert.Equal(AdLoadState.NoFill, placement.State);

        // The network has ads again: the placement's next try, a second later, gets one after its load time.
        settings.Fill = AdFillMode.Always;
        // This reaches 1.4 seconds, just before the retry; the next step reaches 1.6, when the
        // second load has begun but not ended. It ends at about 2.0, so the ad is ready at the
        // final check at 2.1.
        ads.Host.RunSeconds(0.8f);
        Assert.Equal(1, placement.LoadCount);
        ads.Host.RunSeconds(0.2f);
        Assert.Equal((2, AdLoadState.Loading), (placement.LoadCount, placement.State));
        Assert.False(VideoAdsManagerHandlerScript.IsReady());
        ads.Host.RunSeconds(0.5f);

        Assert.True(VideoAdsManagerHandlerScript.IsReady());
    }

    [Fact]
    public void ALoadedInterstitialIsShownAndSucceedsAtOnce()
    {
        using var ads = new AdWorld(AdWorld.Instant());
        var ran = new List<string>();

        ads.Admob.ShowInterstitial(() => ran.Add("success"), () => ran.Add("fail"));

        // Success means the ad was shown, not that it was watched: the action has run while the
        // interstitial is still open, and closing it later adds nothing.
        Assert.Equal(new[] { "success" }, ran);
        Assert.Equal(SimulatedAdKind.Interstitial, ads.Platform.Showing!.Kind);
        ads.Platform.CloseShowing();
        Assert.Null(ads.Platform.Showing);
        Assert.Equal(new[] { "success" }, ran);
    }

    [Fact]
    public void AnInterstitialNotLoadedFailsAtOnceAndIsAskedForAgain()
    {
        using var ads = new AdWorld(AdWorld.Instant(AdFillMode.Never));
        var first = ads.Admob.interstitial!;
        var ran = new List<string>();

        ads.Admob.ShowInterstitial(() => ran.Add("success"), () => ran.Add("fail"));

        Assert.Equal(new[] { "fail" }, ran);
        // A failed show replaces the interstitial with a new object that has already been asked to
        // load once, so a reference kept from before is out of date.
        Assert.NotSame(first, ads.Admob.interstitial);
        Assert.Equal(1, ads.Admob.interstitial!.LoadCount);
        Assert.Null(ads.Platform.Showing);
    }

    [Fact]
    public void AShownInterstitialIsUsedUpSoTheNextTapFailsAndAsksAgain()
    {
        using var ads = new AdWorld(AdWorld.Instant());
        var ran = new List<string>();
        ads.Admob.ShowInterstitial(() => ran.Add("success"), () => ran.Add("fail"));
        ads.Platform.CloseShowing();

        ads.Admob.ShowInterstitial(() => ran.Add("success"), () => ran.Add("fail"));

        // The first ad is spent, so the second call fails even though ads are available. That
        // failure asks for a fresh one, which the Instant settings load right away.
        Assert.Equal(new[] { "success", "fail" }, ran);
        Assert.True(ads.Admob.interstitial!.IsLoaded());
    }

    [Theory]
    [InlineData(1, AdPosition.Top)]
    [InlineData(2, AdPosition.Bottom)]
    public void TheBannerMovesToItsSceneEdgeWithinTwoSeconds(int scene, AdPosition expected)
    {
        using var ads = new AdWorld(AdWorld.Instant());
        // Scene 3 is a neutral start: the banner rests at the bottom there, and no edge is forced
        // on it.
        ads.World.Scenes.LoadScene(3);
        ads.Host.RunSeconds(2.1f);
        var banner = ads.Admob.bannerView!;
        var start = banner.Position;
        // The banner is put on the wrong edge first, so the later check cannot pass just because
        // it was already in place.
        banner.SetPosition(expected == AdPosition.Top ? AdPosition.Bottom : AdPosition.Top);
        ads.Host.RunSeconds(2.1f);
        // Waiting over two seconds shows that scene 3 leaves the banner where it was put, so the
        // move below comes from the new scene.
        Assert.NotEqual(expected, banner.Position);

        ads.World.Scenes.LoadScene(scene);
        ads.Host.RunSeconds(2.05f);

        Assert.Equal(AdPosition.Bottom, start);
        Assert.Equal(expected, banner.Position);
        Assert.True(banner.IsVisible);
        var strip = ads.World.Find("SimulatedBanner")!.GetComponent<UiRect>()!;
        // Checks the drawn strip as well as the stored position: a top banner starts at 0, and a
        // bottom one ends at the canvas height of 720.
        Assert.Equal(expected == AdPosition.Top ? 0f : 720f, expected == AdPosition.Top ? strip.LayoutRect.Y : strip.LayoutRect.Max.Y, 2);
    }

    [Theory]
    [InlineData(1, AdPosition.Top)]
    [InlineData(2, AdPosition.Bottom)]
    public void TheBannerTakesItsSceneEdgeAsTheSceneLoads(int scene, AdPosition expected)
    {
        using var ads = new AdWorld(AdWorld.Instant());
        ads.World.Scenes.LoadScene(3);
        ads.Host.RunSeconds(2.1f);
        var banner = ads.Admob.bannerView!;
        banner.SetPosition(expected == AdPosition.Top ? AdPosition.Bottom : AdPosition.Top);

        ads.World.Scenes.LoadScene(scene);
        // Two frames are far less than the two seconds allowed above, so the edge must be set by
        // the scene load itself and not by a later check.
        ads.Host.RunFrames(2);

        Assert.Equal(expected, banner.Position);
    }

    [Fact]
    public void WaitForAdHoldsTheGameWhileTheVideoShows()
    {
        using var ads = new AdWorld(AdWorld.Instant());
        // A scale other than 1 shows that the old value is restored and not simply reset to normal
        // speed.
        ads.World.Time.TimeScale = 0.5f;
        ads.Video.ShowVideoReward(null, null);
        // The wait starts after the show call, while a video is already open for it to wait on.
        ads.Video.StartCoroutine(ads.Video.WaitForAd());

        ads.Host.RunSeconds(3f);
        Assert.Equal(0f, ads.World.Time.TimeScale);
        // The total of 5.5 seconds passes the end of the video. Its countdown has to run on
        // unscaled time, because with the game held at 0 it would otherwise never end and the game
        // would stay frozen.
        ads.Host.RunSeconds(2.5f);

        Assert.Null(ads.Platform.Showing);
        Assert.Equal(0.5f, ads.World.Time.TimeScale);
    }
}
