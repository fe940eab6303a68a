using System.Numerics;

namespace FortDefence.Engine;

/// <summary>What a text does when it does not fit its box at the smallest size it may take.</summary>
public enum TextOverflow
{
    /// <summary>Lines that do not fit are dropped and the last one kept ends in "…"; nothing is drawn outside the box.</summary>
    Ellipsis,

    /// <summary>Drawn whole, past the box (for labels that float free, such as damage numbers).</summary>
    Visible,
}

/// <summary>A piece of a laid-out line in one style. X and Width are from the line's start; a null colour is the text's own.</summary>
public readonly record struct TextPiece(string Text, bool Bold, float Size, Color? Color, float X, float Width);

public sealed record TextLine(IReadOnlyList<TextPiece> Pieces, float Width, float Size);

/// <summary>
/// A text broken into lines for its box, in canvas units: what the window draws and what the layout
/// check reads. <see cref="Overflows"/> is set when even the last resort did not keep it inside.
/// </summary>
public sealed record TextBlock(IReadOnlyList<TextLine> Lines, float Width, float Height, float FontScale, bool Truncated, bool Overflows)
{
    public static readonly TextBlock Empty = new(Array.Empty<TextLine>(), 0, 0, 1, false, false);
}

/// <summary>
/// Breaks rich text into lines at spaces to a width, shrinks it down to its floor size to fit a
/// box, and cuts it with an ellipsis when nothing else fits.
/// </summary>
public static class TextLayout
{
    /// <summary>Distance between baselines, in font sizes.</summary>
    public const float LineSpacing = 1.15f;

    public const string Ellipsis = "…";

    private const float Slack = 0.5f;

    // Parsing with a colour no tag writes tells the runs in the text's own colour, which is read when
    // drawn, from those a tag coloured.
    private static readonly Color OwnColor = new(1, 2, 3, 4);

    private static IReadOnlyList<IReadOnlyList<RichTextRun>> Parse(UiText text)
    {
        var style = new RichTextStyle(text.FontSize, text.Bold, OwnColor);
        return text.RichText ? RichText.Parse(text.Text, style) : RichText.PlainLines(text.Text, style);
    }

    /// <summary>The text laid out to fit a box of this size.</summary>
    public static TextBlock Fit(UiText text, Vector2 box, ITextMeasurer measurer)
    {
        if (string.IsNullOrEmpty(text.Text))
        {
            return TextBlock.Empty;
        }
        var source = Parse(text);
        float width = text.Wrap ? MathF.Max(0f, box.X) : float.PositiveInfinity;
        var lines = Wrap(source, width, 1f, text, measurer);
        float scale = 1f;
        if (!Fits(lines, box) && text.MinFontSize is { } floor && floor < text.FontSize && text.FontSize > 0)
        {
            // The largest size between the floor and the text's own that fits.
            float lo = MathF.Max(0.01f, floor / text.FontSize), hi = 1f;
            var best = Wrap(source, width, lo, text, measurer);
            scale = lo;
            if (Fits(best, box))
            {
                for (int i = 0; i < 10; i++)
                {
                    float mid = (lo + hi) / 2;
                    var tried = Wrap(source, width, mid, text, measurer);
                    if (Fits(tried, box))
                    {
                        lo = mid;
                        best = tried;
                    }
                    else
                    {
                        hi = mid;
                    }
                }
                scale = lo;
            }
            lines = best;
        }
        bool truncated = false;
        if (!Fits(lines, box) && text.Overflow == TextOverflow.Ellipsis)
        {
            lines = Truncate(lines, box, text, measurer);
            truncated = true;
        }
        return new TextBlock(lines, MaxWidth(lines), Height(lines), scale, truncated, !Fits(lines, box));
    }

    /// <summary>The size the text takes at its own font size, broken to a width when it wraps.</summary>
    public static Vector2 PreferredSize(UiText text, float maxWidth, ITextMeasurer measurer)
    {
        if (string.IsNullOrEmpty(text.Text))
        {
            return Vector2.Zero;
        }
        var lines = Wrap(Parse(text), text.Wrap ? maxWidth : float.PositiveInfinity, 1f, text, measurer);
        return new Vector2(MaxWidth(lines), Height(lines));
    }

    public static float Height(IReadOnlyList<TextLine> lines)
    {
        float h = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            h += i == lines.Count - 1 ? lines[i].Size : lines[i].Size * LineSpacing;
        }
        return h;
    }

    private static float MaxWidth(IReadOnlyList<TextLine> lines)
    {
        float w = 0f;
        foreach (var line in lines)
        {
            w = MathF.Max(w, line.Width);
        }
        return w;
    }

    private static bool Fits(IReadOnlyList<TextLine> lines, Vector2 box) =>
        MaxWidth(lines) <= box.X + Slack && Height(lines) <= box.Y + Slack;

    /// <summary>Breaks each line of runs at spaces so no line is wider than the width (a single long word still is).</summary>
    private static List<TextLine> Wrap(IReadOnlyList<IReadOnlyList<RichTextRun>> source, float maxWidth, float scale, UiText text, ITextMeasurer measurer)
    {
        var lines = new List<TextLine>();
        foreach (var runs in source)
        {
            var pieces = new List<TextPiece>();
            float x = 0f, trailing = 0f, maxSize = 0f;
            bool wrapped = false;
            foreach (var run in runs)
            {
                float size = run.Size * scale;
                Color? color = run.Color == OwnColor ? null : run.Color;
                foreach (var token in Tokens(run.Text))
                {
                    var word = token.TrimEnd(' ');
                    if (word.Length == 0 && pieces.Count == 0 && wrapped)
                    {
                        continue; // spaces where a line was broken are not carried to the next one
                    }
                    float wordWidth = measurer.Width(word, size, run.Bold);
                    float width = word.Length == token.Length ? wordWidth : measurer.Width(token, size, run.Bold);
                    if (pieces.Count > 0 && word.Length > 0 && x + wordWidth > maxWidth + Slack)
                    {
                        lines.Add(new TextLine(pieces, x - trailing, maxSize));
                        pieces = new List<TextPiece>();
                        x = trailing = maxSize = 0f;
                        wrapped = true;
                    }
                    if (pieces.Count > 0 && pieces[^1] is var last && last.Bold == run.Bold && last.Size == size && last.Color == color)
                    {
                        pieces[^1] = last with { Text = last.Text + token, Width = last.Width + width };
                    }
                    else
                    {
                        pieces.Add(new TextPiece(token, run.Bold, size, color, x, width));
                    }
                    trailing = width - wordWidth;
                    x += width;
                    maxSize = MathF.Max(maxSize, size);
                }
            }
            // An empty line still takes the height of a line of the text's own size.
            lines.Add(new TextLine(pieces, MathF.Max(0f, x - trailing), maxSize > 0f ? maxSize : text.FontSize * scale));
        }
        return lines;
    }

    /// <summary>Keeps the lines the box holds (one at least) and cuts any too wide, or the last when lines were dropped, with "…".</summary>
    private static List<TextLine> Truncate(List<TextLine> lines, Vector2 box, UiText text, ITextMeasurer measurer)
    {
        int keep = 1;
        while (keep < lines.Count && Height(lines.GetRange(0, keep + 1)) <= box.Y + Slack)
        {
            keep++;
        }
        var kept = new List<TextLine>(keep);
        for (int i = 0; i < keep; i++)
        {
            bool cut = lines[i].Width > box.X + Slack || (i == keep - 1 && keep < lines.Count);
            kept.Add(cut ? CutLine(lines[i], box.X, text, measurer) : lines[i]);
        }
        return kept;
    }

    private static TextLine CutLine(TextLine line, float maxWidth, UiText text, ITextMeasurer measurer)
    {
        var pieces = new List<TextPiece>();
        for (int i = 0; i < line.Pieces.Count; i++)
        {
            var p = line.Pieces[i];
            float ellipsis = measurer.Width(Ellipsis, p.Size, p.Bold);
            float room = maxWidth - p.X - ellipsis;
            if (i < line.Pieces.Count - 1 && p.X + p.Width + ellipsis <= maxWidth + Slack)
            {
                pieces.Add(p);
                continue;
            }
            // The longest start of this piece that leaves room for the ellipsis.
            int lo = 0, hi = p.Text.Length;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (measurer.Width(p.Text[..mid], p.Size, p.Bold) <= room + Slack)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            var kept = p.Text[..lo].TrimEnd(' ') + Ellipsis;
            pieces.Add(p with { Text = kept, Width = measurer.Width(kept, p.Size, p.Bold) });
            break;
        }
        if (pieces.Count == 0)
        {
            float size = line.Size;
            pieces.Add(new TextPiece(Ellipsis, text.Bold, size, null, 0, measurer.Width(Ellipsis, size, text.Bold)));
        }
        var end = pieces[^1];
        return new TextLine(pieces, end.X + end.Width, line.Size);
    }

    /// <summary>Words with the spaces that follow them; leading spaces are a token of their own.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            int start = i;
            while (i < s.Length && s[i] != ' ')
            {
                i++;
            }
            while (i < s.Length && s[i] == ' ')
            {
                i++;
            }
            yield return s[start..i];
        }
    }
}
