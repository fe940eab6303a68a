using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Content.Scenes;

/// <summary>Scene 2: the battlefield in front of the fort.</summary>
public static class BattleSceneBuilder
{
    public static IEnumerable<float> Prepare()
    {
        const int steps = 8;
        for (int i = 1; i <= steps; i++)
        {
            yield return i / (float)steps;
        }
    }

    public static void Build(World world)
    {
        world.Navigation.Area = new Bounds(
            new Vector3(-BattlefieldLayout.FieldHalfWidth, 0, BattlefieldLayout.GroundNear),
            new Vector3(BattlefieldLayout.FieldHalfWidth, 0, BattlefieldLayout.FieldFar));

        Models.MainCamera(world, BattlefieldLayout.CameraPosition, BattlefieldLayout.CameraLookAt, Palette.Sky)
            .FieldOfView = BattlefieldLayout.CameraFieldOfView;
        Models.Sun(world);
        Scenery.Floor(world);
        Scenery.FortWall(world);

        var canvas = UiFactory.Canvas(world, "CanvasContains");
        var links = world.CreateObject("SceneLinks");
        var link = links.AddComponent(new SceneLinkScript { targetScene_ = GameContent.LoadingScene });
        UiFactory.Button(world, "MenuButton", canvas.Transform, UiFactory.TopLeft, new Vector2(20, 20), new Vector2(170, 60),
            "Menu", Palette.ButtonRed, link.LoadTarget);
    }
}
