using FortDefence.Engine;
using FortDefence.Game.Content.Grimoire;

namespace FortDefence.Game.Content.Menu;

/// <summary>The grimoire as one of the menu's panels; its spell preview opens over the whole menu.</summary>
public static class GrimoirePanel
{
    public static void Build(World world, Transform content)
    {
        var canvas = content;
        while (canvas.Parent != null && canvas.GameObject.GetComponent<Canvas>() == null)
        {
            canvas = canvas.Parent;
        }
        GrimoireLayout.BuildPanel(world, content, canvas);
    }
}
