namespace FortDefence.Game.Quests;

/// <summary>
/// The 64-bit date the save file carries: the form .NET's DateTime.ToBinary writes and FromBinary
/// reads, computed against a given time zone instead of the machine's. Bits 0 to 61 hold 100 ns
/// ticks since 0001-01-01; bits 62 and 63 the kind: 0 unspecified, 1 UTC, 2 (or 3) local, whose
/// ticks are the UTC instant of the local time.
/// </summary>
public static class PackedDate
{
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    private const long TicksCeiling = 0x4000_0000_0000_0000;
    private const long LocalMask = unchecked((long)0x8000_0000_0000_0000);

    /// <summary>A wall-clock time of <paramref name="zone"/> packed as a local date (kind 2).</summary>
    public static long EncodeLocal(DateTime local, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        // Without this the zone would read a Local-kind value as the machine's time, not its own.
        var wall = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        long ticks = wall.Ticks - zone.GetUtcOffset(wall).Ticks;
        if (ticks < 0)
        {
            ticks += TicksCeiling;
        }
        return ticks | LocalMask;
    }

    /// <summary>
    /// Unpacks a date; a local one comes back as a Local-kind wall time of <paramref name="zone"/>.
    /// False when the ticks lie outside the years 1 to 9999.
    /// </summary>
    public static bool TryDecode(long packed, TimeZoneInfo zone, out DateTime date)
    {
        ArgumentNullException.ThrowIfNull(zone);
        date = default;
        long ticks = packed & TicksMask;
        long kind = (long)((ulong)packed >> 62);
        if (kind == 0 || kind == 1)
        {
            if (ticks > DateTime.MaxValue.Ticks)
            {
                return false;
            }
            date = new DateTime(ticks, kind == 0 ? DateTimeKind.Unspecified : DateTimeKind.Utc);
            return true;
        }
        // A UTC instant just before year 1 was stored wrapped around the ceiling.
        if (ticks > TicksCeiling - TimeSpan.TicksPerDay)
        {
            ticks -= TicksCeiling;
        }
        long utcTicks = Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        long localTicks = ticks + zone.GetUtcOffset(new DateTime(utcTicks, DateTimeKind.Utc)).Ticks;
        if (localTicks < DateTime.MinValue.Ticks || localTicks > DateTime.MaxValue.Ticks)
        {
            return false;
        }
        date = new DateTime(localTicks, DateTimeKind.Local);
        return true;
    }
}
