/*
 * Checks the panel that closes a battle: its texts, the marks and rewards it shows, and the button
 * that trades an ad for coins. Each test builds its own BattleScreensWorld and ends the battle
 * through EndBattle, which feeds the manager's temporary totals, declares the win or loss and runs
 * on until the panel is open. The final texts are only there once the panel has finished counting,
 * so tests that read them call CountUp first. The coin button tests skip that wait and drive the
 * simulated ad platform instead.
 */
using FortDefence.Engine;
using FortDefence.Game.Ads;
using FortDefence.Game.Progress;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Tests.Screens;

public class ResultPanelTests
{
    /// <summary>
    /// The totals must be added before GameSuccess or GameOver, because the panel keeps the figures
    /// it takes at the end of the battle and ignores later additions.
    /// </summary>
    private static void EndBattle(BattleScreensWorld battle, bool won, int kills = 0, float damage = 0f, float experience = 0f)
    {
        var manager = battle.Manager;
        manager.AddTempMaxMonsterKilled(kills);
        manager.AddTempMaxDamage(damage);
        manager.AddTempExperience(experience);
        if (won)
        {
            // Only a win records a boss kill, so the boss mark is expected after wins and stays
            // hidden after defeats.
            manager.AddTempBossKilled(true);
            manager.GameSuccess();
        }
        else
        {
            manager.GameOver();
        }
        // By 0.85 s the panel is open but still counting, which lets a test look at its starting
        // state before calling CountUp.
        battle.Host.RunSeconds(0.85f);
        Assert.True(battle.Panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Gives up after 600 frames; RunUntil then returns false and the assertion fails, so a count
    /// that never ends cannot hang the test.
    /// </summary>
    private static void CountUp(BattleScreensWorld battle) =>
        Assert.True(battle.Host.RunUntil(() => battle.Panel.isCountDone, 60 * 10));

    /// <summary>
    /// A reference the panel never filled in throws here instead of passing for a hidden object.
    /// </summary>
    private static bool Shown(GameObject? obj) => obj!.ActiveSelf;

    [Fact]
    public void ADefeatWithNoKillsShowsGameOverAndZeroesWithNoRewards()
    {
        using var battle = new BattleScreensWorld();
        EndBattle(battle, won: false);
        CountUp(battle);
        var p = battle.Panel;

        Assert.Equal(new[] { "Game Over", "0 Kills", "0 dmg", "+0 EXP" },
            new[] { p.titlePanelTxt_!.Text, p.monsterKilledTxt_!.Text, p.maxDamagesTxt_!.Text, p.experiencesTxt_!.Text });
        Assert.Equal((false, false, false, false), (Shown(p.coinsGroup_), Shown(p.bossKilledImg_), Shown(p.chestObj_), Shown(p.experiencesBonusTxt_!.GameObject)));
        Assert.False(battle.Hud.HudPanel.ActiveSelf);
        Assert.False(battle.Hud.UnitCanvas.ActiveSelf);
    }

    /// <summary>
    /// The level's flag changes the chest alone. The boss mark shows in both cases, since EndBattle
    /// records a boss kill for every win.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ASuccessShowsLevelSuccessCoinsAndBossMarkAndTheChestWhenTheLevelGrantsIt(bool bossRewarded, bool chest)
    {
        using var battle = new BattleScreensWorld(bossRewarded: bossRewarded);
        EndBattle(battle, won: true, kills: 12, damage: 845.5f, experience: 93f);
        var p = battle.Panel;
        // Must come before CountUp: the mark is hidden when the panel opens and appears only while
        // the lines are counted.
        Assert.False(Shown(p.bossKilledImg_));
        CountUp(battle);

        Assert.Equal(new[] { "Level Success", "12 Kills", "845.5 dmg", "+93 EXP" },
            new[] { p.titlePanelTxt_!.Text, p.monsterKilledTxt_!.Text, p.maxDamagesTxt_!.Text, p.experiencesTxt_!.Text });
        Assert.Equal((true, true, chest), (Shown(p.coinsGroup_), Shown(p.bossKilledImg_), Shown(p.chestObj_)));
    }

    [Fact]
    public void WithDoubleExperienceBothLinesShowHalfOfWhatTheBattleEarned()
    {
        using var battle = new BattleScreensWorld(doubleExp: true);
        EndBattle(battle, won: false, experience: 40f);
        CountUp(battle);
        var p = battle.Panel;

        // The 40 added is split into 20 and 20, so the two lines together make up what the battle
        // earned and not twice that.
        Assert.Equal((20f, 20f), (p.experience, p.bonusExperience));
        Assert.Equal("+20 EXP", p.experiencesTxt_!.Text);
        Assert.Equal("Bonus +20 EXP", p.experiencesBonusTxt_!.Text);
        Assert.True(Shown(p.experiencesBonusTxt_.GameObject));
    }

    [Fact]
    public void ATenWaveBattleLostDuringTheFourthShowsFourOfTenAndABarAtFourTenths()
    {
        using var battle = new BattleScreensWorld(waves: 10);
        // Three steps lead to wave 4 because the count starts at 1. The wave being fought when the
        // battle is lost counts as reached, hence 4/10 and a fill of 0.4.
        for (int i = 0; i < 3; i++)
        {
            battle.Waves.NextWave();
        }
        Assert.Equal(4, battle.Waves.currWave);
        EndBattle(battle, won: false);
        CountUp(battle);

        Assert.Equal("4/10 Waves", battle.Panel.wavesTxt_!.Text);
        Assert.Equal(0.4f, battle.Panel.wavesProgressFillAmmo_!.FillAmount, 5);
    }

    [Fact]
    public void EachLineCountsUpFromZeroAfterASecondAndTheSnapshotDoesNotChangeAfterwards()
    {
        using var battle = new BattleScreensWorld();
        EndBattle(battle, won: false, kills: 40, damage: 1000f);
        var kills = battle.Panel.monsterKilledTxt_!;
        // Comes on top of the 0.85 s in EndBattle, and the line must still stand at zero: the
        // delay before counting is part of what is tested.
        battle.Host.RunSeconds(0.9f);
        Assert.Equal("0 Kills", kills.Text);

        // One sample per frame, taken from the number in front of "Kills", to see the way the
        // count climbs and not just where it ends.
        var shown = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            battle.Host.RunFrame();
            shown.Add(int.Parse(kills.Text.Split(' ')[0]));
        }
        // Added after the battle is over. A panel reading the manager live could end on 45 instead
        // of 40.
        battle.Manager.AddTempMaxMonsterKilled(5);
        CountUp(battle);

        // A list equal to its sorted copy never goes down. The next check needs a value strictly
        // between 0 and 40, which rules out a jump straight to the end.
        Assert.Equal(shown.OrderBy(v => v), shown);
        Assert.Contains(shown, v => v > 0 && v < 40);
        Assert.Equal(40, shown[^1]);
        Assert.Equal("40 Kills", kills.Text);
        Assert.Equal("1000 dmg", battle.Panel.maxDamagesTxt_!.Text);
    }

    [Theory]
    [InlineData(AdFillMode.Always, true)]
    [InlineData(AdFillMode.Never, false)]
    public void TheCoinsButtonIsOfferedWhenARewardedVideoIsReadyWhateverTheOutcome(AdFillMode fill, bool offered)
    {
        // With no loading time, the fill mode alone decides whether a video is ready when the
        // panel opens.
        using var battle = new BattleScreensWorld(ads: new AdSettings { Fill = fill, LoadSeconds = 0f });
        EndBattle(battle, won: false);

        Assert.Equal(offered, Shown(battle.Panel.coinsBtn_));
    }

    /// <summary>
    /// The ways a tap on the coin button can end. It has to be public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum AdOutcome { Finished, Skipped, Failed, NotReady, InterstitialLoaded, InterstitialNotLoaded }

    /// <summary>
    /// A draw of 0.2 leads to the rewarded video and 0.7 to the interstitial. Coins and button are
    /// opposites: a paid tap leaves the button hidden, an unpaid one brings it back.
    /// </summary>
    [Theory]
    [InlineData(0.2f, AdOutcome.Finished, 5, false)]
    [InlineData(0.2f, AdOutcome.Skipped, 0, true)]
    [InlineData(0.2f, AdOutcome.Failed, 0, true)]
    [InlineData(0.2f, AdOutcome.NotReady, 0, true)]
    [InlineData(0.7f, AdOutcome.InterstitialLoaded, 5, false)]
    [InlineData(0.7f, AdOutcome.InterstitialNotLoaded, 0, true)]
    public void TheCoinsButtonGivesFiveCoinsOnlyForAWatchedAdAndComesBackOtherwise(float draw, AdOutcome outcome, int coins, bool buttonAfter)
    {
        var ads = new AdSettings
        {
            LoadSeconds = 0f,
            ShowFails = outcome == AdOutcome.Failed,
            Fill = outcome is AdOutcome.InterstitialNotLoaded ? AdFillMode.Never : AdFillMode.Always,
        };
        using var battle = new BattleScreensWorld(ads: ads, playerState: true);
        var player = PlayerStateManagerScript.playerStateManager_!;
        EndBattle(battle, won: false);
        var platform = SimulatedAdPlatform.For(battle.World);
        if (outcome == AdOutcome.NotReady)
        {
            // The video was taken by someone else just before the tap.
            VideoAdsManagerHandlerScript.videoAdsManager_!.ShowVideoReward(null, null);
        }
        // Read after the battle has ended, so that only coins paid for the tap make up the
        // difference.
        var before = player.playerInformation.coinsCount;
        // Kept to show that a tap on an interstitial that is not loaded replaces it with a new
        // one.
        var interstitialBefore = AdmobManagerHandlerScript.admobManager_!.interstitial;

        battle.Panel.CoinsAdsReward(draw);
        switch (outcome)
        {
            case AdOutcome.Finished:
                battle.Host.RunSeconds(5.1f);
                break;
            case AdOutcome.Skipped:
                // Closing after one second cuts the video short; the finished case lets it run 5.1
                // s without closing it.
                battle.Host.RunSeconds(1f);
                platform.CloseShowing();
                break;
            case AdOutcome.NotReady:
                // The video on screen belongs to the earlier caller, so closing it must not pay
                // for this tap.
                Assert.Equal(SimulatedAdKind.RewardedVideo, platform.Showing!.Kind);
                platform.CloseShowing();
                break;
            case AdOutcome.InterstitialLoaded:
                // Nothing closes the interstitial here: its coins are due within the two frames
                // that follow.
                Assert.Equal(SimulatedAdKind.Interstitial, platform.Showing!.Kind);
                break;
            case AdOutcome.InterstitialNotLoaded:
                Assert.NotSame(interstitialBefore, AdmobManagerHandlerScript.admobManager_.interstitial);
                break;
        }
        battle.Host.RunFrames(2);

        Assert.Equal(before + coins, player.playerInformation.coinsCount);
        Assert.Equal(buttonAfter, Shown(battle.Panel.coinsBtn_));
    }
}
