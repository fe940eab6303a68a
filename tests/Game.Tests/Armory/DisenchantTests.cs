/*
 * Follows an item from the disenchant list to the experience of the ally type whose tab is open.
 * Picking an entry puts its stack in the armory slot as desenchantItem, ValidateDesenchanting asks
 * in a message box, and Yes leads to ConfirmDesenchanting, which takes one unit and grants its
 * value. Many tests call ConfirmDesenchanting directly to skip the box. Tests that need an item of
 * their own add it before Start and hold it afterwards.
 */
using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Inventory;
using static Constants.Constants;

namespace FortDefence.Game.Tests.Armory;

/// <summary>Picking an item from the disenchant list and turning one unit of it into upgrade experience.</summary>
public class DisenchantTests : IDisposable
{
    private readonly ScreensWorld w = new();

    public void Dispose() => w.Dispose();

    private Abillity Record(AllyType type) => w.Player.GetBonusAbillity(type)!;

    private List<UIInventoryDesenchantItemScript> DesenchantEntries() =>
        ScreensWorld.Entries<UIInventoryDesenchantItemScript>(w.Lists.itemDesenchantInventoryContain_);

    /// <summary>
    /// The list is opened first so that its entries exist. A stack has one entry per unit, all
    /// pointing to the same stack, so the first will do.
    /// </summary>
    private void Pick(ItemInventoryHandler stack)
    {
        w.Armory.OpenUIPreviewInventory();
        DesenchantEntries().First(e => e.item == stack).OnClick();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThreeHundredOnLevelOneGivesLevelTwoFiftyLeftTwoPointsAndOneBonusWithOrWithoutTheEffect(bool effectSet)
    {
        w.AddItem(901, "Heavy Relic", 300f);
        w.Start();
        if (!effectSet)
        {
            // With no effect assigned, the level-up must still grant everything else.
            w.Stats.levelUpPartEff_ = null;
        }
        // Two units, so the stack survives the disenchant and its quantity can be checked.
        var stack = w.Hold(901, 2);
        w.Tabs.OpenPanelWithIndex((int)AllyType.minion);

        Pick(stack);
        w.Armory.ConfirmDesenchanting();

        var r = Record(AllyType.minion);
        Assert.Equal(2, r.level);
        // Level 1 takes 250 of the 300, and the remaining 50 carry over to level 2.
        Assert.Equal(50f, r.experience, 3);
        Assert.Equal(2, w.Player.upgradePoint);
        // One level adds 2.5% of each limit: 1.25 of 50, 0.075 of 3, 0.04625 of 1.85 and 0.025 of
        // 1.
        Assert.Equal(new[] { 1.25f, 0.075f, 0.04625f, 0.025f }, new[] { r.basic_attack_damage, r.speed_basic_attack_hit, r.speed, r.criticalRatio }, new ToleranceComparer(1e-5f));
        Assert.Equal(1, stack.quantity);
        Assert.Equal(effectSet, w.Effects["levelUp"].IsPlaying);
        Assert.True(w.Sounds["desenchant"].IsPlaying);
        Assert.Contains("Heavy Relic Desenchanted !", w.Game.Host.Log.Messages);
        Assert.Equal("2", w.Stats.currentLevelTxt_!.Text);
        Assert.Equal("Upgrade points : <size=20>2</size>", w.Stats.upgradeTxt_!.Text);
        Assert.Equal(0f, Record(AllyType.gardien).experience);
        Assert.Equal(1, Record(AllyType.gardien).level);
    }

    [Fact]
    public void AnItemWorthThirtySevenAndAHalfShowsThirtySevenAndAddsTheWholeValue()
    {
        w.AddItem(902, "Half Rune", 37.5f);
        w.Start();
        var stack = w.Hold(902, 1);
        w.Tabs.OpenPanelWithIndex((int)AllyType.titan);

        w.Armory.OpenUIPreviewInventory();
        // The texts drop the fraction, but the record below receives the full 37.5, so the shown
        // number must not be used for the grant.
        Assert.Equal("37", DesenchantEntries().Single(e => e.item == stack).expTxt_!.Text);
        Pick(stack);
        Assert.Equal("37 XP", w.Armory.dezExpTxt_!.Text);
        Assert.True(w.Armory.dezButton_!.Interactable);
        Assert.True(w.Armory.hightLightItemToEXPObj_!.ActiveSelf);
        Assert.False(w.Armory.hightLightOpenDezInventoryObj_!.ActiveSelf);
        Assert.Same(stack.inventoryItem.icone_, w.Armory.dezIconeImg_!.Sprite);

        w.Armory.ValidateDesenchanting();
        Assert.True(w.Box.isMessageBoxShown);
        Assert.Equal("Do you want desenchanting \"Half Rune\" for 37 EXP ?", w.Box.messageTxt_!.Text);
        // Asking alone grants nothing; the experience arrives with the click on Yes.
        Assert.Equal(0f, Record(AllyType.titan).experience);
        w.Box.yesBtn_!.Click();
        Assert.Equal(37.5f, Record(AllyType.titan).experience);
        // It was the last unit, so the stack itself leaves the inventory and the slot is cleared.
        Assert.DoesNotContain(stack, w.Inventory.inventory);
        Assert.Equal("0 XP", w.Armory.dezExpTxt_!.Text);
        Assert.False(w.Armory.dezButton_!.Interactable);
        Assert.False(w.Armory.dezIconeImg_!.GameObject.ActiveSelf);
        Assert.Null(w.Armory.desenchantItem);
    }

    [Fact]
    public void PickingAnEntryClosesTheListAndTheDisenchantRebuildsIt()
    {
        w.AddItem(903, "Small Rune", 10f);
        w.Start();
        var stack = w.Hold(903, 3);
        var panel = w.DesenchantPanel.GetComponent<Animator>()!;

        w.Armory.OpenUIPreviewInventory();
        Assert.True(panel.GetBool("isOpen"));
        Assert.Equal(3, DesenchantEntries().Count(e => e.item == stack));
        Pick(stack);
        Assert.False(panel.GetBool("isOpen"));
        Assert.Same(stack, w.Armory.desenchantItem);

        w.Armory.ConfirmDesenchanting();
        // The list is not opened again here, so the lower count shows that the disenchant itself
        // rebuilt it.
        Assert.Equal(2, DesenchantEntries().Count(e => e.item == stack));
        Assert.Equal("x2", ScreensWorld.Entries<UIInventoryItemScript>(w.Lists.itemInventoryContain_).Single(e => e.itemHandler == stack).quantityTxt_!.Text);
    }

    [Fact]
    public void AtTheLastUpgradeLevelTheItemIsKept()
    {
        w.AddItem(904, "Wasted Rune", 100f);
        w.Start();
        var stack = w.Hold(904, 1);
        Record(AllyType.gardien).level = MAX_LEVEL;
        w.Tabs.OpenPanelWithIndex((int)AllyType.gardien);
        Pick(stack);

        // At MAX_LEVEL the box names the item but does not ask the usual question, and its Yes
        // leaves the item in the slot.
        w.Armory.ValidateDesenchanting();
        Assert.Contains("Wasted Rune", w.Box.messageTxt_!.Text);
        Assert.DoesNotContain("Do you want", w.Box.messageTxt_.Text);
        w.Box.yesBtn_!.Click();
        Assert.Same(stack, w.Armory.desenchantItem);
        // The direct call must refuse as well, because the level check cannot rest on the box
        // alone.
        w.Armory.ConfirmDesenchanting();

        Assert.Equal(1, stack.quantity);
        Assert.Contains(stack, w.Inventory.inventory);
        Assert.Equal(0f, Record(AllyType.gardien).experience);
    }

    [Fact]
    public void YesGrantsNothingWhenTheStackWasEmptiedSincePicking()
    {
        w.AddItem(905, "Gone Rune", 100f);
        w.Start();
        var stack = w.Hold(905, 1);
        w.Tabs.OpenPanelWithIndex((int)AllyType.minion);
        Pick(stack);

        // The stack goes after the pick, while the slot still refers to it. Confirming must
        // therefore look at what is held now before it grants anything.
        w.Inventory.SubItemFromInventory(stack.inventoryItem, 0);
        w.Armory.ConfirmDesenchanting();

        Assert.Equal(0f, Record(AllyType.minion).experience);
        Assert.False(w.Sounds["desenchant"].IsPlaying);
        Assert.False(w.Armory.dezButton_!.Interactable);
    }

    [Fact]
    public void NoLeavesTheItemWaitingInTheSlot()
    {
        w.AddItem(906, "Kept Rune", 100f);
        w.Start();
        var stack = w.Hold(906, 1);
        Pick(stack);
        w.Armory.ValidateDesenchanting();
        w.Box.noBtn_!.Click();

        Assert.False(w.Box.isMessageBoxShown);
        Assert.Equal(1, stack.quantity);
        Assert.Same(stack, w.Armory.desenchantItem);
        Assert.True(w.Armory.dezButton_!.Interactable);
        // No tab was opened in this test, so the miner, shown by default, is the type that would
        // have gained.
        Assert.Equal(0f, Record(AllyType.mineur).experience);
    }

    [Fact]
    public void YesWithAnEmptySlotOnlyResetsTheHintsAndTheButton()
    {
        w.Start();
        // Quantities are copied into an array, because a lazy query would be read after the call
        // and compare the inventory with itself.
        var before = w.Inventory.inventory.Select(s => s.quantity).ToArray();
        w.Armory.ConfirmDesenchanting();
        Assert.False(w.Armory.dezButton_!.Interactable);
        Assert.True(w.Armory.hightLightOpenDezInventoryObj_!.ActiveSelf);
        Assert.False(w.Armory.hightLightItemToEXPObj_!.ActiveSelf);
        Assert.Equal(before, w.Inventory.inventory.Select(s => s.quantity));
        Assert.All(Enum.GetValues<AllyType>(), t => Assert.Equal(0f, Record(t).experience));
    }

    /// <summary>
    /// Lets float sequences be compared within an absolute tolerance, as Assert.Equal takes a
    /// comparer for them.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Two floats within the tolerance may hash differently, so one constant keeps the rule
        /// that equal values share a hash code and leaves the decision to Equals.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
