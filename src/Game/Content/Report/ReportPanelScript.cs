using FortDefence.Engine;
using FortDefence.Game.Replays;
using FortDefence.Game.Report;

namespace FortDefence.Game.Content.Report;

/// <summary>
/// The battle report over the result panel: the why-the-door-fell sentence and the plots, drawn when it
/// opens, and a button that saves the picture beside the battle's replay.
/// </summary>
public sealed class ReportPanelScript : Component
{
    public const string SavedPrefix = "Rapport enregistré : ";
    public const string SaveFailed = "Le rapport n'a pas pu être enregistré.";

    // Set in the scene.
    public GameObject? panel_;
    public UiImage? plotImage_;
    public UiText? sentenceTxt_;
    public UiText? statusTxt_;
    public int plotWidth_ = ReportLayout.PlotWidth;
    public int plotHeight_ = ReportLayout.PlotHeight;

    private ReportPlots.Picture? picture_;

    public ReportPlots.Picture? picture => picture_;

    public string? savedTo { get; private set; }

    public void Open()
    {
        var sampler = FindObjectOfType<BattleReportSampler>();
        if (sampler == null || panel_ == null)
        {
            return;
        }
        // Drawn once: the battle is over when the result panel offers the report.
        if (picture_ == null)
        {
            picture_ = ReportPlots.Render(sampler.report, plotWidth_, plotHeight_);
            if (plotImage_ != null)
            {
                plotImage_.Sprite = new Sprite("BattleReport", picture_.Width, picture_.Height, picture_.Rgba);
            }
        }
        if (sentenceTxt_ != null)
        {
            sentenceTxt_.Text = DoorFallSentence.For(sampler.report);
        }
        panel_.SetActive(true);
    }

    public void Close() => panel_?.SetActive(false);

    public void Save()
    {
        if (picture_ == null)
        {
            return;
        }
        string? replay = FindObjectOfType<BattleRecorder>()?.WrittenTo;
        string path = ReportFile.PathFor(World.Services.DataFolder.Path, replay, World.Clock.Now);
        savedTo = ReportFile.Save(path, picture_.Png, Log);
        if (savedTo != null)
        {
            Log.Info($"Battle report written: {savedTo}");
        }
        if (statusTxt_ != null)
        {
            statusTxt_.Text = savedTo != null ? SavedPrefix + Path.GetFileName(savedTo) : SaveFailed;
        }
    }
}
