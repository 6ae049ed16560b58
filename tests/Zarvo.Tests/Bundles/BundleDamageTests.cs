/*
 * Checks how bundles behave when a scene entry or the dependency manifest in them is damaged. Each
 * case writes a bundle with one bad entry to a temporary folder, reads it back, and looks for the
 * reason in the captured log. The two kinds fail at different moments: a bad scene stops the whole
 * bundle from opening, while a bad manifest lets it open and then loads as null.
 */
using System.Text;
using Zarvo.Tests.Core;

namespace Zarvo.Tests.Bundles;

public sealed class BundleDamageTests : EngineTest
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zarvo-bundle-damage-");

    public override void Dispose()
    {
        base.Dispose();
        dir.Delete(true);
    }

    private string Save(AssetBundleWriter writer)
    {
        var path = Path.Combine(dir.FullName, "b.bytes");
        writer.Save(path);
        return path;
    }

    /// <summary>
    /// The scene name is what is left without the folder and the .scene ending, which is matched in
    /// any case: 'x/.scene' leaves nothing. The last two rows have a name, but a layout that is not
    /// an array or is cut off.
    /// </summary>
    [Theory]
    [InlineData("scenes/", "[]", "scene entry 'scenes/' has no scene name")]
    [InlineData("x/.scene", "[]", "scene entry 'x/.scene' has no scene name")]
    [InlineData(".SCENE", "[]", "has no scene name")]
    [InlineData("Arena.scene", "{}", "a scene layout must be an array of roots")]
    [InlineData("Arena.scene", "[{", "could not be opened")]
    public void ASceneBundleWithADamagedSceneFailsToOpenWithItsErrorLine(string entry, string layout, string message)
    {
        ExpectError("could not be opened:");
        var path = Save(new AssetBundleWriter { StreamedScenes = true }.Add(entry, BundleAssetKind.Scene, Encoding.UTF8.GetBytes(layout)));
        using var cap = Log.Capture();
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.True(cap.Contains($"asset bundle '{path}' could not be opened") && cap.Contains(message), string.Join("\n", cap.Messages));
    }

    [Theory]
    [InlineData("{\"a\":[null]}", "dependency 0 of bundle 'a' in the manifest has no name")]
    [InlineData("{\"a\":[\"b\",\"\"]}", "dependency 1 of bundle 'a' in the manifest has no name")]
    [InlineData("{\"a\":null}", "gives bundle 'a' no dependency list")]
    [InlineData("{\"\":[]}", "a bundle with an empty name")]
    [InlineData("null", "empty manifest")]
    [InlineData("[\"a\"]", "not a map of bundle names")]
    [InlineData("{\"a\":[1]}", "not a map of bundle names")]
    [InlineData("{\"a\":[", "not a map of bundle names")]
    public void ADamagedManifestIsRefusedWhenRead(string json, string message)
    {
        ExpectError("entry 'AssetBundleManifest' could not be read:");
        // IsType accepts exactly InvalidDataException, so an exception of the JSON parser that got
        // through would fail the test.
        var ex = Assert.IsType<InvalidDataException>(Record.Exception(() => AssetBundleManifest.FromBytes(Encoding.UTF8.GetBytes(json))));
        Assert.Contains(message, ex.Message);

        // In a bundle the manifest entry loads as none with an error line, and nothing later trips over it.
        var bundle = AssetBundle.LoadFromFile(Save(new AssetBundleWriter().Add(AssetBundleManifest.AssetName, BundleAssetKind.Manifest, Encoding.UTF8.GetBytes(json))))!;
        // The capture starts after the bundle is open, so the message has to come from LoadAsset.
        using var cap = Log.Capture();
        Assert.Null(bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName));
        Assert.True(cap.Contains(message), string.Join("\n", cap.Messages));
    }
}
