using Zarvo;

namespace Kelvarine.LoadAsset;

/// <summary>An opened bundle file as the loader drives it.</summary>
public interface IBundleFile
{
    bool IsStreamedScene { get; }

    object? LoadAsset(string name);

    object[] LoadAllAssets();

    IBundleAssetRequest LoadAssetAsync(string name);

    IBundleAssetRequest LoadAllAssetsAsync();

    /// <summary>With true, the objects made from the bundle go too.</summary>
    void Unload(bool unloadAllLoadedObjects);
}

/// <summary>A bundle file being opened.</summary>
public interface IBundleFileRequest
{
    bool IsDone { get; }

    float Progress { get; }

    IBundleFile? Bundle { get; }
}

/// <summary>An asset (or all assets) being read from a bundle.</summary>
public interface IBundleAssetRequest
{
    bool IsDone { get; }

    object? Asset { get; }

    object[]? AllAssets { get; }
}

/// <summary>Where bundle files are opened; tests put their own in.</summary>
public interface IBundleStore
{
    IBundleFile? Open(string path);

    IBundleFileRequest OpenAsync(string path);
}

/// <summary>Bundle files of the engine's own format.</summary>
public sealed class EngineBundleStore : IBundleStore, IConfigBundleStore
{
    public static readonly EngineBundleStore Instance = new();

    public IBundleFile? Open(string path)
        => Resolve(path) is { } p && AssetBundle.LoadFromFile(p) is { } b ? new File(b) : null;

    public IBundleFileRequest OpenAsync(string path)
    {
        var p = Resolve(path);
        if (p is null)
        {
            // Fails on a later frame, as an open of a broken file would.
            var missing = new AssetBundleCreateRequest();
            Runtime.Current.Post(() => missing.Finish());
            return new FileRequest(missing);
        }
        return new FileRequest(AssetBundle.LoadFromFileAsync(p));
    }

    bool IConfigBundleStore.Exists(string bundlePath) => Resolve(bundlePath) is not null;

    IConfigBundle? IConfigBundleStore.LoadFromFile(string bundlePath) => Open(bundlePath) as File;

    /// <summary>
    /// The path as given, else with its file name in lower case: the packer writes lower-case bundle names, callers
    /// of the configuration road name tables as they are spelled.
    /// </summary>
    internal static string? Resolve(string path)
    {
        if (System.IO.File.Exists(path)) return path;
        foreach (var root in new[] { GameCore.PersistentResDataPath, GameCore.StreamingAssetsResDataPath })
        {
            if (path.Length > root.Length + 1 && path.StartsWith(root + "/", StringComparison.Ordinal))
            {
                var lower = root + path[root.Length..].ToLowerInvariant();
                if (System.IO.File.Exists(lower)) return lower;
            }
        }
        return null;
    }

    private sealed class File(AssetBundle bundle) : IBundleFile, IConfigBundle
    {
        public bool IsStreamedScene => bundle.IsStreamedSceneAssetBundle;

        public object? LoadAsset(string name) => bundle.LoadAsset(name);

        public object[] LoadAllAssets() => bundle.LoadAllAssets();

        public IBundleAssetRequest LoadAssetAsync(string name) => new AssetRequest(bundle.LoadAssetAsync(name));

        public IBundleAssetRequest LoadAllAssetsAsync() => new AssetRequest(bundle.LoadAllAssetsAsync());

        public void Unload(bool unloadAllLoadedObjects) => bundle.Unload(unloadAllLoadedObjects);

        public byte[]? LoadTextAsset(string assetName) => bundle.LoadAsset<TextAsset>(assetName)?.Bytes;
    }

    private sealed class FileRequest(AssetBundleCreateRequest request) : IBundleFileRequest
    {
        public bool IsDone => request.IsDone;

        public float Progress => request.Progress;

        public IBundleFile? Bundle => request.assetBundle is { } b ? new File(b) : null;
    }

    private sealed class AssetRequest(AssetBundleRequest request) : IBundleAssetRequest
    {
        public bool IsDone => request.IsDone;

        public object? Asset => request.asset;

        public object[]? AllAssets => request.allAssets;
    }
}
