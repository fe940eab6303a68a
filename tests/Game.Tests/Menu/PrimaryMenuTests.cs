/*
 * Drives the main menu manager: its panels, the Escape key, the launch of a battle, the terms
 * panel and the privacy links, plus the chests given at a first start. Primary builds a manager
 * with its panels and runs one frame; tests then call it or press keys and read animator flags,
 * the log and the browser record. Tests that need a restart dispose the fixture and build another
 * on the same folder, so what was saved carries over.
 */
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Screens.Notifications;
using FortDefence.Game.Tests.Progress;

namespace FortDefence.Game.Tests.Menu;

public class PrimaryMenuTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart tests swap in a new fixture; Dispose then releases
    /// whichever one is current.
    /// </summary>
    private MenuFixture menu = new();

    public void Dispose() => menu.Dispose();

    /// <summary>
    /// The panels are put in the list before the manager is added, so its first frame already finds
    /// them. Their index in the list is the number passed to OpenPanel and ClosePanel.
    /// </summary>
    private UIPrimaryManagerScript Primary(int panels = 3, GameObject? terms = null)
    {
        var primary = new UIPrimaryManagerScript { uiTermPanel_ = terms, cloudAnim_ = menu.World.CreateObject("Clouds").AddComponent(new Animator()) };
        for (int i = 0; i < panels; i++)
        {
            var panel = menu.World.CreateObject("Panel" + i);
            panel.AddComponent(new Animator());
            primary.uiPanels_.Add(panel);
        }
        menu.Add(primary);
        menu.Host.RunFrame();
        return primary;
    }

    /// <summary>
    /// A panel counts as open when its animator's isOpen flag is set; the array keeps the order of
    /// uiPanels_.
    /// </summary>
    private static bool[] Open(UIPrimaryManagerScript primary) =>
        primary.uiPanels_.Select(p => p.GetComponent<Animator>()!.GetBool("isOpen")).ToArray();

    [Fact]
    public void PanelsOpenOneAtATimeAndCloseByThemselves()
    {
        var primary = Primary();
        var opened = new List<int>();
        primary.panelOpened_ = opened.Add;

        primary.OpenPanel(1);
        Assert.Equal(new[] { false, true, false }, Open(primary));
        primary.OpenPanel(2);
        Assert.Equal(new[] { false, false, true }, Open(primary));
        // Closing a panel that is not the open one must leave panel 2 alone.
        primary.ClosePanel(0);
        Assert.Equal(new[] { false, false, true }, Open(primary));
        primary.ClosePanel(2);
        Assert.Equal(new[] { false, false, false }, Open(primary));
        // With three panels, index 9 is out of range and must not reach the callback, so the
        // record stays at 1 and 2.
        primary.OpenPanel(9);
        Assert.Equal(new[] { 1, 2 }, opened);
    }

    [Fact]
    public void EscapeBacksOutOfTheMessageBoxFirstThenClosesTheOpenPanel()
    {
        var primary = Primary();
        var box = menu.World.CreateObject("Box");
        var notifications = menu.Add(new UIAdvancedNotificationManagerScript { popupPanel_ = box });
        int noes = 0;
        primary.OpenPanel(1);
        // The last argument is the answer that Escape gives, counted so that a second run would
        // show.
        notifications.SetMessageBox("?", null, () => noes++);

        menu.Host.PressKey(Key.Escape);
        menu.Host.RunFrame();
        Assert.Equal(1, noes);
        Assert.False(box.ActiveSelf);
        Assert.True(primary.IsPanelOpen(1));

        // The box is gone by now, so the same key reaches the panel. Each press gets its own
        // frame, which shows that one press does not close both.
        menu.Host.PressKey(Key.Escape);
        menu.Host.RunFrame();
        Assert.False(primary.IsPanelOpen(1));
    }

    [Fact]
    public void ASecondPlayPressDuringTheWaitLoadsNothingMore()
    {
        var loads = new List<int>();
        // The scene's build action records each load, so the list length is the number of times
        // the battle was really loaded.
        menu.World.Scenes.Register(new SceneDefinition(2, "GamePlayScene", w => loads.Add(2)));
        var primary = Primary();

        // The second press comes at 1 s and the check at 1.9 s, when the wait must still be
        // running: no load operation exists and nothing is recorded.
        primary.LaunchGame();
        menu.Host.RunSeconds(1f);
        primary.LaunchGame();
        menu.Host.RunSeconds(0.9f);
        Assert.Null(primary.op_);
        Assert.Empty(loads);

        Assert.True(menu.Host.RunUntil(() => loads.Count > 0, 300));
        // A press after the load must not start another one either; 30 frames give it time to
        // show.
        primary.LaunchGame();
        menu.Host.RunFrames(30);
        Assert.Equal(new[] { 2 }, loads);
    }

    [Fact]
    public void TheCloudsLeaveWhenTheBattleIsLaunched()
    {
        var primary = Primary();
        primary.cloudAnim_!.SetBool("isOpen", true);
        primary.LaunchGame();
        Assert.False(primary.cloudAnim_.GetBool("isOpen"));
        Assert.True(primary.gameLaunch);
    }

    [Fact]
    public void TheTermsShowOnAFirstStartAndOnceAcceptedStayHiddenAtTheNextStart()
    {
        var folder = new TempFolder();
        try
        {
            // The fixture made with the class does not use this folder, so it is replaced before
            // anything is saved.
            menu.Dispose();
            menu = new MenuFixture(sharedFolder: folder);
            var terms = menu.World.CreateObject("Terms");
            var primary = Primary(terms: terms);
            Assert.True(terms.ActiveSelf);
            primary.AgreeTermAndCondition();
            Assert.False(terms.ActiveSelf);

            // Disposing and building again on the same folder plays a restart of the game. The
            // terms object is new, so its hidden state can come only from the saved acceptance.
            menu.Dispose();
            menu = new MenuFixture(sharedFolder: folder);
            var again = menu.World.CreateObject("Terms");
            Primary(terms: again);
            Assert.False(again.ActiveSelf);
            Assert.True(menu.World.Services.Device.KeepScreenOn);
        }
        finally
        {
            // The fixture is released before the folder it saves in is deleted. A fresh one that
            // is not booted takes its place, so the class's Dispose has a live fixture to release.
            menu.Dispose();
            menu = new MenuFixture(boot: false);
            folder.Dispose();
        }
    }

    /// <summary>
    /// The scheme decides: http and https go to the browser, while others open nothing and log a
    /// warning that contains the address.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void ThePrivacyPolicyLinkOpensOnlyWebAddresses(string url, bool opened)
    {
        var primary = Primary();
        primary.privacyPolicyUrl_ = url;

        primary.OpenTermLink();

        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), menu.Host.Browser.Opened);
        Assert.Equal(!opened, menu.Host.Log.Lines.Any(l => l.Level == "warning" && l.Message.Contains(url, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("https://example.org/my-data", "https://example.org/my-data", null)]
    [InlineData("", null, "Failed to get data privacy page URL: no personal-data page is set")]
    [InlineData("ftp://example.org/x", null, "Failed to get data privacy page URL: \"ftp://example.org/x\" is not an http or https address")]
    public void ThePersonalDataPageOpensTheServicesAddressOrLogsItsFailure(string setting, string? opened, string? warning)
    {
        var primary = Primary();
        primary.dataPrivacy_ = new ConfiguredDataPrivacy(setting);

        primary.OpenDataURL();

        Assert.Equal(opened != null ? new[] { opened } : Array.Empty<string>(), menu.Host.Browser.Opened);
        // Filters by the start of the message, so that other warnings in the log do not count,
        // then compares the full text.
        Assert.Equal(warning != null ? new[] { warning } : Array.Empty<string>(),
            menu.Host.Log.Lines.Where(l => l.Level == "warning" && l.Message.StartsWith("Failed to get", StringComparison.Ordinal)).Select(l => l.Message));
    }

    [Fact]
    public void PrivacyAddressesComeFromTheSettingsAndFallBackToTheDefaults()
    {
        // The lookup function stands in for the environment and answers one variable. Spaces
        // around the value are trimmed, and a null answer leaves the other address at its default.
        var set = PrivacySettings.FromEnvironment(name => name == PrivacySettings.PolicyVariable ? " https://x.test/p " : null);
        Assert.Equal("https://x.test/p", set.PrivacyPolicyUrl);
        Assert.Equal(PrivacySettings.DefaultPersonalDataUrl, set.PersonalDataUrl);
        var cleared = PrivacySettings.FromEnvironment(name => name == PrivacySettings.PersonalDataVariable ? "" : null);
        Assert.Equal("", cleared.PersonalDataUrl);
    }

    [Fact]
    public void FirstStartChestsAskedForAgainWithEAreAddedToTheSavedOnesAtTheNextStart()
    {
        var folder = new TempFolder();
        try
        {
            menu.Dispose();
            menu = new MenuFixture(sharedFolder: folder);
            var chests = menu.Game.Chests;
            Assert.Equal(3, chests.chestList.Count);
            // Leaves 2 of the 3 first-start chests, so the saved number differs from a fresh
            // grant.
            chests.OpenChest(0);
            menu.Host.RunSeconds(0.3f);
            // No animator is given for keysWhileOpen_, and E still works: without one the keys are
            // not gated. E removes the first-start key, so the next start counts as a first one.
            menu.Add(new UIPlayerInformationScript());
            menu.Host.PressKey(Key.E);
            menu.Host.RunFrame();

            menu.Dispose();
            menu = new MenuFixture(sharedFolder: folder);
            // The 2 saved chests stay and 3 more are added. A grant that replaced the saved list
            // would give 3.
            Assert.Equal(2 + 3, menu.Game.Chests.chestList.Count);
            Assert.Equal(1, menu.World.Preferences.GetInt(InventorySystemManager.FirstStartKey));

            // The key was written again during the second start, so a third start grants nothing
            // and the count stays at 5.
            menu.Host.RunSeconds(0.3f);
            menu.Dispose();
            menu = new MenuFixture(sharedFolder: folder);
            Assert.Equal(5, menu.Game.Chests.chestList.Count);
        }
        finally
        {
            menu.Dispose();
            menu = new MenuFixture(boot: false);
            folder.Dispose();
        }
    }
}
