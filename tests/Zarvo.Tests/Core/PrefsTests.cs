/*
 * Checks that preferences and the device id survive restarts, damaged files and interrupted
 * writes. Prefs and Device hold process-wide state, so a restart is played by dropping that state
 * and reading the disk again: Reopen does this for Prefs, Device.Reset for the id. Each test gets
 * its own temporary folder, which the constructor points Prefs at and Dispose deletes. A test that
 * provokes an error line declares it first with ExpectError, because the base class fails a test
 * on an undeclared one. The device id tests also move App.PersistentDataPath into that folder and
 * must put it back.
 */
namespace Zarvo.Tests.Core;

public sealed class PrefsTests : EngineTest
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zarvo-prefs-");
    private readonly string file;

    public PrefsTests()
    {
        file = Path.Combine(dir.FullName, "prefs.json");
        Prefs.FilePath = file;
    }

    public override void Dispose()
    {
        // The base class closes the test's log and restores the time scale and the log sink before
        // the folder is removed.
        base.Dispose();
        dir.Delete(true);
    }

    /// <summary>A fresh store on the same file, as after a restart.</summary>
    private void Reopen()
    {
        // Reset drops what is in memory, so later reads can only see what Save put on disk. The
        // path is set again afterwards to stay on this test's file.
        Prefs.Reset();
        Prefs.FilePath = file;
    }

    [Fact]
    public void SavedValuesSurviveAFreshStore()
    {
        Prefs.SetInt("IsMuteMusic", 1);
        Prefs.SetFloat("MusicVolume", 0.35f);
        Prefs.SetString("PlayerSelectedLanguageKeyPlayerSelectedLanguageKey", "Zh_Cn");
        // Quotes, a line break and non-ASCII text would break a store that wrote strings without
        // escaping them.
        Prefs.SetString("text", "引号 \" and \n lines");
        Prefs.SetInt("gone", 3);
        // Deleted before the save, so the key must be missing from the written file and not only
        // from memory.
        Prefs.DeleteKey("gone");
        Prefs.Save();
        Reopen();

        Assert.Equal(1, Prefs.GetInt("IsMuteMusic"));
        Assert.Equal(0.35f, Prefs.GetFloat("MusicVolume"));
        Assert.Equal("Zh_Cn", Prefs.GetString("PlayerSelectedLanguageKeyPlayerSelectedLanguageKey"));
        Assert.Equal("引号 \" and \n lines", Prefs.GetString("text"));
        Assert.False(Prefs.HasKey("gone"));
        // A value is read only as the kind it was stored as.
        Assert.Equal(-1, Prefs.GetInt("MusicVolume", -1));
        Assert.Equal("d", Prefs.GetString("IsMuteMusic", "d"));
    }

    /// <summary>
    /// Each obstacle makes the write fail in its own way: a folder already holds the name
    /// prefs.json, or "sub" is a file, so no prefs.json can be made beneath it. The setting must
    /// stay readable in memory, and no ".tmp" file may be left behind.
    /// </summary>
    [Theory]
    [InlineData("a folder at the file's path")]
    [InlineData("a file at the folder's path")]
    public void ASaveThatCannotWriteLogsThePathOnceAndKeepsTheSettingsInMemory(string obstacle)
    {
        ExpectError("preferences not saved to");
        string target = file;
        if (obstacle == "a folder at the file's path") Directory.CreateDirectory(file);
        else
        {
            File.WriteAllText(Path.Combine(dir.FullName, "sub"), "in the way");
            target = Path.Combine(dir.FullName, "sub", "prefs.json");
            Prefs.FilePath = target;
        }
        using var cap = Log.Capture();

        Prefs.SetInt("IsMuteMusic", 1);
        Prefs.Save();

        // Exactly one error for one failed save, and it names the path so that the user can find
        // the obstacle.
        var error = Assert.Single(cap.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(target, error.Message);
        Assert.Equal(1, Prefs.GetInt("IsMuteMusic"));
        Assert.False(File.Exists(target + ".tmp"));
        // Read again with the obstacle still there: no preferences, and no failure.
        Prefs.Reset();
        Prefs.FilePath = target;
        Assert.False(Prefs.HasKey("IsMuteMusic"));
        Assert.DoesNotContain(cap.Entries, e => e.Level == LogLevel.Error && e != error);
    }

    [Fact]
    public void UnsavedChangesAreNotWrittenAndDeleteAllEmptiesTheStore()
    {
        Prefs.SetInt("a", 1);
        Prefs.Save();
        // Never saved, so Reopen falls back to the 1 on disk.
        Prefs.SetInt("a", 2);
        Reopen();
        Assert.Equal(1, Prefs.GetInt("a"));
        // DeleteAll also needs a Save: the key is gone after the second Reopen because the emptied
        // store was written.
        Prefs.DeleteAll();
        Prefs.Save();
        Reopen();
        Assert.False(Prefs.HasKey("a"));
    }

    [Fact]
    public void ACrashBetweenWritesLosesNothingSaved()
    {
        Prefs.SetInt("a", 1);
        Prefs.Save();
        // A crash while the next write was under way leaves a partial temporary file beside the store.
        File.WriteAllText(file + ".tmp", "{\"a\": {\"type\": \"int\", \"val");
        // The whole store still exists, so the broken temporary file must be ignored and not read
        // in its place.
        Reopen();
        Assert.Equal(1, Prefs.GetInt("a"));

        // A crash after the new file was complete but before it replaced the old one: the old store is gone.
        Prefs.SetInt("a", 2);
        Prefs.Save();
        // Moving the store onto the temporary name leaves only "prefs.json.tmp", complete with a =
        // 2. Overwriting is allowed in case the partial file from above is still there.
        File.Move(file, file + ".tmp", true);
        Reopen();
        Assert.Equal(2, Prefs.GetInt("a"));
        // A store recovered from the temporary file must also be writable: the next save has to
        // carry the recovered a = 2 along with the new b = 3.
        Prefs.SetInt("b", 3);
        Prefs.Save();
        Reopen();
        Assert.Equal((2, 3), (Prefs.GetInt("a"), Prefs.GetInt("b")));
    }

    [Fact]
    public void ADamagedFileIsSetAsideAndTheStoreStartsEmpty()
    {
        ExpectError("preferences file is damaged and was set aside: 'not json at all' is an invalid JSON literal. Expected the literal 'null'. LineNumber:");
        File.WriteAllText(file, "not json at all");
        // Capturing starts before Reopen, so the error is caught whether the file is read at once
        // or on the first lookup.
        using var log = Log.Capture();
        Reopen();
        Assert.False(Prefs.HasKey("a"));
        Assert.True(File.Exists(file + ".damaged"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
        // Once the bad file has been moved to the ".damaged" name, the normal path is free again
        // and saving works as usual.
        Prefs.SetInt("a", 5);
        Prefs.Save();
        Reopen();
        Assert.Equal(5, Prefs.GetInt("a"));
    }

    /// <summary>Runs <paramref name="body"/> with the persistent folder in the test folder, the device id forgotten before and after.</summary>
    private List<LogEntry> WithDeviceFolder(Action<string> body)
    {
        // The path is process-wide, so it is put back in the finally block even when an assertion
        // in the body throws. Listening stops before the last reset, so the returned lines come
        // from the body alone.
        var old = App.PersistentDataPath;
        var lines = new List<LogEntry>();
        void Keep(LogEntry e) => lines.Add(e);
        App.PersistentDataPath = dir.FullName;
        Device.Reset();
        Log.Written += Keep;
        try
        {
            body(Path.Combine(dir.FullName, Device.DeviceIdFileName));
        }
        finally
        {
            Log.Written -= Keep;
            App.PersistentDataPath = old;
            Device.Reset();
        }
        return lines;
    }

    [Fact]
    public void TheDeviceIdFileIsReadableByItsOwnerAloneAndAWideFileIsNarrowed()
    {
        var lines = WithDeviceFolder(path =>
        {
            var id = Device.UniqueIdentifier;
            // This leaves only the lambda: on Windows the mode checks are skipped, but the check
            // for warnings below still runs.
            if (OperatingSystem.IsWindows()) return;
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(id, File.ReadAllText(path));

            // Binary 110 100 100 is rw-r--r--: group and others may read. After the reset the next
            // read must return the same id and take those two rights away again.
            File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
            Device.Reset();
            Assert.Equal(id, Device.UniqueIdentifier);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        });
        Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// A valid id is exactly 32 lowercase hex digits. The first case has 31, and the second has 32
    /// characters but ends in "g".
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000")]
    public void ADamagedDeviceIdIsKeptAsideAndLoggedBeforeANewOneIsMade(string damaged)
    {
        ExpectError("device id file damaged: kept as");
        var lines = WithDeviceFolder(path =>
        {
            File.WriteAllText(path, damaged);
            // Takes the first name for a kept file, so the code has to choose a free one instead
            // of overwriting the older file.
            File.WriteAllText(path + Device.DamagedSuffix, "an older damaged file");
            var id = Device.UniqueIdentifier;

            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal(id, File.ReadAllText(path));
            // The first name was taken, so the damaged file got the next one, unchanged.
            Assert.Equal(damaged, File.ReadAllText(path + Device.DamagedSuffix + ".2"));
            Assert.Equal("an older damaged file", File.ReadAllText(path + Device.DamagedSuffix));
        });
        var error = Assert.Single(lines, l => l.Level == LogLevel.Error);
        Assert.Contains("device-id.damaged.2", error.Message);
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Message.Contains("new device account"));
    }

    [Fact]
    public void ADeviceIdLeftOnlyInTheTempFileByACrashIsKept()
    {
        var lines = WithDeviceFolder(path =>
        {
            // Only the temporary file exists, and it holds a full id. It must be adopted and
            // written to the real path without a warning, since a new id would mean a new device
            // account.
            File.WriteAllText(path + ".tmp", "0123456789abcdef0123456789abcdef");
            Assert.Equal("0123456789abcdef0123456789abcdef", Device.UniqueIdentifier);
            Assert.Equal("0123456789abcdef0123456789abcdef", File.ReadAllText(path));
        });
        Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceAndKeptInThePersistentFolder()
    {
        var old = App.PersistentDataPath;
        App.PersistentDataPath = dir.FullName;
        try
        {
            var id = Device.UniqueIdentifier;
            Assert.Matches("^[0-9a-f]{32}$", id);
            // Forgetting the id in memory forces a read from disk, so equal values show that it
            // was stored. Once the file is deleted too, nothing is left to recover and a different
            // id is made.
            Device.Reset();
            Assert.Equal(id, Device.UniqueIdentifier);
            File.Delete(Path.Combine(dir.FullName, "device-id"));
            Device.Reset();
            Assert.NotEqual(id, Device.UniqueIdentifier);
        }
        finally
        {
            App.PersistentDataPath = old;
            Device.Reset();
        }
    }
}
