/*
 * Checks the asset loader's bundle counting, its asynchronous loads, its groups and its scene
 * loads against the in-memory store. Tests put bundles in the store first, since the loader reads
 * its manifest when it is first used, and then load through LoaderManager. Asynchronous work moves
 * only when Pump, or a host frame in the scene test, finishes requests and lets the loader look at
 * them. Results are judged by the callbacks, by PCount on the bundles and by the store's trace.
 */
using Kelvarine.Framework.Tests.Core;
using Kelvarine.LoadAsset;
using Zarvo;

namespace Kelvarine.Framework.Tests.Loading;

public class LoaderManagerTests : FakeStoreTest
{
    private static string Streaming(string file) => GameCore.StreamingAssetsResDataPath + "/" + file;

    private static TextAsset Text(string s) => new(s, s);

    /// <summary>Bundles "main" needing "dep1" and "dep2", put in the streaming folder with a manifest.</summary>
    private void MainWithTwoDependencies()
    {
        // Has to be in the store before anything touches LoaderManager, because the manifest is
        // read when the instance is created. Each bundle holds one asset with the bundle's own
        // name.
        store.Put(Streaming("AppManifest.bytes"), (AssetBundleManifest.AssetName, new AssetBundleManifest(new Dictionary<string, string[]>
        {
            ["main.bytes"] = ["dep1.bytes", "dep2.bytes"],
            ["dep1.bytes"] = [],
            ["dep2.bytes"] = [],
        })));
        foreach (var n in new[] { "main", "dep1", "dep2" }) store.Put(Streaming(n + ".bytes"), (n, Text(n)));
    }

    /// <summary>
    /// One round finishes only the requests that exist at its start. Opening a file, reading its
    /// asset and waiting for dependencies follow one another, so a load needs several rounds.
    /// </summary>
    private void Pump(int rounds = 8)
    {
        for (int i = 0; i < rounds; i++)
        {
            store.FinishAll();
            LoaderManager.Instance.Poll();
        }
    }

    /// <summary>
    /// The suffix is matched without regard to case and taken off once: "x.bytes.bytes" keeps its
    /// first ".bytes".
    /// </summary>
    [Theory]
    [InlineData("UI/Main", "ui/main")]
    [InlineData("UI/Main.bytes", "ui/main")]
    [InlineData("a.BYTES", "a")]
    [InlineData("x.bytes.bytes", "x.bytes")]
    [InlineData("Ä/B", "ä/b")]
    public void Every_name_is_keyed_in_invariant_lower_case_with_one_trailing_bytes_off(string name, string key)
        => Assert.Equal(key, LoaderManager.NormalizeName(name));

    [Theory]
    [InlineData("a.bytes", "a")]
    [InlineData("a", "a")]
    public void Suffix_helpers(string withSuffix, string without)
    {
        Assert.Equal(without, BaseBundle.DeleteSuffixName(withSuffix));
        // Adding the suffix to a name that already has it changes nothing.
        Assert.Equal("a.bytes", BaseBundle.CombineSuffixName(withSuffix));
    }

    [Fact]
    public void A_file_is_taken_from_the_persistent_folder_when_there_and_from_the_streaming_folder_otherwise()
    {
        Assert.Equal(Streaming("x.bytes"), LoaderManager.GetFullPath("x"));
        var persistent = GameCore.PersistentResDataPath + "/x.bytes";
        Directory.CreateDirectory(GameCore.PersistentResDataPath);
        // The choice between the folders looks at the real disk, not at the fake store, so an
        // actual file is needed.
        File.WriteAllBytes(persistent, [1]);
        Assert.Equal(persistent, LoaderManager.GetFullPath("x.bytes"));
    }

    [Fact]
    public void Reloading_the_resource_info_before_any_instance_creates_none()
    {
        LoaderManager.ReLoadResInfo();
        Assert.False(LoaderManager.HasInstance);
        Assert.Empty(store.Trace);
    }

    [Fact]
    public void The_manifest_and_file_list_are_read_at_creation_and_their_bundles_unloaded_keeping_the_assets()
    {
        MainWithTwoDependencies();
        store.Put(Streaming("bytefileinfo.txt.bytes"), ("bytefileinfo.txt", new TextAsset("bytefileinfo.txt",
            "{\"resName\":\"main.bytes\",\"fileMD5\":\"ab\",\"fileSize\":3,\"priority\":1}\n")));

        // First use of the loader in this test, which is what triggers reading both files. Entries
        // are keyed by the resName field, suffix included.
        Assert.Equal(3, LoaderManager.ByteInfoData["main.bytes"]!.fileSize);
        Assert.Equal(["dep1.bytes", "dep2.bytes"], LoaderManager.GetDirectDependencies("main")!);
        Assert.Contains("unload AppManifest.bytes False", store.Trace);
        Assert.Contains("unload bytefileinfo.txt.bytes False", store.Trace);
    }

    [Fact]
    public void Retaining_twice_with_two_dependencies_counts_two_on_each_and_releasing_twice_destroys_all_three()
    {
        MainWithTwoDependencies();
        Assert.Equal("main", ((TextAsset)LoaderManager.LoadAsset("Main", "g")!).Text);
        LoaderManager.LoadAsset("main.bytes", "g");
        var bundles = LoaderManager.Instance.Bundles;
        // The three spellings used here share one key. Each load of main also adds a hold on both
        // dependencies, so the counts move together.
        Assert.Equal([2, 2, 2], new[] { "main", "dep1", "dep2" }.Select(n => bundles[n]!.PCount));

        LoaderManager.ReleaseAsset("MAIN");
        Assert.Equal([1, 1, 1], new[] { "main", "dep1", "dep2" }.Select(n => bundles[n]!.PCount));
        LoaderManager.ReleaseGroup("g");
        Assert.Empty(bundles.Keys);
        // True means that the assets go with the file; a count of three shows that no bundle is
        // unloaded twice.
        Assert.Equal(3, store.Trace.Count(t => t.StartsWith("unload") && t.EndsWith("True")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundle_released_past_its_holds_lets_go_of_its_dependencies_only_as_often_as_it_held_them(bool unusedSweep)
    {
        MainWithTwoDependencies();
        // Gives dep1 a hold of its own. With main loaded normally it stands at 2, and main going
        // away may take back just one.
        LoaderManager.LoadAsset("dep1");
        var bundles = LoaderManager.Instance.Bundles;
        if (unusedSweep)
        {
            // Loaded, held by nobody: the sweep releases it, but its dependencies owe it nothing.
            LoaderManager.Instance.LoadAssetRetain("main");
            LoaderManager.Instance.ReleaseUnUsedAssets();
        }
        else
        {
            LoaderManager.LoadAsset("main");
            // Main is held once, so this releases two more than it owns. Passing all three on to
            // dep1 would destroy a bundle that is still in use.
            bundles["main"]!.Release(3);
        }
        Assert.False(bundles.Contains("main"));
        Assert.Equal(1, bundles["dep1"]?.PCount);
        Assert.Equal("dep1", ((TextAsset)bundles["dep1"]!.Asset!).Text);
    }

    [Fact]
    public void Releasing_past_zero_warns_resets_to_zero_and_destroys()
    {
        store.Put(Streaming("a.bytes"), ("a", Text("a")));
        var bundle = LoaderManager.GetBundleFromAsset("a")!;
        bundle.Release(3);
        // GetBundleFromAsset holds the bundle once, so 1 - 3 gives the -2 in the warning, before
        // the count is set back to 0.
        Assert.True(Captured.Contains("a 资源计数释放异常 pcount = -2"));
        Assert.Equal(0, bundle.PCount);
        Assert.False(LoaderManager.Instance.Bundles.Contains("a"));
    }

    [Fact]
    public void An_asynchronous_load_reads_the_dependencies_before_the_main_asset_and_calls_back_once()
    {
        MainWithTwoDependencies();
        var calls = new List<(string, object?)>();
        LoaderManager.LoadAssetAsync("k", "Main", (k, a) => calls.Add((k, a)));
        // Nothing may come back inside the call, as no request has finished yet.
        Assert.Empty(calls);
        Pump();

        var reads = store.Trace.Where(t => t.StartsWith("read-async")).ToList();
        Assert.Equal(3, reads.Count);
        // Main's asset may refer to those of its dependencies, so it is read last.
        Assert.Equal("read-async main", reads[^1]);
        var (key, asset) = Assert.Single(calls);
        Assert.Equal(("k", "main"), (key, ((TextAsset)asset!).Text));
        var bundles = LoaderManager.Instance.Bundles;
        Assert.Equal([1, 1, 1], new[] { "main", "dep1", "dep2" }.Select(n => bundles[n]!.PCount));
        Assert.Equal(0, LoaderManager.Instance.PendingTasks);

        // Already loaded: the callback runs inside the call.
        LoaderManager.LoadAssetAsync("again", "main", (k, a) => calls.Add((k, a)));
        // No Pump is needed here, so callers must be ready for the callback to run before
        // LoadAssetAsync returns.
        Assert.Equal("again", calls[^1].Item1);
    }

    [Fact]
    public void A_waiter_whose_bundle_was_released_while_loading_is_called_back_with_none_and_the_bundle_goes()
    {
        store.Put(Streaming("a.bytes"), ("a", Text("a")));
        var calls = new List<object?>();
        var bundle = LoaderManager.LoadAssetAsync("k", "a", (_, x) => calls.Add(x))!;
        // Drops the only hold while the open is still pending. The waiter must still hear back, or
        // it would wait forever, and it gets null because the asset is gone.
        bundle.Release();
        Pump();
        Assert.Equal([null], calls);
        Assert.False(LoaderManager.Instance.Bundles.Contains("a"));
    }

    [Fact]
    public void Bundles_removed_while_they_load_unload_their_files_when_the_opens_finish()
    {
        MainWithTwoDependencies();
        var calls = new List<object?>();
        LoaderManager.LoadAssetAsync("k", "main", (_, x) => calls.Add(x));
        // The files are not open yet, so there is nothing to unload at this point. The loader has
        // to remember the removal and unload each file when its open finishes.
        LoaderManager.Instance.RemoveAllAsset();
        Pump();
        Assert.Equal([null], calls);
        Assert.Empty(LoaderManager.Instance.Bundles.Keys);
        foreach (var n in new[] { "main", "dep1", "dep2" })
            Assert.Contains($"unload {n}.bytes True", store.Trace);
    }

    [Theory]
    [InlineData("", true, "LoadAssetAsyncRetain -- _AssetsName 的长度不能为空")]
    [InlineData("a", false, "LoadAssetAsyncRetain -- CallBack Fun can not be null")]
    public void Asynchronous_loads_without_a_name_or_callback_are_refused(string name, bool withCallback, string error)
    {
        ExpectError("[DLog]: LoadAssetAsyncRetain --");
        var called = 0;
        Assert.Null(LoaderManager.LoadAssetAsync("k", name, withCallback ? (_, _) => called++ : null));
        // With an empty name the callback still runs once, inside the call; without a callback the
        // log is the only sign.
        Assert.Equal(withCallback ? 1 : 0, called);
        Assert.True(Captured.Contains(error));
    }

    [Fact]
    public void A_synchronous_load_of_a_bundle_still_loading_is_refused()
    {
        ExpectError("[DLog]: a 已存在一个异步操作,并且还未完成加载.");
        store.Put(Streaming("a.bytes"), ("a", Text("a")));
        LoaderManager.LoadAssetAsync("k", "a", (_, _) => { });
        // "A" and "a" share a key, so this finds the load in progress. It returns null with an
        // error and doesn't wait for the load to finish.
        Assert.Null(LoaderManager.LoadAsset("A"));
        Assert.True(Captured.Contains("a 已存在一个异步操作,并且还未完成加载."));
    }

    [Fact]
    public void A_missing_bundle_ends_the_load_with_none()
    {
        ExpectError("AssetsBundle");
        // Starts as a marker value so that a callback with null can be told from no callback at
        // all.
        object? got = "unset";
        LoaderManager.LoadAssetAsync("k", "nothere", (_, a) => got = a);
        Pump();
        Assert.Null(got);
        Assert.True(Captured.Contains("AssetsBundleAsyncFromFile-erro created。文件载入失败,请检查文件名:"));
        Assert.Null(LoaderManager.LoadAsset("other"));
        Assert.True(Captured.Contains("AssetsBundleFromFile打开文件失败,请检查资源是否存在-" + Streaming("other.bytes")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_group_completes_once_its_entries_loaded_even_when_they_were_loaded_before_it_started(bool preload)
    {
        ExpectError("[DLog]: Group已经开始加载.添加失败.name = c");
        store.Put(Streaming("a.bytes"), ("a", Text("a")));
        store.Put(Streaming("b.bytes"), ("b", Text("b")));
        var group = new LoadGroup("g");
        var entries = new[] { group.Add("a", null)!, group.Add("b", null)! };
        if (preload)
        {
            // Marks the entries as loaded before the start. No later load event is then certain to
            // arrive, so the group has to notice by itself that it is complete.
            foreach (var e in entries) e.isLoaded = true;
        }
        var completed = 0;
        group.onComplete += _ => completed++;
        group.StartLoad();
        if (!preload) Assert.Equal(0, completed);
        Pump();
        Assert.Equal(1, completed);
        // Once started, a group takes no more entries: Add returns null and logs, so the set it
        // waits for can't grow.
        Assert.Null(group.Add("c", null));
        Assert.True(Captured.Contains("Group已经开始加载.添加失败.name = c"));
    }

    [Fact]
    public void An_empty_group_completes_when_started()
    {
        var group = new LoadGroup("g");
        var completed = 0;
        group.onComplete += _ => completed++;
        group.StartLoad();
        // No Pump is needed: with nothing to wait for, completion comes inside StartLoad.
        Assert.Equal(1, completed);
    }

    [Fact]
    public void CallComplete_refuses_before_the_load_and_warns_when_repeated()
    {
        ExpectError("[DLog]: a 还未载入完成.错误的调用 CallComplete");
        store.Put(Streaming("a.bytes"), ("a", Text("a")));
        var group = new LoadGroup("g");
        var got = new List<string>();
        var entry = group.Add("a", (n, _) => got.Add(n))!;
        entry.CallComplete();
        Assert.True(Captured.Contains("a 还未载入完成.错误的调用 CallComplete"));
        group.StartLoad();
        Pump();
        entry.CallComplete();
        entry.CallComplete();
        // The callback has run just once over the load and both later calls; a repeat brings a
        // warning.
        Assert.Equal(["a"], got);
        Assert.True(Captured.Contains("a 重复调用 CallComplete"));
    }

    [Fact]
    public void A_group_holding_one_name_twice_releases_it_twice()
    {
        store.Put(Streaming("a.bytes"), ("a", Text("a")));
        LoaderManager.LoadAsset("a", "g");
        LoaderManager.LoadAsset("A.bytes", "g");
        LoaderManager.LoadAsset("a");
        // The group holds the bundle twice under two spellings, and the third hold belongs to no
        // group: 3 - 2 leaves 1.
        LoaderManager.ReleaseGroup("g");
        Assert.Equal(1, LoaderManager.Instance.Bundles["a"]!.PCount);
    }

    [Fact]
    public void Adding_one_task_twice_logs_and_keeps_one()
    {
        ExpectError("[DLog]: LoadTaskVector 重复添加. _task = k");
        var tasks = new LoadTaskVector();
        var task = new LoadTask("k", new BaseBundle("x"), null, false);
        tasks.Add(task);
        tasks.Add(task);
        // The error is logged and the list still has one entry, so the task can't be handled
        // twice.
        Assert.Equal(1, tasks.Count);
        Assert.True(Captured.Contains("LoadTaskVector 重复添加. _task = k"));
    }

    [Fact]
    public void Scenes_load_one_at_a_time_and_a_failed_scene_load_still_calls_back()
    {
        ExpectError("[DLog]: The Scene is Loading.");
        ExpectError("AssetsBundleAsyncFromFile-erro created。文件载入失败,请检查文件名:");
        ExpectError("[DLog]: load scene failed. name = Missing");
        Scenes.Register("Arena", _ => { });
        store.Put(Streaming("arena.scene.bytes"), ("arena.scene", Text("scene")));
        var calls = 0;
        Assert.True(LoaderManager.LoadSceneAsync("Arena.scene.bytes", () => calls++));
        // A refused load returns false and drops its callback, which is why the count is still 1
        // after the frames below.
        Assert.False(LoaderManager.LoadSceneAsync("Other", () => calls++));
        Assert.True(Captured.Contains("The Scene is Loading."));
        for (int i = 0; i < 6; i++)
        {
            store.FinishAll();
            // Uses host frames where other tests use Pump, because the scene switch itself happens
            // as the host runs.
            Host.RunFrame();
        }
        Assert.Equal(("Arena", 1, false), (Scenes.Active.Name, calls, LoaderManager.IsSceneLoading));

        // Arena is already the active scene, so the request is refused without a callback and
        // leaves no loading state behind.
        Assert.False(LoaderManager.LoadSceneAsync("Arena", () => calls++));
        Assert.Equal("Arena", LoaderManager.NowLoadingScene);
        Assert.False(LoaderManager.IsSceneLoading);

        // Returns true because the load does start; its failure comes later. The callback still
        // runs and the loading flag is cleared, or no further scene could be loaded.
        Assert.True(LoaderManager.LoadSceneAsync("Missing", () => calls++));
        for (int i = 0; i < 6; i++)
        {
            store.FinishAll();
            Host.RunFrame();
        }
        Assert.Equal((2, false), (calls, LoaderManager.IsSceneLoading));
    }
}
