using System.Globalization;
using System.Text;
using Zarvo;
using EngineLog = Zarvo.Log;

namespace Kelvarine.Log;

/// <summary>Kinds of messages the file writer and the window receive; written by name.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// Appends every message of the engine log to a daily file through one writer thread. Started by
/// <see cref="InitLogCallback"/>; at quit the queue is drained before the file closes.
/// </summary>
public sealed class LogToFile : IDisposable
{
    public sealed class LogData
    {
        public string logStr = "";
        public string stackTrace = "";
        public LogType type;
    }

    private const string ErrorTop = "┌──────────────────────────────────ERROR──────────────────────────────────┐";
    private const string ErrorBottom = "└─────────────────────────────────────────────────────────────────────────┘";
    private const string StartMessage = " Application Start Message ";

    private static LogToFile? sInstance;
    private static string sFilePath = "";

    private readonly int mainThreadID = -1;
    private readonly Queue<LogData> logQue = new();
    private readonly Thread saveThread;
    private readonly StreamWriter? logWriger;
    private readonly Action<LogEntry> onMain;
    private readonly Action<LogEntry> onOther;
    private volatile bool saveThreadRunning;
    private LogWindow? logView;
    private bool mDisposed;

    static LogToFile() => Runtime.Resetting += static () => sInstance?.Dispose();

    /// <summary>Opens today's file in the folder and starts listening to the engine log.</summary>
    internal LogToFile(string folder, DateTime now)
    {
        mainThreadID = Environment.CurrentManagedThreadId;
        sFilePath = folder;
        Directory.CreateDirectory(folder);
        var path = GetLogName(folder, now);
        try
        {
            logWriger = new StreamWriter(path, append: true, new UTF8Encoding(false));
            logWriger.WriteLine(GetTitleStr(now.ToString(CultureInfo.CurrentCulture), path));
            logWriger.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logWriger = null;
            EngineLog.Error("log file not opened: " + ex.Message);
        }
        FilePath = path;
        onMain = logCallback;
        onOther = logCallbackTrhread;
        EngineLog.Written += onMain;
        EngineLog.Written += onOther;
        App.Quitting += OnQuit;
        saveThreadRunning = true;
        saveThread = new Thread(SaveFileThread) { IsBackground = true, Name = "framework log file" };
        saveThread.Start();
    }

    public static LogToFile Instance => sInstance ??= new LogToFile(DefaultFolder, DateTime.Now);

    /// <summary>The log folder (ends with "/").</summary>
    public static string LogFolder => sFilePath;

    /// <summary>The file this writer appends to.</summary>
    public string FilePath { get; }

    // Beside the application's persistent data; this build has no editor folder.
    private static string DefaultFolder => App.PersistentDataPath + "/LogFile/";

    public static void InitLogCallback() => _ = Instance;

    /// <summary>Shows the on-screen log window.</summary>
    public static void ShowLogView()
    {
        var writer = Instance;
        if (EngineObject.IsAlive(writer.logView)) return;
        var node = new Node("LogView");
        EngineObject.KeepAcrossScenes(node);
        writer.logView = node.AddComponent<LogWindow>();
    }

    /// <summary>"{folder}/log_{year}_{month}_{day}.log" with plain numbers; the folder ends with "/".</summary>
    public static string GetLogName(string folder, DateTime day)
        => string.Format(CultureInfo.InvariantCulture, "{0}/log_{1}_{2}_{3}.log", folder, day.Year, day.Month, day.Day);

    public static string GetNowLogName() => GetLogName(sFilePath, DateTime.Now);

    public static string GetTagStr(string tag, int count)
    {
        var sb = new StringBuilder(tag.Length * Math.Max(0, count));
        for (int i = 0; i < count; i++) sb.Append(tag);
        return sb.ToString();
    }

    /// <summary>The block written at the top of each run: a star frame around the start time and the file path.</summary>
    public static string GetTitleStr(string timeText, string filePath)
    {
        var entries = new[] { string.Format("* 时间:{0} ", timeText), string.Format("* 文件:{0} ", filePath) };
        int m = Math.Max(entries[0].Length, entries[1].Length);
        int d = Math.Abs(m + 1 - StartMessage.Length);
        int n = d % 2 == 0 ? d / 2 + 1 : (d + 1) / 2 + 1;
        var header = GetTagStr("*", n) + StartMessage + GetTagStr("*", n);
        var footer = string.Format("{0}{1}{2} ", GetTagStr("*", n + 7), " Message End ", GetTagStr("*", n + 7));
        var nl = Environment.NewLine;
        var sb = new StringBuilder();
        sb.Append(nl).Append(header).Append(nl);
        foreach (var e in entries)
            sb.Append(e).Append(' ', Math.Max(0, header.Length - e.Length - 3)).Append('*').Append(nl);
        sb.Append(footer).Append(nl);
        return sb.ToString();
    }

    /// <summary>Messages written on the thread that created the writer.</summary>
    public void logCallback(LogEntry entry)
    {
        if (Environment.CurrentManagedThreadId == mainThreadID) Receive(entry);
    }

    /// <summary>Messages written on any other thread.</summary>
    public void logCallbackTrhread(LogEntry entry)
    {
        if (Environment.CurrentManagedThreadId != mainThreadID) Receive(entry);
    }

    /// <summary>Queues a ready-made entry.</summary>
    public void LogOutPut(LogData data)
    {
        lock (logQue)
        {
            if (!saveThreadRunning) return;
            logQue.Enqueue(data);
            Monitor.Pulse(logQue);
        }
        logView?.AddLog(data.logStr, data.type);
    }

    public void OnQuit() => Dispose();

    /// <summary>Stops listening, writes what is queued, then closes the file.</summary>
    public void Dispose()
    {
        EngineLog.Written -= onMain;
        EngineLog.Written -= onOther;
        App.Quitting -= OnQuit;
        if (mDisposed) return;
        mDisposed = true;
        lock (logQue)
        {
            saveThreadRunning = false;
            Monitor.PulseAll(logQue);
        }
        if (saveThread.IsAlive && saveThread != Thread.CurrentThread) saveThread.Join(TimeSpan.FromSeconds(5));
        if (EngineObject.IsAlive(logView)) EngineObject.Destroy(logView!.Node);
        logView = null;
        try { logWriger?.Dispose(); }
        catch (IOException) { }
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }

    private void Receive(LogEntry entry)
        => LogOutPut(new LogData { logStr = entry.Message, type = TypeOf(entry.Level) });

    private static LogType TypeOf(LogLevel level) => level switch
    {
        LogLevel.Error => LogType.Error,
        LogLevel.Warning => LogType.Warning,
        _ => LogType.Log,
    };

    private void SaveFileThread()
    {
        var batch = new List<LogData>();
        while (true)
        {
            lock (logQue)
            {
                while (logQue.Count == 0 && saveThreadRunning) Monitor.Wait(logQue);
                if (logQue.Count == 0) return;
                batch.AddRange(logQue);
                logQue.Clear();
            }
            foreach (var data in batch) SaveToFile(data);
            batch.Clear();
        }
    }

    private void SaveToFile(LogData data)
    {
        if (logWriger is null) return;
        try
        {
            var line = string.Format("[{0}][{1}] {2}", data.type, DateTime.Now, data.logStr);
            if (data.type is LogType.Error or LogType.Assert or LogType.Exception)
            {
                logWriger.WriteLine(ErrorTop);
                logWriger.WriteLine(line);
                logWriger.WriteLine(data.stackTrace);
                logWriger.WriteLine(ErrorBottom);
            }
            else
            {
                logWriger.WriteLine(line);
            }
            logWriger.Flush();
        }
        catch
        {
            // A line that cannot be written is dropped; logging must not take the writer down.
        }
    }
}
