using System.Net.Http.Json;
using Newtonsoft.Json.Linq;
using Orvix.MetaGame;
using Orvix.Tool.Http;
using Server;
using Zarvo;

namespace Orvix.Sdk.Tests.Online;

/// <summary>One real local server (account and game) on a free loopback port for a test class.</summary>
public sealed class LocalServerFixture : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "orvix-online-server", Guid.NewGuid().ToString("N"));

    public LocalServer Server { get; private set; } = null!;

    public HttpClient Http { get; } = new();

    public async Task InitializeAsync()
    {
        Server = await LocalServer.StartAsync(new LocalServerOptions { ListenUrl = "http://127.0.0.1:0", DataFolder = dataDir, EnableTestControl = true });
        Http.DefaultRequestHeaders.Add(global::Server.Testing.TestControlSecret.Header, global::Server.Testing.TestControlSecret.Read(dataDir));
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    /// <summary>A device login with a fresh device: the new user's id and access token.</summary>
    public (string UserId, string Token) Login()
    {
        var reply = Http.PostAsJsonAsync(Server.AccountBaseUrl + "/v1/identityProviders/device?action=login",
            new { deviceId = "test-" + Guid.NewGuid().ToString("N") }).GetAwaiter().GetResult();
        var body = JObject.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        Assert.Equal(0, (int)body["code"]!);
        return ((string)body["data"]!["userId"]!, (string)body["data"]!["accessToken"]!);
    }

    /// <summary>Plans a fault for the next matching requests.</summary>
    public void Fault(object fault)
    {
        var reply = Http.PostAsJsonAsync(Server.BaseUrl.GetLeftPart(UriPartial.Authority) + "/test-control/faults", fault).GetAwaiter().GetResult();
        reply.EnsureSuccessStatusCode();
    }

    public void ClearFaults() =>
        Http.DeleteAsync(Server.BaseUrl.GetLeftPart(UriPartial.Authority) + "/test-control/faults").GetAwaiter().GetResult().EnsureSuccessStatusCode();

    /// <summary>The user's stored profile as the server answers it.</summary>
    public JObject Profile(string userId, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Server.GameBaseUrl + "/v1/users/" + userId);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var reply = Http.Send(request);
        return (JObject)JObject.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult())["data"]!;
    }
}

/// <summary>One request the meta-game manager sent: method, URL, body and headers as they went out.</summary>
public sealed record SentRequest(HTTPMethodType Method, string Url, string? Body, IReadOnlyDictionary<string, string> Headers);

/// <summary>The client against the real local server, with every request it sends recorded.</summary>
public abstract class MetaGameTestBase : OnlineTestBase, IClassFixture<LocalServerFixture>
{
    protected readonly LocalServerFixture Fixture;
    protected readonly List<SentRequest> Sent = new();

    protected MetaGameTestBase(LocalServerFixture fixture)
    {
        Fixture = fixture;
        fixture.ClearFaults();
    }

    protected string GameUrl => Fixture.Server.GameBaseUrl;

    /// <summary>Starts the client on the server and records what its manager sends.</summary>
    protected void StartClient()
    {
        OrvixMetaGame.Init(new MetaGameSetting { url = GameUrl }, null);
        Record();
    }

    /// <summary>A new start of the program over the same folder, with the user's token.</summary>
    protected void RestartClient(string token)
    {
        Runtime.Reset();
        Sent.Clear();
        Host = new HeadlessHost(1f / 60f);
        App.PersistentDataPath = TempDir;
        OrvixMetaGame.Init(new MetaGameSetting { url = GameUrl }, done => done(0, token, null));
        Record();
    }

    protected void Record() =>
        MetaGameHttpManager.Instance.OnHttpStartEvent += o =>
            Sent.Add(new SentRequest(o.methodType, o.Url ?? "", o.requestString, new Dictionary<string, string>(o.headers)));

    /// <summary>A fresh device login; the client switches to that user and gets its token.</summary>
    protected (string UserId, string Token) LoginClient()
    {
        var (uid, token) = Fixture.Login();
        OrvixMetaGame.SetUserId(uid);
        OrvixMetaGame.tokenDelgate = done => done(0, token, null);
        return (uid, token);
    }

    /// <summary>The custom map of an action with a one-field change set.</summary>
    protected static Dictionary<string, object?> Changes(int gold) =>
        new() { ["changes"] = new Dictionary<string, object?> { ["gold"] = new { value = gold, type = 1 } } };

    /// <summary>Journals with the token getter taken away, so the pushes it asks for fail unsent; the getter comes back.</summary>
    protected void WithoutToken(System.Action journal)
    {
        var getter = OrvixMetaGame.tokenDelgate;
        OrvixMetaGame.tokenDelgate = null;
        journal();
        RunIdle();
        OrvixMetaGame.tokenDelgate = getter;
    }

    protected IEnumerable<SentRequest> Pushes => Sent.Where(s => s.Method == HTTPMethodType.PATCH && !s.Url.Contains("action=sync"));

    /// <summary>Runs frames until the condition holds; fails after the seconds of wall time.</summary>
    protected void RunUntil(Func<bool> done, double seconds = TestLog.WaitSeconds, string what = "the awaited meta-game state") =>
        Cap.WaitUntil(done, what, seconds);

    /// <summary>Runs frames until nothing is queued, running or in flight.</summary>
    protected void RunIdle() => RunUntil(() =>
        OrvixMetaGame.Instance.commandManager.curCommand is null
        && OrvixMetaGame.Instance.commandManager.cmdQue.Count == 0
        && MetaGameHttpManager.Instance.LiveRequestCount == 0, what: "no command queued, running or in flight");

    protected static List<long> JournalIds() => OrvixMetaGame.GetActions().Select(a => a.transId).Order().ToList();

    protected static List<long> PushedIds(SentRequest push) =>
        JObject.Parse(push.Body!)["actions"]!.Select(a => (long)a["transId"]!).ToList();
}

/// <summary>The outcome of one meta-game operation as its callback received it.</summary>
public sealed class Result<T>
{
    public int Calls;
    public int Code = -99;
    public T? Data;
    public string? Error;

    public MetaGameEvent<T> Callback => (code, data, error) =>
    {
        Calls++;
        Code = code;
        Data = data;
        Error = error;
    };

    public bool Done => Calls > 0;

    public HttpErrorObject? Record => Error is null ? null : Orvix.Tool.DataConvert.FromJson<HttpErrorObject>(Error);
}
