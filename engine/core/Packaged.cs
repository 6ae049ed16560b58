using System.Collections.Concurrent;

namespace Zarvo;

/// <summary>A packaged text or binary resource.</summary>
public sealed class TextAsset : EngineObjectData
{
    private readonly byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes) : base(name) => this.bytes = bytes;

    public TextAsset(string name, string text) : base(name)
    {
        this.text = text;
        bytes = System.Text.Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text => text ??= DecodeUtf8(bytes);

    public byte[] Bytes => bytes;

    private static string DecodeUtf8(byte[] b)
    {
        var span = b.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}

/// <summary>Base of loaded data assets (text, textures, clips, ...): they have a name and are not scene objects.</summary>
public abstract class EngineObjectData
{
    protected EngineObjectData(string name) => Name = name;

    public string Name { get; set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Makes an asset of one type from a file found under the resources folder.</summary>
public interface IAssetLoader
{
    /// <summary>File endings this loader reads, in order of preference (with the dot).</summary>
    IReadOnlyList<string> Extensions { get; }

    object? Load(string resourcePath, string filePath);
}

/// <summary>An asset made of named parts that load by "path#part" (a sprite sheet's frames).</summary>
public interface IAssetParts
{
    object? Part(string name);
}

/// <summary>
/// Packaged resources by path: "Config/MainUIConfig" finds content/resources/Config/MainUIConfig.* with an ending
/// that a loader for the wanted type reads. Assets made in code (templates, sprites) are registered under a path and
/// found the same way. A missing path answers none.
/// </summary>
public static class Packaged
{
    private static readonly ConcurrentDictionary<Type, IAssetLoader> loaders = new();
    // Keyed by type, then by path: reference-type keys use the runtime's precompiled dictionary code, so the first
    // load at start-up does not wait for the JIT.
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, object>> cache = new();
    private static readonly ConcurrentDictionary<string, object> registered = new(StringComparer.Ordinal);
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, string> paths = new();

    static Packaged()
    {
        RegisterLoader<TextAsset>(new TextAssetLoader());
        RegisterLoader<Node>(new LayoutLoader());
    }

    public const string ResourcesFolder = "resources";

    public static string Root => Path.Combine(App.ContentPath, ResourcesFolder);

    public static void RegisterLoader<T>(IAssetLoader loader) => loaders[typeof(T)] = loader;

    /// <summary>Registers an asset made in code under a path (a template node, a sprite, ...).</summary>
    public static void Register(string path, object asset)
    {
        registered[Normalize(path)] = asset;
        paths.AddOrUpdate(asset, Normalize(path));
    }

    /// <summary>The path an asset was loaded or registered under (layouts name assets by it), or none.</summary>
    public static string? PathOf(object asset) => paths.TryGetValue(asset, out var p) ? p : null;

    public static void Unregister(string path) => registered.TryRemove(Normalize(path), out _);

    /// <summary>Registered assets under a folder (for load-all of code-made assets).</summary>
    public static IEnumerable<KeyValuePair<string, object>> Registered => registered;

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var key = Normalize(path);
        if (registered.TryGetValue(key, out var made) && type.IsInstanceOfType(made)) return made;
        if (cache.TryGetValue(type, out var ofType) && ofType.TryGetValue(key, out var hit)) return hit;
        int hash = key.IndexOf('#');
        if (hash > 0) return LoadPart(key, hash, type);
        var loaderType = FindLoaderType(type);
        if (loaderType is null) return null;
        var loader = loaders[loaderType];
        var file = FindFile(key, loader.Extensions);
        if (file is null) return null;
        object? asset;
        try { asset = loader.Load(key, file); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"resource '{key}' could not be read: {ex.Message}");
            return null;
        }
        if (asset is null || !type.IsInstanceOfType(asset)) return null;
        cache.GetOrAdd(type, static _ => new ConcurrentDictionary<string, object>(StringComparer.Ordinal))[key] = asset;
        paths.AddOrUpdate(asset, key);
        return asset;
    }

    /// <summary>"sheet#frame": the part of that name of the first asset with parts found at the path before the '#'.</summary>
    private static object? LoadPart(string key, int hash, Type type)
    {
        var whole = key[..hash];
        var name = key[(hash + 1)..];
        foreach (var t in loaders.Keys)
        {
            if (!typeof(IAssetParts).IsAssignableFrom(t) || Load(whole, t) is not IAssetParts parts) continue;
            var part = parts.Part(name);
            if (part is null || !type.IsInstanceOfType(part)) return null;
            cache.GetOrAdd(type, static _ => new ConcurrentDictionary<string, object>(StringComparer.Ordinal))[key] = part;
            paths.AddOrUpdate(part, key);
            return part;
        }
        return null;
    }

    /// <summary>Loads on a later frame; the request can be yielded in a routine.</summary>
    public static AsyncOp<T> LoadAsync<T>(string path) where T : class
    {
        var op = new AsyncOp<T>();
        Runtime.Current.Post(() => op.Complete(Load<T>(path)));
        return op;
    }

    /// <summary>Every asset of type T directly in a folder (files and registered assets).</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var key = Normalize(folder);
        var result = new List<T>();
        foreach (var (p, a) in registered)
            if (a is T t && Parent(p) == key) result.Add(t);
        var dir = Path.Combine(Root, key);
        if (Directory.Exists(dir))
        {
            foreach (var f in Directory.EnumerateFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
            {
                var name = key.Length == 0 ? Path.GetFileNameWithoutExtension(f) : key + "/" + Path.GetFileNameWithoutExtension(f);
                if (Load<T>(name) is { } t && !result.Contains(t)) result.Add(t);
            }
        }
        return result.ToArray();
    }

    public static bool Exists(string path) => Load<object>(path) is not null || FindFile(Normalize(path), null) is not null;

    /// <summary>Drops the cached file assets of one path, so the next load reads the file again.</summary>
    public static void Unload(string path)
    {
        var key = Normalize(path);
        foreach (var ofType in cache.Values) ofType.TryRemove(key, out _);
    }

    /// <summary>Drops cached file assets (registered ones stay).</summary>
    public static void UnloadUnused() => cache.Clear();

    internal static void Reset()
    {
        cache.Clear();
        registered.Clear();
    }

    private static string Parent(string p)
    {
        int i = p.LastIndexOf('/');
        return i < 0 ? "" : p[..i];
    }

    /// <summary>Forward slashes, no leading slash; ".." and rooted paths are not resources.</summary>
    public static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim('/');
        // A ".." segment: the whole path, or one bounded by slashes.
        for (int i = p.IndexOf("..", StringComparison.Ordinal); i >= 0; i = p.IndexOf("..", i + 1, StringComparison.Ordinal))
            if ((i == 0 || p[i - 1] == '/') && (i + 2 == p.Length || p[i + 2] == '/')) return "\0invalid";
        return p;
    }

    private static Type? FindLoaderType(Type wanted)
    {
        if (loaders.ContainsKey(wanted)) return wanted;
        foreach (var t in loaders.Keys)
            if (wanted.IsAssignableFrom(t)) return t;
        return null;
    }

    private static string? FindFile(string key, IReadOnlyList<string>? extensions)
    {
        if (key.Contains('\0')) return null;
        var baseName = Path.Combine(Root, key);
        var dir = Path.GetDirectoryName(baseName);
        if (dir is null || !Directory.Exists(dir)) return null;
        if (extensions is null)
        {
            var stem = Path.GetFileName(baseName);
            return Directory.EnumerateFiles(dir, stem + ".*").FirstOrDefault();
        }
        foreach (var ext in extensions)
        {
            var f = baseName + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>"x.layout.json" as a node template, built once and never woken; users copy it.</summary>
    private sealed class LayoutLoader : IAssetLoader
    {
        public IReadOnlyList<string> Extensions { get; } = new[] { NodeLayout.Extension };

        public object? Load(string resourcePath, string filePath)
        {
            try
            {
                return NodeLayout.BuildTemplate(NodeLayout.Parse(File.ReadAllBytes(filePath)));
            }
            catch (InvalidDataException ex)
            {
                throw new InvalidDataException($"{filePath}: {ex.Message}", ex);
            }
        }
    }

    private sealed class TextAssetLoader : IAssetLoader
    {
        public IReadOnlyList<string> Extensions { get; } = new[] { ".txt", ".json", ".bytes", ".csv", ".xml", ".html", ".htm", ".yaml", "" };

        public object? Load(string resourcePath, string filePath)
            => new TextAsset(Path.GetFileName(resourcePath), File.ReadAllBytes(filePath));
    }
}

/// <summary>Something that finishes on a later frame; a routine can yield it.</summary>
public class AsyncOp : YieldInstruction
{
    private Action<AsyncOp>? completed;

    public bool IsDone { get; private set; }

    public float Progress { get; set; }

    /// <summary>Lower numbers run first when several are queued (asset bundle requests use it).</summary>
    public int Priority { get; set; }

    public bool AllowSceneActivation { get; set; } = true;

    public event Action<AsyncOp> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    public void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var c = completed;
        completed = null;
        if (c is null) return;
        // Finishing often happens inside the frame's own work (a scene load at its end): a handler's error is logged.
        foreach (var h in c.GetInvocationList())
        {
            try { ((Action<AsyncOp>)h)(this); }
            catch (Exception ex) { Log.Exception(ex, "completion handler"); }
        }
    }

    internal override bool KeepWaiting => !IsDone;
}

public sealed class AsyncOp<T> : AsyncOp where T : class
{
    public T? Result { get; private set; }

    public void Complete(T? result)
    {
        Result = result;
        Finish();
    }
}
