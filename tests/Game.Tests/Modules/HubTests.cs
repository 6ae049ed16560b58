/*
 * Checks the game-data hub against recording clients: start-up, delivery of changes, destruction
 * and replacement of the record. A change enters through PushAction, is handled by a module, and
 * reaches OnDataChanged subscribers only when a frame runs after InitGameData, so most tests
 * subscribe, start the data, push, run a frame and then look at what was delivered. The last tests
 * drive single modules without the hub, to pin how they answer when a handler throws or no record
 * was set.
 */
using OrvixGame;
using OrvixGame.Modules;
using OrvixGame.UpdateData;

namespace Game.Tests.Modules;

public class HubTests : ModuleTestBase
{
    [Fact]
    public void The_hub_adds_its_five_modules_and_stays_idle_until_the_game_data_starts()
    {
        var hub = OrvixMetaGameObject.Instance;
        var delivered = new List<IDataChange>();
        hub.OnDataChanged += delivered.Add;

        // The comparison is by sequence, so the order in which the modules sit in the map counts
        // too.
        Assert.Equal([DataModuleType.baseInfo, DataModuleType.chapter, DataModuleType.task, DataModuleType.item, DataModuleType.talent],
            hub.moduleMap.Values.Select(m => m.ModuleType));
        Assert.Equal(3, hub.updateList.Count);
        Assert.Single(hub.eventMap[(int)DataChangeType.itemChanged]);
        Assert.All(hub.moduleMap.Values, m => Assert.False(((DataModule)m).isInit));

        // Pushed before the start: the log shows the hub took the change, yet a whole frame
        // delivers nothing.
        hub.PushAction(new ItemAdd { id = 1, count = 1 });
        Host.RunFrame();
        Assert.Empty(delivered);
        Assert.Contains(Cap.Messages, m => m.Contains("PushAction : type = item, action = ItemAdd"));

        // The second call must add nothing: the record is handed to the client once, and the only
        // delivery comes from the early push.
        hub.InitGameData();
        hub.InitGameData();
        Host.RunFrame();

        Assert.Single(delivered);
        Assert.Same(hub.customUserInfo, MetaGame.CustomInfo);
        Assert.Equal(1, MetaGame.Calls.Count(c => c == "SetCustomInfoObject"));
        Assert.Equal(60f, MetaGame.SendingInterval);
        Assert.All(hub.moduleMap.Values, m => Assert.True(((DataModule)m).isInit));
    }

    [Fact]
    public void A_screen_that_throws_does_not_stop_the_others()
    {
        ExpectError("System.InvalidOperationException: screen broke");
        var hub = OrvixMetaGameObject.Instance;
        var seen = new List<IDataChange>();
        // Subscribed first on purpose: a plain event call would stop at this exception and never
        // reach the second handler. Two pushes must give two errors and two entries in seen.
        hub.OnDataChanged += _ => throw new InvalidOperationException("screen broke");
        hub.OnDataChanged += seen.Add;
        hub.InitGameData();

        hub.PushAction(new ItemAdd { id = 1, count = 1 });
        hub.PushAction(new ItemAdd { id = 2, count = 1 });
        Host.RunFrame();

        Assert.Equal(2, seen.Count);
        Assert.Equal(2, Errors.Count(e => e.Contains("screen broke")));
    }

    [Fact]
    public void A_destroyed_hub_no_longer_runs_each_frame()
    {
        var hub = OrvixMetaGameObject.Instance;
        var delivered = new List<IDataChange>();
        hub.OnDataChanged += delivered.Add;
        hub.InitGameData();

        // Destroying the node ends the frame updates, and the next read of Instance yields another
        // hub.
        Zarvo.EngineObject.DestroyImmediate(hub.Node);
        hub.PushAction(new ItemAdd { id = 1, count = 1 });
        Host.RunFrame();

        Assert.Empty(delivered);
        Assert.NotSame(hub, OrvixMetaGameObject.Instance);
    }

    [Fact]
    public void A_second_module_of_a_kind_is_refused()
    {
        var hub = OrvixMetaGameObject.Instance;

        Assert.Throws<InvalidOperationException>(() => hub.AddModule<ItemModule>());
    }

    [Fact]
    public void After_the_record_is_replaced_the_modules_change_the_new_one()
    {
        var hub = OrvixMetaGameObject.Instance;
        // Merging empty text swaps in a new UserInfo, so a module still holding the old one would
        // change a record that is no longer saved.
        hub.customUserInfo.MergeData("");

        hub.PushAction(new ItemAdd { id = 3, count = 2 });

        Assert.Equal(2, hub.UserInfoData.items.GetItem(3)!.count);
        Assert.Contains("\"3\":{\"id\":3,\"count\":2}", hub.customUserInfo.ToStringData());
    }

    [Fact]
    public void A_push_whose_handler_throws_answers_none_and_is_logged()
    {
        ExpectError("System.InvalidOperationException: host broke");
        var module = new ItemModule();
        module.SetUserInfo(new UserInfo());
        module.OnPushData += _ => throw new InvalidOperationException("host broke");

        // A handler that throws and a null change both end in null, so the caller needs no catch
        // of its own.
        Assert.Null(module.OnOnPushData(new ItemAdd()));
        Assert.Null(module.OnOnPushData(null));
        Assert.Contains(Errors, e => e.Contains("host broke"));
    }

    [Fact]
    public void A_module_without_a_record_says_so()
    {
        Assert.Null(new ChapterDataModule().PushDataAdd(new StageEnter()));
        var ex = Assert.Throws<InvalidOperationException>(() => new ItemModule().PushDataAdd(new ItemAdd()));
        Assert.Contains("SetUserInfo", ex.Message);
    }
}
