/*
 * Checks the engine's small services one by one: seeded random numbers, preferences stored in a
 * file, the resource registry, the browser's address filter, the time scale and colour parsing.
 * The tests share no state; those that need a data folder or a log take them from a headless host
 * of their own. Several of them pin down what happens with bad input, which may be an exception, a
 * false result, a corrected value or a file set aside.
 */
using FortDefence.Engine.Testing;

namespace FortDefence.Engine.Tests.Core;

public class ServiceTests
{
    [Fact]
    public void TheSameSeedDrawsTheSameSequence()
    {
        // Each generator keeps its own state, so drawing all of a's numbers before b's does not
        // shift b's sequence.
        var a = new SeededRandom(5);
        var b = new SeededRandom(5);
        var c = new SeededRandom(6);
        var seqA = Enumerable.Range(0, 20).Select(_ => a.RangeInclusive(0, 1000)).ToList();
        var seqB = Enumerable.Range(0, 20).Select(_ => b.RangeInclusive(0, 1000)).ToList();
        var seqC = Enumerable.Range(0, 20).Select(_ => c.RangeInclusive(0, 1000)).ToList();
        Assert.Equal(seqA, seqB);
        Assert.NotEqual(seqA, seqC);
    }

    /// <summary>
    /// The bounds may come in either order: 7 and 5 must give the same values as 5 and 7. Equal
    /// bounds give that one value.
    /// </summary>
    [Theory]
    [InlineData(5, 7)]
    [InlineData(0, 1)]
    [InlineData(-3, -3)]
    [InlineData(7, 5)]
    public void IntegerRangesIncludeBothEnds(int min, int max)
    {
        var random = new SeededRandom(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            seen.Add(random.RangeInclusive(min, max));
        }
        int lo = Math.Min(min, max), hi = Math.Max(min, max);
        // For 5 and 7 the count is 7 - 5 + 1 = 3, so the set is 5, 6, 7. Comparing whole sets
        // catches a bound that is never drawn as well as a value outside the range; 2000 draws are
        // ample for three values at most.
        Assert.Equal(Enumerable.Range(lo, hi - lo + 1).ToHashSet(), seen);
    }

    [Fact]
    public void UnitValuesStayInTheClosedInterval()
    {
        var random = new SeededRandom(3);
        for (int i = 0; i < 10_000; i++)
        {
            Assert.InRange(random.Value(), 0f, 1f);
        }
    }

    [Fact]
    public void PreferencesAreKeptInAFileAcrossRuns()
    {
        using var host = new HeadlessHost();
        var prefs = new FilePreferences(host.DataPath, host.Log);
        prefs.SetInt("fStart", 1);
        prefs.SetInt("TermAccept", 0);
        prefs.DeleteKey("fStart");

        // A second instance on the same folder plays the part of the next run. No save is called
        // in between, so changes must have reached the file by themselves.
        var again = new FilePreferences(host.DataPath, host.Log);
        Assert.False(again.HasKey("fStart"));
        Assert.True(again.HasKey("TermAccept"));
        // The default of 9 tells a stored 0 from a missing key: the stored value must win, and
        // only the missing key falls back.
        Assert.Equal(0, again.GetInt("TermAccept", 9));
        Assert.Equal(9, again.GetInt("missing", 9));
    }

    /// <summary>
    /// Covers a line with no equals sign, a value that is no integer, and an entry with nothing
    /// before the equals sign. The constructor must not throw; it starts empty, logs a warning and
    /// leaves the old text under the added ending.
    /// </summary>
    [Theory]
    [InlineData("this is not a preferences file")]
    [InlineData("fStart=abc\n")]
    [InlineData("=3\n")]
    public void AnUnreadablePreferencesFileIsKeptAsideAndPreferencesStartEmpty(string content)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataPath, FilePreferences.FileName);
        File.WriteAllText(path, content);

        var prefs = new FilePreferences(host.DataPath, host.Log);

        Assert.False(prefs.HasKey("fStart"));
        Assert.Equal(content, File.ReadAllText(path + ".unreadable"));
        Assert.Contains(host.Log.Lines, l => l.Level == "warning" && l.Message.Contains("could not be read"));
    }

    /// <summary>
    /// An equals sign parts key from value and a line break ends an entry, so a key containing
    /// either could not be read back as written. SetInt refuses it at the call.
    /// </summary>
    [Theory]
    [InlineData("a=b")]
    [InlineData("")]
    [InlineData("two\nlines")]
    public void KeysThatWouldBreakTheFileAreRefused(string key)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentException>(() => host.Preferences.SetInt(key, 1));
    }

    [Fact]
    public void AResourceFolderListsItsAssetsInOrder()
    {
        var registry = new ResourceRegistry();
        registry.Register("SpellsDataBase/FrostFloor", "frost");
        registry.Register("ItemsDataBase/Sword", "sword");
        registry.Register("SpellsDataBase/FireFloor", "fire");
        // Shares the first letters of the folder's name but lies outside it, so matching by bare
        // prefix would wrongly list it.
        registry.Register("SpellsDataBaseExtra/Other", "other");

        // The order is that of registration, not of the alphabet, which would put FireFloor first.
        Assert.Equal(new[] { "frost", "fire" }, registry.LoadAll<string>("SpellsDataBase"));
        Assert.Equal("sword", registry.Load<string>("ItemsDataBase/Sword"));
        Assert.Null(registry.Load<string>("ItemsDataBase/Missing"));
    }

    /// <summary>
    /// Open reports whether the address was accepted. Only the http and https examples pass; other
    /// schemes and text without a scheme give false and no exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf /", false)]
    public void OnlyWebAddressesAreOpened(string url, bool allowed)
    {
        Assert.Equal(allowed, new RecordingBrowser().Open(url));
    }

    [Fact]
    public void TheTimeScaleRefusesNegativeValues()
    {
        // The setter does not throw; it stores 0 in place of the negative value, which means that
        // game time stands still.
        var time = new GameTime { TimeScale = -2f };
        Assert.Equal(0f, time.TimeScale);
    }

    /// <summary>
    /// Pairs of hex digits give red, green, blue and an optional alpha: FF is 255, 81 is 8 * 16 + 1
    /// = 129, and 80 is 128. With six digits the alpha is 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8100", 255, 129, 0, 255)]
    [InlineData("#009BFF", 0, 155, 255, 255)]
    [InlineData("#00000080", 0, 0, 0, 128)]
    public void ColoursReadFromHex(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex));
    }

    /// <summary>
    /// The first text lacks the hash sign and has only four digits; the second has letters that are
    /// not hex digits. The Try form answers false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("FF81")]
    [InlineData("#GG8100")]
    public void MalformedColoursAreRefused(string hex) => Assert.False(Color.TryFromHex(hex, out _));
}
