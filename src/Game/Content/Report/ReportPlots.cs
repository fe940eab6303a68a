/*
 * Turns a BattleReport into a picture for the screen and a PNG for saving. Render draws each plot
 * separately through ScottPlot, then pastes the four images into a two-by-two grid with SkiaSharp.
 * The grid's pixels go to the screen as they are, while Saved copies the grid under a caption
 * strip and encodes the result. The plot builders only read the report, and each copes with a
 * battle that has no door fall.
 */
using FortDefence.Game.Report;
using ScottPlot;
using SkiaSharp;

namespace FortDefence.Game.Content.Report;

/// <summary>
/// The battle report's four plots, drawn off screen into one picture: its RGBA pixels for the screen, and
/// the PNG saved, the sentence of why the door fell above the plots.
/// </summary>
public static class ReportPlots
{
    public const string DoorFallLabel = "Porte tombée";

    /// <summary>
    /// Width and Height describe Rgba only. The image in Png is CaptionHeight taller, because it
    /// carries the caption.
    /// </summary>
    public sealed record Picture(int Width, int Height, byte[] Png, byte[] Rgba);

    public static Picture Render(BattleReport report, int width, int height)
    {
        // Integer halves: 1160 by 440 gives cells of 580 by 220. An odd width or height leaves one
        // white column or row at the edge.
        int w = width / 2;
        int h = height / 2;
        var plots = new[] { DoorPlot(report), CrystalPlot(report), DamagePlot(report), KillsPlot(report) };
        // Four bytes per pixel in red, green, blue, alpha order, which is the layout Picture.Rgba
        // hands on.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            for (int i = 0; i < plots.Length; i++)
            {
                byte[] png = plots[i].GetImageBytes(w, h, ImageFormat.Png);
                using var part = SKBitmap.Decode(png);
                // Column is i % 2 and row is i / 2, so plot 3 lands at (580, 220) in a 1160 by 440
                // picture. The order of the array thus sets the places: door and crystals above,
                // damage and kills below.
                canvas.DrawBitmap(part, i % 2 * w, i / 2 * h);
            }
        }
        byte[] rgba = bitmap.Bytes;
        return new Picture(width, height, Saved(bitmap, DoorFallSentence.For(report)), rgba);
    }

    /// <summary>Height of the strip above the plots in the saved picture, where the sentence stands.</summary>
    public const int CaptionHeight = 48;

    // The saved picture says why the door fell too: on screen the panel's own text does.
    private static byte[] Saved(SKBitmap plots, string caption)
    {
        var info = new SKImageInfo(plots.Width, plots.Height + CaptionHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        using (var font = new SKFont(SKTypeface.Default, 22f))
        using (var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true })
        {
            float width = font.MeasureText(caption);
            // Shrinks a caption that would leave less than 10 pixels each side. At 1160 wide, a
            // caption measuring 1500 gets 22 × 1140 / 1500 = 16.7; a shorter one stays at 22.
            float size = width > plots.Width - 20 ? 22f * (plots.Width - 20) / width : 22f;
            font.Size = size;
            // DrawText takes the baseline, not the middle, so the text is lowered by a third of
            // its size: 24 + 22 / 3 is about 31.
            canvas.DrawText(caption, plots.Width / 2f, CaptionHeight / 2f + size / 3f, SKTextAlign.Center, font, paint);
        }
        canvas.DrawBitmap(plots, 0, CaptionHeight);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Times are matched to each series by index, so every series plotted against them needs one
    /// value per sample.
    /// </summary>
    private static double[] Times(BattleReport r) => r.Times.Select(t => (double)t).ToArray();

    private static Plot TimePlot(string title, string unit)
    {
        var plot = new Plot();
        plot.Title(title, size: 16);
        plot.XLabel("Temps (s)");
        plot.YLabel(unit);
        return plot;
    }

    // A legend entry rather than a label on the line: a label would cover the title or the ticks.
    private static void MarkFall(Plot plot, double at, Alignment legend)
    {
        var line = plot.Add.VerticalLine(at, 2f, Colors.Red);
        line.LinePattern = LinePattern.Dashed;
        line.LegendText = DoorFallLabel;
        plot.ShowLegend(legend);
    }

    private static void MarkFall(Plot plot, BattleReport r, Alignment legend)
    {
        // A door that held has no fall time, so no line is drawn and no legend is shown from here.
        if (r.DoorFellAt is float fell)
        {
            MarkFall(plot, fell, legend);
        }
    }

    private static Plot DoorPlot(BattleReport r)
    {
        var plot = TimePlot("Santé de la porte", "Santé");
        var line = plot.Add.ScatterLine(Times(r), r.DoorHealth.Select(v => (double)v).ToArray(), Colors.SteelBlue);
        line.LineWidth = 2f;
        MarkFall(plot, r, Alignment.LowerLeft);
        // The floor of 1 keeps the axis from collapsing when the maximum is 0. A maximum of 500
        // gives a top of 525.
        plot.Axes.SetLimitsY(0, Math.Max(1, r.DoorMaxHealth) * 1.05);
        return plot;
    }

    private static Plot CrystalPlot(BattleReport r)
    {
        var plot = TimePlot("Stock de cristaux", "Cristaux");
        var line = plot.Add.ScatterLine(Times(r), r.Crystals.Select(v => (double)v).ToArray(), Colors.MediumPurple);
        line.LineWidth = 2f;
        // The stock stays level until the next sample, then jumps, instead of sloping between the
        // two.
        line.ConnectStyle = ConnectStyle.StepHorizontal;
        MarkFall(plot, r, Alignment.LowerLeft);
        // DefaultIfEmpty keeps Max from throwing on a report without samples; the axis then runs
        // from 0 to 1.1.
        plot.Axes.SetLimitsY(0, Math.Max(1, r.Crystals.DefaultIfEmpty(0).Max()) * 1.1);
        return plot;
    }

    private static Plot DamagePlot(BattleReport r)
    {
        var plot = TimePlot("Dégâts cumulés par source", "Dégâts");
        var palette = new ScottPlot.Palettes.Category10();
        int i = 0;
        // Sorted by last value, largest first, with an empty series counted as 0. Colours follow
        // this order, so a source may change colour from one report to another.
        foreach (var (source, series) in r.DamageBySource.OrderByDescending(kv => kv.Value.Count > 0 ? kv.Value[^1] : 0f))
        {
            var line = plot.Add.ScatterLine(Times(r), series.Select(v => (double)v).ToArray(), palette.GetColor(i++));
            line.LineWidth = 2f;
            line.LegendText = source;
        }
        MarkFall(plot, r, Alignment.UpperLeft);
        // Needed even after MarkFall, which shows no legend when the door held.
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    private static Plot KillsPlot(BattleReport r)
    {
        var plot = new Plot();
        plot.Title("Éliminations par vague", size: 16);
        plot.XLabel("Vague");
        plot.YLabel("Éliminations");
        var bars = r.KillsByWave.Select(kv => new Bar { Position = kv.Key, Value = kv.Value, FillColor = Colors.DarkOrange, Label = kv.Value.ToString() }).ToList();
        if (bars.Count > 0)
        {
            var plotted = plot.Add.Bars(bars);
            plotted.ValueLabelStyle.FontSize = 14;
        }
        if (r.DoorFellAt != null)
        {
            // The axis here counts waves, not seconds, so the line stands at the wave of the fall
            // rather than at DoorFellAt.
            MarkFall(plot, r.DoorFellWave, Alignment.UpperLeft);
        }
        // Room above the tallest bar for its figure and the legend.
        plot.Axes.SetLimitsY(0, Math.Max(1, r.KillsByWave.Values.DefaultIfEmpty(0).Max()) * 1.35);
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        // One tick per whole wave, up to the larger of the planned count and the last wave with
        // kills: 10 planned and a kill in wave 12 gives 0 to 12.
        for (int wave = 0; wave <= Math.Max(r.MaxWaves, r.KillsByWave.Keys.DefaultIfEmpty(0).Max()); wave++)
        {
            ticks.AddMajor(wave, wave.ToString());
        }
        plot.Axes.Bottom.TickGenerator = ticks;
        return plot;
    }
}
