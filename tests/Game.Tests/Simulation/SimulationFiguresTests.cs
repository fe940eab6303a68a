/*
 * Checks how battle results are summed up and how one result is written as a line of text and read
 * back. The table in Cases pairs fixed results with figures worked out by hand, which
 * SimulationFigures.From must reproduce. The remaining tests send results through ToLine and
 * Parse, and make sure Parse returns null for lines that break the format.
 */
using FortDefence.Game.Simulation;

namespace FortDefence.Game.Tests.Simulation;

public class SimulationFiguresTests
{
    /// <summary>
    /// The door has a maximum of 100, so its health reads directly as a percentage. A won battle
    /// has reached its last wave.
    /// </summary>
    private static BattleResult Won(int i, int waves, float door) => new(i, SimulatedOutcome.won, waves, waves, door, 100f, 10, 100);
    private static BattleResult Lost(int i, int wave, int waves) => new(i, SimulatedOutcome.lost, wave, waves, 0f, 100f, 5, 80);

    /// <summary>
    /// Failed battles are left out of the averages. One win in four gives waves (10 + 3 + 5 + 8) /
    /// 4 = 6.5 and door (0.4 + 0 + 0 + 0) / 4 = 0.10. With nothing played the figures are zero
    /// instead of a division by zero.
    /// </summary>
    public static TheoryData<string, BattleResult[], int, int, double, double, double> Cases => new()
    {
        // name, results, played, failed, win rate, mean wave, mean door share
        { "all won", new[] { Won(0, 5, 100), Won(1, 5, 50) }, 2, 0, 1.0, 5.0, 0.75 },
        { "one of four won", new[] { Won(0, 10, 40), Lost(1, 3, 10), Lost(2, 5, 10), Lost(3, 8, 10) }, 4, 0, 0.25, 6.5, 0.10 },
        { "failed battles weigh in nothing", new[] { Won(0, 5, 80), BattleResult.Failed(1, "crash"), Lost(2, 1, 5) }, 2, 1, 0.5, 3.0, 0.40 },
        { "an unfinished battle is played, not won", new[] { new BattleResult(0, SimulatedOutcome.unfinished, 4, 5, 30f, 60f, 0, 3600), Won(1, 5, 100) }, 2, 0, 0.5, 4.5, 0.75 },
        { "nothing played", new[] { BattleResult.Failed(0, "crash"), BattleResult.Failed(1, "crash") }, 0, 2, 0.0, 0.0, 0.0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_figures_of_fixed_results(string name, BattleResult[] results, int played, int failed, double winRate, double meanWave, double meanDoor)
    {
        var f = SimulationFigures.From(results, results.Length);
        Assert.True(played == f.Played, name);
        Assert.Equal(failed, f.Failed);
        Assert.Equal(winRate, f.WinRate, 9);
        Assert.Equal(meanWave, f.MeanWave, 9);
        Assert.Equal(meanDoor, f.MeanDoorHealth, 9);
        Assert.Equal(failed > 0 ? "crash" : null, f.FirstFailure);
    }

    [Fact]
    public void A_result_line_reads_back_whole()
    {
        var results = new[]
        {
            new BattleResult(7, SimulatedOutcome.won, 10, 10, 37.25f, 100f, 85, 217.51666666),
            BattleResult.Failed(3, "InvalidOperationException: a\tb\nc"),
        };
        foreach (var r in results)
        {
            var back = BattleResult.Parse(r.ToLine());
            Assert.NotNull(back);
            // Fields are separated by tabs and results by line ends, so both become spaces in a
            // failure's text; the rest must come back unchanged.
            Assert.Equal(r with { Failure = r.Failure?.Replace('\t', ' ').Replace('\n', ' ') }, back);
        }
    }

    /// <summary>
    /// A result has nine fields, so eight or ten are refused here. So are a negative index, an
    /// outcome in the wrong case or given as a number, a wave past the last, door health above its
    /// maximum or not a number, a failure without a reason, and a wrong first word.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("FDSIM\t1\twon\t5\t5\t50\t100\t3")]
    [InlineData("FDSIM\t1\twon\t5\t5\t50\t100\t3\t20\textra")]
    [InlineData("FDSIM\t-1\twon\t5\t5\t50\t100\t3\t20")]
    [InlineData("FDSIM\t1\tWon\t5\t5\t50\t100\t3\t20")]
    [InlineData("FDSIM\t1\t7\t5\t5\t50\t100\t3\t20")]
    [InlineData("FDSIM\t1\twon\t6\t5\t50\t100\t3\t20")]
    [InlineData("FDSIM\t1\twon\t5\t5\t150\t100\t3\t20")]
    [InlineData("FDSIM\t1\twon\t5\t5\tNaN\t100\t3\t20")]
    [InlineData("FDSIM\t1\tfailed\t0\t0\t0\t0\t0\t0")]
    [InlineData("XXSIM\t1\twon\t5\t5\t50\t100\t3\t20")]
    public void Anything_else_is_not_a_result(string line) => Assert.Null(BattleResult.Parse(line));
}
