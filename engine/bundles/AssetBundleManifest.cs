/*
 * Keeps a map from each bundle name to the bundles it needs directly and answers dependency
 * questions from it. The constructor copies the pairs it is given, and GetAllDependencies walks
 * the direct lists to find what is needed further on. ToBytes and FromBytes carry the map through
 * JSON; FromBytes checks names and lists before the constructor sees them. Lookups ignore the case
 * of names.
 */
using System.Text.Json;

namespace Zarvo;

/// <summary>Which bundles exist and which bundles each one needs, by bundle file name.</summary>
public sealed class AssetBundleManifest : EngineObjectData
{
    /// <summary>The asset name of the manifest inside its bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, string[]> direct;
    /// <summary>
    /// Names in the order they were given, because a dictionary does not promise to keep it.
    /// </summary>
    private readonly List<string> order;

    public AssetBundleManifest(IEnumerable<KeyValuePair<string, string[]>> bundles) : base(AssetName)
    {
        direct = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        order = new List<string>();
        foreach (var (name, deps) in bundles)
        {
            // Of two names that differ at most in case the first wins, and order gets a name just
            // when direct does, so ToBytes finds a list for each.
            if (direct.TryAdd(name, deps.ToArray())) order.Add(name);
        }
    }

    public string[] GetAllAssetBundles() => order.ToArray();

    public string[] GetDirectDependencies(string bundleName)
        => direct.TryGetValue(bundleName, out var deps) ? deps.ToArray() : Array.Empty<string>();

    /// <summary>Every bundle needed, nearest first, each once; a cycle does not loop.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        // Seeding the asked bundle keeps it out of its own result when a cycle leads back to it.
        // With A needing B and C, and both needing D, the result is B, C, D, and the second D is
        // skipped.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundleName };
        var queue = new Queue<string>(GetDirectDependencies(bundleName));
        while (queue.Count > 0)
        {
            var d = queue.Dequeue();
            if (!seen.Add(d)) continue;
            result.Add(d);
            foreach (var dd in GetDirectDependencies(d)) queue.Enqueue(dd);
        }
        return result.ToArray();
    }

    public byte[] ToBytes()
        => JsonSerializer.SerializeToUtf8Bytes(order.ToDictionary(n => n, n => direct[n]));

    /// <summary>Reads a manifest; anything but a map of bundle names to lists of names is an <see cref="InvalidDataException"/>.</summary>
    public static AssetBundleManifest FromBytes(byte[] bytes)
    {
        Dictionary<string, string?[]?>? map;
        try
        {
            map = JsonSerializer.Deserialize<Dictionary<string, string?[]?>>(bytes);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"the manifest is not a map of bundle names to dependency lists: {ex.Message}", ex);
        }
        if (map is null) throw new InvalidDataException("empty manifest");
        foreach (var (name, deps) in map)
        {
            if (name.Length == 0) throw new InvalidDataException("the manifest lists a bundle with an empty name");
            if (deps is null) throw new InvalidDataException($"the manifest gives bundle '{name}' no dependency list");
            for (int i = 0; i < deps.Length; i++)
                if (string.IsNullOrEmpty(deps[i]))
                    throw new InvalidDataException($"dependency {i} of bundle '{name}' in the manifest has no name");
        }
        return new AssetBundleManifest(map!);
    }
}
