/*
 * Checks how TextLayout.Fit makes a text fit a box: it wraps, then shrinks down to the floor if
 * one is set, then cuts and adds an ellipsis, unless the text is allowed to overflow. No world or
 * frame is needed, since Fit gets the text, the box and a measurer directly. The shared measurer
 * is tested last, because the expected line counts and cuts rest on its widths.
 */
using System.Numerics;

namespace FortDefence.Engine.Tests.Ui;

public class UiTextFitTests
{
    private static readonly ITextMeasurer Measurer = new StandInTextMeasurer();

    /// <summary>
    /// The defaults are wrapping on, an ellipsis at the cut and no floor. A null floor means the
    /// text may not shrink at all.
    /// </summary>
    private static UiText Text(string s, float size = 20, bool wrap = true, float? min = null, TextOverflow overflow = TextOverflow.Ellipsis) =>
        new() { Text = s, FontSize = size, Wrap = wrap, MinFontSize = min, Overflow = overflow };

    /// <summary>
    /// Joins the pieces of each line and puts a line break between lines, so an unexpected wrap
    /// shows up in a comparison.
    /// </summary>
    private static string Shown(TextBlock block) => string.Join("\n", block.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text))));

    [Theory]
    // text, box width, box height, wrap, floor: expected lines, truncated, font scale below 1
    [InlineData("Wave 3", 200, 30, true, null, 1, false, false)]
    [InlineData("The enemies are coming through the gate", 200, 80, true, null, 3, false, false)]
    [InlineData("The enemies are coming through the gate", 200, 50, true, 10f, 2, false, true)]
    [InlineData("The enemies are coming through the gate", 200, 22, true, null, 1, true, false)]
    [InlineData("The enemies are coming through the gate", 200, 30, false, null, 1, true, false)]
    [InlineData("Unbreakablewordthatnevergetsanywhere", 100, 30, true, null, 1, true, false)]
    public void ATextWrapsThenShrinksThenEndsInAnEllipsis(string s, float w, float h, bool wrap, float? floor, int lines, bool truncated, bool shrunk)
    {
        // The same sentence takes three lines in a box 80 high. At 50 with a floor of 10 it
        // shrinks to two lines and stays whole; at 22 without a floor one line remains and the
        // rest is cut.
        var block = TextLayout.Fit(Text(s, wrap: wrap, min: floor), new Vector2(w, h), Measurer);

        Assert.Equal(lines, block.Lines.Count);
        Assert.Equal(truncated, block.Truncated);
        Assert.Equal(shrunk, block.FontScale < 1f);
        // Half a unit of slack allows for rounding in the summed widths and heights.
        Assert.True(block.Width <= w + 0.5f, $"{block.Width} wider than {w}: {Shown(block)}");
        Assert.True(block.Height <= h + 0.5f, $"{block.Height} taller than {h}");
        // Holds in both directions: a cut text must end in the ellipsis, and a whole one must not.
        Assert.Equal(truncated, Shown(block).EndsWith(TextLayout.Ellipsis));
    }

    [Fact]
    public void ShrinkingStopsAtTheFloorAndTheRestIsCut()
    {
        var block = TextLayout.Fit(Text("A long title that will never fit this box", size: 30, wrap: false, min: 15), new Vector2(120, 40), Measurer);

        // The floor of 15 is half of the requested 30, so the scale stops at 0.5 and the cut does
        // the rest.
        Assert.Equal(0.5f, block.FontScale, 3);
        Assert.True(block.Truncated);
        // A piece carries its size after scaling, 30 × 0.5 = 15, not the size that was asked for.
        Assert.All(block.Lines.SelectMany(l => l.Pieces), p => Assert.Equal(15f, p.Size, 3));
        Assert.True(block.Width <= 120.5f);
    }

    [Fact]
    public void RichTextKeepsItsStylesAcrossTheCut()
    {
        var text = Text("<b>Gold</b> <color=#FF0000>reward of many coins today</color>", wrap: false);
        var block = TextLayout.Fit(text, new Vector2(150, 30), Measurer);

        var pieces = block.Lines.Single().Pieces;
        Assert.True(pieces[0].Bold);
        Assert.Null(pieces[0].Color);
        // The cut falls inside the coloured run, and the piece holding the ellipsis must keep that
        // colour.
        Assert.Equal(new Color(255, 0, 0), pieces[^1].Color);
        Assert.EndsWith(TextLayout.Ellipsis, pieces[^1].Text);
        Assert.True(block.Width <= 150.5f);
    }

    [Fact]
    public void AVisibleTextIsNotCutButSaysItOverflows()
    {
        var block = TextLayout.Fit(Text("far too long for this", wrap: false, overflow: TextOverflow.Visible), new Vector2(50, 30), Measurer);

        Assert.False(block.Truncated);
        Assert.True(block.Overflows);
        // The full text without a line break shows that nothing was dropped and nothing wrapped.
        Assert.Equal("far too long for this", Shown(block));
    }

    [Fact]
    public void TheStandInIsWiderForWideLettersAndForBold()
    {
        Assert.True(Measurer.Width("mmmm", 20, false) > Measurer.Width("iiii", 20, false) * 2);
        Assert.True(Measurer.Width("Wave", 20, true) > Measurer.Width("Wave", 20, false));
        // Width must grow in step with the font size, so doubling 10 to 20 doubles the width.
        Assert.Equal(2 * Measurer.Width("Wave", 10, false), Measurer.Width("Wave", 20, false), 3);
    }
}
