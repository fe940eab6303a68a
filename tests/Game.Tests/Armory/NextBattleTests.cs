/*
 * Plays one purchase from end to end: a relic is disenchanted, the points it yields are spent on
 * two ally types, and a second game is booted on the same folder to load the battle scene. The
 * units found or summoned there are compared with plain Ally records, so the expected figures are
 * differences from the base values and not absolute numbers.
 */
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Model;
using FortDefence.Game.Tests.Progress;

namespace FortDefence.Game.Tests.Armory;

/// <summary>What the armory buys reaches the allies and miners of the next battle, after a restart too.</summary>
public class NextBattleTests : IDisposable
{
    private readonly ScreensWorld w = new();
    private GameStart? restarted;

    public void Dispose()
    {
        // The second game works in the first one's folder, so it is disposed first. It stays null
        // when the test stops before the restart.
        restarted?.Dispose();
        w.Dispose();
    }

    private static Ally Summon(World world, ObjectTemplate template) =>
        world.Instantiate(template, BattlefieldLayout.StatusTargetPosition).GetComponent<AllyHandlerScript>()!.ally;

    [Fact]
    public void ADisenchantAndTwoPointsSpentShowInTheNextBattlesMinionsAndMiners()
    {
        // Worth 300 experience, enough for the two points asserted below once the relic is
        // disenchanted.
        w.AddItem(920, "Big Relic", 300f);
        w.Start();
        var stack = w.Hold(920, 1);
        w.Tabs.OpenPanelWithIndex((int)AllyType.minion);
        w.Armory.OpenUIPreviewInventory();
        ScreensWorld.Entries<FortDefence.Game.Screens.Inventory.UIInventoryDesenchantItemScript>(w.Lists.itemDesenchantInventoryContain_).First(e => e.item == stack).OnClick();
        w.Armory.ValidateDesenchanting();
        // Validating only raises the question. The disenchant happens when Yes is clicked.
        w.Box.yesBtn_!.Click();
        Assert.Equal(2, w.Player.upgradePoint);
        w.Armory.UpgradeAbillity(0);
        w.Tabs.OpenPanelWithIndex((int)AllyType.mineur);
        w.Armory.UpgradeAbillity(2);
        Assert.Equal(0, w.Player.upgradePoint);
        w.RunSeconds(0.5f);

        // The player quits and comes back: the battle is played on what the save kept.
        restarted = new GameStart(w.Game.Folder).Boot();
        var world = restarted.World;
        GameContent.RegisterScenes(world);
        world.Scenes.LoadImmediately(GameContent.BattleScene);
        restarted.Host.RunFrames(3);

        var miners = world.FindObjectsOfType<MineursHandler>();
        // Assert.All passes on an empty sequence, so the presence of miners is checked first.
        Assert.NotEmpty(miners);
        Assert.All(miners, m => Assert.Equal(MineursHandler.BaseSpeed + 0.025f, m.speed, 5));

        var minion = Summon(world, BattleTemplates.AllyMinion);
        var plain = new Ally(AllyType.minion, ElementaryType.humanoid, null);
        // Two gains add up here, 1.25 + 0.5 = 1.75 above the base damage.
        Assert.Equal(plain.basic_attack_damage + 1.25f + 0.5f, minion.basic_attack_damage, 4);
        Assert.Equal(plain.speed_basic_attack_hit + 0.075f, minion.speed_basic_attack_hit, 4);
        Assert.Equal(plain.speed + 0.04625f, minion.speed, 4);
        // The bonus is subtracted for this value, unlike the other three.
        Assert.Equal(plain.criticalRatio - 0.025f, minion.criticalRatio, 4);

        var guardian = Summon(world, BattleTemplates.AllyGardien);
        var plainGuardian = new Ally(AllyType.gardien, ElementaryType.frost, null);
        // Nothing was bought for the gardien, so its values match the base exactly, with no
        // tolerance: gains stay with their own ally type.
        Assert.Equal(plainGuardian.basic_attack_damage, guardian.basic_attack_damage);
        Assert.Equal(plainGuardian.speed, guardian.speed);
    }
}
