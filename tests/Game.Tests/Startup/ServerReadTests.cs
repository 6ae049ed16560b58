/*
 * Runs the game logic's server reads, the debug grant and the action manager's sending rules on a
 * game that has finished its start-up. A read returns a context at once and completes it in a
 * later frame; Await runs the frames between the two. Injected faults stand in for server
 * refusals, and they match on part of the request path. Checks that run no frames after a call
 * assert that the answer came inside that call.
 */
using Orvix.Game;
using Orvix.Game.Actions;
using Orvix.Game.LogicAPI;
using Orvix.MetaGame;

namespace Game.Tests.Startup;

/// <summary>The server reads and the debug grant end to end, after a real start-up against the local server.</summary>
public sealed class ServerReadTests : StartupTestBase
{
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        StartGame();
        RunToProfile();
    }

    /// <summary>
    /// Requires the read to be still open when it returns, and the callback to receive the very
    /// context that was returned. It therefore does not suit calls that fail at once, such as the
    /// one for an unknown board.
    /// </summary>
    private ILogicActionContext Await(Func<ILogicInterface.ActionCallback, ILogicActionContext> read)
    {
        ILogicActionContext? answered = null;
        var ctx = read(c => answered = c);
        Assert.False(ctx.Finished);
        RunUntil(() => answered != null);
        Assert.Same(ctx, answered);
        return ctx;
    }

    [Fact]
    public void The_shop_list_is_read_cached_and_bought_from()
    {
        var ctx = Await(cb => Game.Shop.GetShopList(cb));
        Assert.True(ctx.IsSuccess);
        var shops = ((ActionResultShopListSync)ctx.Result!).shop!;
        Assert.Equal([1001, 1002], shops.Keys.Order());
        Assert.Equal(5, Game.Shop.GetCachedShopCellData(1001, 3)!.limit);

        Game.UserInfo.DebugAddItems(null, new() { [1] = 1000 });
        Assert.True(Game.Shop.BuyGood(null, 1001, 3, 1).IsSuccess);
        // Buying one unit takes the cached limit from 5 to 4 without reading the list again.
        Assert.Equal(4, Game.Shop.GetCachedShopCellData(1001, 3)!.limit);
        Assert.Equal(1, Game.Profile!.items.GetItemCount(101));
    }

    [Fact]
    public void The_energy_purchase_info_is_read_into_the_shop_cache()
    {
        var ctx = Await(cb => Game.Shop.GetEnergyBuyInfo(cb));
        Assert.True(ctx.IsSuccess);
        var info = ((ActionResultGetEnergyBuyInfoSync)ctx.Result!).energyBuyInfo!;
        Assert.Equal(0, info.buyCount);
        Assert.Equal(info.nextRefreshTime, Game.Shop.GetCachedEnergyBuyInfo().nextRefreshTime);
        Assert.True(info.nextRefreshTime > Game.Profile!.ServerTimestampUTC);
    }

    [Fact]
    public void The_leaderboard_lists_the_player_after_a_battle_and_an_unknown_board_fails_at_once()
    {
        Assert.True(Game.Battle.EndBattle(null, 1, 6).IsSuccess);
        // The battle result must have reached the server before the board is read, so the journal
        // is drained first.
        RunUntil(() => OrvixMetaGame.GetActions().Count == 0);

        var ctx = Await(cb => Game.Leaderboard.GetLeaderboard(cb, 1, 0, 49));
        Assert.True(ctx.IsSuccess);
        var board = ((ActionResultLeaderBoardSync)ctx.Result!).leaderboard!;
        Assert.Equal((1, 6), (board.myInfo!.rank, board.myInfo.score));
        Assert.Equal(Game.Profile!.userId, Assert.Single(board.list!).userId);

        // No frame runs between the call and the checks, so the unknown board has to be refused
        // locally.
        var unknown = Game.Leaderboard.GetLeaderboard(null, 42, 0, 9);
        Assert.True(unknown.Finished);
        Assert.False(unknown.IsSuccess);
    }

    [Fact]
    public void A_failed_read_carries_the_servers_code_and_message_and_leaves_the_cache_alone()
    {
        Fault("ShopSync", code: 10006);
        var ctx = Await(cb => Game.Shop.GetShopList(cb));
        Assert.False(ctx.IsSuccess);
        Assert.Equal(10006, ctx.ErrorCode);
        Assert.Equal("injected fault", ctx.ErrorMessage);
        Assert.Null(ctx.Result);
        // This game has not read a shop list successfully before, so an untouched cache means no
        // entry at all.
        Assert.Null(Game.Shop.GetCachedShopData(1001));
    }

    [Fact]
    public void A_read_of_an_unknown_action_answers_a_failure_instead_of_never()
    {
        int? code = null;
        Game.actionManager.SendActionRequest(new ActionDataBuyTalent { talentId = 1 }, (c, _, _) => code = c);
        // The callback has already run when the call returns; a caller waiting for an answer gets
        // a failure code instead of hanging.
        Assert.Equal(ActionRequestManager.UnsupportedReadCode, code);
    }

    [Fact]
    public void The_debug_grant_posts_with_the_token_then_grants_locally_and_a_non_profile_reward_is_refused()
    {
        bool? granted = null;
        // The reward ids are not profile item ids: 100010000 is counted as item 1 below, and
        // 100030000 is looked up as item 3. An amount of 0 does not make the grant fail.
        DebugManager.Instance.AddRewards(new() { [100010000] = 999999, [100020000] = 0 }, ok => granted = ok);
        RunUntil(() => granted != null);
        Assert.True(granted);
        Assert.Equal(999999, Game.Profile!.items.GetItemCount(1));
        Assert.Empty(OrvixMetaGame.GetActions());

        bool? refused = null;
        DebugManager.Instance.AddReward(555, 1, ok => refused = ok);
        // Checked without running a frame, so the unsuitable id is refused before any reply could
        // arrive.
        Assert.False(refused);

        bool? failed = null;
        Fault("test/item/add", code: 3);
        DebugManager.Instance.AddReward(100030000, 10000, ok => failed = ok);
        RunUntil(() => failed != null);
        Assert.False(failed);
        // The local grant waits for the server's consent: after the refused post, item 3 is still
        // at 0.
        Assert.Equal(0, Game.Profile.items.GetItemCount(3));
    }

    /// <summary>
    /// The retry count excludes the first send, so 0 gives one send and 2 gives three. A count of
    /// 25 is cut to ten retries, and -1 gives the same eleven sends.
    /// </summary>
    [Theory]
    [InlineData(25, 11)]
    [InlineData(-1, 11)]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void A_single_action_is_sent_again_on_failure_at_most_eleven_times(int retry, int sends)
    {
        // More faults than the largest number of sends, so no attempt succeeds. Each send uses one
        // up, and the rest reveals the count: with retry 2, 30 - 3 = 27 remain.
        Fault("/actions", code: 10006, times: 30);
        int? code = null;
        Game.actionManager.SendSingleAction("LeaderBoardSync", new ActionDataLeaderBoardSync { rankId = 1 }, null, retry, (c, _, _) => code = c);
        RunUntil(() => code != null);
        Assert.Equal(10006, code);
        Assert.Equal(30 - sends, Server.Faults!.ToJson().Single().Value<int>("times"));
        // The pushing flag must be released after the final failure too.
        Assert.False(Game.actionManager._isPushing);
    }

    [Fact]
    public void Read_paths_join_shop_ids_and_carry_the_leaderboard_range()
    {
        var uid = Orvix.Account.OrvixAccount.UserId;
        Assert.Equal($"v1/users/{uid}/shopId/1,2,3/ShopSync", ActionRequestManager.PathOf(new ActionDataShopListSync { shopId = [1, 2, 3] }, out var none));
        Assert.Null(none);
        Assert.Equal($"v1/users/{uid}/shopId/7/ShopSync", ActionRequestManager.PathOf(new ActionDataShopListSync { shopId = [7] }, out _));
        var path = ActionRequestManager.PathOf(new ActionDataLeaderBoardSync { rankId = 1, range = new() { indexFrom = 0, indexTo = 49 } }, out var query);
        Assert.Equal($"v1/users/{uid}/rankId/1/RankList", path);
        // The range travels in the query and not in the path, and indexFrom and indexTo become
        // fromIndex and toIndex there.
        Assert.Equal(new Dictionary<string, string?> { ["fromIndex"] = "0", ["toIndex"] = "49" }, query);
        Assert.Equal($"v1/users/{uid}/GetEnergyBuyInfo", ActionRequestManager.PathOf(new ActionDataGetEnergyBuyInfoSync(), out _));
    }

    [Fact]
    public void Disabling_the_start_up_object_stops_its_queue_and_enabling_resumes_it()
    {
        var init = Game.gameInit;
        // Only the start-up object is switched; its queue and system have to follow in both
        // directions.
        init.SetEnabled(false);
        Assert.False(init.queue.IsEnabled());
        Assert.False(init.system.IsEnabled());
        init.SetEnabled(true);
        Assert.True(init.queue.IsEnabled());
        // Both ends of the fatal range, 200000 and 299999, belong to it, and the neighbours on
        // either side do not.
        Assert.True(OrvixGameManager.IsFatal(200000) && OrvixGameManager.IsFatal(299999));
        Assert.False(OrvixGameManager.IsFatal(199999) || OrvixGameManager.IsFatal(300000));
    }
}
