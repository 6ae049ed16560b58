using Zarvo;

namespace Orvix.DownLoad;

/// <summary>
/// The process-wide download queue: runs at most <see cref="MaxThread"/> downloads at once, highest priority first,
/// and steps downloads and groups once a frame, which is where their callbacks run.
/// </summary>
public sealed class DownLoadManager : OrvixMonoManager<DownLoadManager>
{
    public const int MaxThread = 6;

    private static readonly object lockobj = new();
    private static readonly SortDownLoader sorter = new();
    private static DownLoadManager? sInstance;
    private static volatile bool isNeedSort;

    private readonly Dictionary<string, DownLoader> sDownLoadMap = new();
    private readonly List<DownLoader> sDownLoading = new();
    private readonly List<DownLoader> sWaitDownLoad = new();
    private readonly Dictionary<string, DownLoadGroup> sGroupMap = new();
    private bool mInited;

    static DownLoadManager()
    {
        // A reset runtime drops the manager's node without destroying it; its workers must not outlive it.
        Runtime.Resetting += () =>
        {
            var old = sInstance;
            sInstance = null;
            old?.DisposeAll();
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

    public bool IsInited => mInited;

    /// <summary>Downloads queued or running.</summary>
    public int Count
    {
        get { lock (sDownLoadMap) return sDownLoadMap.Count; }
    }

    /// <summary>Downloads running now.</summary>
    public int RunningCount
    {
        get { lock (sDownLoading) return sDownLoading.Count; }
    }

    public override void Init()
    {
        base.Init();
        mInited = true;
    }

    /// <summary>Queues a download of the URL, or answers the one already queued for it.</summary>
    public static DownLoader DownLoadFileAsync(string pSourceUrl, string pDestinationPath, string? pFileName, string? pMD5, long pContentLength,
        Action<DownLoader>? pOnComplete, Action<DownLoader>? pOnProgress, bool pIsClear)
    {
        var manager = Instance;
        DownLoader? loader;
        lock (manager.sDownLoadMap) manager.sDownLoadMap.TryGetValue(pSourceUrl ?? "", out loader);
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

    public static void Add(DownLoader pLoader)
    {
        var manager = Instance;
        lock (manager.sDownLoadMap)
        {
            if (!manager.sDownLoadMap.TryAdd(pLoader.Key, pLoader)) return;
        }
        lock (manager.sWaitDownLoad) manager.sWaitDownLoad.Add(pLoader);
        isNeedSort = true;
    }

    public static void Remove(string pKey) => Instance.RemoveKey(pKey);

    private void RemoveKey(string pKey)
    {
        DownLoader? loader;
        lock (sDownLoadMap)
        {
            if (!sDownLoadMap.Remove(pKey, out loader)) return;
        }
        bool removed;
        lock (sDownLoading) removed = sDownLoading.Remove(loader);
        if (!removed)
        {
            lock (sWaitDownLoad) sWaitDownLoad.Remove(loader);
        }
    }

    public static void AddGroup(DownLoadGroup pGroup)
    {
        var manager = Instance;
        lock (manager.sGroupMap) manager.sGroupMap.TryAdd(pGroup.Key, pGroup);
    }

    public static void RemoveGroup(string pKey) => Instance.RemoveGroupKey(pKey);

    private void RemoveGroupKey(string pKey)
    {
        lock (sGroupMap) sGroupMap.Remove(pKey);
    }

    public static void SortWaitQue()
    {
        if (!isNeedSort) return;
        var manager = Instance;
        lock (manager.sWaitDownLoad) manager.sWaitDownLoad.Sort(sorter);
        isNeedSort = false;
    }

    /// <summary>Ascending by priority.</summary>
    public static int Compare(DownLoader a, DownLoader b) => a.priority.CompareTo(b.priority);

    /// <summary>Steps the downloads and the groups now rather than next frame.</summary>
    public static void RefList()
    {
        var manager = Instance;
        manager.UpdateLoader();
        manager.UpdateGroup();
    }

    protected override void Tick()
    {
        UpdateLoader();
        UpdateGroup();
    }

    protected override void OnDestroyed() => DisposeAll();

    private void UpdateLoader()
    {
        int running, waiting;
        lock (sDownLoading) running = sDownLoading.Count;
        lock (sWaitDownLoad) waiting = sWaitDownLoad.Count;
        if (running == 0 && waiting == 0) return;

        for (int i = running - 1; i >= 0; i--)
        {
            DownLoader loader;
            lock (sDownLoading)
            {
                if (i >= sDownLoading.Count) continue;
                loader = sDownLoading[i];
            }
            loader.Update();
            if (loader.IsDone) RemoveKey(loader.Key);
        }

        lock (sDownLoading) running = sDownLoading.Count;
        lock (sWaitDownLoad) waiting = sWaitDownLoad.Count;
        if (waiting == 0 || running > MaxThread - 1) return;
        SortWaitQue();
        for (int turn = 0; turn < MaxThread - running; turn++)
        {
            DownLoader next;
            lock (sWaitDownLoad)
            {
                if (sWaitDownLoad.Count == 0) break;
                next = sWaitDownLoad[0];
                sWaitDownLoad.RemoveAt(0);
            }
            if (next.IsDone)
            {
                RemoveKey(next.Key);
                continue;
            }
            lock (sDownLoading) sDownLoading.Add(next);
            next.StartAsync();
        }
    }

    private void UpdateGroup()
    {
        List<string> keys;
        lock (sGroupMap)
        {
            if (sGroupMap.Count == 0) return;
            keys = sGroupMap.Keys.ToList();
        }
        foreach (var key in keys)
        {
            DownLoadGroup? group;
            lock (sGroupMap) sGroupMap.TryGetValue(key, out group);
            if (group is null) continue;
            group.Update();
            if (group.IsDone) RemoveGroupKey(key);
        }
    }

    private void DisposeAll()
    {
        List<DownLoader> loaders;
        List<DownLoadGroup> groups;
        lock (sDownLoadMap)
        {
            loaders = sDownLoadMap.Values.ToList();
            sDownLoadMap.Clear();
        }
        lock (sGroupMap)
        {
            groups = sGroupMap.Values.ToList();
            sGroupMap.Clear();
        }
        lock (sDownLoading) sDownLoading.Clear();
        lock (sWaitDownLoad) sWaitDownLoad.Clear();
        foreach (var loader in loaders) loader.Dispose();
        foreach (var group in groups) group.Dispose();
    }
}
