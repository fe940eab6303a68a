/*
 * Checks the progression rules of the player state in a booted game: player experience and levels,
 * tier stars, coins, ability bonuses and upgrade levels. Each test case gets its own game on its
 * own temporary folder. SetPlayer or direct field writes set the starting values, State methods
 * are called, and the results are read from memory. Where saving matters, Saved lets the game run
 * on and decodes the saved image.
 */
using External_Tools;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;

namespace FortDefence.Game.Tests.Progress;

public class ProgressionRulesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameStart game;

    public ProgressionRulesTests()
    {
        game = new GameStart(folder.Path).Boot();
    }

    public void Dispose()
    {
        // The game goes first, as it was started on this folder.
        game.Dispose();
        folder.Dispose();
    }

    private PlayerStateManagerScript State => game.PlayerState;

    private void SetPlayer(int level, int stars, int tier, float experience, int coins)
    {
        // The write order must match what SetBytes reads. Stars and tier are both ints, so
        // swapping them would raise no error and give wrong starting values. Loading bytes starts
        // no save, which the tests on saved values rely on.
        var b = new BufferDataHandler();
        b.WriteInt(level);
        b.WriteInt(stars);
        b.WriteInt(tier);
        b.WriteFloat(experience);
        b.WriteInt(coins);
        State.playerInformation.SetBytes(b.GetBytes());
    }

    // What the file holds for coins and upgrade points: tells whether a save ran.
    private (int Points, int Coins) Saved()
    {
        // Gives a save that was started time to finish; if none was, the image still holds older
        // values.
        game.Host.RunSeconds(0.2f);
        var reader = new BufferDataHandler();
        reader.SetBuffer(game.SaveImage());
        int points = reader.ReadInt();
        reader.ReadBool();
        // These values are read just to move past them; their number and order must follow the
        // saved layout, or the player bytes are read from the wrong place.
        for (int i = 0; i < 4; i++)
        {
            reader.ReadAbillity();
        }
        for (int i = 0; i < 5; i++)
        {
            reader.ReadString();
        }
        var player = new PlayerInformationHandler();
        player.SetBytes(reader.ReadBytes());
        return (points, player.coinsCount);
    }

    [Theory]
    [InlineData(1, 0f, 700f, 3, 100f, 5)]
    [InlineData(1, 0f, 299f, 1, 299f, 0)]
    [InlineData(1, 0f, 300f, 2, 0f, 5)]
    [InlineData(1, 250f, 950f, 5, 0f, 5)]
    [InlineData(100, 0f, 10f, 100, 300f, 0)]
    [InlineData(99, 250f, 400f, 100, 50f, 5)]
    public void PlayerExperienceLevelsUpEvery300AndGivesFiveStarsOnce(int level, float experience, float gain, int newLevel, float newExperience, int stars)
    {
        SetPlayer(level, 0, 1, experience, 0);
        // From level 1, a gain of 700 makes two levels and leaves 100, yet gives 5 stars and not
        // 10. From level 99 with 250, a gain of 400 makes 650: the level stops at 100 and 50 is
        // left after two full bars.
        State.UpdatePlayerExp(gain);
        Assert.Equal(newLevel, State.playerInformation.level);
        Assert.Equal(newExperience, State.playerInformation.experience, 3);
        Assert.Equal(stars, State.playerInformation.tierStarsCount);
    }

    [Fact]
    public void AtTheLastLevelAnyGainSetsExperienceToTheFullBar()
    {
        SetPlayer(99, 0, 1, 250f, 0);
        State.UpdatePlayerExp(400f);
        Assert.Equal((100, 50f), (State.playerInformation.level, State.playerInformation.experience));
        // One more point does not give 51: at level 100 a gain sets the bar to 300.
        State.UpdatePlayerExp(1f);
        Assert.Equal((100, 300f), (State.playerInformation.level, State.playerInformation.experience));
    }

    [Theory]
    [InlineData(0, 1, 9, 9, 1)]
    [InlineData(8, 1, 5, 0, 2)]
    [InlineData(9, 1, 1, 0, 2)]
    [InlineData(0, 19, 10, 0, 20)]
    [InlineData(0, 1, 25, 0, 2)]
    [InlineData(5, 20, 5, 5, 20)]
    public void TenStarsMakeATierLevelAndTheRestAreDropped(int stars, int tier, int added, int newStars, int newTier)
    {
        SetPlayer(1, stars, tier, 0, 0);
        // With 8 stars, 5 more make 13: one tier is gained and the 3 left over are lost. Even 25
        // stars at once give one tier. At tier 20 the count does not move.
        State.UpdatePlayerStars(added);
        Assert.Equal((newStars, newTier), (State.playerInformation.tierStarsCount, State.playerInformation.tierLevel));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 10)]
    public void ATierLevelGainedGrantsTheBattlePassRewardsOfTheNewTier(bool passUnlocked, int coins)
    {
        SetPlayer(1, 8, 5, 0, 0);
        State.UpdatePlayerBattlePass(passUnlocked);
        State.UpdatePlayerStars(5);
        Assert.Equal(6, State.playerInformation.tierLevel);
        // Tier 6: item 3 on the free track, 10 coins on the Vezur Avev track.
        Assert.Equal(new[] { (3, 1) }, game.Inventory.inventory.Select(s => (s.inventoryItem.id_, s.quantity)));
        Assert.Equal(coins, State.playerInformation.coinsCount);

        // Three stars from 0 reach no new tier, so the reward must not come again.
        State.UpdatePlayerStars(3);
        Assert.Single(game.Inventory.inventory);
    }

    [Fact]
    public void StarsAtTheLastTierStartNoSaveWhileCoinsAlwaysDo()
    {
        SetPlayer(1, 0, 20, 0, 4);
        State.upgradePoint = 3;
        State.UpdatePlayerStars(5);
        Assert.Equal((0, 0), Saved());

        // The negative amount adds nothing, but the call still starts a save, which writes the 3
        // points and 4 coins.
        State.AddCoins(-3);
        Assert.Equal((3, 4), Saved());
    }

    [Theory]
    [InlineData(4, "sub", 10, 0)]
    [InlineData(4, "sub", 4, 0)]
    [InlineData(10, "sub", 3, 7)]
    [InlineData(4, "add", -3, 4)]
    [InlineData(4, "add", 0, 4)]
    [InlineData(4, "add", 1, 5)]
    public void CoinsNeverGoBelowZeroAndOnlyPositiveAmountsAdd(int coins, string operation, int value, int expected)
    {
        SetPlayer(1, 0, 1, 0, coins);
        if (operation == "add")
        {
            State.AddCoins(value);
        }
        else
        {
            State.SubCoins(value);
        }
        Assert.Equal(expected, State.playerInformation.coinsCount);
        // SetPlayer saves nothing, so a non-zero amount in the file must come from the call under
        // test.
        Assert.Equal(expected, Saved().Coins);
    }

    [Theory]
    [InlineData("damage", 49.8f, 0.5f, 50f)]
    [InlineData("damage", 10f, 5f, 15f)]
    [InlineData("attackSpeed", 2.9f, 0.5f, 3f)]
    [InlineData("attackSpeed", 1f, 0.5f, 1.5f)]
    [InlineData("speed", 1.8f, 0.1f, 1.85f)]
    [InlineData("speed", 0.5f, 0.1f, 0.6f)]
    [InlineData("resistance", 0.95f, 0.1f, 1f)]
    [InlineData("resistance", 0.2f, 0.1f, 0.3f)]
    public void EachBonusRisesUpToItsLimit(string bonus, float current, float added, float expected)
    {
        var record = State.minionAbillity;
        Func<float> read;
        switch (bonus)
        {
            case "damage":
                record.basic_attack_damage = current;
                State.UpdateAttackDamageAbillity(record, added);
                read = () => record.basic_attack_damage;
                break;
            case "attackSpeed":
                record.speed_basic_attack_hit = current;
                State.UpdateAttackSpeedAbillity(record, added);
                read = () => record.speed_basic_attack_hit;
                break;
            case "speed":
                record.speed = current;
                State.UpdateSpeedAbillity(record, added);
                read = () => record.speed;
                break;
            default:
                // The resistance bonus is kept in criticalRatio.
                record.criticalRatio = current;
                State.UpdateResistanceAbillity(record, added);
                read = () => record.criticalRatio;
                break;
        }
        // The limits are 50 for damage, 3 for attack speed, 1.85 for speed and 1 for resistance;
        // 49.8 + 0.5 ends at 50.
        Assert.Equal(expected, read(), 4);
    }

    [Fact]
    public void AllFourBonusesRiseByTheSameFractionOfTheirLimits()
    {
        var record = State.gardienAbillity;
        State.UpdateAllAbillity(record, 0.025f);
        // The bonuses start at 0, so each result is 0.025 times its limit: 50, 3, 1.85 and 1.
        Assert.Equal(1.25f, record.basic_attack_damage, 4);
        Assert.Equal(0.075f, record.speed_basic_attack_hit, 4);
        Assert.Equal(0.04625f, record.speed, 5);
        Assert.Equal(0.025f, record.criticalRatio, 4);
    }

    [Theory]
    [InlineData(23, 1, 24, 2)]
    [InlineData(24, 1, 25, 0)]
    [InlineData(1, 3, 4, 6)]
    [InlineData(20, 10, 25, 0)]
    [InlineData(25, 1, 25, 0)]
    public void UpgradeLevelsGiveTwoPointsEachBelowTheLastLevel(int level, int added, int newLevel, int points)
    {
        var record = State.colossAbillity;
        record.level = level;
        // Arriving at level 25 gives no points, and a jump that ends there gives none for the
        // levels passed either: 20 plus 10 ends at 25 with 0 points.
        State.UpdateLevelAbillity(record, added);
        Assert.Equal((newLevel, points), (record.level, State.upgradePoint));
    }

    [Theory]
    [InlineData(1, 0f, 600f, 3, 100f, 4, true)]
    [InlineData(1, 0f, 100f, 1, 100f, 0, false)]
    [InlineData(1, 200f, 50f, 2, 0f, 2, true)]
    [InlineData(25, 10f, 5f, 25, 250f, 0, false)]
    [InlineData(24, 200f, 300f, 25, 0f, 0, true)]
    public void UpgradeExperienceMakesALevelEvery250(int level, float experience, float gain, int newLevel, float newExperience, int points, bool levelled)
    {
        var record = State.mineurAbillity;
        record.level = level;
        record.experience = experience;
        // 600 from level 1 makes two levels, leaves 100 and gives 4 points. At level 25 a gain
        // fills the bar to 250 and returns false. Reaching 25 from 24 returns true but gives no
        // points.
        bool result = State.UpdateExpAbillity(record, gain);
        Assert.Equal((newLevel, points, levelled), (record.level, State.upgradePoint, result));
        Assert.Equal(newExperience, record.experience, 3);
    }

    [Theory]
    [InlineData(AllyType.mineur, 0.5f, 0f, 0f, 0f)]
    [InlineData(AllyType.minion, 0.65f, 1.25f, 5f, 0.5f)]
    [InlineData(AllyType.gardien, 0.5f, 1.5f, 8.5f, 0.35f)]
    [InlineData(AllyType.titan, 0.35f, 0.5f, 20f, 0.2f)]
    public void InitialRecordsCarryTheBaseStatisticsOfTheirType(AllyType type, float speed, float attackSpeed, float damage, float critical)
    {
        var record = State.GetInitialAbillity(type);
        Assert.Equal(new[] { speed, attackSpeed, damage, critical, 0f, 0f },
            new[] { record.speed, record.speed_basic_attack_hit, record.basic_attack_damage, record.criticalRatio, record.explosion_attack_damage, record.experience });
        Assert.Equal(1, record.level);
    }

    [Fact]
    public void BonusRecordsAreTheSingleInstancesOwnPerType()
    {
        // Same checks identity: callers get the live record, so a change to it changes the state.
        Assert.Same(State.mineurAbillity, State.GetBonusAbillity(AllyType.mineur));
        Assert.Same(State.minionAbillity, State.GetBonusAbillity(AllyType.minion));
        Assert.Same(State.gardienAbillity, State.GetBonusAbillity(AllyType.gardien));
        Assert.Same(State.colossAbillity, State.GetBonusAbillity(AllyType.titan));
        Assert.Null(State.GetBonusAbillity((AllyType)7));
    }

    [Fact]
    public void ANewStateIsLevelOneTierOneWithLevelOneUpgradeRecords()
    {
        var info = State.playerInformation;
        Assert.Equal((1, 0, 1, 0f, 0), (info.level, info.tierStarsCount, info.tierLevel, info.experience, info.coinsCount));
        foreach (var record in new[] { State.mineurAbillity, State.minionAbillity, State.gardienAbillity, State.colossAbillity })
        {
            Assert.Equal(1, record.level);
            // These records hold bonuses and so start at 0, unlike those of GetInitialAbillity,
            // which carry base statistics.
            Assert.Equal((0f, 0f, 0f, 0f, 0f),
                (record.speed, record.basic_attack_damage, record.speed_basic_attack_hit, record.criticalRatio, record.experience));
        }
        Assert.False(PlayerStateManagerScript.isDoubleExp_);
    }
}
