/*
 * Checks how ResourcesManager loads, shares, counts and frees assets, whether they come from loose
 * files in the resources folder or from bundles reached through LoaderManager. Package writes a
 * loose file, and Map writes and installs the asset map that sends a name to a bundle, so both
 * must run before the load they serve. Bundles are put into the inherited fake store, and
 * asynchronous loads move on as the tests finish store requests and run frames. Smaller cases
 * cover the map lookup, the counted holder, the loader without a path and the pool of nodes.
 */
using Kelvarine.Framework.Tests.Core;
using Kelvarine.LoadAsset;
using Zarvo;

namespace Kelvarine.Framework.Tests.Loading;

public class ResourcesManagerTests : FakeStoreTest
{
    /// <summary>
    /// The path is given with its extension, while the loads below ask without it: Config/A.txt is
    /// loaded as "Config/A".
    /// </summary>
    private void Package(string rel, string text)
    {
        var path = Path.Combine(App.ContentPath, "resources", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void Map(string json)
    {
        // The file has to be on disk before SetResourcesMap is called, since the map is read from
        // the resource of that name.
        Package("ResourcesMap.json", json);
        ResourcesManager.SetResourcesMap("ResourcesMap", null);
    }

    [Fact]
    public void Two_loads_share_one_cached_resource_and_the_second_release_frees_it()
    {
        Package("Config/A.txt", "a");
        var rm = ResourcesManager.Instance;
        Assert.Same(rm.Load<TextAsset>("Config/A"), rm.Load<TextAsset>("Config/A"));
        Assert.Equal(2, rm.Cached("Config/A")!.retinCount);
        // A release answers true when it drops the last hold. Two loads make the count 2, so the
        // first release answers false and the second frees the resource and removes its cache
        // entry.
        Assert.False(rm.ReleaseAsset("Config/A"));
        Assert.True(rm.ReleaseAsset("Config/A"));
        Assert.Null(rm.Cached("Config/A"));
        Assert.Null(rm.Load<TextAsset>("Config/Missing"));
        // A failed load leaves no entry behind, so a later request does not meet a cached null.
        Assert.Null(rm.Cached("Config/Missing"));
    }

    [Fact]
    public void A_mapped_bundle_asset_comes_through_the_loader_and_releasing_it_releases_the_bundle()
    {
        // The bundle name is built from the map entry: the export folder, then "ui/panel", then
        // ".prefab", all in lower case, and the file in the store adds ".bytes". The request
        // "UI/Panel" still matches because lookup ignores case.
        Map("{\"assets\":[{\"assetName\":\"ui/panel\",\"sufixx\":\".prefab\",\"isInSide\":false}]}");
        store.Put(GameCore.StreamingAssetsResDataPath + "/assets/exportresources/ui/panel.prefab.bytes",
            ("assets/exportresources/ui/panel.prefab", new TextAsset("p", "panel")));
        var rm = ResourcesManager.Instance;
        Assert.Equal("panel", rm.Load<TextAsset>("UI/Panel")!.Text);
        var bundle = LoaderManager.Instance.Bundles["assets/exportresources/ui/panel.prefab"]!;
        Assert.Equal(1, bundle.PCount);
        Assert.True(rm.ReleaseAsset("UI/Panel"));
        // The resource held the bundle's one count, so freeing the resource must also take the
        // bundle out of the loader's table.
        Assert.False(LoaderManager.Instance.Bundles.Contains("assets/exportresources/ui/panel.prefab"));
    }

    [Fact]
    public void The_asset_map_finds_names_in_any_case_and_takes_unknown_names_for_bundle_assets()
    {
        var map = new AssetMap { assets = [new AssetMap.AssetObject("ui/a.prefab")] };
        Assert.Equal(".prefab", map.GetAsset("UI/A")!.sufixx);
        // An unknown name gets a new entry with no suffix, marked as not inside, and the map keeps
        // it: the second lookup returns the same object.
        var b = map.GetAsset("ui/b")!;
        Assert.False(b.isInSide);
        Assert.Equal("", b.sufixx);
        Assert.Same(b, map.GetAsset("ui/b"));
        // A map whose assets were not set answers null instead of adding an entry.
        Assert.Null(new AssetMap().GetAsset("x"));
        Assert.Equal(("noext", ""), (new AssetMap.AssetObject("noext").assetName, new AssetMap.AssetObject("noext").sufixx));
    }

    [Fact]
    public void A_holder_retained_and_released_twice_is_freed_and_then_answers_none()
    {
        var holder = new ResourcesObject("p", "obj");
        holder.Retain();
        holder.Retain();
        holder.Release();
        Assert.False(holder.disposed);
        holder.Release();
        Assert.True(holder.disposed);
        // Once the count has fallen to zero the holder cannot be revived, so Retain answers null
        // and a caller must check for it.
        Assert.Null(holder.Retain());
    }

    [Fact]
    public void Two_asynchronous_loads_of_one_path_share_one_loader_and_both_callbacks_run()
    {
        // The expected error comes from the callback that throws on purpose near the end, and is
        // declared before anything can log it.
        ExpectError("[DLog]: ResourcesManager.LoadAnsyc:System.InvalidOperationException: boom");
        Package("Config/A.txt", "a");
        var rm = ResourcesManager.Instance;
        var got = new List<object?>();
        var first = rm.LoadAnsyc<TextAsset>("Config/A", got.Add);
        // No frame has run since the first request, so the load is still pending and this call
        // joins it instead of starting another.
        var second = rm.LoadAnsyc<TextAsset>("Config/A", got.Add);
        Assert.Same(first, second);
        for (int i = 0; i < 3; i++) Host.RunFrame();
        Assert.Equal(2, got.Count);
        Assert.All(got, g => Assert.Equal("a", ((TextAsset)g!).Text));
        // Sharing a loader does not share the hold: two requests give a count of 2, and so need
        // two releases.
        Assert.Equal(2, rm.Cached("Config/A")!.retinCount);
        Assert.Equal(0, rm.PendingLoads);

        // A cache hit calls back at once; a throwing callback is logged and the loader still answers.
        var done = rm.LoadAnsyc<TextAsset>("Config/A", _ => throw new InvalidOperationException("boom"));
        // No frame runs between the request and this check, which shows that a cached asset's
        // callback runs inside the call itself.
        Assert.True(Captured.Contains("ResourcesManager.LoadAnsyc:"));
        Assert.IsType<ResourcesLoaded<TextAsset>>(done);
    }

    [Fact]
    public void An_asynchronous_bundle_asset_completes_after_the_loader_calls_back()
    {
        Map("{\"assets\":[{\"assetName\":\"x\",\"sufixx\":\".txt\",\"isInSide\":false}]}");
        store.Put(GameCore.StreamingAssetsResDataPath + "/assets/exportresources/x.txt.bytes", ("assets/exportresources/x.txt", new TextAsset("x", "x")));
        object? got = null;
        ResourcesManager.Instance.LoadAnsyc<TextAsset>("x", a => got = a);
        for (int i = 0; i < 6; i++)
        {
            // Finishing store requests before every frame lets a request begun in one frame
            // complete ahead of the next, however many steps the load takes within the six rounds.
            store.FinishAll();
            Host.RunFrame();
        }
        Assert.Equal("x", ((TextAsset)got!).Text);
    }

    [Fact]
    public void An_asynchronous_bundle_asset_that_is_missing_answers_none_and_lets_go_of_the_bundle()
    {
        ExpectError("AssetsBundleAsyncFromFile-erro created。文件载入失败,请检查文件名:");
        // The map names "y", but nothing is put in the store for it, so the bundle file cannot be
        // opened and the error declared above is logged.
        Map("{\"assets\":[{\"assetName\":\"y\",\"sufixx\":\".txt\",\"isInSide\":false}]}");
        var calls = new List<object?>();
        ResourcesManager.Instance.LoadAnsyc<TextAsset>("y", calls.Add);
        for (int i = 0; i < 6; i++)
        {
            store.FinishAll();
            Host.RunFrame();
        }
        // Comparing the whole list proves that the callback ran exactly once, with null, although
        // frames went on running.
        Assert.Equal([null], calls);
        Assert.Null(ResourcesManager.Instance.Cached("y"));
        Assert.Equal(0, ResourcesManager.Instance.PendingLoads);
        // Nobody holds the failed bundle, so a later load tries the file again.
        Assert.False(LoaderManager.Instance.Bundles.Contains("assets/exportresources/y.txt"));
    }

    [Fact]
    public void A_loader_without_a_path_ends_at_once_with_none_and_is_not_polled()
    {
        var calls = new List<object?>();
        var loader = new ResourcesLoader<TextAsset>("", calls.Add);
        // False tells the caller there is nothing to wait for. No frame is run here, so the
        // callback has already received its null.
        Assert.False(loader.StartLoad());
        Assert.True(loader.IsDone);
        Assert.Equal([null], calls);
    }

    [Fact]
    public void The_pool_copies_the_template_when_empty_and_hands_back_what_was_pooled()
    {
        var template = Node.NewTemplate("Coin");
        Packaged.Register("Fx/Coin", template);
        var rm = ResourcesManager.Instance;
        var a = rm.DequeueCache("Fx/Coin")!;
        var b = rm.DequeueCache("Fx/Coin")!;
        Assert.NotSame(a, b);
        rm.EnqueueCache("Fx/Coin", a);
        // Pooling null must have no effect; the next dequeue still hands back the node that was
        // pooled before it.
        rm.EnqueueCache("Fx/Coin", null);
        var again = rm.DequeueCache("Fx/Coin")!;
        Assert.Same(a, again);
        // A pooled node comes back inactive, so whoever dequeues it has to activate it.
        Assert.False(again.ActiveSelf);
        Assert.Equal("Gold", rm.CreatGameObject("Fx/Coin", "Gold")!.Name);
    }
}
