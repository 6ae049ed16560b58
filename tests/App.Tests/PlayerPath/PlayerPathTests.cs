using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;
using Server;
using Server.Testing;
using Xunit.Abstractions;

namespace App.Tests.PlayerPath;

/// <summary>
/// The player's path (PlayerPath/player-path.script) played by the real app as a new player would, against a local server
/// of ours with the test grant and fault control on, on a fresh data folder: headless at the fixed step, and in a window
/// with a screenshot of every screen; then a second start on the same folder finds what the path chose.
/// </summary>
[Collection("app")]
public sealed class PlayerPathTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string FixedStep = "0.0166667";

    /// <summary>The battle's random stream, so the stage pass's rewards (and a chance drop among them) repeat.</summary>
    private const string Seed = "7";

    /// <summary>
    /// The contact form's reply is held until the script has seen the wait mask (its 1 s delay has passed), by the
    /// step after that wait beginning: a reply that is only slow may come before the mask on a busy machine.
    /// </summary>
    private const string MaskSeen = ": screenshot wait-mask (";

    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zarvo-path-");
    private LocalServer server = null!;

    private string Data => Path.Combine(temp.FullName, "data");

    private string ServerUrl => server.BaseUrl.GetLeftPart(UriPartial.Authority);

    public async Task InitializeAsync()
    {
        server = await StartServer("server");
        Directory.CreateDirectory(Data);
    }

    /// <summary>A server of ours on a fresh folder, with the contact form's reply held until released.</summary>
    private async Task<LocalServer> StartServer(string folder)
    {
        var started = await LocalServer.StartAsync(new LocalServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DataFolder = Path.Combine(temp.FullName, folder),
            Debug = true,
            EnableTestControl = true,
        });
        started.Faults!.Add(new Server.Testing.Fault { PathContains = "/support", Hold = true });
        return started;
    }

    /// <summary>Holds the next reply to a request whose path holds the text for the given milliseconds.</summary>
    private async Task PlanFault(string pathContains, int delayMs)
    {
        using var http = new HttpClient();
        // The test control answers only with the secret this run wrote to the data folder.
        http.DefaultRequestHeaders.Add(TestControlSecret.Header, TestControlSecret.Read(server.DataFolder));
        var fault = new StringContent($$"""{"pathContains": "{{pathContains}}", "times": 1, "delayMs": {{delayMs}}}""", Encoding.UTF8, "application/json");
        (await http.PostAsync(ServerUrl + "/test-control/faults", fault)).EnsureSuccessStatusCode();
    }

    private void ReleaseOnceTheMaskIsSeen(string line)
    {
        if (line.Contains(MaskSeen, StringComparison.Ordinal)) server.Faults!.ReleaseHeld();
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        temp.Delete(true);
    }

    internal static string ScriptFile(string name) => Path.Combine(AppContext.BaseDirectory, "PlayerPath", name);

    [Fact]
    public async Task Headless_the_whole_path_passes_and_a_second_start_keeps_the_language_settings_and_profile()
    {
        var (code, log) = Run(WindowSmokeTests.HeadlessLauncher, null, TimeSpan.FromMinutes(3),
            "--headless", "--fixed-step", FixedStep, "--seed", Seed, "--script", ScriptFile("player-path.script"));
        output.WriteLine(Tail(log));
        Assert.True(code == 0, $"the path exited with {code}:\n{Tail(log)}");
        Assert.Contains("script: done", log);
        Assert.Contains("[Fight]开始战斗 succeed", log);
        // Screenshots are only taken in the window.
        Assert.Contains("skipped: nothing is drawn without a window", log);
        if (!OperatingSystem.IsWindows()) WhatTheGameWroteIsTheOwnersAlone();

        await TheRestartKeepsWhatThePathChose(WindowSmokeTests.HeadlessLauncher, null, log);
    }

    /// <summary>Folders 0700 and files 0600 in the data folder, as the path left them (no second start has closed them).</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private void WhatTheGameWroteIsTheOwnersAlone()
    {
        const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite, Folder = File | UnixFileMode.UserExecute;
        var open = new DirectoryInfo(Data).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Append(new DirectoryInfo(Data))
            .Where(e => e.LinkTarget == null && (e.UnixFileMode & ~(e is DirectoryInfo ? Folder : File)) != 0)
            .Select(e => $"{Path.GetRelativePath(Data, e.FullName)} {e.UnixFileMode}").ToList();
        Assert.True(open.Count == 0, "readable by others:\n" + string.Join("\n", open));
    }

    [WindowFact]
    public async Task In_a_window_the_whole_path_passes_with_a_screenshot_of_every_screen()
    {
        var root = RepoRoot() ?? temp.CreateSubdirectory("run").FullName;
        var screens = Path.Combine(root, "artifacts", "screens");
        if (Directory.Exists(screens)) Directory.Delete(screens, true);
        Directory.CreateDirectory(screens);
        var launcher = WindowSmokeTests.DisplayLauncher();

        // The loading screen comes before any script can start: a start of its own, on its own folder, whose login
        // reply is slow, shot after a second.
        await PlanFault("identityProviders", 4000);
        var loadingData = temp.CreateSubdirectory("loading-data").FullName;
        var loading = WindowSmokeTests.RunAppFor(TimeSpan.FromSeconds(60), root, launcher, loadingData,
            "--frames", "60", "--server", ServerUrl, "--screenshot", Path.Combine(screens, "00-loading.png"));
        Assert.True(loading.ExitCode == 0, loading.Output);

        var (code, log) = Run(launcher, root, TimeSpan.FromMinutes(10),
            "--fixed-step", FixedStep, "--seed", Seed, "--script", ScriptFile("player-path.script"));
        output.WriteLine(Tail(log));
        Assert.True(code == 0, $"the path exited with {code}:\n{Tail(log)}");
        var frameTimes = log.Split('\n').FirstOrDefault(l => l.Contains("script: frame times", StringComparison.Ordinal));
        Assert.NotNull(frameTimes);
        output.WriteLine(frameTimes.Trim());

        ScreenChecks.CheckAll(screens, output);
        await TheRestartKeepsWhatThePathChose(launcher, root, log);

        // The same path drawn the plain way, laid out every frame and nothing culled, by the same first player of a new
        // server: the pictures must be the same but for what moves on its own.
        var plainRoot = Path.Combine(root, "artifacts", "plain");
        if (Directory.Exists(plainRoot)) Directory.Delete(plainRoot, true);
        Directory.CreateDirectory(plainRoot);
        var plainData = temp.CreateSubdirectory("plain-data").FullName;
        await server.DisposeAsync();
        server = await StartServer("plain-server");
        var (plainCode, plainLog) = Run(launcher, plainRoot, plainData, TimeSpan.FromMinutes(10),
            "--plain-draw", "--fixed-step", FixedStep, "--seed", Seed, "--script", ScriptFile("player-path.script"));
        Assert.True(plainCode == 0, $"the plainly drawn path exited with {plainCode}:\n{Tail(plainLog)}");
        ScreenChecks.SameAsPlain(screens, Path.Combine(plainRoot, "artifacts", "screens"), output);
    }

    /// <summary>A second start on the same data folder: the language, the settings and the server's profile.</summary>
    private async Task TheRestartKeepsWhatThePathChose((string File, string[] Prefix) launcher, string? root, string pathLog)
    {
        var prefs = JObject.Parse(File.ReadAllText(Path.Combine(Data, "prefs.json")));
        string Pref(string key) => prefs[key]?.Value<string>("value") ?? $"(no {key})";
        Assert.Equal("0.3", Pref("MusicVolume"));
        Assert.Equal("0.5", Pref("SoundVolume"));
        Assert.Equal("3", Pref("CurrentQualityType"));
        Assert.Equal("Zh_Cn", Pref("PlayerSelectedLanguageKeyPlayerSelectedLanguageKey"));
        // Set in the battle's pause: vibration off, music muted and unmuted.
        Assert.Equal("1", Pref("IsCloseShake"));
        Assert.Equal("0", Pref("IsMuteMusic"));

        var args = new List<string> { "--fixed-step", FixedStep, "--script", ScriptFile("restart-check.script") };
        if (root is null) args.Insert(0, "--headless");
        var (code, log) = Run(launcher, root, TimeSpan.FromMinutes(2), args.ToArray());
        Assert.True(code == 0, $"the second start exited with {code}:\n{Tail(log)}");
        Assert.Contains("script: done", log);

        // The server kept the nickname, the talent, the goods and the spent energy.
        using var http = new HttpClient { BaseAddress = new Uri(ServerUrl) };
        var deviceId = File.ReadAllText(Path.Combine(Data, "device-id")).Trim();
        var login = JObject.Parse(await (await http.PostAsync("/account/v1/identityProviders/device?action=login",
            new StringContent(new JObject { ["deviceId"] = deviceId, ["clientData"] = new JObject { ["deviceId"] = deviceId } }.ToString(), Encoding.UTF8, "application/json"))).Content.ReadAsStringAsync());
        Assert.Equal(0, login.Value<int>("code"));
        var uid = login["data"]!.Value<string>("userId");
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", login["data"]!.Value<string>("accessToken"));
        var profile = JObject.Parse(await http.GetStringAsync($"/game/v1/users/{uid}"))["data"]!;
        Assert.Equal("Tester01", profile["profile"]!.Value<string>("nickname"));
        Assert.Contains(profile["talents"]!, t => t.Type == JTokenType.Integer ? t.Value<int>() == 1 : t.Value<int>("id") == 1);
        var items = profile["items"]!;
        int Count(int id) => items[id.ToString(System.Globalization.CultureInfo.InvariantCulture)]?.Value<int>("count") ?? 0;
        // 999,999 granted; 200 for the talent, 800 for the talent stone, and what the stage pass of round 2 gave
        // (40 gold, and a gem when a chance drop falls on the frame the battle ends). 999,999 gems, 10 for the energy.
        var pass = PassRewards(pathLog);
        Assert.Equal(40, pass.GetValueOrDefault(1));
        Assert.Equal(999_999 - 200 - 800 + 40, Count(1));
        Assert.Equal(999_999 - 10 + pass.GetValueOrDefault(2), Count(2));
        // The talent stone bought, and one more when the pass's chance drop gave one.
        Assert.Equal(1 + pass.GetValueOrDefault(101), Count(101));
        // 30 to start, 10 bought, 5 spent on each fight.
        Assert.Equal(30, Count(4));
        // The quit second fight left the best ladder of the first.
        Assert.Equal(2, profile["chapter"]!["chapters"]!["1"]!.Value<int>("ladder"));
        var shop = JObject.Parse(await http.GetStringAsync($"/game/v1/users/{uid}/shopId/1001/ShopSync"))["data"]!["shop"]!["1001"]!;
        Assert.Equal(4, shop["goodsList"]!["3"]!.Value<int>("limit"));
    }

    /// <summary>
    /// The items of the stage pass's trace line ("stage pass 1 ladder 2 rewards {100010000:40,...}"): a reward id
    /// 1XXXX0000 is item XXXX (100010000 gold, 101010000 the talent stone).
    /// </summary>
    private static Dictionary<int, int> PassRewards(string log)
    {
        var line = log.Split('\n').Single(l => l.StartsWith("trace ", StringComparison.Ordinal) && l.Contains(" stage pass ", StringComparison.Ordinal));
        var list = line[(line.IndexOf('{') + 1)..line.IndexOf('}')];
        var rewards = new Dictionary<int, int>();
        foreach (var pair in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (id, count) = (long.Parse(pair.Split(':')[0]), int.Parse(pair.Split(':')[1]));
            if (id / 100_000_000 == 1) rewards[(int)(id / 10_000 % 10_000)] = count;
        }
        return rewards;
    }

    private (int Code, string Log) Run((string File, string[] Prefix) launcher, string? root, TimeSpan limit, params string[] args)
        => Run(launcher, root, Data, limit, args);

    private (int Code, string Log) Run((string File, string[] Prefix) launcher, string? root, string data, TimeSpan limit, params string[] args)
    {
        var all = args.Concat(["--server", ServerUrl]).ToArray();
        var (code, log) = WindowSmokeTests.RunAppFor(limit, root, launcher, data, ReleaseOnceTheMaskIsSeen, all);
        var errors = log.Split('\n').Where(l => l.Contains("[error]", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));
        return (code, log);
    }

    /// <summary>The end of a long run's output, where a failing step says why.</summary>
    private static string Tail(string log, int lines = 40) => string.Join('\n', log.Split('\n').TakeLast(lines));

    internal static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
        return null;
    }
}
