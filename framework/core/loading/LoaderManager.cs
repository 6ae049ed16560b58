/*
 * Loads asset bundles through one lazily created instance and caches them by normalised name. A
 * synchronous load caches a new bundle and loads it before returning. An asynchronous one also
 * queues the bundle for polling and adds a task that holds the callback; the registered Update
 * then polls the waiting bundles first and the tasks after them. Manifest and file list are read
 * when the instance is created and again on ReLoadResInfo. Scene loads use the same bundle loads
 * and are kept to one at a time by static state that LoadSceneCall clears.
 */
using Kelvarine.LoadAsset;
using Zarvo;
using EngineLog = Zarvo.Log;

namespace Kelvarine;

/// <summary>
/// The framework's asset-bundle loader: bundles by lower-case name under reference counts, synchronous and
/// asynchronous loads with their dependencies, release groups and scene loads one at a time.
/// </summary>
public partial class LoaderManager
{
    public const string ManifestName = "AppManifest";
    public const string byteFileInfoFileName = "bytefileinfo.txt";
    private const string RealAssetRoot = "Assets/ExportResources/";

    private static LoaderManager? sInstance;
    internal static readonly object lockobj = new();
    public static bool IsSceneLoading { get; private set; }
    private static Action? mLoadSceneCall;
    private static string? mNowLoadingScene;

    /// <summary>
    /// Keys compare ordinally, so "UI" and "ui" are two groups.
    /// </summary>
    private readonly Dictionary<string, AssetGroup> groupMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Init creates these lists, not the constructor, so a usable loader comes from Instance and
    /// not from new.
    /// </summary>
    private BundleVector mBundleList = null!;
    private LoadTaskVector mBundleTaskList = null!;
    private WaitingList mWaitLoadBundleList = null!;
    private ByteFileInfoList _ByteInfoData = new();
    private bool mInited;

    static LoaderManager() => Runtime.Resetting += ResetStatics;

    /// <summary>
    /// Clears the scene state with the instance, because a loading flag left true would make later
    /// scene loads refuse to start. A waiting scene callback is dropped without being called, and
    /// BundleStore keeps its value.
    /// </summary>
    private static void ResetStatics()
    {
        sInstance = null;
        IsSceneLoading = false;
        mLoadSceneCall = null;
        mNowLoadingScene = null;
    }

    /// <summary>Where the loader opens bundle files.</summary>
    public static IBundleStore BundleStore { get; set; } = EngineBundleStore.Instance;

    public static LoaderManager Instance
    {
        get
        {
            if (sInstance is null)
            {
                // The field is set before Init runs, so code reached from Init that reads Instance
                // gets this object instead of building a second one.
                sInstance = new LoaderManager();
                sInstance.Init();
            }
            return sInstance;
        }
    }

    /// <summary>
    /// Answers without creating the loader, which reading Instance would do.
    /// </summary>
    internal static bool HasInstance => sInstance is not null;

    public AssetBundleManifest? Manifest { get; private set; }

    /// <summary>
    /// Reading this creates the loader when there is none. A reload puts a new list in place, so a
    /// list kept from an earlier read goes stale.
    /// </summary>
    public static ByteFileInfoList ByteInfoData => Instance._ByteInfoData;

    internal static string? NowLoadingScene => mNowLoadingScene;

    internal BundleVector Bundles => mBundleList;

    internal int PendingTasks => mBundleTaskList.Count;

    /// <summary>The one key of a name for every lookup, add and release: invariant lower case, one trailing ".bytes" off.</summary>
    public static string NormalizeName(string name) => BaseBundle.DeleteSuffixName(name.ToLowerInvariant());

    /// <summary>The persistent copy when there is one, else the streaming path (whether or not a file is there).</summary>
    public static string GetFullPath(string fileName)
    {
        var name = BaseBundle.CombineSuffixName(fileName);
        var persistent = GameCore.PersistentResDataPath + "/" + name;
        return File.Exists(persistent) ? persistent : GameCore.StreamingAssetsResDataPath + "/" + name;
    }

    /// <summary>
    /// Does nothing without an instance, since creating one reads the same data.
    /// </summary>
    public static void ReLoadResInfo() => sInstance?.LoadResInfo();

    public static string GetRealAssetName(string name) => RealAssetRoot + name;

    /// <summary>
    /// Null, not an empty array, while there is no loader or no manifest; asking does not create
    /// the loader.
    /// </summary>
    public static string[]? GetAllDependencies(string bundleName)
        => sInstance?.Manifest?.GetAllDependencies(BaseBundle.CombineSuffixName(bundleName));

    public static string[]? GetDirectDependencies(string bundleName)
        => sInstance?.Manifest?.GetDirectDependencies(BaseBundle.CombineSuffixName(bundleName));

    /// <summary>The bundle file of a key always carries one ".bytes" more than the key.</summary>
    internal static string[]? DirectDependenciesOfKey(string key) => sInstance?.Manifest?.GetDirectDependencies(key + BaseBundle.sSuffixName);

    public static string[]? GetAllAssetBundles() => sInstance?.Manifest?.GetAllAssetBundles();

    /// <summary>
    /// Records the name as the caller wrote it, not the normalised key. An empty group key means
    /// the asset belongs to no group.
    /// </summary>
    public static void AddToGroup(string? groupKey, string? assetName)
    {
        if (string.IsNullOrEmpty(groupKey) || string.IsNullOrEmpty(assetName)) return;
        var map = Instance.groupMap;
        if (!map.TryGetValue(groupKey, out var group)) map[groupKey] = group = new AssetGroup(groupKey);
        group.AddAsset(assetName);
    }

    public static void ReleaseGroup(string groupKey)
    {
        if (Instance.groupMap.TryGetValue(groupKey, out var group)) group.ReleaseAssets();
    }

    public static void ReleaseAsset(string assetName) => Instance.mBundleList.ReleaseBundle(NormalizeName(assetName));

    public static void RemoveAsset(string assetName) => Instance.mBundleList.Remove(NormalizeName(assetName), true);

    /// <summary>
    /// Each call that gets a bundle retains it once more, even when its asset is null, so two loads
    /// of one name add two to its count.
    /// </summary>
    public static object? LoadAsset(string assetName, string? groupKey = null)
        => GetBundleFromAsset(assetName, groupKey)?.Asset;

    /// <summary>
    /// "UI/Main.bytes" and "ui/main" reach the same bundle through NormalizeName. Null comes back
    /// for an empty name and while an asynchronous load of that name is unfinished; group and count
    /// are then left alone.
    /// </summary>
    public static BaseBundle? GetBundleFromAsset(string assetName, string? groupKey = null)
    {
        var bundle = Instance.LoadAssetRetain(NormalizeName(assetName ?? ""));
        if (bundle is null) return null;
        AddToGroup(groupKey, assetName);
        bundle.Retain();
        return bundle;
    }

    /// <summary>
    /// The key is only handed back to the callback; assetName picks the bundle. When the bundle is
    /// already loaded, the callback runs before this method returns, so set up what it relies on
    /// before calling.
    /// </summary>
    public static BaseBundle? LoadAssetAsync(string key, string assetName, Action<string, object?>? callback, string? groupKey = null)
    {
        AddToGroup(groupKey, assetName);
        return Instance.LoadAssetAsyncRetain(key, NormalizeName(assetName ?? ""), callback, true);
    }

    private void Init()
    {
        if (mInited) return;
        mInited = true;
        mWaitLoadBundleList = new WaitingList();
        mBundleList = new BundleVector();
        mBundleTaskList = new LoadTaskVector();
        LoadResInfo();
        GameUpdateManager.RegUpdate(Update, "LoaderManager");
    }

    private void LoadResInfo()
    {
        LoadManifest();
        LoadFileList();
    }

    /// <summary>
    /// When the bundle cannot be opened or holds no manifest, the earlier Manifest stays in use.
    /// </summary>
    private void LoadManifest()
    {
        var bundle = BundleStore.Open(GetFullPath(ManifestName));
        if (bundle is null) return;
        if (bundle.LoadAsset(AssetBundleManifest.AssetName) is AssetBundleManifest m) Manifest = m;
        bundle.Unload(false);
    }

    /// <summary>
    /// Unlike the manifest, the old list is dropped first, so a bundle that cannot be opened leaves
    /// an empty list.
    /// </summary>
    private void LoadFileList()
    {
        _ByteInfoData = new ByteFileInfoList();
        var bundle = BundleStore.Open(GetFullPath(byteFileInfoFileName));
        if (bundle is null) return;
        if (bundle.LoadAsset(byteFileInfoFileName) is TextAsset text) _ByteInfoData.Load(text.Bytes);
        bundle.Unload(false);
    }

    public void AddmWaitLoadList(BaseBundle bundle) => mWaitLoadBundleList.Add(bundle);

    public void AddCache(BaseBundle bundle) => mBundleList.Add(bundle);

    public void RemoveAllAsset() => mBundleList.Clear();

    public void ReleaseUnUsedAssets()
    {
        // Walks a copy, so a release that changes the cache does not disturb the loop. Each count
        // is read at its own turn and reflects the releases made before it.
        var all = mBundleList.values.ToArray();
        for (int i = all.Length - 1; i >= 0; i--)
            if (all[i].Loaded && all[i].PCount <= 0) all[i].Release();
    }

    /// <summary>The bundle of the key (a normalised name), loaded now when new; not retained.</summary>
    public BaseBundle? LoadAssetRetain(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (mBundleList[key] is { } known)
        {
            if (known.Loaded) return known;
            DLog.LogError(string.Format("{0} 已存在一个异步操作,并且还未完成加载.", key));
            return null;
        }
        var bundle = new AssetsBundleHaveDependencie(key, LoadAssetRetain);
        // Cached before Load, because loading dependencies calls back into this method: a chain
        // that returns to this key then finds the entry instead of creating bundles without end.
        AddCache(bundle);
        bundle.Load();
        return bundle;
    }

    /// <summary>
    /// Expects a name that is already normalised. An empty name still answers the callback with
    /// null, while a missing callback stops the call before anything is loaded.
    /// </summary>
    public BaseBundle? LoadAssetAsyncRetain(string key, string name, Action<string, object?>? callback, bool retain)
    {
        if (string.IsNullOrEmpty(name))
        {
            DLog.LogError("LoadAssetAsyncRetain -- _AssetsName 的长度不能为空");
            callback?.Invoke(key, null);
            return null;
        }
        if (callback is null)
        {
            DLog.LogError("LoadAssetAsyncRetain -- CallBack Fun can not be null");
            return null;
        }
        if (mBundleList[name] is { } known)
        {
            if (known.Loaded)
            {
                if (known.Asset is null) DLog.LogError("LoadAssetAsyncRetain-erro in vector。文件载入失败,请检查文件名:" + name);
                // Retained before the callback runs, so a release made inside the callback is
                // matched by a count already taken.
                if (retain) known.Retain();
                callback(key, known.Asset);
            }
            else CreatTaskAndStart(key, known, callback, retain);
            return known;
        }
        var bundle = new AssetsBundleHaveDependencieAsync(name, LoadAssetAsyncRetain);
        AddCache(bundle);
        bundle.Load();
        AddmWaitLoadList(bundle);
        CreatTaskAndStart(key, bundle, callback, retain);
        // The cache is asked again in case the steps above changed its entry; if the entry is
        // gone, the caller still gets the new bundle.
        return mBundleList[name] ?? bundle;
    }

    public void CreatTaskAndStart(string key, BaseBundle bundle, Action<string, object?> callback, bool retain)
        => mBundleTaskList.Add(new LoadTask(key, bundle, callback, retain));

    /// <summary>
    /// Bundles are polled before tasks, so a task can see a bundle that finished in the same pass.
    /// </summary>
    private void Update()
    {
        if (mWaitLoadBundleList.Count == 0 && mBundleTaskList.Count == 0) return;
        for (int i = mWaitLoadBundleList.Count - 1; i >= 0; i--)
        {
            // Polling can run code that shortens the list. If three entries shrink to one after
            // index 2, index 1 is skipped and index 0 is still polled.
            if (i >= mWaitLoadBundleList.Count) continue;
            if (mWaitLoadBundleList[i].IsDone()) mWaitLoadBundleList.RemoveAt(i);
        }
        for (int i = mBundleTaskList.Count - 1; i >= 0; i--)
        {
            if (i >= mBundleTaskList.Count) continue;
            mBundleTaskList[i].IsDone();
        }
    }

    /// <summary>Runs one pass of the per-frame poll (tests drive it without frames).</summary>
    internal void Poll() => Update();

    /// <summary>
    /// False means no load was started: another is running or the scene is already active.
    /// </summary>
    public static bool LoadScene(string sceneName, string? groupKey = null)
    {
        if (IsSceneLoading)
        {
            DLog.LogError("The Scene is Loading.");
            return false;
        }
        var name = SceneName(sceneName);
        if (Scenes.Active.Name == name) return false;
        LoadAsset(name + AssetBundle.SceneSuffix, groupKey);
        Scenes.Load(name);
        return true;
    }

    /// <summary>Loads the scene's bundle and then the scene; the callback runs when it is loaded or failed to load.</summary>
    public static bool LoadSceneAsync(string sceneName, Action? callback, string? groupKey = null)
    {
        if (IsSceneLoading)
        {
            DLog.LogError("The Scene is Loading.");
            return false;
        }
        var name = SceneName(sceneName);
        mNowLoadingScene = name;
        if (Scenes.Active.Name == name) return false;
        mLoadSceneCall = callback;
        // Set before the load is requested: with a cached bundle the callback may run inside
        // LoadAssetAsync and LoadSceneCall may clear the flag. Setting it afterwards would leave
        // it true and block later scene loads.
        IsSceneLoading = true;
        var assetName = name + AssetBundle.SceneSuffix;
        LoadAssetAsync(assetName, assetName, Instance.LoadedStartScene, groupKey);
        return true;
    }

    /// <summary>
    /// Takes ".bytes" off first, because the scene suffix is recognised only at the end of the
    /// name.
    /// </summary>
    private static string SceneName(string name)
    {
        var n = BaseBundle.DeleteSuffixName(name);
        return n.EndsWith(AssetBundle.SceneSuffix, StringComparison.OrdinalIgnoreCase) ? n[..^AssetBundle.SceneSuffix.Length] : n;
    }

    /// <summary>
    /// The bundle's asset is not looked at; whether the scene is registered decides. The name comes
    /// from the static field because the key still carries the scene suffix.
    /// </summary>
    private void LoadedStartScene(string key, object? asset)
    {
        var scene = mNowLoadingScene;
        if (scene is null || !Scenes.IsRegistered(scene))
        {
            // Nothing to load: the waiter is still released.
            DLog.LogError("load scene failed. name = " + scene);
            LoadSceneCall();
            return;
        }
        Scenes.LoadAsync(scene).Completed += _ => LoadSceneCall();
    }

    /// <summary>
    /// State is cleared before the callback runs, so the callback can start the next scene load at
    /// once.
    /// </summary>
    private static void LoadSceneCall()
    {
        var call = mLoadSceneCall;
        mLoadSceneCall = null;
        mNowLoadingScene = null;
        IsSceneLoading = false;
        try { call?.Invoke(); }
        catch (Exception ex) { DLog.LogError(ex.ToString()); }
    }
}
