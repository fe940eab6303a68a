/*
 * Checks that a pause freezes the battle without changing it, and that speed, aiming, menus and
 * lost focus work together with it. The strongest check plays the same seeded battle with and
 * without a pause and compares the two Outcome texts. The others press keys and buttons and read
 * the pause flags, the world's time and the active scene. One rule runs through them: the frame in
 * which a key pauses is still played and the one in which it resumes is still paused, so a test
 * runs one more frame before it reads DeltaTime.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Screens;
using FortDefence.Game.Spells;

namespace FortDefence.Game.Tests.Comfort;

public sealed class PauseAndSpeedTests
{
    /// <summary>
    /// Plays totalFrames frames of game time with pausedFrames extra frames held in the middle,
    /// then returns the Outcome text. A pauseAtFrame of -1 matches no frame and gives the plain
    /// run.
    /// </summary>
    private static string Played(int pauseAtFrame, int pausedFrames, int totalFrames)
    {
        using var b = new ComfortBattle(waves: 5, seed: 11);
        // A door that holds, so that waves follow each other for the whole minute.
        b.Manager.doorHandler!.doorEntity.health = 1e6f;
        for (int frame = 0; frame < totalFrames; frame++)
        {
            // Casts at frames 200, 600, 1000 and so on; the target alternates, with x at -1 for
            // 200 and 1000 and at 1 for 600 and 1400.
            if (frame % 400 == 200)
            {
                // Summons on the way, paid and cast as the player would.
                b.Bar.SetTargetPoint(new Vector3(frame % 800 == 200 ? -1f : 1f, 0, -1.5f));
                b.Bar.MinionSpellInvoke();
            }
            if (frame == pauseAtFrame && pausedFrames > 0)
            {
                b.Key(Key.P);
                // The frame that pauses is a whole frame of play; the one that resumes is still paused.
                b.Host.RunFrames(pausedFrames - 1);
                Assert.True(b.Pause.isPaused);
                b.Key(Key.P);
                Assert.False(b.Pause.isPaused);
                // The pausing key already played this turn's frame, so falling through to RunFrame
                // would play one too many.
                continue;
            }
            b.Host.RunFrame();
        }
        return b.Outcome();
    }

    [Theory]
    [InlineData(450, 1)]
    [InlineData(1000, 2)]
    [InlineData(1700, 37)]
    [InlineData(2100, 900)]
    public void PausingForAnyNumberOfFramesChangesNothingOfASeededBattle(int at, int frames)
    {
        // Two waves and the pause between them; the second is on the field at the end.
        const int total = 60 * 40;
        string plain = Played(-1, 0, total);
        // These three checks make sure the compared battle has a second wave, enemies and allies
        // in it; two empty battles would be equal too.
        Assert.StartsWith("running wave 2", plain);
        Assert.Contains("\nE ", plain);
        Assert.Contains("\nA ", plain);
        Assert.Equal(plain, Played(at, frames, total));
    }

    [Fact]
    public void MidWaveThePauseHoldsEveryEnemyTheCountdownAndTheBannersForFiveSeconds()
    {
        using var b = new ComfortBattle(waves: 3, seed: 5);
        var world = b.World;
        Assert.True(b.Host.RunUntil(() => world.FindObjectsOfType<EnemyHandlerScript>().Count() >= 3, 60 * 30));
        b.Host.RunSeconds(1f);
        b.Key(Key.P);
        Assert.True(b.Pause.isPaused);
        Assert.True(b.Named("PausePanel").ActiveInHierarchy);
        // ToList takes the values now. Left lazy, the query would run after the five seconds and
        // compare the enemies with themselves.
        var enemies = world.FindObjectsOfType<EnemyHandlerScript>().Select(e => (e, e.Transform.Position, e.enemy.health)).ToList();
        var banners = world.FindObjectsOfType<UIAnnonceTextHandler>().Select(h => (h, h.canvasGroup!.Alpha)).ToList();
        double gameTime = world.Time.TotalTime;

        b.Host.RunSeconds(5f);

        foreach (var (e, at, health) in enemies)
        {
            Assert.Equal(at, e.Transform.Position);
            Assert.Equal(health, e.enemy.health);
        }
        foreach (var (h, alpha) in banners)
        {
            Assert.False(h.IsDestroyed);
            Assert.Equal(alpha, h.canvasGroup!.Alpha);
        }
        // Compared exactly, without tolerance: not even a tiny step of game time may be added
        // while paused.
        Assert.Equal(gameTime, world.Time.TotalTime);
        b.Click("ResumeBtn");
        b.Host.RunFrames(30);
        // Shows that the enemies stood still because of the pause and not because they had nothing
        // to do; one that died meanwhile counts as well.
        Assert.Contains(enemies, x => x.e.IsDestroyed || x.e.Transform.Position != x.Position);
    }

    [Fact]
    public void TheWaveCountdownWaitsOutThePause()
    {
        using var b = new ComfortBattle(waves: 3, seed: 5);
        var ui = b.World.FindObjectOfType<UIManagerScript>()!;
        b.Host.RunSeconds(1.5f);
        b.Key(Key.P);
        string before = ui.nextWaveTimeOutTxt_!.Text;
        float fill = ui.nextWaveTimeOutImg_!.FillAmount;
        // The countdown must be part way, since an empty or a full ring could stay unchanged
        // without any pause.
        Assert.InRange(fill, 0.05f, 0.95f);
        b.Host.RunSeconds(10f);
        Assert.Equal((before, fill), (ui.nextWaveTimeOutTxt_.Text, ui.nextWaveTimeOutImg_.FillAmount));
        // Ten seconds would otherwise have been time enough for the wave to come.
        Assert.Empty(b.World.FindObjectsOfType<EnemyHandlerScript>());
    }

    [Fact]
    public void EscCancelsAnAimFirstThenPausesThenResumes()
    {
        using var b = new ComfortBattle();
        b.Bar.SetTargetPoint(new Vector3(0, 0, -2));
        b.Host.RunFrame();
        b.Key(Key.Escape);
        // With an aim in hand, the first Escape is used up by it and must not pause as well.
        Assert.False(b.Bar.isTargeting);
        Assert.False(b.Pause.isPaused);
        b.Key(Key.Escape);
        Assert.True(b.Pause.isPaused);
        b.Host.RunFrame();
        Assert.Equal(0f, b.World.Time.DeltaTime);
        b.Key(Key.Escape);
        Assert.False(b.Pause.isPaused);
        b.Host.RunFrame();
        Assert.Equal(b.Host.FrameTime, b.World.Time.DeltaTime, 5);
    }

    [Fact]
    public void WhilePausedTheSpellBarsKeysCastNothing()
    {
        using var b = new ComfortBattle();
        b.Bar.SetTargetPoint(new Vector3(0, 0, -2));
        int crystals = b.Manager.cristalsCount;
        b.Key(Key.P);
        // The same key is pressed again after the pause, where it does cast, so the refusal here
        // comes from the pause and not from a dead key.
        b.Key(Key.Alpha1);
        Assert.Null(b.Bar.lastCast);
        Assert.Equal(crystals, b.Manager.cristalsCount);
        b.Key(Key.P);
        b.Key(Key.Alpha1);
        Assert.NotNull(b.Bar.lastCast);
    }

    [Fact]
    public void LosingTheWindowsFocusPausesAndComingBackDoesNotResume()
    {
        using var b = new ComfortBattle();
        b.World.Window.Focused = false;
        b.Host.RunFrame();
        Assert.True(b.Pause.isPaused);
        b.World.Window.Focused = true;
        // Ten frames leave time for a late resume to show itself.
        b.Host.RunFrames(10);
        Assert.True(b.Pause.isPaused);
    }

    [Fact]
    public void SpeedTwoDoublesGameTimeAimingIsATenthOfItAndResumingGivesItBack()
    {
        using var b = new ComfortBattle();
        float frame = b.Host.FrameTime;
        b.Key(Key.F);
        b.Host.RunFrame();
        Assert.Equal(2f * frame, b.World.Time.DeltaTime, 5);
        Assert.Equal("×2", b.Named("SpeedButton").GetComponentInChildren<UiText>()!.Text);

        b.Bar.SetTargetPoint(new Vector3(0, 0, -2));
        b.Host.RunFrame();
        // The factors multiply: speed 2 times a tenth for aiming gives 0.2 of a frame.
        Assert.Equal(0.2f * frame, b.World.Time.DeltaTime, 5);
        b.Bar.CancelTargetPoint();
        // Pausing and resuming at once must return to speed 2, not to 1.
        b.Key(Key.P);
        b.Key(Key.P);
        b.Host.RunFrame();
        Assert.Equal(2f * frame, b.World.Time.DeltaTime, 5);

        b.Click("SpeedButton");
        b.Host.RunFrame();
        Assert.Equal(frame, b.World.Time.DeltaTime, 5);
    }

    [Fact]
    public void TheFirstWaveComesInHalfTheFramesAtSpeedTwo()
    {
        // Each call builds and disposes its own battle with the same seed, so the two counts
        // differ only by the speed.
        int FramesToFirstEnemy(bool fast)
        {
            using var b = new ComfortBattle(waves: 3, seed: 3);
            if (fast)
            {
                b.Key(Key.F);
            }
            int frames = 0;
            while (!b.World.FindObjectsOfType<EnemyHandlerScript>().Any())
            {
                b.Host.RunFrame();
                frames++;
            }
            return frames;
        }
        int normal = FramesToFirstEnemy(false);
        // The frame run by the F key is not counted, and halving rounds down, hence the slack of
        // 3: a normal count of 301 allows 147 to 153.
        Assert.InRange(FramesToFirstEnemy(true), normal / 2 - 3, normal / 2 + 3);
    }

    [Fact]
    public void TheLoadingSceneSetsSpeedBackToOneAndEndsAPause()
    {
        using var b = new ComfortBattle();
        // Both are left on, so the loading scene has something to clear.
        b.Key(Key.F);
        b.Key(Key.P);
        b.World.Scenes.LoadImmediately(GameContent.LoadingScene);
        b.Host.RunFrame();
        Assert.Equal((1f, false), (b.World.Time.Speed, b.World.Time.Paused));
        // Its wait before the menu runs on game time: a pause left over would hold it for ever.
        Assert.True(b.Host.RunUntil(() => b.World.Scenes.ActiveScene!.BuildIndex == GameContent.MenuScene, 60 * 10));
    }

    [Fact]
    public void TheMenuAsksWhileTheBattleRunsAndNoGoesBackToTheBattle()
    {
        using var b = new ComfortBattle();
        b.Click("MenuButton");
        Assert.True(b.Pause.isAsking);
        Assert.True(b.World.Time.Paused);
        b.Host.RunFrame();
        Assert.Equal(GameContent.BattleScene, b.World.Scenes.ActiveScene!.BuildIndex);
        // The question was opened from the running battle, so answering no resumes it.
        b.Click("NoBtn");
        Assert.False(b.Pause.isPaused);

        // From the pause panel, "Non" goes back to the pause panel.
        b.Key(Key.P);
        b.Click("PauseMenuBtn");
        b.Click("NoBtn");
        Assert.True(b.Pause.isPaused);
        b.Click("PauseMenuBtn");
        b.Click("YesBtn");
        // The scene changes only once a frame has run after the answer.
        b.Host.RunFrame();
        Assert.Equal(GameContent.LoadingScene, b.World.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void EscStepsBackOneLevelAtATimeTheQuestionTheSettingsThenThePause()
    {
        using var b = new ComfortBattle();
        b.Key(Key.P);
        b.Click("SettingsBtn");
        b.Host.RunFrame();
        Assert.True(b.Pause.isSettingsOpen);
        // The modal settings take the keys: F changes no speed under them.
        b.Key(Key.F);
        Assert.Equal(1f, b.World.Time.Speed);
        // One Escape closes just the top level; the pause beneath is checked with it each time,
        // until the last press ends that too.
        b.Key(Key.Escape);
        Assert.Equal((false, true), (b.Pause.isSettingsOpen, b.Pause.isPaused));
        b.Click("PauseMenuBtn");
        b.Host.RunFrame();
        b.Key(Key.Escape);
        Assert.Equal((false, true), (b.Pause.isAsking, b.Pause.isPaused));
        Assert.Equal(GameContent.BattleScene, b.World.Scenes.ActiveScene!.BuildIndex);
        b.Key(Key.Escape);
        Assert.False(b.Pause.isPaused);
        Assert.False(b.World.Time.Paused);
    }

    [Fact]
    public void OnceTheBattleIsOverTheMenuLeavesAtOnceAndPauseIsRefused()
    {
        using var b = new ComfortBattle();
        b.Manager.GameOver();
        b.Key(Key.P);
        Assert.False(b.Pause.isPaused);
        // No YesBtn is clicked here: after the battle there is no question to answer.
        b.Click("MenuButton");
        b.Host.RunFrame();
        Assert.Equal(GameContent.LoadingScene, b.World.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void QuitAsksAndThenAsksTheWindowToClose()
    {
        using var b = new ComfortBattle();
        b.Key(Key.P);
        b.Click("QuitBtn");
        // The first click only opens the question; the window is asked to close by the answer.
        Assert.False(b.World.Window.QuitRequested);
        b.Click("YesBtn");
        Assert.True(b.World.Window.QuitRequested);
    }
}
