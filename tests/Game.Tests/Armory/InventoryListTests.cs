/*
 * Compares the two item lists with the inventory behind them. The inventory list has one entry per
 * stack with its count, while the disenchant list has one entry per unit and leaves out items that
 * cannot be disenchanted. Lists are rebuilt by the explicit UILoad calls, or on a later frame
 * after the inventory changes while they are shown. Entries hold a reference to their stack, which
 * is how tests find them among the items the game starts with.
 */
using FortDefence.Game.Screens.Inventory;

namespace FortDefence.Game.Tests.Armory;

/// <summary>The inventory list, its details panel and the disenchant list, as the inventory holds them now.</summary>
public class InventoryListTests : IDisposable
{
    private readonly ScreensWorld w = new();

    public void Dispose() => w.Dispose();

    private List<UIInventoryItemScript> InventoryEntries() => ScreensWorld.Entries<UIInventoryItemScript>(w.Lists.itemInventoryContain_);

    private List<UIInventoryDesenchantItemScript> DesenchantEntries() =>
        ScreensWorld.Entries<UIInventoryDesenchantItemScript>(w.Lists.itemDesenchantInventoryContain_);

    [Fact]
    public void ThreeUnitsGiveOneX3EntryAndThreeDisenchantEntriesAndAKeepsakeGivesNone()
    {
        w.AddItem(910, "Triple Rune", 37.5f);
        w.AddItem(911, "Keepsake", 0f, canDesenchant: false);
        w.Start();
        var triple = w.Hold(910, 3);
        var keepsake = w.Hold(911, 1);
        w.Lists.UILoadInventory();
        w.Lists.UILoadDesenchantInventory();

        var entry = InventoryEntries().Single(e => e.itemHandler == triple);
        Assert.Equal(("Triple Rune", "x3"), (entry.titleTxt_!.Text, entry.quantityTxt_!.Text));
        Assert.Same(triple.inventoryItem.icone_, entry.iconeImg_!.Sprite);
        Assert.Single(InventoryEntries(), e => e.itemHandler == keepsake);
        Assert.Equal(3, DesenchantEntries().Count(e => e.item == triple));
        Assert.DoesNotContain(DesenchantEntries(), e => e.item == keepsake);
        // Checks the whole list as well: its length equals the units of every stack that can be
        // disenchanted, including those held from the start.
        Assert.Equal(w.Inventory.inventory.Where(s => s.inventoryItem.canDesenchanting_).Sum(s => s.quantity), DesenchantEntries().Count);
    }

    [Theory]
    [InlineData(37.5f, true, "+37.5xp")]
    [InlineData(0f, false, null)]
    public void DetailsShowTheTappedItemAndItsExperienceOnlyWhenItCanBeDisenchanted(float experience, bool canDesenchant, string? expText)
    {
        w.AddItem(912, "Shown Rune", experience, canDesenchant);
        w.Start();
        var stack = w.Hold(912, 1);
        w.Lists.UILoadInventory();
        // Nothing is selected yet, so the hint stands in place of the details panel; the tap swaps
        // the two.
        Assert.False(w.Lists.uiInformationPanel_!.ActiveSelf);
        Assert.True(w.Lists.uiNoSelectionTxt_!.ActiveSelf);

        InventoryEntries().Single(e => e.itemHandler == stack).OnClick();

        Assert.True(w.Lists.uiInformationPanel_!.ActiveSelf);
        Assert.False(w.Lists.uiNoSelectionTxt_!.ActiveSelf);
        Assert.Equal("Shown Rune", w.Lists.previewItemTitleTxt_!.Text);
        Assert.Equal("Shown Rune described", w.Lists.previewItemDescriptionTxt_!.Text);
        Assert.Equal(canDesenchant, w.Lists.previewExpContain_!.ActiveSelf);
        // For an item that cannot be disenchanted only the hidden container matters, so its text
        // is not checked. The details keep the fraction, +37.5xp, unlike the whole number in the
        // disenchant list.
        if (expText != null)
        {
            Assert.Equal(expText, w.Lists.previewItemEXPTxt_!.Text);
        }
    }

    [Fact]
    public void EmptyStacksAreLeftOutAndAHugeStackShowsItsCountWithoutFloodingTheDisenchantList()
    {
        w.AddItem(913, "Empty Rune", 10f);
        w.AddItem(914, "Endless Rune", 10f);
        w.Start();
        var empty = w.Hold(913, 2);
        // The quantity is lowered on the stack itself and not through the inventory, so the lists
        // have to skip a zero quantity on their own.
        empty.SubQuantity(2);
        var endless = w.Hold(914, int.MaxValue);
        w.Lists.UILoadInventory();
        w.Lists.UILoadDesenchantInventory();

        Assert.DoesNotContain(InventoryEntries(), e => e.itemHandler == empty);
        Assert.DoesNotContain(DesenchantEntries(), e => e.item == empty);
        Assert.Equal("x" + int.MaxValue, InventoryEntries().Single(e => e.itemHandler == endless).quantityTxt_!.Text);
        // One entry per unit would mean over two billion objects here, so the list stops at the
        // cap while the other list still shows the full count.
        Assert.Equal(UIInventoryManagerScript.MaxDesenchantEntriesPerStack, DesenchantEntries().Count(e => e.item == endless));
    }

    [Fact]
    public void ShownListsFollowEveryChangeOfTheInventoryAndRebuildingNeverDuplicates()
    {
        w.AddItem(915, "Reward Rune", 10f);
        w.Start();
        int before = InventoryEntries().Count;
        Assert.Equal(w.Inventory.inventory.Count, before);

        // A reward or a purchase lands while the lists are shown.
        w.Inventory.AddItemToInventory(915, 2);
        // The change reaches the screen on the next frame, so the lists must not be read before it
        // has run.
        w.Run(1);
        // The new stack adds one entry at the end. The later third unit raises that entry to x3
        // instead of adding another.
        Assert.Equal(before + 1, InventoryEntries().Count);
        Assert.Equal("x2", InventoryEntries().Last().quantityTxt_!.Text);
        w.Inventory.AddItemToInventory(915, 1);
        w.Run(1);
        Assert.Equal("x3", InventoryEntries().Last().quantityTxt_!.Text);
        Assert.Equal(3, DesenchantEntries().Count(e => e.item!.inventoryItem.id_ == 915));

        for (int i = 0; i < 3; i++)
        {
            w.Lists.UILoadInventory();
        }
        // Counts the container's children directly, so entries left over from an earlier rebuild
        // would show up.
        Assert.Equal(before + 1, w.Lists.itemInventoryContain_!.ChildCount);
    }

    [Fact]
    public void AHiddenListIsRebuiltWhenItIsShownAgainAndAnEmptiedSelectionIsDropped()
    {
        w.AddItem(916, "Sold Rune", 10f);
        w.Start();
        var stack = w.Hold(916, 1);
        w.Run(1);
        InventoryEntries().Single(e => e.itemHandler == stack).OnClick();
        // The stack is sold while the list is hidden, so the entry and the selection are both out
        // of date when the screen returns.
        w.InventoryScreen.SetActive(false);
        w.Run(1);

        w.Inventory.SubItemFromInventory(stack.inventoryItem, 1);
        w.InventoryScreen.SetActive(true);
        w.Run(1);

        Assert.DoesNotContain(InventoryEntries(), e => e.itemHandler == stack);
        Assert.False(w.Lists.uiInformationPanel_!.ActiveSelf);
        // The selection is cleared as well as hidden, so nothing keeps pointing to a stack that is
        // gone.
        Assert.Null(w.Lists.selected);
    }
}
