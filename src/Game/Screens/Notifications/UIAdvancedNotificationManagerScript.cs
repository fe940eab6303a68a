using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;

namespace FortDefence.Game.Screens.Notifications;

/// <summary>
/// The menu's feedback: the one yes/no message box, the pop-ups stacked in their container and the
/// exclamation marks of four menu buttons. Other screens find it by type and skip their call without it.
/// </summary>
public sealed class UIAdvancedNotificationManagerScript : Component
{
    public const int ProfileMark = 0;
    public const int GrimoireMark = 1;
    public const int InventoryMark = 2;
    public const int ArmoryMark = 3;

    // Marks asked for while no menu was there (the first start happens behind the loading bar): the
    // next menu of the same run shows them.
    private static World? pendingWorld_;
    private static readonly HashSet<int> pendingMarks_ = new();

    private Action? no_;
    private bool hiding_;
    private UiScreen? boxScreen_;

    public ObjectTemplate? uiAdvancedNotificationItem_ { get; set; }
    public Transform? uiInstanceParent_ { get; set; }
    public GameObject? popupPanel_ { get; set; }
    public UiButton? yesBtn_ { get; set; }
    public UiButton? noBtn_ { get; set; }
    public UiText? messageTxt_ { get; set; }
    public GameObject? profilExcObj_ { get; set; }
    public GameObject? grimoryExcObj_ { get; set; }
    public GameObject? inventoryExcObj_ { get; set; }
    public GameObject? armoryExcObj_ { get; set; }

    /// <summary>
    /// Shows a mark on the menu there is, or on the next menu when none is there now. For news the
    /// player should find when they reach the menu: the first start's spells, new quests.
    /// </summary>
    public static void ShowExclamation(World world, int index)
    {
        ArgumentNullException.ThrowIfNull(world);
        var manager = world.FindObjectOfType<UIAdvancedNotificationManagerScript>();
        if (manager != null)
        {
            manager.SetExclamationPanelActive(index);
            return;
        }
        if (pendingWorld_ != world)
        {
            pendingWorld_ = world;
            pendingMarks_.Clear();
        }
        pendingMarks_.Add(index);
    }

    /// <summary>Forgets the marks waiting for a menu, as a new start of the application has it.</summary>
    public static void ResetStatics()
    {
        pendingWorld_ = null;
        pendingMarks_.Clear();
    }

    protected override void Start()
    {
        if (pendingWorld_ != World)
        {
            return;
        }
        foreach (int index in pendingMarks_)
        {
            SetExclamationPanelActive(index);
        }
        pendingMarks_.Clear();
    }

    /// <summary>The box is on screen, waiting for an answer.</summary>
    public bool isMessageBoxShown =>
        popupPanel_.IsAlive() && (BoxScreen() is { } screen ? screen.IsOpen : popupPanel_!.ActiveSelf);

    // The box as a modal screen of the UI, when it is one: nothing under it takes the pointer or the keys,
    // and Esc closes it, which answers no.
    private UiScreen? BoxScreen()
    {
        if (boxScreen_ == null && popupPanel_.IsAlive())
        {
            boxScreen_ = popupPanel_!.GetComponent<UiScreen>();
            if (boxScreen_ != null)
            {
                boxScreen_.Closed += OnBoxClosed;
            }
        }
        return boxScreen_;
    }

    private void OnBoxClosed()
    {
        if (!hiding_)
        {
            no_?.Invoke();
        }
    }

    /// <summary>
    /// Shows the box with a message; a tap on yes or no hides it and then runs that answer's action, so
    /// an action may open the box again. A new call replaces the message and both actions.
    /// </summary>
    public void SetMessageBox(string message, Action? yes, Action? no)
    {
        if (!popupPanel_.IsAlive())
        {
            return;
        }
        popupPanel_!.SetActive(true);
        BoxScreen()?.Open();
        if (messageTxt_.IsAlive())
        {
            messageTxt_!.Text = message;
        }
        no_ = no;
        Bind(yesBtn_, yes);
        Bind(noBtn_, no);
    }

    private void Bind(UiButton? button, Action? action)
    {
        if (!button.IsAlive())
        {
            return;
        }
        button!.RemoveAllListeners();
        button.AddListener(() =>
        {
            HideMessageBox();
            action?.Invoke();
        });
    }

    public void HideMessageBox()
    {
        if (!popupPanel_.IsAlive())
        {
            return;
        }
        if (BoxScreen() is { } screen)
        {
            hiding_ = true;
            try
            {
                screen.Close();
            }
            finally
            {
                hiding_ = false;
            }
            return;
        }
        popupPanel_!.SetActive(false);
    }

    /// <summary>The player backed out of the box (Esc): the same as the no button.</summary>
    public void CancelMessageBox()
    {
        if (!isMessageBoxShown)
        {
            return;
        }
        var no = no_;
        HideMessageBox();
        no?.Invoke();
    }

    /// <summary>A pop-up of a kind ("New Chest", "EXP Upgrade") with a description; nothing without template or container.</summary>
    public UIAdvancedNotificationScript? InstantiateUI(AdvancedNotificationType type, string description)
    {
        var popup = CreatePopup();
        popup?.SetConfig(type, description);
        return popup;
    }

    /// <summary>A "New Loot" pop-up for an item stack; nothing without template or container.</summary>
    public UIAdvancedNotificationScript? InstantiateUI(ItemInventoryHandler item)
    {
        var popup = CreatePopup();
        popup?.SetConfig(item);
        return popup;
    }

    private UIAdvancedNotificationScript? CreatePopup()
    {
        if (uiAdvancedNotificationItem_ == null || !uiInstanceParent_.IsAlive())
        {
            return null;
        }
        return Instantiate(uiAdvancedNotificationItem_, uiInstanceParent_).GetComponent<UIAdvancedNotificationScript>();
    }

    /// <summary>Shows one mark: 0 profile, 1 grimoire, 2 inventory, 3 armory; other indexes do nothing.</summary>
    public void SetExclamationPanelActive(int index) => SetMark(index, true);

    /// <summary>Hides a mark again, once the player has opened the screen it points to.</summary>
    public void HideExclamationPanel(int index) => SetMark(index, false);

    private void SetMark(int index, bool shown)
    {
        var mark = index switch
        {
            ProfileMark => profilExcObj_,
            GrimoireMark => grimoryExcObj_,
            InventoryMark => inventoryExcObj_,
            ArmoryMark => armoryExcObj_,
            _ => null,
        };
        if (mark.IsAlive())
        {
            mark!.SetActive(shown);
        }
    }
}
