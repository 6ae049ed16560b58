/*
 * Bookkeeping for the asset loader: a cache of bundles by name, lists of bundles and callbacks
 * still waiting, and groups that release or load assets together. A bundle in the cache points
 * back to it through Parent, which is how a bundle whose count falls to zero removes and destroys
 * itself. Pending tasks use the same back link to leave their vector once their bundle has loaded.
 * A LoadGroup starts its entries through LoaderManager and counts their callbacks until the whole
 * batch is in. Nothing here locks, so the lists rely on being used from one thread at a time.
 */
using System.Runtime.CompilerServices;
using EngineLog = Zarvo.Log;

namespace Kelvarine.LoadAsset;

/// <summary>The loader's cache of bundles by asset name.</summary>
public sealed class BundleVector
{
    public readonly Dictionary<string, BaseBundle> mList = new(StringComparer.Ordinal);

    public void Add(BaseBundle bundle)
    {
        bundle.Parent = this;
        // Throws ArgumentException when the name is already cached; the indexer's setter replaces
        // instead.
        mList.Add(bundle.AssetName, bundle);
    }

    public void Remove(string name, bool destroy)
    {
        if (!mList.Remove(name, out var bundle)) return;
        // The entry and the back link go before the bundle is destroyed, so a release that happens
        // during destruction cannot come back here for the same bundle.
        bundle.Parent = null;
        if (destroy) bundle.Destory();
    }

    public void Remove(BaseBundle? bundle)
    {
        if (bundle is null)
        {
            EngineLog.Warning("can not remove null");
            return;
        }
        Remove(bundle.AssetName, true);
    }

    public void ReleaseBundle(string name)
    {
        // Gives back one hold. If that was the last one and the bundle has loaded, it removes
        // itself from this cache during the call.
        if (mList.TryGetValue(name, out var bundle)) bundle.Release();
        else EngineLog.Warning("没找到资源 key=" + name);
    }

    public void ReleaseBundle(BaseBundle? bundle)
    {
        if (bundle is null)
        {
            EngineLog.Warning("can not release null");
            return;
        }
        ReleaseBundle(bundle.AssetName);
    }

    public void Clear()
    {
        // Walks a copy of the keys because removal changes the dictionary, and destroying one
        // bundle can release its dependencies and remove them as well. Names already gone by their
        // turn are skipped by Remove.
        foreach (var name in mList.Keys.ToArray()) Remove(name, true);
    }

    public bool Contains(string name) => mList.ContainsKey(name);

    public BaseBundle? this[string name]
    {
        get => mList.GetValueOrDefault(name);
        // Changes only the dictionary: Parent stays as it is and nothing is destroyed, unlike Add
        // and Remove.
        set
        {
            if (value is null) mList.Remove(name);
            else mList[name] = value;
        }
    }

    public ICollection<BaseBundle> values => mList.Values;

    public ICollection<string> Keys => mList.Keys;
}

/// <summary>Bundles whose asynchronous load is still polled.</summary>
public sealed class WaitingList
{
    public readonly List<BaseBundle> mList = new();

    public void Add(BaseBundle bundle)
    {
        if (mList.Contains(bundle))
        {
            DLog.LogError("LoadTaskVector 重复添加. _bundle.GetHashCode() = " + RuntimeHelpers.GetHashCode(bundle) + " AssetName = " + bundle.AssetName);
            return;
        }
        mList.Add(bundle);
    }

    public void Remove(BaseBundle bundle) => mList.Remove(bundle);

    public void RemoveAt(int index) => mList.RemoveAt(index);

    public void Clear() => mList.Clear();

    public int Count => mList.Count;

    public BaseBundle this[int index] => mList[index];
}

/// <summary>A pending callback of an asynchronous request.</summary>
public class LoadTask
{
    public readonly string TaskKey;
    public readonly Action<string, object?>? mCallBack;
    public readonly BaseBundle mBundle;
    public readonly bool mRetain;
    public LoadTaskVector? mParent;

    public LoadTask(string key, BaseBundle bundle, Action<string, object?>? callback, bool retain)
    {
        TaskKey = key;
        mBundle = bundle;
        mCallBack = callback;
        mRetain = retain;
        // The hold is taken when the task is created, so a bundle still loading has a count above
        // zero when it finishes and is not dropped before the callback runs.
        if (retain) bundle.Retain();
    }

    /// <summary>
    /// Once the bundle has loaded: calls back with its asset, or with none when nobody holds the bundle any more (the
    /// waiter is released either way), and leaves its vector.
    /// </summary>
    public bool IsDone()
    {
        // Loaded also becomes true after a failed load, so the waiter is still called, with a null
        // asset.
        if (!mBundle.Loaded) return false;
        try
        {
            mCallBack?.Invoke(TaskKey, mBundle.PCount > 0 ? mBundle.Asset : null);
        }
        catch (Exception ex)
        {
            DLog.LogError(ex.ToString());
        }
        // Reached even when the callback threw, so a failing callback is not run again on the next
        // poll. The task leaves the list here, which shifts later indexes for a caller walking it.
        DestoryTaskFormParent();
        return true;
    }

    public virtual void DestoryTaskFormParent() => mParent?.Remove(this);
}

public sealed class LoadTaskVector
{
    public readonly List<LoadTask> mList = new(10);

    public void Add(LoadTask task)
    {
        if (mList.Contains(task))
        {
            DLog.LogError("LoadTaskVector 重复添加. _task = " + task.TaskKey);
            return;
        }
        task.mParent = this;
        mList.Add(task);
    }

    public void Remove(LoadTask task)
    {
        // The back link is cut only if the task really was in this vector.
        if (mList.Remove(task)) task.mParent = null;
    }

    /// <summary>
    /// Tasks keep their mParent; a later DestoryTaskFormParent then finds nothing to remove and
    /// does nothing.
    /// </summary>
    public void Clear() => mList.Clear();

    public int Count => mList.Count;

    public LoadTask this[int index] => mList[index];
}

/// <summary>Asset names loaded under one group key, released together.</summary>
public sealed class AssetGroup
{
    public readonly string Key;
    public readonly List<string> assetList = new();

    public AssetGroup(string key) => Key = key;

    /// <summary>
    /// Duplicates are kept on purpose of the count: a name added twice is released twice.
    /// </summary>
    public void AddAsset(string name) => assetList.Add(name);

    public void ReleaseAssets()
    {
        var names = assetList.ToArray();
        // Emptied before releasing, so a nested or repeated call does not release the same names
        // again.
        assetList.Clear();
        foreach (var n in names) LoaderManager.ReleaseAsset(n);
    }
}

/// <summary>A batch of asynchronous loads with one completion event.</summary>
public sealed class LoadGroup
{
    public readonly string Key;
    public readonly List<LoadAssetObject> waitLoadList = new();
    public int CompleteCount;
    private bool isCalledComplete;

    public LoadGroup(string key) => Key = key;

    public bool IsStart { get; set; }

    public int Count => waitLoadList.Count;

    public event Action<LoadGroup>? onComplete;

    public LoadAssetObject? Add(string assetName, Action<string, object?>? complete)
    {
        // Completion compares CompleteCount with the list's length, so the list must not grow once
        // loading has begun.
        if (IsStart)
        {
            DLog.LogErrorFormat("Group已经开始加载.添加失败.name = {0}", assetName);
            return null;
        }
        var entry = new LoadAssetObject(this, assetName, complete);
        waitLoadList.Add(entry);
        return entry;
    }

    /// <summary>Starts every entry not loaded yet; a group with nothing left to load completes here.</summary>
    public void StartLoad()
    {
        if (IsStart) return;
        IsStart = true;
        isCalledComplete = false;
        CompleteCount = 0;
        // With three entries of which one is already loaded, CompleteCount is 1 after this loop
        // and two callbacks bring it to 3. A load that calls back inside Start is counted at once
        // through EntryLoaded.
        for (int i = waitLoadList.Count - 1; i >= 0; i--)
        {
            var e = waitLoadList[i];
            if (e.isLoaded) CompleteCount++;
            else e.Start();
        }
        CheckComplete();
    }

    internal void EntryLoaded()
    {
        CompleteCount++;
        CheckComplete();
    }

    private void CheckComplete()
    {
        // The flag keeps completion to one event per start, even if the last callback arrived
        // inside StartLoad and the check there runs afterwards. An empty group passes with 0 equal
        // to 0.
        if (isCalledComplete || CompleteCount != waitLoadList.Count) return;
        isCalledComplete = true;
        var handlers = onComplete;
        if (handlers is null) return;
        // Handlers are called one by one so that an exception in one is logged and the rest still
        // run.
        foreach (Action<LoadGroup> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception ex) { DLog.LogErrorFormat("group = {0},error = {1}", Key, ex.Message); }
        }
    }

    public sealed class LoadAssetObject
    {
        private readonly LoadGroup parent;
        public readonly string assetName;
        public readonly string groupName;
        public bool isLoaded;
        public object? resObject;
        public readonly Action<string, object?>? onComplete;
        public bool isStart;
        public bool isCalled;

        internal LoadAssetObject(LoadGroup group, string name, Action<string, object?>? complete)
        {
            parent = group;
            assetName = name;
            groupName = group.Key;
            onComplete = complete;
        }

        internal void Start()
        {
            if (isStart) return;
            isStart = true;
            LoaderManager.LoadAssetAsync(assetName, assetName, OnLoaded, groupName);
        }

        private void OnLoaded(string key, object? asset)
        {
            // A repeated callback must not be counted twice. A null asset still counts as loaded,
            // so a failed load does not hold up the group.
            if (isLoaded) return;
            resObject = asset;
            isLoaded = true;
            parent.EntryLoaded();
        }

        /// <summary>
        /// Loading only stores the asset; the entry's own callback runs when this is called, and
        /// only once. The call is marked as made before the callback runs, so one that throws is
        /// not repeated.
        /// </summary>
        public void CallComplete()
        {
            if (!isLoaded)
            {
                DLog.LogErrorFormat("{0} 还未载入完成.错误的调用 CallComplete", assetName);
                return;
            }
            if (isCalled)
            {
                DLog.LogWarningFormat("{0} 重复调用 CallComplete", assetName);
                return;
            }
            isCalled = true;
            try { onComplete?.Invoke(assetName, resObject); }
            catch (Exception ex) { DLog.LogErrorFormat("asset = {0},error = {1}", assetName, ex.Message); }
        }
    }
}
