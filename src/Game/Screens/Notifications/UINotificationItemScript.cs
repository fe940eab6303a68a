/*
 * Fills one list entry through SetConfig, which UINotificationsManagerScript calls after
 * instantiating the template; the stored type is what that manager later matches to remove
 * entries, and the stored action is what the button runs.
 */
using FortDefence.Engine;

namespace FortDefence.Game.Screens.Notifications;

/// <summary>One entry of the notification list: an icon, a title, a quantity and what a tap does.</summary>
public sealed class UINotificationItemScript : Component
{
    public const string ChestIconPath = "Notifications/Icones/Chest_Notification_Icone";
    public const string CristalIconPath = "Notifications/Icones/Cristal_Notification_Icone";

    /// <summary>
    /// Chest (0) until SetConfig runs, so an unconfigured entry counts as a chest one.
    /// </summary>
    private NotificationType notificationType_;

    public UiText? titleTxt_ { get; set; }
    public UiText? quantityTxt_ { get; set; }
    public UiImage? icone_ { get; set; }
    public UiButton? invokeBtn_ { get; set; }
    public Action? onClickMethod_ { get; private set; }

    public NotificationType notificationType => notificationType_;

    public void SetConfig(string title, string quantity, Action? onClick, NotificationType type)
    {
        SetSpriteIcone(type);
        if (titleTxt_.IsAlive())
        {
            titleTxt_!.Text = title;
        }
        if (quantityTxt_.IsAlive())
        {
            quantityTxt_!.Text = quantity;
        }
        notificationType_ = type;
        onClickMethod_ = onClick;
        if (invokeBtn_.IsAlive())
        {
            // Without this, configuring an entry twice would run the action twice per tap.
            invokeBtn_!.RemoveAllListeners();
            // The action is read at tap time; a null one does nothing.
            invokeBtn_.AddListener(() => onClickMethod_?.Invoke());
        }
    }

    /// <summary>The icon of the type, changed only when its sprite loads.</summary>
    public void SetSpriteIcone(NotificationType type)
    {
        // Any type other than Cristal gets the chest icon.
        string path = type == NotificationType.Cristal ? CristalIconPath : ChestIconPath;
        var sprite = World.Resources.Load<Sprite>(path);
        if (sprite != null && icone_.IsAlive())
        {
            icone_!.Sprite = sprite;
        }
    }
}
