/*
 * Covers how the local server is configured, started and stopped: which listen addresses and
 * sockets it takes, what it reports when it cannot start, how command-line flags become options,
 * and where its defaults point. Tests that need a running server start one on a free port through
 * ServerHarness, while parsing and default values are checked by direct calls. The two stop tests
 * bind the port again afterwards, which works only if the server has let it go.
 */
using System.Net;
using System.Net.Sockets;

namespace Server.Tests;

public sealed class LocalServerTests
{
    [Fact]
    public async Task A_taken_port_fails_at_once_with_a_plain_message()
    {
        // Keeps a real port occupied until the test ends. The second start asks for that same port
        // and must fail with the server's own exception, naming the port.
        await using var first = await ServerHarness.StartAsync();
        var e = await Assert.ThrowsAsync<LocalServerException>(() =>
            ServerHarness.StartAsync(o => o.ListenUrl = $"http://127.0.0.1:{first.Server.Port}"));
        Assert.Contains($"port {first.Server.Port}", e.Message);
        Assert.Contains("already in use", e.Message);
        // The first server still answers: a new player gets a user id.
        var login = await first.LoginAsync("alice");
        Assert.True(login.Uid > 0, $"login answered user id {login.Uid}");
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_fails_with_a_plain_message()
    {
        // GetTempFileName creates the file, and no folder can be made beneath a file, so opening
        // the database there has to fail.
        string file = Path.GetTempFileName();
        try
        {
            var e = await Assert.ThrowsAsync<LocalServerException>(() =>
                LocalServer.StartAsync(new LocalServerOptions { ListenUrl = "http://127.0.0.1:0", DataFolder = Path.Combine(file, "server") }));
            Assert.Contains("cannot open its database", e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Covers a private address, the any-address, a host name, https and plain text. The message
    /// must repeat the refused url so the user can see which setting is wrong.
    /// </summary>
    [Theory]
    [InlineData("http://10.0.0.1:5000")]
    [InlineData("http://0.0.0.0:5000")]
    [InlineData("http://example.com:5000")]
    [InlineData("https://127.0.0.1:5000")]
    [InlineData("not a url")]
    public void Only_loopback_http_urls_are_accepted(string url)
    {
        var e = Assert.Throws<LocalServerException>(() => LocalServer.ParseListenUrl(url));
        Assert.Contains(url, e.Message);
    }

    /// <summary>
    /// The name localhost resolves to the IPv4 loopback address, while IPv6 has to be asked for as
    /// [::1].
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:0", "127.0.0.1")]
    [InlineData("http://localhost:0", "127.0.0.1")]
    [InlineData("http://[::1]:0", "::1")]
    public void Loopback_urls_are_accepted(string url, string address) =>
        Assert.Equal(IPAddress.Parse(address), LocalServer.ParseListenUrl(url).Address);

    [Fact]
    public async Task Port_zero_picks_a_free_port_and_the_base_urls_name_the_route_groups()
    {
        await using var h = await ServerHarness.StartAsync();
        Assert.NotEqual(0, h.Server.Port);
        Assert.Equal($"http://127.0.0.1:{h.Server.Port}/account", h.Server.AccountBaseUrl);
        Assert.Equal($"http://127.0.0.1:{h.Server.Port}/game", h.Server.GameBaseUrl);

        // Stopped by hand before the harness is disposed, because the port must be free while the
        // test is still running.
        await h.Server.StopAsync();
        // Binding proves the port was let go; a connect could meet itself, as a client's own port may be the same number.
        var probe = new TcpListener(IPAddress.Loopback, h.Server.Port);
        probe.Start();
        probe.Stop();
    }

    [Fact]
    public async Task A_listening_socket_handed_over_is_served_on_its_address_and_closed_at_the_stop()
    {
        var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        // Binding to port 0 lets the system choose, so the number is known only from the bound
        // socket. The server's urls must carry this port.
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        await using var h = await ServerHarness.StartAsync(o => o.Listener = listener);
        Assert.Equal($"http://127.0.0.1:{port}/account", h.Server.AccountBaseUrl);
        var login = await h.LoginAsync("alice");
        Assert.True(login.Uid > 0, $"login answered user id {login.Uid}");

        await h.Server.StopAsync();
        // The login's connection may linger on the port; only a listener still open there keeps this bind out.
        using var probe = new Socket(SocketType.Stream, ProtocolType.Tcp);
        probe.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
        probe.Listen();
    }

    [Fact]
    public async Task A_listening_socket_off_loopback_is_refused()
    {
        // Bound to the any-address, which other machines could reach. The loopback rule for urls
        // must hold for a ready-made socket too.
        var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Any, 0));
        listener.Listen();
        var e = await Assert.ThrowsAsync<LocalServerException>(() => ServerHarness.StartAsync(o => o.Listener = listener));
        Assert.Contains("not a loopback address", e.Message);
        // The test made this socket and closes it itself once the start has been refused.
        listener.Dispose();
    }

    /// <summary>
    /// Lifetimes are given in seconds. Asking for help yields null in place of options, so a caller
    /// must handle null, while an unknown flag, a flag without its value and a negative lifetime
    /// each throw ArgumentException.
    /// </summary>
    [Fact]
    public void Flags_parse_into_options_and_bad_flags_are_refused()
    {
        var o = Program.Parse(["--urls", "http://127.0.0.1:1234", "--data", "/tmp/x", "--debug", "--test-control",
            "--access-token-lifetime", "60", "--refresh-token-lifetime", "120"])!;
        Assert.Equal("http://127.0.0.1:1234", o.ListenUrl);
        Assert.Equal("/tmp/x", o.DataFolder);
        Assert.True(o.Debug && o.EnableTestControl);
        Assert.Equal(TimeSpan.FromSeconds(60), o.AccessTokenLifetime);
        Assert.Equal(TimeSpan.FromSeconds(120), o.RefreshTokenLifetime);

        // With no flags the test control must stay off, since it opens extra routes such as mail
        // seeding.
        var defaults = Program.Parse([])!;
        Assert.False(defaults.EnableTestControl);
        Assert.Equal($"http://127.0.0.1:{ServerDefaults.Port}", defaults.ListenUrl);
        Assert.Null(Program.Parse(["--help"]));
        Assert.Throws<ArgumentException>(() => Program.Parse(["--bogus"]));
        Assert.Throws<ArgumentException>(() => Program.Parse(["--data"]));
        Assert.Throws<ArgumentException>(() => Program.Parse(["--access-token-lifetime", "-5"]));
    }

    /// <summary>
    /// A given folder is checked in full. Without one only the end of the path is compared, because
    /// the user's data folder differs between machines.
    /// </summary>
    [Fact]
    public void The_default_data_folder_follows_the_persistent_folder_or_the_user_data_folder()
    {
        Assert.Equal(Path.Combine("/p", "server"), ServerDefaults.DataFolder("/p"));
        Assert.EndsWith(Path.Combine("MineDefence", "server"), ServerDefaults.DataFolder());
    }

    /// <summary>
    /// Ties the settings files, read from the test's output folder, to the server's default port
    /// and to the route groups it serves; changing either side alone fails here.
    /// </summary>
    [Theory]
    [InlineData("OrvixAccountConfig", "/account")]
    [InlineData("OrvixMetaGameConfig", "/game")]
    public void The_packaged_settings_point_at_the_default_port_and_route_groups(string resource, string basePath)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "content", "resources", "default", resource + ".json");
        var json = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(path));
        Assert.Equal($"http://127.0.0.1:{ServerDefaults.Port}{basePath}", json.Value<string>("url"));
        if (resource == "OrvixAccountConfig") Assert.Equal("onlyDefault", json.Value<string>("accountType"));
    }
}
