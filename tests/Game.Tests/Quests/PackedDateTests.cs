/*
 * Checks that PackedDate stores dates in the same 64-bit form as DateTime.ToBinary, but with the
 * time zone passed in instead of taken from the machine. EncodeLocal turns a local time into a
 * packed long, and TryDecode reverses it and returns false for ticks no DateTime can hold.
 * Fixed-offset custom zones make the expected values independent of where the tests run.
 */
using FortDefence.Game.Quests;

namespace FortDefence.Game.Tests.Quests;

public class PackedDateTests
{
    /// <summary>
    /// Covers a time with a fraction of a second, a leap day and the first day of the calendar,
    /// where the shift to UTC can fall below tick zero.
    /// </summary>
    public static TheoryData<DateTime> LocalTimes => new()
    {
        new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Local),
        new DateTime(2026, 7, 1, 23, 59, 59, DateTimeKind.Local).AddTicks(1234567),
        new DateTime(2000, 2, 29, 0, 0, 0, DateTimeKind.Local),
        new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Local),
    };

    [Theory]
    [MemberData(nameof(LocalTimes))]
    public void In_the_machine_zone_it_is_exactly_what_ToBinary_writes_and_FromBinary_reads(DateTime local)
    {
        long packed = PackedDate.EncodeLocal(local, TimeZoneInfo.Local);

        Assert.Equal(local.ToBinary(), packed);
        Assert.True(PackedDate.TryDecode(packed, TimeZoneInfo.Local, out var decoded));
        var expected = DateTime.FromBinary(packed);
        Assert.Equal(expected, decoded);
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own check.
        Assert.Equal(expected.Kind, decoded.Kind);
    }

    [Fact]
    public void A_local_time_is_stored_as_its_utc_ticks_with_the_top_bit_set()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
        var local = new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Local);

        long packed = PackedDate.EncodeLocal(local, zone);

        // 12:00 in a zone two hours ahead is 10:00 UTC. Combining those ticks with long.MinValue
        // sets bit 63, which makes the value negative.
        long utcTicks = new DateTime(2026, 1, 15, 10, 0, 0, DateTimeKind.Utc).Ticks;
        Assert.Equal(utcTicks | long.MinValue, packed);
        Assert.True(packed < 0);
        Assert.True(PackedDate.TryDecode(packed, zone, out var decoded));
        Assert.Equal(local, decoded);
        Assert.Equal(DateTimeKind.Local, decoded.Kind);
    }

    [Theory]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Utc)]
    public void Unspecified_and_utc_dates_come_back_as_written(DateTimeKind kind)
    {
        // The five-hour offset would show up if the zone were applied: 08:30 must stay 08:30 for
        // these kinds.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test-5", TimeSpan.FromHours(-5), "Test-5", "Test-5");
        var date = new DateTime(2025, 12, 31, 8, 30, 0, kind);

        Assert.True(PackedDate.TryDecode(date.ToBinary(), zone, out var decoded));

        Assert.Equal(date, decoded);
        Assert.Equal(kind, decoded.Kind);
    }

    /// <summary>
    /// The top two bits hold the kind and the other 62 the ticks; all 62 set is more than
    /// DateTime.MaxValue.Ticks.
    /// </summary>
    [Theory]
    [InlineData(0x3FFF_FFFF_FFFF_FFFF)]         // unspecified ticks past year 9999
    [InlineData(0x7FFF_FFFF_FFFF_FFFF)]         // utc ticks past year 9999
    public void Ticks_outside_the_calendar_are_refused(long packed)
    {
        Assert.False(PackedDate.TryDecode(packed, TimeZoneInfo.Utc, out _));
    }
}
