using Newtonsoft.Json;
using Zarvo;

namespace Kelvarine.LoadAsset;

/// <summary>A loaded resource under a reference count.</summary>
public interface IResourcesObject
{
    string resPath { get; }
    object? resObject { get; }
    bool disposed { get; }
    int retinCount { get; }
    void Release();
    object? Retain();
    void Dispose();
}

/// <summary>The count shared by the holders: retained per user, freed once when the last one lets go.</summary>
public abstract class ResourcesHolder : IResourcesObject
{
    protected ResourcesHolder(string path) => resPath = path;

    public string resPath { get; }
    public abstract object? resObject { get; }
    public bool disposed { get; private set; }
    public int retinCount { get; private set; }

    public object? Retain()
    {
        if (disposed) return null;
        retinCount++;
        return resObject;
    }

    public void Release()
    {
        if (disposed) return;
        if (--retinCount <= 0) Dispose();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        retinCount = 0;
        Free();
    }

    protected abstract void Free();
}

/// <summary>A packaged (or editor-supplied) resource.</summary>
public sealed class ResourcesObject : ResourcesHolder
{
    private object? obj;

    public ResourcesObject(string path, object? obj) : base(path) => this.obj = obj;

    public override object? resObject => obj;

    public void SetResObject(object? value) => obj = value;

    // Packaged assets are shared through the engine's cache; dropping the hold is the unload.
    protected override void Free() => obj = null;
}

/// <summary>A resource held in a bundle; freeing it releases the bundle once.</summary>
public sealed class ResourcesAssetObject : ResourcesHolder
{
    public readonly BaseBundle? assetbundle;

    public ResourcesAssetObject(string path, BaseBundle? bundle) : base(path) => assetbundle = bundle;

    public override object? resObject => disposed ? null : assetbundle?.Asset;

    protected override void Free() => assetbundle?.Release();
}

/// <summary>Which assets are packaged resources and which live in bundles, with their file extensions.</summary>
public sealed class AssetMap
{
    public sealed class AssetObject
    {
        public string assetName = "";
        public string sufixx = "";
        public bool isInSide = true;

        public AssetObject() { }

        /// <summary>An entry from a file name: the extension from the last "." on, the rest the name.</summary>
        public AssetObject(string fileName)
        {
            int dot = fileName.LastIndexOf('.');
            if (dot < 0) assetName = fileName;
            else
            {
                sufixx = fileName[dot..];
                assetName = fileName[..dot];
            }
        }
    }

    public AssetObject[] assets = Array.Empty<AssetObject>();
    public bool isHaveResMap { get; set; }
    private Dictionary<string, AssetObject>? assetMap;
    private bool inited;

    public void Init()
    {
        if (inited) return;
        inited = true;
        if (assets is null || assets.Length == 0)
        {
            isHaveResMap = false;
            return;
        }
        isHaveResMap = true;
        assetMap = new Dictionary<string, AssetObject>(Math.Max(assets.Length, 10), StringComparer.Ordinal);
        foreach (var a in assets)
        {
            try { assetMap.Add(a.assetName, a); }
            catch (ArgumentException ex) { Zarvo.Log.Error(string.Format("asset = {0} error = {1}", a.assetName, ex.Message)); }
        }
    }

    /// <summary>None without a table; a name the table lacks is taken to be a bundle asset.</summary>
    public AssetObject? GetAsset(string name)
    {
        Init();
        if (!isHaveResMap || assetMap is null) return null;
        var key = name.ToLowerInvariant();
        if (assetMap.TryGetValue(key, out var hit)) return hit;
        var made = new AssetObject { assetName = name, isInSide = false };
        assetMap[key] = made;
        return made;
    }

    /// <summary>Reads "ResourcesMap.json": {"assets":[{"assetName":…,"sufixx":…,"isInSide":…}]}.</summary>
    internal sealed class Loader : IAssetLoader
    {
        public IReadOnlyList<string> Extensions { get; } = new[] { ".json" };

        public object? Load(string resourcePath, string filePath)
            => JsonConvert.DeserializeObject<AssetMap>(File.ReadAllText(filePath)) ?? new AssetMap();
    }
}

/// <summary>A pool of inactive copies of one template.</summary>
public sealed class GameObjectCacheQueue
{
    public readonly string AssetName;
    public readonly Queue<Node> que = new();
    public readonly Node? resObject;

    public GameObjectCacheQueue(string assetName)
    {
        AssetName = assetName;
        resObject = ResourcesManager.Instance.Load<Node>(assetName);
    }

    public Node? Dequeue()
    {
        if (que.Count > 0) return que.Dequeue();
        return resObject is null ? null : EngineObject.Clone(resObject);
    }

    public void Enqueue(Node? instance)
    {
        if (instance is null) return;
        instance.SetActive(false);
        que.Enqueue(instance);
    }

    public void Clear()
    {
        while (que.Count > 0) EngineObject.DestroyImmediate(que.Dequeue());
        if (resObject is not null) ResourcesManager.Instance.ReleaseAsset(AssetName);
    }
}
