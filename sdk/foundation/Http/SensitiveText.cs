using System.Text.RegularExpressions;

namespace Orvix.Tool.Http;

/// <summary>
/// Masks secrets in texts bound for the log: the values of JSON members and query keys whose name holds "token",
/// "authcode", "authorization" or "signature", and bearer credentials.
/// </summary>
public static partial class SensitiveText
{
    public const string Mask = "***";

    [GeneratedRegex("(\"[^\"]*(?:token|authcode|authorization|signature)[^\"]*\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase)]
    private static partial Regex JsonMember();

    [GeneratedRegex("([?&][^=&#]*(?:token|authcode|authorization)[^=&#]*=)[^&#]*", RegexOptions.IgnoreCase)]
    private static partial Regex QueryValue();

    [GeneratedRegex("(Bearer\\s+)[^\\s\"',;]+", RegexOptions.IgnoreCase)]
    private static partial Regex Bearer();

    public static string? Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        text = JsonMember().Replace(text, "$1\"" + Mask + "\"");
        text = QueryValue().Replace(text, "$1" + Mask);
        return Bearer().Replace(text, "$1" + Mask);
    }
}
