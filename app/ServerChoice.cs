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

    private ServerChoice() { }

    public string? BaseUrl { get; private set; }

    /// <summary>
    /// Applies the choice: "none" starts nothing and leaves the settings as packaged; a URL points every settings
    /// resource at it; no choice starts the embedded server at the packaged address.
    /// </summary>
    public static async Task<ServerChoice> StartAsync(string? server, CancellationToken cancel = default)
    {
        var choice = new ServerChoice();
        if (string.Equals(server, "none", StringComparison.Ordinal)) return choice;
        var packaged = PackagedBase();
        if (server is not null)
        {
            choice.BaseUrl = server.TrimEnd('/');
            if (packaged is not null) PointSettingsAt(packaged, choice.BaseUrl);
            Log.Info("servers: " + choice.BaseUrl);
            return choice;
        }
        if (packaged is null)
            throw new LocalServerException("the packaged settings name no server address; run with --server none or --server URL");
        var data = Path.Combine(Zarvo.App.PersistentDataPath, "server");
        try
        {
            choice.embedded = await LocalServer.StartAsync(new LocalServerOptions { ListenUrl = packaged, DataFolder = data }, cancel)
                .ConfigureAwait(false);
            choice.BaseUrl = packaged;
        }
        catch (LocalServerException e) when (e.PortInUse)
        {
            // The packaged port lies in the range the system hands out for outgoing connections, so another program
            // (or a second copy of the game) can hold it: take any free loopback port and point the clients at it.
            var host = new Uri(packaged).Host;
            choice.embedded = await LocalServer.StartAsync(new LocalServerOptions { ListenUrl = $"http://{host}:0", DataFolder = data }, cancel)
                .ConfigureAwait(false);
            choice.BaseUrl = choice.embedded.BaseUrl.GetLeftPart(UriPartial.Authority);
            PointSettingsAt(packaged, choice.BaseUrl);
            Log.Warning($"port {new Uri(packaged).Port} is taken; the embedded server uses {choice.BaseUrl} instead");
        }
        Log.Info($"embedded server on {choice.BaseUrl}, data in {choice.embedded.DataFolder}");
        return choice;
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
    /// starts with the packaged base.
    /// </summary>
    internal static void PointSettingsAt(string packagedBase, string newBase)
    {
        var folder = Path.Combine(Packaged.Root, SettingsFolder);
        if (Directory.Exists(folder))
            foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
                PointAt(SettingsFolder + "/" + Path.GetFileNameWithoutExtension(file), "url", packagedBase, newBase);
        PointAt(UpdateDataResource, "server", packagedBase, newBase);
    }

    private static void PointAt(string name, string key, string packagedBase, string newBase)
    {
        var text = Packaged.Load<TextAsset>(name)?.Text;
        if (text is null) return;
        Newtonsoft.Json.Linq.JObject json;
        try { json = Newtonsoft.Json.Linq.JObject.Parse(text); }
        catch (Newtonsoft.Json.JsonException) { return; }
        if (json[key]?.ToString() is not { } url || !url.StartsWith(packagedBase, StringComparison.Ordinal)) return;
        json[key] = newBase + url[packagedBase.Length..];
        Packaged.Register(name, new TextAsset(Path.GetFileName(name), json.ToString(Newtonsoft.Json.Formatting.None)));
    }

    public async ValueTask DisposeAsync()
    {
        if (embedded is not null) await embedded.DisposeAsync().ConfigureAwait(false);
        embedded = null;
    }
}
