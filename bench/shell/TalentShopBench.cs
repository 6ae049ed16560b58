using System.Diagnostics;
using Orvix.Game;
using Orvix.Game.Actions;
using Orvix.Game.Model;
using OrvixGame;
using Zarvo;
using Zarvo.Raylib;

namespace Bench.Shell;

/// <summary>
/// The talent and shop pages headless on the shipped layouts and tables: the talent buffs summed over 100 owned
/// talents (target 20 µs), one tree row of the talent page (4 ms), a shop reply of two shops with 25 goods each (50 in
/// all; also 2 × 50) to the end of the first frame that lays them out (8 ms headless), the shop page shown again from the cache to the
/// end of its frame (8 ms headless), an idle frame with the shop page shown (2 ms, no garbage) and the menu's shop
/// button to the end of its frame (8 ms headless).
/// </summary>
public class TalentShopBench : IBenchmark
{
    public virtual string Name => "shell-talent-shop";

    /// <summary>Whether the frames are drawn in a window (under Xvfb where there is no display).</summary>
    protected virtual bool Windowed => false;

    public void Run(BenchContext context)
    {
        if (Windowed && !VirtualDisplay.HasDisplay)
        {
            VirtualDisplay.Rerun(context, Name, "540x960x24");
            return;
        }
        WindowHost? window = null;
        if (Windowed)
        {
            Quality.VSyncCount = 0;
            App.TargetFrameRate = 100000;
            window = new WindowHost(fixedStep: 1f / 60f);
        }
        try { Measure(context, window); }
        finally { window?.Dispose(); }
    }

    private void Measure(BenchContext context, WindowHost? window)
    {
        var headless = window is null ? new HeadlessHost(1f / 60f) : null;
        var host = new Frames(() => { if (window is not null) window.RunFrame(); else headless!.RunFrame(); });
        float limit = window is null ? 8 : 16;
        Log.SetSinks();
        var game = OrvixGameManager.Instance;
        game.gameProfile.ParseUserData(JsonUtil.ToDictionary(JsonUtil.Parse(Profile()))!);
        _ = UIManager.Instance;
        host.RunFrame();
        // What the game's services set must not pace the window: frames are measured, not waited for.
        if (window is not null) App.TargetFrameRate = 100000;

        var map = new Dictionary<TalentInfoManager.BuffTarget, Dictionary<TalentInfoManager.BuffProperty, TalentInfoManager.BuffValue>>();
        TalentInfoManager.GetBuffCollection(map);
        var buffs = context.Measure("GetBuffCollection, 100 owned talents", context.Quick ? 2000 : 20000, () =>
        {
            map.Clear();
            TalentInfoManager.GetBuffCollection(map);
        });

        // One tree row: the copy of the row template, its two cells with their icons, laid out in the frame.
        var talents = (UITalent)UIManager.Show(UIType.UITalent)!;
        for (int i = 0; i < 30 && !talents.treeBuilt; i++) host.RunFrame();
        var rowTemplate = talents.talentBoxTemplate!;
        var rowData = new TalentBoxData { level = 1, talentList = ViewModelUtility.TalentPart.GetTalentDataByRowIndex(1) };
        var row = context.Measure("one talent row, copied, filled and laid out", context.Quick ? 50 : 300, () =>
        {
            var copy = EngineObject.Clone(rowTemplate.Node, talents.cellHolder!);
            copy.Transform.SetAsFirstSibling();
            copy.GetComponent<TalentBox>()!.Init(rowData);
            host.RunFrame();
            EngineObject.DestroyImmediate(copy);
        });
        UIManager.Hide(UIType.UITalent);

        var shop = (UIShop)UIManager.Show(UIType.UIShop)!;
        host.RunFrame();
        Stats ReplyToFrame(int perShop)
        {
            var reply = Reply(perShop);
            game.offlineRunner.shopManager.UpdateShopData(reply.shop);
            var stats = context.Measure($"shop reply of 2 × {perShop} goods to its first frame", context.Quick ? 20 : 120, () =>
            {
                shop.isLoading = false;
                foreach (var p in shop.Panels()) EngineObject.DestroyImmediate(p.Node);
                shop.shopDict.Clear();
                shop.InstantiateShop(reply);
                host.RunFrame();
            });
            context.Report("goods cells shown", shop.Panels().Sum(p => p.content!.ChildCount - 1).ToString());
            return stats;
        }
        ReplyToFrame(50);
        var built = ReplyToFrame(25);

        var again = context.Measure("shop page shown again to the end of its frame", context.Quick ? 50 : 500, () =>
        {
            UIManager.Hide(UIType.UIShop);
            UIManager.Show(UIType.UIShop);
            host.RunFrame();
        });

        var idle = context.Measure("idle frame, shop page shown", context.Quick ? 200 : 2000, host.RunFrame);
        for (int i = 0; i < 120; i++) host.RunFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Between the one-second ticks: 50 frames inside one second.
        for (int i = 0; i < 50; i++) host.RunFrame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        context.Report("bytes over 50 idle frames", bytes.ToString());
        // The shop's bottom button in the menu: the strip turns to the shop page, to the end of that frame.
        UIManager.Hide(UIType.UIShop);
        var main = (UIMain)UIManager.Show(UIType.UIMain, true)!;
        for (int i = 0; i < 10 && !main.pagesBuilt; i++) host.RunFrame();
        if (window is not null) App.TargetFrameRate = 100000;
        var clicks = new List<double>();
        context.Measure("shop button, its frame and 15 frames back", context.Quick ? 50 : 300, () =>
        {
            long t0 = Stopwatch.GetTimestamp();
            main.ChangeButtonState(1);
            host.RunFrame();
            clicks.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            main.ChangeButtonState(2);
            for (int i = 0; i < 15; i++) host.RunFrame();
        });
        var click = Stats.Of(clicks.TakeLast(context.Quick ? 50 : 300).ToArray());
        context.Report("shop bottom button to the end of its frame", $"median {click.Median:F4} ms  p99 {click.P99:F4} ms");
        context.Report("targets", $"buffs {(buffs.Median * 1000 <= 20 ? "met" : "MISSED")} (≤ 20 µs), row {(row.Median <= 4 ? "met" : "MISSED")} (≤ 4 ms), "
            + $"reply {(built.Median <= limit ? "met" : "MISSED")} (≤ {limit} ms), shown {(again.Median <= limit ? "met" : "MISSED")} (≤ {limit} ms), idle {(window is not null ? "not a window target" : idle.Median <= 2 && bytes == 0 ? "met" : "MISSED")} (≤ 2 ms headless, no garbage), button {(click.Median <= limit ? "met" : "MISSED")} (≤ {limit} ms)");
        context.Report("renderer", window is null ? "headless" : !VirtualDisplay.InChild ? "display" : "Xvfb (software rasteriser)");
    }

    /// <summary>Runs one frame of whichever host the case uses.</summary>
    private sealed class Frames(Action run)
    {
        public void RunFrame() => run();
    }

    /// <summary>A player at the top level owning each of the 18 talents, the list repeated to 100 entries.</summary>
    private static string Profile()
    {
        var owned = Enumerable.Range(0, 100).Select(i => (i % 18) + 1);
        return "{\"userId\":1,\"level\":30,\"energyLastTime\":" + DateTimeOffset.UtcNow.ToUnixTimeSeconds()
            + ",\"seed\":0,\"items\":{\"1\":{\"id\":1,\"count\":100000},\"2\":{\"id\":2,\"count\":1000}},\"talents\":[" + string.Join(",", owned) + "]}";
    }

    /// <summary>Both shops with <paramref name="goods"/> slots each, over the shipped goods rows.</summary>
    private static ActionResultShopListSync Reply(int goods)
    {
        long next = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600;
        var shops = new Dictionary<int, ActionTypeShopData>
        {
            [1001] = new() { shopId = 1001, refreshCount = 0, nextRefreshTime = 0, goodsList = Enumerable.Range(1, goods).ToDictionary(i => i, i => new ActionTypeGoodData { id = (i - 1) % 6 + 1, limit = 5 }) },
            [1002] = new() { shopId = 1002, refreshCount = 3, nextRefreshTime = (int)next, goodsList = Enumerable.Range(1, goods).ToDictionary(i => i, i => new ActionTypeGoodData { id = (i - 1) % 6 + 1, limit = 1 }) },
        };
        return new ActionResultShopListSync { shop = shops };
    }
}

/// <summary>The same cases drawn in a 540 × 960 window (under Xvfb where there is no display): targets 16 ms.</summary>
public sealed class TalentShopWindowBench : TalentShopBench
{
    public override string Name => "shell-talent-shop-window";

    protected override bool Windowed => true;
}
