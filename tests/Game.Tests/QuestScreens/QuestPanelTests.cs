/*
 * Checks the quest panel, its countdown and its cards in a MenuScreensWorld, without the real
 * scenes. Build lays the panel out and lets the countdown make its first check, which draws two
 * quests. Show then swaps these for quests with known progress, and Cards and Timer read back what
 * is on screen. Build has to come before those helpers, as they find the panel's objects by name.
 * The claim test also starts the game a second time on the same folder to see what was saved.
 */
using FortDefence.Engine;
using FortDefence.Game.Content.Quests;
using FortDefence.Game.Quests;
using FortDefence.Game.Screens.Quests;
using FortDefence.Game.Tests.Menu;
using FortDefence.Game.Tests.Progress;

namespace FortDefence.Game.Tests.QuestScreens;

public class QuestPanelTests
{
    /// <summary>
    /// The 0.1 seconds are needed: the quests are drawn by the countdown's first check, not by the
    /// layout call.
    /// </summary>
    private static UIQuestsManagerScript Build(MenuScreensWorld w)
    {
        var panel = QuestsLayout.Build(w.World, w.Content);
        w.RunSeconds(0.1f);
        return panel;
    }

    /// <summary>
    /// Skips inactive and destroyed children, so a card that was just claimed is not counted even
    /// if its parent still lists it.
    /// </summary>
    private static List<UIQuestItemsScript> Cards(MenuScreensWorld w) =>
        w.World.Find(QuestsLayout.CardsName)!.Transform.Children
            .Where(c => c.GameObject.ActiveSelf && !c.GameObject.IsDestroyed)
            .Select(c => c.GameObject.GetComponent<UIQuestItemsScript>()!)
            .ToList();

    private static string Timer(MenuScreensWorld w) => w.World.Find("ResetTimer")!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// The progress may lie outside the quest's range on purpose; the card cases pass 150 for a
    /// target of 3, and -4.
    /// </summary>
    private static QuestHandler Quest(int id, int progress)
    {
        var quest = QuestsDataBase.GetQuestID(id)!;
        quest.AddProgress(progress);
        return quest;
    }

    /// <summary>
    /// The manager's list is replaced before Refresh, which makes the cards from it; the other
    /// order would show the old quests.
    /// </summary>
    private static void Show(MenuScreensWorld w, UIQuestsManagerScript panel, params QuestHandler[] quests)
    {
        w.Quests.SelectQuests(quests);
        panel.Refresh();
        w.RunFrames(1);
    }

    [Fact]
    public void A_fresh_player_gets_two_different_quests_as_cards_at_the_first_check()
    {
        using var w = new MenuScreensWorld();
        // Empty until the panel exists, so the two quests below can only come from its countdown.
        Assert.Empty(w.Quests.questsList);

        Build(w);

        Assert.Equal("Reset Quests in : ... Progress ...", Timer(w));
        var quests = w.Quests.questsList;
        Assert.Equal(2, quests.Count);
        Assert.NotEqual(quests[0].id, quests[1].id);
        Assert.Equal(quests.Select(q => q.title), Cards(w).Select(c => c.titleTxt_!.Text));
        // The world starts with this mark off; drawing new quests turns it on.
        Assert.True(w.Notifications!.profilExcObj_!.ActiveSelf);
    }

    /// <summary>
    /// The first value is how far the clock moves after the first draw, with 24 hours to run: 5h 3m
    /// 7s gone leaves 18h 56m 53s. Seconds are padded to two digits, hours and minutes are not.
    /// </summary>
    [Theory]
    [InlineData(1, "23h 59m 59s", false)]
    [InlineData(5 * 3600 + 3 * 60 + 7, "18h 56m 53s", false)]
    [InlineData(24 * 3600 - 9, "0h 0m 09s", false)]
    [InlineData(24 * 3600, "... Progress ...", true)]
    [InlineData(3 * 24 * 3600 + 17, "... Progress ...", true)] // days away: one reset
    [InlineData(-26 * 3600, "2h 0m 00s", false)] // clock set back: 50 hours left, only the hours shown
    public void The_countdown_shows_the_time_left_and_draws_anew_when_the_day_is_over(int seconds, string text, bool drawn)
    {
        using var w = new MenuScreensWorld();
        Build(w);
        // A copy, so that it still holds the first draw if the manager's list changes.
        var first = w.Quests.questsList.ToArray();

        w.Clock.Advance(TimeSpan.FromSeconds(seconds));
        // Gives the countdown time to check again. Running frames does not move this clock, so the
        // expected texts count only the Advance calls.
        w.RunSeconds(1f);

        Assert.Equal("Reset Quests in : " + text, Timer(w));
        Assert.Equal(drawn, !first.SequenceEqual(w.Quests.questsList));
        Assert.Equal(w.Quests.questsList, Cards(w).Select(c => c.questHandler));
        // The progress text stands only for the check that draws; one second later a time is shown
        // again.
        w.Clock.Advance(TimeSpan.FromSeconds(1));
        w.RunSeconds(1f);
        Assert.DoesNotContain("Progress", Timer(w));
    }

    [Fact]
    public void The_countdown_runs_while_the_panel_is_closed()
    {
        using var w = new MenuScreensWorld();
        // Calls the layout directly, since Build would run frames while the panel is still open.
        // The content is switched off before the first check, so the draw must happen while it is
        // hidden.
        QuestsLayout.Build(w.World, w.Content);
        w.Content.GameObject.SetActive(false);

        w.RunSeconds(0.1f);

        Assert.Equal(2, w.Quests.questsList.Count);
    }

    [Fact]
    public void Stopping_the_count_stops_every_countdown_started()
    {
        using var w = new MenuScreensWorld();
        var panel = Build(w);
        panel.StartQuestCounting();
        panel.StartQuestCounting();
        // Build's own countdown plus the two started here: starting again adds a countdown and
        // does not replace the running one.
        Assert.Equal(3, panel.countingCount);
        var quests = w.Quests.questsList.ToArray();
        string shown = Timer(w);

        panel.StopQuestCounting();
        // A full day would bring a new draw if even one countdown were still alive; quests and
        // text must both stay as they were.
        w.Clock.Advance(TimeSpan.FromDays(1));
        w.RunSeconds(2f);

        Assert.Equal(0, panel.countingCount);
        Assert.Equal(quests, w.Quests.questsList);
        Assert.Equal(shown, Timer(w));
    }

    /// <summary>
    /// After id and progress come the expected texts, fill and finished state. Progress is shown
    /// within 0 and the target: 150 of 3 reads 3/3 with a full bar, -4 of 35 reads 0/35 with an
    /// empty one.
    /// </summary>
    [Theory]
    [InlineData(0, 37, "Monster Killer", "Killing 100 Monster !", "37/100", "125xp", "5", 0.37f, false)]
    [InlineData(2, 8000, "Big Big Damages", "Make 8000 Damages!", "8000/8000", "250xp", "10", 1f, true)]
    [InlineData(1, 150, "Boss Killer", "Killing 3 Boss !", "3/3", "215xp", "5", 1f, true)]
    [InlineData(9, -4, "Minion Summoner", "Summon 35 minions !", "0/35", "125xp", "5", 0f, false)]
    public void A_card_shows_its_quest_within_its_target(
        int id, int progress, string title, string description, string progressText, string exp, string stars, float fill, bool finished)
    {
        using var w = new MenuScreensWorld();
        var panel = Build(w);
        // The draw in Build has turned the mark on, so it is cleared to see whether the finished
        // quest alone lights it.
        w.Notifications!.profilExcObj_!.SetActive(false);

        Show(w, panel, Quest(id, progress));

        var card = Assert.Single(Cards(w));
        Assert.Equal((title, description, progressText, exp, stars),
            (card.titleTxt_!.Text, card.descriptionTxt_!.Text, card.progressTxt_!.Text, card.expRewardTxt_!.Text, card.starsRewardTxt_!.Text));
        Assert.Equal(fill, card.progressFillAmmo_!.FillAmount, 4);
        Assert.Equal(finished, card.isFinishPanel_!.ActiveSelf);
        Assert.Equal(!finished, card.progressPanel_!.ActiveSelf);
        Assert.Equal(finished, w.Notifications.profilExcObj_.ActiveSelf);
    }

    [Fact]
    public void Claiming_big_big_damages_gives_250_experience_and_10_stars_removes_the_card_and_saves()
    {
        using var folder = new TempFolder();
        // This world is disposed at the end of the block, before the second start reads the
        // folder.
        using (var w = new MenuScreensWorld(folder))
        {
            var panel = Build(w);
            w.SetPlayer(coins: 7, tierLevel: 1, stars: 0);
            var keep = Quest(0, 12);
            Show(w, panel, Quest(2, 8000), keep);

            Cards(w)[0].GameObject.Transform.Find("FinishPanel/ClaimButton")!.GameObject.GetComponent<UiButton>()!.Click();
            w.RunSeconds(0.5f);

            var info = w.Player.playerInformation;
            // The 10 stars fill tier 1, so the tier becomes 2 and the stars return to 0; 250
            // experience stays below the 300 of a level.
            Assert.Equal((250f, 0, 2), (info.experience, info.tierStarsCount, info.tierLevel));
            Assert.Equal(new[] { keep }, w.Quests.questsList);
            Assert.Equal(new[] { keep }, Cards(w).Select(c => c.questHandler));
            // The coins stay at 7: neither the quest nor tier 2 without the pass pays any.
            Assert.Equal("7", w.Coins.Text);
        }

        using var again = new MenuFixture(sharedFolder: folder);
        var read = again.Game.PlayerState.playerInformation;
        Assert.Equal((250f, 2), (read.experience, read.tierLevel));
        var quest = Assert.Single(again.Game.Quests.questsList);
        // Compared by id and progress, because the second start reads the quest into a new object.
        Assert.Equal((0, 12), (quest.id, quest.currProgress));
    }

    [Fact]
    public void Two_cards_of_one_quest_or_two_taps_grant_once()
    {
        using var w = new MenuScreensWorld();
        var panel = Build(w);
        var quest = Quest(1, 3);
        w.Quests.SelectQuests(new[] { quest, quest });
        panel.Refresh();
        w.RunFrames(1);
        var cards = Cards(w);
        Assert.Equal(2, cards.Count);

        // No frame runs between the three calls, so the single grant cannot depend on a card
        // having been removed. Both cards hold the same quest object, and 215 experience and 5
        // stars arrive once.
        cards[0].UIGetReward();
        cards[0].UIGetReward();
        cards[1].UIGetReward();

        Assert.Equal(215f, w.Player.playerInformation.experience);
        Assert.Equal(5, w.Player.playerInformation.tierStarsCount);
    }

    [Fact]
    public void An_unfinished_quest_cannot_be_claimed()
    {
        using var w = new MenuScreensWorld();
        var panel = Build(w);
        var quest = Quest(1, 2);
        Show(w, panel, quest);

        // Called directly, because an unfinished card hides the panel with the claim button; the
        // method itself has to refuse 2 of 3.
        Cards(w)[0].UIGetReward();
        w.RunFrames(1);

        Assert.Equal(0f, w.Player.playerInformation.experience);
        Assert.Equal(new[] { quest }, w.Quests.questsList);
        Assert.Single(Cards(w));
    }

    [Fact]
    public void Every_pair_of_quests_fits_its_cards_finished_or_not()
    {
        using var w = new MenuScreensWorld();
        var panel = Build(w);
        // Takes neighbours as pairs, 0 with 1, then 2 with 3, so QUEST_COUNT has to be even or the
        // last pair would ask for an id past the end.
        for (int id = 0; id < QuestsDataBase.QUEST_COUNT; id += 2)
        {
            var first = Quest(id, 0);
            var second = Quest(id + 1, 1000);
            // One step short of the target gives the longest text of an unfinished card; the
            // target is known only once the quest exists, hence the second call.
            first.AddProgress(first.maxProgress - 1);
            Show(w, panel, first, second);

            // An empty text means no problem at any of the window sizes checked.
            Assert.Equal("", w.LayoutProblems());
        }
    }
}
