/*
 * Checks the level choice, spell icons and player panel of the menu by driving the real scripts in
 * a world built by MenuFixture. PreLaunch and PlayerPanel build one script each with its texts,
 * images and objects; a test then sets player or static state, calls the script or lets time run,
 * and reads the widgets back. xUnit makes a new instance of the class for each test case, so each
 * case has its own fixture. Several results live in static fields, so they must be set before the
 * script reads them.
 */
using System.Globalization;
using External_Tools;
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Screens.Menu;
using FortDefence.Game.Screens.Notifications;

namespace FortDefence.Game.Tests.Menu;

public class PreLaunchAndPlayerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the caller's culture
    /// before it is replaced below.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly MenuFixture menu = new();

    /// <summary>
    /// The panel tests compare text with a decimal point: under a culture with a decimal comma,
    /// 37.5 could be written as 37,5 and fail.
    /// </summary>
    public PreLaunchAndPlayerTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        // The fixture goes first, so its teardown still runs under the invariant culture.
        menu.Dispose();
        CultureInfo.CurrentCulture = culture;
    }

    /// <summary>
    /// Runs one frame after adding the script, so its start-up is over before a test presses an
    /// arrow. The choice starts at level 0, which is why a single press in either direction reaches
    /// level 1.
    /// </summary>
    private UIPrimaryPreLaunchScript PreLaunch()
    {
        var marker = menu.World.CreateObject("BossChest");
        var script = menu.Add(new UIPrimaryPreLaunchScript { wavesTxt_ = menu.Text("Waves"), rewardedObj_ = marker });
        menu.Host.RunFrame();
        return script;
    }

    /// <summary>
    /// Level 0 has 5 waves and no boss chest, level 1 has 10 waves and the chest. Steps wrap at
    /// both ends: RR goes 0, 1, 0, and L from 0 goes straight to 1.
    /// </summary>
    [Theory]
    [InlineData("", 0, 5, false)]
    [InlineData("R", 1, 10, true)]
    [InlineData("RR", 0, 5, false)]
    [InlineData("L", 1, 10, true)]
    [InlineData("LL", 0, 5, false)]
    [InlineData("LR", 0, 5, false)]
    public void TheArrowsGoRoundTheTwoLevelsAndSetTheNextBattle(string presses, int index, int waves, bool chest)
    {
        var preLaunch = PreLaunch();
        foreach (char press in presses)
        {
            preLaunch.UISelectLevel(press == 'R');
        }

        Assert.Equal(index, preLaunch.currLevelIndex_);
        Assert.Equal("Waves : " + waves, preLaunch.wavesTxt_!.Text);
        // The choice is handed to the battle through static fields, so both are checked along with
        // the widgets.
        Assert.Equal(waves, EnemyWavesManagerScript.setWave);
        Assert.Equal(chest, GameManagerScript.isBossRewarded_);
        Assert.Equal(chest, preLaunch.rewardedObj_!.ActiveSelf);
    }

    /// <summary>
    /// The two indexes lie just outside the valid range of 0 to 1, one on each side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void ALevelOutsideTheListIsRefusedWithAWarningAndTheChoiceStays(int index)
    {
        var preLaunch = PreLaunch();
        // The bool overload steps, the int overload below picks by index. Stepping left first
        // wraps to level 1, so a refusal that fell back to level 0 would show 5 waves and fail.
        preLaunch.UISelectLevel(false);

        preLaunch.UISelectLevel(index);

        Assert.Equal(10, EnemyWavesManagerScript.setWave);
        Assert.True(GameManagerScript.isBossRewarded_);
        Assert.Equal("Waves : 10", preLaunch.wavesTxt_!.Text);
        Assert.Contains(menu.Host.Log.Lines, l => l.Level == "warning" && l.Message.Contains(index.ToString(CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheIconsShowTheChosenSpellsAndAnElementWithoutOneKeepsItsPicture(bool doubleExp)
    {
        // The tests compare sprites by reference, so the size and content of this one play no
        // part.
        var own = new Sprite("editor", 1, 1, new byte[4]);
        var images = Enumerable.Range(0, 5).Select(_ => new UiImage { Sprite = own }).ToArray();
        var marker = menu.World.CreateObject("DoubleExp");
        var preLaunch = menu.Add(new UIPrimaryPreLaunchScript
        {
            frostIconeImg_ = images[0], fireIconeImg_ = images[1], natureIconeImg_ = images[2],
            physicsIconeImg_ = images[3], magicIconeImg_ = images[4], doubleExpObj_ = marker,
        });
        foreach (var image in images)
        {
            menu.World.CreateObject("Icon").AddComponent(image);
        }
        // Puts the player in a mixed state: a frost spell is chosen and the fire slot is emptied,
        // whatever the fixture selected at start. The frost image must then change and the fire
        // image must keep its own sprite.
        var player = menu.Game.PlayerState;
        var frost = player.LoadSpells().First(s => s.GetInformations().damageType_ == DamageType.frost);
        player.SpellSelection(frost);
        if (player.fireSpellSelected != null)
        {
            player.SpellDeselection(player.fireSpellSelected);
        }
        // Set before UILoadIcones, because that call decides whether the marker is shown.
        PlayerStateManagerScript.isDoubleExp_ = doubleExp;

        preLaunch.UILoadIcones();

        Assert.Same(frost.iconeImg_, images[0].Sprite);
        Assert.Same(own, images[1].Sprite);
        Assert.Equal(doubleExp, marker.ActiveSelf);
    }

    // ------------------------------------------------------------------ the player panel

    private static void SetPlayer(PlayerStateManagerScript player, int level, int stars, int tier, float experience, int coins)
    {
        // The block carries no field names, so the order is the contract: level, stars, tier,
        // experience as a float, then coins. Swapping two writes would put one value into
        // another's field without an error.
        var block = new BufferDataHandler();
        block.WriteInt(level);
        block.WriteInt(stars);
        block.WriteInt(tier);
        block.WriteFloat(experience);
        block.WriteInt(coins);
        player.playerInformation.SetBytes(block.GetBytes());
    }

    /// <summary>
    /// Returns without running a frame, so the caller decides whether LoadUI is called directly or
    /// the timed start fills the panel. The default of 20 slots equals the highest tier.
    /// </summary>
    private UIPlayerInformationScript PlayerPanel(int slots = 20)
    {
        var slotParent = menu.World.CreateObject("Slots").Transform;
        for (int i = 0; i < slots; i++)
        {
            // The slots are created in tier order, and each needs its own canvas group because the
            // panel dims slots one by one through Alpha.
            menu.World.CreateObject("Slot" + i, slotParent).AddComponent(new UiCanvasGroup());
        }
        var buy = menu.World.CreateObject("BuyPanel");
        return menu.Add(new UIPlayerInformationScript
        {
            playerLevelTxt_ = menu.Text("Level"),
            playerTierLevelTxt_ = menu.Text("Tier"),
            playerTierNextLevelTxt_ = menu.Text("NextTier"),
            playerStarsCountTxt_ = menu.Text("Stars"),
            playerExpTxt_ = menu.Text("Exp"),
            playerCoinsTxt_ = menu.Text("Coins"),
            playerStarsCountFillAmmo_ = menu.World.CreateObject("StarsFill").AddComponent(new UiImage()),
            playerExpFillAmmo_ = menu.World.CreateObject("ExpFill").AddComponent(new UiImage()),
            buyBattlePassPanel_ = buy,
            battlePassCostTxt_ = menu.Text("Cost", buy.Transform),
            slotContainsParent_ = slotParent,
        });
    }

    /// <summary>
    /// The next tier is the current one plus one, held at 20: tier 19 shows 20, and tier 20 shows
    /// 20 again.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "1", "2")]
    [InlineData(19, 19, "19", "20")]
    [InlineData(20, 20, "20", "20")]
    public void ThePanelWritesEveryValueAndLightsOneSlotPerTierReached(int tier, int litSlots, string current, string next)
    {
        var panel = PlayerPanel();
        // The bars follow from these numbers: 5 of 10 stars fills 0.5, and 37.5 of 300 experience
        // fills 0.125.
        SetPlayer(menu.Game.PlayerState, 7, 5, tier, 37.5f, 120);

        panel.LoadUI();

        Assert.Equal("7", panel.playerLevelTxt_!.Text);
        Assert.Equal(current, panel.playerTierLevelTxt_!.Text);
        Assert.Equal(next, panel.playerTierNextLevelTxt_!.Text);
        Assert.Equal("5/10", panel.playerStarsCountTxt_!.Text);
        Assert.Equal("37.5/300", panel.playerExpTxt_!.Text);
        Assert.Equal("120", panel.playerCoinsTxt_!.Text);
        Assert.Equal(0.5f, panel.playerStarsCountFillAmmo_!.FillAmount, 4);
        Assert.Equal(0.125f, panel.playerExpFillAmmo_!.FillAmount, 4);
        var alphas = panel.slotContainsParent_!.Children.Select(c => c.GameObject.GetComponent<UiCanvasGroup>()!.Alpha).ToList();
        // Slot i is lit when i is below the tier. At tier 1 slot 0 has alpha 1 and the other 19
        // have 0.5.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i < litSlots ? 1f : 0.5f), alphas);
    }

    [Theory]
    [InlineData(false, true, "550")]
    [InlineData(true, false, "")]
    public void TheBattlePassOfferAndItsPriceShowOnlyWhileThePassIsLocked(bool unlocked, bool offerShown, string price)
    {
        var panel = PlayerPanel();
        // Must come before LoadUI, which reads the pass state when it fills the panel.
        menu.Game.PlayerState.UpdatePlayerBattlePass(unlocked);

        panel.LoadUI();

        Assert.Equal(offerShown, panel.buyBattlePassPanel_!.ActiveSelf);
        Assert.Equal(price, panel.battlePassCostTxt_!.Text);
    }

    [Fact]
    public void HalfASecondAfterTheMenuStartsThePanelIsFilledAndTheChestEntryShown()
    {
        var list = menu.Add(new UINotificationsManagerScript
        {
            notificationsParent_ = menu.World.CreateObject("List").Transform,
            notificationItemTemplate_ = new ObjectTemplate("Entry", o => o.AddComponent(new UINotificationItemScript())),
        });
        // Without a chest there would be nothing to announce. The list is still expected to hold a
        // single entry if there are several chests.
        Assert.NotEmpty(menu.Game.Chests.chestList);
        var panel = PlayerPanel();
        SetPlayer(menu.Game.PlayerState, 3, 0, 1, 0f, 42);

        // The two runs stand on either side of the half second: nothing is written at 0.4 s, and
        // at 0.6 s the coins and the entry are there.
        menu.Host.RunSeconds(0.4f);
        Assert.Equal("", panel.playerCoinsTxt_!.Text);
        menu.Host.RunSeconds(0.2f);

        Assert.Equal("42", panel.playerCoinsTxt_.Text);
        Assert.Single(list.entries);
    }

    [Fact]
    public void XTurnsDoubleExperienceOnAndEForgetsTheFirstStartOnlyWhileThePanelIsShown()
    {
        var panel = PlayerPanel();
        var anim = menu.World.CreateObject("Panel").AddComponent(new Animator());
        // The isOpen flag of this animator gates the keys. The same two keys are pressed with the
        // flag unset and then set, so the flag is the one thing that differs.
        panel.keysWhileOpen_ = anim;
        menu.Host.PressKey(Key.X);
        menu.Host.PressKey(Key.E);
        menu.Host.RunFrame();
        Assert.False(PlayerStateManagerScript.isDoubleExp_);
        Assert.True(menu.World.Preferences.HasKey(InventorySystemManager.FirstStartKey));

        anim.SetBool("isOpen", true);
        menu.Host.PressKey(Key.X);
        menu.Host.PressKey(Key.E);
        menu.Host.RunFrame();

        Assert.True(PlayerStateManagerScript.isDoubleExp_);
        Assert.False(menu.World.Preferences.HasKey(InventorySystemManager.FirstStartKey));
    }
}
