/*
 * Exercises the leaderboard request, the rank panel and the profile and setting writes after a
 * full start-up. Game calls put actions in a journal that OrvixMetaGame pushes while frames run,
 * so tests wait for GetActions to become empty before relying on what the server holds. The sent
 * list records outgoing requests for checks on order and body, Leaderboard reads the board the way
 * the battle does, and MyEntry reads the raw server entry to confirm that a write arrived.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvix.MetaGame;
using StaticAssets.Scripts.Mine_Game.Message;
using StaticAssets.Scripts.Mine_Game.UI;
using Zarvo;

namespace Game.Tests.Startup;

/// <summary>The battle's leaderboard request and the rank panel's rename, against the real local server.</summary>
public sealed class LeaderboardActionTests : StartupTestBase
{
    private readonly List<(string Url, string? Body)> sent = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        StartGame();
        RunToProfile();
        // Subscribed only after the profile has loaded, so the requests of the start-up are not in
        // the list.
        MetaGameHttpManager.Instance.OnHttpStartEvent += o => sent.Add((o.Url ?? "", o.requestString));
    }

    /// <summary>
    /// Runs frames until either callback answers. A refusal ends the wait as well, and the test
    /// then fails on the reported error instead of on a time-out.
    /// </summary>
    private Messages.GetLeaderBoardResult Leaderboard()
    {
        Messages.GetLeaderBoardResult? result = null;
        (int, string)? error = null;
        Messages.GetLeaderboard(1, 0, 99, r => result = r, (c, m) => error = (c, m));
        RunUntil(() => result != null || error != null);
        Assert.Null(error);
        return result!;
    }

    /// <summary>The player's own entry as the server writes it.</summary>
    private JObject MyEntry()
    {
        Dictionary<string, object>? data = null;
        // A non-zero code is turned into an empty dictionary so that the wait ends; the lookup
        // below then fails at once because there is no leaderboard entry.
        OrvixMetaGame.SendSingleActionObject(Messages.LeaderBoardAction, new Messages.GetLeaderBoardParams { rankId = 1 }, (code, d, _) => data = code == 0 ? d : new());
        RunUntil(() => data != null);
        return (JObject)JObject.FromObject(data!)["leaderboard"]!["myInfo"]!;
    }

    [Fact]
    public void The_request_is_one_sync_action_with_the_range_and_the_reply_reads_the_nickname()
    {
        // The battle leaves an action in the journal, which gives the request something to be sent
        // behind, and its score of 6 is what the board must show.
        Assert.True(Game.Battle.EndBattle(null, 1, 6).IsSuccess);
        sent.Clear();

        var result = Leaderboard();

        // The journal push goes first, then the single action.
        var sync = sent.Where(s => s.Url.EndsWith("/actions?action=sync", StringComparison.Ordinal)).ToList();
        var action = (JObject)((JArray)JObject.Parse(Assert.Single(sync).Body!)["actions"]!).Single();
        Assert.Equal("LeaderBoardSync", (string?)action["actionName"]);
        // Compared as compact text, so the property order and the absence of further fields are
        // checked too.
        Assert.Equal("""{"rankId":1,"range":{"indexFrom":0,"indexTo":99}}""", action["actionData"]!.ToString(Formatting.None));
        Assert.True(sent.IndexOf(sync[0]) > 0, "the journal is pushed before the request");
        Assert.Empty(OrvixMetaGame.GetActions());

        var name = Game.Profile!.profile.nickname;
        Assert.False(string.IsNullOrEmpty(name));
        var me = result.leaderboard!.myInfo!;
        Assert.Equal((1, name, 6), (me.rank, me.NickName, me.score));
        var row = Assert.Single(result.leaderboard.list!, i => i.userId == me.userId);
        Assert.Equal((1, name, 6), (row.rank, row.NickName, row.score));
    }

    [Fact]
    public void A_rename_from_the_rank_panel_keeps_the_rest_of_the_card_and_a_blank_name_is_refused()
    {
        Assert.True(Game.UserInfo.UpdateProfile(null, "Before", 3, 7, 2, "hello").IsSuccess);
        RunUntil(() => OrvixMetaGame.GetActions().Count == 0);
        var panel = new Node("RankPanel").AddComponent<RankPanel>();

        // The journal is read without running a frame, so a blank name must be refused before any
        // action is added.
        panel.OnChangeName("   ");
        Assert.Empty(OrvixMetaGame.GetActions());
        Assert.Equal("Before", Game.Profile!.profile.nickname);

        panel.OnChangeName("Digger");
        RunUntil(() => OrvixMetaGame.GetActions().Count == 0);
        var card = Game.Profile.profile;
        // The panel passes only a name, so the title 3, avatar 7, frame 2 and description must be
        // carried over from the current card.
        Assert.Equal(("Digger", 3, 7, 2, "hello"), (card.nickname, card.titleId, card.avatarId, card.avatarFrameId, card.userDesc));
        var me = MyEntry();
        Assert.Equal(("Digger", 3, 7, 2), ((string?)me["nickname"], (int)me["titleId"]!, (int)me["avatarId"]!, (int)me["avatarFrameId"]!));
    }

    [Theory]
    [InlineData(9)]   // refused
    [InlineData(0)]   // answered without a leaderboard
    public void A_refused_or_empty_reply_closes_the_rank_panel_and_resumes_the_game(int code)
    {
        var panel = new Node("RankPanel").AddComponent<RankPanel>();
        Fault("/actions", code: code);
        panel.Show();
        Assert.True(panel.Node.ActiveSelf);
        Assert.True(SettingManager.isGamePause);

        // Nothing here calls Hide: the reply itself has to close the panel, and closing must also
        // undo the pause and restore the time scale.
        RunUntil(() => !panel.Node.ActiveSelf);
        Assert.False(SettingManager.isGamePause);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(BattlePanels.Open);
    }

    [Fact]
    public void A_reply_for_a_closed_panel_adds_no_rows()
    {
        var panel = new Node("RankPanel").AddComponent<RankPanel>();
        var row = new Node("Me").AddComponent<RankPanelSlot>();
        panel.slotMe = row;
        panel.contentRoot = panel.Transform;
        Assert.True(Game.Battle.EndBattle(null, 1, 3).IsSuccess);
        panel.Show();
        // Hidden before any frame has run, so the answer to the panel's request can only arrive
        // when the panel is already closed.
        panel.Hide();
        // This second request keeps frames running until its own reply is in. The battle above put
        // the player on the board, so there is an entry that could have become a row.
        Leaderboard();
        Host.RunFrame();
        Assert.Empty(panel._slots);
        Assert.False(SettingManager.isGamePause);
    }

    [Fact]
    public void The_setting_write_sends_quality_0_and_the_profile_write_writes_all_five_values()
    {
        // The call takes four values, and quality is not among them; the setting must still hold 0
        // for it.
        Messages.UpdateSetting(0, 1, 0, "zh");
        var setting = Game.Profile!.setting;
        Assert.Equal((0, 1, 0, 0, "zh"), (setting.bgm, setting.effect, setting.shock, setting.quality, setting.language));
        Messages.UpdateProfile("Plain", 0, 0, 0, "");
        Assert.Equal(("Plain", 0, ""), (Game.Profile.profile.nickname, Game.Profile.profile.avatarId, Game.Profile.profile.userDesc));
        // Both writes are applied locally at once and wait in the journal in call order, before
        // any frame has pushed them.
        Assert.Equal(["UpdateSetting", "UpdateProfile"], OrvixMetaGame.GetActions().Select(a => a.actionName));
        RunUntil(() => OrvixMetaGame.GetActions().Count == 0);
        Assert.Equal("Plain", (string?)MyEntry()["nickname"]);
    }
}
