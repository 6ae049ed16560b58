using System.Collections;
using System.IO.Compression;
using System.Text;

namespace Kelvarine.UnZip;

/// <summary>
/// Extracts a zip archive into a folder, on its own background thread or the caller's, with progress, the current
/// entry and an error text that the main thread polls. A routine can wait on it: its step answers true until done.
/// </summary>
public sealed class UnZipObject : IEnumerator, IDisposable
{
    /// <summary>The default code page for entry names that do not say they are UTF-8.</summary>
    public static readonly int CodePage = Encoding.Default.CodePage;

    /// <summary>Bytes per read while copying an entry: 2 KiB reads ran at about 0.65x of the platform's own extraction (benchmark framework-unzip), 64 KiB at about 0.9x.</summary>
    public const int BufferSize = 256 * 1024;

    public const string StopError = "UnZip Stop.";

    /// <summary>The most bytes an extraction writes unless told otherwise.</summary>
    public const long DefaultMaxBytes = 4L << 30;

    /// <summary>Below this archive size the byte limit is <see cref="SmallArchiveRatio"/> times the archive instead.</summary>
    public const long SmallArchive = 4L << 20;

    public const long SmallArchiveRatio = 1000;

    /// <summary>The most entries an archive may hold unless told otherwise.</summary>
    public const int DefaultMaxEntries = 65_536;

    private readonly object gate = new();
    private readonly string mDestinationFilePath;
    private Stream? mStream;
    private Thread? mAsyncThread;
    private volatile bool mThreadRuning = true;
    private volatile bool isDone;
    private volatile string? error;
    private volatile string? curFile;
    private float progress;
    private int started;
    private bool mDisposed;

    public UnZipObject(string sourcePath, string destinationPath) : this(File.OpenRead(sourcePath), destinationPath) { }

    public UnZipObject(Stream? stream, string destinationPath)
    {
        mStream = stream;
        mDestinationFilePath = destinationPath;
        Error = null;
        IsDone = false;
    }

    /// <summary>0 to 1: the compressed bytes of the entries reached over the archive's length; 1 only at the end.</summary>
    public float Progress
    {
        get => Volatile.Read(ref progress);
        private set => Volatile.Write(ref progress, value);
    }

    public string? CurFile
    {
        get => curFile;
        private set => curFile = value;
    }

    /// <summary>The extraction has ended, either way; <see cref="Error"/> is written before this.</summary>
    public bool IsDone
    {
        get => isDone;
        private set => isDone = value;
    }

    public bool IsStart => Volatile.Read(ref started) != 0;

    public string? Error
    {
        get => error;
        private set => error = value;
    }

    /// <summary>
    /// The most bytes the extraction may write; none: <see cref="DefaultMaxBytes"/>, or <see cref="SmallArchiveRatio"/>
    /// times the archive's size for an archive under <see cref="SmallArchive"/>. A few kilobytes of archive can
    /// declare gigabytes.
    /// </summary>
    public long? MaxBytes { get; set; }

    /// <summary>The most entries the archive may hold.</summary>
    public int MaxEntries { get; set; } = DefaultMaxEntries;

    /// <summary>The byte limit for an archive of this many bytes.</summary>
    public static long DefaultLimitFor(long archiveLength)
        => archiveLength < SmallArchive ? Math.Max(archiveLength, 1) * SmallArchiveRatio : DefaultMaxBytes;

    /// <summary>A stop has been asked for.</summary>
    internal bool StopRequested => !mThreadRuning;

    public object? Current => null;

    /// <summary>Runs the extraction on a new background thread; once.</summary>
    public void StartUnZipAsync()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(Extract) { IsBackground = true, Name = "UnZip" };
        lock (gate) mAsyncThread = thread;
        thread.Start();
    }

    /// <summary>Runs the extraction on the calling thread; once.</summary>
    public void StartUnZip()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        Extract();
    }

    private void Extract()
    {
        var stream = mStream;
        if (stream is null)
        {
            Error = "Stream = null";
            IsDone = true;
            return;
        }
        var written = new Written();
        try
        {
            var root = Path.GetFullPath(mDestinationFilePath);
            // Entries at the top level need the folder itself.
            Directory.CreateDirectory(root);
            long length = stream.Length;
            written.Limit = written.Left = MaxBytes ?? DefaultLimitFor(length);
            long reached = 0;
            var buffer = new byte[BufferSize];
            bool stopped = false;
            using (var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true, Encoding.GetEncoding(CodePage)))
            {
                if (archive.Entries.Count > MaxEntries)
                    throw new LimitException("Zip archive holds " + archive.Entries.Count + " entries, more than the limit of " + MaxEntries + " (MaxEntries)");
                foreach (var entry in archive.Entries)
                {
                    if (!mThreadRuning)
                    {
                        stopped = true;
                        break;
                    }
                    var name = entry.FullName;
                    CurFile = name;
                    reached += entry.CompressedLength;
                    Progress = length > 0 ? Math.Min((float)((double)reached / length), 0.999f) : 0f;
                    var target = Inside(root, name);
                    int slash = name.LastIndexOf('/');
                    if (slash > 0) written.Folder(root, Path.Combine(root, name[..slash]));
                    // A folder, or an empty file: nothing to write. (A file may hold data and still have CRC 0.)
                    if (name.EndsWith('/') || entry.Length == 0) continue;
                    if (!CopyEntry(entry, target, buffer, written))
                    {
                        stopped = true;
                        break;
                    }
                }
            }
            if (stopped) Error = StopError;
        }
        catch (LimitException ex)
        {
            Error = ex.Message;
            written.Remove();
        }
        catch (Exception ex)
        {
            Error = ex.ToString();
        }
        Progress = 1f;
        CloseStream();
        IsDone = true;
    }

    /// <summary>The entry's path under the root; an absolute name or one that climbs out of the root is refused.</summary>
    private static string Inside(string root, string name)
    {
        var full = Path.GetFullPath(Path.Combine(root, name));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (name.Length == 0 || name[0] is '/' or '\\' || Path.IsPathRooted(name) || name.Split('/', '\\').Contains("..") ||
            !full.StartsWith(prefix, StringComparison.Ordinal))
            throw new InvalidDataException("Zip entry outside the destination folder: " + name);
        return full;
    }

    /// <summary>Writes one entry; false when a stop came first, the partly written file then deleted.</summary>
    private bool CopyEntry(ZipArchiveEntry entry, string path, byte[] buffer, Written written)
    {
        if (File.Exists(path)) File.Delete(path);
        bool complete = true;
        using (var input = entry.Open())
        // The file's whole size is asked for at once, so a large entry is not grown piece by piece.
        using (var output = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
            PreallocationSize = entry.Length,
        }))
        {
            written.Files.Add(path);
            int read;
            while ((read = input.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false)) > 0)
            {
                written.Take(read);
                output.Write(buffer, 0, read);
                if (read < buffer.Length) break;
                if (!mThreadRuning)
                {
                    complete = input.Read(buffer, 0, 1) == 0;
                    break;
                }
            }
            output.Flush();
        }
        if (!complete) File.Delete(path);
        return complete;
    }

    private sealed class LimitException(string message) : Exception(message);

    /// <summary>What one extraction has written, so that an archive over a limit leaves nothing behind.</summary>
    private sealed class Written
    {
        public readonly List<string> Files = new();
        private readonly List<string> folders = new();
        public long Limit;
        public long Left;

        public void Take(int bytes)
        {
            Left -= bytes;
            if (Left < 0) throw new LimitException("Zip archive writes more than the limit of " + Limit + " bytes (MaxBytes)");
        }

        /// <summary>Creates the folder, remembering each level that did not exist.</summary>
        public void Folder(string root, string path)
        {
            int first = folders.Count;
            for (var d = path; d.Length > root.Length && !Directory.Exists(d); d = Path.GetDirectoryName(d)!) folders.Insert(first, d);
            Directory.CreateDirectory(path);
        }

        public void Remove()
        {
            foreach (var f in Files)
            {
                try
                {
                    File.Delete(f);
                }
                catch (IOException)
                {
                    // Still open or gone: nothing more to do with it.
                }
            }
            for (int i = folders.Count - 1; i >= 0; i--)
            {
                try
                {
                    if (Directory.Exists(folders[i]) && !Directory.EnumerateFileSystemEntries(folders[i]).Any()) Directory.Delete(folders[i]);
                }
                catch (IOException)
                {
                    // Not empty after all: it holds what was there before.
                }
            }
        }
    }

    private void CloseStream()
    {
        Stream? stream;
        lock (gate)
        {
            stream = mStream;
            mStream = null;
        }
        stream?.Dispose();
    }

    /// <summary>The routine step: true while the extraction runs, so a waiting routine resumes each frame until the end.</summary>
    public bool MoveNext() => !IsDone;

    public void Reset() { }

    /// <summary>Stops after the current read, waits for the thread, and releases the archive's stream.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (gate)
        {
            if (mDisposed) return;
            mDisposed = true;
            thread = mAsyncThread;
        }
        mThreadRuning = false;
        if (thread is not null && thread != Thread.CurrentThread) thread.Join();
        bool held;
        lock (gate) held = mStream is not null;
        if (!held) return;
        CloseStream();
        // Never run: not a success.
        Error ??= StopError;
        IsDone = true;
    }
}
