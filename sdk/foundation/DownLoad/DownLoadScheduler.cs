/*
 * Keeps downloads in a map by key from Add until removal, and beside it in either the waiting or
 * the running list. RefList drives everything: it updates running downloads, drops those that are
 * done, starts waiting ones in the free slots and then updates the groups. Each collection has its
 * own lock, and no lock is taken inside another. Update, StartAsync and Dispose are called outside
 * the locks, so callbacks may call back into the scheduler.
 */
namespace Orvix.DownLoad;

/// <summary>
/// The queue behind a download manager: runs at most <see cref="MaxThread"/> downloads at once, highest priority
/// first, and steps downloads and groups once a pass, which is where their callbacks run. Each manager face owns one
/// and pumps it from its own host.
/// </summary>
public sealed class DownLoadScheduler
{
    public const int MaxThread = 6;

    private static readonly Comparison<DownLoaderCore> byPriority = (x, y) => y.priority.CompareTo(x.priority);

    private readonly Dictionary<string, DownLoaderCore> sDownLoadMap = new();
    private readonly List<DownLoaderCore> sDownLoading = new();
    private readonly List<DownLoaderCore> sWaitDownLoad = new();
    private readonly Dictionary<string, DownLoadGroupCore> sGroupMap = new();
    /// <summary>
    /// Set by Add only, so changing the priority of a waiting download has no effect on the order
    /// until another one is added.
    /// </summary>
    private volatile bool isNeedSort;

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

    /// <summary>The scheduled download of a URL, if any.</summary>
    public DownLoaderCore? Find(string key)
    {
        lock (sDownLoadMap) return sDownLoadMap.GetValueOrDefault(key);
    }

    public void Add(DownLoaderCore pLoader)
    {
        lock (sDownLoadMap)
        {
            // The map admits one download per key. A second one with the same key is ignored, and
            // the first stays scheduled.
            if (!sDownLoadMap.TryAdd(pLoader.Key, pLoader)) return;
        }
        lock (sWaitDownLoad) sWaitDownLoad.Add(pLoader);
        isNeedSort = true;
    }

    /// <summary>
    /// Only forgets the download; it neither stops nor disposes it. Unknown keys are ignored.
    /// </summary>
    public void Remove(string pKey)
    {
        DownLoaderCore? loader;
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

    /// <summary>
    /// Registers the group for updates only; its members are queued separately. While a key is
    /// watched, a further group under it is ignored.
    /// </summary>
    public void AddGroup(DownLoadGroupCore pGroup)
    {
        lock (sGroupMap) sGroupMap.TryAdd(pGroup.Key, pGroup);
    }

    public void RemoveGroup(string pKey)
    {
        lock (sGroupMap) sGroupMap.Remove(pKey);
    }

    public void SortWaitQue()
    {
        if (!isNeedSort) return;
        lock (sWaitDownLoad) sWaitDownLoad.Sort(byPriority);
        isNeedSort = false;
    }

    /// <summary>One pass: the downloads, then the groups.</summary>
    public void RefList()
    {
        // Downloads go first, so groups see what their members reached in this same pass.
        UpdateLoader();
        UpdateGroup();
    }

    private void UpdateLoader()
    {
        int running, waiting;
        lock (sDownLoading) running = sDownLoading.Count;
        lock (sWaitDownLoad) waiting = sWaitDownLoad.Count;
        if (running == 0 && waiting == 0) return;

        // Runs backwards because Remove shifts only the entries behind the current one, which have
        // been visited already.
        for (int i = running - 1; i >= 0; i--)
        {
            DownLoaderCore loader;
            lock (sDownLoading)
            {
                // A callback may have shortened the list since it was counted, by removing
                // downloads or through a nested pass, as when a group's Stop calls RefList.
                if (i >= sDownLoading.Count) continue;
                loader = sDownLoading[i];
            }
            loader.Update();
            if (loader.IsDone) Remove(loader.Key);
        }

        // Counted again, since finished downloads have freed slots and callbacks may have queued
        // more.
        lock (sDownLoading) running = sDownLoading.Count;
        lock (sWaitDownLoad) waiting = sWaitDownLoad.Count;
        if (waiting == 0 || running > MaxThread - 1) return;
        SortWaitQue();
        // The running count stays fixed during the loop and the turns stand for the new starts:
        // with 4 running there are 2 turns.
        for (int turn = 0; turn < MaxThread - running; turn++)
        {
            DownLoaderCore next;
            lock (sWaitDownLoad)
            {
                if (sWaitDownLoad.Count == 0) break;
                next = sWaitDownLoad[0];
                sWaitDownLoad.RemoveAt(0);
            }
            // A download can end while it waits, for example when stopped. It is dropped from the
            // map without starting, and it uses up its turn.
            if (next.IsDone)
            {
                Remove(next.Key);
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
            // Works on a copy of the keys because group callbacks may add or remove groups, which
            // would break a live enumeration. The lookup below skips groups removed meanwhile.
            keys = sGroupMap.Keys.ToList();
        }
        foreach (var key in keys)
        {
            DownLoadGroupCore? group;
            lock (sGroupMap) sGroupMap.TryGetValue(key, out group);
            if (group is null) continue;
            group.Update();
            // Read after the update because a completion callback may call ReTryAsync, which
            // clears IsDone; the group then stays watched.
            if (group.IsDone) RemoveGroup(key);
        }
    }

    /// <summary>Disposes every scheduled download and every watched group and forgets them.</summary>
    public void DisposeAll()
    {
        // Copies first and clears all collections before disposing, so Dispose runs outside the
        // locks and against an empty scheduler. Groups dispose their members too, so a scheduled
        // member gets Dispose twice.
        List<DownLoaderCore> loaders;
        List<DownLoadGroupCore> groups;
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
