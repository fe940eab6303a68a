using System.Globalization;
using System.Text;

namespace FortDefence.Engine;

/// <summary>The style a text starts from, before any tag.</summary>
public readonly record struct RichTextStyle(float Size, bool Bold, Color Color);

/// <summary>A piece of one line drawn in a single style.</summary>
public readonly record struct RichTextRun(string Text, bool Bold, float Size, Color Color);

/// <summary>
/// The tags game texts carry: &lt;b&gt;…&lt;/b&gt;, &lt;size=N&gt;…&lt;/size&gt;,
/// &lt;color=#RRGGBB&gt; or #RRGGBBAA …&lt;/color&gt;, nested freely, and '\n' line breaks.
/// Anything else that looks like a tag (unknown names, bad values, a closing tag with nothing
/// open, a '&lt;' without '&gt;') is shown as written. A tag left open runs to the end.
/// Each kind keeps its own stack, so &lt;/b&gt; ends the latest &lt;b&gt; even when a size opened since.
/// </summary>
public static class RichText
{
    private enum TagKind { None, BoldOpen, BoldClose, SizeOpen, SizeClose, ColorOpen, ColorClose }

    /// <summary>Lines of runs; a text always has at least one line, and an empty line has no runs.</summary>
    public static IReadOnlyList<IReadOnlyList<RichTextRun>> Parse(string text, RichTextStyle baseStyle)
    {
        var lines = new List<IReadOnlyList<RichTextRun>>();
        var line = new List<RichTextRun>();
        var pending = new StringBuilder();
        int boldDepth = 0;
        var sizes = new List<float>();
        var colors = new List<Color>();

        RichTextRun Style(string s) => new(
            s,
            baseStyle.Bold || boldDepth > 0,
            sizes.Count > 0 ? sizes[^1] : baseStyle.Size,
            colors.Count > 0 ? colors[^1] : baseStyle.Color);

        void Flush()
        {
            if (pending.Length == 0)
            {
                return;
            }
            var run = Style(pending.ToString());
            pending.Clear();
            // Tags that change nothing (a <b> inside a bold base) must not split a run.
            if (line.Count > 0 && SameStyle(line[^1], run))
            {
                line[^1] = line[^1] with { Text = line[^1].Text + run.Text };
            }
            else
            {
                line.Add(run);
            }
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                Flush();
                lines.Add(line);
                line = new List<RichTextRun>();
                i++;
                continue;
            }
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                i++;
                continue;
            }
            if (c == '<' && TryReadTag(text, i, out int end, out var kind, out float size, out var color))
            {
                bool applied = kind switch
                {
                    TagKind.BoldOpen => true,
                    TagKind.BoldClose => boldDepth > 0,
                    TagKind.SizeOpen => true,
                    TagKind.SizeClose => sizes.Count > 0,
                    TagKind.ColorOpen => true,
                    TagKind.ColorClose => colors.Count > 0,
                    _ => false,
                };
                if (applied)
                {
                    Flush();
                    switch (kind)
                    {
                        case TagKind.BoldOpen: boldDepth++; break;
                        case TagKind.BoldClose: boldDepth--; break;
                        case TagKind.SizeOpen: sizes.Add(size); break;
                        case TagKind.SizeClose: sizes.RemoveAt(sizes.Count - 1); break;
                        case TagKind.ColorOpen: colors.Add(color); break;
                        case TagKind.ColorClose: colors.RemoveAt(colors.Count - 1); break;
                    }
                    i = end;
                    continue;
                }
            }
            pending.Append(c);
            i++;
        }
        Flush();
        lines.Add(line);
        return lines;
    }

    /// <summary>The text with its tags taken out, line breaks kept.</summary>
    public static string StripTags(string text)
    {
        var lines = Parse(text, new RichTextStyle(1, false, Color.White));
        var sb = new StringBuilder(text.Length);
        for (int l = 0; l < lines.Count; l++)
        {
            if (l > 0)
            {
                sb.Append('\n');
            }
            foreach (var run in lines[l])
            {
                sb.Append(run.Text);
            }
        }
        return sb.ToString();
    }

    /// <summary>A text shown as written, tags and all, cut at its line breaks.</summary>
    public static IReadOnlyList<IReadOnlyList<RichTextRun>> PlainLines(string text, RichTextStyle baseStyle)
    {
        var lines = new List<IReadOnlyList<RichTextRun>>();
        foreach (var part in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var line = new List<RichTextRun>();
            if (part.Length > 0)
            {
                line.Add(new RichTextRun(part, baseStyle.Bold, baseStyle.Size, baseStyle.Color));
            }
            lines.Add(line);
        }
        return lines;
    }

    private static bool SameStyle(RichTextRun a, RichTextRun b) => a.Bold == b.Bold && a.Size == b.Size && a.Color == b.Color;

    private static bool TryReadTag(string text, int start, out int end, out TagKind kind, out float size, out Color color)
    {
        end = start;
        kind = TagKind.None;
        size = 0;
        color = default;
        int close = text.IndexOf('>', start + 1);
        if (close < 0)
        {
            return false;
        }
        var body = text.AsSpan(start + 1, close - start - 1);
        // A line break inside means this '<' was never a tag.
        if (body.IndexOf('\n') >= 0 || body.IndexOf('<') >= 0)
        {
            return false;
        }
        end = close + 1;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.BoldOpen;
        }
        else if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.BoldClose;
        }
        else if (body.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.SizeClose;
        }
        else if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.ColorClose;
        }
        else if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = body["size=".Length..];
            if (!IsPlainNumber(value)
                || !float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size)
                || size <= 0)
            {
                return false;
            }
            kind = TagKind.SizeOpen;
        }
        else if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = body["color=".Length..];
            if (value.Length == 0 || value[0] != '#' || !IsHexDigits(value[1..]) || !Color.TryFromHex(value.ToString(), out color))
            {
                return false;
            }
            kind = TagKind.ColorOpen;
        }
        return kind != TagKind.None;
    }

    private static bool IsHexDigits(ReadOnlySpan<char> s)
    {
        foreach (char ch in s)
        {
            if (!char.IsAsciiHexDigit(ch))
            {
                return false;
            }
        }
        return s.Length > 0;
    }

    private static bool IsPlainNumber(ReadOnlySpan<char> s)
    {
        if (s.Length == 0)
        {
            return false;
        }
        int dots = 0;
        foreach (char ch in s)
        {
            if (ch == '.')
            {
                dots++;
            }
            else if (ch < '0' || ch > '9')
            {
                return false;
            }
        }
        return dots <= 1 && s.Length > dots;
    }
}
