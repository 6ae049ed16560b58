using System.Text.RegularExpressions;

namespace Orvix.Tool.Http;

/// <summary>
/// Masks secrets in texts bound for the log: the values of JSON members and query keys whose name holds "token",
/// "authcode", "authorization", "signature", "receipt", "originalJson" or "deviceid" (the device login's credential),
/// the device list of a login reply, and bearer credentials.
/// </summary>
public static partial class SensitiveText
{
    public const string Mask = "***";

    private const string Names = "token|authcode|authorization|signature|receipt|originaljson|deviceid";

    [GeneratedRegex("(\"[^\"]*(?:" + Names + ")[^\"]*\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase)]
    private static partial Regex JsonMember();

    // The same member inside a JSON text held as a string of other JSON (an error record's reply body, a store
    // message's data): its quotes arrive escaped as \", and a value that holds JSON of its own carries \\\" inside.
    [GeneratedRegex(@"(\\""[^""\\]*(?:" + Names + @")[^""\\]*\\""\s*:\s*)\\""(?:\\\\(?:\\\\|\\""|\\[^""\\]|[^""\\])|\\[^""\\]|[^""\\])*\\""", RegexOptions.IgnoreCase)]
    private static partial Regex EscapedJsonMember();

    [GeneratedRegex("([?&][^=&#]*(?:" + Names + ")[^=&#]*=)[^&#]*", RegexOptions.IgnoreCase)]
    private static partial Regex QueryValue();

    [GeneratedRegex("(Bearer\\s+)[^\\s\"',;]+", RegexOptions.IgnoreCase)]
    private static partial Regex Bearer();

    [GeneratedRegex("(\"loginDevices\"\\s*:\\s*)\\[[^\\]]*\\]", RegexOptions.IgnoreCase)]
    private static partial Regex DeviceList();

    [GeneratedRegex(@"(\\""loginDevices\\""\s*:\s*)\[[^\]]*\]", RegexOptions.IgnoreCase)]
    private static partial Regex EscapedDeviceList();

    public static string? Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        text = JsonMember().Replace(text, "$1\"" + Mask + "\"");
        text = EscapedJsonMember().Replace(text, "$1\\\"" + Mask + "\\\"");
        text = DeviceList().Replace(text, "$1[\"" + Mask + "\"]");
        text = EscapedDeviceList().Replace(text, "$1[\\\"" + Mask + "\\\"]");
        text = QueryValue().Replace(text, "$1" + Mask);
        return Bearer().Replace(text, "$1" + Mask);
    }
}
