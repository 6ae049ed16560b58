/*
 * Runs the app as a child process with --hot-update against a LocalServer started inside the test,
 * and judges it by the files it leaves, its output and the server's request log. Each test
 * publishes a version into updates/LinuxPlayer/1 first, then starts the server and after it the
 * app. The kill test polls the client's progress file and temp folder while the client is writing
 * them, so the polling helpers treat an IO error as "nothing yet". After the kill it notes which
 * files are recorded and which are partial, and holds the second run's requests against that.
 * AppRun owns the process and gathers its output.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Kelvarine.LoadAsset;
using Server;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The app's --hot-update against the update server: killed with SIGKILL in the middle of 200 files, then run again
/// to the end.
/// </summary>
[Collection("app")]
public sealed class HotUpdateEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const int FileCount = 200;
    /// <summary>
    /// At the kill test's 2,000,000 bytes per second, one file needs at least 500,000 / 2,000,000 =
    /// 0.25 s, long enough for a 20 ms poll to catch a transfer under way.
    /// </summary>
    private const int FileSize = 500_000;

    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zarvo-hot-update-");

    /// <summary>
    /// xUnit calls this after the test method has returned, when its using declarations have
    /// already ended the app and the server, so neither is still writing here.
    /// </summary>
    public void Dispose() => temp.Delete(true);

    [Fact]
    public async Task An_update_killed_midway_resumes_without_fetching_arrived_files_again_and_ends_with_every_file_right()
    {
        if (SkippedOffLinux()) return;
        var (data, persistent, updates) = Folders();
        var published = Publish(Path.Combine(updates, "LinuxPlayer", "1"));

        await using var server = await StartServer(updates);
        var baseUrl = server.BaseUrl.GetLeftPart(UriPartial.Authority);
        var control = server.Updates!;
        // Slow enough that the kill finds files arrived, files in flight and files not begun.
        control.BytesPerSecond = 2_000_000;

        var progressFile = persistent + "/downloadedData.txt";
        using (var first = StartApp(data, baseUrl))
        {
            var deadline = DateTime.UtcNow.AddSeconds(120);
            // Killed once files have arrived and a transfer has bytes in its temp file.
            while (ProgressCount(progressFile) < 40 || !AnyPartial(persistent))
            {
                // Checked on every turn, so that a run which ends early fails at once with its
                // output instead of using up the 120 s.
                Assert.False(first.Process.HasExited, "the first run ended before it was killed:\n" + first.Output);
                Assert.True(DateTime.UtcNow < deadline, "no progress within the deadline:\n" + first.Output);
                await Task.Delay(20);
            }
            first.Process.Kill();
            // Kill only sends the signal. The files below may be read as final only once the
            // process is really gone.
            await first.Process.WaitForExitAsync();
        }

        var arrived = new ByteFileInfoList(progressFile).fileInfoList.Select(f => f.resName).ToHashSet();
        var partial = PartialFiles(persistent, baseUrl, published);
        output.WriteLine($"after the kill: {arrived.Count} recorded, {partial.Count} partial");
        // Publish guarantees 201 entries, so the range is 40 to 200: at least one file must be
        // left for the second run, or a resume would prove nothing.
        Assert.InRange(arrived.Count, 40, published.Count - 1);
        Assert.NotEmpty(partial);
        Assert.False(File.Exists(persistent + "/bytefileinfo.txt.bytes"));

        // The killed run's replies still going out end as the server notices the dropped connections; they must be
        // in the log before it is cleared, or one could be counted as the second run's.
        var settle = DateTime.UtcNow.AddSeconds(30);
        while (control.InFlight > 0)
        {
            Assert.True(DateTime.UtcNow < settle, $"{control.InFlight} replies to the killed run still going out after 30 s");
            await Task.Delay(20);
        }
        control.ClearLog();
        control.BytesPerSecond = 0;
        using (var second = StartApp(data, baseUrl))
        {
            // WaitAsync returns false on a timeout rather than throwing, so the failure can show
            // the output. ExitCode may only be read after this has passed, as it throws while the
            // process runs.
            Assert.True(await second.WaitAsync(TimeSpan.FromSeconds(120)), "the second run did not end:\n" + second.Output);
            Assert.True(second.Process.ExitCode == 0, $"the second run exited with {second.Process.ExitCode}:\n{second.Output}");
            Assert.Contains("hot update: all good", second.Output);
        }

        // Hashes whole files, whichever run fetched them, so a resumed file whose two pieces were
        // joined at the wrong byte fails here.
        foreach (var info in published.fileInfoList)
            Assert.Equal(info.fileMD5, Md5(File.ReadAllBytes(Path.Combine(persistent, info.resName))));
        Assert.Equal(File.ReadAllBytes(Path.Combine(updates, "LinuxPlayer", "1", "bytefileinfo.txt.bytes")), File.ReadAllBytes(persistent + "/bytefileinfo.txt.bytes"));
        Assert.False(File.Exists(progressFile));

        var log = control.Log;
        const string prefix = "LinuxPlayer/1/";
        // Cutting the prefix turns "LinuxPlayer/1/x" into "x", the form resName has in the
        // recorded set. A logged path shorter than the prefix would make the slice throw.
        Assert.DoesNotContain(log, h => arrived.Contains(h.Path[prefix.Length..]));
        // A temp file of 120,000 bytes must be asked for from byte 120,000. The first request for
        // the name is the one that counts, and First throws if the file was never requested.
        foreach (var (name, length) in partial)
            Assert.Equal(length, log.First(h => h.Path == prefix + name).RangeStart);
    }

    /// <summary>
    /// Both names mean the parent folder, the second with its dots percent-encoded. Joined to the
    /// version's address they would reach updates/LinuxPlayer, where the test puts a real file for
    /// them to find.
    /// </summary>
    [Theory]
    [InlineData("../evil1.txt")]
    [InlineData("%2e%2e/evil6.txt")]
    public async Task A_list_with_an_entry_the_client_refuses_ends_the_run_at_once_with_nothing_written(string name)
    {
        if (SkippedOffLinux()) return;
        var (data, persistent, updates) = Folders();
        var version = Path.Combine(updates, "LinuxPlayer", "1");
        var source = Path.Combine(temp.FullName, "src", "resources", "files");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "good.txt"), "good");
        var list = BundlePacker.Pack(Path.GetDirectoryName(source)!, null, version).FileList;
        // What the name reaches on the server once a client sends it unchecked.
        var evil = Path.GetFileName(name);
        File.WriteAllText(Path.Combine(updates, "LinuxPlayer", evil), "evil");
        // Hash and size are right for the four bytes of "evil", so the name is the only thing
        // about the entry that can be refused.
        list.Add(new ByteFileInfo { resName = name, fileMD5 = Md5("evil"u8.ToArray()), fileSize = 4, priority = 1 });
        // Replaces the list Pack wrote with one that holds the extra entry. This has to be done
        // before the app starts and fetches it.
        new Zarvo.AssetBundleWriter().AddText(Kelvarine.LoaderManager.byteFileInfoFileName, list.ToText()).Save(Path.Combine(version, "bytefileinfo.txt.bytes"));

        await using var server = await StartServer(updates);
        using var run = StartApp(data, server.BaseUrl.GetLeftPart(UriPartial.Authority));
        Assert.True(await run.WaitAsync(TimeSpan.FromSeconds(60)), "the run did not end:\n" + run.Output);

        Assert.True(run.Process.ExitCode == 1, $"the run exited with {run.Process.ExitCode}:\n{run.Output}");
        var refusals = run.Output.Split('\n').Where(l => l.Contains("has an entry the client refuses")).ToList();
        Assert.True(refusals.Count == 1, "not one refusal line:\n" + run.Output);
        Assert.Contains("version 1", refusals[0]);
        Assert.Contains("\"" + name + "\"", refusals[0]);
        // No retry: the list was the only request.
        // The server logs a reply once its last write completes, which can come after the client has read it all.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (server.Updates!.Log.Count == 0 && DateTime.UtcNow < until) await Task.Delay(5);
        Assert.Equal(["LinuxPlayer/1/bytefileinfo.txt.bytes"], server.Updates!.Log.Select(h => h.Path));
        // Searches the whole temp tree, which also holds the app's data folder. Only the copy the
        // test itself placed under updates is allowed.
        Assert.DoesNotContain(Directory.EnumerateFiles(temp.FullName, evil, SearchOption.AllDirectories), f => !f.StartsWith(updates, StringComparison.Ordinal));
        Assert.False(File.Exists(persistent + "/bytefileinfo.txt.bytes"));
        Assert.False(File.Exists(persistent + "/1_checkInfoData.txt"));
        Assert.False(Directory.Exists(persistent + "/%2e%2e"));
    }

    /// <summary>
    /// On true the caller must return at once. The test then counts as passed, with this line in
    /// its output as the only trace.
    /// </summary>
    private bool SkippedOffLinux()
    {
        if (OperatingSystem.IsLinux()) return false;
        output.WriteLine("skipped: the published platform folder is the Linux player's");
        return true;
    }

    /// <summary>The app's data folder, its persistent resource folder and the published versions.</summary>
    private (string Data, string Persistent, string Updates) Folders()
    {
        var data = Path.Combine(temp.FullName, "data");
        // PartialFiles hashes the persistent path as text, so it must be spelt exactly as the app
        // spells it: an extra slash would change every temp name.
        return (data, data + "/Data/ResData", Path.Combine(temp.FullName, "updates"));
    }

    /// <summary>The update server over the published versions, with its test control.</summary>
    private Task<LocalServer> StartServer(string updates) => LocalServer.StartAsync(new LocalServerOptions
    {
        ListenUrl = "http://127.0.0.1:0",
        DataFolder = Path.Combine(temp.FullName, "server"),
        UpdatesFolder = updates,
        EnableTestControl = true,
    });

    /// <summary>Publishes 200 files of about 0.5 MB as the packer writes a version.</summary>
    private ByteFileInfoList Publish(string folder)
    {
        var source = Path.Combine(temp.FullName, "src", "resources", "files");
        Directory.CreateDirectory(source);
        // The fixed seed gives the same contents on each run. The one buffer can be refilled
        // because each file is written out before the next fill.
        var random = new Random(11);
        var bytes = new byte[FileSize];
        for (int i = 0; i < FileCount; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(source, $"f{i:000}.bytes"), bytes);
        }
        var list = BundlePacker.Pack(Path.GetDirectoryName(source)!, null, folder).FileList;
        // The packer's list has one entry more than the files written here: 200 + 1 = 201.
        Assert.Equal(FileCount + 1, list.Count);
        return list;
    }

    private static bool AnyPartial(string persistent)
    {
        var folder = persistent + "/tempDownLoad";
        try
        {
            // A temp file can vanish between being listed and being measured. The exception then
            // means false, and the caller polls again.
            return Directory.Exists(folder) && new DirectoryInfo(folder).EnumerateFiles().Any(f => f.Length > 0);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static int ProgressCount(string path)
    {
        try
        {
            // Counts line ends, so a last line that is only half written is not taken for an
            // arrived file.
            return File.Exists(path) ? File.ReadAllText(path).Count(c => c == '\n') : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The files with a non-empty temp file, by name, with the temp file's length.</summary>
    private static Dictionary<string, long> PartialFiles(string persistent, string baseUrl, ByteFileInfoList list)
    {
        // Rebuilds the client's temp file names: the MD5 of the download address, a newline and
        // the target path, in lower-case hex with ".temp" added. Changing any part of that text
        // breaks the lookup below.
        var byTemp = list.fileInfoList.ToDictionary(
            f => Md5(Encoding.UTF8.GetBytes(baseUrl + "/update/LinuxPlayer/1/" + f.resName + "\n" + persistent + "/" + f.resName)) + ".temp",
            f => f.resName);
        var result = new Dictionary<string, long>();
        var folder = persistent + "/tempDownLoad";
        if (!Directory.Exists(folder)) return result;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
        {
            Assert.True(byTemp.TryGetValue(file.Name, out var name), "a temp file of no listed download: " + file.Name);
            // An empty temp file must still belong to a listed download, but is left out of the
            // result, as it has no bytes to resume from.
            if (file.Length > 0) result[name!] = file.Length;
        }
        return result;
    }

    /// <summary>
    /// Lower case matters: the result is compared as text with fileMD5 and with temp file names.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static AppRun StartApp(string dataDir, string serverUrl)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        // Redirecting the streams and setting environment variables both require UseShellExecute
        // to be false.
        var start = new ProcessStartInfo
        {
            FileName = dotnet,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(AppBuild.AppDll());
        foreach (var a in new[] { "--hot-update", "--server", serverUrl }) start.ArgumentList.Add(a);
        start.Environment["ZARVO_DATA_DIR"] = dataDir;
        return new AppRun(Process.Start(start)!);
    }

    /// <summary>A running app whose output is collected as it comes.</summary>
    private sealed class AppRun : IDisposable
    {
        /// <summary>
        /// Appended to from the callbacks of both streams while the test reads it, so each access
        /// takes the lock on it.
        /// </summary>
        private readonly StringBuilder text = new();

        public AppRun(Process process)
        {
            Process = process;
            // The handlers are attached before reading begins, so no line is missed. Both streams
            // must be drained, or the app could block on a full pipe.
            process.OutputDataReceived += (_, e) => Append(e.Data);
            process.ErrorDataReceived += (_, e) => Append(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output
        {
            get { lock (text) return text.ToString(); }
        }

        public async Task<bool> WaitAsync(TimeSpan limit)
        {
            using var cancel = new CancellationTokenSource(limit);
            try
            {
                // With redirected streams this also waits for their end, so Output is complete
                // once true is returned. On false the process is still running and is left to
                // Dispose.
                await Process.WaitForExitAsync(cancel.Token);
                return true;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }

        private void Append(string? line)
        {
            // A null line marks the end of a stream, not an empty line.
            if (line is null) return;
            lock (text) text.AppendLine(line);
        }

        public void Dispose()
        {
            // Also reached when an assertion fails, so a run that hangs does not outlive its test.
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }
}
