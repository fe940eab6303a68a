using FortDefence.Engine;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Screens.Notifications;

public enum NotificationType
{
    Chest = 0,
    Cristal = 1,
}

/// <summary>
/// The notification list of the menu: a "New Chest !" entry with the number of unopened chests, which
/// opens the chest panel when tapped. Rebuilt per type on each <see cref="SetNotification"/>.
/// </summary>
public sealed class UINotificationsManagerScript : Component
{
    public const string ChestTitle = "New Chest !";
    public const string ChestQuantityFormat = "x<size=26>{0}</size>";

    public ObjectTemplate? notificationItemTemplate_ { get; set; }
    public Transform? notificationsParent_ { get; set; }
    public PlayerStateManagerScript? playerStateManager_ { get; set; }

    /// <summary>
    /// Opens the chest panel: the chest screen sets it when it starts, so a tap on the chest entry reaches
    /// it; without one the tap only removes the entry.
    /// </summary>
    public Action? uiChestManager_ { get; set; }

    protected override void Start() => playerStateManager_ = FindObjectOfType<PlayerStateManagerScript>();

    public void SetNotification(NotificationType type)
    {
        CleanNotification(type);
        if (type != NotificationType.Chest || notificationItemTemplate_ == null || !notificationsParent_.IsAlive())
        {
            return;
        }
        var chests = FindObjectOfType<ChestItemSystemManager>();
        int count = chests?.chestList.Count ?? 0;
        if (count < 1)
        {
            return;
        }
        var entryObj = Instantiate(notificationItemTemplate_, notificationsParent_);
        var entry = entryObj.GetComponent<UINotificationItemScript>();
        entry?.SetConfig(ChestTitle, string.Format(ChestQuantityFormat, count), () =>
        {
            uiChestManager_?.Invoke();
            Destroy(entryObj);
        }, NotificationType.Chest);
    }

    /// <summary>Removes every entry of that type.</summary>
    public void CleanNotification(NotificationType type)
    {
        if (!notificationsParent_.IsAlive())
        {
            return;
        }
        foreach (var child in notificationsParent_!.Children.ToArray())
        {
            var entry = child.GameObject.GetComponent<UINotificationItemScript>();
            if (entry != null && entry.notificationType == type)
            {
                // Hidden at once so a rebuild in the same frame never shows two entries.
                child.GameObject.SetActive(false);
                Destroy(child.GameObject);
            }
        }
    }

    /// <summary>The entries on screen now, in order.</summary>
    public List<UINotificationItemScript> entries =>
        notificationsParent_.IsAlive()
            ? notificationsParent_!.Children
                .Where(c => !c.GameObject.IsDestroyed && c.GameObject.ActiveSelf)
                .Select(c => c.GameObject.GetComponent<UINotificationItemScript>())
                .OfType<UINotificationItemScript>()
                .ToList()
            : new List<UINotificationItemScript>();
}
