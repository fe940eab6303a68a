/*
 * Tests the announcement banners in a battle world run without a window: decoration and sound,
 * fading, message texts, and the first announcement of the wave schedule. SetAnnonce puts a
 * UIAnnonceTextHandler in the world, which the tests find by its type to read its text, children
 * and opacity. Sounds are read from the audio queue, filtered by the announcer's source, before
 * the end of the frame hands them over. Time passes only when a test runs frames.
 */
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Tests.Screens;

public class AnnoncementTests
{
    /// <summary>
    /// A null decoration means that none of the four is shown, and a null sound means silence.
    /// </summary>
    [Theory]
    [InlineData(AnnoncementType.none, null, null)]
    [InlineData(AnnoncementType.alert, "AlertObject", null)]
    [InlineData(AnnoncementType.indication, "IndicationObject", null)]
    [InlineData(AnnoncementType.attack, "AttackAlertObject", "Annonce_Alert")]
    [InlineData(AnnoncementType.boss, "BossAlertObject", "Annonce_Boss")]
    public void ABannerShowsTheDecorationOfItsTypeAndOnlyAttacksAndTheBossAreHeard(AnnoncementType type, string? decoration, string? sound)
    {
        using var battle = new BattleScreensWorld();
        battle.Host.RunFrame();

        // No frame is run after this call, since its end would empty the queue of pending sounds
        // that is read below.
        battle.Hud.Annoncements.SetAnnonce("Repos !", type);

        var banner = battle.World.FindObjectsOfType<UIAnnonceTextHandler>().Single();
        Assert.Equal("Repos !", banner.messageTxt_!.Text);
        // Collects whatever is active among the four, so a decoration shown by mistake fails the
        // test as surely as a missing one.
        var shown = new[] { "AlertObject", "IndicationObject", "AttackAlertObject", "BossAlertObject" }
            .Where(n => banner.Transform.Find(n)!.GameObject.ActiveSelf).ToArray();
        Assert.Equal(decoration == null ? Array.Empty<string>() : new[] { decoration }, shown);
        var played = battle.World.Audio.Pending
            .Where(c => c.Kind == AudioCommandKind.Play && c.Source == battle.Hud.Annoncements.audioSource)
            .Select(c => c.Clip!.Name).ToArray();
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, played);
    }

    [Fact]
    public void TwoBannersInARowAreOnScreenTogetherAndEachFadesOnItsOwnSchedule()
    {
        using var battle = new BattleScreensWorld();
        // The wave schedule announces its first wave about 5 s in. Running past that and
        // destroying what is there leaves only this test's banners for Single to find.
        battle.Host.RunSeconds(6f);
        foreach (var old in battle.World.FindObjectsOfType<UIAnnonceTextHandler>())
        {
            battle.World.Destroy(old.GameObject);
        }
        battle.Host.RunFrame();

        battle.Hud.Annoncements.SetAnnonce("Un Boss surgie !", AnnoncementType.boss);
        var first = battle.World.FindObjectsOfType<UIAnnonceTextHandler>().Single();
        battle.Host.RunSeconds(1f);
        battle.Hud.Annoncements.SetAnnonce("Repos !", AnnoncementType.none);
        var second = battle.World.FindObjectsOfType<UIAnnonceTextHandler>().Single(b => b != first);
        battle.Host.RunSeconds(1.95f);
        // The first banner is 2.95 s old and the second 1.95 s: both are still fully opaque, just
        // before the first starts to fade.
        Assert.Equal((1f, 1f), (first.canvasGroup!.Alpha, second.canvasGroup!.Alpha));
        Assert.True(first.canHide);

        battle.Host.RunSeconds(0.5f);
        // At 3.45 s the first is about half faded, which fits a fade from 3 s to 4 s; the second,
        // at 2.45 s, has not begun.
        Assert.InRange(first.canvasGroup.Alpha, 0.4f, 0.6f);
        Assert.Equal(1f, second.canvasGroup.Alpha);
        battle.Host.RunSeconds(0.6f);
        // The first is now 4.05 s old and gone, the second 3.05 s. One more second brings the
        // second to the same age and the same end, so neither banner cuts the other short.
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        battle.Host.RunSeconds(1f);

        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void EachSetGivesItsThreeTextsAtRandom()
    {
        // A fixed seed makes the draws the same on each run, so the test cannot fail by chance.
        var random = new Engine.SeededRandom(4);
        AnnoncementMessages.random_ = random;
        try
        {
            var sets = new (Func<string> Select, string[] Texts)[]
            {
                (AnnoncementMessages.SelectStartWaveMessage, AnnoncementMessages.startWaveMessages_),
                (AnnoncementMessages.SelectEndWaveMessage, AnnoncementMessages.endWaveMessages_),
                (AnnoncementMessages.SelectStartBossMessage, AnnoncementMessages.startBossMessages_),
                (AnnoncementMessages.SelectEndBossMessage, AnnoncementMessages.endBossMessages_),
            };
            foreach (var (select, texts) in sets)
            {
                // Sixty draws are ample for three texts to all come up. Comparing sets also
                // catches a text that belongs to another set.
                var drawn = Enumerable.Range(0, 60).Select(_ => select()).ToHashSet();
                Assert.Equal(texts.ToHashSet(), drawn);
            }
            Assert.Equal("Une faille s'est ouverte\n une horde de monstre vous attaques", AnnoncementMessages.startWaveMessages_[2]);
            Assert.Equal("Faite attention\n un boss ce prépare a vous attaquez !", AnnoncementMessages.startBossMessages_[2]);
        }
        finally
        {
            // The generator is a static field: it is put back even when an assertion fails, or
            // later tests would draw from this seeded one.
            AnnoncementMessages.random_ = null;
        }
    }

    [Fact]
    public void TheWaveScheduleAnnouncesAnAttackWithItsSoundAfterTheCountdown()
    {
        using var battle = new BattleScreensWorld(waves: 3);
        // Stops just short of the countdown's end, where there must be no banner yet; the twenty
        // frames that follow have to bring it.
        battle.Host.RunSeconds(4.9f);
        Assert.Empty(battle.World.FindObjectsOfType<UIAnnonceTextHandler>());
        var played = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            // What a frame asked the sound device for is read before the frame ends and hands it over.
            battle.World.Update(battle.Host.FrameTime, new InputFrame());
            played.AddRange(battle.World.Audio.Pending.Where(c => c.Source == battle.Hud.Annoncements.audioSource).Select(c => c.Clip!.Name));
            // The frame is run in its two halves, Update then EndFrame, instead of through the
            // host, so that the queue can be read in between.
            battle.World.EndFrame();
        }

        var banner = battle.World.FindObjectsOfType<UIAnnonceTextHandler>().Single();
        Assert.Contains(banner.messageTxt_!.Text, AnnoncementMessages.startWaveMessages_);
        Assert.True(banner.attackAlertObject_!.ActiveSelf);
        // The list gathers the sounds of all twenty frames, so equality means the alert was played
        // once and not repeated.
        Assert.Equal(new[] { HudSounds.Alert.Name }, played);
        Assert.Equal(new[] { WaveAnnonce.startWave }, battle.Waves.annoncementsMade);
    }
}
