/*
 * Gathers entries in memory through chained Add calls, turning texts, node templates and manifests
 * into bytes as they are added. ToBytes and Save then lay them out with BundleFormat.Write, which
 * is where empty and repeated names are refused.
 */
using System.Text;

namespace Zarvo;

/// <summary>Collects named assets and writes them as one bundle file.</summary>
public sealed class AssetBundleWriter
{
    private readonly List<BundleEntry> entries = new();

    /// <summary>A bundle of scenes; opening it registers them.</summary>
    public bool StreamedScenes { get; set; }

    public int Count => entries.Count;

    public AssetBundleWriter Add(string name, BundleAssetKind kind, byte[] payload)
    {
        entries.Add(new BundleEntry(name, kind, payload));
        return this;
    }

    public AssetBundleWriter AddText(string name, string text) => Add(name, BundleAssetKind.Text, Encoding.UTF8.GetBytes(text));

    public AssetBundleWriter AddBytes(string name, byte[] bytes) => Add(name, BundleAssetKind.Bytes, bytes);

    public AssetBundleWriter AddTemplate(string name, Node template)
        => Add(name, BundleAssetKind.Template, Encoding.UTF8.GetBytes(NodeLayout.Capture(template).ToJsonString()));

    public AssetBundleWriter AddManifest(AssetBundleManifest manifest) => Add(AssetBundleManifest.AssetName, BundleAssetKind.Manifest, manifest.ToBytes());

    public byte[] ToBytes() => BundleFormat.Write(entries, StreamedScenes);

    public void Save(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // ToBytes runs before the file is written, so an entry list it refuses leaves an existing
        // file as it was.
        AtomicFile.WriteAllBytes(path, ToBytes());
    }
}
