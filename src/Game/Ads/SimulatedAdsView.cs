/*
 * Draws the state of the simulated ad platform and holds no ad state of its own. The platform
 * builds it once on waking; two canvases are created under the platform's object and the elements
 * that change are kept in fields. From then on Refresh copies the platform's banner and current
 * show into those elements, each frame and whenever a show starts or ends. Control runs the other
 * way only through the close button, which calls the platform; ending the show then brings it back
 * to Refresh.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content;

namespace FortDefence.Game.Ads;

/// <summary>
/// How the simulated ads look: a banner strip at the top or the bottom of the screen and a
/// full-screen card for interstitials and videos, each plainly marked as a simulated advertisement.
/// It lives under the platform's object, so it follows it from scene to scene.
/// </summary>
internal sealed class SimulatedAdsView
{
    public const string SimulatedLabel = "SIMULATED ADVERTISEMENT";
    private static readonly Vector2 BannerSize = new(640, 64);
    private static readonly Color AdYellow = new(255, 214, 64);
    private static readonly Color AdInk = new(34, 34, 40);

    private readonly SimulatedAdPlatform platform;
    /// <summary>
    /// These fields stay null until BuildBanner and BuildOverlay have filled them, so both must run
    /// before the first Refresh.
    /// </summary>
    private GameObject bannerObj = null!;
    private UiRect bannerRect = null!;
    private GameObject overlayObj = null!;
    private UiText kindText = null!;
    private UiText countdownText = null!;
    private UiImage progressFill = null!;
    private UiImage screen = null!;
    private UiText closeLabel = null!;

    private SimulatedAdsView(SimulatedAdPlatform platform) => this.platform = platform;

    public UiButton CloseButton { get; private set; } = null!;

    public static SimulatedAdsView Build(SimulatedAdPlatform platform)
    {
        var view = new SimulatedAdsView(platform);
        var world = platform.World;
        // Plain creation: the platform may itself be waking inside a scene's construction.
        view.BuildBanner(world, platform.Transform);
        view.BuildOverlay(world, platform.Transform);
        // With no banner and no show yet, this first pass leaves both the strip and the card
        // inactive.
        view.Refresh();
        return view;
    }

    private void BuildBanner(World world, Transform parent)
    {
        var canvas = world.CreateObject("SimulatedAds_BannerCanvas", parent);
        // Sorted below the overlay's 1000, so a full-screen ad covers the banner.
        canvas.AddComponent(new Canvas { SortOrder = 900 });
        // The bottom anchor is only a starting value; Refresh moves the strip to the banner's own
        // position.
        bannerObj = UiFactory.Element(world, "SimulatedBanner", canvas.Transform, UiFactory.Bottom, Vector2.Zero, BannerSize);
        bannerRect = bannerObj.GetComponent<UiRect>()!;
        UiFactory.Image(bannerObj, new Color(248, 248, 242), cornerRadius: 6f);
        var badge = UiFactory.Element(world, "AdBadge", bannerObj.Transform, new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(52, 40));
        UiFactory.Image(badge, AdYellow, cornerRadius: 6f);
        UiFactory.Text(world, "AdBadgeText", badge.Transform, "<b>AD</b>", 24f, color: AdInk);
        var text = UiFactory.Element(world, "BannerText", bannerObj.Transform, new Vector2(0f, 0.5f), new Vector2(74, 0), new Vector2(550, 56));
        text.AddComponent(new UiText
        {
            Text = "<b>Simulated ad banner</b>\n<size=16>No real advertiser - shown so the game's ad paths can be played</size>",
            FontSize = 22f, Color = AdInk, Alignment = TextAlignment.Left,
        });
    }

    private void BuildOverlay(World world, Transform parent)
    {
        overlayObj = world.CreateObject("SimulatedAds_OverlayCanvas", parent);
        overlayObj.AddComponent(new Canvas { SortOrder = 1000 });
        var shade = UiFactory.Stretch(world, "Shade", overlayObj.Transform);
        UiFactory.Image(shade, new Color(6, 8, 14, 235));

        var card = UiFactory.Element(world, "AdCard", overlayObj.Transform, UiFactory.Center, Vector2.Zero, new Vector2(760, 470));
        UiFactory.Image(card, new Color(250, 250, 246), cornerRadius: 14f);
        var header = UiFactory.Element(world, "Header", card.Transform, UiFactory.Top, Vector2.Zero, new Vector2(760, 56));
        UiFactory.Image(header, AdYellow, cornerRadius: 14f);
        UiFactory.Text(world, "HeaderText", header.Transform, "<b>" + SimulatedLabel + "</b>", 28f, color: AdInk);

        var kind = UiFactory.Element(world, "Kind", card.Transform, UiFactory.Top, new Vector2(0, 66), new Vector2(700, 40));
        kindText = new UiText { FontSize = 26f, Color = AdInk, Bold = true };
        kind.AddComponent(kindText);

        var screenObj = UiFactory.Element(world, "VideoScreen", card.Transform, UiFactory.Top, new Vector2(0, 112), new Vector2(620, 200));
        screen = UiFactory.Image(screenObj, new Color(60, 90, 160), cornerRadius: 8f);
        UiFactory.Text(world, "ScreenText", screenObj.Transform,
            "<b>Your ad here</b>\n<size=20>A stand-in for a real advertiser's video.\nNothing is tracked, nothing is bought.</size>", 34f);

        var count = UiFactory.Element(world, "Countdown", card.Transform, UiFactory.Top, new Vector2(0, 320), new Vector2(700, 36));
        countdownText = new UiText { FontSize = 24f, Color = AdInk };
        count.AddComponent(countdownText);
        progressFill = UiFactory.Bar(world, "VideoProgress", card.Transform, UiFactory.Top, new Vector2(0, 362), new Vector2(620, 18), new Color(64, 160, 88));

        // The click goes straight to the platform, which decides from the seconds left whether the
        // video was skipped or finished.
        CloseButton = UiFactory.Button(world, "AdCloseButton", card.Transform, UiFactory.Bottom, new Vector2(0, -18), new Vector2(300, 56),
            "Close", new Color(90, 96, 112), platform.CloseShowing);
        closeLabel = CloseButton.GetComponentInChildren<UiText>()!;
        closeLabel.FontSize = 24f;
    }

    /// <summary>Brings the drawing in line with the platform's state; called every frame and on each change.</summary>
    public void Refresh()
    {
        var banner = platform.Banner;
        // A banner that is still loading or got no ad exists but is not visible, so the strip
        // stays hidden.
        bool showBanner = banner != null && banner.IsVisible;
        // Refresh runs every frame, so the object is switched only when its state differs.
        if (bannerObj.ActiveSelf != showBanner)
        {
            bannerObj.SetActive(showBanner);
        }
        if (banner != null)
        {
            var anchor = banner.Position == AdPosition.Top ? UiFactory.Top : UiFactory.Bottom;
            // Anchors and pivot change together: the strip then lies inside the screen against the
            // chosen edge. A top anchor with a bottom pivot would put it above the screen.
            bannerRect.AnchorMin = anchor;
            bannerRect.AnchorMax = anchor;
            bannerRect.Pivot = anchor;
        }

        var show = platform.Showing;
        if (overlayObj.ActiveSelf != (show != null))
        {
            overlayObj.SetActive(show != null);
        }
        // The hidden card keeps its old texts; they are rewritten when the next show is presented.
        if (show == null)
        {
            return;
        }
        kindText.Text = show.Kind == SimulatedAdKind.Interstitial ? "Interstitial" : "Rewarded video";
        if (show.IsVideo)
        {
            // Rounded up, so 4.2 s left reads as 5 and 0 appears only when no time is left.
            int seconds = (int)MathF.Ceiling(show.SecondsLeft);
            countdownText.Text = "Reward in " + seconds + " s";
            // The played share: 4.2 s left of 5 fills 0.16 of the bar. The check avoids dividing
            // by a zero duration.
            progressFill.FillAmount = show.Duration > 0 ? 1f - show.SecondsLeft / show.Duration : 1f;
            closeLabel.Text = "Skip (no reward)";
            // The picture pulses so the player sees the video play.
            float t = (float)platform.World.Time.UnscaledTotalTime;
            // The sine is mapped from -1..1 to 0..1 as the blend, one pulse about every 2.9 s.
            // Unscaled time matches the platform's countdown, so both ignore the game's time
            // scale.
            screen.Color = Color.Lerp(new Color(60, 90, 160), new Color(150, 70, 150), 0.5f + 0.5f * MathF.Sin(t * 2.2f));
        }
        else
        {
            // The same card serves both kinds of ad, so what an earlier video left in these
            // elements must be overwritten.
            countdownText.Text = "";
            progressFill.FillAmount = 1f;
            closeLabel.Text = "Close";
        }
    }
}
