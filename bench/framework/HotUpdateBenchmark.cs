/*
 * Measures the speed of a whole hot update against a bare HTTP download of the same files.
 * RunAsync writes files of random bytes, packs them as version 1 and serves them from an
 * in-process loopback server. Each round then runs PlainCopy and HotUpdate in turn, and the report
 * compares their median speeds. HotUpdate points the process-wide App paths at folders under the
 * temporary root and steps a headless host until the update tool's state says it has finished.
 * That state and those paths outlive a round, so the runtime is reset after each update and the
 * content path is put back at the end.
 */
using System.Diagnostics;
using Kelvarine;
using Kelvarine.LoadAsset;
using Kelvarine.UpdateTool;
using Server;
using Zarvo;
using CheckType = Kelvarine.UpdateTool.UpdateAssetManager.CheckType;
using UpdateType = Kelvarine.UpdateTool.UpdateAssetManager.UpdateType;

namespace Bench.Framework;

/// <summary>
/// A hot update of a published version through the update server on loopback, check to install, against a plain
/// client fetching the same files six at a time (the downloader's limit).
/// </summary>
public sealed class HotUpdateBenchmark : IBenchmark
{
    /// <summary>
    /// In bytes: 200 files make 100 MB of source data, and the quick run's 50 make 25 MB.
    /// </summary>
    private const int FileSize = 500_000;

    public string Name => "framework-hot-update";

    public void Run(BenchContext context) => RunAsync(context).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchContext context)
    {
        int files = context.Quick ? 50 : 200;
        int rounds = context.Rounds;
        // The new GUID keeps runs apart, and everything written lies below this one folder, so a
        // single recursive delete clears it.
        var root = Path.Combine(Path.GetTempPath(), "hot-update-bench-" + Guid.NewGuid().ToString("N"));
        var updates = Path.Combine(root, "updates");
        var source = Path.Combine(root, "src", "resources", "files");
        Directory.CreateDirectory(source);
        // The fixed seed gives the same bytes in every run, so figures from different runs compare
        // like with like.
        var random = new Random(5);
        var bytes = new byte[FileSize];
        for (int i = 0; i < files; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(source, $"f{i:000}.bytes"), bytes);
        }
        // The platform and "1" folders here must match the "/1/" address PlainCopy is given and
        // the version written by HotUpdate. The returned list also tells PlainCopy what to fetch.
        var list = BundlePacker.Pack(Path.GetDirectoryName(source)!, null, Path.Combine(updates, App.Platform, "1")).FileList;
        double megabytes = list.fileInfoList.Sum(f => f.fileSize) / 1e6;

        Log.SetSinks();
        // Port 0 lets the system pick a free port, so the address has to be read back from the
        // running server.
        await using var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DataFolder = Path.Combine(root, "server"),
            UpdatesFolder = updates,
        });
        var baseUrl = server.BaseUrl.GetLeftPart(UriPartial.Authority) + "/update";
        var plain = new List<double>();
        var update = new List<double>();
        // Each update points the content folder at its own; the cases after this one read the real content.
        var content = App.ContentPath;
        try
        {
            using var client = new HttpClient();
            for (int i = 0; i < rounds; i++)
            {
                // The order turns each round, so neither road always runs first.
                if (i % 2 == 1) update.Add(HotUpdate(root, baseUrl, i));
                plain.Add(await PlainCopy(client, baseUrl + "/" + App.Platform + "/1/", list, Path.Combine(root, "plain")));
                if (i % 2 == 0) update.Add(HotUpdate(root, baseUrl, i));
            }
        }
        finally
        {
            // Needed when a round throws, because HotUpdate then leaves before its own reset.
            Runtime.Reset();
            App.ContentPath = content;
            Directory.Delete(root, true);
        }
        // Decimal megabytes over the median in seconds: 100 MB at a median of 500 ms gives 200
        // MB/s.
        double Speed(List<double> ms) => megabytes / (Stats.Of(ms.ToArray()).Median / 1000.0);
        context.Report($"plain client, 6 at a time, {list.Count} files, {megabytes:F0} MB", $"{Speed(plain),8:F0} MB/s  (median of {rounds} interleaved rounds)");
        context.Report($"hot update, check to install, {list.Count} files", $"{Speed(update),8:F0} MB/s  ({Speed(update) / Speed(plain):P0} of plain)");
    }

    private static async Task<double> PlainCopy(HttpClient client, string url, ByteFileInfoList list, string folder)
    {
        Directory.CreateDirectory(folder);
        var watch = Stopwatch.StartNew();
        await Parallel.ForEachAsync(list.fileInfoList, new ParallelOptions { MaxDegreeOfParallelism = 6 }, async (info, cancel) =>
        {
            // Returning at the headers lets the body stream straight to disk instead of being
            // buffered whole first, so the time covers network and file writes together.
            using var response = await client.GetAsync(url + info.resName, HttpCompletionOption.ResponseHeadersRead, cancel);
            await using var body = await response.Content.ReadAsStreamAsync(cancel);
            // Only the last part of the name is kept, so the listed files need distinct file
            // names. Later rounds overwrite the same files.
            await using var output = new FileStream(Path.Combine(folder, Path.GetFileName(info.resName)), FileMode.Create, FileAccess.Write);
            await body.CopyToAsync(output, cancel);
        });
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>One whole update into a fresh data folder, as the update-check tool drives it.</summary>
    private static double HotUpdate(string root, string server, int round)
    {
        var host = new HeadlessHost(1f / 60f);
        // A folder for each round, so no update finds files that an earlier one installed.
        App.PersistentDataPath = Path.Combine(root, "data" + round);
        App.ContentPath = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(App.ContentPath, "resources"));
        File.WriteAllText(Path.Combine(App.ContentPath, "resources", "updateData.json"), $"{{\"version\":\"1\",\"server\":\"{server}\"}}");
        UpdateManager.platformPath = App.Platform;
        var state = UpdateAssetManager.Ins;
        var watch = Stopwatch.StartNew();
        UpdateCheckTool.CheckUpdate();
        // Both states must hold: a good check alone does not end the wait, nor does a finished
        // update alone.
        while (!(state.checkType == CheckType.AllGood && state.updateType == UpdateType.finished))
        {
            if (state.checkType == CheckType.fail || state.updateType == UpdateType.fail) throw new InvalidOperationException("the hot update failed");
            if (watch.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the hot update did not end");
            // The update is driven by stepping frames here, and the 1 ms sleep after each is part
            // of the measured time.
            host.RunFrame();
            Thread.Sleep(1);
        }
        // Read before the reset, so tearing the runtime down is not counted.
        double ms = watch.Elapsed.TotalMilliseconds;
        Runtime.Reset();
        return ms;
    }
}
