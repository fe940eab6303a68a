/*
 * Checks the promotion buttons that trade a video for a gift chest or double experience, and the
 * carousel of promotion panels. Button builds a button with its highlight, Invoke plays the tap,
 * and EndVideo brings the simulated video to the wanted end. The rewards are read from static
 * flags and the chest list. The carousel tests use numbered templates, so a panel's name tells
 * which template made it, and they run the clock to just before and just after each change.
 */
using FortDefence.Engine;
using FortDefence.Game.Ads;
using FortDefence.Game.Progress;
using FortDefence.Game.Quests;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Tests.Menu;

public class PromotionTests : IDisposable
{
    private MenuFixture menu = new();

    public void Dispose() => menu.Dispose();

    /// <summary>
    /// Public because public test methods take it as a parameter.
    /// </summary>
    public enum VideoEnd { Watched, Skipped, Failed }

    private PromoteAnnoncementScript Button(AnnonceType type, out GameObject highlight)
    {
        // The highlight is never passed to the script, which has to find it in the object tree by
        // name. It is therefore created under the button before the script is added, and the frame
        // lets the script set its first state.
        var obj = menu.World.CreateObject("Promotion_" + type);
        highlight = menu.World.CreateObject(PromoteAnnoncementScript.HighlightName, obj.Transform);
        var button = obj.AddComponent(new PromoteAnnoncementScript { type_ = type });
        menu.Host.RunFrame();
        return button;
    }

    // Plays the video the last tap asked for to the end the test wants.
    private void EndVideo(VideoEnd end)
    {
        var platform = SimulatedAdPlatform.For(menu.World);
        // A precondition: the tap must already have brought a video up, or there is nothing to
        // end.
        Assert.NotNull(platform.Showing);
        switch (end)
        {
            case VideoEnd.Watched:
                // Runs 0.2 s past the full length, so the video ends by itself and counts as
                // watched.
                menu.Host.RunSeconds(AdSettings.Current.VideoSeconds + 0.2f);
                break;
            case VideoEnd.Skipped:
                // The tap needs a screen position, which is current only after a layout pass.
                // Tapping the real close button takes the same path as a player's finger.
                menu.World.Ui.LayoutNow();
                menu.Host.Tap(menu.World.Ui.ScreenCenterOf(menu.World.Find("AdCloseButton")!.GetComponent<UiRect>()!));
                menu.Host.RunFrame();
                break;
            case VideoEnd.Failed:
                platform.Settings.ShowFails = true;
                break;
        }
        // Gives the end of the video two frames to reach the button's script before the test reads
        // the results.
        menu.Host.RunFrames(2);
        Assert.Null(platform.Showing);
    }

    [Theory]
    [InlineData(VideoEnd.Watched, 1, false)]
    [InlineData(VideoEnd.Skipped, 0, true)]
    public void TheGiftGivesAChestOfTwoItemsOnlyForAWatchedVideo(VideoEnd end, int chestsGiven, bool giftLeft)
    {
        menu.AddVideoAds();
        var popups = menu.World.CreateObject("Popups").Transform;
        // The popup template builds its own title text, so the test can read what the gift
        // announced.
        menu.Add(new UIAdvancedNotificationManagerScript
        {
            uiInstanceParent_ = popups,
            uiAdvancedNotificationItem_ = new ObjectTemplate("Popup", o => o.AddComponent(new UIAdvancedNotificationScript
            {
                itemTitleTxt_ = o.World.CreateObject("Title", o.Transform).AddComponent(new UiText()),
            })),
        });
        // Set before the button is built, because its first frame already shows or hides the
        // highlight by this flag.
        GameEventsManagerScript.isGiftActive_ = true;
        var gift = Button(AnnonceType.Gift, out var highlight);
        // The fixture may already hold chests, so the gift is measured as a difference.
        int before = menu.Game.Chests.chestList.Count;
        Assert.True(highlight.ActiveSelf);

        gift.Invoke();
        EndVideo(end);

        Assert.Equal(before + chestsGiven, menu.Game.Chests.chestList.Count);
        // A watched video uses the gift up; a skipped one leaves it, with its highlight, for
        // another try.
        Assert.Equal(giftLeft, GameEventsManagerScript.isGiftActive_);
        Assert.Equal(giftLeft, highlight.ActiveSelf);
        if (chestsGiven > 0)
        {
            // A new chest is added at the end of the list, so the last one is the gift.
            Assert.Equal(2, menu.Game.Chests.chestList[^1].itemCount);
            var popup = Assert.Single(popups.Children).GameObject.GetComponent<UIAdvancedNotificationScript>()!;
            Assert.Equal("You Get Daily Chest", popup.itemTitleTxt_!.Text);
        }
        else
        {
            Assert.Empty(popups.Children);
        }
    }

    [Fact]
    public void TappingTheGiftWhileNoGiftIsThereAsksForNoVideo()
    {
        menu.AddVideoAds();
        GameEventsManagerScript.isGiftActive_ = false;
        var gift = Button(AnnonceType.Gift, out var highlight);

        gift.Invoke();

        Assert.Null(SimulatedAdPlatform.For(menu.World).Showing);
        Assert.False(highlight.ActiveSelf);
    }

    [Fact]
    public void TheGiftHighlightFollowsTheGiftWithinThreeSeconds()
    {
        GameEventsManagerScript.isGiftActive_ = false;
        Button(AnnonceType.Gift, out var highlight);
        Assert.False(highlight.ActiveSelf);

        GameEventsManagerScript.isGiftActive_ = true;
        // The highlight does not change at once, as the button checks the flag from time to time;
        // 3.1 s is just over the longest delay allowed.
        menu.Host.RunSeconds(3.1f);

        Assert.True(highlight.ActiveSelf);
    }

    /// <summary>
    /// The cases that start with true matter as much as the others: a skipped or failed video must
    /// not take away double experience that the player already has.
    /// </summary>
    [Theory]
    [InlineData(VideoEnd.Watched, false, true)]
    [InlineData(VideoEnd.Watched, true, true)]
    [InlineData(VideoEnd.Skipped, false, false)]
    [InlineData(VideoEnd.Skipped, true, true)]
    [InlineData(VideoEnd.Failed, true, true)]
    public void DoubleExperienceComesWithAWatchedVideoAndAnOtherEndLeavesItAsItWas(VideoEnd end, bool before, bool after)
    {
        menu.AddVideoAds();
        PlayerStateManagerScript.isDoubleExp_ = before;
        var button = Button(AnnonceType.Double_Exp, out _);
        if (end == VideoEnd.Failed)
        {
            // Set before the tap, so the video fails when it should be shown. EndVideo requires a
            // showing video, so this case just runs two frames instead.
            AdSettings.Current.ShowFails = true;
        }

        button.Invoke();
        if (end == VideoEnd.Failed)
        {
            menu.Host.RunFrames(2);
        }
        else
        {
            EndVideo(end);
        }

        Assert.Equal(after, PlayerStateManagerScript.isDoubleExp_);
    }

    // ------------------------------------------------------------------ the carousel

    private static List<ObjectTemplate> Templates(int count) => Enumerable.Range(0, count)
        .Select(i => new ObjectTemplate("Promo" + i, o => o.AddComponent(new UIPromoteAnnoncePanelItemScript { anim_ = o.AddComponent(new Animator()) })))
        .ToList();

    /// <summary>
    /// Runs no frame, so a test can change index_ before the first panel is made. The templates are
    /// added before the script joins the world.
    /// </summary>
    private UIPromoteAnnoncesManagerScript Carousel(int templates, out Transform container)
    {
        container = menu.World.CreateObject("Promotions").Transform;
        var carousel = new UIPromoteAnnoncesManagerScript { parentContain_ = container };
        carousel.annoncesPanelsItems.AddRange(Templates(templates));
        menu.Add(carousel);
        return carousel;
    }

    /// <summary>
    /// Reads the number back from the template name: Promo2 gives 2.
    /// </summary>
    private static int TemplateOf(Transform panel) => int.Parse(panel.GameObject.Name["Promo".Length..], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void EveryFiveSecondsTheCarouselShowsTheNextTemplateRoundTheList()
    {
        var carousel = Carousel(3, out var container);
        menu.Host.RunFrame();
        // Old panels stay for a while as they close, and destroyed ones are skipped, so the last
        // live child is the panel shown most recently.
        Transform Newest() => container.Children.Last(c => !c.GameObject.IsDestroyed);
        var shown = new List<int> { carousel.index_ };
        for (int i = 0; i < 3; i++)
        {
            var before = Newest();
            // The two runs add up to 5 s: at 4.8 s the panel must be the same, at 5 s a new one
            // must be there.
            menu.Host.RunSeconds(4.8f);
            Assert.Same(before, Newest());
            menu.Host.RunSeconds(0.2f);
            Assert.NotSame(before, Newest());
            shown.Add(TemplateOf(Newest()));
        }
        // The expected order is counted from whichever template came first: a start of 2 gives 2,
        // 0, 1, 2.
        Assert.Equal(Enumerable.Range(0, 4).Select(k => (shown[0] + k) % 3), shown);
    }

    [Fact]
    public void FromAStartOfTwoThePanelsAreTemplatesZeroOneTwoZero()
    {
        var carousel = Carousel(3, out _);
        // The index moves on before the panel is made, so a start of 2 wraps to 0 for the first
        // panel.
        carousel.index_ = 2;
        var shown = Enumerable.Range(0, 4).Select(_ => TemplateOf(carousel.InstantiateNewPanel()!.Transform)).ToList();
        Assert.Equal(new[] { 0, 1, 2, 0 }, shown);
    }

    [Fact]
    public void EachPanelLivesFiveSecondsThenClosesAndIsGoneASecondLater()
    {
        Carousel(2, out var container);
        menu.Host.RunFrame();
        var first = Assert.Single(container.Children).GameObject.GetComponent<UIPromoteAnnoncePanelItemScript>()!;
        // The first frame creates the panel and the next lets its animator enter the open state.
        menu.Host.RunFrame();
        Assert.Equal(UIPromoteAnnoncePanelItemScript.OpenState, first.anim_!.CurrentState);

        menu.Host.RunSeconds(4.9f);
        Assert.False(first.isOver);
        menu.Host.RunSeconds(0.2f);
        Assert.True(first.isOver);
        Assert.Equal(UIPromoteAnnoncePanelItemScript.CloseState, first.anim_.CurrentState);
        // For about a second two panels live together: the first closing, its successor already
        // shown.
        Assert.Equal(2, container.Children.Count(c => !c.GameObject.IsDestroyed));

        // Passes the one second of closing but stays well before the next change, so one panel is
        // left.
        menu.Host.RunSeconds(1.1f);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Single(container.Children);
    }

    [Fact]
    public void WithNoTemplatesTheCarouselShowsNothing()
    {
        var container = menu.World.CreateObject("Promotions").Transform;
        var carousel = menu.Add(new UIPromoteAnnoncesManagerScript { parentContain_ = container });
        // Long enough for two turns of five seconds, so the timer too must cope with an empty
        // list.
        menu.Host.RunSeconds(11f);
        Assert.Empty(container.Children);
        Assert.Null(carousel.InstantiateNewPanel());
    }
}
