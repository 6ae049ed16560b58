/*
 * Records item, gold and level events as text in one shared list, so the tests check their order
 * as well as their values. The events come from an action's change set after its callback has run,
 * except for energy, which the energy logic reports itself. Listeners see reward ids such as
 * 100010000, not the profile item ids.
 */
using Orvix.Game;

namespace Game.Tests.Runner;

/// <summary>Item and level events from the change sets of finished actions and from the energy logic.</summary>
public sealed class NotificationTests : RunnerTestBase
{
    private readonly List<string> events = new();

    private void OnItem(int rewardId, int oldValue, int newValue) => events.Add($"item {rewardId} {oldValue}->{newValue}");
    private void OnGold(int rewardId, int oldValue, int newValue) => events.Add($"gold {oldValue}->{newValue}");
    private void OnLevel(int oldValue, int newValue) => events.Add($"level {oldValue}->{newValue}");

    /// <summary>
    /// The listeners are in place before the tests load a player, so the exact lists below also
    /// show that loading raises nothing.
    /// </summary>
    public NotificationTests()
    {
        Game.Notification.RegisterEventItemChange(OnItem);
        Game.Notification.RegisterLevelChange(OnLevel);
    }

    [Fact]
    public void A_talent_purchase_raises_the_gold_event_after_the_callback_and_no_level_event()
    {
        Load(Player(Item(1, 500)));
        Game.UserInfo.BuyTalent(_ => events.Add("callback"), 1);
        Assert.Equal(["callback", "item 100010000 500->300"], events);
    }

    [Fact]
    public void A_level_up_raises_the_level_event_before_the_item_events_and_specific_listeners_come_first()
    {
        Load(Player(Item(3, 100) + "," + Item(1, 5)));
        Game.Notification.RegisterEventRewardItemChange(100010000, OnGold);
        Game.UserInfo.UpgradeLevel(null, 2);
        Assert.Equal(["level 1->2", "gold 5->105", "item 100010000 5->105", "item 100030000 100->0"], events);
    }

    /// <summary>
    /// The start also changes item 4 in the change set; reporting it from there too would give the
    /// event twice.
    /// </summary>
    [Fact]
    public void Energy_in_a_change_set_is_left_to_the_energy_logic_which_reports_it_once()
    {
        Load(Player());
        Game.Battle.StartBattle(null, 1);
        Assert.Equal(["item 100040000 30->25"], events);
    }

    /// <summary>
    /// 2^32 keeps only its low 32 bits, which are 0, and 2^32 + 3 becomes 3.
    /// </summary>
    [Fact]
    public void Items_without_a_reward_row_raise_nothing_and_counts_are_narrowed_to_32_bits()
    {
        Load(Player(Item(1, 1L << 32)));
        Game.UserInfo.DebugAddItems(null, new() { [999] = 4, [1] = 3 });
        Assert.Equal(["item 100010000 0->3"], events);
    }

    [Fact]
    public void Unregistering_removes_one_registration_and_an_unknown_callback_changes_nothing()
    {
        Load(Player(Item(1, 10)));
        // The constructor has already registered this method, so it is now held twice; one removal
        // leaves one, and the grant gives a single event.
        Game.Notification.RegisterEventItemChange(OnItem);
        Game.Notification.UnRegisterEventItemChange(OnItem);
        Game.Notification.UnRegisterLevelChange((_, _) => { });
        Game.UserInfo.DebugAddItems(null, new() { [1] = 1 });
        Assert.Equal(["item 100010000 10->11"], events);
    }
}
