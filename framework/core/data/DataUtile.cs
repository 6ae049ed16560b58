using System.Security.Cryptography;
using System.Text;

namespace Kelvarine.Tool;

/// <summary>Millisecond timestamps and MD5 text.</summary>
public static class DataUtile
{
    private static readonly long EpochTicks = new DateTime(1970, 1, 1, 0, 0, 0).Ticks;

    /// <summary>Milliseconds from 0001-01-01 to 1970-01-01.</summary>
    public const long EpochMilliseconds = 62135596800000;

    /// <summary>Milliseconds since 1970 in the value's own clock (no conversion between local and UTC).</summary>
    public static long GetTimestamp(DateTime time) => (time.Ticks - EpochTicks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Milliseconds counted from 0001-01-01 turned into milliseconds counted from 1970-01-01.</summary>
    public static long GetTimestamp(long millisecondsSinceYearOne) => millisecondsSinceYearOne - EpochMilliseconds;

    public static DateTime NewDate(long millisecondsSince1970)
        => new(EpochTicks + millisecondsSince1970 * TimeSpan.TicksPerMillisecond, DateTimeKind.Unspecified);

    public static string GetMD5(string text)
        => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
