/*
 * Stands in for bundle files on disk, so that loader tests decide when asynchronous work ends. Put
 * fills the store, the loader opens bundles and reads assets from it, and each asynchronous call
 * leaves a Pending in Requests until FinishAll marks it done. No callback is raised: the loader
 * learns of the result when it next polls.
 */
using Kelvarine.LoadAsset;
using Zarvo;

namespace Kelvarine.Framework.Tests.Loading;

/// <summary>
/// Bundle files held in memory by path. Asynchronous opens and reads finish when the test says so, and every open,
/// read and unload is written to <see cref="Trace"/>.
/// </summary>
internal sealed class FakeBundleStore : IBundleStore
{
    /// <summary>
    /// Paths must match exactly, case included, while the asset names inside a bundle ignore case.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, object>> files = new(StringComparer.Ordinal);
    public readonly List<string> Trace = new();
    public readonly List<Pending> Requests = new();

    public void Put(string path, params (string Name, object Asset)[] assets)
        => files[path] = assets.ToDictionary(a => a.Name, a => a.Asset, StringComparer.OrdinalIgnoreCase);

    /// <summary>Finishes every pending request (those started by it wait for the next call).</summary>
    public void FinishAll()
    {
        // Works on a copy because the loop removes from the list it is walking.
        foreach (var r in Requests.ToArray())
        {
            Requests.Remove(r);
            r.Done = true;
        }
    }

    public IBundleFile? Open(string path)
    {
        Trace.Add("open " + Path.GetFileName(path));
        return files.TryGetValue(path, out var a) ? new File(this, Path.GetFileName(path), a) : null;
    }

    public IBundleFileRequest OpenAsync(string path)
    {
        Trace.Add("open-async " + Path.GetFileName(path));
        // The file is looked up when the request is made, not when it finishes. A missing path
        // still gives a request, which ends with a null bundle, so failure arrives as late as
        // success.
        var r = new Pending(files.TryGetValue(path, out var a) ? new File(this, Path.GetFileName(path), a) : null, null);
        Requests.Add(r);
        return r;
    }

    /// <summary>
    /// Serves as both an open and a read request; the caller passes null for the half that doesn't
    /// apply.
    /// </summary>
    internal sealed class Pending(IBundleFile? bundle, object? asset) : IBundleFileRequest, IBundleAssetRequest
    {
        public bool Done;
        public bool IsDone => Done;
        public float Progress => Done ? 1f : 0.5f;
        public IBundleFile? Bundle => bundle;
        public object? Asset => asset;
        public object[]? AllAssets => asset is null ? null : [asset];
    }

    private sealed class File(FakeBundleStore store, string name, Dictionary<string, object> assets) : IBundleFile
    {
        public bool IsStreamedScene => false;

        public object? LoadAsset(string n) => assets.GetValueOrDefault(n);

        public object[] LoadAllAssets() => assets.Values.ToArray();

        public IBundleAssetRequest LoadAssetAsync(string n)
        {
            store.Trace.Add("read-async " + n);
            var r = new Pending(null, assets.GetValueOrDefault(n));
            store.Requests.Add(r);
            return r;
        }

        public IBundleAssetRequest LoadAllAssetsAsync() => LoadAssetAsync("*");

        /// <summary>
        /// Only notes the call. The trace tells True from False, which is how tests see whether the
        /// assets were to be dropped along with the file.
        /// </summary>
        public void Unload(bool all) => store.Trace.Add($"unload {name} {all}");
    }
}
