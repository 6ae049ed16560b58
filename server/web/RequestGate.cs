using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Server.Web;

/// <summary>
/// Refuses what a web page in the player's browser could send to the loopback port: a Host that is not this server's
/// (a page that rebound its own name to 127.0.0.1), an Origin of another site, and a body that is not JSON (an HTML
/// form or a "simple" request needs no preflight). The game's own clients send neither Origin nor any other body.
/// </summary>
public static class RequestGate
{
    private static readonly string[] LoopbackNames = ["127.0.0.1", "localhost", "[::1]"];

    public static async Task Run(HttpContext context, Func<Task> next)
    {
        var request = context.Request;
        if (!IsDecodablePath(context.Features.Get<IHttpRequestFeature>()?.RawTarget))
        {
            await Envelope.Invalid("the path cannot be decoded").ExecuteAsync(context);
            return;
        }
        int port = context.Connection.LocalPort;
        if (!IsOwnHost(request.Host, port))
        {
            await Envelope.Fail(ServerCodes.ForeignRequest, "the Host header does not name this server", StatusCodes.Status400BadRequest).ExecuteAsync(context);
            return;
        }
        if (request.Headers.Origin is { Count: > 0 } origin && !IsOwnOrigin(origin.ToString(), port))
        {
            await Envelope.Fail(ServerCodes.ForeignRequest, "requests from other origins are refused", StatusCodes.Status403Forbidden).ExecuteAsync(context);
            return;
        }
        if (context.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == true && !IsJson(request.ContentType))
        {
            await Envelope.Fail(ServerCodes.NotJson, "the body must be sent as application/json", StatusCodes.Status415UnsupportedMediaType).ExecuteAsync(context);
            return;
        }
        await next();
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Whether the path of a request target decodes: every percent sign starts an escape of two hex digits and the
    /// bytes are UTF-8. The web host refuses a few such paths itself and lets others through as they are.
    /// </summary>
    public static bool IsDecodablePath(string? rawTarget)
    {
        if (string.IsNullOrEmpty(rawTarget)) return true;
        int end = rawTarget.IndexOf('?');
        var path = end < 0 ? rawTarget.AsSpan() : rawTarget.AsSpan(0, end);
        if (!path.Contains('%')) return true;
        var bytes = new List<byte>(path.Length);
        for (int i = 0; i < path.Length; i++)
        {
            char c = path[i];
            if (c != '%')
            {
                if (c > 0x7F) return false;
                bytes.Add((byte)c);
                continue;
            }
            if (i + 2 >= path.Length || !Uri.IsHexDigit(path[i + 1]) || !Uri.IsHexDigit(path[i + 2])) return false;
            bytes.Add((byte)Convert.ToInt32(path.Slice(i + 1, 2).ToString(), 16));
            i += 2;
        }
        try { StrictUtf8.GetString(bytes.ToArray()); }
        catch (System.Text.DecoderFallbackException) { return false; }
        return true;
    }

    public static bool IsOwnHost(HostString host, int port) =>
        host.HasValue && LoopbackNames.Contains(host.Host, StringComparer.OrdinalIgnoreCase) && (host.Port ?? 80) == port;

    public static bool IsOwnOrigin(string origin, int port) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.AbsolutePath == "/"
        && uri.UserInfo.Length == 0 && LoopbackNames.Contains(uri.Host, StringComparer.OrdinalIgnoreCase) && uri.Port == port;

    /// <summary>"application/json", with a charset only when it is UTF-8 (the only encoding the bodies are read in).</summary>
    public static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
        && (type.Charset.Length == 0 || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase))
        && type.Parameters.All(p => p.Name.Equals("charset", StringComparison.OrdinalIgnoreCase));
}
