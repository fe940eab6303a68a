/*
 * Builds the objects behind the menu's notifications and wires them to their manager scripts.
 * Build registers the icons, makes the list and the pop-up column, each a one-column grid, and
 * gives each manager a template and the parent for what is made from it. Entry and Popup are those
 * templates: their delegates fit out the object they are given. Build returns the pop-ups'
 * manager, which BuildMessageBox needs in order to hand over the yes/no box, so Build has to run
 * first.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Hud;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Content.Menu;

/// <summary>The notification list, the pop-ups, the icons they load and the message box.</summary>
public static class NotificationsLayout
{
    public const string ListName = "NotificationsList";
    public const string PopupsName = "Popups";
    /// <summary>
    /// Both the grid's cell size and the root size of Entry. The offsets of the children in Entry
    /// are plain numbers chosen within it, so a new size means revisiting them.
    /// </summary>
    public static readonly Vector2 EntrySize = new(300, 64);
    public static readonly Vector2 PopupSize = new(440, 86);

    /// <summary>The list and the pop-ups' container; returns the manager of the marks and the box.</summary>
    public static UIAdvancedNotificationManagerScript Build(World world, Transform root, Transform popupsCanvas)
    {
        RegisterIcons(world);
        // Starts 10 units under the top bar. Four entries take 4 × 64 + 3 × 8 = 280 of the 300
        // units of height; a fifth would end at 352.
        var list = UiFactory.Element(world, ListName, root, UiFactory.TopLeft, new Vector2(16, MenuLayout.TopBarHeight + 10), new Vector2(EntrySize.X, 300));
        list.AddComponent(new UiGridLayout { CellSize = EntrySize, Spacing = new Vector2(0, 8), Columns = 1 });
        var notifications = world.CreateObject("UINotificationsManager").AddComponent(new UINotificationsManagerScript
        {
            notificationItemTemplate_ = Entry,
            notificationsParent_ = list.Transform,
        });
        // Until the chest screen sets its own opener, a tap on the chest entry opens the inventory.
        notifications.uiChestManager_ = () =>
        {
            // Looked up at the tap and not while building, so the menu's manager may be created
            // later; without one the tap does nothing. The inventory stands fifth in
            // MenuPanels.Entries, so the index passed is 4.
            var primary = world.FindObjectOfType<Screens.Menu.UIPrimaryManagerScript>();
            primary?.OpenPanel(MenuPanels.IndexOf(MenuPanels.InventoryName));
        };

        // Hangs under popupsCanvas, apart from the list under root. Four pop-ups take 4 × 86 + 3 ×
        // 8 = 368 of the 400 units of height.
        var popups = UiFactory.Element(world, PopupsName, popupsCanvas, UiFactory.Top, new Vector2(0, 84), new Vector2(PopupSize.X, 400));
        popups.AddComponent(new UiGridLayout { CellSize = PopupSize, Spacing = new Vector2(0, 8), Columns = 1 });
        return world.CreateObject("UIAdvancedNotificationManager").AddComponent(new UIAdvancedNotificationManagerScript
        {
            uiAdvancedNotificationItem_ = Popup,
            uiInstanceParent_ = popups.Transform,
        });
    }

    /// <summary>The two icons the list entries load by path.</summary>
    public static void RegisterIcons(World world)
    {
        // The drawn sprite is registered only when the path yields nothing, so a picture already
        // available there is kept.
        if (world.Resources.Load<Sprite>(UINotificationItemScript.ChestIconPath) == null)
        {
            world.Resources.Register(UINotificationItemScript.ChestIconPath, HudSprites.Chest);
        }
        if (world.Resources.Load<Sprite>(UINotificationItemScript.CristalIconPath) == null)
        {
            world.Resources.Register(UINotificationItemScript.CristalIconPath, HudSprites.FlaskFluid);
        }
    }

    /// <summary>One entry of the list: the icon, the title and the quantity, the whole entry a button.</summary>
    public static readonly ObjectTemplate Entry = new("UINotificationItem", obj =>
    {
        var w = obj.World;
        obj.AddComponent(new UiRect { SizeDelta = EntrySize });
        var back = UiFactory.Image(obj, new Color(40, 48, 72, 240), cornerRadius: 14f);
        var button = obj.AddComponent(new UiButton { TargetGraphic = back });
        var icon = UiFactory.Element(w, "Icon", obj.Transform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(56, 46), new Vector2(0, 0.5f));
        var iconImage = UiFactory.Image(icon, Color.White);
        // The icon ignores the pointer, so a press on it reaches the background, the graphic of
        // the entry's button.
        iconImage.RaycastTarget = false;
        iconImage.PreserveAspect = true;
        var title = UiFactory.Element(w, "Title", obj.Transform, new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(150, 50), new Vector2(0, 0.5f));
        var titleText = title.AddComponent(new UiText { FontSize = 22, Bold = true, Color = Palette.Gold, Alignment = TextAlignment.Left, Wrap = false });
        var quantity = UiFactory.Element(w, "Quantity", obj.Transform, new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(64, 50), new Vector2(1, 0.5f));
        var quantityText = quantity.AddComponent(new UiText { FontSize = 20, Bold = true, Color = Palette.TextLight, Alignment = TextAlignment.Right, Wrap = false });
        // The initialiser sets the references before the script is attached, so the children have
        // to be built first. Texts and icon sprite are still empty at this point.
        obj.AddComponent(new UINotificationItemScript { titleTxt_ = titleText, quantityTxt_ = quantityText, icone_ = iconImage, invokeBtn_ = button });
    });

    /// <summary>One pop-up: a banner in gold, the icon, the item's title and its quantity.</summary>
    public static readonly ObjectTemplate Popup = new("UIAdvancedNotificationItem", obj =>
    {
        var w = obj.World;
        obj.AddComponent(new UiRect { SizeDelta = PopupSize });
        // Keeps the whole pop-up from catching the pointer, so what lies beneath stays clickable.
        // The script gets the group too, and through it can act on the pop-up as one.
        var group = obj.AddComponent(new UiCanvasGroup { BlocksRaycasts = false });
        UiFactory.Image(obj, new Color(30, 36, 56, 240), cornerRadius: 16f).RaycastTarget = false;
        var icon = UiFactory.Element(w, "Icon", obj.Transform, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        var iconImage = UiFactory.Image(icon, Color.White);
        iconImage.RaycastTarget = false;
        iconImage.PreserveAspect = true;
        var banner = UiFactory.Element(w, "Banner", obj.Transform, UiFactory.TopLeft, new Vector2(88, 8), new Vector2(260, 32));
        var bannerText = banner.AddComponent(new UiText { FontSize = 24, Bold = true, Color = Palette.Gold, Alignment = TextAlignment.Left, Wrap = false });
        var title = UiFactory.Element(w, "Title", obj.Transform, UiFactory.TopLeft, new Vector2(88, 44), new Vector2(270, 32));
        var titleText = title.AddComponent(new UiText { FontSize = 21, Color = Palette.TextLight, Alignment = TextAlignment.Left, Wrap = false });
        var quantity = UiFactory.Element(w, "Quantity", obj.Transform, new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(70, 50), new Vector2(1, 0.5f));
        var quantityText = quantity.AddComponent(new UiText { FontSize = 28, Bold = true, Color = Palette.TextLight, Alignment = TextAlignment.Right, Wrap = false });
        // The icon image has no sprite yet, so the script is given the chest and the star along
        // with it.
        obj.AddComponent(new UIAdvancedNotificationScript
        {
            chestImg_ = HudSprites.Chest,
            expUpgradeImg_ = MenuSprites.Star,
            bannerTitleTxt_ = bannerText,
            iconeItemImg_ = iconImage,
            quantityItemTxt_ = quantityText,
            itemTitleTxt_ = titleText,
            group_ = group,
        });
    });

    /// <summary>The yes/no box over a dim that takes every press, hidden until asked for.</summary>
    public static void BuildMessageBox(World world, Transform modal, UIAdvancedNotificationManagerScript manager)
    {
        var panel = UiFactory.Stretch(world, MenuLayout.MessageBoxName, modal);
        // Fills all of modal, so a press beside the box lands here and not on the menu.
        UiFactory.Image(panel, MenuLayout.Dim);
        var box = UiFactory.Element(world, "Box", panel.Transform, UiFactory.Center, Vector2.Zero, new Vector2(660, 300));
        UiFactory.Image(box, new Color(26, 30, 46, 250), cornerRadius: 22f);
        var message = UiFactory.Element(world, "Message", box.Transform, UiFactory.Top, new Vector2(0, 30), new Vector2(600, 150));
        var messageText = message.AddComponent(new UiText { FontSize = 30, Bold = true, Color = Palette.TextLight });
        // Neither button gets a click action here; both are passed to the manager below. With
        // centres at -130 and 130 and a width of 220, they stand 40 units apart.
        var yes = UiFactory.Button(world, "YesButton", box.Transform, UiFactory.Bottom, new Vector2(-130, -28), new Vector2(220, 70), "Oui", Palette.ButtonGreen);
        var no = UiFactory.Button(world, "NoButton", box.Transform, UiFactory.Bottom, new Vector2(130, -28), new Vector2(220, 70), "Non", Palette.ButtonRed);
        panel.AddComponent(new UiPanel { ClosedOffset = new Vector2(0, 24), Duration = 0.15f });
        panel.AddComponent(new UiScreen { Modal = true });
        // Hidden once its children and components are in place. The manager holds direct
        // references, so it needs no search to reach the inactive box.
        panel.SetActive(false);
        manager.popupPanel_ = panel;
        manager.yesBtn_ = yes;
        manager.noBtn_ = no;
        manager.messageTxt_ = messageText;
    }
}
