/*
 * Checks the talent queries of ViewModelUtility.TalentPart, which join the talent, talent-UI and
 * buff tables with the loaded player's items, level and talents. The first class uses the tables
 * its base supplies by default and covers records, next talents, states and payment. The second
 * passes its own small tables to the base constructor, with a missing talent, a missing row,
 * swapped columns and odd predecessor lists. A test usually loads a player first, then queries and
 * compares the answer. Where a fault must be logged, it announces the message with ExpectError
 * before the query that triggers it, then compares the exact lines in Errors.
 */
using System.Globalization;
using OrvixGame;
using static OrvixGame.TalentUnlockTip;

namespace Game.Tests.Shell;

public sealed class TalentPartTests : ShellTestBase
{
    /// <summary>
    /// Replaces the loaded player with one that has just these items and talents. With no talents
    /// passed, the join yields an empty string and the JSON holds an empty array, meaning nothing
    /// is owned.
    /// </summary>
    private static void Own(string items, params int[] talents) =>
        Load(Player(items, "\"talents\":[" + string.Join(",", talents) + "]"));

    [Fact]
    public void Records_come_from_the_ui_talent_and_buff_rows_in_ui_table_order()
    {
        var list = ViewModelUtility.TalentPart.TalentFinalDataList;
        Assert.Equal(Enumerable.Range(1, 18), list.Select(t => t.Id));
        var first = ViewModelUtility.TalentPart.GetTalentDataById(1)!;
        Assert.Equal((1, 0, "Talent_Name_1", "Talent_Desc_1", "Icon/Talent/talent_1", 1, 200),
            (first.Row, first.Columns, first.Name, first.Description, first.Icon, first.Unlocklevel, first.CoinCost));
        Assert.Equal(["2"], first.DescriptionParameters);
        // -1 in the predecessor list means that nothing has to be owned first, so the list is not
        // empty for a root talent.
        Assert.Equal([-1], first.NeedUnlockPreTalentIds);
        Assert.True(first.IsCommonTalent && first.isUnlockByCoin);
        var special = ViewModelUtility.TalentPart.TalentFinalDataDict[2];
        // The cost keeps the item id as the talent table writes it, 101010000. The player's stock
        // for it is item 101, as the payment test below shows: two of item 101 cover this cost of
        // 2.
        Assert.Equal(new Dictionary<int, int> { [101010000] = 2 }, special.UnlockCostDict);
        Assert.False(special.IsCommonTalent || special.isUnlockByCoin);
        Assert.Equal((1, 10), ViewModelUtility.TalentPart.GetTalentViewConfigRows());
        Assert.Equal([1, 2], ViewModelUtility.TalentPart.GetTalentDataByRowIndex(1).Select(t => t.Id));
        Assert.Equal([18], ViewModelUtility.TalentPart.GetTalentDataByRowIndex(10).Select(t => t.Id));
        Assert.Equal([3, 4], ViewModelUtility.TalentPart.GetTalentsIdByLevel(3));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_id_logs_and_answers_none()
    {
        // ExpectError gets the stable start of the message, while the assertion below compares the
        // whole line with the id 99 in it.
        ExpectError("尝试获取不存在的id:");
        Assert.Null(ViewModelUtility.TalentPart.GetTalentDataById(99));
        Assert.Equal(["尝试获取不存在的id:99！"], Errors);
    }

    /// <summary>
    /// Zero stands for a kind with nothing left to unlock. With 1, 2 and 3 owned, the lowest
    /// unowned common talent is 5 and the lowest unowned special one is 4. Order matters in the
    /// answer: common first, then special.
    /// </summary>
    [Theory]
    // owned talents → next common, next special
    [InlineData(new int[0], 1, 2)]
    [InlineData(new[] { 1, 2, 3 }, 5, 4)]
    [InlineData(new[] { 1, 3, 5, 7, 9, 11, 13, 15, 17, 18 }, 0, 2)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18 }, 0, 0)]
    public void The_next_talents_are_the_lowest_unowned_of_each_kind(int[] owned, int common, int special)
    {
        Own("", owned);
        Assert.Equal([common, special], ViewModelUtility.TalentPart.GetCurrentCanUnlockTalentId());
    }

    /// <summary>
    /// Each row that ends in a shortage isolates one cause. Talent 3 needs level 3, so level 1
    /// fails although gold and talent 1 are there; at level 3 with nothing owned, the predecessor
    /// fails. Talent 1 costs 200, so 199 gold is short and exactly 200 is enough. An owned talent
    /// reports IsUpgrade even with no gold, so ownership is decided before cost.
    /// </summary>
    [Theory]
    // items, level, owned, talent → state, tip key (none for no tip)
    [InlineData("", 1, new[] { 1 }, 1, TalentState.IsUpgrade, null)]
    [InlineData("\"1\":{\"id\":1,\"count\":9999}", 1, new[] { 1 }, 3, TalentState.LevelNotEnough, LevelShortKey)]
    [InlineData("\"1\":{\"id\":1,\"count\":9999}", 3, new int[0], 3, TalentState.NeedUnlockFrontTalent, PredecessorMissingKey)]
    [InlineData("\"1\":{\"id\":1,\"count\":199}", 1, new int[0], 1, TalentState.ItemNotEnough, GoldShortKey)]
    [InlineData("\"1\":{\"id\":1,\"count\":200}", 1, new int[0], 1, TalentState.CanUpgrade, null)]
    [InlineData("\"101\":{\"id\":101,\"count\":3}", 3, new[] { 1, 3 }, 4, TalentState.CanUpgrade, null)]
    [InlineData("\"101\":{\"id\":101,\"count\":3}", 8, new[] { 1, 3, 5, 7 }, 8, TalentState.ItemNotEnough, StoneShortKey)]
    public void A_talent_state_is_the_first_rule_that_holds(string items, int level, int[] owned, int talent, TalentState state, string? key)
    {
        Load(Player(items, "\"level\":" + level + ",\"talents\":[" + string.Join(",", owned) + "]"));
        var data = ViewModelUtility.TalentPart.GetTalentDataById(talent)!;
        Assert.Equal(state, GetTalentState(data));
        // The key is not compared with the state. This only proves that the key constant paired
        // with it has a text in the language table.
        if (key is not null) Assert.False(string.IsNullOrEmpty(LanguageManager.GetLanguageString(key)));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Both sides of each boundary: talent 1 costs 200 gold and no stones, talent 2 costs 2 stones
    /// and no gold. Having exactly the amount is enough.
    /// </summary>
    [Theory]
    [InlineData(199, 0, 1, false)]
    [InlineData(200, 0, 1, true)]
    [InlineData(0, 1, 2, false)]
    [InlineData(0, 2, 2, true)]
    public void Paying_needs_the_gold_and_every_item_of_the_cost(long gold, long stones, int talent, bool can)
    {
        Load(Player(Item(1, gold) + "," + Item(101, stones)));
        Assert.Equal(can, ViewModelUtility.TalentPart.PlayerHaveCoinToUnlockTalent(talent));
    }
}

public sealed class TalentTableFaultTests : ShellTestBase
{
    /// <summary>
    /// Builds one TalentConfig row. The pre argument is pasted in as raw JSON, so it must be a
    /// complete array. The item is listed with amount 0 and the gold is 0, which lets a player with
    /// no items afford every talent here.
    /// </summary>
    private static string Talent(int id, string pre, int buffId = 1) =>
        $$"""{"id": {{id}}, "name": "Talent_Name_1", "describe": "Talent_Desc_1", "icon": "", "type": 1, "needPre": {{pre}}, "needLevel": 1, "costGold": 0, "item": [101010000], "itemNum": [0], "buffId": {{buffId}}}""";

    /// <summary>
    /// These two strings must stay above Tables. Static initializers run in textual order, and a
    /// null here would leave needPre without a value and make the JSON invalid.
    /// </summary>
    private static readonly string Long999 = "[" + string.Join(",", Enumerable.Repeat(2, 999)) + "]";
    /// <summary>
    /// 1000 real predecessors after the -1, against 999 in the string above. Owning talent 2
    /// satisfies each entry of both lists, so the length alone makes talent 5 fail where talent 4
    /// passes.
    /// </summary>
    private static readonly string Long1000 = "[-1," + string.Join(",", Enumerable.Repeat(2, 1000)) + "]";

    /// <summary>
    /// The faults are deliberate: talent 77 has no TalentConfig row, row 2 lists column 1 before
    /// column 0, row 3 does not exist, talent 3 names itself as predecessor, and talent 6 needs a
    /// talent 9 that is not defined. Changing an entry alters the expected lists and log lines
    /// below.
    /// </summary>
    private static readonly Dictionary<string, string> Tables = new()
    {
        ["Buff"] = """[{"id": 1, "type": 1, "value": 2.5}, {"id": 2, "type": 1, "value": 0.123456789}]""",
        ["TalentConfig"] = "[" + string.Join(",", Talent(1, "[-1]"), Talent(2, "[-1]", 2), Talent(3, "[-1, 3]"), Talent(4, Long999), Talent(5, Long1000), Talent(6, "[2, 9]")) + "]",
        ["TalentUiConfig"] = """
            [{"id": 1, "row": 1, "col": 0, "talentId": 1}, {"id": 2, "row": 1, "col": 1, "talentId": 77},
             {"id": 3, "row": 2, "col": 1, "talentId": 2}, {"id": 4, "row": 2, "col": 0, "talentId": 3},
             {"id": 5, "row": 4, "col": 0, "talentId": 4}, {"id": 6, "row": 4, "col": 1, "talentId": 5}, {"id": 7, "row": 5, "col": 0, "talentId": 6}]
            """,
    };

    public TalentTableFaultTests() : base(Tables) { }

    /// <summary>
    /// 0.123456789 rounds to 0.1234568 at seven digits, and de-DE writes the decimal separator as a
    /// comma. The culture is set before the first record is read, so it is in force whenever the
    /// text gets formatted.
    /// </summary>
    [Theory]
    [InlineData("en-US", "2.5", "0.1234568")]
    [InlineData("de-DE", "2,5", "0,1234568")]
    public void The_description_parameter_is_the_buff_value_in_seven_digits_of_the_current_culture(string culture, string first, string second)
    {
        ExpectError("without a TalentConfig row; skipped");
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Assert.Equal([first], ViewModelUtility.TalentPart.GetTalentDataById(1)!.DescriptionParameters);
            Assert.Equal([second], ViewModelUtility.TalentPart.GetTalentDataById(2)!.DescriptionParameters);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void A_ui_row_naming_a_missing_talent_is_skipped_with_its_line_and_a_row_keeps_column_order()
    {
        ExpectError("without a TalentConfig row; skipped");
        // The full list follows the order of the UI table, while a row query sorts by column.
        // Talent 2 therefore comes before 3 here, but row 2 answers 3, 2 because talent 3 sits in
        // column 0.
        Assert.Equal([1, 2, 3, 4, 5, 6], ViewModelUtility.TalentPart.TalentFinalDataList.Select(t => t.Id));
        Assert.Equal(["[Talent] TalentUiConfig row 2 names talent 77 without a TalentConfig row; skipped"], Errors);
        Assert.Equal([3, 2], ViewModelUtility.TalentPart.GetTalentDataByRowIndex(2).Select(t => t.Id));
        Assert.Empty(ViewModelUtility.TalentPart.GetTalentDataByRowIndex(3));
        // The range covers the lowest to the highest row number and says nothing about gaps: row 3
        // lies inside it and is empty.
        Assert.Equal((1, 5), ViewModelUtility.TalentPart.GetTalentViewConfigRows());
        // Amounts below 1 are not a cost.
        Load(Player());
        Assert.True(ViewModelUtility.TalentPart.PlayerHaveCoinToUnlockTalent(1));
    }

    /// <summary>
    /// Talent 3 lists itself and is refused with the loop line. Talent 6 needs 2 and the undefined
    /// 9, so owning 2 gives a plain refusal without that line, as does talent 4 with nothing owned.
    /// </summary>
    [Theory]
    // talent, owned → answer, loop line
    [InlineData(1, "", true, false)]
    [InlineData(3, "", false, true)]
    [InlineData(4, "2", true, false)]
    [InlineData(4, "", false, false)]
    [InlineData(5, "2", false, true)]
    [InlineData(6, "2", false, false)]
    public void Predecessors_must_all_be_owned_and_a_self_reference_or_the_1000th_entry_is_refused(int talent, string owned, bool answer, bool loop)
    {
        ExpectError("without a TalentConfig row; skipped");
        ExpectError("SeriousError！请检查天赋id为");
        Load(Player(extra: "\"talents\":[" + owned + "]"));
        // Reading the list first makes the line about talent 77 appear now, so that
        // Errors.Skip(before) holds only what IsUnlockedPreTalents logs.
        _ = ViewModelUtility.TalentPart.TalentFinalDataList;
        int before = Errors.Count;
        Assert.Equal(answer, ViewModelUtility.TalentPart.IsUnlockedPreTalents(talent));
        Assert.Equal(loop ? [$"SeriousError！请检查天赋id为{talent}的前置天赋是否死循环！"] : [], Errors.Skip(before));
    }

    [Fact]
    public void A_gap_in_the_rows_ends_the_tree_at_the_gap_without_lines_or_markers()
    {
        ExpectError("without a TalentConfig row; skipped");
        ExpectError("Error ：没查找到RowIndex为");
        Load(Player());
        var page = (UITalent)UIManager.Show(UIType.UITalent)!;
        Frames(10);
        var rows = page.cellHolder!.Cast<Zarvo.Transform>().Select(t => t.Node.Name).Where(n => n.StartsWith("Talent_X:", StringComparison.Ordinal));
        // The object for row 3 exists although its data lookup failed, and rows 4 and 5 were never
        // reached. The build stops there, so treeBuilt stays false and the line and marker steps
        // do not run.
        Assert.Equal(["Talent_X:3", "Talent_X:2", "Talent_X:1"], rows);
        Assert.False(page.treeBuilt);
        Assert.DoesNotContain(Lines, l => l.StartsWith("[Talent]通过遍历", StringComparison.Ordinal));
        Assert.DoesNotContain(page.horizontalLineTrans!.Cast<Zarvo.Transform>(), t => t.Node.ActiveSelf);
        Assert.Equal(["[Talent] TalentUiConfig row 2 names talent 77 without a TalentConfig row; skipped", "Error ：没查找到RowIndex为3的数据！"], Errors);
    }
}
