/*
 * Starts real servers on a chosen folder and checks the Unix permission bits of what lies in it.
 * One test covers a folder the server makes itself, the other a folder whose permissions were
 * widened between two runs. Both also look in the captured log for the line that reports closed
 * permissions, which must be absent in the first case and appear once in the second. On Windows
 * the tests return at once, as these modes don't exist there.
 */
using Microsoft.Extensions.Logging;

namespace Server.Tests;

/// <summary>The data folder holds e-mail addresses and secrets: no other account on the machine may read it.</summary>
public sealed class DataFolderTests
{
    private const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A directory needs the execute bit for its owner to enter it, so folders are expected to have
    /// one bit more than files.
    /// </summary>
    private const UnixFileMode OwnerFolder = Owner | UnixFileMode.UserExecute;

    /// <summary>
    /// The attribute matches File.GetUnixFileMode, which Windows doesn't support. Callers must
    /// check the platform first.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void AssertPrivate(string folder)
    {
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(folder));
        // The path is part of both pairs so that a failure names the file or folder with the wrong
        // mode.
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
            Assert.Equal((entry.FullName, entry is DirectoryInfo ? OwnerFolder : Owner), (entry.FullName, File.GetUnixFileMode(entry.FullName)));
    }

    [Fact]
    public async Task A_new_data_folder_and_the_database_files_are_the_owners_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        string parent = Path.Combine(Path.GetTempPath(), "server-tests-" + Guid.NewGuid().ToString("N"));
        // Two levels below the parent are missing, so the server has to create "a" as well, and
        // its mode is checked too.
        string folder = Path.Combine(parent, "a", "server");
        try
        {
            var log = new ServerLog();
            // The inner block disposes the server before the log is read and the folder deleted,
            // but the files are checked while it runs: SQLite normally removes the -wal and -shm
            // files when the last connection closes.
            await using (var h = await ServerHarness.StartAsync(o => { o.EnableTestControl = true; o.Debug = true; o.LogProvider = log; }, folder))
            {
                var who = await h.LoginAsync("alice");
                Assert.Equal(0, (await h.GetUserAsync(who)).Code);
                var names = Directory.GetFiles(folder).Select(Path.GetFileName).ToHashSet();
                // Superset takes the required names first. Further files in the folder are
                // allowed.
                Assert.Superset(new HashSet<string?> { "server.db", "server.db-wal", "server.db-shm", "test-control.secret" }, names);
                AssertPrivate(folder);
                Assert.Equal(OwnerFolder, File.GetUnixFileMode(Path.Combine(parent, "a")));
            }
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("readable by their owner alone", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }

    [Fact]
    public async Task What_an_older_version_left_open_is_closed_at_start_with_one_info_line()
    {
        if (OperatingSystem.IsWindows()) return;
        string folder = Path.Combine(Path.GetTempPath(), "server-tests-" + Guid.NewGuid().ToString("N"));
        // A first run leaves a real database with a player in it. It is disposed before the modes
        // are changed.
        await using (var first = await ServerHarness.StartAsync(folder: folder))
            await first.LoginAsync("alice");
        const UnixFileMode Open = Owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        Directory.CreateDirectory(Path.Combine(folder, "old"));
        File.WriteAllText(Path.Combine(folder, "old", "notes.txt"), "x");
        // Setting the modes explicitly makes the test independent of the umask under which the
        // files were created.
        File.SetUnixFileMode(folder, OwnerFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(Path.Combine(folder, "old"), OwnerFolder | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(Path.Combine(folder, "old", "notes.txt"), Open);
        File.SetUnixFileMode(Path.Combine(folder, "server.db"), Open);

        var log = new ServerLog();
        await using var h = await ServerHarness.StartAsync(o => { o.Debug = true; o.LogProvider = log; }, folder);
        try
        {
            AssertPrivate(folder);
            var line = Assert.Single(log.Lines, l => l.Text.Contains("readable by their owner alone", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Information, line.Level);
            // The four are those opened above: the data folder, "old", "notes.txt" and
            // "server.db". Opening one more entry in the setup changes this number.
            Assert.Contains(": 4 files and folders", line.Text, StringComparison.Ordinal);
            // The database must still open and serve the player after its mode was changed.
            Assert.Equal(0, (await h.GetUserAsync(await h.LoginAsync("alice"))).Code);
        }
        finally
        {
            // The harness is disposed only when the method ends, which is after this block, so the
            // server has to be stopped here before its folder is deleted.
            await h.Server.StopAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
