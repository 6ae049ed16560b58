/*
 * Drives the talent page through a headless host and checks what it draws and what a purchase
 * changes. The first class uses a small tree of its own: Open loads a player, shows the page and
 * runs frames until the tree is built, and the tests then read cells, lines, level markers and the
 * unlock tip. Cells are found by talent id, and heights are compared in the local space of the
 * vertical line parent. The second class buys a talent against a running local server, so it has
 * to wait for the answer frame by frame.
 */
using System.Numerics;
using OrvixGame;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Shell;

/// <summary>The talent page on a three-row tree: common talents 1, 3, 5 on the left, special 2, 4, 6 on the right.</summary>
public sealed class TalentScreenTests : ShellTestBase
{
    /// <summary>
    /// Builds one TalentConfig row. With stones at 0 both item arrays are empty, so the talent
    /// costs gold alone; otherwise they hold one matching entry each. The pre argument is raw JSON
    /// and must be a complete array.
    /// </summary>
    private static string Talent(int id, int type, string pre, int level, int gold, int stones) =>
        $$"""{"id": {{id}}, "name": "Talent_Name_{{id}}", "describe": "Talent_Desc_{{id}}", "icon": "Icon/Talent/talent_{{id}}", "type": {{type}}, "needPre": {{pre}}, "needLevel": {{level}}, "costGold": {{gold}}, "item": {{(stones > 0 ? "[101010000]" : "[]")}}, "itemNum": {{(stones > 0 ? $"[{stones}]" : "[]")}}, "buffId": {{id}}}""";

    /// <summary>
    /// Two talents a row: integer division gives talents 3 and 4 row 2, and the remainder gives
    /// them columns 0 and 1. Talents 1, 3 and 5 each need the one before them in the left column,
    /// while 2, 4 and 6 need the left talent of their own row.
    /// </summary>
    private static readonly Dictionary<string, string> Tables = new()
    {
        ["TalentConfig"] = "[" + string.Join(",",
            Talent(1, 1, "[-1]", 1, 200, 0), Talent(2, 2, "[1]", 1, 0, 2), Talent(3, 1, "[1]", 2, 400, 0),
            Talent(4, 2, "[3]", 2, 0, 5), Talent(5, 1, "[3]", 3, 700, 0), Talent(6, 2, "[5]", 3, 0, 4)) + "]",
        ["TalentUiConfig"] = "[" + string.Join(",", Enumerable.Range(1, 6).Select(i =>
            $$"""{"id": {{i}}, "row": {{(i + 1) / 2}}, "col": {{(i + 1) % 2}}, "talentId": {{i}}}""")) + "]",
    };

    public TalentScreenTests() : base(Tables) { }

    /// <summary>
    /// The player must be loaded before the page is shown, because the cells reflect that profile.
    /// The tree is built over several frames, so the loop waits up to 20 of them and the assertion
    /// stops a test that would otherwise look at a half-built page.
    /// </summary>
    private UITalent Open(string items = "", int level = 1, params int[] owned)
    {
        Load(Player(items, "\"level\":" + level + ",\"talents\":[" + string.Join(",", owned) + "]"));
        var page = (UITalent)UIManager.Show(UIType.UITalent)!;
        for (int i = 0; i < 20 && !page.treeBuilt; i++) Host.RunFrame();
        Assert.True(page.treeBuilt);
        return page;
    }

    /// <summary>
    /// Single also checks uniqueness: it throws when a talent has no active cell or more than one.
    /// </summary>
    private static TalentCell Cell(UITalent page, int id) => page.ActiveCells().Single(c => c.talentFinalData!.Id == id);

    /// <summary>
    /// Cell height in the local space of the line parent. Cells sit under different row objects, so
    /// their own local positions could not be compared with each other or with the line lengths.
    /// </summary>
    private static float Y(UITalent page, int id) => page.verticalLineTrans!.InverseTransformPoint(((RectTransform)Cell(page, id).Transform).Position).Y;

    private static float Height(Image? line) => line!.RectTransform.Rect.Height;

    [Fact]
    public void Rows_build_one_a_frame_with_the_last_row_on_top_and_the_lines_run_to_the_next_talent_of_each_side()
    {
        var page = Open();
        var rows = page.cellHolder!.Cast<Transform>().Where(t => t.Node.Name.StartsWith("Talent_X:", StringComparison.Ordinal)).ToList();
        // Child order is the reverse of the row number, and the height checks below confirm that
        // row 3 is drawn highest.
        Assert.Equal(["Talent_X:3", "Talent_X:2", "Talent_X:1"], rows.Select(r => r.Node.Name));
        Assert.All(rows, r => Assert.True(r.Node.ActiveSelf));
        Assert.Equal(6, page.ActiveCells().Count);
        Assert.True(Y(page, 5) > Y(page, 3) && Y(page, 3) > Y(page, 1));
        Assert.Equal(Y(page, 1), Y(page, 2), 0.01f);

        // Nothing owned: each side's next talent is its bottom cell.
        float span = Y(page, 5) - Y(page, 1);
        // Guards the checks that follow: with a collapsed layout all heights would be zero and the
        // comparisons would pass without proving anything.
        Assert.True(span > 100);
        Assert.Equal(0f, Height(page.commonTalentLine), 0.01f);
        Assert.Equal(span, Height(page.commonTalentUnlockLine), 0.01f);
        Assert.Equal(0f, Height(page.specialTalentLine), 0.01f);
        Assert.Equal(span, Height(page.specialTalentUnlockLine), 0.01f);
        Assert.Contains(Lines, l => l.StartsWith("[Talent]通过遍历 获取到四个坐标位置 左上角", StringComparison.Ordinal));
        // isLockedGo is the object shown on an owned talent and notLockedGo the one on an unowned
        // talent, so with nothing owned only notLockedGo is active.
        Assert.All(page.ActiveCells(), c => Assert.True(c.notLockedGo!.ActiveSelf && !c.isLockedGo!.ActiveSelf));

        // One marker per level, at the height of its row; the player's own level is drawn current.
        var markers = page.horizontalLineTrans!.Cast<Transform>().Select(t => t.Node.GetComponent<TalentLevelLine>()).Where(m => m is not null && m.Node.ActiveSelf).ToList();
        Assert.Equal([1, 2, 3], markers.Select(m => m!.level));
        Frames(2);
        // Marker 2 must sit level with talent 3, which is in row 2 and needs level 2. The two
        // heights come from different parents, so this also requires both parents to share their
        // vertical origin and scale.
        Assert.Equal(Y(page, 3), page.horizontalLineTrans!.InverseTransformPoint(((RectTransform)markers[1]!.Transform).Position).Y, 0.01f);
        Assert.All(markers, m => Assert.True(m!.Node.ActiveInHierarchy && m.GetComponentsInChildren<Image>().Length >= 2));
        Assert.Equal([true, false, false], markers.Select(m => m!.currentColorGo!.ActiveSelf));
        Assert.Equal("2", markers[1]!.levelText!.Value);
        Assert.Equal(0f, page.unlockedBg!.OffsetMax.X);
        Assert.Equal(1000f, page.unlockedBg.OffsetMax.Y);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// With 1, 3 and 5 owned there is no next common talent, so the left progress line takes the
    /// whole span and the remaining line shrinks to zero. The right side stays at zero because its
    /// next talent is still the bottom cell.
    /// </summary>
    [Fact]
    public void With_every_common_talent_owned_the_progress_line_runs_the_whole_side_and_the_page_scrolls_to_the_top_cell()
    {
        var page = Open("", 3, 1, 3, 5);
        float span = Y(page, 5) - Y(page, 1);
        Assert.Equal(span, Height(page.commonTalentLine), 0.01f);
        Assert.Equal(0f, Height(page.commonTalentUnlockLine), 0.01f);
        Assert.Equal(0f, Height(page.specialTalentLine), 0.01f);

        page.RefreshTalentYProgress(UIType.UITalent);
        Assert.Contains("当前要天赋已经全部解锁", Lines);
        // A position inside the holder does not change when the holder itself moves, so it can be
        // read after the scroll. Moving the holder by its negative brings that cell to the
        // parent's origin.
        float top = page.cellHolder!.InverseTransformPoint(((RectTransform)Cell(page, 5).Transform).Position).Y;
        Assert.Equal(new Vector3(0, -top, 0), page.cellHolder.LocalPosition);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_talent_button_scrolls_only_when_the_page_changes_to_it()
    {
        var page = Open("", 1, 1);
        const string line = "当前要解锁的天赋id为3currentTalents2";
        page.RefreshTalentYProgress(UIType.UITalent);
        // Zero serves as a probe: if the repeated call scrolled again, the holder would leave this
        // position. Only after a switch to another page type does the talent page scroll once
        // more, which the second log line and the new position show.
        page.cellHolder!.LocalPosition = Vector3.Zero;
        page.RefreshTalentYProgress(UIType.UITalent);
        Assert.Equal(Vector3.Zero, page.cellHolder.LocalPosition);
        Assert.Equal(1, Count(line));
        page.RefreshTalentYProgress(UIType.UIShop);
        page.RefreshTalentYProgress(UIType.UITalent);
        Assert.Equal(2, Count(line));
        float y = page.cellHolder.InverseTransformPoint(((RectTransform)Cell(page, 3).Transform).Position).Y;
        Assert.Equal(-y, page.cellHolder.LocalPosition.Y, 0.01f);
    }

    /// <summary>
    /// The cost turns red only when the amount itself is short. With 9999 gold the costs 400 and
    /// 700 stay plain, although level 1 is below the 2 that talent 3 needs, and talent 5 lacks its
    /// predecessor 3. An owned talent shows neither cost nor button.
    /// </summary>
    [Theory]
    // gold, stones, level, owned, talent → cost text, coin icon, tip key, button shown, gray
    [InlineData(0, 0, 1, new[] { 1 }, 1, "", false, "", false, false)]
    [InlineData(200, 0, 1, new int[0], 1, "200", true, "", true, false)]
    [InlineData(100, 0, 1, new int[0], 1, "<color=red>200</color>", true, "Tips_Gold_Not_Enough", true, true)]
    [InlineData(0, 3, 2, new[] { 1, 3 }, 4, "<color=red>5</color>", false, "Tips_Talent_Not_Enough", true, true)]
    [InlineData(9999, 0, 1, new[] { 1 }, 3, "400", true, "Text_Talent_TalentLevel", true, true)]
    [InlineData(9999, 0, 3, new[] { 1 }, 5, "700", true, "Tips_Unlock_Not_Enough", true, true)]
    public void The_tip_shows_the_cost_and_the_state_of_the_tapped_talent(long gold, long stones, int level, int[] owned, int talent,
        string cost, bool coin, string tipKey, bool button, bool gray)
    {
        var page = Open(Item(1, gold) + "," + Item(101, stones), level, owned);
        var tip = page.talentUnlockTip!;
        page.OnCellClick(Cell(page, talent));

        Assert.True(tip.isShow && tip.Node.ActiveSelf);
        Assert.Equal(LanguageManager.GetLanguageString("Talent_Name_" + talent), tip.titleText!.Value);
        Assert.Equal(cost, tip.costText!.Value);
        bool owns = owned.Contains(talent);
        // The coin flag is false both for an owned talent and for a stone cost, so ownership is
        // added to tell them apart: an unowned talent shows exactly one icon, an owned one shows
        // none.
        Assert.Equal((coin && !owns, !coin && !owns), (tip.coinIcon!.ActiveSelf, tip.skillStoneIcon!.ActiveSelf));
        Assert.Equal(tipKey.Length == 0 ? "" : LanguageManager.GetLanguageString(tipKey), tip.tipText!.Value);
        Assert.Equal(button, tip.unLockButton!.Node.ActiveSelf);
        Assert.Equal(owns, tip.isUnlockedTalent!.ActiveSelf);
        // A gray button must be disabled as well as drawn gray. Either one alone would mislead the
        // player.
        if (button) Assert.Equal((!gray, gray), (tip.unLockButton.Interactable, tip.unLockButton.GetComponent<Image>()!.Material == OrvixUtils.UI.ButtonBase.GrayMaterial));
        Assert.Equal(((RectTransform)Cell(page, talent).Transform).Position, ((RectTransform)tip.Transform).Position);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Press and release are fed in separate frames, so that the input system sees each change of
    /// the button. Both happen at the same point, which makes them a click on whatever lies there.
    /// </summary>
    private void Press(Vector2 at)
    {
        Zarvo.Input.FeedMousePosition(at);
        Zarvo.Input.FeedMouseButton(0, true);
        Host.RunFrame();
        Zarvo.Input.FeedMouseButton(0, false);
        Host.RunFrame();
    }

    [Fact]
    public void A_press_on_the_unlock_button_keeps_the_tip_and_a_press_elsewhere_closes_it()
    {
        // Exactly the 200 gold that talent 1 costs, because the button has to be enabled for the
        // release to buy.
        var page = Open(Item(1, 200));
        var tip = page.talentUnlockTip!;
        page.OnCellClick(Cell(page, 1));
        Host.RunFrame();
        var button = (RectTransform)tip.unLockButton!.Transform;
        Press(RectTransformUtility.WorldToScreenPoint(null, button.Position) + new Vector2(0, -1));
        // The release over the enabled button bought the talent, and the click closed the tip.
        Assert.False(tip.isShow);
        Assert.Contains(1, Profile.talents);

        page.OnCellClick(Cell(page, 3));
        Host.RunFrame();
        Press(new Vector2(5, 5));
        Assert.False(tip.isShow || tip.Node.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Buying_takes_the_gold_flips_the_cell_and_moves_the_line_and_short_gold_only_toasts()
    {
        var page = Open(Item(1, 200));
        page.RequestUnlockTalent(ViewModelUtility.TalentPart.GetTalentDataById(1));
        Assert.Contains(1, Profile.talents);
        // No frame runs between the request and these checks, so here the purchase is complete
        // when RequestUnlockTalent returns.
        Assert.Equal(0, Count(1));
        Assert.Contains("天赋成功升级！", Lines);
        Assert.True(Cell(page, 1).isLockedGo!.ActiveSelf);
        Assert.False(Cell(page, 1).notLockedGo!.ActiveSelf);
        // The next common talent is now 3, so the progress line reaches from the bottom cell to
        // row 2.
        Assert.Equal(Y(page, 3) - Y(page, 1), Height(page.commonTalentLine), 0.01f);
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));

        page.RequestUnlockTalent(ViewModelUtility.TalentPart.GetTalentDataById(3));
        Assert.Equal([1], Profile.talents);
        // The count is still the one from the first purchase: the refused request never opened the
        // waiting window. Talent 3 also needs level 2 and the player is at 1, yet the only toast
        // is the one about gold.
        Assert.Equal(1, Count("UIShow = UIWaitServer"));
        Assert.Equal([LanguageManager.GetLanguageString("Tips_Talent_Gold_Lack")!], Toasts.Shown());
        Assert.Empty(Errors);
    }
}

/// <summary>Buying a talent on the page against the real local server.</summary>
public sealed class TalentServerTests : Startup.StartupTestBase
{
    /// <summary>
    /// The order is fixed: the base prepares the environment, then the game starts, then frames run
    /// until a profile exists. The test reads and changes that profile at once.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        StartGame();
        RunToProfile();
    }

    [Fact]
    public void Buying_talent_one_with_200_gold_owns_it_spends_the_gold_and_flips_its_cell()
    {
        Game.UserInfo.DebugAddItems(null, new() { [1] = 200 });
        var page = (UITalent)UIManager.Show(UIType.UITalent)!;
        RunUntil(() => page.treeBuilt);
        // The cell is taken before the purchase and checked again afterwards, so the same object
        // has to flip.
        var cell = page.ActiveCells().Single(c => c.talentFinalData!.Id == 1);
        Assert.True(cell.notLockedGo!.ActiveSelf);

        page.RequestUnlockTalent(cell.talentFinalData);
        // The answer arrives over later frames. The waiting window closing marks the end of the
        // request, and the profile is compared only after that.
        RunUntil(() => !UIManager.IsShow(UIType.UIWaitServer));
        Assert.Equal([1], Game.Profile!.talents);
        Assert.Equal(0, Game.Profile.items.GetItemCount(1));
        Assert.True(cell.isLockedGo!.ActiveSelf && !cell.notLockedGo.ActiveSelf);
        // The battle reads the bought talent: talent 1 adds 2 to the miner's attack.
        var map = new Dictionary<TalentInfoManager.BuffTarget, Dictionary<TalentInfoManager.BuffProperty, TalentInfoManager.BuffValue>>();
        TalentInfoManager.GetBuffCollection(map);
        Assert.Equal(2f, map[TalentInfoManager.BuffTarget.PLAYER][TalentInfoManager.BuffProperty.ATTACK].valueAdd);
        Assert.DoesNotContain(Cap.Entries, e => e.Level == LogLevel.Error);
    }
}
