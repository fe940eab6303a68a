using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Grimoire;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Content.Scenes;

/// <summary>Scene 1: the main menu over a view of the fort.</summary>
public static class MenuSceneBuilder
{
    /// <summary>Work done while the scene loads behind the loading bar, one step per frame.</summary>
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
        Models.MainCamera(world, new Vector3(3.5f, 3.2f, -6.5f), new Vector3(0, 0.6f, 0), Palette.Sky);
        Models.Sun(world);
        Scenery.Ground(world, new Vector3(24, 1, 24), Palette.Grass);
        Scenery.Fort(world, Vector3.Zero);

        var canvas = UiFactory.Canvas(world, "CanvasContains");
        var root = canvas.Transform;
        var title = UiFactory.Element(world, "Title", root, UiFactory.Top, new Vector2(0, 40), new Vector2(900, 110));
        title.AddComponent(new UiText { Text = "<b>FortDefence</b>", FontSize = 80, Color = Palette.Gold, OutlineColor = new Color(60, 30, 0) });

        var links = world.CreateObject("SceneLinks");
        var link = links.AddComponent(new SceneLinkScript { targetScene_ = GameContent.BattleScene });
        UiFactory.Button(world, "PlayButton", root, UiFactory.Bottom, new Vector2(0, -70), new Vector2(300, 86),
            "Jouer", Palette.ButtonGreen, link.LoadTarget);

        // The grimoire screen is built last so that it covers the menu while it is open.
        GameObject? grimoire = null;
        UiFactory.Button(world, "GrimoireButton", root, UiFactory.BottomRight, new Vector2(-40, -70), new Vector2(260, 76),
            "Grimoire", Palette.PanelLight, () => grimoire?.SetActive(true));
        grimoire = GrimoireLayout.Build(world, root);
    }
}
