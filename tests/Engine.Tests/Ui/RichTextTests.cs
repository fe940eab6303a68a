/*
 * Pins down how marked-up text is parsed into lines of styled runs, how tags are stripped for
 * plain reading, and how UiText switches between the two views. Parsed results are flattened by
 * Describe into one string, so a table row can state text, weight, size and colour of a whole
 * result at once. The tables cover nesting, line breaks, unclosed tags and malformed tags.
 */
namespace FortDefence.Engine.Tests.Ui;

public class RichTextTests
{
    /// <summary>
    /// The style outside any tag: size 24, not bold, white. It shows up in the expected strings as
    /// "-/24/FFFFFFFF".
    /// </summary>
    private static readonly RichTextStyle Base = new(24, false, Color.White);

    /// <summary>Lines joined by " ¶ ", runs by " + ", each run as "text"/bold/size/RRGGBBAA.</summary>
    private static string Describe(IReadOnlyList<IReadOnlyList<RichTextRun>> lines) =>
        string.Join(" ¶ ", lines.Select(line => string.Join(" + ", line.Select(r =>
            $"\"{r.Text}\"/{(r.Bold ? "B" : "-")}/{r.Size}/{r.Color.R:X2}{r.Color.G:X2}{r.Color.B:X2}{r.Color.A:X2}"))));

    /// <summary>
    /// Closing a tag restores the value in force before it, so size 30 returns after an inner size
    /// 20. Neighbouring text of equal style forms one run: in
    /// "&lt;b&gt;a&lt;b&gt;b&lt;/b&gt;c&lt;/b&gt;d" the inner pair changes nothing, which leaves
    /// "abc" bold and "d" plain. A trailing line break opens an empty last line, "\r\n" counts as a
    /// single break, and six-digit colours get alpha FF.
    /// </summary>
    [Theory]
    [InlineData("Hello", "\"Hello\"/-/24/FFFFFFFF")]
    [InlineData("", "")]
    [InlineData("a<b>b</b>c", "\"a\"/-/24/FFFFFFFF + \"b\"/B/24/FFFFFFFF + \"c\"/-/24/FFFFFFFF")]
    [InlineData("<size=23>12</size> dmg", "\"12\"/-/23/FFFFFFFF + \" dmg\"/-/24/FFFFFFFF")]
    [InlineData("<size=12.5>x</size>", "\"x\"/-/12.5/FFFFFFFF")]
    [InlineData("<color=#ff8100>fire</color>", "\"fire\"/-/24/FF8100FF")]
    [InlineData("<color=#FF000080>half</color>", "\"half\"/-/24/FF000080")]
    [InlineData("<b><size=25><color=#009BFF>Frost</color></size></b> x",
        "\"Frost\"/B/25/009BFFFF + \" x\"/-/24/FFFFFFFF")]
    [InlineData("<size=30>a<size=20>b</size>c</size>d",
        "\"a\"/-/30/FFFFFFFF + \"b\"/-/20/FFFFFFFF + \"c\"/-/30/FFFFFFFF + \"d\"/-/24/FFFFFFFF")]
    [InlineData("<color=#FF0000>r<color=#00FF00>g</color>r</color>",
        "\"r\"/-/24/FF0000FF + \"g\"/-/24/00FF00FF + \"r\"/-/24/FF0000FF")]
    [InlineData("<b>a<b>b</b>c</b>d", "\"abc\"/B/24/FFFFFFFF + \"d\"/-/24/FFFFFFFF")]
    // each kind closes its own latest tag, whatever opened since
    [InlineData("<b>a<size=30>b</b>c</size>", "\"a\"/B/24/FFFFFFFF + \"b\"/B/30/FFFFFFFF + \"c\"/-/30/FFFFFFFF")]
    [InlineData("a\nb", "\"a\"/-/24/FFFFFFFF ¶ \"b\"/-/24/FFFFFFFF")]
    [InlineData("a\r\nb\n", "\"a\"/-/24/FFFFFFFF ¶ \"b\"/-/24/FFFFFFFF ¶ ")]
    [InlineData("<b>one\ntwo</b>", "\"one\"/B/24/FFFFFFFF ¶ \"two\"/B/24/FFFFFFFF")]
    [InlineData("\n\nx", " ¶  ¶ \"x\"/-/24/FFFFFFFF")]
    // unclosed tags run to the end, across lines
    [InlineData("<color=#FF0000>red\nstill", "\"red\"/-/24/FF0000FF ¶ \"still\"/-/24/FF0000FF")]
    [InlineData("x<b>bold", "\"x\"/-/24/FFFFFFFF + \"bold\"/B/24/FFFFFFFF")]
    // malformed or unknown tags stay as written
    [InlineData("<size=abc>x</size>", "\"<size=abc>x</size>\"/-/24/FFFFFFFF")]
    [InlineData("<size=-3>x", "\"<size=-3>x\"/-/24/FFFFFFFF")]
    [InlineData("<size=0>x", "\"<size=0>x\"/-/24/FFFFFFFF")]
    [InlineData("<color=#12345>x</color>", "\"<color=#12345>x</color>\"/-/24/FFFFFFFF")]
    [InlineData("<color=red>x", "\"<color=red>x\"/-/24/FFFFFFFF")]
    [InlineData("<color=#GGHHII>x", "\"<color=#GGHHII>x\"/-/24/FFFFFFFF")]
    [InlineData("<i>x</i>", "\"<i>x</i>\"/-/24/FFFFFFFF")]
    [InlineData("</b>x", "\"</b>x\"/-/24/FFFFFFFF")]
    [InlineData("a < b", "\"a < b\"/-/24/FFFFFFFF")]
    [InlineData("<b", "\"<b\"/-/24/FFFFFFFF")]
    [InlineData("<<b>x", "\"<\"/-/24/FFFFFFFF + \"x\"/B/24/FFFFFFFF")]
    [InlineData("<b\n>x", "\"<b\"/-/24/FFFFFFFF ¶ \">x\"/-/24/FFFFFFFF")]
    [InlineData("<b></b>", "")]
    public void TagsBecomeStyledRunsOnLines(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(text, Base)));
    }

    [Fact]
    public void TheBaseStyleIsWhereRunsStart()
    {
        var red = Color.FromHex("#FF1500");
        // The tag sets only the size; bold and red are inherited from the base style, and the size
        // is 30 again outside it.
        var lines = RichText.Parse("Upgrade points : <size=20>3</size>", new RichTextStyle(30, true, red));

        // Single also asserts that the text stayed on one line.
        Assert.Equal(new[]
        {
            new RichTextRun("Upgrade points : ", true, 30, red),
            new RichTextRun("3", true, 20, red),
        }, lines.Single());
    }

    /// <summary>
    /// Stripping follows the parser's idea of a tag: recognised ones vanish, while an unknown
    /// "&lt;i&gt;" and a lone "&lt;" are kept, and line breaks survive.
    /// </summary>
    [Theory]
    [InlineData("<b><size=25>Frost</size></b>", "Frost")]
    [InlineData("x<size=26>3</size>", "x3")]
    [InlineData("<color=#AA00FF>a\nb</color>", "a\nb")]
    [InlineData("<i>a</i> < 3", "<i>a</i> < 3")]
    [InlineData("", "")]
    public void StrippingTagsLeavesWhatThePlayerReads(string text, string plain)
    {
        Assert.Equal(plain, RichText.StripTags(text));
    }

    [Fact]
    public void ATextWithRichTextOffShowsItsTags()
    {
        using var ui = new UiFixture();
        var text = ui.World.CreateObject("t").AddComponent<UiText>();
        text.Text = "<b>x</b>\ny";
        // With the flag off tags are literal characters, but the line break still splits the text
        // into two lines.
        text.RichText = false;

        Assert.Equal("\"<b>x</b>\"/-/24/FFFFFFFF ¶ \"y\"/-/24/FFFFFFFF", Describe(text.ParseLines()));
        Assert.Equal("<b>x</b>\ny", text.PlainText);

        // Turning the flag back on changes the result without Text being assigned again.
        text.RichText = true;
        Assert.Equal("x\ny", text.PlainText);
    }
}
