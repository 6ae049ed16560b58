using System.Text.Json.Nodes;

namespace Zarvo;

/// <summary>A scene stored in a bundle; opening the bundle registers it under its name with <see cref="Scenes"/>.</summary>
public sealed class SceneAsset : EngineObjectData
{
    internal SceneAsset(string name, JsonArray roots) : base(name) => Roots = roots;

    internal JsonArray Roots { get; }

    internal void Build(Scene scene)
    {
        foreach (var r in Roots.OfType<JsonObject>()) NodeLayout.BuildLive(r);
    }
}

/// <summary>
/// An opened bundle file. Assets are made from their bytes on first load and then shared; names match without regard
/// to case, by the full entry name or by its last path part ("config/buff.bytes" answers "Buff.bytes").
/// </summary>
public sealed class AssetBundle
{
    private static readonly Dictionary<BundleAssetKind, Func<string, byte[], object?>> decoders = new()
    {
        [BundleAssetKind.Text] = (n, b) => new TextAsset(ShortName(n), b),
        [BundleAssetKind.Bytes] = (n, b) => new TextAsset(ShortName(n), b),
        [BundleAssetKind.Texture] = (n, b) => Texture.FromPng(b, ShortName(n)),
        [BundleAssetKind.Audio] = BundleAudio.Decode,
        [BundleAssetKind.Manifest] = (_, b) => AssetBundleManifest.FromBytes(b),
        [BundleAssetKind.Template] = (_, b) => NodeLayout.BuildTemplate(NodeLayout.Parse(b)),
    };

    private readonly List<BundleEntry> entries;
    private readonly Dictionary<string, object?> loaded = new(StringComparer.OrdinalIgnoreCase);

    private AssetBundle(string path, List<BundleEntry> entries, bool streamedScenes)
    {
        Path = path;
        this.entries = entries;
        IsStreamedSceneAssetBundle = streamedScenes;
        if (streamedScenes)
        {
            foreach (var e in entries.Where(e => e.Kind == BundleAssetKind.Scene))
            {
                // A broken scene layout fails the open.
                var scene = (SceneAsset)DecodeCore(e)!;
                loaded[e.Name] = scene;
                Scenes.Register(scene.Name, scene.Build);
            }
        }
    }

    /// <summary>Replaces how assets of a kind are made from their bytes.</summary>
    public static void RegisterDecoder(BundleAssetKind kind, Func<string, byte[], object?> decoder)
    {
        lock (decoders) decoders[kind] = decoder;
    }

    public string Path { get; }

    public string Name => System.IO.Path.GetFileName(Path);

    public bool IsStreamedSceneAssetBundle { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Opens a bundle file; none (with an error line) when it is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            var (entries, streamed) = BundleFormat.Read(File.ReadAllBytes(path));
            return new AssetBundle(path, entries, streamed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            Log.Error($"asset bundle '{path}' could not be opened: {ex.Message}");
            return null;
        }
    }

    /// <summary>Opens on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var req = new AssetBundleCreateRequest();
        Runtime.Current.Post(() => req.Complete(LoadFromFile(path)));
        return req;
    }

    public string[] GetAllAssetNames() => entries.Where(e => e.Kind != BundleAssetKind.Scene).Select(e => e.Name).ToArray();

    public string[] GetAllScenePaths() => entries.Where(e => e.Kind == BundleAssetKind.Scene).Select(e => e.Name).ToArray();

    public bool Contains(string name) => Find(name) is not null;

    public object? LoadAsset(string name) => LoadAsset(name, typeof(object));

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name when it is of the type; none otherwise.</summary>
    public object? LoadAsset(string name, Type type)
    {
        if (IsUnloaded || Find(name) is not { } e) return null;
        var asset = Decode(e);
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    public object[] LoadAllAssets()
    {
        if (IsUnloaded) return Array.Empty<object>();
        return entries.Select(Decode).Where(a => a is not null).ToArray()!;
    }

    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null)
    {
        var req = new AssetBundleRequest();
        Runtime.Current.Post(() => req.Complete(LoadAsset(name, type ?? typeof(object)), null));
        return req;
    }

    public AssetBundleRequest LoadAllAssetsAsync()
    {
        var req = new AssetBundleRequest();
        Runtime.Current.Post(() =>
        {
            var all = LoadAllAssets();
            req.Complete(all.FirstOrDefault(), all);
        });
        return req;
    }

    /// <summary>
    /// Closes the bundle. With true the objects made from it go too (templates are destroyed); with false the assets
    /// already taken stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var o in loaded.Values)
                if (o is EngineObject eo && EngineObject.IsAlive(eo)) EngineObject.DestroyImmediate(eo);
        loaded.Clear();
    }

    private BundleEntry? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var e in entries)
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)) return e;
        foreach (var e in entries)
            if (string.Equals(ShortName(e.Name), name, StringComparison.OrdinalIgnoreCase)) return e;
        return null;
    }

    /// <summary>The entry's asset, made once; an entry whose bytes do not decode is none, with an error line.</summary>
    private object? Decode(BundleEntry e)
    {
        if (loaded.TryGetValue(e.Name, out var hit)) return hit;
        object? asset;
        try
        {
            asset = DecodeCore(e);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The file comes from disk: one broken entry must not take down whoever loads from the bundle.
            Log.Error($"asset bundle '{Path}': entry '{e.Name}' could not be read: {ex.Message}");
            asset = null;
        }
        loaded[e.Name] = asset;
        return asset;
    }

    private static object? DecodeCore(BundleEntry e)
    {
        object? asset;
        if (e.Kind == BundleAssetKind.Scene)
        {
            asset = new SceneAsset(SceneName(e.Name), JsonNode.Parse(e.Payload) as JsonArray
                ?? throw new InvalidDataException("a scene layout must be an array of roots"));
        }
        else
        {
            Func<string, byte[], object?>? decode;
            lock (decoders) decoders.TryGetValue(e.Kind, out decode);
            asset = decode is null ? new TextAsset(ShortName(e.Name), e.Payload) : decode(e.Name, e.Payload);
        }
        return asset;
    }

    /// <summary>The scene file's name: its last path part without the scene suffix.</summary>
    public static string SceneName(string entryName)
    {
        var s = ShortName(entryName);
        return s.EndsWith(SceneSuffix, StringComparison.OrdinalIgnoreCase) ? s[..^SceneSuffix.Length] : s;
    }

    /// <summary>The engine's scene-file suffix.</summary>
    public const string SceneSuffix = ".scene";

    private static string ShortName(string name)
    {
        int i = name.LastIndexOf('/');
        return i < 0 ? name : name[(i + 1)..];
    }
}

/// <summary>A bundle file being opened.</summary>
public sealed class AssetBundleCreateRequest : AsyncOp
{
    public AssetBundle? assetBundle { get; private set; }

    internal void Complete(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Finish();
    }
}

/// <summary>An asset (or all assets) being read from a bundle.</summary>
public sealed class AssetBundleRequest : AsyncOp
{
    public object? asset { get; private set; }

    public object[]? allAssets { get; private set; }

    internal void Complete(object? a, object[]? all)
    {
        asset = a;
        allAssets = all;
        Finish();
    }
}
