/*
 * Writes asset bundles with AssetBundleWriter, opens them with AssetBundle, and checks what comes
 * back. Each test saves into a temporary folder of its own through Save, loads the file by path,
 * and asks for entries by name; the folder is deleted after the engine's teardown. The tests cover
 * text, textures, sounds, templates, scenes and the dependency manifest, along with unloading,
 * requests that finish on a later frame, and files or entries that are damaged. Damage is expected
 * to give null and a logged reason, not an exception.
 */
using System.Numerics;

using Zarvo.Tests.Core;

namespace Zarvo.Tests.Bundles;

/// <summary>
/// Rides on a template through a bundle, so that a number, a text and a vector can be compared on
/// the clone.
/// </summary>
public sealed class BundleMarker : Behaviour
{
    public int Power;
    public string Label = "";
    public Vector3 Offset;
    public Node? Other;
}

public sealed class AssetBundleTests : EngineTest
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zarvo-bundles-");

    public override void Dispose()
    {
        // Engine teardown runs while the bundle files still exist; the folder goes last.
        base.Dispose();
        dir.Delete(true);
    }

    private string Save(AssetBundleWriter writer, string name = "b.bytes")
    {
        var path = Path.Combine(dir.FullName, name);
        writer.Save(path);
        return path;
    }

    [Fact]
    public void TextBytesAndTexturesComeBackByFullOrShortNameInAnyCase()
    {
        var png = PngDecoder.EncodeRgba(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 });
        var path = Save(new AssetBundleWriter()
            .AddText("assets/config/buff.bytes", "hello")
            .AddBytes("raw", new byte[] { 1, 2 })
            .Add("ui/icon.png", BundleAssetKind.Texture, png));

        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("Assets/Config/Buff.bytes")!.Text);
        // The short name is what follows the last slash. Same shows that a repeated load returns
        // the asset already made and not a second copy.
        Assert.Same(bundle.LoadAsset("assets/config/buff.bytes"), bundle.LoadAsset("Buff.bytes"));
        Assert.Equal(new byte[] { 1, 2 }, bundle.LoadAsset<TextAsset>("raw")!.Bytes);
        var tex = bundle.LoadAsset<Texture>("ui/icon.png")!;
        Assert.Equal((2, 1), (tex.Width, tex.Height));
        // An entry that exists but does not fit the type asked for gives null, just as a missing
        // name does.
        Assert.Null(bundle.LoadAsset<Texture>("raw"));
        Assert.Null(bundle.LoadAsset("missing"));
        Assert.Equal(3, bundle.LoadAllAssets().Length);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'Z', (byte)'B', (byte)'D', (byte)'X', 1, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'Z', (byte)'B', (byte)'D', (byte)'L', 9, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'Z', (byte)'B', (byte)'D', (byte)'L', 1, 0, 0, 1, 0, 0, 0, 1, (byte)'a' })]
    // A name length prefix that never ends.
    [InlineData(new byte[] { (byte)'Z', (byte)'B', (byte)'D', (byte)'L', 1, 0, 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF })]
    public void Broken_files_do_not_open_and_say_why(byte[] bytes)
    {
        ExpectError("could not be opened:");
        var path = Path.Combine(dir.FullName, "broken.bytes");
        File.WriteAllBytes(path, bytes);
        using var cap = Log.Capture();
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.True(cap.Contains("could not be opened"));
        // A path without a file ends the same way as a broken file: null, with no exception for
        // the caller.
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(dir.FullName, "none.bytes")));
    }

    [Theory]
    [InlineData(BundleAssetKind.Template, "{ not json")]
    [InlineData(BundleAssetKind.Template, "[1, 2]")]
    [InlineData(BundleAssetKind.Texture, "not a png")]
    public void An_entry_whose_bytes_do_not_decode_loads_as_none_and_says_why(BundleAssetKind kind, string payload)
    {
        ExpectError("entry 'bad' could not be read:");
        var path = Save(new AssetBundleWriter().Add("bad", kind, System.Text.Encoding.UTF8.GetBytes(payload)).AddText("good", "ok"));
        // Opening succeeds although one entry is damaged, because the entry is decoded when it is
        // loaded. Its neighbour still loads, and LoadAllAssets leaves the damaged one out.
        var bundle = AssetBundle.LoadFromFile(path)!;
        using var cap = Log.Capture();
        Assert.Null(bundle.LoadAsset("bad"));
        Assert.True(cap.Contains("'bad'"));
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("good")!.Text);
        Assert.Single(bundle.LoadAllAssets());
    }

    [Fact]
    public void ATemplateKeepsItsTreePlacementAndPlainFields()
    {
        var template = Node.NewTemplate("Enemy");
        template.Tag = "Foe";
        var m = template.AddComponent<BundleMarker>();
        m.Power = 7;
        m.Label = "boss";
        m.Offset = new Vector3(1, 2, 3);
        var child = Node.NewTemplate("Gun");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.SetActive(false);
        var path = Save(new AssetBundleWriter().AddTemplate("enemy.prefab", template));
        // The source template is destroyed before the bundle is read, so the values checked below
        // have to come from the file.
        EngineObject.DestroyImmediate(template);

        var loaded = AssetBundle.LoadFromFile(path)!.LoadAsset<Node>("enemy.prefab")!;
        Assert.True(loaded.IsTemplate);
        // What the bundle returns is a template. The checks read a clone, so values, tag and child
        // have to survive both the file and the cloning.
        var copy = EngineObject.Clone(loaded);
        var marker = copy.GetComponent<BundleMarker>()!;
        Assert.Equal((7, "boss", new Vector3(1, 2, 3)), (marker.Power, marker.Label, marker.Offset));
        Assert.Equal("Foe", copy.Tag);
        var gun = copy.Transform.Find("Gun")!;
        Assert.Equal(new Vector3(0, 1, 0), gun.LocalPosition);
        Assert.False(gun.Node.ActiveSelf);
    }

    [Fact]
    public void UnloadingWithTrueDestroysTheTemplatesMadeFromTheBundleAndFalseKeepsThem()
    {
        var path = Save(new AssetBundleWriter().AddTemplate("t", Node.NewTemplate("T")));
        var kept = AssetBundle.LoadFromFile(path)!;
        var keptNode = kept.LoadAsset<Node>("t")!;
        kept.Unload(false);
        Assert.True(EngineObject.IsAlive(keptNode));
        // After Unload the bundle hands out nothing, even for an asset that is still alive.
        Assert.Null(kept.LoadAsset("t"));

        var gone = AssetBundle.LoadFromFile(path)!;
        var goneNode = gone.LoadAsset<Node>("t")!;
        gone.Unload(true);
        Assert.False(EngineObject.IsAlive(goneNode));
    }

    [Fact]
    public void OpeningASceneBundleRegistersItsScenesAndLoadingBuildsTheRoots()
    {
        // Sky leaves its position out, which a scene layout allows.
        var layout = "[{\"name\":\"Ground\",\"position\":[0,0,5]},{\"name\":\"Sky\"}]";
        var path = Save(new AssetBundleWriter { StreamedScenes = true }.Add("Arena.scene", BundleAssetKind.Scene, System.Text.Encoding.UTF8.GetBytes(layout)));

        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        // The path list keeps the entry's full name, while the scene is registered without the
        // extension.
        Assert.Equal(new[] { "Arena.scene" }, bundle.GetAllScenePaths());
        Assert.True(Scenes.IsRegistered("Arena"));
        Scenes.Load("Arena");
        // No frame is run in between: the scene is active and its roots exist when Load returns.
        Assert.Equal("Arena", Scenes.Active.Name);
        Assert.Equal(new Vector3(0, 0, 5), Node.Find("Ground")!.Transform.Position);
        Assert.NotNull(Node.Find("Sky"));
    }

    [Fact]
    public void AsynchronousOpensAndReadsFinishOnALaterFrame()
    {
        ExpectError("could not be opened: Could not find file '");
        var host = Host;
        var path = Save(new AssetBundleWriter().AddText("a", "x").AddText("b", "y"));
        var open = AssetBundle.LoadFromFileAsync(path);
        // IsDone is false in the frame of the call and true after the next RunFrame. The reads of
        // entries below follow the same rule, and two requests made together finish on the same
        // frame.
        Assert.False(open.IsDone);
        host.RunFrame();
        Assert.True(open.IsDone);
        var one = open.assetBundle!.LoadAssetAsync("b");
        var all = open.assetBundle.LoadAllAssetsAsync();
        Assert.False(one.IsDone);
        host.RunFrame();
        Assert.Equal("y", ((TextAsset)one.asset!).Text);
        Assert.Equal(2, all.allAssets!.Length);

        // A failed open still finishes: IsDone turns true and assetBundle is null, so code waiting
        // on the request goes on.
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(dir.FullName, "none.bytes"));
        host.RunFrame();
        Assert.True(missing.IsDone);
        Assert.Null(missing.assetBundle);
    }

    [Fact]
    public void TheManifestAnswersDirectAndAllDependenciesOnceEachEvenInACycle()
    {
        var manifest = new AssetBundleManifest(new Dictionary<string, string[]>
        {
            ["a.bytes"] = ["b.bytes", "c.bytes"],
            ["b.bytes"] = ["d.bytes"],
            ["c.bytes"] = ["d.bytes", "a.bytes"],
            ["d.bytes"] = [],
        });
        var path = Save(new AssetBundleWriter().AddManifest(manifest));
        var back = AssetBundle.LoadFromFile(path)!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;

        Assert.Equal(new[] { "a.bytes", "b.bytes", "c.bytes", "d.bytes" }, back.GetAllAssetBundles());
        // Asked with a capital A: bundle names match in any case.
        Assert.Equal(new[] { "b.bytes", "c.bytes" }, back.GetDirectDependencies("A.bytes"));
        // d is reached through both b and c but listed once. a is reached again through c, yet
        // left out of its own list, and the walk ends in spite of the cycle.
        Assert.Equal(new[] { "b.bytes", "c.bytes", "d.bytes" }, back.GetAllDependencies("a.bytes"));
        // An unknown bundle gives an empty list, not an error.
        Assert.Empty(back.GetDirectDependencies("zzz.bytes"));
    }

    /// <summary>
    /// Mono 16-bit silence at 8000 Hz. A frame takes two bytes, so the byte rate is 16000, and
    /// Wav(4000) lasts 0.5 s.
    /// </summary>
    private static byte[] Wav(int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void ASoundEntryBecomesAClipReadFromTheTemporaryCache()
    {
        var path = Save(new AssetBundleWriter().Add("sfx/hit.wav", BundleAssetKind.Audio, Wav(4000)));
        var clip = AssetBundle.LoadFromFile(path)!.LoadAsset<Zarvo.Audio.AudioClip>("hit.wav")!;
        // The clip's name drops both folder and extension. Its FilePath names a real file under
        // the temporary cache, so the entry's bytes have to be written there by the time the clip
        // is returned.
        Assert.Equal(("hit", 0.5f, Zarvo.Audio.AudioFileFormat.Wav), (clip.Name, clip.Length, clip.Format));
        Assert.StartsWith(App.TemporaryCachePath, clip.FilePath);
        Assert.True(File.Exists(clip.FilePath));
    }

    /// <summary>
    /// Lookups ignore case, so "a" and "A" are one name, and a bundle holding both could not tell
    /// them apart.
    /// </summary>
    [Fact]
    public void TwoEntriesOfOneNameAreRefusedWhenWriting()
        => Assert.Throws<ArgumentException>(() => new AssetBundleWriter().AddText("a", "1").AddText("A", "2").ToBytes());
}
