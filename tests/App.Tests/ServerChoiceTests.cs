using System.Net;
using System.Net.Sockets;
using System.Text;
using Zarvo;

namespace App.Tests;

[Collection("app")]
public sealed class ServerChoiceTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zarvo-app-");

    public ServerChoiceTests()
    {
        _ = new HeadlessHost(1f / 60f);
        Zarvo.App.PersistentDataPath = temp.FullName;
        Log.SetSinks();
    }

    public void Dispose()
    {
        // The cases rewrite the packaged settings; the next class must find them as shipped.
        foreach (var name in Packaged.Registered.Select(r => r.Key)
                     .Where(k => k.StartsWith(ServerChoice.SettingsFolder + "/", StringComparison.Ordinal) || k == ServerChoice.UpdateDataResource).ToList())
            Packaged.Unregister(name);
        Log.SetSinks(new ConsoleLogSink());
        temp.Delete(true);
    }

    [Fact]
    public async Task The_embedded_server_answers_at_the_packaged_address()
    {
        // The shipped port may be held by another program on this machine: the packaged settings name a free one.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            ServerChoice.PointSettingsAt(ServerChoice.PackagedBase()!, "http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port);
        }
        await using var choice = await ServerChoice.StartAsync(null);
        Assert.Equal(ServerChoice.PackagedBase(), choice.BaseUrl);
        Assert.True(Directory.Exists(Path.Combine(temp.FullName, "server")));

        using var http = new HttpClient();
        var body = new StringContent("{\"deviceId\":\"app-test-device\"}", Encoding.UTF8, "application/json");
        var reply = await http.PostAsync(choice.BaseUrl + "/account/v1/identityProviders/device?action=login", body);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Contains("\"code\":0", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Another_server_replaces_the_address_in_every_settings_resource()
    {
        await using var choice = await ServerChoice.StartAsync("http://127.0.0.1:9/");
        Assert.Equal("http://127.0.0.1:9", choice.BaseUrl);
        Assert.Contains("\"url\":\"http://127.0.0.1:9/account\"", Packaged.Load<TextAsset>("default/OrvixAccountConfig")!.Text);
        Assert.Contains("\"url\":\"http://127.0.0.1:9/game\"", Packaged.Load<TextAsset>("default/OrvixMetaGameConfig")!.Text);
        Assert.Contains("\"server\":\"http://127.0.0.1:9/update\"", Packaged.Load<TextAsset>(ServerChoice.UpdateDataResource)!.Text);
    }

    [Fact]
    public async Task A_host_that_starts_after_the_choice_gets_the_settings_pointed_again()
    {
        // The app makes the choice on another thread while its host starts, and a host's engine reset drops the
        // rewritten copies.
        await using var choice = await ServerChoice.StartAsync("http://127.0.0.1:9/");
        _ = new HeadlessHost(1f / 60f);
        Assert.DoesNotContain("127.0.0.1:9/", Packaged.Load<TextAsset>("default/OrvixAccountConfig")!.Text);

        choice.PointSettingsAgain();
        Assert.Contains("\"url\":\"http://127.0.0.1:9/account\"", Packaged.Load<TextAsset>("default/OrvixAccountConfig")!.Text);
        Assert.Contains("\"server\":\"http://127.0.0.1:9/update\"", Packaged.Load<TextAsset>(ServerChoice.UpdateDataResource)!.Text);
        choice.PointSettingsAgain();
        Assert.Contains("\"url\":\"http://127.0.0.1:9/game\"", Packaged.Load<TextAsset>("default/OrvixMetaGameConfig")!.Text);
    }

    [Fact]
    public async Task None_starts_nothing_and_keeps_the_packaged_settings()
    {
        await using var choice = await ServerChoice.StartAsync("none");
        Assert.Null(choice.BaseUrl);
        Assert.Contains(ServerChoice.PackagedBase()!, Packaged.Load<TextAsset>("default/OrvixAccountConfig")!.Text);
    }

    [Fact]
    public async Task A_taken_port_moves_the_embedded_server_to_a_free_port_and_points_the_clients_at_it()
    {
        var packaged = ServerChoice.PackagedBase()!;
        using var holder = new TcpListener(IPAddress.Loopback, new Uri(packaged).Port);
        // Another program may hold the port already, which is just as good.
        try { holder.Start(); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse) { }
        using var cap = Log.Capture();

        await using var choice = await ServerChoice.StartAsync(null).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.NotEqual(packaged, choice.BaseUrl);
        Assert.StartsWith("http://127.0.0.1:", choice.BaseUrl);
        Assert.Contains("\"url\":\"" + choice.BaseUrl + "/account\"", Packaged.Load<TextAsset>("default/OrvixAccountConfig")!.Text);
        Assert.Single(cap.Messages, m => m.Contains("is taken; the embedded server uses " + choice.BaseUrl));
        Assert.Contains("\"code\":0", await DeviceLoginAsync(choice.BaseUrl!));
    }

    [Fact]
    public async Task The_address_and_the_settings_are_settled_before_the_embedded_server_is_up()
    {
        var packaged = ServerChoice.PackagedBase()!;
        using var holder = new TcpListener(IPAddress.Loopback, new Uri(packaged).Port);
        try { holder.Start(); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse) { }

        await using var choice = ServerChoice.Begin(null);
        // A client that reads the settings now, while the server still starts, already finds the port it will serve on.
        Assert.NotEqual(packaged, choice.BaseUrl);
        Assert.Contains("\"url\":\"" + choice.BaseUrl + "/account\"", Packaged.Load<TextAsset>("default/OrvixAccountConfig")!.Text);

        await choice.Starting.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains("\"code\":0", await DeviceLoginAsync(choice.BaseUrl!));
    }

    [Fact]
    public async Task A_data_folder_the_server_cannot_use_fails_its_start_and_frees_the_port()
    {
        File.WriteAllText(Path.Combine(temp.FullName, "server"), "not a folder");
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            ServerChoice.PointSettingsAt(ServerChoice.PackagedBase()!, "http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port);
        }

        var choice = ServerChoice.Begin(null);
        var e = await Assert.ThrowsAsync<Server.LocalServerException>(() => choice.Starting.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains("cannot open its database", e.Message);
        Assert.True(choice.Ready.IsCompleted);
        await choice.DisposeAsync();
        using var again = new TcpListener(IPAddress.Loopback, new Uri(choice.BaseUrl!).Port);
        again.Start();
    }

    /// <summary>One device login at the server's address; the reply's body.</summary>
    private static async Task<string> DeviceLoginAsync(string baseUrl)
    {
        using var http = new HttpClient();
        var body = new StringContent("{\"deviceId\":\"app-test-device\"}", Encoding.UTF8, "application/json");
        var reply = await http.PostAsync(baseUrl + "/account/v1/identityProviders/device?action=login", body);
        return await reply.Content.ReadAsStringAsync();
    }
}
