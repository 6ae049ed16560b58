using Orvix.DownLoad;
using Zarvo;

namespace Kelvarine.DownLoad;

/// <summary>
/// The framework's process-wide download queue, a plain object pumped once a frame by the framework's update list:
/// runs at most <see cref="MaxThread"/> downloads at once, highest priority first; callbacks run in its pass.
/// </summary>
public sealed class DownLoadManager : IDisposable
{
    public const int MaxThread = DownLoadScheduler.MaxThread;

    private static readonly object lockobj = new();
    private static DownLoadManager? sInstance;

    static DownLoadManager()
    {
        // A reset runtime throws the update list away; the workers must not outlive it.
        Runtime.Resetting += () =>
        {
            DownLoadManager? old;
            lock (lockobj)
            {
                old = sInstance;
                sInstance = null;
            }
            old?.Queue.DisposeAll();
        };
    }

    private DownLoadManager()
    {
        GameUpdateManager.RegUpdate(Queue.RefList, "DownLoadManager");
    }

    public static DownLoadManager Instance
    {
        get
        {
            lock (lockobj) return sInstance ??= new DownLoadManager();
        }
    }

    internal DownLoadScheduler Queue { get; } = new();

    /// <summary>Downloads queued or running.</summary>
    public int Count => Queue.Count;

    /// <summary>Downloads running now.</summary>
    public int RunningCount => Queue.RunningCount;

    /// <summary>Queues a download of the URL, or answers the one already queued for it.</summary>
    public static DownLoader DownLoadFileAsync(string pSourceUrl, string pDestinationPath, string? pFileName, string? pMD5, long pContentLength,
        Action<DownLoader>? finished, Action<DownLoader>? progress, bool pIsClear)
    {
        var loader = Instance.Queue.Find(pSourceUrl ?? "") as DownLoader;
        if (loader is not null) Zarvo.Log.Warning("the file is downloading.url = " + pSourceUrl);
        else loader = new DownLoader(pSourceUrl, pDestinationPath, pFileName, pMD5, pContentLength, pIsClear);
        DownLoadFileAsync(loader, finished, progress, pIsClear);
        return loader;
    }

    public static void DownLoadFileAsync(DownLoader? pLoader, Action<DownLoader>? finished, Action<DownLoader>? progress, bool pIsClear)
    {
        if (pLoader is null) return;
        if (finished is not null) pLoader.OnComplete += finished;
        if (progress is not null) pLoader.OnProgress += progress;
        Add(pLoader);
    }

    public static void Add(DownLoader pLoader) => Instance.Queue.Add(pLoader);

    public static void AddGroup(DownLoadGroup pGroup) => Instance.Queue.AddGroup(pGroup);

    public static void Remove(string pKey) => Instance.Queue.Remove(pKey);

    public static void RemoveGroup(string pKey) => Instance.Queue.RemoveGroup(pKey);

    /// <summary>Runs one scheduler pass now rather than next frame.</summary>
    public static void RefList() => Instance.Queue.RefList();

    public static void SortWaitQue() => Instance.Queue.SortWaitQue();

    public void Dispose() => Queue.DisposeAll();
}
