/*
 * Checks at three screen sizes that an ad banner at the top or bottom edge covers neither the HUD
 * nor the parts of the field a player must see. Everything is compared in canvas coordinates: HUD
 * elements by their layout rectangles, points of the field by projecting them through the camera
 * to the screen and from there to the canvas.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content;

namespace FortDefence.Game.Tests.Comfort;

public sealed class BannerFramingTests
{
    /// <summary>What the player reads or presses in battle.</summary>
    private static readonly string[] Hud =
    {
        "MenuButton", "PauseButton", "SpeedButton", "HelpButton", "CristalPanel", "DoorPanel", "WavePanel", "NextWaveTimeOut",
    };

    /// <summary>The door, the wall at its sides and the ground in front where the enemies strike it.</summary>
    private static readonly Vector3[] DoorArea =
    {
        new(0f, 0f, BattlefieldLayout.WallZ + 0.2f), new(-0.6f, 0f, BattlefieldLayout.WallZ), new(0.6f, 0f, BattlefieldLayout.WallZ),
        new(0f, BattlefieldLayout.WallHeight, BattlefieldLayout.WallZ), new(0f, 0f, BattlefieldLayout.WallZ - 0.6f),
    };

    /// <summary>Where the enemies come out, far across the field.</summary>
    private static readonly Vector3[] Spawn = { new(-2.5f, 0f, -5.5f), new(0f, 0f, -6f), new(2.5f, 0f, -5.5f) };

    /// <summary>
    /// The comparisons are strict, so rectangles that just share an edge do not overlap: for spans
    /// 0 to 10 and 10 to 20, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void NothingThePlayerNeedsLiesUnderTheAdBannerAtTheTopOrAtTheBottom(int width, int height)
    {
        using var b = new ComfortBattle();
        var world = b.World;
        world.ScreenSize = new Vector2(width, height);
        b.Host.RunFrame();
        var banner = b.Named("SimulatedBanner");
        banner.SetActive(true);
        var rect = banner.GetComponent<UiRect>()!;
        var camera = world.MainCamera!;
        foreach (var anchor in new[] { new Vector2(0.5f, 0f), new Vector2(0.5f, 1f) })
        {
            // Moving the pivot along with the anchor holds the banner against the chosen edge.
            // LayoutNow then refreshes its rectangle without running a frame.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
            world.Ui.LayoutNow();
            // A little room round it, as an ad network may draw its banner a few pixels larger.
            var under = rect.LayoutRect;
            // Grows the banner by 4 on each side: a span from 100 to 420 becomes 96 to 424.
            under = new Rect(under.X - 4, under.Y - 4, under.Width + 8, under.Height + 8);
            foreach (var name in Hud)
            {
                var element = b.Named(name).GetComponent<UiRect>()!;
                // An element that was never laid out has no meaningful rectangle and could pass
                // the overlap check by accident.
                Assert.True(element.IsLaidOut, name);
                Assert.False(Overlaps(element.LayoutRect, under), $"{name} {element.LayoutRect} lies under the banner {under}");
            }
            foreach (var point in DoorArea.Concat(Spawn))
            {
                var screen = camera.WorldToScreenPoint(point);
                var canvas = world.Ui.ScreenToCanvas(new Vector2(screen.X, screen.Y));
                // A point above or below the screen would also miss the banner, so it must first
                // be in view vertically.
                Assert.InRange(screen.Y, 0f, height);
                Assert.False(under.Contains(canvas), $"{point} is seen at {canvas}, under the banner {under}");
            }
        }
    }
}
