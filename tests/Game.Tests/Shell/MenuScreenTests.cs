/*
 * Drives the main menu and checks its pages, tab buttons, selection bar, battle page and chapter
 * popup against exact positions, flags and texts. The test classes derive from MenuTestBase, whose
 * constructor loads a player and sets up the managers before a test body runs. A test that wants
 * its own set of tabs calls Config first; ShowMenu then builds the menu and checks the error
 * lines. After that the test calls handlers or click events directly and steps time with Frames or
 * RunSeconds. The registered config and the window size are static state, so Dispose and a finally
 * block put them back.
 */
using System.Text;
using System.Numerics;
using Orvix.Game;
using OrvixGame;
using OrvixGame.Language;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Shell;

/// <summary>The shipped menu screens on a loaded profile: a player with full energy (30) and the shipped tables.</summary>
public abstract class MenuTestBase : ShellTestBase
{
    /// <summary>
    /// The player is loaded before the managers are touched. The two discarded reads are made only
    /// for what the Instance getters do when first used.
    /// </summary>
    protected MenuTestBase()
    {
        Load(Player());
        _ = UIManager.Instance;
        _ = EventUiility.Instance;
        GameMain.stateManager = new StateManager();
        GameMain.updateModelManager = UpdateModelManager.Instance;
    }

    /// <summary>Replaces "Config/MainUIConfig" with entries whose active flags are the given ones.</summary>
    protected static void Config(params bool[] active)
    {
        // The flag at position i belongs to pages[i], so at most five flags can be given. Each
        // flag sets both isUnlocked and isActive, and only the fifth entry has points:
        // Config(false, true, true, true, false) leaves UIGauntlet locked and inactive with point
        // 3.
        string[] pages = ["UIEquip", "UIShop", "UIMenu", "UITalent", "UIGauntlet"];
        var json = "[" + string.Join(",", active.Select((a, i) =>
            $"{{\"UIType\":\"{pages[i]}\",\"isUnlocked\":{(a ? "true" : "false")},\"point\":{(i == 4 ? 3 : 0)},\"isActive\":{(a ? "true" : "false")}}}")) + "]";
        // Registered under the path the menu reads, so it has to happen before ShowMenu.
        Packaged.Register(UIMain.ConfigPath, new TextAsset("MainUIConfig", Encoding.UTF8.GetBytes(json)));
    }

    /// <summary>
    /// Three frames are enough for pagesBuilt to become true. Errors is compared as a whole, so an
    /// error line logged earlier in the test fails here too, even when missingPages is 0.
    /// </summary>
    protected UIMain ShowMenu(int missingPages)
    {
        var main = (UIMain)UIManager.Show(UIType.UIMain, true)!;
        Frames(3);
        Assert.True(main.pagesBuilt);
        // A page without a template leaves its slot empty with one error line, and nothing else fails.
        Assert.Equal(missingPages, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("no screen template", e, StringComparison.Ordinal));
        return main;
    }

    /// <summary>The texts of the toasts on screen now.</summary>
    internal static List<string> ShownToasts() =>
        UIManager.Get<UIToast>(UIType.UIToast)?.GetComponentsInChildren<Zarvo.UI.Text>().Select(t => t.Value).Where(v => v.Length > 0).ToList() ?? [];

    /// <summary>
    /// Counts showings through the log, so a toast that has already faded is still included,
    /// whereas ShownToasts reads only what is on screen.
    /// </summary>
    protected List<string> Toasts => Lines.Where(l => l.Contains("UIShow = UIToast", StringComparison.Ordinal)).ToList();

    public override void Dispose()
    {
        Packaged.Unregister(UIMain.ConfigPath);
        base.Dispose();
    }
}

public sealed class MainMenuTests : MenuTestBase
{
    /// <summary>
    /// Width of one page in layout units; strip positions are multiples of it whatever the window
    /// size.
    /// </summary>
    private const float W = 1080f;

    /// <summary>
    /// With "01110" the active entries run from 1 to 3, so k = 3 and d is half the free width of
    /// the bar's background; the stops for pages 1, 2 and 3 are -d, 0 and d, and the inactive pages
    /// keep 0.
    /// </summary>
    [Theory]
    // active flags → indexL, indexR, clamp range in page widths, bar stops in units of d = (B − b) / (k − 1)
    [InlineData("11111", 0, 4, -2, 2, new[] { -2f, -1f, 0f, 1f, 2f })]
    [InlineData("01110", 1, 3, -1, 1, new[] { 0f, -1f, 0f, 1f, 0f })]
    [InlineData("11110", 0, 3, -2, 1, new[] { 0f, 0f, 0f, 0f, 0f })]
    public void The_pages_and_the_selection_bar_follow_the_active_entries(string flags, int l, int r, int min, int max, float[] bars)
    {
        Config(flags.Select(c => c == '1').ToArray());
        var main = ShowMenu(0);
        Assert.Equal((l, r), (main.indexL, main.indexR));
        // Page i is centred when the strip stands at (2 - i) * W, so page 3 needs x = -1080.
        Assert.Equal([2 * W, W, 0, -W, -2 * W], main.posXDict);
        Assert.Equal((min * W, max * W), (main.MinLocalPosX, main.MaxLocalPosX));
        float big = main.buttonBgImage!.RectTransform.Rect.Width, bar = main.buttonSelectedImage!.RectTransform.Rect.Width;
        int k = r - l + 1;
        // A single active page would divide by zero, so its step is taken as 0.
        float d = k > 1 ? (big - bar) / (k - 1) : 0;
        Assert.Equal(bars.Select(b => b * d).ToArray(), Enumerable.Range(0, 5).Select(i => main.showBarPosDict[i]).ToArray());
        Assert.Equal(2, main.currentPageIndex);
        RunSeconds(0.3);
        Assert.Equal(0f, main.sliderContent!.AnchoredPosition.X);
        // The battle page sits in the middle slot, the shop left of it and the talents right of it.
        Assert.IsType<UIMenu>(main.pages[2]);
        Assert.IsType<UIShop>(main.pages[1]);
        Assert.IsType<UITalent>(main.pages[3]);
    }

    /// <summary>
    /// Negative movement leads to higher pages. At x = -0.3 * 1080 = -324 the nearest page is 2,
    /// yet a movement of -60 still turns to page 3, while -40 snaps back to 2. At -756 the strip is
    /// nearer to -1080, so even the slow release ends on page 3.
    /// </summary>
    [Theory]
    // strip x before the release (page widths), last movement → page
    [InlineData(-0.3f, -60f, 3)]
    [InlineData(-0.3f, -40f, 2)]
    [InlineData(-0.7f, -40f, 3)]
    [InlineData(0.2f, 60f, 1)]
    public void A_released_swipe_turns_one_page_when_fast_and_snaps_to_the_nearest_when_slow(float x, float speed, int page)
    {
        Config(true, true, true, true, true);
        var main = ShowMenu(0);
        RunSeconds(0.3);
        main.sliderContent!.AnchoredPosition = main.sliderContent.AnchoredPosition with { X = x * W };
        main.OnDrag();
        main.OnEndDrag(speed);
        Assert.Equal(page, main.currentPageIndex);
        // The page index is checked right at the release, before any frame runs; the strip itself
        // gets 0.3 s to arrive.
        RunSeconds(0.3);
        Assert.Equal(main.posXDict[page], main.sliderContent.AnchoredPosition.X, 1);
    }

    /// <summary>
    /// Entry 3 is the last active one, so a swipe of -80 from it would ask for the inactive page 4.
    /// The strip pushed to -5400 must be back at MinLocalPosX, here -1080, one frame later.
    /// </summary>
    [Fact]
    public void A_fast_swipe_past_the_last_active_page_stays_there_and_the_strip_is_clamped()
    {
        Config(false, true, true, true, false);
        var main = ShowMenu(0);
        main.ChangeButtonState(3);
        main.OnEndDrag(-80);
        Assert.Equal(3, main.currentPageIndex);
        main.sliderContent!.AnchoredPosition = main.sliderContent.AnchoredPosition with { X = -5 * W };
        Frames(1);
        Assert.Equal(main.MinLocalPosX, main.sliderContent.AnchoredPosition.X);
    }

    // The selected tab's icon rises by a share of the screen as the canvas lays it out, so the tab looks the same in
    // a small window, a large one and a landscape one (all show the 1920-unit-high design frame).
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    public void The_selected_tab_icon_rises_the_same_share_of_the_layout_in_every_window(int width, int height)
    {
        // Set before the menu is built, so that the first layout already uses this window. The
        // size is static, hence the finally block that restores the default for later tests.
        Screen.SetSize(width, height);
        try
        {
            var main = ShowMenu(0);
            RunSeconds(0.3);
            var selected = main.UIMainButtons[main.currentPageIndex];
            var other = main.UIMainButtons[main.currentPageIndex + 1];
            // 0.05 * 1920 = 96 layout units in each of the three windows; the neighbouring,
            // unselected tab must stay at its default height.
            Assert.Equal(0.05f * 1920f, selected.animTransform!.AnchoredPosition.Y, 1);
            Assert.Equal(other.defaultLocalPosY, other.animTransform!.AnchoredPosition.Y, 1);
        }
        finally
        {
            Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        }
    }

    /// <summary>
    /// Entries 0 and 4 are both locked, but only entry 4 has points (3), so comparing the two shows
    /// that the red mark depends on the points and not on the lock alone.
    /// </summary>
    [Fact]
    public void Button_marks_come_from_the_layout_file()
    {
        Config(false, true, true, true, false);
        var main = ShowMenu(0);
        var b = main.UIMainButtons;
        // Unlocked buttons show their icon; locked ones the lock, and the red mark when they have points.
        Assert.True(b[2].animTransform!.Node.ActiveSelf);
        Assert.False(b[2].lockTrans!.Node.ActiveSelf);
        Assert.True(b[4].lockTrans!.Node.ActiveSelf);
        Assert.True(b[4].redPointTrans!.Node.ActiveSelf);
        Assert.Equal("3", b[4].redPointText!.Value);
        Assert.False(b[0].redPointTrans!.Node.ActiveSelf);
    }

    /// <summary>
    /// Makes no Config call, so the entries come from the packaged layout. Tests that skip Config
    /// rely on these values, for instance on page 3 being active beside page 2.
    /// </summary>
    [Fact]
    public void The_shipped_layout_file_names_five_pages_with_the_battle_page_in_the_middle()
    {
        var main = ShowMenu(0);
        Assert.Equal(["UIEquip", "UIShop", "UIMenu", "UITalent", "UIGauntlet"], main.buttonDatas.Select(d => d.UIType));
        Assert.Equal((1, 3), (main.indexL, main.indexR));
        Assert.False(main.UIMainButtons[0].Node.ActiveSelf);
        Assert.True(main.UIMainButtons[2].titleText!.Node.ActiveSelf);
    }
}

public sealed class BattlePageTests : MenuTestBase
{
    /// <summary>
    /// Slot 2 holds the battle page. ShowMenu(0) demands a log without errors, so errors a test
    /// provokes on purpose must come after this call.
    /// </summary>
    private UIMenu Page()
    {
        var main = ShowMenu(0);
        return (UIMenu)main.pages[2]!;
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_fight_button_checks_the_energy_against_the_chapter_cost(int energy, bool fights)
    {
        var page = Page();
        // Replaces text in the player's JSON, so it depends on the exact spelling "count":30; if
        // that changed, the energy would silently stay 30 and the case with 4 would fail. The page
        // already exists at this point, so the click has to read the newly loaded energy.
        Load(Player().Replace("\"count\":30", "\"count\":" + energy));
        // Gives the fight an empty scene to enter, needed only in the case where the click starts
        // it.
        if (fights) Scenes.Register(FightState.SceneName, _ => { });
        page.fightButton!.OnClick.Invoke();
        if (fights)
        {
            var state = Assert.IsType<FightState>(GameMain.stateManager!.curState);
            Assert.Equal(1, state.chapterId);
            Assert.Empty(Toasts);
        }
        else
        {
            Assert.Null(GameMain.stateManager!.curState);
            Assert.Single(Toasts);
        }
    }

    [Fact]
    public void The_test_panel_stays_hidden_and_its_experience_grant_hides_the_wait_screen_when_refused()
    {
        ExpectError("[DebugAddItems] no signed-in player");
        ExpectError("Add Exp Defeat~");
        var page = Page();
        Assert.False(page.uiTest!.Node.ActiveSelf);
        // No server with a debug flag answers here: the grant is refused.
        new ReleaseInterface.UITestRelease().OnClickExp();
        // The refusal arrives in real time, not in simulated time, so the loop steps frames and
        // sleeps a millisecond between them. The 20 s limit turns an answer that never comes into
        // a failed assertion instead of a hang.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (UIManager.IsShow(UIType.UIWaitServer) && wall.Elapsed < TimeSpan.FromSeconds(20))
        {
            Frames(1);
            Thread.Sleep(1);
        }
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));
        Assert.Contains("Add Exp Defeat~", Errors);
    }

    [Theory]
    [InlineData(10, "0/10")]
    [InlineData(9999, "0")]
    public void The_best_stage_line_shows_the_stage_count_only_below_9999(int stages, string tail)
    {
        var page = Page();
        // Works only because the lookup returns the very object the page reads; Refresh is then
        // needed to rebuild the line. With 10 stages the tail is "0/10", with 9999 just "0".
        ViewModelUtility.ChapterStagePart.GetLevelFinalDataById(1)!.LevelCount = stages;
        page.Refresh();
        Assert.Equal(LanguageManager.GetLanguageString("MaxLevel") + tail, page.maxLevelText!.Value);
    }

    [Fact]
    public void The_chapter_popup_locks_the_later_chapters_and_a_locked_click_toasts_once()
    {
        var page = Page();
        // Opens the popup three times and hides it after the first two, so it is still open for
        // the checks below. The cell count must equal LevelCount, which would fail if each opening
        // added its cells again.
        for (int i = 0; i < 3; i++)
        {
            page.chooseLevelButton!.OnClick.Invoke();
            Frames(1);
            if (i < 2) UIManager.Hide(UIType.UISelectChapter);
            Frames(1);
        }
        var popup = UIManager.Get<UISelectChapter>(UIType.UISelectChapter)!;
        var cells = popup.chooseLevelCells;
        Assert.Equal(ViewModelUtility.ChapterStagePart.LevelCount, cells.Count);
        Assert.Equal([false, true, true, true], cells.Select(c => c.lockGo!.ActiveSelf));
        Assert.Equal([true, false, false, false], cells.Select(c => c.outLineGo!.ActiveSelf));
        Assert.Same(cells[0], popup.currentSelectedCell);
        cells[1].selectButton!.OnClick.Invoke();
        // The chapter's name is looked up first and then filled into the locked message. Comparing
        // with a list of one also proves that a single click raises a single toast.
        Assert.Equal([LanguageManager.GetLanguageString("Tips_Chapter_Locked", LanguageManager.GetLanguageString("Chapter_Name_2", "2")!)!], ShownToasts());
        Assert.True(UIManager.IsShow(UIType.UISelectChapter));
        cells[0].selectButton!.OnClick.Invoke();
        Assert.False(UIManager.IsShow(UIType.UISelectChapter));
    }

    [Fact]
    public void The_page_shows_the_chapter_and_its_best_stage_out_of_its_stage_count()
    {
        var page = Page();
        Assert.Equal("Chapter 1: Copper Hills", page.chapterText!.Value);
        Assert.EndsWith("0/10", page.maxLevelText!.Value, StringComparison.Ordinal);
        Assert.StartsWith(LanguageManager.GetLanguageString("MaxLevel")!, page.maxLevelText.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_language_switch_rebuilds_the_best_stage_line_beside_the_chapter_name()
    {
        var page = Page();
        LanguageManager.SetAppLanguage(LanguageType.Zh_Cn);
        Frames(1);
        Assert.Equal("最高关卡：0/10", page.maxLevelText!.Value);
        Assert.StartsWith("第1章", page.chapterText!.Value, StringComparison.Ordinal);
        // Hidden pages hear no switch; shown again, the line is rebuilt in the language of the moment.
        page.Node.SetActive(false);
        LanguageManager.SetAppLanguage(LanguageType.Eng);
        // No frame runs between this activation and the check, so the line has to be rebuilt
        // during the activation itself.
        page.Node.SetActive(true);
        Assert.Equal("Best stage: 0/10", page.maxLevelText.Value);
    }
}

public sealed class PageListDragTests : MenuTestBase
{
    /// <summary>A vertical list of tall rows inside the battle page, with the tool that hands sideways drags on.</summary>
    private static ScrollRectTool List(UIMain main)
    {
        // Hangs the list under the battle page, so that a sideways drag can be passed up to the
        // menu's strip. The content is 6000 units tall, which leaves room to scroll.
        var page = (RectTransform)main.pages[2]!.Transform;
        var view = RectTransform.Create("List", page, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        view.Node.AddComponent<Image>();
        var content = RectTransform.Create("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 6000), new Vector2(0.5f, 1));
        var tool = view.Node.AddComponent<ScrollRectTool>();
        tool.Content = content;
        tool.Horizontal = false;
        // Without inertia the content moves by the drag alone, so a position other than 0 is the
        // drag's own doing.
        tool.Inertia = false;
        return tool;
    }

    /// <summary>
    /// The press point is set one step behind each event's position, not at the start of the whole
    /// gesture: the second OnDrag has position start + 2 * delta and press point start + delta.
    /// </summary>
    private static PointerEventData At(Vector2 position, Vector2 delta) => new() { Position = position, PressPosition = position - delta, Delta = delta };

    /// <summary>
    /// In the sideways case each step also moves 10 down, and the list must ignore even that: the
    /// direction decides who gets the whole gesture, and it is not split between list and strip.
    /// </summary>
    [Theory]
    // drag movement → page after the release, list moved
    [InlineData(0f, -30f, 2, true)]
    [InlineData(-80f, -10f, 3, false)]
    public void A_drag_on_a_list_inside_a_page_scrolls_the_list_when_vertical_and_turns_the_page_when_sideways(float dx, float dy, int page, bool listMoved)
    {
        var main = ShowMenu(0);
        RunSeconds(0.3);
        var tool = List(main);
        // Lets the newly added list go through its first frames before it is dragged.
        Frames(2);
        var start = new Vector2(270, 480);
        var delta = new Vector2(dx, dy);
        tool.OnBeginDrag(At(start, delta));
        tool.OnDrag(At(start + delta, delta));
        tool.OnDrag(At(start + 2 * delta, delta));
        tool.OnEndDrag(At(start + 2 * delta, delta));
        Assert.Equal(listMoved, tool.Content!.AnchoredPosition.Y != 0);
        Assert.Equal(page, main.currentPageIndex);
    }
}
