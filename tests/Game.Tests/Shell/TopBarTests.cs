/*
 * Drives the top bar and the energy purchase screen as live UI objects and compares the texts,
 * visibility, item counts and log lines they leave. The first two classes load an edited profile,
 * open the screen through UIManager and step frames or seconds so that animations and routines
 * advance. The nickname tests call the measuring method alone. The last class starts the game
 * against a local server instead, where a first press fetches the current purchase period and a
 * second one buys.
 */
using System.Numerics;
using OrvixGame;
using Zarvo;

namespace Game.Tests.Shell;

public sealed class TopBarTests : MenuTestBase
{
    private UITopInfo Bar()
    {
        var bar = (UITopInfo)UIManager.Show(UIType.UITopInfo, true)!;
        Frames(1);
        return bar;
    }

    [Theory]
    // recovery seconds, energy, seconds since the last step → countdown text, shown
    [InlineData(900, 10, 100, "13:20", true)]
    [InlineData(360, 10, 100, "04:20", true)]
    [InlineData(360, 30, 100, "04:20", false)]
    public void The_countdown_shows_the_time_to_the_next_point_and_hides_at_full_energy(int recover, int energy, int ago, string text, bool shown)
    {
        ViewModelUtility.GlobalSettingPart.StrengthRecoverSecond = recover;
        // Edits the profile's JSON text, setting the energy count and moving the last recovery
        // step into the past. With 900 seconds per point and a step 100 seconds ago, 800 seconds
        // remain, shown as 13:20; with 360 per point, 260 remain, shown as 04:20.
        Load(Player().Replace("\"count\":30", "\"count\":" + energy).Replace("\"energyLastTime\":" + T, "\"energyLastTime\":" + (T - ago)));
        var bar = Bar();
        bar.RefreshEnergyText();
        Assert.Equal(text, bar.recoverTimeText!.Value);
        // At 30 of 30 the text is still worked out as 04:20; the node being inactive is what hides
        // it.
        Assert.Equal(shown, bar.recoverTimeText.Node.ActiveSelf);
        Assert.Equal(energy + "/30", bar.strengthText!.Value);
    }

    [Fact]
    public void A_bought_gain_flies_ten_icons_then_floats_its_amount_and_the_count_ends_at_the_model()
    {
        Load(Player().Replace("\"count\":30", "\"count\":0"));
        var bar = Bar();
        // A gain above one point skips the item event: only the fly-in moves the text.
        Game.UserInfo.DebugAddRewards(null, [new Orvix.Game.Actions.RewardItem { itemId = (int)ConstLongId.Energy, count = 30 }]);
        // The model already holds 30 here, while the text keeps the old count until the icons
        // arrive.
        Assert.Equal("0/30", bar.strengthText!.Value);
        bar.ShowCoinAnim(EnumTopInfo.Strength, 30, true, Vector3.Zero, null);
        RunSeconds(0.6);
        // All ten are out, none has arrived, so the text has not started counting.
        Assert.Equal(10, bar.animHolder!.Cast<Transform>().Count(t => t.Name.StartsWith("Fly_", StringComparison.Ordinal)));
        Assert.Equal("0/30", bar.strengthText.Value);
        var texts = bar.animHolder!.GetComponentsInChildren<Zarvo.UI.Text>().Select(t => t.Value).ToList();
        Assert.Contains("+30", texts);
        // Brings the total to 3.1 seconds, by which time the count has reached the model's value
        // and the icons and the floating amount are gone from the holder.
        RunSeconds(2.5);
        Assert.Equal("30/30", bar.strengthText.Value);
        Assert.Empty(bar.animHolder.Cast<Transform>());
    }

    [Fact]
    public void Spending_energy_sets_the_text_at_once_and_a_zero_gain_counts_then_calls_back()
    {
        var bar = Bar();
        Game.Battle.StartBattle(null, 1);
        // The battle costs 5 of the 30 energy, and no frame runs in between, so the text has to
        // change within the call.
        Assert.Equal("25/30", bar.strengthText!.Value);
        bool called = false;
        bar.ShowCoinAnim(EnumTopInfo.Gem, 0, true, Vector3.Zero, () => called = true);
        // The two steps bracket the callback: it must still be pending after 0.3 seconds and have
        // run by 0.6.
        RunSeconds(0.3);
        Assert.False(called);
        RunSeconds(0.3);
        Assert.True(called);
        Assert.Equal("0", bar.diamondText!.Value);
        // Compares whole strings, so a zero gain floats as a plain 0, without the plus sign that a
        // gain of 30 carries.
        Assert.Contains("0", bar.animHolder!.GetComponentsInChildren<Zarvo.UI.Text>().Select(t => t.Value));
    }

    [Fact]
    public void An_unknown_kind_is_refused_and_the_bar_shows_full_experience_at_the_top_level()
    {
        ExpectError("Error!");
        var bar = Bar();
        // The cast makes a kind the bar does not handle; the call must log one error and return
        // without throwing.
        bar.ShowCoinAnim((EnumTopInfo)7, 1, true, Vector3.Zero, null);
        Assert.Equal(["Error!"], Errors);
        // Reads the highest level from the table, so the test does not depend on how many levels
        // the table holds.
        int top = ViewModelUtility.LevelPart.UserLevelFinalDict.Keys.Max();
        Load(Player().Replace("\"level\":1", "\"level\":" + top));
        Assert.Equal(1f, UITopInfo.ExpRatio());
    }
}

public sealed class EnergyPurchaseTests : MenuTestBase
{
    private UIBuyEnergy Screen(int gems)
    {
        Load(Player(Item(2, gems)));
        var ui = (UIBuyEnergy)UIManager.Show(UIType.UIBuyEnergy, true)!;
        Frames(1);
        return ui;
    }

    [Theory]
    // bought so far → button shown, cost, amount, left
    [InlineData(2, true, "30", "15", "3")]
    [InlineData(5, false, "0", "0", "0")]
    public void The_next_purchase_shows_its_row_and_the_purchases_left(int bought, bool button, string cost, string amount, string left)
    {
        var ui = Screen(100);
        // The end lies an hour after T, so the period is current and the bought count stands. Two
        // bought leave 3 of 5 and show the third row, 30 gems for 15 energy; at five the button
        // goes and the figures turn to 0.
        ui.Show(bought, T + 3600);
        Assert.Equal(button, ui.BuyBtn!.Node.ActiveSelf);
        Assert.Equal(cost, ui.BuyCost!.Value);
        Assert.Equal(amount, ui.BuyCount!.Value);
        Assert.Equal(LanguageManager.GetLanguageString(UIBuyEnergy.LeftKey, left), ui.LeftCountText!.text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_period_end_of_zero_or_less_never_counts_as_current_so_a_press_buys_nothing(long end)
    {
        var ui = Screen(100);
        ui.Show(0, end);
        ui.ClickBuy();
        // The wait screen is already hidden when ClickBuy returns, so the log line is the proof
        // that it was shown.
        Assert.Equal(1, Count("UIShow = UIWaitServer"));
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));
        // Gives a purchase that would finish a little later the chance to show up before the log
        // and the 100 gems are checked.
        Frames(2);
        Assert.Equal(0, Count("[BuyEnergy]Success "));
        Assert.Equal(100, Count(2));
        Assert.True(UIManager.IsShow(UIType.UIBuyEnergy));
    }

    [Fact]
    public void Too_few_gems_only_toasts()
    {
        var ui = Screen(5);
        ui.Show(0, T + 3600);
        ui.ClickBuy();
        Frames(2);
        Assert.Single(Toasts);
        Assert.Equal(5, Count(2));
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));
    }
}

/// <summary>
/// Nine Chinese characters measure 18 and ten measure 20. The emoji is one code point but two
/// UTF-16 code units, hence 4.
/// </summary>
public sealed class NicknameMeasureTests
{
    [Theory]
    [InlineData("abcdefghijklmnopqr", 18)]
    [InlineData("abcdefghijklmnopqrs", 19)]
    [InlineData("矿工矿工矿工矿工矿", 18)]
    [InlineData("矿工矿工矿工矿工矿工", 20)]
    [InlineData("\U0001F600", 4)]
    [InlineData("", 0)]
    public void Each_code_unit_below_128_counts_one_and_every_other_two(string name, int size) =>
        Assert.Equal(size, ViewModelUtility.UserInfoPart.GetStringByteSizeToCustom(name));
}

/// <summary>The energy purchase against the real local server.</summary>
public sealed class EnergyPurchaseServerTests : Game.Tests.Startup.StartupTestBase
{
    /// <summary>
    /// The preferences file is pointed into the temporary directory and the managers are set up
    /// before StartGame, so that the start already runs with them. RunToProfile then leaves a
    /// loaded profile for the tests to change.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Prefs.FilePath = Path.Combine(TempDir, "prefs.json");
        _ = UIManager.Instance;
        GameMain.updateModelManager = UpdateModelManager.Instance;
        StartGame();
        RunToProfile();
    }

    public override void Dispose()
    {
        // Copies the matching keys into a list first, because the loop removes entries from the
        // collection it would otherwise be enumerating.
        foreach (var path in Packaged.Registered.Select(r => r.Key).Where(k => k.StartsWith("UI/", StringComparison.Ordinal)).ToList())
            Packaged.Unregister(path);
        base.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_press_after_the_period_ended_or_with_no_end_only_rereads_it_and_the_second_press_buys(long end)
    {
        Game.UserInfo.DebugAddRewards(null, [new Orvix.Game.Actions.RewardItem { itemId = (int)ConstLongId.Gem, count = 100 }]);
        var ui = (UIBuyEnergy)UIManager.Show(UIType.UIBuyEnergy, true)!;
        Host.RunFrame();
        // Three purchases with an end long past (1) or missing (0 and -1) show the fourth row,
        // worth 15 energy, until the press rereads the period.
        ui.Show(3, end);
        Assert.Equal("15", ui.BuyCount!.Value);
        ui.ClickBuy();
        // The wait screen covers only the routine's first step, in the frame of the press.
        Assert.Equal(1, Cap.Messages.Count(m => m.Contains("UIShow = UIWaitServer", StringComparison.Ordinal)));
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));
        Assert.True(ui.buying);
        // The routine goes on over later frames after the wait screen has closed, so the buying
        // flag is what marks its end.
        RunUntil(() => !ui.buying);
        // The server's period is current and nothing was bought in it: the first row's price shows.
        Assert.Equal(0, UIBuyEnergy.buyCounter);
        Assert.True(UIBuyEnergy.nextRefreshTime > Game.Profile!.ServerTimestampUTC);
        Assert.Equal(("10", "10"), (ui.BuyCost!.Value, ui.BuyCount.Value));
        Assert.Equal(0, Cap.Messages.Count(m => m.Contains("[BuyEnergy]Success ", StringComparison.Ordinal)));
        ui.ClickBuy();
        RunUntil(() => !ui.buying);
        Assert.Equal(1, Cap.Messages.Count(m => m.Contains("[BuyEnergy]Success ", StringComparison.Ordinal)));
        // The second press pays the first row's price: 100 gems less 10 leave 90.
        Assert.Equal(90, Game.Profile!.items.GetItemCount(2));
        Assert.False(UIManager.IsShow(UIType.UIBuyEnergy));
    }
}
