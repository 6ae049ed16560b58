namespace Kelvarine;

/// <summary>
/// Where the configuration road finds asset bundles. The asset-bundle reader plugs in here; until then no bundle is
/// ever present and the packaged resources serve.
/// </summary>
internal interface IConfigBundleStore
{
    /// <summary>Whether a bundle file lies at the path.</summary>
    bool Exists(string bundlePath);

    /// <summary>Loads the bundle at the path; none when it cannot be loaded.</summary>
    IConfigBundle? LoadFromFile(string bundlePath);
}

/// <summary>A loaded bundle as the configuration road uses it.</summary>
internal interface IConfigBundle
{
    /// <summary>The bytes of the text asset of that exact name; none when the bundle lacks it.</summary>
    byte[]? LoadTextAsset(string assetName);

    /// <summary>Releases the bundle; with false the assets already taken from it stay usable.</summary>
    void Unload(bool unloadAllLoadedObjects);
}

internal sealed class NoConfigBundles : IConfigBundleStore
{
    public static readonly NoConfigBundles Instance = new();

    public bool Exists(string bundlePath) => false;

    public IConfigBundle? LoadFromFile(string bundlePath) => null;
}
