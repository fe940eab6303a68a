/*
 * Regression tests for rules of progress and saving at extreme inputs: experience gains, item
 * stacks, a boss killed after defeat, and the daily countdown. Most tests boot a whole game on a
 * temporary folder, act through its public state and check the result; the player experience test
 * needs only a handler filled from bytes, and the boss test a battle fixture. The empty stack test
 * boots twice on one folder, editing the save file in between.
 */
using System.Numerics;
using External_Tools;
using FortDefence.Game.Battle;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Progress.Inventory;
using FortDefence.Game.Tests.Battle;

namespace FortDefence.Game.Tests.Progress;

/// <summary>Rules mended where huge, broken or late values used to freeze, overflow or pay twice.</summary>
public class RuleMendsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Builds a player record through its own byte layout: level, stars, tier, experience, coins,
    /// 20 bytes in all. The write order must match what SetBytes reads, or the values land in the
    /// wrong fields.
    /// </summary>
    private static PlayerInformationHandler Player(int level, float experience)
    {
        var b = new BufferDataHandler();
        b.WriteInt(level);
        b.WriteInt(0);
        b.WriteInt(1);
        b.WriteFloat(experience);
        b.WriteInt(0);
        var info = new PlayerInformationHandler();
        info.SetBytes(b.GetBytes());
        return info;
    }

    /// <summary>
    /// A level costs 300 experience and the cap is 100. From level 99, 250 + 400 = 650 pays for the
    /// last level and leaves 350, which is kept modulo 300 as 50. Infinite and NaN gains change
    /// nothing and return false.
    /// </summary>
    public static TheoryData<int, float, float, bool, int, float> PlayerExperience => new()
    {
        // level, experience, gain -> levelled, level, experience
        { 1, 0, 700, true, 3, 100 },
        { 1, 299.5f, 0.75f, true, 2, 0.25f },
        { 99, 250, 400, true, 100, 50 },
        { 1, 0, 1e10f, true, 100, 1e10f % 300f },
        { 1, 0, float.MaxValue, true, 100, float.MaxValue % 300f },
        { 1, 20, float.PositiveInfinity, false, 1, 20 },
        { 1, 20, float.NaN, false, 1, 20 },
    };

    [Theory]
    [MemberData(nameof(PlayerExperience))]
    public void PlayerLevelsAreCountedSoNoAmountFreezesTheGame(int level, float experience, float gain, bool levelled, int newLevel, float newExperience)
    {
        var info = Player(level, experience);
        Assert.Equal(levelled, info.AddExprience(gain));
        Assert.Equal((newLevel, newExperience), (info.level, info.experience));
    }

    /// <summary>
    /// A level costs 250 and the cap is 25. Each level gained pays 2 points except the one that
    /// reaches 25: from 23, 500 gives two levels but 2 points, and from 1 to 25 the 24 levels pay
    /// 23 * 2 = 46.
    /// </summary>
    public static TheoryData<int, float, int, float, int> AllyExperience => new()
    {
        // level, gain -> level, experience, points
        { 1, 600, 3, 100, 4 },
        { 23, 500, 25, 0, 2 },
        { 24, 260, 25, 10, 0 },
        { 1, 1e12f, 25, 1e12f % 250f, 46 },
    };

    [Theory]
    [MemberData(nameof(AllyExperience))]
    public void AllyLevelsAreCountedAndPayAsOneLevelAtATimeWould(int level, float gain, int newLevel, float experience, int points)
    {
        using var game = new GameStart(folder.Path).Boot();
        var state = game.PlayerState;
        var record = state.minionAbillity;
        // Only the level is set; the expected rows count on a new game starting with no ally
        // experience and no upgrade points.
        record.level = level;

        Assert.True(state.UpdateExpAbillity(record, gain));

        Assert.Equal((newLevel, experience, points), (record.level, record.experience, state.upgradePoint));
    }

    [Fact]
    public void TwoLargeStacksOfOneItemStopAtTheLargestCount()
    {
        using var game = new GameStart(folder.Path).Boot();
        game.Inventory.AddItemToInventory(3, int.MaxValue);
        // A plain int sum would wrap to a negative count here, so the stack has to stop at
        // int.MaxValue. The negative amount added next must not lower it.
        game.Inventory.AddItemToInventory(3, int.MaxValue - 5);
        game.Inventory.AddItemToInventory(3, int.MinValue);

        Assert.Equal(int.MaxValue, game.Inventory.GetInventoryItem(3, out _)!.quantity);
    }

    [Fact]
    public void AStackSavedEmptyIsDroppedNotMadeIntoOne()
    {
        using (var game = new GameStart(folder.Path).Boot())
        {
            game.Inventory.AddItemToInventory(3, 2);
            game.Inventory.AddItemToInventory(5, 1);
            game.Host.RunSeconds(0.3f);
        }
        // A stack a read emptied is saved at 0: the layout allows it.
        string save = Path.Combine(folder.Path, PlayerStateManagerScript.SaveFileName);
        var content = SaveContent.Decode(SaveFileHandler.ReadFile(save), true, true, true, true);
        var bytes = SaveFileHandler.ReadFile(save);
        // The inventory closes the image: a 4-byte count, then two stacks of 8 bytes, id before
        // quantity. Skipping the count and the first id reaches the quantity of item 3.
        int inventoryAt = bytes.Length - 4 - 16;
        Assert.Equal(2, content.Inventory!.Count);
        BitConverter.GetBytes(0f).CopyTo(bytes, inventoryAt + 4 + 4);
        // ReadFile gave the bare image, so it must be wrapped again to be a valid file.
        File.WriteAllBytes(save, SaveFileHandler.Wrap(bytes));
        // With the record and the copy left in place, the edited save would count as damaged and
        // be restored from the copy, and the empty stack would never be read.
        File.Delete(SaveCopies.RecordPath(save));
        File.Delete(SaveCopies.CopyPath(save));

        using var next = new GameStart(folder.Path).Boot();
        Assert.Equal(new[] { (5, 1) }, next.Inventory.inventory.Select(s => (s.inventoryItem.id_, s.quantity)));
        Assert.Null(next.PlayerState.saveStatus.message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABossThatDiesAfterTheBattleIsLostPaysNothing(bool lostFirst)
    {
        using var f = new BattleFixture();
        // The flag is static and outlives a test, so it is set here rather than left to whatever
        // ran before.
        GameManagerScript.isBossRewarded_ = true;
        var manager = f.Controller();
        var chests = f.World.CreateObject("Chests").AddComponent<ChestItemSystemManager>();
        var boss = f.Enemy(EnemyType.boss, ElementaryType.fire, new Vector3(0, 0, -12));
        if (lostFirst)
        {
            manager.GameOver();
        }

        boss.GetDead();

        // Chest list, chest object and kill flag are checked together: a defeat must block all
        // three, and a normal kill must still give all three.
        Assert.Equal(lostFirst ? 0 : 1, chests.chestList.Count);
        Assert.Equal(!lostFirst, f.World.Find("Boss_Chest") != null);
        Assert.Equal(!lostFirst, manager.inGameTempBossKilled);
    }

    /// <summary>
    /// The first two moments have less than a day left before the largest DateTime, so adding a day
    /// to them would throw. The other two have 30 and 36 hours left, where a day still fits but two
    /// do not.
    /// </summary>
    public static TheoryData<DateTime> CalendarEnd => new()
    {
        DateTime.MaxValue,
        DateTime.MaxValue - TimeSpan.FromHours(3),
        DateTime.MaxValue - TimeSpan.FromHours(30),
        new DateTime(9999, 12, 30, 12, 0, 0),
    };

    [Theory]
    [MemberData(nameof(CalendarEnd))]
    public void TheDailyCountdownAtTheEndOfTheCalendarNeitherThrowsNorGoesNegative(DateTime now)
    {
        using var game = new GameStart(folder.Path, now).Boot();
        // Reads the text again after the host has run, so later updates are covered as well as the
        // first.
        for (int i = 0; i < 3; i++)
        {
            string text = game.GameEvents.GetDifferanceDate();
            Assert.DoesNotContain("-", text);
            game.Host.RunSeconds(0.5f);
        }
    }
}
