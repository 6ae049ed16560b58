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
/// reply, and a restarted server must show all of them.
/// </summary>
public sealed class ServerPushBenchmark : IBenchmark
{
    private const int BatchSize = 10;
    public string Name => "server-push";

    public void Run(BenchContext context) => RunAsync(context).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchContext context)
    {
        int batches = context.Quick ? 40 : 250;
        await MeasureAsync(context, players: 8, batches);
        await MeasureAsync(context, players: 1, batches * 4);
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

    // Each action adds one gold: the first creates the item, the later ones change its count.
    private static async Task PushBatchAsync(HttpClient http, LocalServer server, (long Uid, string Token) who, long[] nextId, int p)
    {
        var actions = new JArray();
        for (int i = 0; i < BatchSize; i++)
        {
            long id = ++nextId[p];
            JObject change = id == 1
                ? new JObject { ["newValue"] = new JObject { ["id"] = 1, ["count"] = 1 }, ["type"] = 5 }
                : new JObject
                {
                    ["changes"] = new JObject { ["count"] = new JObject { ["oldValue"] = id - 1, ["newValue"] = id, ["type"] = 1 } },
                    ["type"] = 2,
                };
            actions.Add(new JObject
            {
                ["actionName"] = "AddItemsLocal",
                ["timestamp"] = 1_800_000_000 + id,
                ["changes"] = new JObject { ["items"] = new JObject { ["changes"] = new JObject { ["1"] = change }, ["type"] = 4 } },
                ["actionData"] = new JObject { ["items"] = new JObject { ["1"] = 1 } },
                ["transId"] = id,
            });
        }
        var body = new JObject { ["userId"] = who.Uid, ["versionInfo"] = new JObject { ["SDKVersion"] = "1.0.2" }, ["actions"] = actions };
        var reply = await SendAsync(http, HttpMethod.Patch, $"{server.GameBaseUrl}/v1/users/{who.Uid}/actions", body, who.Token);
        if (reply.Value<int>("code") != 0 || reply["data"]!["successTransIds"]!.Count() != BatchSize)
            throw new InvalidOperationException("push refused: " + reply.ToString(Formatting.None));
    }

    private static async Task<JObject> SendAsync(HttpClient http, HttpMethod method, string url, JObject? body, string? token)
    {
        using var request = new HttpRequestMessage(method, url);
        if (body != null) request.Content = new StringContent(body.ToString(Formatting.None), Encoding.UTF8, "application/json");
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return JObject.Parse(await response.Content.ReadAsStringAsync());
    }
}
