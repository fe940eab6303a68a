using FortDefence.Engine;

namespace FortDefence.Game.Replays;

/// <summary>One width the battle's layout asked of the window's fonts.</summary>
public readonly record struct TextWidth(string Text, float FontSize, bool Bold, float Width);

/// <summary>
/// Notes every width the layout asks of the fonts during a battle: where a box ends decides whether a
/// tap lands on it, so a replay played where the fonts are not (headless) must lay out the same.
/// </summary>
internal sealed class RecordingTextMeasurer(ITextMeasurer inner) : ITextMeasurer
{
    private readonly Dictionary<(string, float, bool), float> asked = new();

    public ITextMeasurer Inner => inner;

    public IEnumerable<TextWidth> Asked => asked.Select(a => new TextWidth(a.Key.Item1, a.Key.Item2, a.Key.Item3, a.Value));

    public float Width(string text, float fontSize, bool bold)
    {
        if (!asked.TryGetValue((text, fontSize, bold), out float width))
        {
            width = inner.Width(text, fontSize, bold);
            asked[(text, fontSize, bold)] = width;
        }
        return width;
    }
}

/// <summary>The widths a replay recorded; anything else (never asked then) from the measurer at hand.</summary>
internal sealed class RecordedTextMeasurer : ITextMeasurer
{
    private readonly Dictionary<(string, float, bool), float> widths = new();
    private readonly ITextMeasurer fallback;

    public RecordedTextMeasurer(IEnumerable<TextWidth> recorded, ITextMeasurer fallback)
    {
        foreach (var w in recorded)
        {
            widths[(w.Text, w.FontSize, w.Bold)] = w.Width;
        }
        this.fallback = fallback;
    }

    public float Width(string text, float fontSize, bool bold) =>
        widths.TryGetValue((text, fontSize, bold), out float width) ? width : fallback.Width(text, fontSize, bold);
}
