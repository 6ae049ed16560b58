using System.Security.Cryptography;
using System.Text;

namespace Orvix.Tool;

/// <summary>Unix-millisecond timestamps and MD5 digests.</summary>
public static class DataUtile
{
    private static readonly long epochTicks = new DateTime(1970, 1, 1, 0, 0, 0).Ticks;

    /// <summary>Milliseconds from 0001-01-01 to the Unix epoch.</summary>
    public const long EpochMilliseconds = 62135596800000;

    /// <summary>Whole milliseconds since the Unix epoch; the date's clock reading is taken as UTC as it stands.</summary>
    public static long GetTimestamp(DateTime date) => (date.Ticks - epochTicks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Milliseconds counted from 0001-01-01 as Unix milliseconds.</summary>
    public static long GetTimestamp(long millisecondsSinceYearOne) => millisecondsSinceYearOne - EpochMilliseconds;

    /// <summary>The date that many milliseconds after 1970-01-01, with no clock kind.</summary>
    public static DateTime NewDate(long unixMilliseconds) => new(epochTicks + unixMilliseconds * TimeSpan.TicksPerMillisecond, DateTimeKind.Unspecified);

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string GetMD5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
