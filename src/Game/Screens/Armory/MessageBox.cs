using FortDefence.Engine;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Screens.Armory;

/// <summary>The menu's shared yes/no box, reached by type; without one in the scene a question is not asked.</summary>
internal static class MessageBox
{
    public static void Ask(World world, string message, Action yes, Action no) =>
        world.FindObjectOfType<UIAdvancedNotificationManagerScript>(includeInactive: true)?.SetMessageBox(message, yes, no);
}
