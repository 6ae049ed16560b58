/*
 * Gives loads from different sources one polled life cycle: the owner calls StartLoad, then Update
 * until IsDone. The sources are a packaged resource, a bundle through LoaderManager, an object
 * already in memory and a lookup function. Each Update decides when its source is ready and calls
 * the shared Complete, which hands the object to the handlers. Update returns early once IsDone is
 * set, so further polling does not complete a load twice.
 */
using Zarvo;

namespace Kelvarine.LoadAsset;

using Log = Zarvo.Log;

/// <summary>An asynchronous resource load polled by its owner.</summary>
public interface IResourcesLoader
{
    string resPath { get; }
    bool IsDone { get; }
    bool IsStart { get; }
    IResourcesObject? resourcesObject { get; }
    object? res { get; }
    event Action<object?>? onComplete;
    void Update();
    bool StartLoad();
}

/// <summary>Completion shared by the loaders: done first, then the handlers, whose errors are logged.</summary>
public abstract class ResourcesLoaderBase : IResourcesLoader
{
    /// <summary>
    /// Holds the constructor's callback and the onComplete subscribers together. A handler added
    /// after completion is not called by later updates.
    /// </summary>
    protected Action<object?>? completeHandlers;

    protected ResourcesLoaderBase(string path, Action<object?>? complete)
    {
        resPath = path;
        completeHandlers = complete;
    }

    public string resPath { get; }
    public bool IsDone { get; protected set; }
    public bool IsStart { get; protected set; }
    public IResourcesObject? resourcesObject { get; protected set; }
    public virtual object? res => resourcesObject?.resObject;

    public event Action<object?>? onComplete
    {
        add => completeHandlers += value;
        remove => completeHandlers -= value;
    }

    public abstract void Update();

    public abstract bool StartLoad();

    protected virtual string FailureFormat => "CallComplet失败:res = {0},path = {1},msg = {2}";

    /// <summary>
    /// With retain, the object is retained once however many handlers there are, and the handlers
    /// receive what Retain returns. They run as one delegate call, so an exception in one keeps
    /// those after it from running.
    /// </summary>
    protected void Complete(bool retain)
    {
        IsDone = true;
        object? obj = retain ? resourcesObject?.Retain() : res;
        try { completeHandlers?.Invoke(obj); }
        catch (Exception ex) { Log.Error(string.Format(FailureFormat, res, resPath, ex)); }
    }

    /// <summary>A loader without a path ends at once with no object and is not polled.</summary>
    protected bool EndWithoutPath()
    {
        IsDone = true;
        try { completeHandlers?.Invoke(null); }
        catch (Exception ex) { Log.Error(string.Format(FailureFormat, null, resPath, ex)); }
        return false;
    }
}

/// <summary>An asynchronous load of a packaged resource.</summary>
public sealed class ResourcesLoader<T> : ResourcesLoaderBase where T : class
{
    private AsyncOp<T>? request;

    public ResourcesLoader(string path, Action<object?>? complete) : base(path, complete) { }

    public override bool StartLoad()
    {
        if (IsStart) return true;
        if (string.IsNullOrEmpty(resPath)) return EndWithoutPath();
        request = Packaged.LoadAsync<T>(resPath);
        request.Priority = 255;
        // The holder starts empty; Update fills it when the request ends.
        resourcesObject = new ResourcesObject(resPath, null);
        IsStart = true;
        return true;
    }

    /// <summary>
    /// The result is stored before Complete, which retains and passes on what the holder contains.
    /// A request that ends without a result still completes.
    /// </summary>
    public override void Update()
    {
        if (IsDone || !IsStart) return;
        if (request is { IsDone: false }) return;
        ((ResourcesObject)resourcesObject!).SetResObject(request?.Result);
        Complete(retain: true);
    }
}

/// <summary>An asynchronous load of a bundle asset through the loader manager.</summary>
public sealed class ResourcesAssetLoader<T> : ResourcesLoaderBase where T : class
{
    public readonly string realPath;
    /// <summary>
    /// Tells that the loader manager has answered, not that it found an asset: the callback sets it
    /// for a null asset too.
    /// </summary>
    public bool IsLoaded { get; private set; }

    public ResourcesAssetLoader(string path, string realPath, Action<object?>? complete) : base(path, complete) => this.realPath = realPath;

    public override bool StartLoad()
    {
        if (IsStart) return true;
        if (string.IsNullOrEmpty(resPath)) return EndWithoutPath();
        // The callback only sets a flag, because for a cached bundle it runs before this call
        // returns, when resourcesObject is not yet assigned. Completion waits for the next Update.
        var bundle = LoaderManager.LoadAssetAsync(resPath, realPath, (_, _) => IsLoaded = true);
        resourcesObject = new ResourcesAssetObject(realPath, bundle);
        IsStart = true;
        return true;
    }

    public override void Update()
    {
        if (IsDone || !IsLoaded) return;
        Complete(retain: true);
    }
}

/// <summary>A loader for a resource already in memory.</summary>
public sealed class ResourcesLoaded<T> : ResourcesLoaderBase where T : class
{
    private object? loaded;

    public ResourcesLoaded(string path, object? obj, Action<object?>? complete) : base(path, complete) => loaded = obj;

    /// <summary>
    /// Overridden because resourcesObject stays null in this loader.
    /// </summary>
    public override object? res => loaded;

    /// <summary>
    /// Reaches the handlers only if called before the Update that completes the load; afterwards it
    /// changes just res.
    /// </summary>
    public void SetRes(object? obj) => loaded = obj;

    protected override string FailureFormat => "ResourcesObject CallComplet失败:res = {0},path = {1},msg = {2}";

    public override bool StartLoad()
    {
        IsStart = true;
        return true;
    }

    public override void Update()
    {
        if (IsDone) return;
        // Without retain the handlers get res. Retaining would go through the null resourcesObject
        // and give them null.
        Complete(retain: false);
    }
}

/// <summary>A loader through a lookup function (path, type → asset).</summary>
public sealed class EditorAssetLoader<T> : ResourcesLoaderBase where T : class
{
    public readonly string realPath;
    public readonly Func<string, Type, object?> assetLoader;

    public EditorAssetLoader(string path, string realPath, Func<string, Type, object?> lookup, Action<object?>? complete)
        : base(path, complete)
    {
        this.realPath = realPath;
        assetLoader = lookup;
    }

    /// <summary>
    /// The lookup runs here, synchronously, and an exception from it goes to the caller with
    /// IsStart still false. The handlers wait for Update all the same, as with the other loaders.
    /// </summary>
    public override bool StartLoad()
    {
        if (IsStart) return true;
        resourcesObject = new ResourcesObject(realPath, assetLoader(realPath, typeof(T)));
        IsStart = true;
        return true;
    }

    /// <summary>
    /// Checks only IsDone, so StartLoad has to come first; without it there is no object to hand
    /// over.
    /// </summary>
    public override void Update()
    {
        if (IsDone) return;
        Complete(retain: true);
    }
}
