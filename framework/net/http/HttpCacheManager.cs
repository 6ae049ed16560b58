using System.Runtime.CompilerServices;
using KitCache = Orvix.Tool.Http.Cache;

namespace Kelvarine.Net.Http;

/// <summary>
/// The framework's view of the process's one GET response cache: the same map and the same files under
/// "/OrvixHttpCache" that the kit's worker requests use.
/// </summary>
public sealed class HttpCacheManager
{
    private static readonly object lockObj = new();
    private static HttpCacheManager? _instance;

    private HttpCacheManager() { }

    public static HttpCacheManager Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance is not null) return instance;
            lock (lockObj) return _instance ??= new HttpCacheManager();
        }
    }

    private static KitCache.HttpCacheManager Kit => KitCache.HttpCacheManager.Instance;

    /// <summary>The persistent data folder followed by "/OrvixHttpCache".</summary>
    public string CachePath => Kit.CachePath;

    /// <summary>Lower-case hex MD5 of the text's UTF-8 bytes.</summary>
    public static string GetMD5(string text) => KitCache.HttpCacheManager.GetMD5(text);

    public string GetFIlePathByKey(string url) => Kit.GetFIlePathByKey(url);

    /// <summary>The usable cache entry of the URL; none when nothing readable is stored.</summary>
    public HttpCacheObject? GetCache(string url) => HttpCacheObject.Of(Kit.GetCache(url));

    public void AddCache(HttpCacheObject? entry) => Kit.AddCache(entry?.Inner);

    public void AddSave(HttpCacheObject? entry) => Kit.AddSave(entry?.Inner);

    public void SaveCache(HttpCacheObject? entry) => Kit.SaveCache(entry?.Inner);
}

/// <summary>One cached reply: URL, ETag, Last-Modified and body, one line each in its file.</summary>
public sealed class HttpCacheObject
{
    public const int fieldMax = KitCache.HttpCacheObject.fieldMax;

    // One face per stored entry, so the same entry always answers as the same object.
    private static readonly ConditionalWeakTable<KitCache.HttpCacheObject, HttpCacheObject> faces = new();

    internal readonly KitCache.HttpCacheObject Inner;

    public HttpCacheObject(string url, bool cached)
    {
        Inner = new KitCache.HttpCacheObject(url, cached);
        faces.AddOrUpdate(Inner, this);
    }

    private HttpCacheObject(KitCache.HttpCacheObject inner) => Inner = inner;

    internal static HttpCacheObject? Of(KitCache.HttpCacheObject? inner) =>
        inner is null ? null : faces.GetValue(inner, static i => new HttpCacheObject(i));

    public string[] dataList => Inner.dataList;

    public string Url
    {
        get => Inner.Url;
        set => Inner.Url = value;
    }

    public string ETag
    {
        get => Inner.ETag;
        set => Inner.ETag = value;
    }

    public string LastModified
    {
        get => Inner.LastModified;
        set => Inner.LastModified = value;
    }

    public string responseData
    {
        get => Inner.responseData;
        set => Inner.responseData = value;
    }

    public bool cached => Inner.cached;

    public string filePath => Inner.filePath;

    public bool waitSave => Inner.waitSave;

    public bool dataUpdated => Inner.dataUpdated;

    public string? savePath => Inner.savePath;

    public string[]? waitSaveData => Inner.waitSaveData;

    public void LoadCache() => Inner.LoadCache();

    public void SaveCache() => Inner.SaveCache();
}
