/*
 * Measures the download manager's throughput against a plain HttpClient copy of the same bytes. A
 * small web server in this process serves one random buffer, and both roads write it to a
 * temporary folder. After an unmeasured pass, every round times three variants: the plain copy,
 * the manager, and the manager with an MD5 check. The manager is driven by running host frames
 * until it reports being done, so its time includes that polling.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orvix.DownLoad;
using Zarvo;

namespace Bench.Sdk;

/// <summary>
/// One large file from a loopback server: the kit's download manager against a plain client copy into a file, run
/// alternately in the same process. Target: the manager at no less than half the plain copy's speed.
/// </summary>
public sealed class DownloadBenchmark : IBenchmark
{
    public string Name => "sdk-download";

    public void Run(BenchContext context) => RunAsync(context).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchContext context)
    {
        int megabytes = context.Quick ? 20 : 100;
        int rounds = context.Rounds;
        // The shift makes these binary megabytes: 20 becomes 20,971,520 bytes. The speeds below
        // use the same unit.
        var data = new byte[megabytes << 20];
        new Random(7).NextBytes(data);
        var md5 = Convert.ToHexStringLower(MD5.HashData(data));
        string folder = Path.Combine(Path.GetTempPath(), "download-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can only be read after
        // StartAsync.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        // Answers every path with the same buffer, so the file name in the URL matters only to the
        // clients. The stated length tells them the size before the body arrives.
        app.Run(async ctx =>
        {
            ctx.Response.ContentLength = data.Length;
            await ctx.Response.Body.WriteAsync(data);
        });
        await app.StartAsync();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/big.bin";

        Zarvo.Log.SetSinks();
        var host = new HeadlessHost(1f / 60f);
        using var plainClient = new HttpClient();
        var plain = new List<double>();
        var kit = new List<double>();
        var kitMd5 = new List<double>();
        try
        {
            // Warm-up of both roads, not measured.
            await PlainCopy(plainClient, url, Path.Combine(folder, "plain.bin"));
            KitCopy(host, url, folder, null);
            for (int i = 0; i < rounds; i++)
            {
                // The order turns each round, so no road always runs first.
                for (int k = 0; k < 3; k++)
                {
                    // Round 0 runs plain, manager, manager with MD5; round 1 starts with the
                    // manager and round 2 with the MD5 variant. Each variant still runs exactly
                    // once a round.
                    switch ((k + i) % 3)
                    {
                        case 0: plain.Add(await PlainCopy(plainClient, url, Path.Combine(folder, "plain.bin"))); break;
                        case 1: kit.Add(KitCopy(host, url, folder, null)); break;
                        default: kitMd5.Add(KitCopy(host, url, folder, md5)); break;
                    }
                }
            }
        }
        finally
        {
            // The engine state is reset and the server stopped before the folder goes, also when a
            // copy has thrown.
            Runtime.Reset();
            await app.StopAsync();
            Directory.Delete(folder, true);
        }

        // Turns the median time into a rate: 100 MB in 250 ms gives 400 MB/s.
        double Speed(List<double> ms) => megabytes / (Stats.Of(ms.ToArray()).Median / 1000.0);
        double plainSpeed = Speed(plain), kitSpeed = Speed(kit);
        context.Report($"plain client copy, {megabytes} MB", $"{plainSpeed,8:F0} MB/s  (median of {rounds})");
        context.Report($"download manager, {megabytes} MB", $"{kitSpeed,8:F0} MB/s  ({kitSpeed / plainSpeed:P0} of plain; target >= 50%)");
        context.Report($"download manager with MD5 check, {megabytes} MB", $"{Speed(kitMd5),8:F0} MB/s  ({Speed(kitMd5) / plainSpeed:P0} of plain)");
    }

    private static async Task<double> PlainCopy(HttpClient client, string url, string file)
    {
        var watch = Stopwatch.StartNew();
        // Returns once the headers are in, so the body streams to disk instead of being buffered
        // in memory first.
        using (var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead))
        await using (var body = await response.Content.ReadAsStreamAsync())
        await using (var output = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            await body.CopyToAsync(output);
        }
        // Read after the using block, so flushing and closing the file count towards the time.
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double KitCopy(HeadlessHost host, string url, string folder, string? md5)
    {
        var watch = Stopwatch.StartNew();
        var loader = DownLoadManager.DownLoadFileAsync(url, folder, "kit.bin", md5, 0, null, null, true);
        // Each pass runs one frame and then sleeps for at least about a millisecond, so the
        // measured end can trail the real one by a pass. Blocking here does not stall the server,
        // which answers on other threads.
        while (!loader.IsDone)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }
        double ms = watch.Elapsed.TotalMilliseconds;
        // Being done does not imply success, so a failed download throws with the loader's error
        // instead of entering the figures as a fast run.
        if (!loader.IsCompleteDownLoad) throw new InvalidOperationException(loader.Error);
        return ms;
    }
}
