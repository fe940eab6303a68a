/*
 * Checks the daily quest reset: its countdown text, the gift flag a due reset raises, and the save
 * section that stores both. Most tests start a GameEventsManagerScript in a world whose clock
 * stands at noon, feed it a hand-built section through SetBytes, then ask GetDifferanceDate for
 * the text. That call does more than format: when the reset is due it sets the gift flag and, if a
 * player state exists, moves the reset on. The gift flag is static, so it belongs to the class and
 * not to one manager. The last test builds the full set of managers twice over one folder to carry
 * the state through a restart.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using External_Tools;
using FortDefence.Game.Content;
using FortDefence.Game.Quests;
using FortDefence.Game.Tests.Progress.Inventory;

namespace FortDefence.Game.Tests.Quests;

public class GameEventsManagerScriptTests
{
    /// <summary>
    /// Fixed local start time, so the expected countdowns don't depend on when the tests run.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 1, 15, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Returns the manager after one frame but before a save is read: isLoaded stays false until
    /// the test calls SetBytes.
    /// </summary>
    private static GameEventsManagerScript StartEvents(ProgressWorld w)
    {
        var events = w.Add<GameEventsManagerScript>();
        w.RunFrame();
        return events;
    }

    /// <summary>The section as the save file holds it: gift flag, then the date as a length-prefixed text.</summary>
    private static byte[] Section(bool gift, string text)
    {
        var bytes = new byte[1 + 4 + text.Length];
        bytes[0] = gift ? (byte)1 : (byte)0;
        // The length is a little-endian int at offset 1 and the text starts at offset 5. ASCII
        // takes one byte per character, so text.Length is also the byte count.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1), text.Length);
        Encoding.ASCII.GetBytes(text).CopyTo(bytes, 5);
        return bytes;
    }

    /// <summary>
    /// Uses the world clock's zone, not the machine's, so the packed value agrees with what the
    /// manager computes from the same clock.
    /// </summary>
    private static string Packed(ProgressWorld w, DateTime local) =>
        PackedDate.EncodeLocal(local, w.Clock.TimeZone).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Hours and minutes are unpadded and seconds take two digits. Whole days drop out: 50 h is 2
    /// days and 2 h, shown as "2h 0m 00s", and 49 h 10 min 30 s leaves "1h 10m 30s".
    /// </summary>
    [Theory]
    [InlineData(23 * 3600 + 59 * 60 + 5, "23h 59m 05s")]
    [InlineData(9, "0h 0m 09s")]
    [InlineData(5 * 3600 + 3 * 60 + 7, "5h 3m 07s")]
    [InlineData(1, "0h 0m 01s")]
    [InlineData(50 * 3600, "2h 0m 00s")]             // a clock set back two days: whole days are not shown
    [InlineData(49 * 3600 + 10 * 60 + 30, "1h 10m 30s")]
    public void The_countdown_shows_hours_minutes_and_padded_seconds(int secondsLeft, string expected)
    {
        using var w = new ProgressWorld(now: Noon);
        var events = StartEvents(w);
        events.SetBytes(Section(false, Packed(w, Noon.AddSeconds(secondsLeft))));

        Assert.Equal(expected, events.GetDifferanceDate());
        Assert.False(GameEventsManagerScript.isGiftActive_);
    }

    [Fact]
    public void The_countdown_follows_the_clock()
    {
        using var w = new ProgressWorld(now: Noon);
        var events = StartEvents(w);
        events.SetBytes(Section(false, Packed(w, Noon.AddHours(3))));

        // 61.5 minutes is 1 h 1 min 30 s, which leaves 1 h 58 min 30 s of the three hours. The
        // reset date itself must not move while it is still ahead.
        w.Clock.Advance(TimeSpan.FromMinutes(61.5));

        Assert.Equal("1h 58m 30s", events.GetDifferanceDate());
        Assert.Equal(Noon.AddHours(3), events.resetQuestDate);
    }

    /// <summary>
    /// Zero seconds left already counts as due, so the boundary belongs to the reset and not to the
    /// countdown.
    /// </summary>
    [Theory]
    [InlineData(0)]     // exactly due
    [InlineData(-1)]
    [InlineData(-7 * 24 * 3600)] // a week away still makes one reset
    public void A_due_reset_reports_progress_and_makes_the_gift_available(int secondsLeft)
    {
        using var w = new ProgressWorld(now: Noon);
        var events = StartEvents(w);
        events.SetBytes(Section(false, Packed(w, Noon.AddSeconds(secondsLeft))));

        string text = events.GetDifferanceDate();

        Assert.Contains("Progress", text);
        Assert.True(GameEventsManagerScript.isGiftActive_);
    }

    [Fact]
    public void Before_the_save_is_read_the_countdown_cannot_load()
    {
        using var w = new ProgressWorld(now: Noon);
        var events = StartEvents(w);

        Assert.Equal("Can't Loading !", events.GetDifferanceDate());
        Assert.False(events.isLoaded);
        Assert.False(GameEventsManagerScript.isGiftActive_);
    }

    [Fact]
    public void Before_the_save_is_read_the_section_holds_256_zero_characters()
    {
        using var w = new ProgressWorld(now: Noon);
        var events = StartEvents(w);
        // Set by hand to show that the flag is written even before loading, when there is no date
        // to write with it.
        GameEventsManagerScript.isGiftActive_ = true;

        var bytes = events.GetBytes();

        // One flag byte, a four-byte length and 256 characters of text, 261 bytes in all.
        Assert.Equal(1 + 4 + 256, bytes.Length);
        Assert.Equal(1, bytes[0]);
        Assert.Equal(256, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1)));
        Assert.All(bytes.Skip(5), b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Each block fails at a different point: text that is no whole number, a number too big for a
    /// long, a long whose ticks lie past year 9999, a block without even the flag, and a length of
    /// int.MaxValue with no text behind it.
    /// </summary>
    public static TheoryData<byte[]> UnreadableDates => new()
    {
        Section(false, new string('\0', 256)),
        Section(false, ""),
        Section(false, "tomorrow"),
        Section(false, "12.5"),
        Section(false, "99999999999999999999999"),
        Section(false, long.MaxValue.ToString(CultureInfo.InvariantCulture)),
        Array.Empty<byte>(),
        new byte[] { 0, 0xFF, 0xFF, 0xFF, 0x7F }, // a text longer than the block
    };

    [Theory]
    [MemberData(nameof(UnreadableDates))]
    public void A_date_that_cannot_be_read_counts_as_now(byte[] section)
    {
        using var w = new ProgressWorld(now: Noon);
        var events = StartEvents(w);

        events.SetBytes(section);

        Assert.True(events.isLoaded);
        // The fallback is the current time in packed form, so the reset is due at once and the
        // next check reports it.
        Assert.Equal(PackedDate.EncodeLocal(Noon, w.Clock.TimeZone), events.tempOldDate);
        Assert.Contains("Progress", events.GetDifferanceDate());
    }

    /// <summary>
    /// Saving before loading must not spoil the next load: the zero-filled text GetBytes writes is
    /// taken as an unreadable date, not as an error.
    /// </summary>
    [Fact]
    public void The_placeholder_written_before_loading_reads_back_as_now()
    {
        using var w = new ProgressWorld(now: Noon);
        var events = StartEvents(w);
        var placeholder = events.GetBytes();

        events.SetBytes(placeholder);

        Assert.Equal(PackedDate.EncodeLocal(Noon, w.Clock.TimeZone), events.tempOldDate);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loaded_section_round_trips_the_gift_and_the_date_as_decimal_text(bool gift)
    {
        using var w = new ProgressWorld(now: Noon);
        var events = StartEvents(w);
        string date = Packed(w, Noon.AddHours(5));
        events.SetBytes(Section(gift, date));
        Assert.Equal(gift, GameEventsManagerScript.isGiftActive_);

        var bytes = events.GetBytes();

        Assert.Equal(Section(gift, date), bytes);
        // A packed local date has its top bit set and is therefore a negative long, so the stored
        // text has to keep its minus sign.
        Assert.StartsWith("-", date);
        // Reads the block through BufferDataHandler as well, so the layout is checked against the
        // game's own reader and not just this class's Section helper.
        var reader = new BufferDataHandler();
        reader.SetBuffer(bytes);
        Assert.Equal(gift, reader.ReadBool());
        Assert.Equal(date, reader.ReadString());
    }

    [Fact]
    public void Scheduling_before_the_save_is_read_does_nothing()
    {
        using var w = new ProgressWorld(now: Noon);
        var events = StartEvents(w);

        // Without a loaded save the call is ignored, and tempOldDate keeps its initial 0.
        events.SetResetQuestDateTime(TimeSpan.FromHours(1));

        Assert.False(events.isLoaded);
        Assert.Equal(0L, events.tempOldDate);
    }

    [Fact]
    public void Without_a_player_state_the_reset_cannot_be_moved_so_every_check_reports_one()
    {
        using var w = new ProgressWorld(now: Noon);
        var events = StartEvents(w);
        events.SetBytes(Section(false, Packed(w, Noon)));

        Assert.Contains("Progress", events.GetDifferanceDate());
        // The reset stays at noon because nothing moved it, so five minutes later it is still
        // overdue and is reported again.
        w.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Contains("Progress", events.GetDifferanceDate());
    }

    [Fact]
    public void A_reset_moves_the_next_one_a_day_past_the_check_and_the_gift_survives_a_restart()
    {
        string folder = ProgressWorld.NewFolder();
        var preferences = new Engine.MemoryPreferences();
        try
        {
            // Well past the reset's due time, so that a day counted from the check can be told
            // apart from a day counted from the old due time.
            var checkTime = Noon.AddHours(3).AddMinutes(17);
            using (var w = new ProgressWorld(preferences: preferences, now: Noon, folder: folder))
            {
                PersistentManagers.Build(w.World);
                w.RunSeconds(1f);
                var events = GameEventsManagerScript.gameEventsManager_!;
                Assert.True(events.isLoaded);
                w.Clock.Now = checkTime;

                Assert.Contains("Progress", events.GetDifferanceDate());
                Assert.True(GameEventsManagerScript.isGiftActive_);
                // The next reset is 24 hours after the moment of the check, so a late check shifts
                // the daily time for good.
                Assert.Equal(checkTime.AddHours(24), events.resetQuestDate);
                w.Clock.Advance(TimeSpan.FromHours(1));
                Assert.Equal("23h 0m 00s", events.GetDifferanceDate());
                w.RunSeconds(0.5f);
            }

            // The second world shares just the preferences and the folder with the first. Two
            // hours have passed since the check, so 22 of the 24 hours remain.
            using (var again = new ProgressWorld(preferences: preferences, now: checkTime.AddHours(2), folder: folder))
            {
                PersistentManagers.Build(again.World);
                again.RunSeconds(1f);
                var events = GameEventsManagerScript.gameEventsManager_!;

                Assert.True(events.isLoaded);
                Assert.True(GameEventsManagerScript.isGiftActive_);
                Assert.Equal(PackedDate.EncodeLocal(checkTime.AddHours(24), again.Clock.TimeZone), events.tempOldDate);
                Assert.Equal("22h 0m 00s", events.GetDifferanceDate());
            }
        }
        finally
        {
            // Runs after both worlds are disposed, even when an assertion fails.
            Directory.Delete(folder, recursive: true);
        }
    }
}
