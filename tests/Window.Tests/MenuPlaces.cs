using System.Globalization;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Menu;
using FortDefence.Game.Screens.Menu;

namespace FortDefence.Window.Tests;

/// <summary>Where the player presses on the menu, and the press itself, for the tests that click through it.</summary>
internal static class MenuPlaces
{
    /// <summary>
    /// In window pixels: the menu laid out headless at the window's size, the terms' "accept" and the
    /// play button, then the play panel opened and <paramref name="more"/> given the means to look up more.
    /// </summary>
    public static Dictionary<string, Vector2> WithPlayPanel(Action<World, Func<string, Vector2>, Dictionary<string, Vector2>> more)
    {
        ArmoryLoopTests.ResetGameStatics();
        using var host = new HeadlessHost(seed: 1);
        var world = host.World;
        world.ScreenSize = new Vector2(1280, 720);
        GameContent.RegisterScenes(world);
        host.LoadScene(GameContent.LoadingScene);
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene?.BuildIndex == GameContent.MenuScene, 2000));
        host.RunFrames(10);
        Vector2 At(string name)
        {
            world.Ui.LayoutNow();
            var obj = world.FindObjectsOfType<UiRect>(includeInactive: true).First(r => r.GameObject.Name == name);
            return world.Ui.ScreenCenterOf(obj);
        }
        var places = new Dictionary<string, Vector2> { ["accept"] = At("AcceptButton"), ["play"] = At(MenuPanels.PlayName + "Button") };
        world.FindObjectOfType<UIPrimaryManagerScript>()!.OpenPanel(MenuPanels.IndexOf(MenuPanels.PlayName));
        host.RunSeconds(0.6f);
        more(world, At, places);
        ArmoryLoopTests.ResetGameStatics();
        return places;
    }

    /// <summary>A real press and release at a place of the window, then <paramref name="settleMs"/> for the game to answer.</summary>
    public static void Tap(string window, Vector2 at, int settleMs)
    {
        Xdo.Run("mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(200);
        Xdo.Run("mousedown", "1");
        Thread.Sleep(100);
        Xdo.Run("mouseup", "1");
        Thread.Sleep(settleMs);
    }
}
