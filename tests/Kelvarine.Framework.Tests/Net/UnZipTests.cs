/*
 * Tests zip extraction in two ways: through UnZipTask, which needs frames to run before it calls
 * back, and directly on UnZipObject, whose StartUnZip has finished by the time it returns. Archive
 * builds a zip under Root, the extraction goes to Dest, and the test then compares the error text
 * and the files on disk. Extract is the shared path for runs through the task, and also checks
 * that the callback comes exactly once. The stop test reads from a GatedStream instead of a file,
 * so that it can halt the extraction at a known place in the data.
 */
using System.IO.Compression;
using Kelvarine.Framework.Tests.Core;
using Kelvarine.TaskTool;
using Kelvarine.UnZip;

namespace Kelvarine.Framework.Tests.Net;

public sealed class UnZipTests : CoreTestBase
{
    // Eight bytes of text and four chosen so that the whole has CRC-32 0.
    private static readonly byte[] CrcZero = [99, 114, 99, 32, 122, 101, 114, 111, 208, 207, 83, 232];

    /// <summary>
    /// One level below Root, so that an entry climbing out with ".." would land at Root/evil.txt,
    /// where the refusal test looks for it.
    /// </summary>
    private string Dest => Path.Combine(Root, "out");

    /// <summary>
    /// Writes the entries in the order given, which the refusal and stop tests rely on. Null data
    /// leaves an entry without content, used for folder names ending in a slash; an empty array
    /// gives a zero-length file. The name must be new in Root, as Create mode does not overwrite.
    /// </summary>
    private string Archive(string name, params (string Entry, byte[]? Data)[] entries)
    {
        var path = Path.Combine(Root, name);
        // Disposing the archive writes its central directory, so the zip is complete only once
        // this method has returned.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, data) in entries)
        {
            var e = zip.CreateEntry(entry, CompressionLevel.Optimal);
            if (data is null) continue;
            // Closed at the end of each pass, because an archive in Create mode allows one open
            // entry at a time.
            using var s = e.Open();
            s.Write(data);
        }
        return path;
    }

    private static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>Runs an extraction through the task, a frame at a time, until it reports.</summary>
    private (string? Error, List<float> Progress, int Frames) Extract(string source)
    {
        var progress = new List<float>();
        string? error = null;
        // A count rather than a flag, so that a second callback can be told from the first.
        int reports = 0;
        Assert.True(UnZipTask.UnZipFileAsync(source, Dest, e => { error = e; reports++; }, progress.Add));
        int frames = 0;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (reports == 0)
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting");
            // The callback arrives while frames are run on this thread, so waiting without running
            // them would end in the time-out.
            Host.RunFrame();
            frames++;
            Thread.Sleep(1);
        }
        // Gives a duplicate callback three more frames to show itself before the count is checked.
        for (int i = 0; i < 3; i++) Host.RunFrame();
        Assert.Equal(1, reports);
        return (error, progress, frames);
    }

    [Fact]
    public void Folders_and_files_land_under_the_destination_and_empty_files_are_skipped()
    {
        // The cases are a folder with its own entry, a file in it, a file in a/c/ which has no
        // folder entry, and a file of length zero.
        var source = Archive("a.zip", ("a/", null), ("a/b.txt", Text("hello")), ("a/c/d.bin", CrcZero), ("empty.txt", []));
        var (error, progress, frames) = Extract(source);

        Assert.Null(error);
        Assert.Equal("hello", File.ReadAllText(Path.Combine(Dest, "a/b.txt")));
        // A file with data whose CRC-32 is 0 is still written.
        Assert.Equal(CrcZero, File.ReadAllBytes(Path.Combine(Dest, "a/c/d.bin")));
        Assert.False(File.Exists(Path.Combine(Dest, "empty.txt")));
        // Progress is reported once in each frame up to and including the one that reports the
        // end, and not in the three frames Extract runs afterwards.
        Assert.Equal(frames, progress.Count);
        Assert.Equal(1f, progress[^1]);
        // Only the last value may be 1; earlier ones stay at or below 0.9999, so a caller can take
        // 1 to mean finished.
        Assert.All(progress.SkipLast(1), p => Assert.InRange(p, 0f, 0.9999f));
        // The source must leave the map when it ends, or a later extraction of the same path would
        // be refused as still running.
        Assert.False(UnZipTask.sUnZipMap.ContainsKey(source));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Covers a direct climb, a climb hidden behind a folder (one level in, two out), a rooted path
    /// and a backslash climb, which has to be caught even where the backslash is not a path
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/abs/evil.txt")]
    [InlineData("..\\evil.txt")]
    public void An_entry_leading_out_of_the_destination_is_refused(string entry)
    {
        var source = Archive("bad.zip", ("ok.txt", Text("fine")), (entry, Text("evil")));
        var (error, _, _) = Extract(source);

        Assert.NotNull(error);
        Assert.Contains(entry, error);
        // Entries written before the refused one stay on disk, unlike after a limit error, which
        // removes what was extracted.
        Assert.True(File.Exists(Path.Combine(Dest, "ok.txt")));
        Assert.False(File.Exists(Path.Combine(Root, "evil.txt")));
        Assert.False(File.Exists("/abs/evil.txt"));
    }

    [Fact]
    public void A_second_start_of_a_running_source_is_refused_until_the_first_reports()
    {
        ExpectError("[DLog]: 有相同文件正在解压当中.source =");
        var source = Archive("twice.zip", ("x.txt", Text("x")));
        int reports = 0;
        Assert.True(UnZipTask.UnZipFileAsync(source, Dest, _ => reports++, null));
        // Adding 10 makes a call of the refused callback visible: the total would become 10 or 11
        // instead of 1.
        Assert.False(UnZipTask.UnZipFileAsync(source, Dest, _ => reports += 10, null));
        Assert.Contains("有相同文件正在解压当中.source = " + source, Assert.Single(Errors));

        var until = DateTime.UtcNow.AddSeconds(10);
        while (reports == 0 && DateTime.UtcNow < until) Host.RunFrame();
        Assert.Equal(1, reports);
        // The same path is accepted again once the first run has reported, and x.txt already being
        // there does not make it fail.
        var (error, _, _) = Extract(source);
        Assert.Null(error);
    }

    [Fact]
    public void A_missing_source_is_refused_and_never_calls_back()
    {
        ExpectError("[DLog]: System.IO.FileNotFoundException: Could not find file '");
        ExpectError("[DLog]: UpdateObject == null");
        ExpectError("[DLog]: SafeMap关键字=");
        int calls = 0;
        var missing = Path.Combine(Root, "none.zip");
        // Both callbacks raise the same counter, so zero at the end shows that neither the
        // completion nor the progress one ran.
        Assert.False(UnZipTask.UnZipFileAsync(missing, Dest, _ => calls++, _ => calls++));
        for (int i = 0; i < 3; i++) Host.RunFrame();

        Assert.Equal(0, calls);
        var errors = Errors;
        Assert.Equal(3, errors.Count);
        Assert.Contains("FileNotFoundException", errors[0]);
        Assert.Contains("UpdateObject == null", errors[1]);
        Assert.Contains("找不到要删除的对象", errors[2]);
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("no stream")]
    public void An_unreadable_archive_reports_its_failure(string kind)
    {
        using var extractor = kind == "corrupt"
            ? new UnZipObject(new MemoryStream(Text("not a zip at all")), Dest)
            : new UnZipObject((Stream?)null, Dest);
        // MoveNext is true while the work is not done, even before it starts, so a routine waiting
        // on the object keeps waiting; once done it turns false.
        Assert.True(extractor.MoveNext());
        extractor.StartUnZip();

        Assert.True(extractor.IsDone);
        Assert.False(extractor.MoveNext());
        Assert.Null(extractor.Current);
        if (kind == "corrupt") Assert.Contains("InvalidDataException", extractor.Error);
        else Assert.Equal("Stream = null", extractor.Error);
    }

    /// <summary>
    /// In the first case 600,000 + 600,000 bytes pass the limit of 1,000,000 only at the second
    /// file, so the finished a/b/one.bin and its folder must be removed too. The second case sets
    /// no limit and relies on the default one, which depends on the archive's size.
    /// </summary>
    [Theory]
    [InlineData("bytes over the given limit", "limit of 1000000 bytes (MaxBytes)")]
    [InlineData("bytes over a thousand times a small archive", "bytes (MaxBytes)")]
    [InlineData("entries over the given limit", "holds 5 entries, more than the limit of 4 (MaxEntries)")]
    public void An_archive_over_a_limit_ends_with_an_error_naming_it_and_leaves_nothing_it_wrote(string kind, string named)
    {
        // A file that was there before the extraction stays.
        Directory.CreateDirectory(Path.Combine(Dest, "a"));
        File.WriteAllText(Path.Combine(Dest, "a/before.txt"), "mine");
        string source = kind switch
        {
            "bytes over the given limit" => Archive("limit.zip", ("a/b/one.bin", new byte[600_000]), ("two.bin", new byte[600_000])),
            "bytes over a thousand times a small archive" => Archive("bomb.zip", ("a/c/zeros.bin", new byte[16 << 20])),
            _ => Archive("many.zip", Enumerable.Range(0, 5).Select(i => ($"a/d/{i}.txt", (byte[]?)Text("x"))).ToArray()),
        };
        long archive = new FileInfo(source).Length;
        // Checks the test's own data: 16 MiB is 16,777,216 bytes, so the zeros must have
        // compressed to at most 16,777 bytes to exceed a thousand times the archive.
        if (kind.Contains("thousand")) Assert.True(16L << 20 > 1000 * archive, $"the {archive}-byte archive is no bomb");
        using var extractor = new UnZipObject(source, Dest);
        if (kind == "bytes over the given limit") extractor.MaxBytes = 1_000_000;
        if (kind.StartsWith("entries")) extractor.MaxEntries = 4;
        extractor.StartUnZip();

        Assert.True(extractor.IsDone);
        Assert.Contains(named, extractor.Error);
        // Lists the whole tree, so a leftover folder fails the test as well as a leftover file.
        // Folder "a" stays because it was there before.
        Assert.Equal([Path.Combine(Dest, "a"), Path.Combine(Dest, "a", "before.txt")],
            Directory.EnumerateFileSystemEntries(Dest, "*", SearchOption.AllDirectories).Order());
    }

    [Fact]
    public void An_archive_at_its_limits_is_extracted_whole()
    {
        // Exactly 1,000,000 bytes in exactly 2 entries: both limits are inclusive, and only going
        // past them is an error.
        var source = Archive("fits.zip", ("a/one.bin", new byte[600_000]), ("two.bin", new byte[400_000]));
        using var extractor = new UnZipObject(source, Dest) { MaxBytes = 1_000_000, MaxEntries = 2 };
        extractor.StartUnZip();
        Assert.Null(extractor.Error);
        Assert.Equal(400_000, new FileInfo(Path.Combine(Dest, "two.bin")).Length);
    }

    [Fact]
    public void Stopping_midway_reports_the_stop_and_deletes_the_partly_written_file()
    {
        var big = new byte[1 << 20];
        // Random bytes hardly compress, so the archive stays about 1 MiB long and the gate's range
        // falls inside big.bin. The fixed seed gives the same data in each run.
        new Random(3).NextBytes(big);
        var source = Archive("big.zip", ("first.txt", Text("kept")), ("big.bin", big), ("last.txt", Text("never")));
        // The range ends well before the central directory near the end of the archive, so reading
        // the entry list does not trip the gate.
        using var gated = new GatedStream(File.ReadAllBytes(source), gateAt: 256 * 1024, gateTo: 512 * 1024);
        var extractor = new UnZipObject(gated, Dest);
        extractor.StartUnZipAsync();
        Assert.True(gated.Reached.Wait(TimeSpan.FromSeconds(10)));

        // Dispose runs on its own thread because the extraction is held at the gate, and this
        // thread must stay free to open it.
        var stopping = new Thread(extractor.Dispose);
        stopping.Start();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!extractor.StopRequested) Assert.True(DateTime.UtcNow < until, "no stop");
        gated.Open.Set();
        Assert.True(stopping.Join(TimeSpan.FromSeconds(10)));

        // Checked without further waiting: once Dispose has returned, the extraction has ended.
        Assert.True(extractor.IsDone);
        Assert.Equal(UnZipObject.StopError, extractor.Error);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Dest, "first.txt")));
        Assert.False(File.Exists(Path.Combine(Dest, "big.bin")));
        Assert.False(File.Exists(Path.Combine(Dest, "last.txt")));
        // The extractor disposes the stream it was given, so a caller must not go on using it.
        Assert.True(gated.Disposed);
    }

    /// <summary>Holds the first read that starts inside [gateAt, gateTo), inside the big entry, until the test opens the gate.</summary>
    private sealed class GatedStream(byte[] data, long gateAt, long gateTo) : MemoryStream(data)
    {
        /// <summary>
        /// Limits the hold to one read, also when one Read overload ends up calling the other.
        /// </summary>
        private bool held;

        public ManualResetEventSlim Reached { get; } = new();

        public ManualResetEventSlim Open { get; } = new();

        public bool Disposed { get; private set; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            Hold();
            return base.Read(buffer, offset, count);
        }

        public override int Read(Span<byte> buffer)
        {
            Hold();
            return base.Read(buffer);
        }

        private void Hold()
        {
            // Looks at where the read starts, so one that begins before gateAt and runs past it is
            // let through.
            if (held || Position < gateAt || Position >= gateTo) return;
            held = true;
            // Signals before waiting, so the test knows the extraction is stuck here when it asks
            // for the stop.
            Reached.Set();
            Open.Wait(TimeSpan.FromSeconds(10));
        }

        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            base.Dispose(disposing);
        }
    }
}
