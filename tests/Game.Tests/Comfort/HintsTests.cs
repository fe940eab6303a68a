/*
 * Plays battles that share one data folder, since whether the hints appear depends on what an
 * earlier battle saved there. The step counter moves on either when the player does what the hint
 * asks or when the sky is tapped, and after the fourth hint the bubble goes away. Tests that need
 * several battles dispose one before they build the next, because ComfortBattle resets shared
 * statics at both ends. The last test covers the panel of keys, which sits on top of the pause.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Spells;
using FortDefence.Game.Screens.Hints;
using FortDefence.Game.Screens.Settings;

namespace FortDefence.Game.Tests.Comfort;

public sealed class HintsTests : TempDataFolder
{
    public HintsTests()
        : base("hints")
    {
    }

    private static UIFirstBattleHintsScript Hints(ComfortBattle b) => b.World.FindObjectOfType<UIFirstBattleHintsScript>()!;

    private static void TapEmptySky(ComfortBattle b)
    {
        // The top middle of the window, between the HUD's panels: no floor, no button.
        b.Host.Tap(new Vector2(640, 120));
        b.Host.RunFrame();
    }

    [Fact]
    public void TheFirstBattleWalksThroughEveryHintByDoingAndByTappingThenNeverAgain()
    {
        using (var b = new ComfortBattle(dataFolder: Folder, spells: SpellsCatalogue.FrostFloorSpell))
        {
            var hints = Hints(b);
            var bubble = b.Named("HintBubble");
            var text = b.Named("HintTxt").GetComponent<UiText>()!;
            Assert.Equal(0, hints.step);
            Assert.True(bubble.ActiveInHierarchy);
            Assert.StartsWith(UIFirstBattleHintsScript.Steps[0].Text, text.Text);

            // Doing it: aiming takes the floor's hint away and brings the spell bar's.
            b.Bar.SetTargetPoint(new Vector3(0, 0, -2));
            b.Host.RunFrame();
            Assert.Equal(1, hints.step);
            // Three idle frames show that the one aim is not counted again for the next hint.
            b.Host.RunFrames(3);
            Assert.Equal(1, hints.step);
            // The cast uses the point aimed at above and so fulfils the second hint.
            b.Bar.FrostSpellInvoke();
            b.Host.RunFrame();
            Assert.Equal(2, hints.step);
            Assert.StartsWith(UIFirstBattleHintsScript.Steps[2].Text, text.Text);

            // The bubble stands right of the flask it points at.
            b.Host.RunFrame();
            var flask = b.Named("CristalPanel").GetComponent<UiRect>()!.LayoutRect;
            var at = bubble.GetComponent<UiRect>()!.LayoutRect;
            // Right of the flask means starting beyond its right edge; the other two comparisons
            // ask that their vertical spans overlap.
            Assert.True(at.X > flask.Max.X && at.Y < flask.Max.Y && at.Max.Y > flask.Y, $"bubble {at} flask {flask}");

            TapEmptySky(b);
            Assert.Equal(3, hints.step);
            TapEmptySky(b);
            Assert.False(hints.isShowing);
            Assert.False(bubble.ActiveInHierarchy);
        }
        // Read after the battle is disposed; this saved mark is what keeps the hints away from the
        // battle below.
        Assert.Contains("hintsSeen=1", File.ReadAllText(Path.Combine(Folder, GameSettings.FileName)));
        using var again = new ComfortBattle(dataFolder: Folder);
        Assert.False(Hints(again).isShowing);
        Assert.False(again.Named("HintBubble").ActiveInHierarchy);
    }

    [Fact]
    public void OneTapTakesAwayOneHintOnlyAndThePauseTakesNone()
    {
        using var b = new ComfortBattle(dataFolder: Folder);
        var hints = Hints(b);
        TapEmptySky(b);
        Assert.Equal(1, hints.step);
        b.Key(Key.P);
        // Tapped directly at the same point, to show that under the pause a tap that would
        // otherwise count leaves the step at 1.
        b.Host.Tap(new Vector2(640, 120));
        b.Host.RunFrames(2);
        Assert.Equal(1, hints.step);
    }

    [Fact]
    public void AnEndedBattleTakesTheHintAwaySoTheResultPanelStaysClear()
    {
        using var b = new ComfortBattle(dataFolder: Folder);
        Assert.True(Hints(b).isShowing);

        b.Manager.GameOver();
        // GameOver is called between frames, so the hints get frames in which to notice it.
        b.Host.RunFrames(2);

        Assert.False(Hints(b).isShowing);
        Assert.False(b.Named("HintBubble").ActiveInHierarchy);
    }

    [Fact]
    public void ABattleLeftHalfWayCountsAndTheSettingsBringTheHintsBack()
    {
        using (var b = new ComfortBattle(dataFolder: Folder))
        {
            TapEmptySky(b);
            // The menu button only asks; YesBtn is what leaves the battle, with three hints still
            // unseen.
            b.Click("MenuButton");
            b.Click("YesBtn");
            b.Host.RunFrames(2);
        }
        using (var b = new ComfortBattle(dataFolder: Folder))
        {
            Assert.False(Hints(b).isShowing);
            // Replaying takes effect through the saved settings: the next battle on this folder
            // starts again at step 0.
            b.World.FindObjectOfType<SettingsManagerScript>()!.ReplayHints();
        }
        using var replay = new ComfortBattle(dataFolder: Folder);
        Assert.Equal(0, Hints(replay).step);
    }

    [Fact]
    public void HOpensTheKeysOverAPausedBattleAndHOrEscCloseThemBackToThePause()
    {
        using var b = new ComfortBattle(dataFolder: Folder);
        var help = b.World.FindObjectOfType<UIHelpPanelScript>()!;
        b.Key(Key.H);
        Assert.True(help.isOpen);
        Assert.True(b.Pause.isPaused);
        // Keeps the shown lines only and compares them in order with GameKeys.All, so a key added
        // there must also appear in the panel.
        var lines = b.World.Objects.Where(o => o.Name == "Keys" && o.ActiveInHierarchy).Select(o => o.GetComponent<UiText>()!.Text).ToList();
        Assert.Equal(GameKeys.All.Select(k => k.Keys), lines);
        b.Key(Key.H);
        Assert.False(help.isOpen);
        Assert.True(b.Pause.isPaused);
        // Opened by the button this time, from the pause that is still on, so a single Escape must
        // close the help and leave the pause.
        b.Click("HelpButton");
        b.Host.RunFrame();
        b.Key(Key.Escape);
        Assert.Equal((false, true), (help.isOpen, b.Pause.isPaused));
    }
}
