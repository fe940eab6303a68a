/*
 * Brings the battle's screens up headless, runs them until they reach the state to be measured,
 * then gives the world and a window size to UiLayoutCheck.Run. An empty problem list is a pass,
 * and Describe turns the list into the failure message. The HUD, banner, result panel and spell
 * bar tests go through BattleScreensWorld, which resets the static game values itself. The loading
 * screen and whole battle tests drive a HeadlessHost directly, so they call ResetStatics before
 * and after their run.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Tests.Screens;

/// <summary>The battle's screens laid out at the window sizes the game supports: nothing overlaps, overflows or leaves the window.</summary>
public class BattleLayoutCheckTests
{
    public static readonly TheoryData<int, int> Sizes = new() { { 1280, 720 }, { 800, 600 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheHudFitsTheWindow(int width, int height)
    {
        using var battle = new BattleScreensWorld();
        // After one second the first wave's countdown is on screen too, so it is measured with the
        // rest of the HUD.
        battle.Host.RunSeconds(1f);

        var problems = UiLayoutCheck.Run(battle.World, new Vector2(width, height));

        Assert.True(problems.Count == 0, UiLayoutCheck.Describe(problems));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryBannerFitsItsMessageAndTheyStackWithoutOverlap(int width, int height)
    {
        using var battle = new BattleScreensWorld();
        var messages = AnnoncementMessages.startWaveMessages_.Concat(AnnoncementMessages.endWaveMessages_)
            .Concat(AnnoncementMessages.startBossMessages_).Concat(AnnoncementMessages.endBossMessages_).ToList();
        // Three banners at a time is the stack being tested; the last group may hold fewer, which
        // is why the count below is compared with group.Length and not with 3.
        foreach (var group in messages.Chunk(3))
        {
            foreach (var message in group)
            {
                battle.Hud.Annoncements.SetAnnonce(message, AnnoncementType.boss);
            }
            battle.Host.RunSeconds(0.5f);

            var problems = UiLayoutCheck.Run(battle.World, new Vector2(width, height));

            Assert.True(problems.Count == 0, UiLayoutCheck.Describe(problems));
            // Matching on the text as well as the name keeps out banners the battle raised by
            // itself with other messages.
            var banners = battle.World.Objects.Where(o => o.Name.StartsWith("UI_AnnonceBanner") && !o.IsDestroyed
                && group.Contains(o.GetComponentInChildren<UiText>()!.Text)).ToList();
            Assert.Equal(group.Length, banners.Count);
            // A message of two lines makes its banner taller than the one-line ribbon.
            Assert.Equal(group.Any(m => m.Contains('\n')), banners.Any(b => b.GetComponent<UiRect>()!.LayoutRect.Height > HudTemplates.BannerSize.Y + 1));
            // Lets this group's banners run out, so that the next three are not measured on top of
            // them.
            battle.Host.RunSeconds(8f);
        }
    }

    [Theory]
    // won (boss killed, chest, coins), the bonus line shown, at each window size
    [InlineData(false, false, 1280, 720)]
    [InlineData(true, true, 800, 600)]
    [InlineData(true, false, 1920, 1080)]
    [InlineData(true, true, 1280, 720)]
    public void TheResultPanelFitsAndAHiddenBonusLeavesNoGap(bool won, bool bonus, int width, int height)
    {
        using var battle = new BattleScreensWorld(doubleExp: bonus, bossRewarded: won);
        var manager = battle.Manager;
        // Large totals make long numbers, the hard case for the width of the panel's lines.
        manager.AddTempMaxMonsterKilled(123456);
        manager.AddTempMaxDamage(98765432f);
        manager.AddTempExperience(99999f);
        if (won)
        {
            manager.AddTempBossKilled(true);
            manager.GameSuccess();
        }
        else
        {
            manager.GameOver();
        }
        // The figures are measured only once isCountDone is set; the wait gives up after 1200
        // frames and then fails here.
        Assert.True(battle.Host.RunUntil(() => battle.Panel.isCountDone, 60 * 20));

        var problems = UiLayoutCheck.Run(battle.World, new Vector2(width, height));

        Assert.True(problems.Count == 0, UiLayoutCheck.Describe(problems));
        var p = battle.Panel;
        // The line just above the waves line depends on the case: the bonus line when it is shown,
        // otherwise the experience line.
        var above = (bonus ? p.experiencesBonusTxt_! : p.experiencesTxt_!).GetComponent<UiRect>()!.LayoutRect;
        var waves = p.wavesTxt_!.GetComponent<UiRect>()!.LayoutRect;
        // With the line above ending at y 200, the waves line must start at 204 in both cases. A
        // hidden bonus line that still took room would push it further down.
        Assert.Equal(above.Max.Y + 4, waves.Y, 3);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheSpellBarFitsBesideTheHud(int width, int height)
    {
        using var battle = new BattleScreensWorld();
        var bar = FortDefence.Game.Content.Spells.SpellBarLayout.Build(battle.World);
        battle.Host.RunFrames(2);
        // The bar is measured open, so the animator gets a second to finish the move.
        bar.GetComponent<Animator>()!.SetBool("isOpen", true);
        battle.Host.RunSeconds(1f);

        var problems = UiLayoutCheck.Run(battle.World, new Vector2(width, height));

        Assert.True(problems.Count == 0, UiLayoutCheck.Describe(problems));
        // Only the buttons shown take room: the bar closes up around them.
        var panel = battle.Named("SpellsBar_Panel");
        int shown = panel.Transform.Children.Count(c => c.GameObject.ActiveSelf);
        Assert.InRange(shown, 1, 6);
        // Each shown button adds 104, each space between neighbours 10, and 24 is fixed: 3 buttons
        // give 312 + 20 + 24 = 356, and a single one gives 128.
        Assert.Equal(shown * 104 + (shown - 1) * 10 + 24, panel.GetComponent<UiRect>()!.LayoutRect.Width, 3);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheLoadingScreenFitsTheWindow(int width, int height)
    {
        BattleScreensWorld.ResetStatics();
        using var host = new FortDefence.Engine.Testing.HeadlessHost();
        host.RegisterScene(new SceneDefinition(0, "Loading", FortDefence.Game.Content.Scenes.LoadingSceneBuilder.Build));
        host.LoadScene(0);
        host.RunFrames(2);

        var problems = UiLayoutCheck.Run(host.World, new Vector2(width, height));

        // Resetting ahead of the assertions keeps a failed one from leaving changed statics to the
        // next test.
        BattleScreensWorld.ResetStatics();
        Assert.True(problems.Count == 0, UiLayoutCheck.Describe(problems));
        // A screen with nothing on it would pass the layout check, so the text must really be
        // drawn.
        Assert.Contains(host.World.Ui.DrawList, d => d.Graphic is UiText { Text: "Chargement…" });
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AWholeBattleFitsTheWindowAsItsWavesCome(int width, int height)
    {
        BattleScreensWorld.ResetStatics();
        using var host = new FortDefence.Engine.Testing.HeadlessHost(seed: 1);
        FortDefence.Game.Content.GameContent.RegisterScenes(host.World);
        host.LoadScene(2);
        // Into the first waves: their banners, the countdown, the bars of the units.
        int bannersSeen = 0;
        // Samples the layout every 5 seconds, from 5 s (i = 0) to 150 s (i = 29), and the failure
        // message names the moment.
        for (int i = 0; i < 30; i++)
        {
            host.RunSeconds(5f);
            var problems = UiLayoutCheck.Run(host.World, new Vector2(width, height));
            Assert.True(problems.Count == 0, $"after {(i + 1) * 5} s:\n" + UiLayoutCheck.Describe(problems));
            // A banner still up at the next sample is counted again; only a total above zero
            // matters.
            bannersSeen += host.World.Ui.DrawList.Count(d => d.Graphic.GameObject.Name.StartsWith("UI_AnnonceBanner"));
        }
        Assert.True(bannersSeen > 0, "no wave banner was on screen to check");
        BattleScreensWorld.ResetStatics();
    }
}
