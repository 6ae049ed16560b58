/*
 * Tests the leaderboard panel, its list helper and the nickname editor. Most board tests put an
 * answer straight into the static BoardDataDic under key 1 and call Show on the panel, which reads
 * it from there. The server tests instead run a real local server, so the same entry is filled by
 * a request, and they check what happens before, after and without the screen being open. The
 * nickname tests load a player with a full card, open the editor through the user info screen and
 * compare the profile afterwards.
 */
using Game.Tests.Startup;
using Orvix.Game.Actions;
using OrvixGame;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Shell;

public sealed class LeaderBoardPanelTests : MenuTestBase
{
    /// <summary>
    /// Builds ranks 1 to entries with falling scores: Board(3) holds P1, P2 and P3 with 999, 998
    /// and 997. Without a second argument the board has no own entry, which is a case the panel has
    /// to handle.
    /// </summary>
    private static ActionResultLeaderBoardSync Board(int entries, ActionTypeLeaderboardItem? mine = null) => new()
    {
        leaderboard = new ActionTypeLeaderBoard
        {
            myInfo = mine,
            list = Enumerable.Range(1, entries).Select(r => new ActionTypeLeaderboardItem { userId = r, rank = r, score = 1000 - r, nickname = "P" + r }).ToList(),
        },
    };

    /// <summary>
    /// Single also checks that the screen holds exactly one board panel. The frames let the screen
    /// and its table start before a test feeds them data.
    /// </summary>
    private ViewLeaderBoardController Panel()
    {
        var ui = (UILeaderBoard)UIManager.Show(UIType.UILeaderBoard, true)!;
        Frames(2);
        return ui.viewLeaderBoardList.Single();
    }

    [Fact]
    public void A_hundred_entries_make_a_hundred_cells_between_margins_of_five_and_only_the_top_ranks_wear_badges()
    {
        var panel = Panel();
        ViewModelUtility.LeaderBoardPart.BoardDataDic[1] = Board(100, new ActionTypeLeaderboardItem { rank = 42, score = 7, nickname = "Me" });
        panel.Show();
        Frames(2);
        var table = panel.tableView!;
        Assert.Equal(100, table.CellCount);
        float row = panel.HeightOfCell(table, 0);
        // The extra 10 is the margin of 5 above the first row plus 5 below the last. The
        // comparison is rounded to one decimal because the heights are floats.
        Assert.Equal(100 * row + 10, table.ContentHeight, 1);
        var first = table.CellAt(0)!.Node.GetComponent<ViewBoardData>()!;
        var second = table.CellAt(1)!.Node.GetComponent<ViewBoardData>()!;
        Assert.Equal(("1", "P1", "999"), (first.Text_Order!.Value, first.Text_Name!.Value, first.Text_Score!.Value));
        // The badge nodes stand in rank order, so rank 2 lights only the middle one.
        Assert.Equal([false, true, false], Badges(second));
        Assert.Equal(("42", "Me"), (panel.selfBoardInfoItem!.Text_Order!.Value, panel.selfBoardInfoItem.Text_Name!.Value));
        // Gives new data to a row that already wears a badge. Rank 50 must switch the old badge
        // off, otherwise a reused row would keep the mark of its former player.
        second.SetData(new ActionTypeLeaderboardItem { rank = 50 });
        Assert.Equal([false, false, false], Badges(second));
        // A player not on the board yet comes back with rank 0: the row shows no number.
        panel.selfBoardInfoItem.SetData(new ActionTypeLeaderboardItem { rank = 0, nickname = "Me" });
        Assert.Equal(ViewBoardData.Unranked, panel.selfBoardInfoItem.Text_Order.Value);
        Assert.All(Errors, e => Assert.Contains("no screen template", e, StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_board_says_so_in_the_list_and_the_message_leaves_with_the_first_entry()
    {
        var panel = Panel();
        var tip = panel.emptyTip!;
        ViewModelUtility.LeaderBoardPart.BoardDataDic[1] = Board(0, new ActionTypeLeaderboardItem { rank = 0, nickname = "Me" });
        panel.Show();
        Frames(1);
        // Checked in the hierarchy, so a visible tip under a hidden panel would fail. The later
        // checks need only the tip's own switch.
        Assert.True(tip.ActiveInHierarchy);
        Assert.Equal(0, panel.tableView!.CellCount);
        Assert.Equal("No one is on the board yet. Fight to be the first!", tip.GetComponent<Text>()!.Value);
        // An answer whose list was never filled in must count as empty, just like a list with no
        // entries.
        ViewModelUtility.LeaderBoardPart.BoardDataDic[1] = new ActionResultLeaderBoardSync { leaderboard = new ActionTypeLeaderBoard() };
        panel.Show();
        Assert.True(tip.ActiveSelf);
        ViewModelUtility.LeaderBoardPart.BoardDataDic[1] = Board(3);
        panel.Show();
        Assert.False(tip.ActiveSelf);
        // The tip is hidden at this point, yet its text must follow the language, or it would
        // reappear in the old one.
        LanguageManager.SetAppLanguage(OrvixGame.Language.LanguageType.Zh_Cn);
        Assert.Equal("还没有人上榜，快去挑战吧！", tip.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Follows child order, so index 0 belongs to rank 1. Only each node's own switch is read, not
    /// whether its parents are visible.
    /// </summary>
    private static bool[] Badges(ViewBoardData row) =>
        row.Go_OrderIcons!.Cast<Transform>().Select(t => t.Node.ActiveSelf).ToArray();

    [Fact]
    public void A_board_without_its_own_entry_keeps_the_own_row_and_a_missing_board_is_reported()
    {
        ExpectError("[OrvixLog]: [TableViewController]Can't find board data");
        var panel = Panel();
        ViewModelUtility.LeaderBoardPart.BoardDataDic[1] = Board(3, new ActionTypeLeaderboardItem { rank = 9, nickname = "Me" });
        panel.Show();
        // This board has no own entry, so the own row must keep the 9 from the answer before
        // instead of going blank.
        ViewModelUtility.LeaderBoardPart.BoardDataDic[1] = Board(2);
        panel.Show();
        Assert.Equal("9", panel.selfBoardInfoItem!.Text_Order!.Value);
        // Removing the entry altogether differs from an empty board: the panel writes an error
        // line, which ExpectError announced above.
        ViewModelUtility.LeaderBoardPart.BoardDataDic.Clear();
        panel.Show();
        Assert.Contains(Errors, e => e.Contains("[TableViewController]Can't find board data", StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_copies_its_template_with_numbered_names()
    {
        var list = new Node("List").AddComponent<ViewItemList>();
        var item = new Node("Item").AddComponent<ViewItemBase>();
        // The template sits under the list before any copy is made, so it is part of the child
        // count of 3. Shrinking from 3 to 2 must leave Item0 and Item1 as the items.
        item.Transform.SetParent(list.Transform, false);
        list.templeItem = item;
        list.SetItemCount(3);
        list.SetItemCount(2);
        Assert.Equal(["Item0", "Item1"], list.GetItemList().Select(i => i.Node.Name));
        Assert.Equal(3, list.Transform.ChildCount);
    }
}

/// <summary>The leaderboard screen against the real local server.</summary>
public sealed class LeaderBoardServerTests : StartupTestBase
{
    public override async Task InitializeAsync()
    {
        // The base has to run first because it provides TempDir. The preferences path is then set
        // before the game starts, so the run reads and writes its own file.
        await base.InitializeAsync();
        Prefs.FilePath = Path.Combine(TempDir, "prefs.json");
        _ = UIManager.Instance;
        StartGame();
        RunToProfile();
    }

    public override void Dispose()
    {
        // Registrations are static and would leak into later tests. ToList takes a copy first,
        // because unregistering while enumerating the same collection would break the loop.
        foreach (var path in Packaged.Registered.Select(r => r.Key).Where(k => k.StartsWith("UI/", StringComparison.Ordinal)).ToList())
            Packaged.Unregister(path);
        base.Dispose();
    }

    [Fact]
    public void Showing_asks_for_the_first_hundred_and_the_answer_shows_the_panel()
    {
        var ui = (UILeaderBoard)UIManager.Show(UIType.UILeaderBoard, true)!;
        Assert.True(ui.viewLoading!.go_loading!.ActiveSelf);
        // Waits for the stored answer, then runs one more frame so that the screen can react to it
        // by swapping the loading sign for the panel.
        RunUntil(() => ViewModelUtility.LeaderBoardPart.BoardDataDic.ContainsKey(1));
        Host.RunFrame();
        Assert.False(ui.viewLoading.go_loading.ActiveSelf);
        Assert.True(ui.viewLeaderBoardList.Single().Node.ActiveSelf);
        // Nobody has played on a new server: the list says so instead of standing empty.
        Assert.True(ui.viewLeaderBoardList.Single().emptyTip!.ActiveInHierarchy);
        // Both ends are included, so 0 to 99 asks for a hundred entries.
        Assert.Contains(Cap.Messages, m => m.Contains("/rankId/1/RankList", StringComparison.Ordinal)
            && m.Contains("fromIndex=0", StringComparison.Ordinal) && m.Contains("toIndex=99", StringComparison.Ordinal));
        Assert.DoesNotContain(Cap.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_answer_after_the_close_is_stored_but_shows_nothing()
    {
        var ui = (UILeaderBoard)UIManager.Show(UIType.UILeaderBoard, true)!;
        // One frame passes before the close, so the request belongs to an open screen while its
        // answer arrives at a closed one.
        Host.RunFrame();
        ui.Close();
        RunUntil(() => ViewModelUtility.LeaderBoardPart.BoardDataDic.ContainsKey(1));
        Host.RunFrame();
        Assert.False(ui.viewLeaderBoardList.Single().Node.ActiveSelf);
        Assert.False(UIManager.IsShow(UIType.UILeaderBoard));
    }
}

public sealed class NicknameTests : MenuTestBase
{
    /// <summary>
    /// Fills every field of the card with its own value, so the rename test can tell whether a
    /// field was lost or mixed up.
    /// </summary>
    public NicknameTests() =>
        Load(Player(extra: "\"profile\":{\"nickname\":\"Old\",\"titleId\":3,\"avatarId\":4,\"avatarFrameId\":5,\"userDesc\":\"hi\"}"));

    private ViewNickName Panel()
    {
        var ui = (UIUserInfo)UIManager.Show(UIType.UIUserInfo, true)!;
        Frames(2);
        Assert.Equal(LanguageManager.GetLanguageString("Text_Player_Id", "1"), ui.text_userId!.Value);
        ui.button_nickName!.OnClick.Invoke();
        Frames(1);
        return ui.viewNickName!;
    }

    /// <summary>
    /// The limit is a width, not a count of characters. Letters weigh 1, so 18 fit and 19 do not;
    /// Chinese characters weigh 2, so 9 fit and a tenth would make 20. The emoji weighs 4: after 14
    /// letters it gives 18 and stays, after 15 it gives 19 and is undone.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqr", "abcdefghijklmnopqrs", "abcdefghijklmnopqr")]
    [InlineData("", "矿工矿工矿工矿工矿", "矿工矿工矿工矿工矿")]
    [InlineData("矿工矿工矿工矿工矿", "矿工矿工矿工矿工矿工", "矿工矿工矿工矿工矿")]
    [InlineData("abcdefghijklmn", "abcdefghijklmn\U0001F600", "abcdefghijklmn\U0001F600")]
    [InlineData("abcdefghijklmno", "abcdefghijklmno\U0001F600", "abcdefghijklmno")]
    public void An_edit_past_eighteen_is_undone(string before, string typed, string kept)
    {
        var panel = Panel();
        Assert.Equal("Old", panel.input_nickName!.Text);
        // The first text must be accepted, because a refused edit goes back to the last accepted
        // one, held in lastInputContent.
        panel.input_nickName.Text = before;
        panel.input_nickName.Text = typed;
        Assert.Equal(kept, panel.input_nickName.Text);
        Assert.Equal(kept, panel.lastInputContent);
    }

    [Fact]
    public void Confirming_renames_keeps_the_rest_of_the_card_and_tells_the_top_bar()
    {
        var panel = Panel();
        int changes = 0;
        ViewModelUtility.UserInfoPart.OnUserInfoChanged += () => changes++;
        panel.input_nickName!.Text = "Digger";
        panel.button_confirm!.OnClick.Invoke();
        // Read without running a frame: the rename is answered within the click, which is also why
        // the waiting screen is already gone below.
        var card = Profile.profile;
        Assert.Equal(("Digger", 3, 4, 5, "hi"), (card.nickname, card.titleId, card.avatarId, card.avatarFrameId, card.userDesc));
        Assert.Equal(1, changes);
        Assert.False(panel.Node.ActiveSelf);
        Assert.Equal("Digger", panel.parent!.text_nickName!.Value);
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_name_sends_nothing_and_the_panel_stays(string name)
    {
        var panel = Panel();
        // An unchanged journal length shows that no action went out, which the unchanged name
        // alone would not prove.
        int journal = Journal().Count;
        panel.input_nickName!.Text = name;
        panel.button_confirm!.OnClick.Invoke();
        Assert.Equal(journal, Journal().Count);
        Assert.Equal("Old", Profile.profile.nickname);
        Assert.True(panel.Node.ActiveSelf);
    }
}
