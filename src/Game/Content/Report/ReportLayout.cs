using FortDefence.Engine;
using FortDefence.Game.Report;

namespace FortDefence.Game.Content.Report;

/// <summary>The battle report's pieces in the battle scene.</summary>
public static class ReportLayout
{
    public static BattleReportSampler BuildBattle(World world) =>
        world.CreateObject("Battle_Report").AddComponent<BattleReportSampler>();
}
