using CsCheck;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Tests.Progress.Inventory;

namespace FortDefence.Game.Tests.Progress;

/// <summary>
/// Whatever the order and size of the gains, the progression keeps count: 300 experience a player
/// level, 5 tier stars for each gain that raises it and 10 stars a tier level; 250 upgrade experience
/// an upgrade level and 2 points for each level below the last. The samples share one player state,
/// so they run one after another.
/// </summary>
public class ProgressionPropertyTests : IDisposable
{
    private readonly ProgressWorld world = new();
    private readonly PlayerStateManagerScript state;

    public ProgressionPropertyTests()
    {
        state = world.Add<PlayerStateManagerScript>();
        world.RunSeconds(0.5f);
    }

    public void Dispose() => world.Dispose();

    private void FreshPlayer() => state.playerInformation.SetBytes(new PlayerInformationHandler().GetBytes());

    [Fact]
    public void Player_experience_and_tier_stars_add_up_below_the_last_level()
    {
        // At most 40 gains of 700: under the 29,700 that reach level 100.
        Gen.Int[0, 700].List[0, 40].Sample(gains =>
        {
            FreshPlayer();
            var info = state.playerInformation;
            int total = 0;
            int levellingGains = 0;
            foreach (int gain in gains)
            {
                int before = info.level;
                state.UpdatePlayerExp(gain);
                total += gain;
                if (info.level > before)
                {
                    levellingGains++;
                }
                Assert.Equal(total, (info.level - 1) * 300 + (int)info.experience);
                Assert.InRange(info.experience, 0f, 299f);
                // 5 stars a levelling gain, 10 a tier level: none dropped, until the last tier.
                if (5 * levellingGains < 190)
                {
                    Assert.Equal(5 * levellingGains, (info.tierLevel - 1) * 10 + info.tierStarsCount);
                }
                else
                {
                    Assert.Equal((20, 0), (info.tierLevel, info.tierStarsCount));
                }
            }
        }, threads: 1);
    }

    [Fact]
    public void Any_gains_keep_the_level_to_100_and_the_tier_to_20_and_a_tier_takes_ten_stars()
    {
        Gen.Int[0, 40_000].List[1, 12].Sample(gains =>
        {
            FreshPlayer();
            var info = state.playerInformation;
            foreach (int gain in gains)
            {
                state.UpdatePlayerExp(gain);
                var (tier, stars) = (info.tierLevel, info.tierStarsCount);
                int added = gain % 13;
                state.UpdatePlayerStars(added);
                if (tier == 20)
                {
                    Assert.Equal((tier, stars), (info.tierLevel, info.tierStarsCount));
                }
                else if (stars + added <= 9)
                {
                    Assert.Equal((tier, stars + added), (info.tierLevel, info.tierStarsCount));
                }
                else
                {
                    // The tenth star makes the tier; the ones beyond it are dropped.
                    Assert.Equal((tier + 1, 0), (info.tierLevel, info.tierStarsCount));
                }
                Assert.InRange(info.level, 1, 100);
                Assert.InRange(info.experience, 0f, 300f);
                Assert.InRange(info.tierLevel, 1, 20);
                Assert.InRange(info.tierStarsCount, 0, 9);
            }
            if (gains[^1] > 0 && gains.Take(gains.Count - 1).Sum() >= 99 * 300)
            {
                // A gain made at the last level fills the bar and stops there.
                Assert.Equal((100, 300f), (info.level, info.experience));
            }
        }, threads: 1);
    }

    [Fact]
    public void Upgrade_experience_levels_and_points_add_up_and_stop_at_the_last_level()
    {
        Gen.Int[0, 900].List[0, 12].Sample(gains =>
        {
            var record = new Abillity();
            state.upgradePoint = 0;
            int total = 0;
            foreach (int gain in gains)
            {
                state.UpdateExpAbillity(record, gain);
                total += gain;
                if (record.level < 25)
                {
                    Assert.Equal(total, (record.level - 1) * 250 + (int)record.experience);
                    Assert.Equal(2 * (record.level - 1), state.upgradePoint);
                }
                else
                {
                    // Level 25 gives no points: 2 for each of the levels 2 to 24.
                    Assert.Equal(46, state.upgradePoint);
                    Assert.Equal(25, record.level);
                }
            }
        }, threads: 1);
    }
}
