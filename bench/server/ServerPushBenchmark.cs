using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Server;

namespace Bench.ServerBench;

/// <summary>
/// Pushed actions per second against the local server on loopback: eight players at once, then one player, push
/// batches of 10 actions, each with a change set, one request at a time per player; every batch is on disk before its
/// reply, and a restarted server must show all of them. Then 50 players whose profiles grow past 15 KB push for a
/// fixed time, and a second player's write latency is taken while another pushes 1,000 list removals at a time. Last,
/// round by round on one server: 8 players beside 200, and one player with a small profile beside one with a profile
/// of 300 KB, all pushing the same batches (targets: 200 players and the large profile each at 0.8x or more); and
/// RankList over players with small profiles and over players with 900,000-character fields.
/// </summary>
public sealed class ServerPushBenchmark : IBenchmark
{
    private const int BatchSize = 10;
    public string Name => "server-push";

    /// <summary>Runs this program as a server over a data folder, for reads timed from outside it.</summary>
    public const string RankServerFlag = "--rank-server";

    /// <summary>Serves the folder on a free loopback port, prints the address, and stops when its input closes.</summary>
    public static int RankServerMain(string folder)
    {
        var server = LocalServer.StartAsync(new LocalServerOptions { ListenUrl = "http://127.0.0.1:0", DataFolder = folder }).GetAwaiter().GetResult();
        Console.WriteLine(server.BaseUrl.GetLeftPart(UriPartial.Authority));
        Console.Out.Flush();
        while (Console.In.ReadLine() != null) { }
        server.StopAsync().GetAwaiter().GetResult();
        return 0;
    }

    public void Run(BenchContext context) => RunAsync(context).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchContext context)
    {
        int batches = context.Quick ? 40 : 250;
        await MeasureAsync(context, players: 8, batches);
        await MeasureAsync(context, players: 1, batches * 4);
        await MeasureGrowingAsync(context, players: 50, TimeSpan.FromSeconds(context.Quick ? 5 : 30));
        await MeasureRemovalNeighbourAsync(context, rounds: context.Quick ? 5 : 20);
        await MeasureScalingAsync(context, batchesPerPlayer: context.Quick ? 5 : 25);
        int accounts = context.Quick ? 100 : 1000;
        var small = await MeasureRankListAsync(context, accounts, fieldChars: 10, anchor: null);
        await MeasureRankListAsync(context, accounts, fieldChars: 900_000, anchor: small);
    }

    /// <summary>
    /// RankList against a server whose players each pushed a ladder and one field of the given size, read by a server
    /// started afresh over that data (nothing of it cached): the median of single requests, and the process's largest
    /// working set while eight requests run at once. The large case is set beside the small one.
    /// </summary>
    private static async Task<double> MeasureRankListAsync(BenchContext context, int accounts, int fieldChars, double? anchor)
    {
        string folder = Path.Combine(Path.GetTempPath(), "server-bench-" + Guid.NewGuid().ToString("N"));
        var options = new LocalServerOptions
        {
            ListenUrl = "http://127.0.0.1:0", DataFolder = folder, NewAccountsPerMinute = int.MaxValue, NewAccountsPerDay = int.MaxValue,
        };
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
        try
        {
            var server = await LocalServer.StartAsync(options);
            string field = new('f', fieldChars);
            var logins = new (long Uid, string Token)[accounts];
            int next = -1;
            await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
            {
                for (int i; (i = Interlocked.Increment(ref next)) < accounts;)
                {
                    logins[i] = await LoginAsync(http, server, $"bench-rank-{i}");
                    var changes = new JObject
                    {
                        ["chapter"] = new JObject { ["changes"] = new JObject { ["chapters"] = Dict(new JObject
                        {
                            ["1"] = Added(new JObject { ["chapterId"] = 1, ["tryCount"] = 1, ["ladder"] = 1 + i % 97, ["firstClearReward"] = true }),
                        }) }, ["type"] = 2 },
                        ["benchNotes"] = new JObject { ["oldValue"] = null, ["newValue"] = field, ["type"] = 1 },
                    };
                    await PushAsync(http, server, logins[i], new JArray(PushedAction(1, changes)), 1);
                }
            }));
            await server.StopAsync();

            // The reads run in a server process of their own, so its memory is the server's alone, nothing of the setup.
            var (file, prefix) = BenchChild.Command();
            var info = new ProcessStartInfo(file) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in prefix) info.ArgumentList.Add(arg);
            info.ArgumentList.Add(RankServerFlag);
            info.ArgumentList.Add(folder);
            using var child = Process.Start(info)!;
            string root = (await child.StandardOutput.ReadLineAsync())?.Trim() ?? throw new InvalidOperationException("the rank server did not start");
            double median;
            List<double> together;
            long peak = 0;
            try
            {
                var readerReply = await SendAsync(http, HttpMethod.Post, root + "/account/v1/identityProviders/device?action=login",
                    new JObject { ["deviceId"] = "bench-rank-0" }, null);
                long readerUid = long.Parse(readerReply["data"]!.Value<string>("userId")!);
                string token = readerReply["data"]!.Value<string>("accessToken")!;
                string url = $"{root}/game/v1/users/{readerUid}/rankId/1/RankList?fromIndex=0&toIndex=49";
                async Task<double> TimedAsync()
                {
                    long start = Stopwatch.GetTimestamp();
                    var reply = await SendAsync(http, HttpMethod.Get, url, null, token);
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    if (reply.Value<int>("code") != 0 || reply["data"]!["leaderboard"]!["list"]!.Count() != Math.Min(50, accounts))
                        throw new InvalidOperationException("rank list refused: " + reply.ToString(Formatting.None));
                    return ms;
                }
                await TimedAsync();
                var single = new List<double>();
                for (int r = 0; r < 41; r++) single.Add(await TimedAsync());
                median = single.Order().ElementAt(single.Count / 2);

                using var stop = new CancellationTokenSource();
                var sampler = Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        child.Refresh();
                        peak = Math.Max(peak, child.WorkingSet64);
                        await Task.Delay(2);
                    }
                });
                together = [];
                for (int round = 0; round < 5; round++) together.AddRange(await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => TimedAsync())));
                stop.Cancel();
                await sampler;
            }
            finally
            {
                child.StandardInput.Close();
                await child.WaitForExitAsync();
            }

            string label = $"RankList, {accounts} players with {fieldChars:N0}-character fields";
            string versus = anchor is { } a ? $", {median / a:F2}x the small profiles (goal <= 2x)" : "";
            context.Report(label, $"median {median,7:F2} ms{versus}; 8 at once: median {together.Order().ElementAt(together.Count / 2):F2} ms, " +
                $"server process's working set at most {peak / (1024.0 * 1024):F0} MB (goal < 300 MB)");
            return median;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private const int ManyPlayers = 200, FewPlayers = 8, LargeProfileBytes = 300 * 1024;

    /// <summary>The four cases interleaved round by round; each figure is the median of its rounds' actions a second.</summary>
    private static Task MeasureScalingAsync(BenchContext context, int batchesPerPlayer) => WithServerAsync(async server =>
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
        // Players 0 to 199 push together; 200 is the small single profile and 201 the large one.
        var logins = new List<(long Uid, string Token)>();
        for (int p = 0; p < ManyPlayers + 2; p++) logins.Add(await LoginAsync(http, server, $"bench-scale-{p}"));
        long[] nextId = new long[ManyPlayers + 2];
        for (int p = 0; p < logins.Count; p++) await PushBatchAsync(http, server, logins[p], nextId, p);
        int large = ManyPlayers + 1, chapters = 0;
        while ((await GetAsync(http, server, logins[large])).ToString(Formatting.None).Length < LargeProfileBytes)
        {
            var grow = new JObject();
            for (int c = 0; c < 300; c++) grow[(++chapters).ToString()] = Added(Chapter(chapters));
            await PushAsync(http, server, logins[large], new JArray(PushedAction(++nextId[large], new JObject
            {
                ["chapter"] = new JObject { ["changes"] = new JObject { ["chapters"] = Dict(grow) }, ["type"] = 2 },
            })), 1);
        }
        int largeSize = (await GetAsync(http, server, logins[large])).ToString(Formatting.None).Length;
        int smallSize = (await GetAsync(http, server, logins[ManyPlayers])).ToString(Formatting.None).Length;

        async Task<double> Run(IReadOnlyList<int> players, int batches)
        {
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(players.Select(async p =>
            {
                for (int b = 0; b < batches; b++) await PushBatchAsync(http, server, logins[p], nextId, p);
            }));
            return (double)players.Count * batches * BatchSize / watch.Elapsed.TotalSeconds;
        }
        var cases = new (string Label, Func<Task<double>> Body)[]
        {
            ($"pushed actions/s, {FewPlayers} players at once", () => Run(Enumerable.Range(0, FewPlayers).ToList(), batchesPerPlayer)),
            ($"pushed actions/s, {ManyPlayers} players at once", () => Run(Enumerable.Range(0, ManyPlayers).ToList(), Math.Max(1, batchesPerPlayer / 5))),
            // One player waits out a disk sync per batch: a round of 25 lasts tens of milliseconds, too short to time
            // on a busy machine, so the single players push four times as many.
            ($"pushed actions/s, 1 player, {smallSize / 1024.0:F1} KB profile", () => Run([ManyPlayers], 4 * batchesPerPlayer)),
            ($"pushed actions/s, 1 player, {largeSize / 1024.0:F0} KB profile", () => Run([large], 4 * batchesPerPlayer)),
        };
        var figures = cases.Select(_ => new double[context.Rounds]).ToArray();
        for (int r = 0; r < context.Rounds; r++)
            for (int k = 0; k < cases.Length; k++)
            {
                int c = (k + r) % cases.Length;
                figures[c][r] = await cases[c].Body();
            }
        var medians = figures.Select(f => Stats.Of(f).Median).ToArray();
        for (int c = 0; c < cases.Length; c++)
            context.Report(cases[c].Label, $"{medians[c],8:F0} actions/s  (median of {context.Rounds} interleaved rounds)");
        double players = medians[1] / medians[0], profile = medians[3] / medians[2];
        context.Report($"{ManyPlayers} players over {FewPlayers}", $"{players:F2}x (target >= 0.8x: {(players >= 0.8 ? "met" : "MISSED")})");
        context.Report("large profile over small", $"{profile:F2}x (target >= 0.8x: {(profile >= 0.8 ? "met" : "MISSED")})");
        return true;
    });

    private static async Task<T> WithServerAsync<T>(Func<LocalServer, Task<T>> body)
    {
        string folder = Path.Combine(Path.GetTempPath(), "server-bench-" + Guid.NewGuid().ToString("N"));
        // The players are made at once, faster than the server's limit on new accounts allows.
        var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            ListenUrl = "http://127.0.0.1:0", DataFolder = folder, NewAccountsPerMinute = int.MaxValue, NewAccountsPerDay = int.MaxValue,
        });
        try
        {
            return await body(server);
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each player first gets a profile of about 15 KB (chapter records), then pushes batches for the given time; every
    /// action changes the gold count and every fifth one adds another chapter record, so the profiles keep growing.
    /// </summary>
    private static Task MeasureGrowingAsync(BenchContext context, int players, TimeSpan duration) => WithServerAsync(async server =>
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var logins = new List<(long Uid, string Token)>();
        for (int p = 0; p < players; p++) logins.Add(await LoginAsync(http, server, $"bench-grow-{p}"));
        long[] nextId = new long[players];
        int[] chapters = new int[players];
        await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
        {
            var grow = new JObject();
            for (int c = 0; c < 150; c++) grow[(++chapters[p]).ToString()] = Added(Chapter(chapters[p]));
            var first = new JArray(PushedAction(++nextId[p], new JObject
            {
                ["items"] = Dict(new JObject { ["1"] = Added(new JObject { ["id"] = 1, ["count"] = 1 }) }),
                ["chapter"] = new JObject { ["changes"] = new JObject { ["chapters"] = Dict(grow) }, ["type"] = 2 },
            }));
            await PushAsync(http, server, logins[p], first, 1);
        }));
        var size = (await GetAsync(http, server, logins[0])).ToString(Formatting.None).Length;

        long actions = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
        {
            while (watch.Elapsed < duration)
            {
                var batch = new JArray();
                for (int i = 0; i < BatchSize; i++)
                {
                    long id = ++nextId[p];
                    var changes = new JObject { ["items"] = Dict(new JObject { ["1"] = new JObject
                    {
                        ["changes"] = new JObject { ["count"] = new JObject { ["oldValue"] = id - 1, ["newValue"] = id, ["type"] = 1 } },
                        ["type"] = 2,
                    } }) };
                    if (id % 5 == 0)
                        changes["chapter"] = new JObject { ["changes"] = new JObject { ["chapters"] = Dict(new JObject
                        {
                            [(++chapters[p]).ToString()] = Added(Chapter(chapters[p])),
                        }) }, ["type"] = 2 };
                    batch.Add(PushedAction(id, changes));
                }
                await PushAsync(http, server, logins[p], batch, BatchSize);
                Interlocked.Add(ref actions, BatchSize);
            }
        }));
        watch.Stop();
        var endSize = (await GetAsync(http, server, logins[0])).ToString(Formatting.None).Length;
        context.Report($"pushed actions/s, {players} players, growing", $"{actions / watch.Elapsed.TotalSeconds,8:F0} actions/s  ({actions} actions in " +
            $"{watch.Elapsed.TotalSeconds:F1} s, profiles {size / 1024.0:F1} KB -> {endSize / 1024.0:F1} KB; target >= 5000)");
        return true;
    });

    /// <summary>
    /// One player keeps a list of 10,000 numbers and pushes 1,000 removals (and then 1,000 additions to refill it) at a
    /// time; meanwhile a second player pushes one small action after another, and the second player's latency is taken.
    /// </summary>
    private static Task MeasureRemovalNeighbourAsync(BenchContext context, int rounds) => WithServerAsync(async server =>
    {
        const int ListSize = 10_000, Removals = 1000;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
        var heavy = await LoginAsync(http, server, "bench-heavy");
        var light = await LoginAsync(http, server, "bench-light");
        long heavyId = 0, lightId = 0;
        var adds = new JArray(Enumerable.Range(0, ListSize).Select(i => Added(i)));
        await PushAsync(http, server, heavy, new JArray(PushedAction(++heavyId, new JObject { ["talents"] = ListChange(adds) })), 1);
        await PushAsync(http, server, light, new JArray(PushedAction(++lightId, new JObject
        {
            ["items"] = Dict(new JObject { ["1"] = Added(new JObject { ["id"] = 1, ["count"] = 1 }) }),
        })), 1);

        var samples = new List<double>();
        var heavyTimes = new List<double>();
        using var stop = new CancellationTokenSource();
        var lightLoop = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                long id = ++lightId;
                var batch = new JArray(PushedAction(id, new JObject { ["items"] = Dict(new JObject { ["1"] = new JObject
                {
                    ["changes"] = new JObject { ["count"] = new JObject { ["oldValue"] = id - 1, ["newValue"] = id, ["type"] = 1 } },
                    ["type"] = 2,
                } }) }));
                long start = Stopwatch.GetTimestamp();
                await PushAsync(http, server, light, batch, 1);
                samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        });
        for (int r = 0; r < rounds; r++)
        {
            // Removes the lowest 1,000 numbers, then adds them back at the end.
            int from = r * Removals % ListSize;
            var dels = new JArray(Enumerable.Range(0, Removals).Select(i => new JObject { ["oldValue"] = (from + i) % ListSize, ["type"] = 6 }));
            var back = new JArray(Enumerable.Range(0, Removals).Select(i => Added((from + i) % ListSize)));
            long start = Stopwatch.GetTimestamp();
            await PushAsync(http, server, heavy, new JArray(PushedAction(++heavyId, new JObject { ["talents"] = ListChange(dels) })), 1);
            heavyTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            await PushAsync(http, server, heavy, new JArray(PushedAction(++heavyId, new JObject { ["talents"] = ListChange(back) })), 1);
        }
        stop.Cancel();
        await lightLoop;
        var sorted = samples.OrderBy(x => x).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        context.Report("second player's write beside 1,000 removals", $"p50 {P(0.5),7:F2} ms  p99 {P(0.99),7:F2} ms  max {sorted[^1],7:F2} ms  " +
            $"(n={sorted.Length}; the removal push takes {heavyTimes.Average():F1} ms on average; target p99 <= 50 ms)");
        return true;
    });

    private static JObject Chapter(int id) => new()
    {
        ["chapterId"] = id, ["tryCount"] = 3, ["ladder"] = id % 7, ["firstClearReward"] = true, ["bestTime"] = 123456, ["stars"] = new JArray(1, 1, 0),
    };

    private static JObject Added(JToken value) => new() { ["newValue"] = value, ["type"] = 5 };
    private static JObject Dict(JObject changes) => new() { ["changes"] = changes, ["type"] = 4 };
    private static JObject ListChange(JArray entries) => new() { ["changes"] = entries, ["type"] = 3 };

    private static JObject PushedAction(long id, JObject changes) => new()
    {
        ["actionName"] = "BenchAction",
        ["timestamp"] = 1_800_000_000 + id,
        ["changes"] = changes,
        ["actionData"] = new JObject(),
        ["transId"] = id,
    };

    private static async Task PushAsync(HttpClient http, LocalServer server, (long Uid, string Token) who, JArray actions, int expected)
    {
        var body = new JObject { ["userId"] = who.Uid, ["versionInfo"] = new JObject { ["SDKVersion"] = "1.0.2" }, ["actions"] = actions };
        var reply = await SendAsync(http, HttpMethod.Patch, $"{server.GameBaseUrl}/v1/users/{who.Uid}/actions", body, who.Token);
        if (reply.Value<int>("code") != 0 || reply["data"]!["successTransIds"]!.Count() != expected)
            throw new InvalidOperationException("push refused: " + reply.ToString(Formatting.None)[..Math.Min(400, reply.ToString(Formatting.None).Length)]);
    }

    private static async Task MeasureAsync(BenchContext context, int players, int batchesPerPlayer)
    {
        string folder = Path.Combine(Path.GetTempPath(), "server-bench-" + Guid.NewGuid().ToString("N"));
        var options = new LocalServerOptions { ListenUrl = "http://127.0.0.1:0", DataFolder = folder };
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        try
        {
            var server = await LocalServer.StartAsync(options);
            var logins = new List<(long Uid, string Token)>();
            for (int p = 0; p < players; p++) logins.Add(await LoginAsync(http, server, $"bench-device-{p}"));

            // Warm-up: one batch per player, not measured.
            long[] nextId = new long[players];
            for (int p = 0; p < players; p++) await PushBatchAsync(http, server, logins[p], nextId, p);

            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
            {
                for (int b = 0; b < batchesPerPlayer; b++) await PushBatchAsync(http, server, logins[p], nextId, p);
            }));
            watch.Stop();
            long actions = (long)players * batchesPerPlayer * BatchSize;
            string label = players == 1 ? "pushed actions/s, 1 player" : $"pushed actions/s, {players} players at once";
            // One player waits for a disk sync per batch; players at once share syncs.
            string target = players == 1 ? "" : "; target >= 5000";
            context.Report(label, $"{actions / watch.Elapsed.TotalSeconds,8:F0} actions/s  ({actions} actions in {watch.Elapsed.TotalSeconds:F2} s, " +
                $"{watch.Elapsed.TotalMilliseconds / batchesPerPlayer:F2} ms per batch{target})");

            // Durable: a fresh server over the same folder sees every applied action.
            await server.StopAsync();
            server = await LocalServer.StartAsync(options);
            for (int p = 0; p < players; p++)
            {
                var profile = await GetAsync(http, server, logins[p]);
                long latest = profile.Value<long>("latestTransId");
                long gold = profile["items"]!["1"]!.Value<long>("count");
                if (latest != nextId[p] || gold != nextId[p])
                    throw new InvalidOperationException($"player {p}: latest {latest}, gold {gold}, expected {nextId[p]}");
            }
            context.Report("  after a restart", "every profile holds all of its actions");
            await server.StopAsync();
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static async Task<(long, string)> LoginAsync(HttpClient http, LocalServer server, string device)
    {
        var reply = await SendAsync(http, HttpMethod.Post, server.AccountBaseUrl + "/v1/identityProviders/device?action=login",
            new JObject { ["deviceId"] = device }, null);
        var data = reply["data"]!;
        return (long.Parse(data.Value<string>("userId")!), data.Value<string>("accessToken")!);
    }

    private static async Task<JObject> GetAsync(HttpClient http, LocalServer server, (long Uid, string Token) who) =>
        (JObject)(await SendAsync(http, HttpMethod.Get, $"{server.GameBaseUrl}/v1/users/{who.Uid}", null, who.Token))["data"]!;

    // Each action adds one gold: the first creates the item, the later ones change its count. The batch is written as
    // text, as a client's journal holds its actions: a JSON tree built for every request would be garbage of this
    // process, which the server's collector shares, and no part of the server's work.
    private static async Task PushBatchAsync(HttpClient http, LocalServer server, (long Uid, string Token) who, long[] nextId, int p)
    {
        var reply = await SendTextAsync(http, HttpMethod.Patch, $"{server.GameBaseUrl}/v1/users/{who.Uid}/actions", BatchText(who.Uid, nextId, p), who.Token);
        if (reply.Value<int>("code") != 0 || reply["data"]!["successTransIds"]!.Count() != BatchSize)
            throw new InvalidOperationException("push refused: " + reply.ToString(Formatting.None));
    }

    private static string BatchText(long uid, long[] nextId, int p)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var text = new StringBuilder(2048).Append(inv, $"{{\"userId\":{uid},\"versionInfo\":{{\"SDKVersion\":\"1.0.2\"}},\"actions\":[");
        for (int i = 0; i < BatchSize; i++)
        {
            long id = ++nextId[p];
            string change = id == 1
                ? "{\"newValue\":{\"id\":1,\"count\":1},\"type\":5}"
                : string.Create(inv, $"{{\"changes\":{{\"count\":{{\"oldValue\":{id - 1},\"newValue\":{id},\"type\":1}}}},\"type\":2}}");
            text.Append(i == 0 ? "" : ",").Append(inv, $"{{\"actionName\":\"AddItemsLocal\",\"timestamp\":{1_800_000_000 + id},")
                .Append("\"changes\":{\"items\":{\"changes\":{\"1\":").Append(change).Append("},\"type\":4}},")
                .Append(inv, $"\"actionData\":{{\"items\":{{\"1\":1}}}},\"transId\":{id}}}");
        }
        return text.Append("]}").ToString();
    }

    // The body goes out as text, as a client's journal holds it: a tree kept alive for the whole request by 200
    // players at once would burden the collector of this process, which the server shares, and not the server's.
    private static Task<JObject> SendAsync(HttpClient http, HttpMethod method, string url, JObject? body, string? token) =>
        SendTextAsync(http, method, url, body?.ToString(Formatting.None), token);

    private static async Task<JObject> SendTextAsync(HttpClient http, HttpMethod method, string url, string? body, string? token)
    {
        using var request = new HttpRequestMessage(method, url);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return JObject.Parse(await response.Content.ReadAsStringAsync());
    }
}
