using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Zarvo;

/// <summary>Application information and settings.</summary>
public static class App
{
    private static string? persistentDataPath;
    private static string? privateDataPath;
    private static string? contentPath;

    /// <summary>The application's folder name under the user's data folder.</summary>
    public const string FolderName = "MineDefence";

    public static string ProductName { get; set; } = "Mine Defence";

    public static string Identifier { get; set; } = "com.minedefence.desktop";

    public static string Version { get; set; } =
        Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>
    /// Where the application keeps its data: $ZARVO_DATA_DIR when set, else $XDG_DATA_HOME (or ~/.local/share)
    /// plus the application folder. Created on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (persistentDataPath is null)
            {
                var env = Environment.GetEnvironmentVariable("ZARVO_DATA_DIR");
                persistentDataPath = !string.IsNullOrEmpty(env) ? env : Path.Combine(DataHome(), FolderName);
            }
            if (privateDataPath != persistentDataPath) MakePrivate(persistentDataPath);
            return persistentDataPath;
        }
        set => persistentDataPath = Path.GetFullPath(value);
    }

    // Made for the owner alone; what older versions left readable by others is closed, once per folder and run.
    private static void MakePrivate(string folder)
    {
        PrivateFiles.CreateFolder(folder);
        int changed = PrivateFiles.Tighten(folder);
        if (changed > 0) Log.Info($"data folder {folder}: {changed} files and folders made readable by their owner alone");
        privateDataPath = folder;
    }

    /// <summary>The packaged content folder shipped beside the binaries ("content").</summary>
    public static string ContentPath
    {
        get => contentPath ??= FindContent();
        set => contentPath = Path.GetFullPath(value);
    }

    /// <summary>Read-only data shipped with the application (the content folder).</summary>
    public static string StreamingAssetsPath => ContentPath;

    public static string TemporaryCachePath
    {
        get
        {
            var p = Path.Combine(Path.GetTempPath(), FolderName);
            Directory.CreateDirectory(p);
            return p;
        }
    }

    public static string Platform =>
        OperatingSystem.IsLinux() ? "LinuxPlayer" : OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "Unknown";

    public static bool IsMobilePlatform => false;

    public static bool IsEditor => false;

    /// <summary>The system language by its name in the engine's language numbering ("English", "ChineseSimplified", ...).</summary>
    public static string SystemLanguage => SystemLanguageCode.ToString();

    /// <summary>The system language as a number of the engine's language numbering (English 10, ChineseSimplified 40).</summary>
    public static Zarvo.SystemLanguage SystemLanguageCode => Languages.FromCulture(CultureInfo.CurrentUICulture);

    public static int TargetFrameRate { get; set; } = -1;

    public static bool RunInBackground { get; set; } = true;

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPlaying => Runtime.Current.Running;

    public static bool IsQuitting { get; internal set; }

    /// <summary>Asks the host to stop after this frame.</summary>
    public static void Quit() => Runtime.Current.RequestQuit();

    /// <summary>Raised by the host before the loop ends, after the components' quit callbacks.</summary>
    public static event Action? Quitting;

    /// <summary>Every handler runs, whatever an earlier one throws: later ones may be saving the player's data.</summary>
    internal static void RaiseQuitting() => Runtime.RaiseEach(Quitting, "quit event handler");

    /// <summary>
    /// Asks the window host to open a link in the user's browser; headless, it is logged. <paramref name="failed"/>
    /// hears, on the main thread in a later frame, of a link that could not be opened.
    /// </summary>
    public static void OpenUrl(string url, Action<string>? failed = null)
    {
        if (Runtime.Current.Platform is { } p) p.OpenUrl(url, failed);
        else Log.Info("open url: " + url);
    }

    private static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return OperatingSystem.IsWindows()
            ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Path.Combine(home, ".local", "share");
    }

    private static string FindContent()
    {
        var env = Environment.GetEnvironmentVariable("ZARVO_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        // Running from a source tree without copied content: look upwards.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return beside;
    }

    internal static void Reset()
    {
        TargetFrameRate = -1;
        RunInBackground = true;
        IsFocused = true;
        IsQuitting = false;
        Quitting = null;
    }
}

/// <summary>Graphics quality settings the game stores and restores.</summary>
public static class Quality
{
    public static readonly string[] Names = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };

    private static int level = 2;

    public static int Level
    {
        get => level;
        set => level = Math.Clamp(value, 0, Names.Length - 1);
    }

    public static int VSyncCount { get; set; } = 1;

    internal static void Reset()
    {
        level = 2;
        VSyncCount = 1;
    }
}

/// <summary>What the game may know of the machine.</summary>
public static class Device
{
    private static string? uniqueId;

    private static string? model;
    private static int memoryMegabytes;

    /// <summary>The maker and product name of the machine when the system tells them, else "PC" and the processor kind.</summary>
    public static string Model => model ??= ReadModel();

    public static string Name => Environment.MachineName;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string OperatingSystemFamily =>
        System.OperatingSystem.IsLinux() ? "Linux" : System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "MacOSX" : "Other";

    /// <summary>Physical memory in megabytes.</summary>
    public static int SystemMemorySize
    {
        get
        {
            if (memoryMegabytes == 0) memoryMegabytes = ReadMemoryMegabytes();
            return memoryMegabytes;
        }
    }

    private static string ReadModel()
    {
        string vendor = ReadFirstLine("/sys/class/dmi/id/sys_vendor"), product = ReadFirstLine("/sys/class/dmi/id/product_name");
        var text = (vendor + " " + product).Trim();
        return text.Length > 0 ? text : "PC " + RuntimeInformation.OSArchitecture;
    }

    private static int ReadMemoryMegabytes()
    {
        // Physical memory; the runtime's figure can be a container's limit instead.
        try
        {
            if (File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                    if (long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long kb) && kb > 0) return (int)(kb / 1024);
                }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static string ReadFirstLine(string path)
    {
        try { return File.Exists(path) ? (File.ReadLines(path).FirstOrDefault() ?? "").Trim() : ""; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }

    public static int ProcessorCount => Environment.ProcessorCount;

    public const string DeviceIdFileName = "device-id";

    /// <summary>What a device id file that cannot be read is renamed with, before a number when the name is taken.</summary>
    public const string DamagedSuffix = ".damaged";

    // The id is the device login's only credential: only its owner may read it.
    private const UnixFileMode OwnerOnly = PrivateFiles.FileMode;

    /// <summary>
    /// A random id made once per install and kept in the persistent folder, readable by its owner alone. A file that
    /// does not hold an id is kept aside under a new name and logged as an error before a new id is made, since the
    /// new id logs in as a new device account.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            if (uniqueId is not null) return uniqueId;
            var path = Path.Combine(App.PersistentDataPath, DeviceIdFileName);
            try
            {
                // A crash between the write and the rename leaves only the temp file, which holds the whole id.
                var bytes = AtomicFile.ReadAllBytes(path);
                if (bytes is not null)
                {
                    if (ParseId(bytes) is { } stored)
                    {
                        if (File.Exists(path)) KeepPrivate(path);
                        else WriteId(path, stored);
                        return uniqueId = stored;
                    }
                    string aside = KeepAside(path);
                    Log.Error("device id file damaged: kept as " + aside + "; a new device id is made");
                }
                var made = Guid.NewGuid().ToString("N");
                WriteId(path, made);
                if (bytes is not null)
                    Log.Warning("a new device account is made for the new device id; the old account's progress that was not yet sent stays with it");
                return uniqueId = made;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("device id not kept: " + ex.Message);
                return uniqueId = Guid.NewGuid().ToString("N");
            }
        }
    }

    private static string? ParseId(byte[] bytes)
    {
        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).Trim();
        }
        catch (System.Text.DecoderFallbackException)
        {
            return null;
        }
        return text.Length == 32 && text.All(Uri.IsHexDigit) ? text : null;
    }

    /// <summary>Writes the id atomically for its owner alone and reads it back, so an id that did not land is never used.</summary>
    private static void WriteId(string path, string id)
    {
        AtomicFile.WriteAllText(path, id, OwnerOnly);
        if (ParseId(File.ReadAllBytes(path)) != id) throw new IOException("the device id read back from " + path + " differs from the one written");
    }

    private static void KeepPrivate(string path)
    {
        if (System.OperatingSystem.IsWindows()) return;
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }

    private static string KeepAside(string path)
    {
        var target = path + DamagedSuffix;
        for (int n = 2; File.Exists(target); n++) target = path + DamagedSuffix + "." + n.ToString(CultureInfo.InvariantCulture);
        if (File.Exists(path)) File.Move(path, target);
        else File.Move(path + ".tmp", target);
        return target;
    }

    internal static void Reset() => uniqueId = null;
}

/// <summary>Whole-file writes that a crash cannot leave half done: write a temp file, then rename it over the target.</summary>
public static class AtomicFile
{
    // Two writers of one file share its temp file name: in this process they take turns.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> writing = new(StringComparer.Ordinal);

    /// <param name="mode">On Unix, the permissions the file is made with; the process's default when null.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var full = Path.GetFullPath(path);
        lock (writing.GetOrAdd(full, _ => new object())) Write(full, bytes, mode);
    }

    private static void Write(string full, ReadOnlySpan<byte> bytes, UnixFileMode? mode)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !System.OperatingSystem.IsWindows())
        {
            // The mode applies only to a file being made, so a leftover temp file goes first.
            File.Delete(tmp);
            options.UnixCreateMode = m;
        }
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, full, overwrite: true);
    }

    public static void WriteAllText(string path, string text, UnixFileMode? mode = null)
        => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), mode);

    /// <summary>Reads the file, or the temp file a crash left when the target is missing; none when neither exists.</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) return File.ReadAllBytes(full);
        var tmp = full + ".tmp";
        return File.Exists(tmp) ? File.ReadAllBytes(tmp) : null;
    }
}
