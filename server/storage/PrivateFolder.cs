namespace Server.Storage;

/// <summary>
/// The data folder is its owner's alone: folders 0700, files 0600, since it holds e-mail addresses, device digests and
/// secrets that other accounts on the machine must not read. Nothing changes on Windows, where the user's profile
/// folder is private already.
/// </summary>
public static class PrivateFolder
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes the folder (and its missing parents) for the owner alone.</summary>
    public static void Create(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // The mode is given to each folder made, parents too, not only to the last.
        var missing = new Stack<string>();
        for (var dir = Path.GetFullPath(folder); !string.IsNullOrEmpty(dir) && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir)) missing.Push(dir);
        while (missing.TryPop(out var dir)) Directory.CreateDirectory(dir, FolderMode);
    }

    /// <summary>
    /// Takes every other account's rights away from the folder, the folders under it and their files (left so by older
    /// versions); answers how many it changed. Links are left alone.
    /// </summary>
    public static int Tighten(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return 0;
        int changed = Restrict(folder, FolderMode) ? 1 : 0;
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            if (entry.LinkTarget != null) continue;
            if (Restrict(entry.FullName, entry is DirectoryInfo ? FolderMode : FileMode)) changed++;
        }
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

    /// <summary>Makes an empty file for the owner alone unless it exists, so what opens it later keeps its mode.</summary>
    public static void CreateFile(string path)
    {
        if (File.Exists(path)) return;
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        try { new FileStream(path, options).Dispose(); }
        catch (IOException) when (File.Exists(path)) { }
    }

    /// <summary>Writes a whole file for the owner alone: a new temp file renamed over the target.</summary>
    public static void WriteAllText(string path, string text)
    {
        string temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        using (var file = new FileStream(temp, options))
        {
            file.Write(System.Text.Encoding.UTF8.GetBytes(text));
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
