using System.Text;

namespace Orvix.Tool.Http.Tool;

/// <summary>
/// The kit's escaping of query values: UTF-8 bytes, the blank as "+", and every control, non-ASCII or reserved byte as
/// "%" with two lower-case hex digits. Letters, digits and ( ) * - . _ ~ stay.
/// </summary>
public static class UrlEscaping
{
    private static readonly bool[] keep = BuildKeep();

    private static bool[] BuildKeep()
    {
        var k = new bool[256];
        for (int b = 0x21; b <= 0x7E; b++) k[b] = true;
        foreach (char c in "!\"#$%&'+,/:;<=>?@[\\]^`{|}") k[c] = false;
        return k;
    }

    public static string? Escape(string? text)
    {
        if (text is null) return null;
        if (text.Length == 0) return "";
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
        {
            if (b == 0x20) sb.Append('+');
            else if (keep[b]) sb.Append((char)b);
            else sb.Append('%').Append(Convert.ToHexStringLower(new[] { b }));
        }
        return sb.ToString();
    }

    /// <summary>The inverse of <see cref="Escape"/>: "+" to a blank, "%xx" to its byte, the bytes read as UTF-8.</summary>
    public static string? Unescape(string? text)
    {
        if (text is null) return null;
        if (text.Length == 0) return "";
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+') bytes.Add(0x20);
            else if (c == '%' && i + 2 < text.Length && IsHex(text[i + 1]) && IsHex(text[i + 2]))
            {
                bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16));
                i += 2;
            }
            else bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    private static bool IsHex(char c) => Uri.IsHexDigit(c);

    /// <summary>The base, then "?" and the pairs (values escaped) and the ready-made entries joined by "&amp;".</summary>
    internal static string AppendQuery(string? baseText, IEnumerable<KeyValuePair<string, string>> pairs, IEnumerable<string> entries)
    {
        var sb = new StringBuilder(baseText);
        int count = 0;
        foreach (var (key, value) in pairs) Append(key + "=" + Escape(value));
        foreach (var entry in entries) Append(entry);
        return sb.ToString();

        void Append(string item)
        {
            sb.Append(count++ == 0 ? '?' : '&').Append(item);
        }
    }
}

/// <summary>Builds a service request URL: server address, "/", path and the query.</summary>
public class RequestPathObjectBase
{
    protected readonly OrderedDictionary<string, string> requestKey = new(StringComparer.Ordinal);
    protected readonly List<string> listKeyword = new();

    public RequestPathObjectBase(string? server, string? pPath)
    {
        urlPath = pPath;
        serverUrl = server;
    }

    public string? urlPath { get; set; }

    public string? serverUrl { get; set; }

    public virtual string GetRequestUrl()
        => UrlEscaping.AppendQuery(string.Format("{0}/{1}", serverUrl, urlPath), requestKey, listKeyword);

    public virtual void AddKeyword(string? pKey, string? pValue)
    {
        if (string.IsNullOrEmpty(pValue) || string.IsNullOrEmpty(pKey)) return;
        requestKey[pKey] = pValue;
    }

    public virtual void AddListKeyword(string? pKey, string? pValue)
    {
        if (string.IsNullOrEmpty(pValue) || string.IsNullOrEmpty(pKey)) return;
        listKeyword.Add(string.Format("{0}={1}", pKey, UrlEscaping.Escape(pValue)));
    }

    public virtual void AddArray(string? pKey, string?[]? sors, string? stepStr)
    {
        if (sors is null || sors.Length == 0) return;
        var joined = string.Join(stepStr, sors.Where(s => !string.IsNullOrEmpty(s)));
        if (joined.Length > 0) AddKeyword(pKey, joined);
    }
}

/// <summary>The reply envelope of the kit's servers; code 0 is success.</summary>
public class BaseResponse<D>
{
    public int code;
    public string? message;
    public D? data;
}
