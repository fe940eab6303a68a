/*
 * Builds the loading screen: a camera, a canvas with the title and progress bar, the persistent
 * managers and ads content, and finally the object whose script drives the bar. The bar's fill is
 * the one link between layout and loading, since MenuLoadingProgressScript receives it directly.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Content.Scenes;

/// <summary>Scene 0: the title over a dark sky and a bar that fills while the menu loads.</summary>
public static class LoadingSceneBuilder
{
    public static void Build(World world)
    {
        // No model is placed in view here, so the camera's dark clear colour serves as the
        // backdrop.
        Models.MainCamera(world, new Vector3(0, 2, -6), Vector3.Zero, new Color(20, 24, 38));
        var canvas = UiFactory.Canvas(world, "CanvasContains");
        var root = canvas.Transform;

        var title = UiFactory.Element(world, "Title", root, UiFactory.Center, new Vector2(0, -80), new Vector2(900, 120));
        title.AddComponent(new UiText { Text = "<b>FortDefence</b>", FontSize = 88, Color = Palette.Gold, OutlineColor = new Color(60, 30, 0) });
        var subtitle = UiFactory.Element(world, "Subtitle", root, UiFactory.Center, new Vector2(0, 10), new Vector2(900, 50));
        subtitle.AddComponent(new UiText { Text = "Défendez la porte du fort", FontSize = 30, Color = Palette.TextLight });

        // Offsets run downwards from the screen's centre: the bar spans 106 to 134, between the
        // subtitle ending at 35 and the label starting at 145.
        var fill = UiFactory.Bar(world, "LoadingBar", root, UiFactory.Center, new Vector2(0, 120), new Vector2(640, 28), Palette.BarFill);
        var label = UiFactory.Element(world, "LoadingLabel", root, UiFactory.Center, new Vector2(0, 165), new Vector2(640, 40));
        label.AddComponent(new UiText { Text = "Chargement…", FontSize = 24, Color = new Color(200, 206, 220) });

        PersistentManagers.Build(world);
        AdsContent.Build(world);

        var loader = world.CreateObject("MenuLoading");
        loader.AddComponent(new MenuLoadingProgressScript { loadProgressImg_ = fill });
    }
}
