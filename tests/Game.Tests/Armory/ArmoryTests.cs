/*
 * Drives the armory screen through a ScreensWorld and checks both the player's bonus records and
 * what the screen shows. A test starts the world, opens a tab with OpenPanelWithIndex, which sets
 * the ally type that upgrades apply to, and then presses an upgrade button through
 * UpgradeAbillity. Points are shared by all ally types in w.Player.upgradePoint, while each type
 * has its own Abillity record. Tests write to these directly to reach a given state, and a record
 * changed by hand must be set before the tab is opened or a button pressed for the texts and bars
 * to reflect it.
 */
using FortDefence.Game.Model;
using FortDefence.Game.Screens.Armory;
using static Constants.Constants;

namespace FortDefence.Game.Tests.Armory;

/// <summary>The armory's tabs, bars, texts and upgrade buttons over a started game's player state.</summary>
public class ArmoryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the points or
    /// records of another.
    /// </summary>
    private readonly ScreensWorld w = new();

    public void Dispose() => w.Dispose();

    private Abillity Record(AllyType type) => w.Player.GetBonusAbillity(type)!;

    /// <summary>
    /// Follows the order of the upgrade buttons. Index 3 reads criticalRatio, the field behind the
    /// row that the screen calls resistance.
    /// </summary>
    private static float Get(Abillity a, int upgradeIndex) => upgradeIndex switch
    {
        0 => a.basic_attack_damage,
        1 => a.speed_basic_attack_hit,
        2 => a.speed,
        _ => a.criticalRatio,
    };

    [Fact]
    public void OnePointOnTheMinionTabBuysHalfAPowerPointWithItsEffectAndSoundAndNoMore()
    {
        w.Start();
        w.Tabs.OpenPanelWithIndex((int)AllyType.minion);
        w.Player.upgradePoint = 1;

        w.Armory.UpgradeAbillity(0);

        Assert.Equal(0.5f, Record(AllyType.minion).basic_attack_damage, 4);
        Assert.Equal(0, w.Player.upgradePoint);
        Assert.True(w.Effects["power"].IsPlaying);
        Assert.True(w.Sounds["upgrade"].IsPlaying);
        // The text is the bonus as a share of its limit: 0.5 of a MAX_POWER of 50 is 1%.
        Assert.Equal("+1.0%", w.Stats.powerBonusTxt_!.Text);
        Assert.Equal("Upgrade points : <size=20>0</size>", w.Stats.upgradeTxt_!.Text);
        Assert.Equal(0f, Record(AllyType.gardien).basic_attack_damage);

        // The effect and sound of the first press are stopped, so that silence after the second
        // press proves it did nothing with no points left.
        w.Effects["power"].Stop(clear: true);
        w.Sounds["upgrade"].Stop();
        w.Armory.UpgradeAbillity(0);
        Assert.Equal(0.5f, Record(AllyType.minion).basic_attack_damage, 4);
        Assert.False(w.Effects["power"].IsPlaying);
        Assert.False(w.Sounds["upgrade"].IsPlaying);
    }

    [Theory]
    [InlineData(0, 0.5f, "power")]
    [InlineData(1, 0.05f, "attackSpeed")]
    [InlineData(2, 0.025f, "speed")]
    [InlineData(3, 0.025f, "resistance")]
    public void EachUpgradeButtonRaisesItsOwnStatisticOfTheOpenTabByItsStep(int index, float step, string effect)
    {
        w.Start();
        w.Tabs.OpenPanelWithIndex((int)AllyType.titan);
        w.Player.upgradePoint = 3;

        w.Armory.UpgradeAbillity(index);

        // Looks at all four statistics of the titan and of the minion, so a step that lands on the
        // wrong field or the wrong ally type fails too. For index 1 the titan must read 0, 0.05,
        // 0, 0.
        for (int other = 0; other < 4; other++)
        {
            Assert.Equal(other == index ? step : 0f, Get(Record(AllyType.titan), other), 5);
            Assert.Equal(0f, Get(Record(AllyType.minion), other));
        }
        Assert.Equal(2, w.Player.upgradePoint);
        // Comparing the whole set of playing effects also catches an extra one started beside the
        // expected one.
        Assert.Equal(new[] { effect }, w.Effects.Where(e => e.Value.IsPlaying).Select(e => e.Key));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MaxValue)]
    public void AnUpgradeIndexOutsideTheFourButtonsDoesNothing(int index)
    {
        w.Start();
        w.Player.upgradePoint = 2;
        w.Armory.UpgradeAbillity(index);
        Assert.Equal(2, w.Player.upgradePoint);
        Assert.DoesNotContain(w.Effects.Values, e => e.IsPlaying);
        Assert.False(w.Sounds["upgrade"].IsPlaying);
    }

    [Fact]
    public void APressAtTheCappedPowerStillSpendsAPointAndTheScreenShowsMax()
    {
        w.Start();
        w.Tabs.OpenPanelWithIndex((int)AllyType.gardien);
        // Leaves room for half a step: the 0.5 of the first press is cut to 0.25 by the cap. The
        // second press adds nothing, yet it takes the last point.
        Record(AllyType.gardien).basic_attack_damage = MAX_POWER - 0.25f;
        w.Player.upgradePoint = 2;

        w.Armory.UpgradeAbillity(0);
        Assert.Equal(MAX_POWER, Record(AllyType.gardien).basic_attack_damage);
        Assert.Equal(UIArmoryStatsController.MaxText, w.Stats.powerBonusTxt_!.Text);
        Assert.Equal(1f, w.Stats.bonusPowerFillAmmo_!.FillAmount, 4);

        w.Armory.UpgradeAbillity(0);
        Assert.Equal(MAX_POWER, Record(AllyType.gardien).basic_attack_damage);
        Assert.Equal(0, w.Player.upgradePoint);
        Assert.Equal("+0.0%", w.Stats.speedBonusTxt_!.Text);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void TheMinerTabShowsOnlyTheSpeedRowAndEachTabItsOwnModel(int tab, bool fighter)
    {
        w.Start();
        w.Tabs.OpenPanelWithIndex(tab);

        // The panels are listed as power, attack speed, speed, resistance. For tab 0 the expected
        // row is false, false, true, false, and for the other tabs all four are true.
        Assert.Equal(new[] { fighter, fighter, true, fighter },
            new[] { w.Tabs.powerPanel_!, w.Tabs.attackSpeedPanel_!, w.Tabs.speedPanel_!, w.Tabs.resistancePanel_! }.Select(r => r.ActiveSelf));
        var models = new[] { w.Tabs.mineurCharacterPreview_!, w.Tabs.minionCharacterPreview_!, w.Tabs.gardienCharacterPreview_!, w.Tabs.colossCharacterPreview_! };
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == tab), models.Select(m => m.ActiveSelf));
        // Exactly the button at the open tab's index must be in the open state, which also proves
        // that the previously open one was closed.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == tab ? UIArmoryButtonsController.OpenState : UIArmoryButtonsController.CloseState),
            w.Tabs.buttonsList.Select(b => b.GetComponent<FortDefence.Engine.Animator>()!.CurrentState));
        Assert.Equal((AllyType)tab, w.Stats.allyTypeLastTarget);
        Assert.True(w.Tabs.characterPreviewCam_!.ActiveSelf);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void ATabOutsideTheFourLeavesTheOpenOneAsItIs(int tab)
    {
        w.Start();
        w.Tabs.OpenPanelWithIndex(2);
        // Tab 2 was opened first, so a bad index that fell back to tab 0 would be noticed.
        w.Tabs.OpenPanelWithIndex(tab);
        Assert.Equal(AllyType.gardien, w.Stats.allyTypeLastTarget);
        Assert.True(w.Tabs.gardienCharacterPreview_!.ActiveSelf);
    }

    [Fact]
    public void OpeningTheArmoryShowsTheMinerTab()
    {
        w.Start();
        w.Tabs.OpenPanelWithIndex(3);
        // Hiding and showing the screen is what triggers the reset to tab 0; tab 3 is opened first
        // so that the change can be seen.
        w.ArmoryScreen.SetActive(false);
        w.ArmoryScreen.SetActive(true);
        Assert.Equal(AllyType.mineur, w.Stats.allyTypeLastTarget);
        Assert.False(w.Tabs.powerPanel_!.ActiveSelf);
    }

    [Fact]
    public void AFreshRecordShowsLevelOneNoExperienceNoBonusAndTheBaseBars()
    {
        w.Start();
        w.Tabs.OpenPanelWithIndex((int)AllyType.minion);
        var s = w.Stats;

        Assert.Equal("1", s.currentLevelTxt_!.Text);
        Assert.Equal("0/250", s.experienceProgressTxt_!.Text);
        Assert.All(new[] { s.powerBonusTxt_!, s.attackSpeedBonusTxt_!, s.speedBonusTxt_!, s.resistanceBonusTxt_! }, t => Assert.Equal("+0.0%", t.Text));
        Assert.Equal(0f, s.experienceFillAmmo_!.FillAmount);
        var minion = new Ally(AllyType.minion, ElementaryType.humanoid, null);
        // Base bars are shares of the limits. Attack speed and criticalRatio are subtracted from
        // 1, because a lower value of these is the better one and must give a longer bar. With no
        // bonus, the bonus bars stop exactly at the base bars.
        var bases = new[] { minion.basic_attack_damage / MAX_POWER, 1f - minion.speed_basic_attack_hit / MAX_ATTACK_SPEED, minion.speed / MAX_SPEED, 1f - minion.criticalRatio };
        Assert.Equal(bases, new[] { s.initialPowerFillAmmo_!, s.initialAttackSpeedFillAmmo_!, s.initialSpeedFillAmmo_!, s.initialResistanceFillAmmo_! }.Select(f => f.FillAmount));
        Assert.Equal(bases, new[] { s.bonusPowerFillAmmo_!, s.bonusAttackSpeedFillAmmo_!, s.bonusSpeedFillAmmo_!, s.bonusResistanceFillAmmo_! }.Select(f => f.FillAmount));
    }

    [Fact]
    public void BonusBarsGrowFromTheBaseTowardsFullWithTheShareOfTheLimit()
    {
        w.Start();
        // The record is filled before the tab opens, because opening it is what draws the values.
        // The bonuses are 25 of 50, 1.5 of 3, a quarter of 1.85 and 0.1 of 1, which give the 50,
        // 50, 25 and 10 percent checked at the end.
        var r = Record(AllyType.minion);
        r.basic_attack_damage = 25f;
        r.speed_basic_attack_hit = 1.5f;
        r.speed = 1.85f / 4f;
        r.criticalRatio = 0.1f;
        r.experience = 125f;
        r.level = 7;
        w.Tabs.OpenPanelWithIndex((int)AllyType.minion);
        var s = w.Stats;

        // Halfway: power from 0.1 to 0.55; attack speed drawn from 1 - 1.25/3 up by half of what is left.
        Assert.Equal(0.55f, s.bonusPowerFillAmmo_!.FillAmount, 4);
        Assert.Equal(1f - 1.25f / 3f * 0.5f, s.bonusAttackSpeedFillAmmo_!.FillAmount, 4);
        // The base is 0.65 / 1.85, about 0.351; a quarter of the remaining 0.649 brings the bar to
        // about 0.514.
        Assert.Equal(0.65f / 1.85f + (1f - 0.65f / 1.85f) * 0.25f, s.bonusSpeedFillAmmo_!.FillAmount, 4);
        // The base is 0.5, and a tenth of the remaining half brings the bar to 0.55.
        Assert.Equal(1f - 0.5f * 0.9f, s.bonusResistanceFillAmmo_!.FillAmount, 4);
        // 125 of the 250 needed; the same 250 is shown at level 1 and at level 7.
        Assert.Equal(0.5f, s.experienceFillAmmo_!.FillAmount, 4);
        Assert.Equal(new[] { "+50.0%", "+50.0%", "+25.0%", "+10.0%", "125/250", "7" },
            new[] { s.powerBonusTxt_!, s.attackSpeedBonusTxt_!, s.speedBonusTxt_!, s.resistanceBonusTxt_!, s.experienceProgressTxt_!, s.currentLevelTxt_! }.Select(t => t.Text));
    }
}
