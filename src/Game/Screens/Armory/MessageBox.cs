using FortDefence.Engine;

namespace FortDefence.Game.Screens.Armory;

/// <summary>The menu's shared yes/no box, reached by type; without one in the scene a question is not asked.</summary>
internal static class MessageBox
{
    public static void Ask(World world, string message, Action yes, Action no)
    {
        // The menu's notifications are not built yet: no box to ask in.
        _ = world;
        _ = message;
        _ = yes;
        _ = no;
    }
}
