/*
 * Reference-counted bundles that open a file, read its asset and unload both when no longer held.
 * BaseBundle keeps the count and the end state; two subclasses load a single file at once or over
 * several polls, and two more wrap such a loader and add dependencies. Asynchronous loading moves
 * only when IsDone is called: each call looks at Step and may advance it, until LoadEnd marks the
 * bundle finished. Holds and releases on a bundle with dependencies are passed on to them, and a
 * loaded bundle released to zero leaves its cache through Parent, which destroys it.
 */
using EngineLog = Zarvo.Log;

namespace Kelvarine.LoadAsset;

/// <summary>Load step of a bundle.</summary>
public enum StepState
{
    None = 0,
    BundleLoad = 1,
    AssetsLoad = 2,
    /// <summary>
    /// The file is open but the dependencies are still being read; used only by the asynchronous
    /// bundle with dependencies.
    /// </summary>
    ChildenAssetLoad = 3,
    /// <summary>
    /// The file is open and no asset has been requested yet; StartLoadAssets moves on from here.
    /// </summary>
    WaitingLoadAsset = 4,
    LoadEnd = 5,
}

/// <summary>One bundle file holding one asset named like the file, kept under a reference count.</summary>
public class BaseBundle
{
    public const string sSuffixName = ".bytes";

    protected string mAssetName;
    protected string mPathName = "";
    protected IBundleFile? mAssetsBundle;
    protected object? mAsset;
    protected bool mIsLoaded;
    protected bool mStartLoad;
    /// <summary>
    /// Number of holds. Release brings a negative result back to 0.
    /// </summary>
    protected int mPCount;
    protected float mProgress;
    protected BundleVector? mParent;

    /// <summary>The name is the loader's key, already normalised (<see cref="LoaderManager.NormalizeName"/>): a second
    /// cut would lose the ".bytes" of a file such as "buff.bytes.bytes".</summary>
    public BaseBundle(string? name = null) => mAssetName = name ?? "";

    public StepState Step { get; set; }

    public object? Asset => mAsset;

    public bool Loaded => mIsLoaded;

    public bool StartedLoad => mStartLoad;

    public int PCount => mPCount;

    public bool WillBeReleased => mPCount <= 0;

    public string AssetName => mAssetName;

    public string PathName => mPathName;

    public BundleVector? Parent
    {
        get => mParent;
        internal set => mParent = value;
    }

    public virtual float Progress => mProgress;

    public virtual IBundleFile? AssetsBundleObject => mAssetsBundle;

    public virtual bool IsDone() => mIsLoaded;

    public virtual void Load() { }

    /// <summary>
    /// Also runs after a failed open or read, so Loaded means finished, not successful; a failure
    /// shows as a null Asset.
    /// </summary>
    public virtual void LoadEnd()
    {
        mIsLoaded = true;
        mProgress = 1f;
        Step = StepState.LoadEnd;
    }

    public virtual void Release(int count)
    {
        mPCount -= count;
        if (mPCount < 0)
        {
            EngineLog.Warning(mAssetName + " 资源计数释放异常 pcount = " + mPCount);
            mPCount = 0;
        }
        // A bundle that reaches zero while still loading is left alone here, since its file is
        // still being opened. Releasing 3 from a count of 1 gives -2, which is logged, set to 0
        // and then treated as the last release.
        if (mIsLoaded && mPCount <= 0) DestoryFormParent();
    }

    public void Release() => Release(1);

    public virtual object? Retain()
    {
        mPCount++;
        // Null while the asset is still loading; the hold counts all the same.
        return mAsset;
    }

    /// <summary>
    /// Drops a bundle nobody holds without changing the count. Unlike Release, it does not wait for
    /// loading to finish.
    /// </summary>
    public void ChoseRelease()
    {
        if (mPCount <= 0) DestoryFormParent();
    }

    /// <summary>
    /// Goes through the cache so that the entry and the bundle disappear together; without a parent
    /// nothing happens.
    /// </summary>
    public virtual void DestoryFormParent() => mParent?.Remove(mAssetName, true);

    public virtual void Destory()
    {
        mAsset = null;
        // True also destroys the objects made from the bundle, so assets handed out earlier are
        // unusable after this.
        mAssetsBundle?.Unload(true);
        mAssetsBundle = null;
    }

    /// <summary>The name with one trailing ".bytes" taken off.</summary>
    public static string DeleteSuffixName(string name)
        => name.EndsWith(sSuffixName, StringComparison.Ordinal) ? name[..^sSuffixName.Length] : name;

    /// <summary>
    /// Adds the suffix only if it is absent: "a" and "a.bytes" both give "a.bytes".
    /// </summary>
    public static string CombineSuffixName(string name)
        => name.EndsWith(sSuffixName, StringComparison.Ordinal) ? name : name + sSuffixName;

    protected static IBundleStore Store => LoaderManager.BundleStore;
}

/// <summary>One bundle file, opened synchronously.</summary>
public class AssetsBundleFromFile : BaseBundle
{
    public AssetsBundleFromFile(string? name) : base(name) { }

    public override void Load()
    {
        mStartLoad = true;
        Step = StepState.BundleLoad;
        // The suffix is appended unconditionally because a key may itself end in it: "buff.bytes"
        // must open "buff.bytes.bytes", which CombineSuffixName would not give.
        mPathName = LoaderManager.GetFullPath(mAssetName + sSuffixName);
        var bundle = Store.Open(mPathName);
        if (bundle is not null)
        {
            mAssetsBundle = bundle;
            // For a streamed scene the asset is the array of everything in the bundle, not a
            // single object.
            mAsset = bundle.IsStreamedScene ? bundle.LoadAllAssets() : bundle.LoadAsset(mAssetName);
        }
        else
        {
            EngineLog.Error("AssetsBundleFromFile打开文件失败,请检查资源是否存在-" + mPathName);
        }
        LoadEnd();
    }
}

/// <summary>One bundle file, opened and read over later frames.</summary>
public class AssetsBundleAsyncFromFile : BaseBundle
{
    protected IBundleFileRequest? mCreat;
    protected IBundleAssetRequest? mLoadObjReq;

    /// <summary>After the file is open, wait for <see cref="StartLoadAssets"/> instead of reading the asset at once.</summary>
    public bool WaitCallStartLoadAsset;

    public bool isStreamedSceneAssetBundle;

    public AssetsBundleAsyncFromFile(string? name) : base(name) { }

    public override void Load()
    {
        mPathName = LoaderManager.GetFullPath(mAssetName + sSuffixName);
        mCreat = Store.OpenAsync(mPathName);
        mStartLoad = true;
        Step = StepState.BundleLoad;
    }

    /// <summary>
    /// Polling is what drives the load: a call can move to the next step, so a bundle nobody polls
    /// stays where it is.
    /// </summary>
    public override bool IsDone() => Step switch
    {
        StepState.None => mStartLoad,
        StepState.BundleLoad => BundleStep(),
        StepState.AssetsLoad => AssetStep(),
        StepState.WaitingLoadAsset => false,
        _ => true,
    };

    private bool BundleStep()
    {
        // The request is missing only if Destory ran during the load. Loading is ended here, and
        // the next poll reports done.
        if (mCreat is null)
        {
            EngineLog.Error("erro loadasync.载入过程中，错误的调用了清除函数。mAssetName = " + mAssetName);
            LoadEnd();
            return false;
        }
        mProgress = mCreat.Progress;
        if (!mCreat.IsDone) return false;
        var bundle = mCreat.Bundle;
        if (bundle is null)
        {
            EngineLog.Error("AssetsBundleAsyncFromFile-erro created。文件载入失败,请检查文件名:" + mPathName);
            LoadEnd();
            return true;
        }
        mAssetsBundle = bundle;
        isStreamedSceneAssetBundle = bundle.IsStreamedScene;
        // Must be set before StartLoadAssets, which does nothing in any other step.
        Step = StepState.WaitingLoadAsset;
        if (!WaitCallStartLoadAsset) StartLoadAssets();
        return false;
    }

    public void StartLoadAssets()
    {
        // Makes repeated or early calls harmless: one read request is issued, and none if the file
        // failed to open.
        if (mAssetsBundle is null || Step != StepState.WaitingLoadAsset) return;
        mLoadObjReq = isStreamedSceneAssetBundle ? mAssetsBundle.LoadAllAssetsAsync() : mAssetsBundle.LoadAssetAsync(mAssetName);
        Step = StepState.AssetsLoad;
    }

    private bool AssetStep()
    {
        // A request cleared by Destory falls through and ends the load with a null asset.
        if (mLoadObjReq is { IsDone: false }) return false;
        mAsset = isStreamedSceneAssetBundle ? mLoadObjReq?.AllAssets : mLoadObjReq?.Asset;
        if (mAsset is null)
            EngineLog.Error("在资源包 " + mPathName + " 中找不到文件名:" + mAssetName.ToLowerInvariant()
                + " 的资源。或者因为资源的命名不规范导致zarvo加载模块找不到该资源. ");
        mCreat = null;
        mLoadObjReq = null;
        LoadEnd();
        return true;
    }

    public override void Destory()
    {
        base.Destory();
        mCreat = null;
        mLoadObjReq = null;
    }

    /// <summary>Hands the opened file and asset to a holder and forgets them.</summary>
    internal (IBundleFile? Bundle, object? Asset) TakeOver()
    {
        // Ownership moves to the caller: after this, destroying this bundle unloads nothing, so
        // the file is not unloaded twice.
        var r = (mAssetsBundle, mAsset);
        mAssetsBundle = null;
        mAsset = null;
        return r;
    }
}

/// <summary>A bundle with its direct dependencies, loaded synchronously.</summary>
public class AssetsBundleHaveDependencie : BaseBundle
{
    /// <summary>
    /// The plain loader that reads this bundle's own file. It is not put in the cache, and is
    /// dropped once its file and asset have been taken over.
    /// </summary>
    protected BaseBundle? mMainBundle;
    protected readonly List<BaseBundle> mDepList = new();
    private readonly Func<string, BaseBundle?>? mLoadCall;

    public AssetsBundleHaveDependencie(string? name, Func<string, BaseBundle?>? loadCall) : base(name) => mLoadCall = loadCall;

    public IReadOnlyList<BaseBundle> Dependencies => mDepList;

    /// <summary>
    /// Names are normalised to match the keys the cache uses; no known dependencies gives an empty
    /// array.
    /// </summary>
    protected string[] DirectDependencyNames()
        => (LoaderManager.DirectDependenciesOfKey(mAssetName) ?? []).Select(LoaderManager.NormalizeName).ToArray();

    public override void Load()
    {
        mStartLoad = true;
        Step = StepState.BundleLoad;
        // Dependencies come before the main file so that they are present when its asset is read.
        // Those that return null are left out.
        foreach (var dep in DirectDependencyNames())
            if (mLoadCall?.Invoke(dep) is { } b) mDepList.Add(b);
        var main = new AssetsBundleFromFile(mAssetName);
        mMainBundle = main;
        main.Load();
        mPathName = main.PathName;
        LoadEnd();
    }

    public override void LoadEnd()
    {
        if (mMainBundle is not null)
        {
            mAssetsBundle = mMainBundle.AssetsBundleObject;
            mAsset = mMainBundle.Asset;
            // Dropping the inner loader leaves this bundle as the one that unloads the file.
            mMainBundle = null;
        }
        base.LoadEnd();
    }

    public override void Release(int count)
    {
        // It holds each dependency once per hold of its own: releasing past those would take holds that belong to
        // other bundles, and destroy a dependency still in use.
        int held = Math.Min(count, Math.Max(0, mPCount));
        // With 2 holds and a count of 5, held is 2, so each dependency gives back 2 while the base
        // call below reports the excess. The list is copied because releasing can destroy bundles
        // and change lists on the way.
        if (held > 0)
            foreach (var d in mDepList.ToArray()) d.Release(held);
        base.Release(count);
    }

    public override object? Retain()
    {
        // Mirrors Release: each hold on this bundle is also a hold on its direct dependencies,
        // which pass it on to theirs.
        foreach (var d in mDepList) d.Retain();
        return base.Retain();
    }

    public override void Destory()
    {
        var deps = mDepList.ToArray();
        // Cleared before the releases so that a second Destory cannot give back the same holds.
        mDepList.Clear();
        // Gives back the holds still open, for instance 3 each when the cache is cleared at a
        // count of 3. After a normal last release this is 0, which changes no count but still lets
        // a loaded, unheld dependency go.
        foreach (var d in deps) d.Release(mPCount);
        base.Destory();
    }
}

/// <summary>A bundle with its direct dependencies, loaded over later frames; its asset is read after theirs.</summary>
public class AssetsBundleHaveDependencieAsync : AssetsBundleHaveDependencie
{
    public delegate BaseBundle? AsyncLoad(string key, string name, Action<string, object?> callback, bool retain);

    private readonly AsyncLoad? mLoadCallAsync;
    private AssetsBundleAsyncFromFile? mainAsync;
    /// <summary>
    /// Remembers a Destory that came before the file was handed over, so that LoadEnd can unload
    /// it.
    /// </summary>
    private bool destroyedWhileLoading;
    public int mNeedLoadCount;
    public int mLoadedCount;

    public AssetsBundleHaveDependencieAsync(string? name, AsyncLoad? loadCall) : base(name, null) => mLoadCallAsync = loadCall;

    public override void Load()
    {
        var deps = DirectDependencyNames();
        // Counts names, while mDepList holds distinct bundles; completion therefore compares
        // callbacks with this number and not with the list's length.
        mNeedLoadCount = deps.Length;
        foreach (var dep in deps)
        {
            var b = mLoadCallAsync?.Invoke(dep, dep, OnDependencyLoaded, false);
            if (b is not null && !mDepList.Contains(b)) mDepList.Add(b);
        }
        // Stops the main file after opening, so its asset is not read before the dependencies are
        // ready.
        mainAsync = new AssetsBundleAsyncFromFile(mAssetName) { WaitCallStartLoadAsset = true };
        mMainBundle = mainAsync;
        mainAsync.Load();
        mPathName = mainAsync.PathName;
        mStartLoad = true;
        Step = StepState.BundleLoad;
    }

    /// <summary>
    /// The asset is ignored, so a dependency that failed to load counts as well.
    /// </summary>
    private void OnDependencyLoaded(string key, object? asset) => mLoadedCount++;

    public override bool IsDone()
    {
        var main = mainAsync;
        switch (Step)
        {
            case StepState.None:
                return mStartLoad;
            case StepState.LoadEnd:
                return true;
            case StepState.BundleLoad when main is not null:
                // Called for its effect of advancing the main file; the result is not needed, as
                // its Step is read next.
                main.IsDone();
                // Only reads the Step of the dependencies without advancing them, so they must be
                // polled elsewhere to get past opening.
                if (main.Step == StepState.BundleLoad || mDepList.Any(d => d.Step == StepState.BundleLoad)) break;
                if (mDepList.Count == 0)
                {
                    main.StartLoadAssets();
                    Step = StepState.AssetsLoad;
                }
                else Step = StepState.ChildenAssetLoad;
                break;
            case StepState.ChildenAssetLoad when main is not null:
                // Polls the dependencies, stopping at the first that is not done. An empty list
                // passes, as happens when this bundle was destroyed meanwhile.
                if (mDepList.All(d => d.IsDone()))
                {
                    main.StartLoadAssets();
                    Step = StepState.AssetsLoad;
                }
                break;
            case StepState.AssetsLoad when main is not null:
                // A main file that failed to open is already at its end, so this finishes with a
                // null asset once the dependency callbacks are in.
                if (main.IsDone() && mLoadedCount >= mNeedLoadCount) LoadEnd();
                break;
        }
        // LoadEnd clears mainAsync, so the final progress of 1 is not overwritten. Otherwise it is
        // a plain average: a main file at 0.5 with dependencies at 1 and 0 gives 1.5 / 3 = 0.5.
        if (main is not null && mainAsync is not null)
        {
            float sum = main.Progress;
            foreach (var d in mDepList) sum += d.Progress;
            mProgress = sum / (mDepList.Count + 1);
        }
        return Step == StepState.LoadEnd;
    }

    public override void LoadEnd()
    {
        if (mainAsync is not null)
        {
            var (bundle, asset) = mainAsync.TakeOver();
            mAssetsBundle = bundle;
            mAsset = asset;
            mainAsync = null;
            // Cleared so that the base LoadEnd does not copy the now empty inner loader over the
            // values just taken.
            mMainBundle = null;
        }
        base.LoadEnd();
        // The earlier Destory already released the dependencies and emptied their list, so running
        // it again only unloads the file.
        if (destroyedWhileLoading)
        {
            // Removed from the cache while its file was still opening: nobody can reach the file but this.
            base.Destory();
            return;
        }
        // Released to nothing while it loaded: nobody waits for it.
        if (mPCount <= 0) DestoryFormParent();
    }

    public override void Destory()
    {
        // A non-null mainAsync means loading is unfinished and there is no file here to unload
        // yet. The inner loader is left running, and further polls must carry it to LoadEnd, where
        // the file is let go.
        if (mainAsync is not null) destroyedWhileLoading = true;
        base.Destory();
    }
}
