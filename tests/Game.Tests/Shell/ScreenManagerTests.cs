/*
 * Drives UIManager through its static calls and then reads the books it keeps behind its one
 * Instance: the cache of loaded screens, the shown and hidden lists, the update list and the stack
 * of names. A case that needs its own screen registers a template before the first Show, because
 * Show finds the template by path, copies it below the UI root and keeps the copy. The second
 * class points the content path at a folder without the root's layout, to see loading refused.
 */
using OrvixGame;
using OrvixGame.Language;
using Zarvo;

namespace Game.Tests.Shell;

public sealed class ScreenManagerTests : ShellTestBase
{
    private static Transform Root => UIManager.Instance.uiRoot!.Transform;

    [Fact]
    public void A_shown_screen_shown_again_is_answered_with_its_line_and_no_push_and_screens_load_once()
    {
        RegisterScreen<CountingScreen>(nameof(UIType.UIShop));
        var shop = UIManager.Show(UIType.UIShop, true);
        Assert.NotNull(shop);
        Assert.Same(shop, UIManager.Show(UIType.UIShop, true));
        Assert.Equal(2, Count("<color=yellow>UIShow = UIShop </color>"));
        Assert.Equal(["UIShop"], UIManager.Instance.UIStack);
        UIManager.Hide(UIType.UIShop);
        // Hiding keeps the loaded copy, so this Show answers the same object from the cache, which
        // still has one entry.
        Assert.Same(shop, UIManager.Show(UIType.UIShop, false));
        Assert.Single(UIManager.Instance.mUiCache);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_copy_of_a_template_is_named_without_clone_under_the_root_and_the_message_box_shows_by_name()
    {
        RegisterScreen<CountingScreen>(nameof(UIType.UISetting), folder: "UI/BaseUI/");
        var setting = UIManager.Show(UIType.UISetting)!;
        // A copied node usually carries a (Clone) suffix; the manager must drop it, or script
        // paths such as UIRoot/UISetting would find nothing.
        Assert.Equal("UISetting", setting.Node.Name);
        Assert.Same(Root, setting.Transform.Parent);
        Assert.Equal("UISetting", setting.Key);

        var box = UIManager.Show(UIMessageBox.ScreenName);
        Assert.IsType<UIMessageBox>(box);
        Assert.True(UIManager.IsShow(UIMessageBox.ScreenName));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("UIShop,UIMenu")]
    [InlineData("UIMenu,UIShop")]
    public void Draw_order_follows_depth_whatever_the_show_order(string order)
    {
        // Deep 5 must sit behind deep 10, since a lower sibling index is drawn earlier. The rows
        // show the screens in opposite orders, so an order taken from the calls would fail one.
        RegisterScreen<CountingScreen>("UIShop", deep: 10);
        RegisterScreen<CountingScreen>("UIMenu", deep: 5);
        foreach (var name in order.Split(',')) UIManager.Show(name);
        var shop = UIManager.Get<CountingScreen>("UIShop")!;
        var menu = UIManager.Get<CountingScreen>("UIMenu")!;
        Assert.True(menu.Transform.GetSiblingIndex() < shop.Transform.GetSiblingIndex());
    }

    [Theory]
    [InlineData("UIShop", new[] { "UIShop" })]
    [InlineData("", new string[0])]
    public void Hide_all_keeps_only_the_named_screen(string keep, string[] shown)
    {
        RegisterScreen<CountingScreen>("UIShop");
        RegisterScreen<CountingScreen>("UIMenu");
        RegisterScreen<CountingScreen>("UITalent");
        UIManager.Show("UIShop");
        UIManager.Show("UIMenu");
        UIManager.Show("UITalent");
        UIManager.HideAll(keep);
        Assert.Equal(shown, UIManager.Instance.mShowList.Keys.ToArray());
        // Get gives null for a hidden screen, though the next line finds it still loaded in the
        // cache.
        Assert.Null(UIManager.Get<CountingScreen>("UIMenu"));
        Assert.NotNull(UIManager.Instance.mUiCache["UIMenu"]);
    }

    [Fact]
    public void Screens_get_a_frame_update_each_frame_and_a_data_refresh_only_on_scaled_time()
    {
        RegisterScreen<CountingScreen>("UIShop");
        var shop = (CountingScreen)UIManager.Show("UIShop")!;
        Frames(1); // the first frame has no time
        // Drops the first frame's zero step, which would break the 1/60 check below.
        shop.Updates.Clear();
        Frames(12); // 0.2 s exactly: not above it yet
        Assert.Equal(0, shop.DataUpdates);
        // The thirteenth frame brings the sum to about 0.217 s, past 0.2, so the refresh runs
        // once.
        Frames(1);
        Assert.Equal(1, shop.DataUpdates);
        Assert.All(shop.Updates, dt => Assert.Equal(1f / 60f, dt, 5));

        // At scale 0 the frame update goes on with a step of 0, while the time summed for the
        // refresh stops growing.
        Time.TimeScale = 0f;
        shop.Updates.Clear();
        Frames(60);
        Assert.Equal(60, shop.Updates.Count);
        Assert.All(shop.Updates, dt => Assert.Equal(0f, dt));
        Assert.Equal(1, shop.DataUpdates);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_language_change_reaches_hidden_screens_and_the_language_text_on_a_screen_root()
    {
        RegisterScreen<CountingScreen>("UIShop");
        var menuTemplate = RegisterScreen<CountingScreen>("UIMenu");
        // Added to the template before the first Show, so that the copy made from it carries both
        // components.
        var text = menuTemplate.Node.AddComponent<Zarvo.UI.Text>();
        menuTemplate.Node.AddComponent<LanguageText>().languageKey = "Victory";
        UIManager.Show("UIShop");
        var menu = (CountingScreen)UIManager.Show("UIMenu")!;
        UIManager.Hide("UIShop");
        var shop = (CountingScreen)UIManager.Instance.mUiCache["UIShop"];

        LanguageManager.SetAppLanguage(LanguageType.Zh_Cn);
        Assert.Equal(1, shop.LanguageChanges);
        Assert.Equal(1, menu.LanguageChanges);
        Assert.Equal(LanguageManager.GetLanguageString("Victory"), menu.Node.GetComponent<Zarvo.UI.Text>()!.Value);
        // Rules out a lookup that merely hands back the key, which the equality above would let
        // through.
        Assert.NotEqual("Victory", menu.Node.GetComponent<Zarvo.UI.Text>()!.Value);
        _ = text;
    }

    [Fact]
    public void A_released_screen_leaves_every_book_and_loads_anew()
    {
        RegisterScreen<CountingScreen>("UIShop");
        var first = UIManager.Show("UIShop", true)!;
        UIManager.ReleaseUI("UIShop");
        Assert.True(first.IsDestroyed);
        var m = UIManager.Instance;
        Assert.False(m.mUiCache.ContainsKey("UIShop") || m.mShowList.ContainsKey("UIShop") || m.mHideList.ContainsKey("UIShop"));
        Assert.Empty(m.updateList);
        // The stack is the exception: releasing clears the other lists, but the name stays here.
        Assert.Equal(["UIShop"], m.UIStack);
        var second = UIManager.Show("UIShop")!;
        Assert.NotSame(first, second);
    }

    [Theory]
    [InlineData("UIWaitServer", false)]
    [InlineData("UIToast", false)]
    [InlineData("UIMessageBox", false)]
    [InlineData("UILoading", true)]
    public void Only_the_overlays_stay_off_the_stack(string name, bool pushed)
    {
        // Hide takes nothing off the stack, so show, hide, show leaves a pushed name there twice.
        UIManager.Show(name, true);
        UIManager.Hide(name);
        UIManager.Show(name, true);
        Assert.Equal(pushed ? [name, name] : Array.Empty<string>(), UIManager.Instance.UIStack);
    }

    [Theory]
    // s show, h hide, a hide all → shown at the end
    [InlineData("s", true)]
    [InlineData("sh", false)]
    [InlineData("ssh", true)]
    [InlineData("sshh", false)]
    [InlineData("shh", false)]
    [InlineData("shhs", true)]
    [InlineData("ssa", false)]
    [InlineData("ssas", true)]
    [InlineData("ssash", false)]
    public void The_wait_screen_hides_when_its_last_caller_is_done(string calls, bool shown)
    {
        // Shows count up and hides count down, but not below zero: shhs goes 1, 0, 0, 1 and ends
        // shown, where a count of -1 would have ended at 0. HideAll clears the count: ssash goes
        // 1, 2, 0, 1, 0 and ends hidden, where a kept 2 would have ended at 2.
        foreach (var c in calls)
        {
            if (c == 's') UIManager.Show(UIType.UIWaitServer, true);
            else if (c == 'h') UIManager.Hide(UIType.UIWaitServer);
            else UIManager.HideAll("");
        }
        Assert.Equal(shown, UIManager.IsShow(UIType.UIWaitServer));
        Assert.Equal(calls.Count(c => c == 's'), Count("UIShow = UIWaitServer"));
        // Every call writes its line, whether or not it changes what is shown.
        Assert.True(Count("UIHide = UIWaitServer") >= calls.Count(c => c == 'h'));
    }

    [Fact]
    public void A_template_without_a_screen_is_refused_and_a_missing_template_answers_none()
    {
        ExpectError("[DLog]: UI未能找到 UIBase 接口.");
        Packaged.Register("UI/UIShop", Node.NewTemplate("UIShop"));
        Assert.Null(UIManager.Show("UIShop"));
        Assert.Equal(["[DLog]: UI未能找到 UIBase 接口. "], Errors);
        Assert.DoesNotContain(Root.Cast<Transform>(), t => t.Name == "UIShop");
        // An unknown name and an empty one both give null quietly; the error count stays at one.
        Assert.Null(UIManager.Show("UINoSuchScreen"));
        Assert.Null(UIManager.Show(""));
        Assert.Single(Errors);
    }
}

public sealed class ScreenManagerWithoutRootTests : ShellTestBase
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real path before it is
    /// replaced.
    /// </summary>
    private readonly string content = App.ContentPath;

    // A content folder without the root's layout.
    public ScreenManagerWithoutRootTests()  => App.ContentPath = Path.Combine(TempDir, "content");

    public override void Dispose()
    {
        // ContentPath is static and would otherwise carry the temporary folder into later tests.
        App.ContentPath = content;
        base.Dispose();
    }

    [Fact]
    public void Without_the_root_no_screen_loads_and_each_show_writes_one_error_line()
    {
        ExpectError("UI root \"UI/BaseUI/UIRoot\" is missing; screen UIShop cannot load");
        RegisterScreen<CountingScreen>("UIShop");
        Assert.Null(UIManager.Instance.uiRoot);
        Assert.Null(UIManager.Show("UIShop"));
        Assert.Single(Errors);
        Assert.Contains("UIRoot", Errors[0]);
        Assert.Empty(UIManager.Instance.mUiCache);
    }
}
