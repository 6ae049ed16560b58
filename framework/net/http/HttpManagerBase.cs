using Orvix.Tool.Http;
using Orvix.Tool.Http.Tool;

namespace Kelvarine.Net.Http;

/// <summary>
/// The engine component under every framework HTTP client: the shared client parts (tag, body transforms, headers,
/// live requests and events) and the URL helpers.
/// </summary>
public abstract class HttpManagerBase : HttpClientComponent<HttpObject>
{
    public virtual void Init() { }

    protected override void LogError(object message) => DLog.LogError(Tag, message);

    /// <summary>Percent-encodes a URL component, UTF-8 based.</summary>
    public static string? EscapeURL(string? pUrl) => UrlEscaping.Escape(pUrl);

    public static string? UnEscapeURL(string? pUrl) => UrlEscaping.Unescape(pUrl);

    /// <summary>
    /// True when the parameters are unusable: the array holds a none or empty entry. A none or empty array is false.
    /// Callers pass the answer as isPamarsVaild.
    /// </summary>
    public static bool IsParamsValid(params string?[]? p)
    {
        if (p is null || p.Length == 0) return false;
        foreach (var s in p)
            if (string.IsNullOrEmpty(s)) return true;
        return false;
    }
}
