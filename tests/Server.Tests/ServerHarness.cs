/*
 * Runs a LocalServer inside the test process and talks to it over HTTP. A test gets a harness from
 * StartAsync, logs players in with LoginAsync, and passes the Login to GetUserAsync or PushAsync;
 * these go through SendAsync, which turns the answer into a Reply. RestartAsync swaps the server
 * but keeps folder, options and client, so stored data can be checked across runs.
 */
using System.Net;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Server.Tests;

/// <summary>
/// Time stands still until a test sets Now. Timers made through the base TimeProvider still follow
/// real time.
/// </summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed record Reply(HttpStatusCode Status, JObject Body, HttpResponseMessage Raw)
{
    /// <summary>
    /// Value&lt;int&gt; gives 0 for a body without a code.
    /// </summary>
    public int Code => Body.Value<int>("code");
    public JToken? Data => Body["data"];
}

public sealed record Login(long Uid, string AccessToken, string RefreshToken, JObject Data);

/// <summary>A real server on a free loopback port over a temporary data folder, and a client that speaks its wire.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    /// <summary>
    /// True when StartAsync made the folder; a folder passed in is left for the caller to delete.
    /// </summary>
    private readonly bool _ownsFolder;
    /// <summary>
    /// Replaced by RestartAsync, and a restart on port 0 may bring a new port, so URLs are built
    /// from this property on each call.
    /// </summary>
    public LocalServer Server { get; private set; }
    public LocalServerOptions Options { get; }
    public string Folder { get; }
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(20) };

    private ServerHarness(LocalServer server, LocalServerOptions options, string folder, bool ownsFolder)
    {
        Server = server;
        Options = options;
        Folder = folder;
        _ownsFolder = ownsFolder;
    }

    public static async Task<ServerHarness> StartAsync(Action<LocalServerOptions>? configure = null, string? folder = null)
    {
        bool owns = folder == null;
        folder ??= Path.Combine(Path.GetTempPath(), "server-tests-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so servers can run side by side.
        var options = new LocalServerOptions { ListenUrl = "http://127.0.0.1:0", DataFolder = folder };
        // Runs after the defaults and can override them, but it must leave DataFolder alone
        // because Folder keeps the path chosen above.
        configure?.Invoke(options);
        var harness = new ServerHarness(await LocalServer.StartAsync(options), options, folder, owns);
        harness.SendTestControlSecret();
        return harness;
    }

    // Each run of the server makes a new secret; the harness reads it where the server wrote it.
    private void SendTestControlSecret()
    {
        // Add would append a second value, so the old secret is removed first.
        Http.DefaultRequestHeaders.Remove(Testing.TestControlSecret.Header);
        if (Options.EnableTestControl) Http.DefaultRequestHeaders.Add(Testing.TestControlSecret.Header, Testing.TestControlSecret.Read(Folder));
    }

    /// <summary>Stops the server and starts a new one over the same folder and options.</summary>
    public async Task RestartAsync()
    {
        // The old server must let go of the database before the new one opens it.
        await Server.StopAsync();
        Server = await LocalServer.StartAsync(Options);
        SendTestControlSecret();
    }

    public string Account(string path) => Server.AccountBaseUrl + "/" + path;
    public string Game(string path) => Server.GameBaseUrl + "/" + path;

    public async Task<Reply> SendAsync(HttpMethod method, string url, object? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, url);
        // A string goes out as it is, which lets a test send malformed bodies; other values are
        // serialised to JSON.
        if (body != null)
            request.Content = new StringContent(body as string ?? JsonConvert.SerializeObject(body), Encoding.UTF8, "application/json");
        if (token != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // Parse throws unless the body is a JSON object, so HTML pages have to be fetched through
        // Http directly.
        return new Reply(response.StatusCode, JObject.Parse(text), response);
    }

    /// <summary>
    /// A known device gets its existing account, a new one a new account. The assert ends the test
    /// on a refused login, so refusals need SendAsync.
    /// </summary>
    public async Task<Login> LoginAsync(string deviceId)
    {
        var reply = await SendAsync(HttpMethod.Post, Account("v1/identityProviders/device?action=login"),
            new { clientData = new { deviceId }, deviceId });
        Assert.Equal(0, reply.Code);
        var data = (JObject)reply.Data!;
        return new Login(long.Parse(data.Value<string>("userId")!), data.Value<string>("accessToken")!, data.Value<string>("refreshToken")!, data);
    }

    public Task<Reply> RefreshAsync(string refreshToken) =>
        SendAsync(HttpMethod.Post, Account("v1/tokens?action=refresh"), new { refreshToken });

    public Task<Reply> GetUserAsync(Login who) => SendAsync(HttpMethod.Get, Game($"v1/users/{who.Uid}"), token: who.AccessToken);

    /// <summary>A push body as the client builds it: actions sorted by the caller, each with its change set.</summary>
    public Task<Reply> PushAsync(Login who, params JObject[] actions) =>
        SendAsync(HttpMethod.Patch, Game($"v1/users/{who.Uid}/actions"), new JObject
        {
            ["userId"] = who.Uid,
            ["versionInfo"] = new JObject { ["appVersion"] = "1.0", ["clientVersion"] = "1.0", ["SDKVersion"] = "1.0.2" },
            ["actions"] = new JArray(actions),
        }, who.AccessToken);

    public static JObject Action(long transId, string name, JObject? changes = null, JObject? data = null)
    {
        var action = new JObject { ["actionName"] = name, ["timestamp"] = 1_800_000_000 };
        // Without a change set the key is left out rather than sent as null.
        if (changes != null) action["changes"] = changes;
        action["actionData"] = data ?? new JObject();
        action["transId"] = transId;
        return action;
    }

    /// <summary>A count read straight from the database file, beside the running server.</summary>
    public long Count(string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Folder, "server.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>
    /// A missing list counts as empty.
    /// </summary>
    public static long[] Ids(JToken? list) => list?.Values<long>().ToArray() ?? [];

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (_ownsFolder)
        {
            // The server is stopped by now and no longer uses the folder. An IOException is
            // ignored so that leftovers do not fail the test.
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
