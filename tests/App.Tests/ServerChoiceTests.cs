/*
 * Checks how ServerChoice settles which server the clients talk to: the embedded one, another
 * address, or none. A choice rewrites addresses in the packaged settings by registering changed
 * copies, and the tests read these back through Packaged.Load. The registry, the data path and the
 * log sinks are shared by the whole process, so the constructor sets them up and Dispose undoes
 * the changes. Several tests create a second HeadlessHost after the choice, because a starting
 * host drops the rewritten copies and PointSettingsAgain must restore them.
 */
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

    /// <summary>
    /// The names are gathered into a list before the first Unregister, so the registry is not
    /// changed while it is being enumerated.
    /// </summary>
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
            // The listener on port 0 is given a free port by the system. Leaving the using block
            // releases it before the embedded server has to bind it.
            ServerChoice.PointSettingsAt(ServerChoice.PackagedBase()!, "http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port);
        }
        // Null asks for the embedded server. With its port free it stays at the packaged address.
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
        // The trailing slash is dropped, so the paths appended below do not get a double one.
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
        // Proves that the new host really dropped the rewritten copy; without this the checks
        // after PointSettingsAgain could pass on the old one.
        Assert.DoesNotContain("127.0.0.1:9/", Packaged.Load<TextAsset>("default/OrvixAccountConfig")!.Text);

        choice.PointSettingsAgain();
        Assert.Contains("\"url\":\"http://127.0.0.1:9/account\"", Packaged.Load<TextAsset>("default/OrvixAccountConfig")!.Text);
        Assert.Contains("\"server\":\"http://127.0.0.1:9/update\"", Packaged.Load<TextAsset>(ServerChoice.UpdateDataResource)!.Text);
        // A repeated call must leave the settings pointed at the chosen server.
        choice.PointSettingsAgain();
        Assert.Contains("\"url\":\"http://127.0.0.1:9/game\"", Packaged.Load<TextAsset>("default/OrvixMetaGameConfig")!.Text);
    }

    /// <summary>
    /// The host's reset can fall in the middle of the choice's rewriting: the copies made before it are dropped, the
    /// ones made after it stay (<paramref name="survivors"/>). An earlier run in the same process may also have left
    /// its own copies, pointed at a server long gone, for the choice to read its base from; then the reset leaves
    /// nothing that names that base, so nothing is rewritten after it.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "default/OrvixAccountConfig" })]
    [InlineData(false, new[] { "default/OrvixAccountConfig", "default/OrvixMetaGameConfig", "default/LegalPagesConfig" })]
    [InlineData(false, new[] { "default/OrvixMetaGameConfig", ServerChoice.UpdateDataResource })]
    [InlineData(true, new string[0])]
    public async Task A_reset_in_the_middle_of_the_rewriting_leaves_no_resource_at_the_old_address(bool earlierRun, string[] survivors)
    {
        var packaged = ServerChoice.PackagedBase()!;
        // Makes the choice read port 7 as its base, while the reset below brings back the packaged
        // address instead.
        if (earlierRun) ServerChoice.PointSettingsAt(packaged, "http://127.0.0.1:7");
        await using var choice = await ServerChoice.StartAsync("http://127.0.0.1:9/");
        // The survivors' copies are taken before the reset and registered again after it, which
        // gives the same state as a reset that fell midway through the rewriting.
        var after = survivors.Select(name => (name, Packaged.Load<TextAsset>(name)!)).ToList();
        _ = new HeadlessHost(1f / 60f);
        foreach (var (name, copy) in after) Packaged.Register(name, copy);

        using (var cap = Log.Capture())
        {
            choice.PointSettingsAgain();
            choice.PointSettingsAgain();
            // Six resources carry an address, and only those not surviving need pointing again:
            // one survivor gives 5, three give 3, none gives 6. The single expected message also
            // shows that the second call rewrites nothing.
            Assert.Equal([$"servers: {6 - survivors.Length} settings resources pointed at http://127.0.0.1:9 again after the host's reset"],
                cap.Messages.Where(m => m.StartsWith("servers:", StringComparison.Ordinal)));
        }

        // The names come from the files on disk, but the text comes through Packaged.Load, so a
        // registered copy is what gets checked. The update data keeps its address under another
        // key.
        var pointed = Directory.EnumerateFiles(Path.Combine(Packaged.Root, ServerChoice.SettingsFolder), "*.json")
            .Select(f => (Name: ServerChoice.SettingsFolder + "/" + Path.GetFileNameWithoutExtension(f), Key: "url"))
            .Append((Name: ServerChoice.UpdateDataResource, Key: "server"))
            .Select(r => (r.Name, Url: Newtonsoft.Json.Linq.JObject.Parse(Packaged.Load<TextAsset>(r.Name)!.Text)[r.Key]!.ToString()))
            .ToList();
        Assert.True(pointed.Count == 6, string.Join(", ", pointed));
        Assert.All(pointed, r => Assert.StartsWith("http://127.0.0.1:9/", r.Url));
    }

    [Fact]
    public async Task A_base_that_begins_like_another_port_is_not_rewritten_again()
    {
        var packaged = ServerChoice.PackagedBase()!;
        // The old base is a textual prefix of the new one. A plain replace on the second pass
        // would turn port 90 into 900.
        ServerChoice.PointSettingsAt(packaged, "http://127.0.0.1:9");
        await using var choice = await ServerChoice.StartAsync("http://127.0.0.1:90/");
        choice.PointSettingsAgain();
        Assert.Contains("\"url\":\"http://127.0.0.1:90/account\"", Packaged.Load<TextAsset>("default/OrvixAccountConfig")!.Text);
    }

    [Fact]
    public async Task None_starts_nothing_and_keeps_the_packaged_settings()
    {
        await using var choice = await ServerChoice.StartAsync("none");
        Assert.Null(choice.BaseUrl);
        // The packaged address must still be in the settings, as no server took its place.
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

        // The time limit turns a start that hangs on the taken port into a failure.
        await using var choice = await ServerChoice.StartAsync(null).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.NotEqual(packaged, choice.BaseUrl);
        Assert.StartsWith("http://127.0.0.1:", choice.BaseUrl);
        Assert.Contains("\"url\":\"" + choice.BaseUrl + "/account\"", Packaged.Load<TextAsset>("default/OrvixAccountConfig")!.Text);
        // The move must be logged once, with the address the server really uses.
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

        // Begin returns with the address chosen and the settings rewritten, while Starting is the
        // task that ends when the server is up. The checks before that await are the point of this
        // test.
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
        // A plain file sits where the server's data folder belongs, so the database cannot be
        // opened there.
        File.WriteAllText(Path.Combine(temp.FullName, "server"), "not a folder");
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            ServerChoice.PointSettingsAt(ServerChoice.PackagedBase()!, "http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port);
        }

        // Not declared with await using, because the port can only be tested after the explicit
        // DisposeAsync below.
        var choice = ServerChoice.Begin(null);
        var e = await Assert.ThrowsAsync<Server.LocalServerException>(() => choice.Starting.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains("cannot open its database", e.Message);
        // Ready has to complete after a failed start too, or code waiting on it would hang.
        Assert.True(choice.Ready.IsCompleted);
        await choice.DisposeAsync();
        // Binding the same port again succeeds only if the failed server has let go of it.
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
