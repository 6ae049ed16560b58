/*
 * Checks the static bridge between the SDK and its runtime: the build code, discovery and
 * installation of a system proxy, and the tracking hook. The proxy tests replace the
 * SystemProperty lookup, run InitProxy and then inspect HttpClientRequest.Proxy. These hooks are
 * static and outlive a test, so Dispose puts them back to neutral values.
 */
using System.Net;
using Orvix.Tool.Http.Client;
using Orvix.Tool.Track;
using Zarvo;

namespace Orvix.Sdk.Tests.Foundation;

public sealed class RuntimeBridgeTests : FoundationTestBase
{
    /// <summary>
    /// Runs after each test, also after a failed one, so a proxy or handler set here cannot leak
    /// into later tests.
    /// </summary>
    public override void Dispose()
    {
        OrvixToolRunTimeInterface.SystemProperty = static _ => null;
        HttpClientRequest.Proxy = null;
        OrvixTrackHelp.SetTrackEvent(null);
        base.Dispose();
    }

    /// <summary>
    /// Installs a lookup that answers only the two proxy keys; other keys give null, as an unset
    /// property would.
    /// </summary>
    private static void Properties(string? host, string? port)
        => OrvixToolRunTimeInterface.SystemProperty = key => key switch
        {
            "http.proxyHost" => host,
            "http.proxyPort" => port,
            _ => null,
        };

    [Fact]
    public void TheBuildCodeComesFromTheBuildSettingsWithItsLine()
    {
        int code = OrvixToolRunTimeInterface.GetAppBuildCode();
        Assert.True(code > 0);
        Assert.Contains("GetBuildCode = " + code, Cap.Messages);
    }

    [Fact]
    public void OnTheDesktopThereIsNoSystemProxyAndSetUpChangesNothing()
    {
        Assert.False(OrvixToolRunTimeInterface.GetSystemProxy(out var host, out var port));
        // A false result still sets both out values: null for the host and -1 for the port.
        Assert.Equal((null, -1), (host, port));
        OrvixToolRunTimeInterface.InitProxy();
        Assert.Null(HttpClientRequest.Proxy);
        Assert.Empty(Cap.Entries);
        // Nothing is asserted afterwards; the call only has to return without throwing.
        OrvixToolRunTimeInterface.DisplayOverlay("app", "r1", 0);
    }

    /// <summary>
    /// The port must parse as a whole number above zero: "80a" does not parse, while "0" and "-3"
    /// parse but are out of range. A null or empty host is refused even with a valid port.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.2", "8080", true)]
    [InlineData("10.0.0.2", null, false)]
    [InlineData("10.0.0.2", "", false)]
    [InlineData("10.0.0.2", "0", false)]
    [InlineData("10.0.0.2", "-3", false)]
    [InlineData("10.0.0.2", "80a", false)]
    [InlineData("", "8080", false)]
    [InlineData(null, "8080", false)]
    public void ASystemProxyIsInstalledOnlyWithAHostAndAPositivePort(string? host, string? port, bool installed)
    {
        Properties(host, port);
        OrvixToolRunTimeInterface.InitProxy();
        if (!installed)
        {
            Assert.Null(HttpClientRequest.Proxy);
            // A refused setting is also silent: no line is logged.
            Assert.Empty(Cap.Entries);
            return;
        }
        var proxy = Assert.IsType<WebProxy>(HttpClientRequest.Proxy);
        Assert.Equal(new Uri("http://10.0.0.2:8080/"), proxy.Address);
        Assert.Null(proxy.Credentials);
        Assert.Contains("GetSystemProxy = 10.0.0.2:8080", Cap.Messages);
    }

    [Fact]
    public void APropertyLookupThatFailsMeansNoProxy()
    {
        // The lookup's exception must be turned into the ordinary "no proxy" answer.
        OrvixToolRunTimeInterface.SystemProperty = _ => throw new InvalidOperationException("no runtime");
        Assert.False(OrvixToolRunTimeInterface.GetSystemProxy(out _, out var port));
        Assert.Equal(-1, port);
    }

    [Fact]
    public void TheTrackHookForwardsToItsOneHandlerAndContainsItsFailures()
    {
        ExpectError("[OrvixLog][Track]: System.InvalidOperationException: handler");
        // With no handler set, tracking does nothing and must not throw.
        OrvixTrackHelp.Track("m", "a", "0", "x");
        Assert.False(OrvixTrackHelp.CanTrack);
        var seen = new List<string?>();
        // Joining the four arguments checks their order as well: "m", "a", "0", "x" must arrive as
        // "ma0x".
        OrvixTrackHelp.SetTrackEvent((m, a, c, msg) => seen.Add(m + a + c + msg));
        OrvixTrackHelp.Track("m", "a", "0", "x");
        Assert.Equal(new[] { "ma0x" }, seen);
        OrvixTrackHelp.SetTrackEvent((_, _, _, _) => throw new InvalidOperationException("handler"));
        // An exception escaping the handler would fail the test at this call; it must end up as an
        // error line tagged Track.
        OrvixTrackHelp.Track("m", "a", "0", "x");
        Assert.Contains(Cap.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[OrvixLog][Track]: System.InvalidOperationException: handler"));
    }
}
