using System.Net;
using System.Net.Sockets;
using Server;
using Zarvo;

namespace App;

/// <summary>
/// Which servers the clients talk to: the embedded local server (the default), none, or another server whose address
/// replaces the packaged one in every settings resource.
/// </summary>
public sealed class ServerChoice : IAsyncDisposable
{
    /// <summary>The settings folder whose resources name the server addresses.</summary>
    public const string SettingsFolder = "default";

    private LocalServer? embedded;

    /// <summary>The base the settings named when the choice rewrote them; none when it rewrote nothing.</summary>
    private string? replaced;

    private ServerChoice() { }

    public string? BaseUrl { get; private set; }

    /// <summary>
    /// Applies the choice: "none" starts nothing and leaves the settings as packaged; a URL points every settings
    /// resource at it; no choice starts the embedded server at the packaged address.
    /// </summary>
    public static async Task<ServerChoice> StartAsync(string? server, CancellationToken cancel = default)
    {
        var choice = Begin(server, cancel);
        await choice.Starting.ConfigureAwait(false);
        return choice;
    }

    /// <summary>
    /// Applies the choice as <see cref="StartAsync"/> does, but returns once the address is settled: the embedded
    /// server's socket is bound here, so the settings name the port it serves on before any client reads them, and
    /// the rest of its start runs on a pool thread (<see cref="Starting"/>, <see cref="Ready"/>).
    /// </summary>
    public static ServerChoice Begin(string? server, CancellationToken cancel = default)
    {
        var choice = new ServerChoice();
        if (string.Equals(server, "none", StringComparison.Ordinal)) return choice;
        var packaged = PackagedBase();
        if (server is not null)
        {
            choice.BaseUrl = server.TrimEnd('/');
            choice.replaced = packaged;
            if (packaged is not null) PointSettingsAt(packaged, choice.BaseUrl);
            Log.Info("servers: " + choice.BaseUrl);
            return choice;
        }
        if (packaged is null)
            throw new LocalServerException("the packaged settings name no server address; run with --server none or --server URL");
        var listener = Listen(packaged, out var baseUrl);
        choice.BaseUrl = baseUrl;
        if (baseUrl != packaged)
        {
            // The packaged port lies in the range the system hands out for outgoing connections, so another program
            // (or a second copy of the game) can hold it: a free loopback port serves, and the clients are pointed at it.
            choice.replaced = packaged;
            PointSettingsAt(packaged, baseUrl);
            Log.Warning($"port {new Uri(packaged).Port} is taken; the embedded server uses {baseUrl} instead");
        }
        var data = Path.Combine(Zarvo.App.PersistentDataPath, "server");
        choice.Starting = Task.Run(async () =>
        {
            choice.embedded = await LocalServer.StartAsync(new LocalServerOptions { ListenUrl = baseUrl, Listener = listener, DataFolder = data }, cancel)
                .ConfigureAwait(false);
            Log.Info($"embedded server on {choice.BaseUrl}, data in {choice.embedded.DataFolder}");
            choice.warmUp = Task.Run(() => WarmUpAsync(baseUrl));
        }, CancellationToken.None);
        return choice;
    }

    /// <summary>The embedded server's start; done at once for the other choices. Faults as <see cref="StartAsync"/> throws.</summary>
    public Task Starting { get; private set; } = Task.CompletedTask;

    /// <summary>Done when <see cref="Starting"/> is, whether it failed or not: what a request waits on before it connects.</summary>
    public Task Ready => Starting.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>A socket listening at the packaged address, or at a free port of its host when that one is taken.</summary>
    private static Socket Listen(string packaged, out string baseUrl)
    {
        var endpoint = LocalServer.ParseListenUrl(packaged);
        try
        {
            baseUrl = packaged;
            return Bound(endpoint);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            var free = Bound(new IPEndPoint(endpoint.Address, 0));
            var port = ((IPEndPoint)free.LocalEndPoint!).Port;
            baseUrl = new UriBuilder(Uri.UriSchemeHttp, new Uri(packaged).Host, port).Uri.GetLeftPart(UriPartial.Authority);
            return free;
        }
        catch (SocketException e)
        {
            throw new LocalServerException($"The server cannot listen on {endpoint}: {e.Message}", e);
        }
    }

    private static Socket Bound(IPEndPoint endpoint)
    {
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(endpoint);
            socket.Listen();
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Points the settings at the chosen servers once more. The choice is made on another thread while the host starts,
    /// and a host's engine reset drops the rewritten copies, so the app applies them again once the host is up. A reset
    /// in the middle of the rewriting drops only some copies, so each resource is looked at on its own: one that still
    /// names the base the choice replaced, or the one the settings name now, is pointed.
    /// </summary>
    internal void PointSettingsAgain()
    {
        if (BaseUrl is null) return;
        int pointed = 0;
        foreach (var from in new[] { replaced, PackagedBase() }.Distinct())
            if (from is not null && from != BaseUrl) pointed += PointSettingsAt(from, BaseUrl);
        if (pointed > 0) Log.Info($"servers: {pointed} settings resources pointed at {BaseUrl} again after the host's reset");
    }

    /// <summary>
    /// A server of its own on a free loopback port with its data in the app's data folder; every settings resource
    /// points at it. For scenes whose calls must not touch the player's own server.
    /// </summary>
    public static async Task<ServerChoice> StartPrivateAsync(CancellationToken cancel = default)
    {
        var choice = new ServerChoice();
        choice.embedded = await LocalServer.StartAsync(new LocalServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DataFolder = Path.Combine(Zarvo.App.PersistentDataPath, "server"),
        }, cancel).ConfigureAwait(false);
        choice.BaseUrl = choice.embedded.BaseUrl.GetLeftPart(UriPartial.Authority);
        choice.replaced = PackagedBase();
        if (choice.replaced is not null) PointSettingsAt(choice.replaced, choice.BaseUrl);
        Log.Info($"private server on {choice.BaseUrl}, data in {choice.embedded.DataFolder}");
        return choice;
    }

    private Task? warmUp;

    /// <summary>
    /// While the client prepares its own start-up, one refused login (no device id: nothing is stored) runs the
    /// server's request path and this process's HTTP client once, so the real login does not pay for their first use.
    /// </summary>
    private static async Task WarmUpAsync(string baseUrl)
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var body = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
            using var reply = await client.PostAsync(baseUrl + ServerDefaults.AccountBasePath + "/v1/identityProviders/" + Server.Account.AccountService.DeviceChannel + "?action=login", body)
                .ConfigureAwait(false);
            await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Only a head start: the login reports a server that does not answer.
        }
    }

    /// <summary>The scheme and authority of the account settings' address ("http://127.0.0.1:38517").</summary>
    internal static string? PackagedBase()
    {
        var text = Packaged.Load<TextAsset>(SettingsFolder + "/OrvixAccountConfig")?.Text;
        if (text is null) return null;
        try
        {
            var url = Newtonsoft.Json.Linq.JObject.Parse(text)["url"]?.ToString();
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : null;
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>The packaged resource of the hot update's version record, which names its server as "server".</summary>
    public const string UpdateDataResource = "updateData";

    /// <summary>
    /// Registers rewritten copies of the settings resources whose "url", and of the update record whose "server",
    /// starts with the packaged base. Answers how many it registered.
    /// </summary>
    internal static int PointSettingsAt(string packagedBase, string newBase)
    {
        int pointed = 0;
        var folder = Path.Combine(Packaged.Root, SettingsFolder);
        if (Directory.Exists(folder))
            foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
                if (PointAt(SettingsFolder + "/" + Path.GetFileNameWithoutExtension(file), "url", packagedBase, newBase)) pointed++;
        if (PointAt(UpdateDataResource, "server", packagedBase, newBase)) pointed++;
        return pointed;
    }

    private static bool PointAt(string name, string key, string packagedBase, string newBase)
    {
        var text = Packaged.Load<TextAsset>(name)?.Text;
        if (text is null) return false;
        Newtonsoft.Json.Linq.JObject json;
        try { json = Newtonsoft.Json.Linq.JObject.Parse(text); }
        catch (Newtonsoft.Json.JsonException) { return false; }
        if (json[key]?.ToString() is not { } url || !NamesBase(url, packagedBase)) return false;
        json[key] = newBase + url[packagedBase.Length..];
        Packaged.Register(name, new TextAsset(Path.GetFileName(name), json.ToString(Newtonsoft.Json.Formatting.None)));
        return true;
    }

    /// <summary>Whether the URL is at that base itself, not at a longer port that begins like it (":9" is not ":90").</summary>
    private static bool NamesBase(string url, string baseUrl) =>
        url.StartsWith(baseUrl, StringComparison.Ordinal) && (url.Length == baseUrl.Length || url[baseUrl.Length] == '/');

    public async ValueTask DisposeAsync()
    {
        // A failed start was reported where it was awaited; a server that did start is stopped.
        try { await Starting.ConfigureAwait(false); }
        catch (Exception e) when (e is LocalServerException or OperationCanceledException) { }
        if (warmUp is not null) await warmUp.ConfigureAwait(false);
        if (embedded is not null) await embedded.DisposeAsync().ConfigureAwait(false);
        embedded = null;
    }
}
