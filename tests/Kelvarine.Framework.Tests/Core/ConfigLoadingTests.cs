/*
 * Checks where LoaderManager.LoadConfigFile takes a config table from and what it logs when a
 * source fails. A bundle under the persistent data folder comes first, then the packaged resource
 * under the content folder. FakeBundles replaces the static ConfigBundles store and serves bundles
 * from memory, while Package writes real files. Different bytes in the two places show which one
 * answered.
 */
using Kelvarine;
using Zarvo;

namespace Kelvarine.Framework.Tests.Core;

public class ConfigLoadingTests : CoreTestBase
{
    private readonly FakeBundles bundles = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the store that was in
    /// place before the fake one.
    /// </summary>
    private readonly IConfigBundleStore before = LoaderManager.ConfigBundles;

    public ConfigLoadingTests() => LoaderManager.ConfigBundles = bundles;

    // Later tests get the store they would have had.
    public override void Dispose()
    {
        LoaderManager.ConfigBundles = before;
        base.Dispose();
    }

    /// <summary>
    /// Worked out on each use, because the base constructor sets PersistentDataPath only after this
    /// class's field initializers have run. The asked name "Buff.bytes" gains a second ".bytes" as
    /// the bundle's file name.
    /// </summary>
    private string BundlePath => App.PersistentDataPath + "/Data/ResData/Assets/ExportResources/Config/Buff.bytes.bytes";

    private void Package(string name, byte[] bytes)
    {
        var dir = Path.Combine(App.ContentPath, "resources", "Config");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), bytes);
    }

    [Fact]
    public void The_persistent_resource_folder_lies_under_the_data_folder()
    {
        Assert.Equal(App.PersistentDataPath + "/Data/ResData", GameCore.PersistentResDataPath);
        Assert.Equal(App.StreamingAssetsPath + "/Data/ResData", GameCore.StreamingAssetsResDataPath);
        // Each backslash becomes a slash, and doubled separators are kept: "\\" turns into "//".
        Assert.Equal("C:/a//b/c", GameCore.FormatPath(@"C:\a\\b/c"));
    }

    [Fact]
    public void A_bundle_with_the_asset_serves_the_table_and_is_unloaded_keeping_the_asset()
    {
        Package("Buff.bytes", [9]);
        bundles.Add(BundlePath, new FakeBundle(("Buff.bytes", [1, 2, 3])));

        Assert.Equal([1, 2, 3], LoaderManager.LoadConfigFile("Buff.bytes"));
        Assert.Empty(Lines);
        // One unload with false: the bundle is released, but objects loaded from it are kept.
        Assert.Equal([false], bundles.Opened.Single().Unloads);
    }

    [Fact]
    public void A_bundle_without_the_asset_logs_it_and_falls_back_to_the_packaged_resource()
    {
        // The expected text stops before the path, which differs per run; the full line is
        // compared below.
        ExpectError("[DLog]: read config text asset from bundle failed. name =");
        Package("Buff.bytes", [7, 7]);
        bundles.Add(BundlePath, new FakeBundle(("Other.bytes", [1])));

        Assert.Equal([7, 7], LoaderManager.LoadConfigFile("Buff.bytes"));
        Assert.Equal(["[DLog]: read config text asset from bundle failed. name = " + BundlePath + " "], Errors);
    }

    /// <summary>
    /// One line for the bundle, one for the packaged resource and one for the load as a whole, in
    /// that order.
    /// </summary>
    [Fact]
    public void A_bundle_without_the_asset_and_no_packaged_resource_logs_three_lines()
    {
        ExpectError("[DLog]: read config text asset from bundle failed. name =");
        ExpectError("[DLog]: read config fail. name = Config/Buff");
        ExpectError("[DLog]: 文件读取失败 name = Buff.bytes");
        bundles.Add(BundlePath, new FakeBundle());

        Assert.Null(LoaderManager.LoadConfigFile("Buff.bytes"));
        Assert.Equal(
            [
                "[DLog]: read config text asset from bundle failed. name = " + BundlePath + " ",
                "[DLog]: read config fail. name = Config/Buff ",
                "[DLog]: 文件读取失败 name = Buff.bytes ",
            ],
            Errors);
    }

    /// <summary>
    /// With no bundle file there is no bundle line: a missing bundle is a normal case and is passed
    /// over silently.
    /// </summary>
    [Fact]
    public void Neither_source_answers_none_with_two_error_lines()
    {
        ExpectError("[DLog]: read config fail. name = Config/Buff");
        ExpectError("[DLog]: 文件读取失败 name = Buff.bytes");
        Assert.Null(LoaderManager.LoadConfigFile("Buff.bytes"));
        Assert.Equal(["[DLog]: read config fail. name = Config/Buff ", "[DLog]: 文件读取失败 name = Buff.bytes "], Errors);
    }

    [Fact]
    public void A_bundle_that_cannot_load_answers_none()
    {
        ExpectError("[DLog]: read config failed. name =");
        ExpectError("[DLog]: 文件读取失败 name = Buff.bytes");
        // The packaged file is there on purpose. A bundle that exists but does not open ends the
        // load with null, unlike one that opens and lacks the asset.
        Package("Buff.bytes", [7]);
        bundles.Broken.Add(BundlePath);

        Assert.Null(LoaderManager.LoadConfigFile("Buff.bytes"));
        Assert.Equal(["[DLog]: read config failed. name = " + BundlePath + " ", "[DLog]: 文件读取失败 name = Buff.bytes "], Errors);
    }

    [Fact]
    public void Without_a_bundle_reader_the_packaged_resource_serves_even_when_a_bundle_file_is_there()
    {
        LoaderManager.ConfigBundles = NoConfigBundles.Instance;
        Package("Buff.bytes", [5]);
        Directory.CreateDirectory(Path.GetDirectoryName(BundlePath)!);
        // A real file at the bundle path shows that the store decides whether a bundle counts, not
        // the disk.
        File.WriteAllBytes(BundlePath, [1]);

        Assert.Equal([5], LoaderManager.LoadConfigFile("Buff.bytes"));
        Assert.Empty(Lines);
    }

    /// <summary>
    /// In-memory store. A path in Broken exists but fails to open, and Opened lists the bundles
    /// handed out so a test can inspect their unloads.
    /// </summary>
    private sealed class FakeBundles : IConfigBundleStore
    {
        private readonly Dictionary<string, FakeBundle> files = new();

        public HashSet<string> Broken { get; } = new();

        public List<FakeBundle> Opened { get; } = new();

        public void Add(string path, FakeBundle bundle) => files[path] = bundle;

        public bool Exists(string bundlePath) => files.ContainsKey(bundlePath) || Broken.Contains(bundlePath);

        /// <summary>
        /// Null stands for a failed open. A path that is only in Broken ends up here, since it has
        /// no entry in files.
        /// </summary>
        public IConfigBundle? LoadFromFile(string bundlePath)
        {
            if (!files.TryGetValue(bundlePath, out var b)) return null;
            Opened.Add(b);
            return b;
        }
    }

    private sealed class FakeBundle(params (string Name, byte[] Bytes)[] assets) : IConfigBundle
    {
        public List<bool> Unloads { get; } = new();

        /// <summary>
        /// With no matching name, FirstOrDefault gives the default tuple, whose Bytes is null, and
        /// that signals a missing asset.
        /// </summary>
        public byte[]? LoadTextAsset(string assetName) => assets.FirstOrDefault(a => a.Name == assetName).Bytes;

        /// <summary>
        /// Records the flag instead of releasing anything, so both the number of unloads and their
        /// argument can be checked.
        /// </summary>
        public void Unload(bool unloadAllLoadedObjects) => Unloads.Add(unloadAllLoadedObjects);
    }
}
