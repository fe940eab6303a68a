using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Menu;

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
        MenuLayout.Build(world);
        Hints.HelpLayout.Build(world);
    }
}
