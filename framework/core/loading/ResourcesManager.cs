/*
 * Serves assets by path from a reference-counted cache, from packaged resources, or from bundles,
 * as the asset map decides. Synchronous and asynchronous loads both try the cache first. A
 * synchronous load stores its holder at once, while an asynchronous one waits in a pending list
 * until the per-frame Update finds it done and moves its object into the cache. A hit on a live
 * cache entry takes one hold, which ReleaseAsset gives back. Pools of node copies sit on top and
 * load their templates through the same cache.
 */
using Kelvarine.LoadAsset;
using Zarvo;

namespace Kelvarine;

/// <summary>
/// The framework's resource front: packaged resources or bundle assets (as the asset map says) by path, under a
/// reference-counted cache, asynchronous loads polled each frame, and pools of template copies.
/// </summary>
public sealed class ResourcesManager
{
    private static ResourcesManager? sInstance;
    public static string resourcesMapPath = "ResourcesMap";
    public static Func<string, Type, object?>? assetLoaderDelgate;

    private readonly Dictionary<string, GameObjectCacheQueue> objCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IResourcesLoader> asyncLoaderList = new(500, StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the path the caller asked for, not the real path the holder carries, and
    /// case-sensitive, although the asset map looks names up in lower case.
    /// </summary>
    private readonly Dictionary<string, IResourcesObject> resCacheDic = new(StringComparer.Ordinal);
    private readonly List<string> updateKeyList = new(100);
    private AssetMap assetMap = new();

    /// <summary>
    /// Registers the map loader before any instance exists, because the constructor already loads
    /// an AssetMap.
    /// </summary>
    static ResourcesManager()
    {
        Packaged.RegisterLoader<AssetMap>(new AssetMap.Loader());
        Runtime.Resetting += static () =>
        {
            sInstance = null;
            resourcesMapPath = "ResourcesMap";
            assetLoaderDelgate = null;
        };
    }

    private ResourcesManager()
    {
        GameUpdateManager.RegUpdate(Update, "ResourcesManager");
        InitAssetMap();
    }

    public static ResourcesManager Instance => sInstance ??= new ResourcesManager();

    internal int PendingLoads => asyncLoaderList.Count;

    internal IResourcesObject? Cached(string path) => resCacheDic.GetValueOrDefault(path);

    public static void SetResourcesMap(string mapPath, Func<string, Type, object?>? editorLookup)
    {
        // Both statics are set before Instance is touched, since a first access builds the manager
        // and reads the map from this path. Holders already cached stay as they are.
        resourcesMapPath = mapPath;
        assetLoaderDelgate = editorLookup;
        Instance.InitAssetMap();
    }

    public static string GetRealPath(string path) => LoaderManager.GetRealAssetName(path);

    private void InitAssetMap()
    {
        // A missing map becomes an empty one, for which GetAsset returns null, so every path then
        // loads as a packaged resource.
        assetMap = Packaged.Load<AssetMap>(resourcesMapPath) ?? new AssetMap();
        assetMap.Init();
    }

    public bool GetCachedRes<T>(string path, out T? asset) where T : class
    {
        asset = null;
        if (!resCacheDic.TryGetValue(path, out var obj)) return false;
        // A holder disposed elsewhere counts as a miss and is dropped, so the caller loads afresh.
        if (obj.disposed)
        {
            resCacheDic.Remove(path);
            return false;
        }
        asset = (T?)obj.Retain();
        return true;
    }

    public T? Load<T>(string path) where T : class
    {
        if (GetCachedRes<T>(path, out var hit)) return hit;
        IResourcesObject holder;
        var entry = assetMap.GetAsset(path);
        if (entry is null || entry.isInSide) holder = new ResourcesObject(path, Packaged.Load<T>(path));
        else
        {
            // With path "ui/main" and suffix ".prefab", "ui/main.prefab" is resolved, yet the
            // holder is cached under "ui/main". A set lookup delegate takes the place of bundles.
            var real = GetRealPath(path + entry.sufixx);
            holder = assetLoaderDelgate is { } lookup
                ? new ResourcesObject(real, lookup(real, typeof(T)))
                : new ResourcesAssetObject(real, LoaderManager.GetBundleFromAsset(real));
        }
        // Failures are not cached, so the next call tries again.
        if (holder.resObject is null)
        {
            // Keeps the hold the loader took on an empty bundle from leaking.
            if (holder is ResourcesAssetObject { assetbundle: { } b }) b.Release();
            return null;
        }
        resCacheDic[path] = holder;
        return holder.Retain() as T;
    }

    public IResourcesLoader LoadAnsyc<T>(string path, Action<object?>? callback) where T : class
    {
        if (GetCachedRes<T>(path, out var hit))
        {
            try { callback?.Invoke(hit); }
            catch (Exception ex) { DLog.LogError("ResourcesManager.LoadAnsyc:" + ex); }
            // Gets no callback because it has already run above, before this method returns.
            var done = new ResourcesLoaded<T>(path, hit, null);
            done.StartLoad();
            return done;
        }
        if (asyncLoaderList.TryGetValue(path, out var pending))
        {
            if (callback is not null)
            {
                // Each joining callback takes its own hold; joining without one takes none.
                pending.resourcesObject?.Retain();
                pending.onComplete += callback;
            }
            return pending;
        }
        IResourcesLoader loader;
        var entry = assetMap.GetAsset(path);
        if (entry is null || entry.isInSide) loader = new ResourcesLoader<T>(path, callback);
        else
        {
            var real = GetRealPath(path + entry.sufixx);
            loader = assetLoaderDelgate is { } lookup
                ? new EditorAssetLoader<T>(path, real, lookup, callback)
                : new ResourcesAssetLoader<T>(path, real, callback);
        }
        if (loader.StartLoad()) asyncLoaderList[path] = loader;
        return loader;
    }

    private void Update()
    {
        if (asyncLoaderList.Count == 0) return;
        updateKeyList.Clear();
        // Works on a copy of the keys because finished entries are removed in the loop and a load
        // started meanwhile would add one.
        updateKeyList.AddRange(asyncLoaderList.Keys);
        foreach (var key in updateKeyList)
        {
            if (!asyncLoaderList.TryGetValue(key, out var loader)) continue;
            loader.Update();
            if (!loader.IsDone) continue;
            // TryAdd keeps an entry that a synchronous Load of the same path stored meanwhile.
            if (loader.resourcesObject is { resObject: not null } obj) resCacheDic.TryAdd(loader.resPath, obj);
            // Nothing came: the hold the load took on its bundle goes, as a synchronous load's does.
            else loader.resourcesObject?.Dispose();
            asyncLoaderList.Remove(key);
        }
    }

    /// <summary>Runs one pass of the per-frame poll (tests drive it without frames).</summary>
    internal void Poll() => Update();

    /// <summary>
    /// True only when the last hold went: after two Loads the first call returns false, the second
    /// true.
    /// </summary>
    public bool ReleaseAsset(string path)
    {
        if (!resCacheDic.TryGetValue(path, out var obj)) return false;
        obj.Release();
        if (!obj.disposed) return false;
        resCacheDic.Remove(path);
        return true;
    }

    /// <summary>
    /// Disposes whatever the count, so other holders lose the asset too.
    /// </summary>
    public bool RemoveAsset(string path)
    {
        if (!resCacheDic.Remove(path, out var obj)) return false;
        obj.Dispose();
        return true;
    }

    public void RemoveAllAsset()
    {
        foreach (var obj in resCacheDic.Values.ToArray()) obj.Dispose();
        resCacheDic.Clear();
    }

    public Node? CreatGameObject(string assetName, string? objName)
    {
        // Each call leaves one hold on the template until ReleaseAsset or a removal.
        var template = Load<Node>(assetName);
        if (template is null) return null;
        var copy = EngineObject.Clone(template);
        if (!string.IsNullOrEmpty(objName))
        {
            copy.Name = objName;
            copy.Transform.Name = objName;
        }
        return copy;
    }

    /// <summary>
    /// A reused copy comes back inactive, as Enqueue left it; null means the template did not load.
    /// </summary>
    public Node? DequeueCache(string assetName) => Pool(assetName).Dequeue();

    public void EnqueueCache(string assetName, Node? instance) => Pool(assetName).Enqueue(instance);

    private GameObjectCacheQueue Pool(string assetName)
    {
        if (!objCache.TryGetValue(assetName, out var pool)) objCache[assetName] = pool = new GameObjectCacheQueue(assetName);
        return pool;
    }
}
