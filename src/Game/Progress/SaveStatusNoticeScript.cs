using FortDefence.Engine;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Progress;

/// <summary>
/// Tells the player what the save status has to say (a save restored from its copy, progress that cannot
/// be saved and why) in the menu's message box. A message that comes where there is no message box (the
/// loading scene, a battle) waits for the next menu; one that comes while the box shows something else
/// waits until it is closed. Only the latest message is shown.
/// </summary>
public sealed class SaveStatusNoticeScript : Component
{
    // Looked for twice a second, not every frame, and only while a message waits.
    private const float LookInterval = 0.5f;

    private SaveStatus? status_;
    private int shownVersion_;
    private double nextLook_;

    /// <summary>The message last handed to the message box; null before the first.</summary>
    public string? shownMessage { get; private set; }

    public void SetConfig(SaveStatus status) => status_ = status;

    protected override void Update()
    {
        if (status_ == null || status_.version == shownVersion_ || Time.UnscaledTotalTime < nextLook_)
        {
            return;
        }
        nextLook_ = Time.UnscaledTotalTime + LookInterval;
        var box = FindObjectOfType<UIAdvancedNotificationManagerScript>();
        if (box == null || box.isMessageBoxShown)
        {
            return;
        }
        int version = status_.version;
        string? message = status_.message;
        if (message == null)
        {
            return;
        }
        box.SetMessageBox(message, null, null);
        shownVersion_ = version;
        shownMessage = message;
    }
}
