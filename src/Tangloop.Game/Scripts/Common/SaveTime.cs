namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// The 64-bit form in which the save file stores a UTC time point: 100 ns ticks since 0001-01-01 in the low
/// 62 bits and the kind (1 = UTC) in the top two.
/// </summary>
public static class SaveTime
{
    private const long KIND_UTC = 1L << 62;
    private const long TICKS_MASK = (1L << 62) - 1;

    public static long ToBinary(DateTime utc) => utc.ToUniversalTime().Ticks | KIND_UTC;

    /// <summary>
    /// Reads a stored time point as UTC whatever kind bits it carries (only UTC is ever written); ticks
    /// beyond the calendar, which only a damaged file holds, are clamped instead of throwing.
    /// </summary>
    public static DateTime FromBinary(long value)
    {
        var ticks = value & TICKS_MASK;
        if (ticks > DateTime.MaxValue.Ticks)
        {
            ticks = DateTime.MaxValue.Ticks;
        }
        return new DateTime(ticks, DateTimeKind.Utc);
    }
}
