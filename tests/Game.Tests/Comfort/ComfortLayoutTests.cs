/*
 * Walks one battle through its panels at three window sizes and runs the layout check on each
 * view. Fits lets the interface run for 0.3 seconds before it measures, and the order of keys and
 * clicks matters, since each step starts from the panel the last one left open.
 */
using System.Numerics;
using FortDefence.Engine;

namespace FortDefence.Game.Tests.Comfort;

public sealed class ComfortLayoutTests
{
    public static TheoryData<int, int> WindowSizes => new() { { 1280, 720 }, { 800, 600 }, { 1920, 1080 } };

    private static void Fits(ComfortBattle b, Vector2 size, string what)
    {
        b.Host.RunSeconds(0.3f);
        var problems = UiLayoutCheck.Run(b.World, size);
        Assert.True(problems.Count == 0, what + ": " + UiLayoutCheck.Describe(problems));
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void TheHudsButtonsTheHintsThePauseItsSettingsTheQuestionAndTheKeysFitTheWindow(int width, int height)
    {
        using var b = new ComfortBattle();
        var size = new Vector2(width, height);
        b.World.ScreenSize = size;
        Fits(b, size, "hud and first hint");
        // The first hint is checked above; three taps bring the other three, and the last stays up
        // under the pause.
        for (int i = 1; i < 4; i++)
        {
            b.Host.Tap(new Vector2(width / 2f, height / 6f));
            Fits(b, size, "hint " + i);
        }
        b.Key(Key.P);
        Fits(b, size, "pause");
        b.Click("SettingsBtn");
        Fits(b, size, "settings");
        b.Click("ReplayHintsBtn");
        Fits(b, size, "settings after replaying the hints");
        b.Key(Key.Escape);
        b.Click("PauseMenuBtn");
        Fits(b, size, "question");
        b.Key(Key.Escape);
        b.Key(Key.H);
        Fits(b, size, "keys");
    }
}
