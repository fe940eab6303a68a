using FortDefence.Engine;
using FortDefence.Game.Content.Grimoire;

namespace FortDefence.Game.Content.Menu;

/// <summary>The grimoire as one of the menu's panels: its screen inside the panel's content, shown with the panel.</summary>
public static class GrimoirePanel
{
    public static void Build(World world, Transform content)
    {
        var screen = GrimoireLayout.Build(world, content);
        // The panel gives the title, the frame and the way out.
        screen.Transform.Find("Grimoire_Title")?.GameObject.SetActive(false);
        screen.Transform.Find("Grimoire_Back")?.GameObject.SetActive(false);
        var back = screen.GetComponent<UiImage>();
        if (back != null)
        {
            back.Color = Color.Clear;
        }
        screen.SetActive(true);
    }
}
