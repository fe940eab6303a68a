/*
 * Plays a full battle for each test and checks the report its sampler gathered, first against the
 * figures of the result panel, then for consistency within its own series. PlayBattle fetches the
 * report and the panel from the world before RecordedBattle leaves the battle scene; the tests
 * then read them without a running world.
 */
using FortDefence.Engine;
using FortDefence.Game.Battle;
using FortDefence.Game.Report;
using FortDefence.Game.Screens;
using FortDefence.Game.Tests.Replays;

namespace FortDefence.Game.Tests.Report;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel, which matters because playing a
/// battle resets and uses the game's static state.
/// </summary>
[Collection("GameStatics")]
public sealed class BattleReportTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fd-report-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Runs 120 more frames, 2 s, after the end, because the panel's figures are not there before
    /// it shows. The outcome was taken before these frames.
    /// </summary>
    private (BattleReport Report, UIGameResumePanelScript Panel, string Outcome) PlayBattle(int seed)
    {
        BattleReport? report = null;
        UIGameResumePanelScript? panel = null;
        var (_, _, outcome) = RecordedBattle.Play(folder, seed, atEnd: world =>
        {
            // The result panel reads its figures when it shows, a moment after the end.
            for (int i = 0; i < 120; i++)
            {
                world.Step(1f / 60f, new InputFrame());
            }
            report = world.FindObjectOfType<BattleReportSampler>()!.report;
            panel = world.FindObjectOfType<UIGameResumePanelScript>()!;
        });
        return (report!, panel!, outcome);
    }

    [Fact]
    public void Totals_equal_the_result_panels_figures_and_every_blow_has_its_source()
    {
        var (report, panel, outcome) = PlayBattle(5);

        Assert.NotEqual("running", outcome);
        Assert.Equal(outcome, report.Outcome);
        Assert.True(panel.maxMonsterKilled > 0);
        Assert.Equal(panel.maxMonsterKilled, report.TotalKills);
        // The two totals are float sums and may round differently, so they may differ by a
        // hundred-thousandth of the damage.
        Assert.Equal(panel.maxDamage, report.TotalDamage, panel.maxDamage * 1e-5f);
        Assert.DoesNotContain(DamageSources.Unknown, report.DamageTotals.Keys);
        Assert.Contains(report.DamageTotals.Keys, k => k.StartsWith("Allié ", StringComparison.Ordinal));
        Assert.Equal(panel.waves, report.WaveReached);
    }

    [Fact]
    public void Series_run_sample_by_sample_to_the_end_and_damage_only_grows()
    {
        var (report, _, _) = PlayBattle(5);

        int n = report.Times.Count;
        Assert.True(n > 10);
        Assert.Equal(n, report.DoorHealth.Count);
        Assert.Equal(n, report.Crystals.Count);
        Assert.Equal(0f, report.Times[0]);
        // The last interval is left out, as the closing sample need not fall on the regular beat.
        for (int i = 1; i < n - 1; i++)
        {
            float step = report.Times[i] - report.Times[i - 1];
            // A sample is taken on a frame, so it can come up to one frame (1/60 s) late; the
            // 0.001 absorbs float rounding.
            Assert.InRange(step, BattleReport.SampleSeconds - 0.001f, BattleReport.SampleSeconds + 1f / 60f + 0.001f);
        }
        // Leaves room for samples taken in the 2 s that PlayBattle runs past the end.
        Assert.InRange(report.EndTime, report.Times[^1] - 3f, report.Times[^1]);
        Assert.All(report.DoorHealth, h => Assert.InRange(h, 0f, report.DoorMaxHealth));
        foreach (var (source, series) in report.DamageBySource)
        {
            Assert.Equal(n, series.Count);
            for (int i = 1; i < n; i++)
            {
                Assert.True(series[i] >= series[i - 1], $"{source} fell at sample {i}");
            }
            // Each series is a running total, so its last value must be the source's total.
            Assert.Equal(report.DamageTotals[source], series[^1]);
        }
        if (report.DoorFellAt is float fell)
        {
            // The first sample at or after the fall must show an empty door, while the battle
            // began with a standing one.
            int at = report.Times.FindIndex(t => t >= fell);
            Assert.Equal(0f, report.DoorHealth[at]);
            Assert.True(report.DoorHealth[0] > 0f);
        }
    }
}
