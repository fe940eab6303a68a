/*
 * Starts the whole game headless on a temporary folder, lets the loading scene bring up the menu,
 * and then plays it through screen taps and key presses, so that whatever covers a button also
 * takes its tap. Start builds each run, and the tests that check saved values dispose the host and
 * call it again on the same folder. Almost every test accepts the terms first, because until then
 * they take the taps meant for the menu. Short waits after opening or closing something let the
 * screen settle before the next tap is aimed.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Menu;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Screens.Notifications;
using FortDefence.Game.Spells;
using FortDefence.Game.Tests.Progress;

namespace FortDefence.Game.Tests.Menu;

/// <summary>The menu as the game builds it, reached from the loading scene, driven by taps and keys.</summary>
public class MenuSceneTests : IDisposable
{
    /// <summary>
    /// Outlives any single host: a restart within a test finds the files of the run before it here.
    /// </summary>
    private readonly TempFolder folder = new();
    /// <summary>
    /// Replaced by the restart tests, which must dispose the old host themselves, since Dispose
    /// only reaches the current one.
    /// </summary>
    private HeadlessHost host;

    public MenuSceneTests() => host = Start();

    /// <summary>
    /// The host goes first, so the game is no longer running on the folder when it is deleted.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    private World World => host.World;

    private HeadlessHost Start()
    {
        // Class-wide values survive a disposed host, so a second start in the same test would
        // otherwise see the chosen level or managers of the first.
        GameStatics.Reset();
        var h = new HeadlessHost(dataFolder: folder.Path);
        GameContent.RegisterScenes(h.World);
        h.LoadScene(GameContent.LoadingScene);
        // The limit turns a loading scene that never ends into a failed assertion instead of a
        // hang.
        Assert.True(h.RunUntil(() => h.World.Scenes.ActiveScene!.BuildIndex == GameContent.MenuScene, 600));
        // The ad banner takes its place at the top of the menu within two seconds.
        h.RunSeconds(2.2f);
        return h;
    }

    private UIPrimaryManagerScript Primary => World.FindObjectOfType<UIPrimaryManagerScript>()!;

    /// <summary>
    /// Aims at the centre of the named object's rectangle and lets the interface decide who
    /// receives the tap. It does not prove the object got it, which is why tests can use it to show
    /// that a covered button stays quiet.
    /// </summary>
    private void Tap(string name)
    {
        // Positions are brought up to date first, because a panel opened or moved since the last
        // layout would be tapped at its old place.
        World.Ui.LayoutNow();
        var obj = World.Find(name) ?? throw new InvalidOperationException(name + " not found");
        host.Tap(World.Ui.ScreenCenterOf(obj.GetComponent<UiRect>()!));
        host.RunFrame();
    }

    /// <summary>
    /// Turns the panel's name into its index in MenuPanels, the form the manager asks for.
    /// </summary>
    private bool IsOpen(string panel) => Primary.IsPanelOpen(MenuPanels.IndexOf(panel));

    private UIAdvancedNotificationManagerScript Notifications => World.FindObjectOfType<UIAdvancedNotificationManagerScript>()!;

    private void PressKey(Key key)
    {
        host.PressKey(key);
        host.RunFrame();
    }

    /// <summary>
    /// Two wide windows and one of 4:3, where the width is scarcer in proportion to the height.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 1280, 720 }, { 800, 600 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void TheMenuEveryPanelTheTermsAndTheMessageBoxFitTheWindow(int width, int height)
    {
        // The size goes to the layout check alone; the host itself is not resized, so one running
        // menu can be measured for any window.
        var size = new Vector2(width, height);
        Assert.True(World.Find(MenuLayout.TermsName)!.ActiveSelf);
        Assert.Empty(Check(size));
        Tap("AcceptButton");
        Assert.Empty(Check(size));
        // Panels are opened by index and not through the bar, one after another without closing,
        // so an entry added to MenuPanels is covered without touching this test.
        for (int i = 0; i < MenuPanels.Entries.Count; i++)
        {
            Primary.OpenPanel(i);
            host.RunSeconds(0.3f);
            Assert.Empty(Check(size));
        }
        Notifications.SetMessageBox("Do you want buy Vezur Avev ?", null, null);
        host.RunSeconds(0.3f);
        Assert.Empty(Check(size));
    }

    /// <summary>
    /// Fails here with the problems spelled out, which a bare Assert.Empty in the caller would not
    /// show as readably. A returned list is therefore empty.
    /// </summary>
    private IReadOnlyList<UiLayoutProblem> Check(Vector2 size)
    {
        var problems = UiLayoutCheck.Run(World, size);
        Assert.True(problems.Count == 0, UiLayoutCheck.Describe(problems));
        return problems;
    }

    [Fact]
    public void TheTermsTakeEveryTapUntilAcceptedAndThenTheBarOpensOnePanelAtATime()
    {
        // The terms are still up, so this tap lands on them and the profile must stay closed; the
        // same tap opens it once they are accepted.
        Tap(MenuPanels.ProfileName + "Button");
        Assert.False(IsOpen(MenuPanels.ProfileName));

        Tap("AcceptButton");
        Assert.False(Primary.uiTermPanel_!.ActiveSelf);
        Tap(MenuPanels.ProfileName + "Button");
        Assert.True(IsOpen(MenuPanels.ProfileName));
        host.RunSeconds(0.3f);
        // The open panel covers the bar, which steps aside: a tap where it was stays on the panel.
        Tap(MenuPanels.PlayName + "Button");
        Assert.True(IsOpen(MenuPanels.ProfileName));
        Assert.False(IsOpen(MenuPanels.PlayName));

        // Escape closes the profile, and the wait gives the bar time to return before the play
        // button is tapped on it.
        PressKey(Key.Escape);
        host.RunSeconds(0.3f);
        Tap(MenuPanels.PlayName + "Button");
        Assert.False(IsOpen(MenuPanels.ProfileName));
        Assert.True(IsOpen(MenuPanels.PlayName));
    }

    [Fact]
    public void EveryPanelClosesByItsCrossAndByEscape()
    {
        Tap("AcceptButton");
        for (int i = 0; i < MenuPanels.Entries.Count; i++)
        {
            var name = MenuPanels.Entries[i].Name;
            Primary.OpenPanel(i);
            host.RunSeconds(0.3f);
            World.Ui.LayoutNow();
            // The cross is looked up inside the panel, because the panels share the path
            // Frame/CloseButton and a search by name through the world could return another
            // panel's cross.
            host.Tap(World.Ui.ScreenCenterOf(World.Find(name)!.Transform.Find("Frame/CloseButton")!.GameObject.GetComponent<UiRect>()!));
            host.RunFrame();
            Assert.False(Primary.IsPanelOpen(i), name + " by its cross");

            // Opened a second time, since the cross has just closed it and Escape needs its own
            // open panel to act on.
            Primary.OpenPanel(i);
            host.RunSeconds(0.3f);
            PressKey(Key.Escape);
            Assert.False(Primary.IsPanelOpen(i), name + " by Escape");
        }
    }

    [Fact]
    public void TheMessageBoxTakesThePointerFromTheMenuAndEscapeAnswersNo()
    {
        Tap("AcceptButton");
        // Collects the answers of both boxes in order, so a callback that ran twice, or one left
        // over from the first box, would show as an extra word.
        var answers = new List<string>();
        Notifications.SetMessageBox("Do you want buy Vezur Avev ?", () => answers.Add("yes"), () => answers.Add("no"));
        host.RunSeconds(0.3f);

        // The box is open above the menu: this tap must neither open the profile nor dismiss the
        // box.
        Tap(MenuPanels.ProfileName + "Button");
        Assert.False(IsOpen(MenuPanels.ProfileName));
        Assert.True(Notifications.isMessageBoxShown);

        PressKey(Key.Escape);
        Assert.Equal(new[] { "no" }, answers);
        Assert.False(Notifications.isMessageBoxShown);
        host.RunSeconds(0.3f);

        Notifications.SetMessageBox("Do you want buy Vezur Avev ?", () => answers.Add("yes"), () => answers.Add("no"));
        host.RunSeconds(0.3f);
        Tap("YesButton");
        Assert.Equal(new[] { "no", "yes" }, answers);
        Assert.False(Notifications.isMessageBoxShown);
    }

    [Fact]
    public void AFirstStartShowsTheGrimoireMarkAndTheChestEntryWhichOpensTheChestPanel()
    {
        Tap("AcceptButton");
        var mark = World.Find(MenuPanels.GrimoireName + "Button")!.Transform.Find(MenuLayout.ExclamationName)!.GameObject;
        Assert.True(mark.ActiveSelf);
        var list = World.FindObjectOfType<UINotificationsManagerScript>()!;
        var entry = Assert.Single(list.entries);
        Assert.Equal("New Chest !", entry.titleTxt_!.Text);
        // A new game starts with three chests, and the count is wrapped in a size tag that is part
        // of the expected text.
        Assert.Equal("x<size=26>3</size>", entry.quantityTxt_!.Text);

        Tap(MenuPanels.GrimoireName + "Button");
        Assert.True(IsOpen(MenuPanels.GrimoireName));
        Assert.False(mark.ActiveSelf);
        PressKey(Key.Escape);
        host.RunSeconds(0.3f);

        World.Ui.LayoutNow();
        // The entry is tapped through its own rectangle, as the test already holds the object and
        // needs no search by name.
        host.Tap(World.Ui.ScreenCenterOf(entry.GetComponent<UiRect>()!));
        host.RunFrame();
        // Inactive objects are included, so the chest manager is found whatever the state of the
        // object it sits on.
        var chestPanel = World.FindObjectOfType<FortDefence.Game.Screens.Inventory.UIChestManagerSystem>(includeInactive: true)!.uiChestPanel_!;
        Assert.True(chestPanel.ActiveInHierarchy);
        Assert.Empty(list.entries);
    }

    [Fact]
    public void LeftOnceChoosesTenWavesWithTheChestAndASecondPlayPressLoadsNothingMore()
    {
        Tap("AcceptButton");
        Tap(MenuPanels.PlayName + "Button");
        host.RunSeconds(0.3f);
        Tap("LevelLeft");
        Assert.Equal("Waves : 10", World.Find(MenuPanels.PlayName)!.GetComponent<UIPrimaryPreLaunchScript>()!.wavesTxt_!.Text);
        var chest = World.Find("BossChest")!;
        Assert.True(chest.ActiveSelf);
        Tap("LevelRight");
        Assert.False(chest.ActiveSelf);
        // Left chose ten waves with the chest and the first step right dropped the chest; this
        // second step must lead back to ten waves, as the values checked after the launch show.
        Tap("LevelRight");

        var loaded = new List<string>();
        // Subscribed only now, when the menu is already loaded, so the list holds just what the
        // launch brings and a second launch would appear as a second name.
        World.Scenes.SceneLoaded += loaded.Add;
        Tap(PreLaunchLayout.LaunchButtonName);
        Assert.True(World.Find("LaunchOverlay")!.ActiveSelf);
        // Nothing more is taken while the battle is on its way, be it the bar or play again.
        host.RunSeconds(0.3f);
        Tap(MenuPanels.ProfileName + "Button");
        Assert.False(IsOpen(MenuPanels.ProfileName));
        // Called directly, past the overlay that stops taps, to show that the launch itself
        // refuses a second request.
        Primary.LaunchGame();
        Assert.True(host.RunUntil(() => World.Scenes.ActiveScene!.BuildIndex == GameContent.BattleScene, 400));

        Assert.Equal(new[] { GameContent.BattleSceneName }, loaded);
        Assert.Equal(10, FortDefence.Game.Battle.EnemyWavesManagerScript.setWave);
        Assert.True(FortDefence.Game.Battle.GameManagerScript.isBossRewarded_);
    }

    [Fact]
    public void AcceptedTermsStayHiddenAtTheNextStart()
    {
        Tap("AcceptButton");
        // The first run is ended before the next begins, so the accepted terms can only come back
        // through the folder.
        host.Dispose();
        host = Start();

        Assert.False(Primary.uiTermPanel_!.ActiveSelf);
        Tap(MenuPanels.ProfileName + "Button");
        Assert.True(IsOpen(MenuPanels.ProfileName));
    }

    [Fact]
    public void AWonTenWaveBattleBringsTheNewValuesAndTheBossChestBackToTheMenuAndARestartKeepsThem()
    {
        Tap("AcceptButton");
        Tap(MenuPanels.PlayName + "Button");
        host.RunSeconds(0.3f);
        Tap("LevelLeft");
        Tap(PreLaunchLayout.LaunchButtonName);
        Assert.True(host.RunUntil(() => World.Scenes.ActiveScene!.BuildIndex == GameContent.BattleScene, 400));

        // A player who strikes down every enemy the moment it steps in, boss included.
        var battle = World.FindObjectOfType<FortDefence.Game.Battle.GameManagerScript>()!;
        // The condition is evaluated again and again while the game runs, so each new wave is
        // struck as it appears. The limit of 60 * 60 * 20 is 72000 steps, or twenty minutes at 60
        // frames a second.
        Assert.True(host.RunUntil(() =>
        {
            foreach (var enemy in World.FindObjectsOfType<FortDefence.Game.Battle.EnemyHandlerScript>())
            {
                // Enemies already dead can still be found in the world, and are skipped so that
                // they are not struck again.
                if (!enemy.isDead)
                {
                    enemy.SetDamage(1e7f, FortDefence.Game.Model.DamageType.physics);
                }
            }
            return battle.battleOutcome == FortDefence.Game.Battle.BattleOutcome.won;
        }, 60 * 60 * 20));
        host.RunSeconds(1.5f);
        Tap("ResultMenuButton");
        Assert.True(host.RunUntil(() => World.Scenes.ActiveScene!.BuildIndex == GameContent.MenuScene, 600));
        host.RunSeconds(0.7f);

        var info = FortDefence.Game.Progress.PlayerStateManagerScript.playerStateManager_!.playerInformation;
        Assert.Equal(5, info.coinsCount);
        // Either sign of progress will do, as experience gained may have been turned into a level.
        Assert.True(info.experience > 0 || info.level > 1);
        var list = World.FindObjectOfType<UINotificationsManagerScript>()!;
        // The three chests of a new game plus the one from the boss.
        Assert.Equal("x<size=26>4</size>", Assert.Single(list.entries).quantityTxt_!.Text);
        Assert.Equal("5", World.Find("CoinsBadge")!.Transform.Find("Coins")!.GameObject.GetComponent<UiText>()!.Text);
        // Copied before the restart, because the static manager then belongs to the new run and
        // the old values have to be compared with it.
        var level = info.level;
        var experience = info.experience;
        host.RunSeconds(0.5f);

        host.Dispose();
        host = Start();
        Assert.False(Primary.uiTermPanel_!.ActiveSelf);
        var again = FortDefence.Game.Progress.PlayerStateManagerScript.playerStateManager_!.playerInformation;
        // Coins, level and experience must be equal to those before the restart: neither lost nor
        // granted a second time.
        Assert.Equal((5, level, experience), (again.coinsCount, again.level, again.experience));
        Assert.Equal("x<size=26>4</size>", Assert.Single(World.FindObjectOfType<UINotificationsManagerScript>()!.entries).quantityTxt_!.Text);
    }

    [Fact]
    public void EscapeClosesTheSpellPreviewBeforeTheGrimoire()
    {
        Tap("AcceptButton");
        Tap(MenuPanels.GrimoireName + "Button");
        host.RunSeconds(0.3f);
        var item = World.FindObjectsOfType<UIGrimorySpellItemScript>().First();
        World.Ui.LayoutNow();
        host.Tap(World.Ui.ScreenCenterOf(item.GetComponent<UiRect>()!));
        host.RunSeconds(0.3f);
        Assert.True(UIPreviewSpellScript.isOpen);

        // One press closes one layer: the first takes the preview and leaves the grimoire open,
        // the second takes the grimoire.
        PressKey(Key.Escape);
        Assert.False(UIPreviewSpellScript.isOpen);
        Assert.True(IsOpen(MenuPanels.GrimoireName));
        PressKey(Key.Escape);
        Assert.False(IsOpen(MenuPanels.GrimoireName));
    }

    [Fact]
    public void ThePromotionPanelsButtonOpensTheStore()
    {
        Tap("AcceptButton");
        // Destroyed panels may still be listed among the carousel's children, so the last living
        // one is taken and its button is searched for inside it.
        var panel = World.Find(PromotionsLayout.CarouselName)!.Transform.Children.Last(c => !c.GameObject.IsDestroyed);
        World.Ui.LayoutNow();
        host.Tap(World.Ui.ScreenCenterOf(panel.Find("StoreButton")!.GameObject.GetComponent<UiRect>()!));
        host.RunFrame();

        Assert.True(IsOpen(MenuPanels.StoreName));
    }
}
