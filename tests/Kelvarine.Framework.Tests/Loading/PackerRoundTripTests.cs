/*
 * Writes small source files into a resources folder, packs them into bundles and loads them back
 * through the loader, so packer and loader must agree on names, kinds, dependencies and recorded
 * sizes. Sources are written first, then BundlePacker.Pack turns them into bundles in the
 * streaming or persistent data folder, and LoaderManager reads from there. The cases also cover
 * repacking after a source is deleted, refusal of bad dependencies and of folders outside the
 * resources, and layouts that include other layouts.
 */
using Kelvarine.Framework.Tests.Core;
using Kelvarine.LoadAsset;
using Zarvo;

namespace Kelvarine.Framework.Tests.Loading;

public class PackerRoundTripTests : CoreTestBase
{
    /// <summary>
    /// ConfigBundles is static, and xUnit builds a new instance for each test, so the real store is
    /// set again before every test body.
    /// </summary>
    public PackerRoundTripTests() => LoaderManager.ConfigBundles = EngineBundleStore.Instance;

    private string Resources => Path.Combine(App.ContentPath, "resources");

    /// <summary>
    /// Writing to a path that exists replaces its content; the repacking test relies on this to
    /// swap the dependency list of UI/Panel.prefab.
    /// </summary>
    private void Source(string rel, byte[] bytes)
    {
        var path = Path.Combine(Resources, rel);
        // File.WriteAllBytes does not create folders, so a nested path such as UI/Parts would
        // throw without this.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void PackAll()
    {
        Source("Config/Buff.bytes", [1, 2, 3]);
        Source("Config/Notes.txt", "note"u8.ToArray());
        Source("UI/Icon.png", PngDecoder.EncodeRgba(1, 1, new byte[] { 1, 2, 3, 255 }));
        Source("UI/Panel.prefab", "{\"name\":\"Panel\",\"children\":[{\"name\":\"Title\"}]}"u8.ToArray());
        Source("UI/Panel.prefab.deps", "UI/Icon.png\n"u8.ToArray());
        Source("Scenes/Arena.scene", "[{\"name\":\"Floor\"}]"u8.ToArray());
        // With null as the folder list the whole resources folder is packed, while a list such as
        // ["Config"] limits the pack to those folders.
        BundlePacker.Pack(Resources, null, GameCore.StreamingAssetsResDataPath);
    }

    [Fact]
    public void Every_packed_file_loads_back_through_the_loader_with_its_dependencies_and_file_list()
    {
        PackAll();

        // A source that already ends in .bytes is asked for with the extension doubled, whereas
        // Notes.txt below keeps its plain name.
        Assert.Equal([1, 2, 3], ((TextAsset)LoaderManager.LoadAsset("Assets/ExportResources/Config/Buff.bytes.bytes")!).Bytes);
        Assert.Equal("note", ((TextAsset)LoaderManager.LoadAsset("Assets/ExportResources/Config/Notes.txt")!).Text);
        // This load takes the first hold on the texture's bundle; without it the PCount of 2
        // checked below would not be reached.
        Assert.Equal(1, ((Texture)LoaderManager.LoadAsset("Assets/ExportResources/UI/Icon.png")!).Width);
        var panel = (Node)LoaderManager.LoadAsset("Assets/ExportResources/UI/Panel.prefab")!;
        Assert.NotNull(panel.Transform.Find("Title"));
        // The template's bundle holds its dependency: a second hold on the texture's bundle.
        Assert.Equal(2, LoaderManager.Instance.Bundles["assets/exportresources/ui/icon.png"]!.PCount);

        var list = LoaderManager.ByteInfoData;
        Assert.Equal(6, list.Count);
        foreach (var info in list.fileInfoList)
            Assert.Equal(new FileInfo(GameCore.StreamingAssetsResDataPath + "/" + info.resName).Length, info.fileSize);
        Assert.Equal(["assets/exportresources/ui/icon.png.bytes"], LoaderManager.GetDirectDependencies("assets/exportresources/ui/panel.prefab")!);

        Assert.True(LoaderManager.LoadScene("Arena"));
        Assert.NotNull(Node.Find("Floor"));
    }

    [Fact]
    public void A_table_bundle_in_the_persistent_folder_serves_the_configuration_road()
    {
        Source("Config/Buff.bytes", [4, 5]);
        BundlePacker.Pack(Resources, ["Config"], GameCore.PersistentResDataPath);
        // Changing the source after packing proves where the bytes come from: 4, 5 can come from
        // the bundle, 9 from the loose file.
        File.WriteAllBytes(Path.Combine(Resources, "Config/Buff.bytes"), [9]);
        Assert.Equal([4, 5], LoaderManager.LoadConfigFile("Buff.bytes"));
    }

    [Fact]
    public void Repacking_removes_bundles_of_removed_sources_and_a_missing_dependency_is_refused()
    {
        PackAll();
        File.Delete(Path.Combine(Resources, "Config/Notes.txt"));
        BundlePacker.Pack(Resources, null, GameCore.StreamingAssetsResDataPath);
        Assert.False(File.Exists(GameCore.StreamingAssetsResDataPath + "/assets/exportresources/config/notes.txt.bytes"));

        Source("UI/Panel.prefab.deps", "UI/Gone.png\n"u8.ToArray());
        Assert.Throws<InvalidDataException>(() => BundlePacker.Pack(Resources, null, GameCore.StreamingAssetsResDataPath));
        // Nothing here creates "../outside", so this refusal alone could be mere absence; the
        // sibling folder created next does exist and must still be refused.
        Assert.Throws<DirectoryNotFoundException>(() => BundlePacker.Pack(Resources, ["../outside"], GameCore.StreamingAssetsResDataPath));
        // A sibling folder whose name merely starts like the resources folder is outside it too.
        Directory.CreateDirectory(Resources + "-other");
        Assert.Throws<DirectoryNotFoundException>(() => BundlePacker.Pack(Resources, ["../resources-other"], GameCore.StreamingAssetsResDataPath));
    }

    [Fact]
    public void A_layout_is_packed_as_a_template_that_builds_from_its_bundle_with_its_includes()
    {
        Source("UI/Parts/Dot.layout.json", """{"name": "Dot", "rect": {"sizeDelta": [32, 32]}, "components": [{"type": "Image"}]}"""u8.ToArray());
        // The include path leaves out .layout.json, and the name given beside it replaces the
        // included root's own: "Dot" is found as "redDot", still with its 32 by 32 size.
        Source("UI/Card.layout.json", """{"name": "Card", "rect": {}, "children": [{"include": "UI/Parts/Dot", "name": "redDot"}]}"""u8.ToArray());
        var result = BundlePacker.Pack(Resources, new[] { "UI" }, GameCore.StreamingAssetsResDataPath);
        Assert.Contains(BundlePacker.BundleFileName("UI/Card.layout.json"), result.Bundles);

        var card = (Node)LoaderManager.LoadAsset("Assets/ExportResources/UI/Card.layout.json")!;
        Assert.True(card.IsTemplate);
        Assert.Equal(new System.Numerics.Vector2(32, 32), ((Zarvo.UI.RectTransform)card.Transform.Find("redDot")!).SizeDelta);
        Assert.Equal(BundleAssetKind.Template, BundlePacker.KindOf("UI/Card.layout.json"));
        // UI/Style.json is not written anywhere in this test, so the kind is decided from the
        // name: .layout.json gives a template, other .json gives text.
        Assert.Equal(BundleAssetKind.Text, BundlePacker.KindOf("UI/Style.json"));
    }
}
