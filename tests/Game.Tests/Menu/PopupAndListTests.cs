/*
 * Checks the two ways the menu announces things: pop-ups that appear under a container and vanish
 * on their own, and the lasting list whose chest entry follows the number of chests owned. Small
 * templates stand in for the real objects, and the Manager and List helpers wire them to a new
 * container in each test's own world. Entries are refreshed either by calling SetNotification or
 * through the chest system, so the tests control the chest count with SetChests before they ask
 * for one.
 */
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Tests.Menu;

public class PopupAndListTests : IDisposable
{
    /// <summary>
    /// Told apart by name: the pop-up tests compare the sprite's name to see which of the two was
    /// chosen.
    /// </summary>
    private static readonly Sprite ChestSprite = new("chest", 1, 1, new byte[4]);
    private static readonly Sprite ExpSprite = new("exp", 1, 1, new byte[4]);

    private readonly MenuFixture menu = new();

    public void Dispose() => menu.Dispose();

    // The pop-up of the template: banner, icon, quantity (which the template writes "x?") and title.
    private static readonly ObjectTemplate Popup = new("Popup", obj =>
    {
        // The template is static and shared by the tests, so the parts must be made in the world
        // of the object being built and not in a captured one.
        var w = obj.World;
        obj.AddComponent(new UIAdvancedNotificationScript
        {
            chestImg_ = ChestSprite,
            expUpgradeImg_ = ExpSprite,
            bannerTitleTxt_ = w.CreateObject("Banner", obj.Transform).AddComponent(new UiText()),
            iconeItemImg_ = w.CreateObject("Icon", obj.Transform).AddComponent(new UiImage()),
            quantityItemTxt_ = w.CreateObject("Quantity", obj.Transform).AddComponent(new UiText { Text = "x?" }),
            itemTitleTxt_ = w.CreateObject("Title", obj.Transform).AddComponent(new UiText()),
        });
    });

    /// <summary>
    /// Hands back the container too, because a pop-up is judged by where it hangs and by when it
    /// leaves. The message box parts stay unset, as they are not needed here.
    /// </summary>
    private UIAdvancedNotificationManagerScript Manager(out Transform container)
    {
        container = menu.World.CreateObject("Popups").Transform;
        return menu.Add(new UIAdvancedNotificationManagerScript { uiAdvancedNotificationItem_ = Popup, uiInstanceParent_ = container });
    }

    /// <summary>
    /// A single item clears the template's "x?" to an empty text, while four give "x4".
    /// </summary>
    [Theory]
    [InlineData(1, "")]
    [InlineData(4, "x4")]
    public void AnItemPopupSaysNewLootWithTheItemAndItsQuantityAboveOne(int quantity, string expected)
    {
        var manager = Manager(out var container);
        var item = menu.Game.Inventory.itemsDataBase[0];

        var popup = manager.InstantiateUI(new ItemInventoryHandler(item, quantity))!;

        Assert.Same(container, popup.Transform.Parent);
        Assert.Equal("New Loot", popup.bannerTitleTxt_!.Text);
        Assert.Equal(expected, popup.quantityItemTxt_!.Text);
        Assert.Equal(item.name_, popup.itemTitleTxt_!.Text);
        // The very same sprite object as the item's, which may have none: both sides are then null
        // and still agree.
        Assert.Same(item.icone_, popup.iconeItemImg_!.Sprite);
    }

    [Theory]
    [InlineData(AdvancedNotificationType.Chest, "New Chest", "chest")]
    [InlineData(AdvancedNotificationType.ExperienceUpgrade, "EXP Upgrade", "exp")]
    public void AKindPopupTakesItsBannerAndIconAndLeavesTheQuantityAsTheTemplateHasIt(AdvancedNotificationType type, string banner, string sprite)
    {
        var popup = Manager(out _).InstantiateUI(type, "You Get Daily Chest")!;

        Assert.Equal(banner, popup.bannerTitleTxt_!.Text);
        Assert.Equal(sprite, popup.iconeItemImg_!.Sprite!.Name);
        Assert.Equal("You Get Daily Chest", popup.itemTitleTxt_!.Text);
        // A kind has no quantity, so the template's text stays; this is what sets it apart from an
        // item pop-up, which would overwrite it.
        Assert.Equal("x?", popup.quantityItemTxt_!.Text);
    }

    [Fact]
    public void AnUnknownKindChangesNothingAndEveryPopupGoesAwayOnceShown()
    {
        var manager = Manager(out var container);
        // The cast makes a value outside the named kinds. A pop-up still appears with its texts
        // empty, and it counts as one of the two in the container below.
        var odd = manager.InstantiateUI((AdvancedNotificationType)7, "odd")!;
        Assert.Equal("", odd.bannerTitleTxt_!.Text);
        Assert.Equal("", odd.itemTitleTxt_!.Text);
        manager.InstantiateUI(AdvancedNotificationType.Chest, "second");
        menu.Host.RunFrame();
        Assert.Equal(2, container.Children.Count);

        // Just short of the show time both are still there. The next wait takes the total 0.2
        // seconds past showing and fading together, plus the frame already run, so both must be
        // gone.
        menu.Host.RunSeconds(UIAdvancedNotificationScript.ShowSeconds - 0.2f);
        Assert.Equal(2, container.Children.Count);
        menu.Host.RunSeconds(UIAdvancedNotificationScript.FadeSeconds + 0.4f);
        Assert.Empty(container.Children);
    }

    // ------------------------------------------------------------------ the notification list

    private static readonly ObjectTemplate Entry = new("Entry", obj =>
    {
        var w = obj.World;
        obj.AddComponent(new UiRect());
        // The initialiser runs before the outer AddComponent, so the button is already on the
        // object when the script joins it.
        obj.AddComponent(new UINotificationItemScript
        {
            titleTxt_ = w.CreateObject("Title", obj.Transform).AddComponent(new UiText()),
            quantityTxt_ = w.CreateObject("Quantity", obj.Transform).AddComponent(new UiText()),
            icone_ = w.CreateObject("Icon", obj.Transform).AddComponent(new UiImage()),
            invokeBtn_ = obj.AddComponent(new UiButton()),
        });
    });

    /// <summary>
    /// The action that opens the chest panel is left unset; only the tapping test supplies it.
    /// </summary>
    private UINotificationsManagerScript List()
    {
        var container = menu.World.CreateObject("Notifications").Transform;
        return menu.Add(new UINotificationsManagerScript { notificationItemTemplate_ = Entry, notificationsParent_ = container });
    }

    /// <summary>
    /// Brings the game to an exact number of chests, whatever it started with.
    /// </summary>
    private void SetChests(int count)
    {
        var chests = menu.Game.Chests;
        // Loops over a copy, since RemoveChest changes the list and a loop over the list itself
        // would fail.
        foreach (var chest in chests.chestList.ToArray())
        {
            chests.RemoveChest(chest);
        }
        for (int i = 0; i < count; i++)
        {
            // Added straight to the list, because AddChest also refreshes the notification and
            // would make an entry before the test asks for one.
            chests.chestList.Add(ChestModels.GenerateStandardChest(menu.World, 2));
        }
    }

    [Theory]
    [InlineData(3, "x<size=26>3</size>")]
    [InlineData(1, "x<size=26>1</size>")]
    public void TheChestEntryCountsTheChestsOnceHoweverOftenItIsRefreshed(int chests, string quantity)
    {
        var list = List();
        SetChests(chests);

        list.SetNotification(NotificationType.Chest);
        // The second refresh must update the existing entry; adding another would break the single
        // entry expected next.
        list.SetNotification(NotificationType.Chest);

        var entry = Assert.Single(list.entries);
        Assert.Equal("New Chest !", entry.titleTxt_!.Text);
        Assert.Equal(quantity, entry.quantityTxt_!.Text);
        Assert.Equal(NotificationType.Chest, entry.notificationType);
    }

    [Fact]
    public void WithNoChestLeftTheEntryGoesAndACristalNotificationIsNeverMade()
    {
        var list = List();
        SetChests(2);
        list.SetNotification(NotificationType.Chest);
        // The crystal request leaves the list as it was, so the one entry counted is the chest's.
        list.SetNotification(NotificationType.Cristal);
        Assert.Single(list.entries);

        SetChests(0);
        // The same call that makes the entry also removes it when the count is zero, and the list
        // is empty at once, without a frame in between.
        list.SetNotification(NotificationType.Chest);

        Assert.Empty(list.entries);
    }

    [Fact]
    public void TappingTheChestEntryOpensTheChestPanelAndRemovesTheEntry()
    {
        var list = List();
        int opened = 0;
        // Stands in for the chest panel and counts its openings, so a tap that ran the action
        // twice would be noticed.
        list.uiChestManager_ = () => opened++;
        SetChests(1);
        list.SetNotification(NotificationType.Chest);

        list.entries[0].invokeBtn_!.Click();
        // A frame passes after the click before the entry is looked for, so a removal finished in
        // that frame is accepted.
        menu.Host.RunFrame();

        Assert.Equal(1, opened);
        Assert.Empty(list.entries);
    }

    [Fact]
    public void AddingAChestRefreshesTheEntryWithTheNewCount()
    {
        var list = List();
        SetChests(2);

        // Unlike SetChests, this goes through AddChest, which must refresh the list by itself: two
        // chests and one more give 3, with no SetNotification call here.
        menu.Game.Chests.AddChest(ChestModels.GenerateStandardChest(menu.World, 2));

        Assert.Equal("x<size=26>3</size>", Assert.Single(list.entries).quantityTxt_!.Text);
    }

    [Theory]
    [InlineData(NotificationType.Chest, "Notifications/Icones/Chest_Notification_Icone")]
    [InlineData(NotificationType.Cristal, "Notifications/Icones/Cristal_Notification_Icone")]
    public void AnEntryTakesTheIconOfItsTypeAndKeepsItsOwnWhenNoneLoads(NotificationType type, string path)
    {
        var own = new Sprite("own", 1, 1, new byte[4]);
        // Built directly from the template, without the list, so the crystal icon can be checked
        // although the list makes no such entry.
        var entry = menu.World.Instantiate(Entry).GetComponent<UINotificationItemScript>()!;
        entry.icone_!.Sprite = own;

        // Nothing is registered at the path yet, so the lookup finds no icon and the entry must
        // keep its own instead of going blank.
        entry.SetSpriteIcone(type);
        Assert.Same(own, entry.icone_.Sprite);

        var icon = new Sprite("icon", 1, 1, new byte[4]);
        menu.World.Resources.Register(path, icon);
        // The same call once the path has an icon: the lookup is made anew, so the earlier miss is
        // not remembered.
        entry.SetSpriteIcone(type);
        Assert.Same(icon, entry.icone_.Sprite);
    }
}
