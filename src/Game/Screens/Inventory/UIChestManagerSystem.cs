using System.Collections;
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Screens.Inventory;

/// <summary>
/// The chest panel: the player taps the oldest closed chest two or three times, it bursts open, and the
/// items it held are listed. One chest per showing of the panel.
/// </summary>
public sealed class UIChestManagerSystem : Component
{
    public const string IdleState = "Idle_Chest";
    public const string PushState = "Push_Chest";
    public const float BurstSeconds = 0.8f;

    // Set in the scene.
    public GameObject? uiChestPanel_;
    public Animator? chestAnim_;
    public ParticleSystem? onOpen_PartEff;
    public ObjectTemplate? uiItemChest_;
    public Transform? itemContainsParent_;

    /// <summary>Taps still needed to open the chest; drawn again each time the panel opens.</summary>
    public int punchCount = 6;

    private ChestItemSystemManager? chestsManager_;
    private InventorySystemManager? inventoryManager_;
    private UINotificationsManagerScript? uiNotificationManager_;
    private Coroutine? opening_;

    public ChestItemSystemManager? chestsManager =>
        chestsManager_.IsAlive() ? chestsManager_ : chestsManager_ = World.FindObjectOfType<ChestItemSystemManager>(includeInactive: true);

    /// <summary>True from the last tap until the chest has burst open.</summary>
    public bool isOpening => opening_ != null;

    protected override void Start()
    {
        chestsManager_ = World.FindObjectOfType<ChestItemSystemManager>(includeInactive: true);
        inventoryManager_ = InventorySystemManager.inventoryManager_ ?? FindObjectOfType<InventorySystemManager>();
        // A tap on the "New Chest !" notification opens this panel.
        var notifications = Notifications();
        if (notifications != null)
        {
            notifications.uiChestManager_ = OpenChestPanel;
        }
    }

    /// <summary>Called when the player taps the chest notification.</summary>
    public void OpenChestPanel()
    {
        StopOpening();
        punchCount = Random.RangeInclusive(2, 3);
        var chests = chestsManager;
        if (chests == null || chests.chestList.Count == 0)
        {
            CloseChestPanel();
            return;
        }
        uiChestPanel_.SetActiveIfAlive(true);
        if (chestAnim_.IsAlive())
        {
            chestAnim_!.GameObject.SetActive(true);
            chestAnim_.Play(IdleState);
            chestAnim_.SetBool("isOpen", false);
            if (chestAnim_.GetComponent<UIChestScript>() == null)
            {
                chestAnim_.GameObject.AddComponent(new UIChestScript());
            }
        }
        itemContainsParent_.DestroyChildren();
    }

    /// <summary>Bound to the tap control of the chest.</summary>
    public void UIPunchChest()
    {
        if (punchCount <= 0)
        {
            return;
        }
        punchCount--;
        if (chestAnim_.IsAlive())
        {
            chestAnim_!.Play(PushState);
        }
        if (punchCount == 0)
        {
            opening_ = StartCoroutine(IEOpenChest());
        }
    }

    public IEnumerator IEOpenChest()
    {
        if (onOpen_PartEff.IsAlive())
        {
            onOpen_PartEff!.Play();
        }
        yield return new WaitForSeconds(BurstSeconds);
        opening_ = null;
        OpenChest();
    }

    /// <summary>Opens the oldest chest into the inventory and lists what it gave, one unit each.</summary>
    public void OpenChest()
    {
        if (chestAnim_.IsAlive())
        {
            chestAnim_!.SetBool("isOpen", true);
        }
        var items = chestsManager?.OpenChest(0);
        if (items == null || uiItemChest_ == null || !itemContainsParent_.IsAlive())
        {
            return;
        }
        foreach (var stack in items)
        {
            Instantiate(uiItemChest_, itemContainsParent_).GetComponent<UIInventoryItemScript>()?.SetConfig(stack, () => { });
        }
    }

    /// <summary>
    /// Bound to the panel's close control. A chest still on its way open stays closed: nothing is opened
    /// behind the player's back, and the notification counts the chests really left.
    /// </summary>
    public void CloseChestPanel()
    {
        StopOpening();
        RefreshNotification();
        if (chestAnim_.IsAlive())
        {
            chestAnim_!.GameObject.SetActive(false);
        }
        uiChestPanel_.SetActiveIfAlive(false);
    }

    private void StopOpening()
    {
        if (opening_ == null)
        {
            return;
        }
        StopCoroutine(opening_);
        opening_ = null;
        punchCount = 0;
        if (onOpen_PartEff.IsAlive())
        {
            onOpen_PartEff!.Stop();
        }
    }

    private void RefreshNotification() => Notifications()?.SetNotification(NotificationType.Chest);

    private UINotificationsManagerScript? Notifications() =>
        uiNotificationManager_.IsAlive() ? uiNotificationManager_ : uiNotificationManager_ = World.FindObjectOfType<UINotificationsManagerScript>(includeInactive: true);
}

/// <summary>On the chest object: knows its panel; the taps reach the panel through the chest's tap control.</summary>
public sealed class UIChestScript : Component
{
    private UIChestManagerSystem? chestManager_;

    public UIChestManagerSystem? chestManager => chestManager_;

    protected override void OnEnable() => chestManager_ = World.FindObjectOfType<UIChestManagerSystem>(includeInactive: true);
}
