/*
 * Calls UpdateModelManager and the EventUiility relay on a game started against a local server and
 * checks what they announce, log and write into the profile. Each test starts from a loaded
 * profile, with a handler on OnBaseInfoChanged that records announced gains in a shared list.
 * Stage, shop and talent calls are checked right after they return, while server grants need
 * frames to run until a gain or an error line appears. Log lines also show whether the wait screen
 * opened, even when it closed again within the call.
 */
using System.Numerics;
using Game.Tests.Startup;
using Orvix.Game;
using Orvix.Game.Actions;
using OrvixGame;
using Zarvo;

namespace Game.Tests.Shell;

/// <summary>The update-model door and the change relay against a real local server, from a loaded profile.</summary>
public sealed class UpdateModelTests : StartupTestBase
{
    /// <summary>
    /// Holds the arguments of each announced gain in the order received: kind, amount, flag,
    /// position and callback.
    /// </summary>
    private readonly List<(EnumTopInfo, int, bool, Vector3, Action?)> gains = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Prefs.FilePath = Path.Combine(TempDir, "prefs.json");
        _ = UIManager.Instance;
        _ = EventUiility.Instance;
        StartGame();
        RunToProfile();
        // Subscribes after the profile is loaded, so that nothing announced during the start can
        // end up in the list.
        UpdateModelManager.OnBaseInfoChanged += (t, c, a, p, cb) => gains.Add((t, c, a, p, cb));
    }

    public override void Dispose()
    {
        foreach (var path in Packaged.Registered.Select(r => r.Key).Where(k => k.StartsWith("UI/", StringComparison.Ordinal)).ToList())
            Packaged.Unregister(path);
        base.Dispose();
    }

    private static UpdateModelManager Door => UpdateModelManager.Instance;

    /// <summary>
    /// Counts log lines and not the screen's present state, which would miss a screen shown and
    /// hidden in one call.
    /// </summary>
    private int WaitShows => Cap.Messages.Count(m => m.Contains("UIShow = UIWaitServer", StringComparison.Ordinal));

    private static long Gold => Game.Profile!.items.GetItemCount(1);

    /// <summary>
    /// Adds the reward straight through Game.UserInfo, past the door, so a test can set up a
    /// balance or set off the relay without a gain being announced by AddBaseInfoData.
    /// </summary>
    private static void Grant(ConstLongId id, long count) =>
        Game.UserInfo.DebugAddRewards(null, [new RewardItem { itemId = (int)id, count = count }]);

    [Fact]
    public void A_gain_already_granted_is_announced_at_once_without_the_wait_screen_or_the_server()
    {
        // The fourth argument decides the route: false announces the gain inside the call, true
        // asks the server first.
        Door.AddBaseInfoData(EnumTopInfo.Strength, 5, true, false, null);
        Assert.Equal([(EnumTopInfo.Strength, 5, true, Vector3.Zero, (Action?)null)], gains);
        Assert.Equal(0, WaitShows);
        Assert.DoesNotContain(Cap.Messages, m => m.Contains("[DebugAddItems]", StringComparison.Ordinal));
        Assert.Contains(" 请求添加货币Strength，数量为5!", Cap.Messages);
    }

    [Fact]
    public void A_test_grant_sends_all_four_currencies_in_order_and_is_announced_once_the_server_and_the_grant_succeeded()
    {
        Door.AddBaseInfoData(EnumTopInfo.Coin, 999999, true, true, null);
        Assert.Empty(gains);
        Assert.True(UIManager.IsShow(UIType.UIWaitServer));
        // The requested kind carries its amount and the other three ids are sent with 0, so the
        // order 1, 2, 101, 4 is part of what is checked.
        Assert.Contains(Cap.Messages, m => m.Contains("[DebugAddItems] Url = ", StringComparison.Ordinal)
            && m.EndsWith("Data = {\"userId\":" + Game.Profile!.userId + ",\"items\":[{\"id\":1,\"count\":999999},{\"id\":2,\"count\":0},{\"id\":101,\"count\":0},{\"id\":4,\"count\":0}]}", StringComparison.Ordinal));
        RunUntil(() => gains.Count > 0);
        Assert.Equal([(EnumTopInfo.Coin, 999999, true, Vector3.Zero, (Action?)null)], gains);
        Assert.Contains("Add Success", Cap.Messages);
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));
        Assert.Equal(999999, Gold);
        Assert.DoesNotContain(Cap.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_refused_test_grant_hides_the_wait_screen_and_announces_nothing()
    {
        // Makes the grant address answer with status 500, so the request fails and neither the
        // announcement nor the callback may follow.
        Fault("/test/item/add", code: 500);
        bool called = false;
        Door.AddBaseInfoData(EnumTopInfo.Gem, 10, true, true, () => called = true);
        RunUntil(() => Cap.Messages.Any(m => m.StartsWith("[DebugAddItems] Error = ", StringComparison.Ordinal)));
        // One more frame lets the code that waits on the request act on the failure and hide the
        // screen.
        Host.RunFrame();
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));
        Assert.Empty(gains);
        Assert.False(called);
    }

    [Fact]
    public void Experience_is_relayed_first_and_a_re_enabled_relay_is_registered_once()
    {
        var events = new List<string>();
        EventUiility.OnPlayerExpChanged += () => events.Add("exp");
        EventUiility.OnConstLongIdChanged += (id, o, n) => events.Add($"{id} {o}->{n}");
        Grant(ConstLongId.Exp, 10);
        Grant(ConstLongId.Coins, 7);
        // Experience raises its own event before the general one, while coins raise the general
        // one alone. The figures are the counts before and after the grant.
        Assert.Equal(["exp", "Exp 0->10", "Coins 0->7"], events);

        // Switching the relay off and on must not stack a second registration, which would list
        // the next coin change twice.
        EventUiility.Instance.Enabled = false;
        EventUiility.Instance.Enabled = true;
        events.Clear();
        Grant(ConstLongId.Coins, 1);
        Assert.Equal(["Coins 7->8"], events);
    }

    [Theory]
    [InlineData(1, 12, 10)]
    [InlineData(1, 10, 10)]
    [InlineData(1, 3, 3)]
    public void A_stage_pass_is_booked_at_most_at_the_chapters_stage_count(int chapter, int ladder, int booked)
    {
        // The stage is entered before it is passed; each of the two calls shows the wait screen
        // once, which makes the 2 counted below.
        Door.OnUserChapterStageEnter(chapter);
        Assert.Contains("[Fight]开始战斗 succeed", Cap.Messages);
        var rewards = Door.OnUserChapterStagePassed(chapter, ladder);
        Assert.NotEmpty(rewards);
        Assert.Contains((int)ConstLongId.Coins, rewards.Keys);
        // Chapter 1 has ten stages, so a ladder of 12 is booked as 10, while 10 and 3 are booked
        // unchanged.
        Assert.Equal(booked, Game.Profile!.chapter.chapters[chapter].ladder);
        Assert.Contains("[[测试升级]]战斗结束 ladder:" + booked, Cap.Messages);
        Assert.Equal(2, WaitShows);
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(1, -1)]
    public void A_refused_stage_pass_gives_an_empty_map_with_the_wait_screen_shown_and_hidden_in_the_call(int chapter, int ladder)
    {
        // No stage was entered before this call. A refusal gives an empty map, not null, and
        // leaves no record of the chapter in the profile.
        Assert.Empty(Door.OnUserChapterStagePassed(chapter, ladder));
        Assert.Equal(1, WaitShows);
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));
        Assert.False(Game.Profile!.chapter.chapters.ContainsKey(chapter));
    }

    [Fact]
    public void Shop_and_talent_outcomes_reach_their_callbacks()
    {
        var outcomes = new List<string>();
        Door.OnShopItemBuy(1001, 1, () => outcomes.Add("bought"), () => outcomes.Add("not bought"));
        Door.UnLockTalent(1, () => outcomes.Add("unlocked"), () => outcomes.Add("locked"));
        Grant(ConstLongId.Coins, 200);
        Door.UnLockTalent(1, () => outcomes.Add("unlocked"), () => outcomes.Add("locked"));
        // Neither callback is given here, so this failure shows in the log alone: three log lines
        // stand against two talent outcomes.
        Door.UnLockTalent(1, null, null);
        Assert.Equal(["not bought", "locked", "unlocked"], outcomes);
        Assert.Equal(["[UnLockTalent]Defeat", "[UnLockTalent]IsSuccess", "[UnLockTalent]Defeat"],
            Cap.Messages.Where(m => m.StartsWith("[UnLockTalent]", StringComparison.Ordinal)));
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));
    }
}
