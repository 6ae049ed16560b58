using Zarvo;

namespace Kelvarine;

/// <summary>The framework's loader. These static operations supply configuration files without a loader instance.</summary>
public partial class LoaderManager
{
    private const string BytesExtension = ".bytes";

    /// <summary>The bundle source of the configuration road.</summary>
    internal static IConfigBundleStore ConfigBundles { get; set; } = Kelvarine.LoadAsset.EngineBundleStore.Instance;

    /// <summary>The bytes of a configuration file ("Buff.bytes"); logs when neither road has it.</summary>
    public static byte[]? LoadConfigFile(string name)
    {
        var bytes = LoadBytes(name);
        if (bytes is null) DLog.LogError("文件读取失败 name = " + name);
        return bytes;
    }

    /// <summary>
    /// The bundle in the persistent resource folder ("…/Assets/ExportResources/Config/" + name + ".bytes") when one is
    /// there, else the packaged resource "Config/" + name without ".bytes".
    /// </summary>
    public static byte[]? LoadBytes(string name)
    {
        var bundlePath = GameCore.PersistentResDataPath + "/" + GameCore.ExportPath + "/" + GameCore.ConfigDataPath + "/" + name + BytesExtension;
        if (!ConfigBundles.Exists(bundlePath)) return LoadBytesFromFile(name);
        try
        {
            var bundle = ConfigBundles.LoadFromFile(bundlePath);
            if (bundle is null)
            {
                DLog.LogError("read config failed. name = " + bundlePath);
                return null;
            }
            byte[]? bytes;
            try
            {
                bytes = bundle.LoadTextAsset(name);
            }
            finally
            {
                bundle.Unload(false);
            }
            if (bytes is not null) return bytes;
            // A bundle without the table's asset is a bad export, not a missing table: the packaged copy serves.
            DLog.LogError("read config text asset from bundle failed. name = " + bundlePath);
            return LoadBytesFromFile(name);
        }
        catch (Exception ex)
        {
            DLog.LogError(ex.ToString());
            return null;
        }
    }

    /// <summary>The packaged text resource "Config/" + name without ".bytes".</summary>
    public static byte[]? LoadBytesFromFile(string name)
    {
        var resourcePath = GameCore.ConfigDataPath + "/" + StripBytes(name);
        // The non-generic load: an image compiled apart from the engine's holds no code for its generic form, which
        // the first table would otherwise wait for.
        var asset = Packaged.Load(resourcePath, typeof(TextAsset)) as TextAsset;
        if (asset is null)
        {
            DLog.LogError("read config fail. name = " + resourcePath);
            return null;
        }
        return asset.Bytes;
    }

    /// <summary>The text asset of that name from the bundle file; the bundle is unloaded, the bytes kept.</summary>
    public static byte[]? LoadBytesFromBundle(string assetName, string bundlePath)
    {
        var bundle = ConfigBundles.LoadFromFile(bundlePath);
        if (bundle is null) return null;
        try
        {
            return bundle.LoadTextAsset(assetName);
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    private static string StripBytes(string name)
        => name.EndsWith(BytesExtension, StringComparison.Ordinal) ? name[..^BytesExtension.Length] : name;
}
