using System.Globalization;
using System.Net;
using System.Reflection;
using Orvix.Tool.Http.Client;

namespace Orvix;

/// <summary>
/// The bridge to the platform runtime: the build code and the system HTTP proxy. On the desktop the build code comes
/// from the build settings and there are no system proxy properties. Writes straight to the engine log.
/// </summary>
public static class OrvixToolRunTimeInterface
{
    /// <summary>Reads a runtime system property; the desktop has none.</summary>
    internal static Func<string, string?> SystemProperty { get; set; } = static _ => null;

    /// <summary>The build code: the "BuildCode" metadata the build stamps on this assembly.</summary>
    public static int GetAppBuildCode()
    {
        try
        {
            var text = typeof(OrvixToolRunTimeInterface).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "BuildCode")?.Value;
            if (text is null) throw new InvalidOperationException("the build carries no build code");
            int code = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            Zarvo.Log.Info(string.Format("GetBuildCode = {0}", code));
            return code;
        }
        catch (Exception ex)
        {
            Zarvo.Log.Exception(ex);
            return 0;
        }
    }

    public static bool GetSystemProxy(out string? host, out int port) => GetSystemProxyAndroid(out host, out port);

    public static bool GetSystemProxyAndroid(out string? host, out int port)
    {
        string? portText;
        try
        {
            host = SystemProperty("http.proxyHost");
            portText = SystemProperty("http.proxyPort");
        }
        catch (Exception)
        {
            host = null;
            portText = null;
        }
        port = int.TryParse(portText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p) ? p : -1;
        return !string.IsNullOrEmpty(host) && port > 0;
    }

    /// <summary>Installs the system proxy, when one is set, as the HTTP client's process-wide proxy.</summary>
    public static void InitProxy()
    {
        if (!GetSystemProxy(out var host, out var port)) return;
        Zarvo.Log.Info(string.Format("GetSystemProxy = {0}:{1}", host, port));
        HttpClientRequest.Proxy = new WebProxy(string.Format("http://{0}:{1}", host, port));
    }

    public static void DisplayOverlay(string appIdentifier, string releaseId, int position) { }
}
