/*
 * Exercises the notification manager on a started game without the menu scene: the constructor
 * builds a bare message box from four objects and hands them to the manager, and tests add marks
 * where they need them. Buttons are clicked directly, so what counts here is which actions run and
 * what is visible afterwards, not where things lie on screen. The fixture clears the class-wide
 * values before and after, including a mark still waiting for a menu.
 */
using FortDefence.Engine;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Tests.Menu;

public class MessageBoxAndMarksTests : IDisposable
{
    private readonly MenuFixture menu = new();
    private readonly GameObject box;
    private readonly UiButton yes;
    private readonly UiButton no;
    private readonly UiText message;
    private readonly UIAdvancedNotificationManagerScript manager;

    /// <summary>
    /// The box is hidden before the manager receives it, so a test that finds it active knows
    /// SetMessageBox showed it.
    /// </summary>
    public MessageBoxAndMarksTests()
    {
        box = menu.World.CreateObject("MessageBox");
        yes = menu.Button("Yes", box.Transform);
        no = menu.Button("No", box.Transform);
        message = menu.Text("Message", box.Transform);
        box.SetActive(false);
        manager = menu.Add(new UIAdvancedNotificationManagerScript { popupPanel_ = box, yesBtn_ = yes, noBtn_ = no, messageTxt_ = message });
    }

    public void Dispose() => menu.Dispose();

    [Theory]
    [InlineData(true, "yes2")]
    [InlineData(false, "no2")]
    public void ASecondBoxReplacesTheFirstsMessageAndBothActions(bool tapYes, string expected)
    {
        // Both boxes write to one list: if the buttons kept the first box's actions beside the new
        // ones, a tap would leave two words instead of one.
        var ran = new List<string>();
        manager.SetMessageBox("first", () => ran.Add("yes1"), () => ran.Add("no1"));
        manager.SetMessageBox("second", () => ran.Add("yes2"), () => ran.Add("no2"));
        Assert.True(box.ActiveSelf);
        Assert.Equal("second", message.Text);

        (tapYes ? yes : no).Click();

        Assert.Equal(new[] { expected }, ran);
        Assert.False(box.ActiveSelf);
    }

    [Fact]
    public void AnActionThatAsksAgainLeavesTheNewBoxOnScreen()
    {
        var ran = new List<string>();
        // The yes action opens another box while the click is still being handled. The manager has
        // to hide the first box before it runs the action; hiding it afterwards would close the
        // new one.
        manager.SetMessageBox("Do you want buy Sword ?",
            () => manager.SetMessageBox("Not enough coins", () => ran.Add("ok"), null),
            null);

        yes.Click();

        Assert.True(box.ActiveSelf);
        Assert.Equal("Not enough coins", message.Text);
        // The same button now carries the second box's action. Had the first remained, it would
        // ask again and the box would stay open.
        yes.Click();
        Assert.Equal(new[] { "ok" }, ran);
        Assert.False(box.ActiveSelf);
    }

    [Fact]
    public void BackingOutRunsTheNoActionOnceAndOnlyWhileTheBoxIsShown()
    {
        int noes = 0;
        manager.SetMessageBox("?", null, () => noes++);

        manager.CancelMessageBox();
        // The first call has hidden the box, so this one finds nothing to refuse and the count
        // stays at 1.
        manager.CancelMessageBox();

        Assert.Equal(1, noes);
        Assert.False(manager.isMessageBoxShown);
    }

    [Fact]
    public void WithoutItsPartsTheBoxIsSkippedAndTheMarksToo()
    {
        // None of its parts are set, so each call must return quietly instead of throwing, and the
        // pop-up request gives null.
        var bare = menu.Add(new UIAdvancedNotificationManagerScript());
        bare.SetMessageBox("?", () => { }, () => { });
        bare.SetExclamationPanelActive(0);
        Assert.False(bare.isMessageBoxShown);
        Assert.Null(bare.InstantiateUI(AdvancedNotificationType.Chest, "x"));
    }

    [Fact]
    public void EachIndexShowsItsOwnMarkAndOtherIndexesNone()
    {
        // The array order is the index order the manager uses: profile 0, grimoire 1, inventory 2,
        // armory 3.
        var marks = new[] { "Profile", "Grimoire", "Inventory", "Armory" }.Select(n =>
        {
            var mark = menu.World.CreateObject(n + "Mark");
            mark.SetActive(false);
            return mark;
        }).ToArray();
        manager.profilExcObj_ = marks[0];
        manager.grimoryExcObj_ = marks[1];
        manager.inventoryExcObj_ = marks[2];
        manager.armoryExcObj_ = marks[3];

        // The nearest indexes outside 0 to 3 on either side, which must light nothing.
        manager.SetExclamationPanelActive(-1);
        manager.SetExclamationPanelActive(4);
        Assert.All(marks, m => Assert.False(m.ActiveSelf));

        for (int i = 0; i < marks.Length; i++)
        {
            manager.SetExclamationPanelActive(i);
            // Marks stay lit once shown, so the pattern grows: after index 1 it is true, true,
            // false, false.
            Assert.Equal(Enumerable.Range(0, marks.Length).Select(j => j <= i), marks.Select(m => m.ActiveSelf));
        }
        manager.HideExclamationPanel(1);
        Assert.False(marks[1].ActiveSelf);
    }

    [Fact]
    public void AMarkAskedForWithoutAMenuShowsOnTheNextMenu()
    {
        // With its object inactive there is no menu to show the mark, so the static request has to
        // be held until another manager appears.
        manager.GameObject.SetActive(false);
        menu.Host.RunFrame();
        UIAdvancedNotificationManagerScript.ShowExclamation(menu.World, UIAdvancedNotificationManagerScript.GrimoireMark);

        var grimoireMark = menu.World.CreateObject("GrimoireMark");
        grimoireMark.SetActive(false);
        var profileMark = menu.World.CreateObject("ProfileMark");
        profileMark.SetActive(false);
        menu.Add(new UIAdvancedNotificationManagerScript { grimoryExcObj_ = grimoireMark, profilExcObj_ = profileMark });
        // The new manager picks up the waiting request while this frame runs, and only for the
        // index asked for.
        menu.Host.RunFrame();

        Assert.True(grimoireMark.ActiveSelf);
        Assert.False(profileMark.ActiveSelf);
    }

    [Fact]
    public void NewItemsLightTheInventoryMark()
    {
        var mark = menu.World.CreateObject("InventoryMark");
        mark.SetActive(false);
        manager.inventoryExcObj_ = mark;
        var item = menu.Game.Inventory.itemsDataBase[0];

        // The manager is not called here: adding the item must reach the mark by itself.
        menu.Game.Inventory.AddItemToInventory(item.id_, 1);

        Assert.True(mark.ActiveSelf);
    }
}
