using Zarvo;

namespace Orvix.DownLoad;

/// <summary>
/// The kit's process-wide download queue on a scene singleton: runs at most <see cref="MaxThread"/> downloads at once,
/// highest priority first, and steps downloads and groups once a frame, which is where their callbacks run.
/// </summary>
public sealed class DownLoadManager : OrvixMonoManager<DownLoadManager>
{
    public const int MaxThread = DownLoadScheduler.MaxThread;

    private static readonly object lockobj = new();
    private static DownLoadManager? sInstance;
    private bool mInited;

    static DownLoadManager()
    {
        // A reset runtime drops the manager's node without destroying it; its workers must not outlive it.
        Runtime.Resetting += () =>
        {
            var old = sInstance;
            sInstance = null;
            old?.Queue.DisposeAll();
        };
    }

    public static new DownLoadManager Instance
    {
        get
        {
            lock (lockobj)
            {
                sInstance = OrvixMonoManager<DownLoadManager>.Instance;
                return sInstance;
            }
        }
    }

    internal DownLoadScheduler Queue { get; } = new();

    public bool IsInited => mInited;

    /// <summary>Downloads queued or running.</summary>
    public int Count => Queue.Count;

    /// <summary>Downloads running now.</summary>
    public int RunningCount => Queue.RunningCount;

    public override void Init()
    {
        base.Init();
        mInited = true;
    }

    /// <summary>Queues a download of the URL, or answers the one already queued for it.</summary>
    public static DownLoader DownLoadFileAsync(string pSourceUrl, string pDestinationPath, string? pFileName, string? pMD5, long pContentLength,
        Action<DownLoader>? pOnComplete, Action<DownLoader>? pOnProgress, bool pIsClear)
    {
        var loader = Instance.Queue.Find(pSourceUrl ?? "") as DownLoader;
        if (loader is not null) OrvixLog.LogWarning("the file is downloading.url = " + pSourceUrl);
        else loader = new DownLoader(pSourceUrl, pDestinationPath, pFileName, pMD5, pContentLength, pIsClear);
        DownLoadFileAsync(loader, pOnComplete, pOnProgress, pIsClear);
        return loader;
    }

    public static void DownLoadFileAsync(DownLoader? pLoader, Action<DownLoader>? pOnComplete, Action<DownLoader>? pOnProgress, bool pIsClear)
    {
        if (pLoader is null) return;
        if (pOnComplete is not null) pLoader.OnComplete += pOnComplete;
        if (pOnProgress is not null) pLoader.OnProgress += pOnProgress;
        Add(pLoader);
    }

    public static void Add(DownLoader pLoader) => Instance.Queue.Add(pLoader);

    public static void Remove(string pKey) => Instance.Queue.Remove(pKey);

    public static void AddGroup(DownLoadGroup pGroup) => Instance.Queue.AddGroup(pGroup);

    public static void RemoveGroup(string pKey) => Instance.Queue.RemoveGroup(pKey);

    public static void SortWaitQue() => Instance.Queue.SortWaitQue();

    /// <summary>Ascending by priority.</summary>
    public static int Compare(DownLoader a, DownLoader b) => a.priority.CompareTo(b.priority);

    /// <summary>Steps the downloads and the groups now rather than next frame.</summary>
    public static void RefList() => Instance.Queue.RefList();

    protected override void Tick() => Queue.RefList();

    protected override void OnDestroyed() => Queue.DisposeAll();
}
