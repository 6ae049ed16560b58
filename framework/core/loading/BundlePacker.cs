using System.Security.Cryptography;
using System.Text;
using Zarvo;

namespace Kelvarine.LoadAsset;

/// <summary>
/// Builds the bundles of resource folders: one bundle per file, named like the loader asks for it ("Assets/
/// ExportResources/" + the path under the resources folder, lower case, plus ".bytes"); scene files (".scene") go to
/// the root as streamed-scene bundles. Writes the dependency manifest "AppManifest.bytes" and the resource file list
/// "bytefileinfo.txt.bytes" beside them. Layouts ("x.layout.json") are packed as templates. A file "x.png.deps" names, one a line, the resource paths that "x.png" needs.
/// </summary>
public static class BundlePacker
{
    public const string DependencySuffix = ".deps";

    public sealed record Result(IReadOnlyList<string> Bundles, ByteFileInfoList FileList);

    /// <param name="resourcesRoot">the resources folder (content/resources)</param>
    /// <param name="folders">folders under it to pack; none packs every folder</param>
    /// <param name="outputRoot">the resource folder the bundles go to (…/Data/ResData)</param>
    public static Result Pack(string resourcesRoot, IEnumerable<string>? folders, string outputRoot)
    {
        resourcesRoot = Path.GetFullPath(resourcesRoot);
        if (!Directory.Exists(resourcesRoot)) throw new DirectoryNotFoundException("no resources folder at " + resourcesRoot);
        var picked = folders?.ToList() ?? Directory.GetDirectories(resourcesRoot).Select(Path.GetFileName).ToList()!;
        var files = new List<string>();
        foreach (var folder in picked)
        {
            var dir = Path.GetFullPath(Path.Combine(resourcesRoot, folder!));
            bool inside = dir == resourcesRoot || dir.StartsWith(Path.TrimEndingDirectorySeparator(resourcesRoot) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            if (!inside || !Directory.Exists(dir))
                throw new DirectoryNotFoundException($"'{folder}' is not a folder under {resourcesRoot}");
            files.AddRange(Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Where(f => !f.EndsWith(DependencySuffix, StringComparison.OrdinalIgnoreCase)));
        }
        files.Sort(StringComparer.Ordinal);

        Directory.CreateDirectory(outputRoot);
        var deps = new List<KeyValuePair<string, string[]>>();
        var written = new List<string>();
        foreach (var file in files)
        {
            var rel = Path.GetRelativePath(resourcesRoot, file).Replace('\\', '/');
            var bundleName = BundleFileName(rel);
            var writer = new AssetBundleWriter();
            var ext = Path.GetExtension(file).ToLowerInvariant();
            var bytes = File.ReadAllBytes(file);
            if (ext == AssetBundle.SceneSuffix)
            {
                writer.StreamedScenes = true;
                writer.Add(Path.GetFileName(rel), BundleAssetKind.Scene, bytes);
            }
            else writer.Add(BaseBundle.DeleteSuffixName(bundleName), KindOf(rel), bytes);
            writer.Save(Path.Combine(outputRoot, bundleName));
            written.Add(bundleName);
            var depFile = file + DependencySuffix;
            var needs = File.Exists(depFile)
                ? File.ReadAllLines(depFile).Select(l => l.Trim()).Where(l => l.Length > 0).Select(BundleFileName).ToArray()
                : Array.Empty<string>();
            deps.Add(new(bundleName, needs));
        }
        foreach (var (name, needs) in deps)
            foreach (var n in needs)
                if (!written.Contains(n)) throw new InvalidDataException($"'{name}' needs '{n}', which is not packed");

        new AssetBundleWriter().AddManifest(new AssetBundleManifest(deps))
            .Save(Path.Combine(outputRoot, LoaderManager.ManifestName + BaseBundle.sSuffixName));

        var list = new ByteFileInfoList();
        foreach (var name in written.Append(LoaderManager.ManifestName + BaseBundle.sSuffixName))
        {
            var path = Path.Combine(outputRoot, name);
            list.Add(new ByteFileInfo { resName = name, fileMD5 = Md5(path), fileSize = new FileInfo(path).Length, priority = 1 });
        }
        new AssetBundleWriter().AddText(LoaderManager.byteFileInfoFileName, list.ToText())
            .Save(Path.Combine(outputRoot, BaseBundle.CombineSuffixName(LoaderManager.byteFileInfoFileName)));

        RemoveStale(outputRoot, written);
        return new Result(written, list);
    }

    /// <summary>The bundle file of a resource path: "UI/Main.png" → "assets/exportresources/ui/main.png.bytes".</summary>
    public static string BundleFileName(string resourcePath)
    {
        var rel = resourcePath.Replace('\\', '/').TrimStart('/');
        if (rel.EndsWith(AssetBundle.SceneSuffix, StringComparison.OrdinalIgnoreCase))
            return (Path.GetFileName(rel) + BaseBundle.sSuffixName).ToLowerInvariant();
        return (LoaderManager.GetRealAssetName(rel) + BaseBundle.sSuffixName).ToLowerInvariant();
    }

    /// <summary>How a resource file is packed: layouts ("x.layout.json") and ".prefab" files as node templates.</summary>
    public static BundleAssetKind KindOf(string resourcePath)
        => resourcePath.EndsWith(NodeLayout.Extension, StringComparison.OrdinalIgnoreCase)
            ? BundleAssetKind.Template
            : KindOfExtension(Path.GetExtension(resourcePath).ToLowerInvariant());

    private static BundleAssetKind KindOfExtension(string ext) => ext switch
    {
        ".png" => BundleAssetKind.Texture,
        ".wav" or ".ogg" => BundleAssetKind.Audio,
        ".prefab" => BundleAssetKind.Template,
        ".bytes" => BundleAssetKind.Bytes,
        _ => BundleAssetKind.Text,
    };

    private static string Md5(string path)
    {
        using var s = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(s));
    }

    // Bundles of files that were removed from the sources would otherwise stay listed on disk.
    private static void RemoveStale(string outputRoot, List<string> written)
    {
        var keep = new HashSet<string>(written, StringComparer.Ordinal)
        {
            LoaderManager.ManifestName + BaseBundle.sSuffixName,
            BaseBundle.CombineSuffixName(LoaderManager.byteFileInfoFileName),
        };
        foreach (var f in Directory.EnumerateFiles(outputRoot, "*" + BaseBundle.sSuffixName, SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(outputRoot, f).Replace('\\', '/');
            if (keep.Contains(rel)) continue;
            try
            {
                var head = new byte[4];
                using (var s = File.OpenRead(f)) s.ReadExactly(head);
                if (head.AsSpan().SequenceEqual(BundleFormat.Magic)) File.Delete(f);
            }
            catch (Exception ex) when (ex is IOException or EndOfStreamException) { }
        }
    }

}
