namespace Kelvarine.Tool;

/// <summary>Millisecond timestamps and MD5 text; the kit's <see cref="Orvix.Tool.DataUtile"/> holds the rules.</summary>
public static class DataUtile
{
    /// <summary>Milliseconds from 0001-01-01 to 1970-01-01.</summary>
    public const long EpochMilliseconds = Orvix.Tool.DataUtile.EpochMilliseconds;

    /// <summary>Milliseconds since 1970 in the value's own clock (no conversion between local and UTC).</summary>
    public static long GetTimestamp(DateTime time) => Orvix.Tool.DataUtile.GetTimestamp(time);

    /// <summary>Milliseconds counted from 0001-01-01 turned into milliseconds counted from 1970-01-01.</summary>
    public static long GetTimestamp(long millisecondsSinceYearOne) => Orvix.Tool.DataUtile.GetTimestamp(millisecondsSinceYearOne);

    public static DateTime NewDate(long millisecondsSince1970) => Orvix.Tool.DataUtile.NewDate(millisecondsSince1970);

    public static string GetMD5(string text) => Orvix.Tool.DataUtile.GetMD5(text);
}
