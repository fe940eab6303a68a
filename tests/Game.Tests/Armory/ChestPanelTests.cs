/*
 * Plays the chest panel from opening to closing on a world that starts with three chests.
 * OpenChestPanel sets punchCount, each UIPunchChest lowers it, and the tap that reaches zero
 * starts a timed burst. The chest leaves the list and its items enter the inventory when the burst
 * ends, not at the last tap, so tests advance the clock between steps. Closing refreshes the chest
 * notification, which appears after the next frame.
 */
using FortDefence.Game.Screens.Inventory;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Tests.Armory;

/// <summary>The chest panel: two or three taps, the burst after 0.8 s, the items listed, one chest per showing.</summary>
public class ChestPanelTests : IDisposable
{
    private readonly ScreensWorld w = new();

    public void Dispose() => w.Dispose();

    private UIChestManagerSystem Panel => w.ChestPanel;

    private int Chests => w.Game.Chests.chestList.Count;

    /// <summary>
    /// Reads the item entries now under the panel's container, so it is empty until the burst has
    /// ended.
    /// </summary>
    private List<UIInventoryItemScript> Shown() => ScreensWorld.Entries<UIInventoryItemScript>(Panel.itemContainsParent_);

    [Fact]
    public void AFirstStartChestOpensAfterExactlyItsTapsAndBurstsWithItsThreeItemsOneEach()
    {
        w.Start();
        Assert.Equal(3, Chests);
        var first = w.Game.Chests.chestList[0];
        int held = w.Inventory.inventory.Sum(s => s.quantity);

        Panel.OpenChestPanel();
        int taps = Panel.punchCount;
        Assert.InRange(taps, 2, 3);
        Assert.True(Panel.uiChestPanel_!.ActiveSelf);
        Assert.Equal(UIChestManagerSystem.IdleState, Panel.chestAnim_!.CurrentState);
        Assert.NotNull(Panel.chestAnim_.GetComponent<UIChestScript>());

        // Starts at 1 so that one tap is still missing afterwards. The two seconds that follow
        // show that time alone does not open the chest.
        for (int i = 1; i < taps; i++)
        {
            Panel.UIPunchChest();
        }
        w.RunSeconds(2f);
        Assert.Equal(3, Chests);
        Assert.False(Panel.isOpening);

        Panel.UIPunchChest();
        Assert.Equal(UIChestManagerSystem.PushState, Panel.chestAnim_.CurrentState);
        Assert.True(Panel.onOpen_PartEff!.IsPlaying);
        // 0.7 s is just short of the 0.8 s burst, and the further 0.2 s passes it, so the two
        // checks enclose the moment of opening.
        w.RunSeconds(0.7f);
        Assert.Equal(3, Chests);
        Assert.Empty(Shown());
        w.RunSeconds(0.2f);

        Assert.Equal(2, Chests);
        Assert.DoesNotContain(first, w.Game.Chests.chestList);
        Assert.True(Panel.chestAnim_.GetBool("isOpen"));
        Assert.Equal(3, Shown().Count);
        Assert.All(Shown(), e => Assert.Equal("x1", e.quantityTxt_!.Text));
        // Both sides are sorted by id, since the order in which the items are listed is not part
        // of the rule.
        Assert.Equal(first.chestItemsList.Select(s => s.inventoryItem.id_).OrderBy(i => i), Shown().Select(e => e.itemHandler!.inventoryItem.id_).OrderBy(i => i));
        Assert.Equal(held + 3, w.Inventory.inventory.Sum(s => s.quantity));

        // A further tap in the same showing must not use up a second chest.
        Panel.UIPunchChest();
        w.RunSeconds(2f);
        Assert.Equal(2, Chests);

        Panel.CloseChestPanel();
        Assert.False(Panel.uiChestPanel_.ActiveSelf);
        Assert.False(Panel.chestAnim_.GameObject.ActiveSelf);
        w.Run(1);
        Assert.Equal("x<size=26>2</size>", w.Notifications.entries.Single().quantityTxt_!.Text);
    }

    [Fact]
    public void TappingTheChestNotificationOpensThePanelAndTheLastChestClosedLeavesNoNotification()
    {
        w.Start();
        w.Notifications.SetNotification(NotificationType.Chest);
        w.Run(1);
        w.Notifications.entries.Single().invokeBtn_!.Click();
        Assert.True(Panel.uiChestPanel_!.ActiveSelf);

        // Keeps the chest at index 0, the one being opened, so that this showing uses up the last
        // one.
        w.Game.Chests.chestList.RemoveRange(1, 2);
        while (Panel.punchCount > 0)
        {
            Panel.UIPunchChest();
        }
        w.RunSeconds(1f);
        Panel.CloseChestPanel();
        w.Run(1);
        Assert.Equal(0, Chests);
        Assert.Empty(w.Notifications.entries);
    }

    [Fact]
    public void TheTapsNeededAreTwoOrThreeAndBothHappen()
    {
        w.Start();
        var seen = new HashSet<int>();
        // The count is drawn anew at each opening, and closing without taps uses no chest, so the
        // loop can repeat freely. Forty draws make missing one of the two values very unlikely.
        for (int i = 0; i < 40; i++)
        {
            Panel.OpenChestPanel();
            seen.Add(Panel.punchCount);
            Panel.CloseChestPanel();
        }
        Assert.Equal(new[] { 2, 3 }, seen.OrderBy(n => n));
    }

    [Fact]
    public void ClosingDuringTheBurstOpensNothingAndTheNextShowingStartsAgain()
    {
        w.Start();
        Panel.OpenChestPanel();
        while (Panel.punchCount > 0)
        {
            Panel.UIPunchChest();
        }
        // 0.3 s is inside the 0.8 s burst, so closing has to cancel it. The two seconds afterwards
        // would let a forgotten timer fire and take a chest.
        w.RunSeconds(0.3f);
        Panel.CloseChestPanel();
        w.RunSeconds(2f);
        Assert.Equal(3, Chests);
        Assert.False(Panel.onOpen_PartEff!.IsPlaying);
        Assert.Equal("x<size=26>3</size>", w.Notifications.entries.Single().quantityTxt_!.Text);

        Panel.OpenChestPanel();
        Assert.InRange(Panel.punchCount, 2, 3);
        while (Panel.punchCount > 0)
        {
            Panel.UIPunchChest();
        }
        w.RunSeconds(1f);
        Assert.Equal(2, Chests);
    }

    [Fact]
    public void WithNoChestThePanelStaysHiddenAndOnlyTheNotificationIsRefreshed()
    {
        w.Start();
        w.Notifications.SetNotification(NotificationType.Chest);
        w.Run(1);
        Assert.Single(w.Notifications.entries);
        // The list is emptied behind the panel's back, so the old notification stays until
        // OpenChestPanel finds no chest and refreshes it.
        w.Game.Chests.chestList.Clear();
        Panel.OpenChestPanel();
        w.Run(1);
        Assert.False(Panel.uiChestPanel_!.ActiveSelf);
        Assert.Empty(w.Notifications.entries);
        Panel.UIPunchChest();
        w.RunSeconds(2f);
        Assert.Empty(Shown());
    }
}
