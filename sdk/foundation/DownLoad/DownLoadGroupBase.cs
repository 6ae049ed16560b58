using System.Text;

namespace Orvix.DownLoad;

/// <summary>What the scheduler watches of a group.</summary>
public abstract class DownLoadGroupCore : IDisposable
{
    protected DownLoadGroupCore(string pKey) => Key = pKey;

    /// <summary>The group's name; the scheduler's group key.</summary>
    public string Key { get; }

    public bool IsDone { get; protected set; }

    public abstract void Update();

    public abstract void Dispose();
}

/// <summary>
/// The group logic shared by the kit's and the framework's downloaders: several downloads run together, with one
/// progress, one completion report and a retry of the failed members.
/// </summary>
public abstract class DownLoadGroupBase<TLoader, TSelf> : DownLoadGroupCore
    where TLoader : DownLoaderBase<TLoader>
    where TSelf : DownLoadGroupBase<TLoader, TSelf>
{
    private const string CallbackError = "DownLoadGroup->CallDelgate error.delgate = {0} key = {1},erro = {2}";

    protected readonly List<TLoader> groupList = new();
    private readonly DownLoadLog log;
    private bool mDisposed;

    protected DownLoadGroupBase(string pKey, DownLoadLog log) : base(pKey) => this.log = log;

    ~DownLoadGroupBase()
    {
        // Only lets go: the members release themselves, and a finaliser never waits for their workers.
        onComplete = null;
        OnProgress = null;
    }

    public event Action<TSelf>? onComplete;

    public event Action<TSelf>? OnProgress;

    public long ContentLength { get; private set; }

    public long DownLoadedLength { get; private set; }

    /// <summary>The mean of the members' progress values.</summary>
    public float Progress { get; private set; }

    public bool IsCompleteDownLoad { get; private set; }

    public DownloadState State { get; private set; } = DownloadState.normal;

    public string? Error { get; private set; }

    /// <summary>The members, in the order of adding.</summary>
    public IReadOnlyList<TLoader> Members => groupList;

    /// <summary>The scheduler the members and the group are handed to.</summary>
    protected abstract DownLoadScheduler Scheduler { get; }

    protected abstract TLoader CreateLoader(string pSourceUrl, string pDestinationPath, string? pFileName, string? pMD5, long pContentLength, bool pIsClear);

    public TLoader? AddByUrl(string pSourceUrl, string pDestinationPath, string? pFileName, string? pMD5, long pContentLength, bool pIsClear)
    {
        if (State != DownloadState.normal)
        {
            log.Error("DownLoading.");
            return null;
        }
        foreach (var member in groupList)
        {
            if (member.Key == pSourceUrl)
            {
                log.Error("url is duplicated,url = " + pSourceUrl);
                return null;
            }
        }
        var loader = CreateLoader(pSourceUrl, pDestinationPath, pFileName, pMD5, pContentLength, pIsClear);
        groupList.Add(loader);
        return loader;
    }

    public void Add(TLoader pLoader) => groupList.Add(pLoader);

    public void StartAsync()
    {
        if (State != DownloadState.normal) return;
        State = DownloadState.downloading;
        ContentLength = 0;
        var scheduler = Scheduler;
        foreach (var member in groupList)
        {
            if (!member.IsCompleteDownLoad) scheduler.Add(member);
            ContentLength += member.ContentLength;
        }
        Error = null;
        IsDone = false;
        scheduler.AddGroup(this);
    }

    /// <summary>The scheduler's per-frame step.</summary>
    public override void Update()
    {
        if (IsDone) return;
        switch (State)
        {
            case DownloadState.downloading:
                if (Recompute()) State = DownloadState.finished;
                DownLoadCallbacks.Call(OnProgress, (TSelf)this, CallbackError, Key, log);
                break;
            case DownloadState.finished:
                ReportCompletion();
                break;
        }
    }

    /// <summary>Updates the sums and the progress; true when every member is done (a complete one included).</summary>
    private bool Recompute()
    {
        if (groupList.Count == 0) return true;
        long total = 0, loaded = 0;
        float progress = 0f;
        bool allDone = true;
        foreach (var member in groupList)
        {
            total += member.ContentLength;
            loaded += member.DownLoadedLength;
            progress += member.Progress;
            // Ended once its completion has been reported: the worker sets the complete flag before it publishes
            // the finished state, and a report before the member's own would run ahead of its callbacks.
            if (!member.IsDone) allDone = false;
        }
        ContentLength = total;
        DownLoadedLength = loaded;
        Progress = progress / groupList.Count;
        return allDone;
    }

    private void ReportCompletion()
    {
        if (IsDone) return;
        IsDone = true;
        var text = new StringBuilder();
        bool complete = true;
        foreach (var member in groupList)
        {
            if (member.IsCompleteDownLoad) continue;
            complete = false;
            text.Append(string.Format("Group- URL={0},Error={1}", member.SourceURL, member.Error)).Append('\n');
        }
        IsCompleteDownLoad = complete;
        Error = text.ToString();
        DownLoadCallbacks.Call(onComplete, (TSelf)this, CallbackError, Key, log);
    }

    /// <summary>Starts the failed members again; they resume from their temp files.</summary>
    public void ReTryAsync()
    {
        if (State != DownloadState.finished || IsCompleteDownLoad) return;
        State = DownloadState.normal;
        IsDone = false;
        for (int i = groupList.Count - 1; i >= 0; i--)
        {
            var member = groupList[i];
            if (!member.IsCompleteDownLoad && member.State == DownloadState.finished) member.RestState();
        }
        if (groupList.Count > 0) StartAsync();
    }

    public void Stop()
    {
        if (IsCompleteDownLoad) return;
        foreach (var member in groupList) member.Stop();
        Error = "Download Stop.";
        IsDone = true;
        State = DownloadState.finished;
        Scheduler.RefList();
    }

    /// <summary>The file name and URL of every member that is not complete.</summary>
    public Dictionary<string, string> GetNotCompletFileNameTable()
    {
        var table = new Dictionary<string, string>();
        for (int i = groupList.Count - 1; i >= 0; i--)
        {
            var member = groupList[i];
            if (!member.IsCompleteDownLoad) table[member.FileName] = member.SourceURL;
        }
        return table;
    }

    public override void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        foreach (var member in groupList) member.Dispose();
        groupList.Clear();
        IsDone = true;
        onComplete = null;
        OnProgress = null;
        GC.SuppressFinalize(this);
    }
}
