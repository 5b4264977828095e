using System.Runtime.CompilerServices;

namespace MilkRun.Game.Saves.SaveFormat;

/// <summary>
/// A date-time as the save files store it: the 64-bit value whose low 62 bits are the ticks and whose top two
/// bits are the kind (0 none given, 1 UTC, 2 local, 3 local in the hour that repeats when daylight-saving time
/// ends).
/// </summary>
/// <remarks>
/// That value is exactly <see cref="DateTime"/>'s own single 64-bit field. The public API cannot produce or read
/// kind 3 (<c>ToBinary</c> rewrites local times as UTC), so the value is moved as raw bits; a test holds this
/// against the platform serializer for every kind.
/// </remarks>
internal static class NrbfDateTime
{
    private const ulong TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    public static long ToRaw(DateTime value) => (long)Unsafe.BitCast<DateTime, ulong>(value);

    /// <summary>The date-time for a stored value, or null when its tick count is beyond the last date.</summary>
    public static DateTime? FromRaw(long raw)
    {
        if (((ulong)raw & TicksMask) > (ulong)DateTime.MaxValue.Ticks)
            return null;
        return Unsafe.BitCast<ulong, DateTime>((ulong)raw);
    }
}
