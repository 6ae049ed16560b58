using Orvix.Tool.Http.Tool;
using Zarvo;

namespace Kelvarine.Net.Http;

/// <summary>The engine component under every framework HTTP client: body transforms and URL helpers.</summary>
public abstract class HttpManagerBase : Behaviour
{
    /// <summary>Turns a request body into what is sent when the client's UseCrypto is on.</summary>
    public Func<byte[], byte[]>? EncryptContentDelgate;

    /// <summary>Turns a reply body back into JSON when the client's UseCrypto is on.</summary>
    public Func<byte[], byte[]>? DecryptContentDelgate;

    public virtual void Init() { }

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
