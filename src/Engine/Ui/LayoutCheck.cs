using System.Numerics;
using System.Text;

namespace FortDefence.Engine;

/// <summary>One thing wrong on a screen: what, where, and (for an overlap) with what.</summary>
public sealed record UiLayoutProblem(UiLayoutProblemKind Kind, string Element, string? Other, Rect Rect)
{
    public override string ToString() => Other == null ? $"{Kind}: {Element} at {Rect}" : $"{Kind}: {Element} and {Other} at {Rect}";
}

public enum UiLayoutProblemKind
{
    /// <summary>Two texts or buttons lie over each other, neither inside the other.</summary>
    Overlap,

    /// <summary>A text did not fit its box at its smallest size: it was cut with "…" or spills out.</summary>
    TextOverflow,

    /// <summary>A text or button lies partly outside the window.</summary>
    OutsideWindow,
}

/// <summary>
/// Lays a world's UI out at a window size and lists what a player would see as broken: texts or
/// buttons lying over each other, texts that do not fit their box, and elements outside the
/// window. Any screen's test can run it headless at the sizes the game supports.
/// </summary>
public static class UiLayoutCheck
{
    private const float Tolerance = 1f;

    /// <summary>The problems at this window size, under <paramref name="root"/> only when given.</summary>
    public static IReadOnlyList<UiLayoutProblem> Run(World world, Vector2 windowSize, GameObject? root = null)
    {
        var ui = world.Ui;
        var previous = world.ScreenSize;
        world.ScreenSize = windowSize;
        ui.LayoutAt(windowSize);
        var problems = new List<UiLayoutProblem>();
        var elements = new List<(UiDrawItem Item, Rect Area, string Name)>();
        var window = new Rect(0, 0, ui.CanvasSize.X, ui.CanvasSize.Y);
        foreach (var item in ui.DrawList)
        {
            var g = item.Graphic;
            // Under an open modal dialog only the dialog is seen and touched: what it covers is not checked.
            if (!g.IsActiveAndEnabled || (root != null && !UiScreenStack.IsInside(g.Transform, root.Transform)) || !ui.Screens.Reaches(g.Transform))
            {
                continue;
            }
            Rect area;
            if (g is UiText text)
            {
                if (text.Block.Lines.Count == 0 || string.IsNullOrWhiteSpace(text.PlainText))
                {
                    continue;
                }
                if (text.Block.Truncated || text.Block.Overflows)
                {
                    problems.Add(new UiLayoutProblem(UiLayoutProblemKind.TextOverflow, PathOf(g.Transform) + $" \"{text.PlainText}\"", null, item.Rect));
                }
                area = InkRect(text, item.Rect);
            }
            else if (item.Button != null)
            {
                area = item.Rect;
            }
            else
            {
                continue;
            }
            if (item.Clip is { } clip)
            {
                area = area.Intersect(clip);
                if (area.IsEmpty)
                {
                    continue;
                }
            }
            var name = PathOf(g.Transform);
            var inside = area.Intersect(window);
            if (inside.Width < area.Width - Tolerance || inside.Height < area.Height - Tolerance)
            {
                problems.Add(new UiLayoutProblem(UiLayoutProblemKind.OutsideWindow, name, null, area));
            }
            elements.Add((item, area, name));
        }
        for (int i = 0; i < elements.Count; i++)
        {
            for (int j = i + 1; j < elements.Count; j++)
            {
                var a = elements[i];
                var b = elements[j];
                if (a.Item.Canvas != b.Item.Canvas || Related(a.Item.Graphic.Transform, b.Item.Graphic.Transform) || IsLabelOn(b, a))
                {
                    continue;
                }
                var common = a.Area.Intersect(b.Area);
                if (common.Width > Tolerance && common.Height > Tolerance)
                {
                    problems.Add(new UiLayoutProblem(UiLayoutProblemKind.Overlap, a.Name, b.Name, common));
                }
            }
        }
        world.ScreenSize = previous;
        ui.MarkDirty();
        return problems;
    }

    /// <summary>The problems as lines, for a failing test's message.</summary>
    public static string Describe(IReadOnlyList<UiLayoutProblem> problems)
    {
        var sb = new StringBuilder();
        foreach (var p in problems)
        {
            sb.AppendLine(p.ToString());
        }
        return sb.ToString();
    }

    // A text drawn over a button and wholly inside it reads as that button's label (a card's stats
    // over the card's own button): the press goes through the text to the button. The list is in
    // draw order, so the later element lies on top.
    private static bool IsLabelOn((UiDrawItem Item, Rect Area, string Name) text, (UiDrawItem Item, Rect Area, string Name) button) =>
        text.Item.Graphic is UiText { RaycastTarget: false } && button.Item.Button != null && button.Item.Graphic is not UiText
        && text.Area.X >= button.Area.X - Tolerance && text.Area.Y >= button.Area.Y - Tolerance
        && text.Area.Max.X <= button.Area.Max.X + Tolerance && text.Area.Max.Y <= button.Area.Max.Y + Tolerance;

    /// <summary>Where the text's letters are, inside its box, by its alignment.</summary>
    public static Rect InkRect(UiText text, Rect box)
    {
        var size = new Vector2(text.Block.Width, text.Block.Height);
        var fraction = new Vector2((int)text.Alignment % 3 * 0.5f, (int)text.Alignment / 3 * 0.5f);
        var min = box.Min + (box.Size - size) * fraction;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    // One inside the other (a label on its button), or either meant to lie over others.
    private static bool Related(Transform a, Transform b) =>
        UiScreenStack.IsInside(a, b) || UiScreenStack.IsInside(b, a) || AllowsOverlap(a) || AllowsOverlap(b);

    private static bool AllowsOverlap(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<UiLayoutElement>() is { Enabled: true, AllowOverlap: true })
            {
                return true;
            }
        }
        return false;
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null; p = p.Parent)
        {
            names.Add(p.GameObject.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }
}
