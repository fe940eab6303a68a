/*
 * Fills a pop-up through one of two SetConfig overloads, which UIAdvancedNotificationManagerScript
 * calls right after instantiating the template. From then on Update drives its life: it adds up
 * frame time in shown_, derives the fade from that sum and destroys the GameObject at the end.
 * Configuring the pop-up again changes its content but does not restart that clock. UI elements
 * that are not alive are skipped.
 */
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Screens.Notifications;

public enum AdvancedNotificationType
{
    Chest = 0,
    ExperienceUpgrade = 1,
}

/// <summary>One pop-up: a banner, an icon, a quantity and a title. It shows for a while, fades and goes.</summary>
public sealed class UIAdvancedNotificationScript : Component
{
    public const string LootBanner = "New Loot";
    public const string ExperienceBanner = "EXP Upgrade";
    public const string ChestBanner = "New Chest";

    /// <summary>Real seconds on screen before the pop-up fades out.</summary>
    public const float ShowSeconds = 3f;

    public const float FadeSeconds = 0.4f;

    private float shown_;

    public Sprite? chestImg_ { get; set; }
    public Sprite? expUpgradeImg_ { get; set; }
    public UiText? bannerTitleTxt_ { get; set; }
    public UiImage? iconeItemImg_ { get; set; }
    public UiText? quantityItemTxt_ { get; set; }
    public UiText? itemTitleTxt_ { get; set; }

    /// <summary>Fades the pop-up; may be absent.</summary>
    public UiCanvasGroup? group_ { get; set; }

    public void SetConfig(ItemInventoryHandler? item)
    {
        if (item == null)
        {
            return;
        }
        SetText(bannerTitleTxt_, LootBanner);
        if (iconeItemImg_.IsAlive())
        {
            iconeItemImg_!.Sprite = item.inventoryItem.icone_;
        }
        // A stack of 3 reads "x3"; a quantity of 1 or less blanks the text.
        SetText(quantityItemTxt_, item.quantity > 1 ? "x" + item.quantity : "");
        SetText(itemTitleTxt_, item.inventoryItem.name_);
    }

    public void SetConfig(AdvancedNotificationType type, string description)
    {
        switch (type)
        {
            case AdvancedNotificationType.ExperienceUpgrade:
                SetText(bannerTitleTxt_, ExperienceBanner);
                SetIcon(expUpgradeImg_);
                break;
            case AdvancedNotificationType.Chest:
                SetText(bannerTitleTxt_, ChestBanner);
                SetIcon(chestImg_);
                break;
            default:
                // An unknown kind leaves the description unwritten too. The quantity text is not
                // touched for any kind, so it keeps what the template holds.
                return;
        }
        SetText(itemTitleTxt_, description);
    }

    public void DestroyObject() => Destroy(GameObject);

    protected override void Update()
    {
        // Unscaled time keeps the pop-up running out even when the time scale is 0.
        shown_ += Time.UnscaledDeltaTime;
        if (group_.IsAlive())
        {
            // Clamped to full until 3 s, then falling: at 3.2 s it is 0.2 / 0.4 = 0.5, at 3.4 s it
            // is 0.
            group_!.Alpha = Math.Clamp((ShowSeconds + FadeSeconds - shown_) / FadeSeconds, 0f, 1f);
        }
        if (shown_ >= ShowSeconds + FadeSeconds)
        {
            DestroyObject();
            // Stops further updates from asking for the destruction again.
            Enabled = false;
        }
    }

    private void SetIcon(Sprite? sprite)
    {
        if (iconeItemImg_.IsAlive())
        {
            iconeItemImg_!.Sprite = sprite;
        }
    }

    private static void SetText(UiText? text, string value)
    {
        if (text.IsAlive())
        {
            text!.Text = value;
        }
    }
}
