/*
 * Lays out the battle report's interface and adds the sampler that supplies its data. BuildBattle
 * puts the sampler in the battle scene; AddToResultPanel builds the hidden panel, its script and
 * the button that opens it. The two halves are not linked by a reference: ReportPanelScript.Open
 * looks the sampler up by type and does nothing if there is none, so BuildBattle has to have run
 * in the same world.
 */
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Game.Report;

namespace FortDefence.Game.Content.Report;

/// <summary>The battle report's pieces in the battle scene: the sampler, and the panel the result panel opens.</summary>
public static class ReportLayout
{
    public const string ButtonLabel = "Rapport";
    public const string Title = "Rapport de bataille";
    public const int PlotWidth = 1160;
    public const int PlotHeight = 440;

    public static BattleReportSampler BuildBattle(World world) =>
        world.CreateObject("Battle_Report").AddComponent<BattleReportSampler>();

    /// <summary>The "Rapport" button on the result card, and the report panel over the whole result panel.</summary>
    public static ReportPanelScript AddToResultPanel(World world, Transform card, Transform resultRoot)
    {
        var panel = UiFactory.Stretch(world, "ReportPanel", resultRoot);
        UiFactory.Image(panel, new Color(6, 8, 16, 235));
        // Kept clear of the advertisement banner along the bottom edge.
        var frame = UiFactory.Element(world, "ReportCard", panel.Transform, UiFactory.Center, new Vector2(0, -30), new Vector2(PlotWidth + 40, PlotHeight + 200));
        UiFactory.Image(frame, Palette.PanelDark, 22f);
        var f = frame.Transform;

        // The card is 1200 by 640. From the top, the title takes 10 to 56, the sentence 58 to 118
        // and the plots 122 to 562, which leaves the last 78 units for the status line and
        // buttons.
        var title = UiFactory.Element(world, "ReportTitle", f, UiFactory.Top, new Vector2(0, 10), new Vector2(PlotWidth, 46));
        title.AddComponent(new UiText { Text = Title, FontSize = 36f, Bold = true, Color = Palette.Gold, MinFontSize = 24f });
        var sentence = UiFactory.Element(world, "ReportSentence", f, UiFactory.Top, new Vector2(0, 58), new Vector2(PlotWidth, 60));
        var sentenceTxt = new UiText { Text = "", FontSize = 24f, Color = Palette.TextLight, Wrap = true, MinFontSize = 16f };
        sentence.AddComponent(sentenceTxt);

        var plot = UiFactory.Element(world, "ReportPlots", f, UiFactory.Top, new Vector2(0, 122), new Vector2(PlotWidth, PlotHeight));
        var plotImage = UiFactory.Image(plot, Color.White, 6f);
        // The script's default picture size is also PlotWidth by PlotHeight, so the picture fills
        // this frame without bars unless one of the two is changed alone.
        plotImage.PreserveAspect = true;

        // 700 wide from x = 24, so it ends at 724, short of the save button's left edge at 1200 -
        // 224 - 220 = 756.
        var status = UiFactory.Element(world, "ReportStatus", f, UiFactory.BottomLeft, new Vector2(24, -14), new Vector2(PlotWidth - 460, 44));
        var statusTxt = new UiText { Text = "", FontSize = 20f, Color = Palette.TextLight, Alignment = TextAlignment.Left, MinFontSize = 14f };
        status.AddComponent(statusTxt);

        // Made before the buttons, since Save, Close and Open are passed to them as callbacks.
        var script = new ReportPanelScript { panel_ = panel, plotImage_ = plotImage, sentenceTxt_ = sentenceTxt, statusTxt_ = statusTxt };
        panel.AddComponent(script);
        var save = UiFactory.Button(world, "ReportSaveButton", f, UiFactory.BottomRight, new Vector2(-224, -12), new Vector2(220, 50),
            "Enregistrer", Palette.ButtonGreen, script.Save);
        save.GetComponentInChildren<UiText>()!.FontSize = 24f;
        var close = UiFactory.Button(world, "ReportCloseButton", f, UiFactory.BottomRight, new Vector2(-20, -12), new Vector2(190, 50),
            "Fermer", Palette.ButtonRed, script.Close);
        close.GetComponentInChildren<UiText>()!.FontSize = 24f;

        var open = UiFactory.Button(world, "ReportButton", card, UiFactory.Bottom, new Vector2(0, -100), new Vector2(240, 56),
            ButtonLabel, new Color(70, 110, 190), script.Open);
        open.GetComponentInChildren<UiText>()!.FontSize = 26f;
        // Keeps a layout group on the card from moving the button away from the offset given
        // above.
        open.GameObject.AddComponent(new UiLayoutElement { IgnoreLayout = true });
        // Hidden only after everything is wired. Open is called through the button's delegate, and
        // the button sits on the card outside this panel, so it can still be pressed.
        panel.SetActive(false);
        return script;
    }
}
