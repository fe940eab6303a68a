/*
 * Lays out the statistics panel in two columns of rows and creates the object that carries the
 * battle's statistics component. Build takes its rows from the arrays of UIStatisticsPanelScript
 * and adds each row's value text to the panel's lists in the same order, so an index means the
 * same row in both. Row places the strips and Text the words on them.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Content.Battle;
using FortDefence.Game.Content.Elements;
using FortDefence.Game.Screens.Statistics;

namespace FortDefence.Game.Content.Statistics;

/// <summary>
/// The statistics: the battle's recorder, and the menu's panel laid into its content area of about
/// 1000×520 — the totals on the left, the spells cast by element (glyph, name, count) on the right.
/// </summary>
public static class StatisticsLayout
{
    private const float RowHeight = 48f;

    public static BattleStatisticsScript BuildBattle(World world) =>
        world.CreateObject("Battle_Statistics").AddComponent<BattleStatisticsScript>();

    public static UIStatisticsPanelScript Build(World world, Transform content)
    {
        var panel = new UIStatisticsPanelScript();
        // The 920 width holds the columns of 500 and 360 with 60 between them. The height is fixed
        // at eight rows, 8 × 48 = 384, and doesn't follow the arrays' lengths.
        var root = UiFactory.Element(world, "StatisticsRows", content, UiFactory.Top, new Vector2(0, 6), new Vector2(920, 8 * RowHeight));
        var totals = UiFactory.Element(world, "Totals", root.Transform, UiFactory.TopLeft, Vector2.Zero, new Vector2(500, 8 * RowHeight));
        for (int i = 0; i < UIStatisticsPanelScript.Labels.Length; i++)
        {
            var row = Row(world, totals.Transform, i, "Stat" + i, 500);
            Text(world, row, "Label", UIStatisticsPanelScript.Labels[i], TextAlignment.Left, Vector2.Zero, new Vector2(300, RowHeight), Palette.TextLight, false);
            panel.valueTxts_.Add(Text(world, row, "Value", "0", TextAlignment.Right, Vector2.Zero, new Vector2(190, RowHeight), Palette.Gold, true, right: true));
        }
        var spells = UiFactory.Element(world, "SpellsCast", root.Transform, UiFactory.TopRight, Vector2.Zero, new Vector2(360, 8 * RowHeight));
        var title = UiFactory.Element(world, "SpellsCastTitle", spells.Transform, UiFactory.TopLeft, Vector2.Zero, new Vector2(360, RowHeight));
        title.AddComponent(new UiText { Text = "Sorts lancés", FontSize = 24f, Bold = true, Color = Palette.TextLight, Alignment = TextAlignment.Left });
        for (int i = 0; i < UIStatisticsPanelScript.ElementNames.Length; i++)
        {
            var element = UIStatisticsPanelScript.ElementOfRow(i);
            // Slot 0 of this column is the title, hence i + 1. The glyph comes from
            // ElementOfRow(i) and the name from ElementNames[i], so both must keep one order.
            var row = Row(world, spells.Transform, i + 1, "Cast_" + element, 360);
            var glyph = UiFactory.Element(world, "Glyph", row, new Vector2(0f, 0.5f), new Vector2(4, 0), new Vector2(38, 38));
            UiFactory.Image(glyph, ElementColors.Of(element), sprite: ElementGlyphs.Of(element)).RaycastTarget = false;
            Text(world, row, "Label", UIStatisticsPanelScript.ElementNames[i], TextAlignment.Left, new Vector2(54, 0), new Vector2(180, RowHeight), Palette.TextLight, false);
            panel.spellTxts_.Add(Text(world, row, "Value", "0", TextAlignment.Right, Vector2.Zero, new Vector2(120, RowHeight), Palette.Gold, true, right: true));
        }
        // Attached once both lists are full, so any callback this starts finds its texts.
        root.AddComponent(panel);
        return panel;
    }

    private static Transform Row(World world, Transform parent, int index, string name, float width)
    {
        var row = UiFactory.Element(world, name, parent, UiFactory.TopLeft, new Vector2(0, index * RowHeight), new Vector2(width, RowHeight - 4));
        // Even rows get a faint white strip and odd ones a fully transparent one. Neither catches
        // the pointer.
        UiFactory.Image(row, index % 2 == 0 ? new Color(255, 255, 255, 14) : new Color(0, 0, 0, 0), 8f).RaycastTarget = false;
        return row.Transform;
    }

    private static UiText Text(World world, Transform row, string name, string text, TextAlignment alignment, Vector2 position, Vector2 size, Color color, bool bold, bool right = false)
    {
        // Element uses the anchor as pivot too, so a right-hand text ends 10 units inside the
        // row's right edge, and its position argument is ignored. A left-hand one starts 10 units
        // after its position: 54 gives 64, clear of the glyph that ends at 42.
        var anchor = right ? new Vector2(1f, 0.5f) : new Vector2(0f, 0.5f);
        var obj = UiFactory.Element(world, name, row, anchor, right ? new Vector2(-10, 0) : position + new Vector2(10, 0), size);
        var t = new UiText { Text = text, FontSize = 22f, Bold = bold, Color = color, Alignment = alignment };
        obj.AddComponent(t);
        return t;
    }
}
