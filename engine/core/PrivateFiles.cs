namespace Zarvo;

/// <summary>
/// The data folders are their owner's alone (folders 0700, files 0600): they hold the device id, the purchases in
/// flight, the local databases, e-mail addresses and secrets, which other accounts on the machine must not read.
/// Nothing changes on Windows. The local server compiles this file in as its own.
/// </summary>
#if LOCAL_SERVER
internal
#else
public
#endif
static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes the folder and each missing parent for the owner alone.</summary>
    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        var missing = new Stack<string>();
        for (var dir = Path.GetFullPath(folder); !string.IsNullOrEmpty(dir) && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir)) missing.Push(dir);
        while (missing.TryPop(out var dir)) Directory.CreateDirectory(dir, FolderMode);
    }

    /// <summary>Makes an empty file for the owner alone unless it exists; SQLite gives its side files the same mode.</summary>
    public static void CreateFile(string path)
    {
        if (File.Exists(path)) return;
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        try { new FileStream(path, options).Dispose(); }
        catch (IOException) when (File.Exists(path)) { }
    }

    /// <summary>Takes other accounts' rights from the folder and everything under it; answers how many entries changed.</summary>
    public static int Tighten(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return 0;
        int changed = Restrict(folder, FolderMode) ? 1 : 0;
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
            if (entry.LinkTarget == null && Restrict(entry.FullName, entry is DirectoryInfo ? FolderMode : FileMode)) changed++;
        return changed;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool Restrict(string path, UnixFileMode most)
    {
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~most) == 0) return false;
        File.SetUnixFileMode(path, mode & most);
        return true;
    }
}
