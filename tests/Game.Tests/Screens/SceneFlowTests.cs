/*
 * Runs the registered scenes in a headless host and follows the player's way from the loading
 * scene to the menu, into the battlefield and back. StartGame registers the scenes, records the
 * name of each one loaded and opens the loading scene; the tests then advance frames and tap
 * buttons by name through Click. The last test goes straight to the battle scene to measure its
 * distance from the camera.
 */
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Content;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Tests.Screens;

public class SceneFlowTests
{
    /// <summary>
    /// The handler is attached before the first load, so the loading scene is itself the first name
    /// in the list. The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost StartGame(out List<string> loaded)
    {
        var host = new HeadlessHost();
        GameContent.RegisterScenes(host.World);
        var names = new List<string>();
        host.World.Scenes.SceneLoaded += names.Add;
        host.LoadScene(GameContent.LoadingScene);
        loaded = names;
        return host;
    }

    [Fact]
    public void TheLoadingSceneWaitsTwoSecondsThenFillsItsBarAndOpensTheMenu()
    {
        using var host = StartGame(out var loaded);
        // Slowed on purpose, to see the loading scene set the scale back to 1 in its first frame.
        host.World.Time.TimeScale = 0.1f;
        var loader = host.World.FindObjectOfType<MenuLoadingProgressScript>()!;
        var bar = loader.loadProgressImg_!;

        host.RunFrame();
        Assert.Equal(1f, host.World.Time.TimeScale);
        // Together with the frame above this stays just short of two seconds, so the load must not
        // have begun.
        host.RunSeconds(1.95f);
        Assert.Null(loader.op_);
        Assert.Equal(0f, bar.FillAmount);

        var fills = new List<float>();
        Assert.True(host.RunUntil(() =>
        {
            // The loader goes away with its scene, so the bar is sampled only while it is alive.
            if (loader.IsAlive())
            {
                fills.Add(bar.FillAmount);
            }
            return host.World.Scenes.ActiveScene!.BuildIndex == GameContent.MenuScene;
        }, maxFrames: 120));

        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.Equal(1f, fills[^1]);
        Assert.Contains(fills, f => f > 0f && f < 1f);
        Assert.Equal(new[] { GameContent.LoadingSceneName, GameContent.MenuSceneName }, loaded);
    }

    [Fact]
    public void PlayLeadsToTheBattlefieldAndMenuLeadsBackThroughLoading()
    {
        using var host = StartGame(out var loaded);
        host.RunUntil(() => host.World.Scenes.ActiveScene!.BuildIndex == GameContent.MenuScene, 400);

        Click(host, "AcceptButton");
        Click(host, "PreLaunchPanelButton");
        host.RunSeconds(0.3f);
        Click(host, "LaunchButton");
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene!.BuildIndex == GameContent.BattleScene, 400));
        Assert.Contains("GamePlay", loaded[^1]);
        Assert.NotNull(host.World.FindWithTag("Floor"));
        Assert.NotNull(host.World.Find("Status_Target"));
        // Single also fails when the scene holds a second door.
        var door = host.World.FindWithTagContaining("Door").Single();
        Assert.NotNull(door.Transform.Find("Wall_Enter"));

        // A battle still running is left only once the player has said so.
        Click(host, "MenuButton");
        // The first tap must leave the battle in place; only the confirming tap changes the scene.
        Assert.Equal(GameContent.BattleScene, host.World.Scenes.ActiveScene!.BuildIndex);
        Click(host, "YesBtn");
        Assert.Equal(GameContent.LoadingScene, host.World.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void EveryPointOfTheBattlefieldIsWithinTenUnitsOfTheCamera()
    {
        using var host = StartGame(out _);
        host.World.Scenes.LoadImmediately(GameContent.BattleScene);
        var camera = host.World.MainCamera!.Transform.Position;
        // Checking the four corners is enough: the farthest point of a flat rectangle from any
        // given point is one of its corners.
        foreach (var x in new[] { -BattlefieldLayout.FieldHalfWidth, BattlefieldLayout.FieldHalfWidth })
        {
            foreach (var z in new[] { BattlefieldLayout.FieldNear, BattlefieldLayout.FieldFar })
            {
                Assert.True(System.Numerics.Vector3.Distance(camera, new System.Numerics.Vector3(x, 0, z)) <= 10f, $"corner {x},{z}");
            }
        }
    }

    /// <summary>Taps where the player would: on the button as laid out on screen.</summary>
    private static void Click(HeadlessHost host, string buttonName)
    {
        // The button's rectangle is read after a frame has run, and a second frame follows the tap
        // so that its effect can be seen by the caller.
        host.RunFrame();
        var rect = host.World.Find(buttonName)!.GetComponent<UiRect>()!;
        host.Tap(host.World.Ui.ScreenCenterOf(rect));
        host.RunFrame();
    }
}
