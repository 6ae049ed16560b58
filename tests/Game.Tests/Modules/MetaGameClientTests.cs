/*
 * Runs the record, the hub and the login steps with the real meta-game client, its SQLite file and
 * a local server. ModuleServerFixture starts one server per test class and can inject faults into
 * it; ServerTestBase puts the real clients in place for each test and gives it its own data
 * folder. MetaGameClientTests then starts the client, pushes changes through the hub and reads the
 * database directly to see what was stored. Server replies need frames, so RunSequence keeps
 * running them until the sequence is done.
 */
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Orvix.MetaGame;
using OrvixGame;
using OrvixGame.LoginProcess;
using OrvixGame.UpdateData;
using Server;
using Zarvo;

namespace Game.Tests.Modules;

/// <summary>One real local server (account and game) on a free loopback port.</summary>
public sealed class ModuleServerFixture : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "orvix-module-server", Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new();

    public LocalServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so every address used later has to be taken
        // from the started server.
        Server = await LocalServer.StartAsync(new LocalServerOptions { ListenUrl = "http://127.0.0.1:0", DataFolder = dataDir, EnableTestControl = true });
        // Set as a default header, so fault requests carry it without further work; the value is
        // read from the server's own data folder.
        http.DefaultRequestHeaders.Add(global::Server.Testing.TestControlSecret.Header, global::Server.Testing.TestControlSecret.Read(dataDir));
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The server has to stop before its folder is deleted, as it may hold files open there. A
        // folder that still cannot be removed does not fail the run.
        await Server.DisposeAsync();
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Only scheme, host and port are kept from BaseUrl; the control path hangs off the root.
    /// </summary>
    private string ControlUrl => Server.BaseUrl.GetLeftPart(UriPartial.Authority) + "/test-control/faults";

    /// <summary>A device login with a fresh device: the new user's id and access token.</summary>
    public (string UserId, string Token) Login()
    {
        // The random device id makes each call a new user, so tests sharing the server do not see
        // each other's data. The call blocks because the tests are synchronous.
        var reply = http.PostAsJsonAsync(Server.AccountBaseUrl + "/v1/identityProviders/device?action=login",
            new { deviceId = "modules-" + Guid.NewGuid().ToString("N") }).GetAwaiter().GetResult();
        var body = JObject.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        Assert.Equal(0, (int)body["code"]!);
        return ((string)body["data"]!["userId"]!, (string)body["data"]!["accessToken"]!);
    }

    public void Fault(object fault) => http.PostAsJsonAsync(ControlUrl, fault).GetAwaiter().GetResult().EnsureSuccessStatusCode();

    public void ClearFaults() => http.DeleteAsync(ControlUrl).GetAwaiter().GetResult().EnsureSuccessStatusCode();
}

/// <summary>The kit's own clients in place, a private data folder and the local server.</summary>
public abstract class ServerTestBase : ModuleTestBase, IClassFixture<ModuleServerFixture>
{
    protected readonly ModuleServerFixture Fixture;
    protected readonly string TempDir = Path.Combine(Path.GetTempPath(), "orvix-module-tests", Guid.NewGuid().ToString("N"));

    protected ServerTestBase(ModuleServerFixture fixture)
    {
        Fixture = fixture;
        // The server outlives a single test, so a fault set by the one before would otherwise
        // still be active.
        fixture.ClearFaults();
        App.PersistentDataPath = TempDir;
        // The base constructor has already put the recording clients in place; these replace them,
        // and the base Dispose restores the links saved at the start.
        ClientLinks.MetaGame = new OrvixMetaGameClient();
        ClientLinks.Account = new OrvixAccountClient();
    }

    protected void RunUntil(Func<bool> done, string what = "the awaited server reply") => Cap.WaitUntil(done, what);

    /// <summary>Starts a sequence of the steps and runs frames until it is done; what its onDone reported.</summary>
    protected (ProcessSequeue Sequence, List<bool> Dones) RunSequence(params ILoginProcess[] steps)
    {
        var seq = new ProcessSequeue();
        // An empty list of steps would never be done, so pass at least one.
        foreach (var step in steps) seq.Add(step);
        var dones = new List<bool>();
        seq.onDone += dones.Add;
        seq.Start();
        RunUntil(() => seq.IsDone, "the login sequence to finish");
        return (seq, dones);
    }

    public override void Dispose()
    {
        // Pooled connections keep the database file open, which can block the deletion of the
        // folder.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(TempDir, true); }
        catch (IOException) { }
        base.Dispose();
    }
}

/// <summary>The record, the hub and the login steps with the kit's own meta-game client and its database.</summary>
public class MetaGameClientTests : ServerTestBase
{
    public MetaGameClientTests(ModuleServerFixture fixture) : base(fixture) => StartClient();

    private void StartClient() => OrvixMetaGame.Init(new MetaGameSetting { url = Fixture.Server.GameBaseUrl }, null);

    private string? StoredCustomInfo(string userId)
    {
        // Opens its own connection to see what is in the file, not what the client holds in
        // memory. A missing row and a NULL column both come back as null.
        using var c = new SqliteConnection("Data Source=" + Path.Combine(TempDir, "OrvixDB", "OrvixSQLData.db"));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT CustomInfo FROM UserInfo WHERE UserId = $id";
        cmd.Parameters.AddWithValue("$id", userId);
        return cmd.ExecuteScalar() as string;
    }

    private void LoginClient()
    {
        var (uid, token) = Fixture.Login();
        OrvixMetaGame.SetUserId(uid);
        // The delegate answers at once with code 0 and the token of the user just logged in, so id
        // and token belong together.
        OrvixMetaGame.tokenDelgate = done => done(0, token, null);
    }

    [Fact]
    public void An_accepted_change_is_stored_with_the_user_and_read_back_after_a_restart()
    {
        var hub = OrvixMetaGameObject.Instance;
        hub.InitGameData();
        hub.PushAction(new ItemAdd { id = 5, count = 3 });
        // The push alone writes nothing; the row gets its text during the next frame.
        Assert.Null(StoredCustomInfo(OrvixMetaGame.defaultUser));

        Host.RunFrame();

        var stored = JObject.Parse(StoredCustomInfo(OrvixMetaGame.defaultUser)!);
        Assert.Equal(3, (int)stored["items"]!["itemMap"]!["5"]!["count"]!);
        Assert.Equal(60f, OrvixMetaGame.Instance.SendingIntervalTime);

        // A new host resets the runtime, which closes the database, as a process restart would.
        _ = new HeadlessHost(1f / 60f);
        SqliteConnection.ClearAllPools();
        // The same folder must be set before the client starts again, so that it opens the
        // database written above.
        App.PersistentDataPath = TempDir;
        StartClient();
        var again = OrvixMetaGameObject.Instance;
        again.InitGameData();

        Assert.NotSame(hub, again);
        Assert.Equal(3, again.UserInfoData.items.GetItem(5)!.count);
    }

    [Theory]
    [InlineData("/counter", 5)]
    [InlineData("/residents", 9)]
    public void A_failing_server_stops_the_steps_and_stores_nothing(string path, int code)
    {
        LoginClient();
        Fixture.Fault(new { pathContains = path, code });
        var (seq, _) = RunSequence(new LoginMetaGame(), new GetMetaGameUseInfo());

        // The sequence ends with the very code the fault injected, and the custom info stays empty
        // because only a successful fetch stores it.
        Assert.Equal(code, seq.code);
        Assert.True(string.IsNullOrEmpty(OrvixMetaGame.UserInfo!.CustomInfo));
    }

}
