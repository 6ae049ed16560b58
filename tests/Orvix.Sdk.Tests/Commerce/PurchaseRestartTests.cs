/*
 * Checks what a purchase cut short becomes after the process starts again on the same data folder.
 * One case writes the state file by hand before the first start; the others run a real purchase,
 * stop it with a server fault and call Restart, which makes a new host, clears the recorders and
 * starts the service for the same user. The results are read from the manager, the state and order
 * files, the store's held purchases and the server's total.
 */
using Orvix.Business;
using Orvix.Sdk.Tests.Online;
using Orvix.Tool.Http;
using Zarvo.Kit.Store;

namespace Orvix.Sdk.Tests.Commerce;

public sealed class PurchaseRestartTests : PurchaseTestBase
{
    public PurchaseRestartTests(LocalServerFixture fixture) : base(fixture)
    {
    }

    /// <summary>The state file a run left in each step of a purchase, and what the next start makes of it.</summary>
    public static TheoryData<string, int, bool, bool> States => new()
    {
        // step, processType, still blocking, file rewritten
        { "Ordering", 0, false, true },
        { "Paying", 1, false, true },
        { "Validating", 2, true, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void OnlyAPaidPurchaseWaitingForValidationKeepsBlockingAfterARestart(string step, int processType, bool blocking, bool rewritten)
    {
        // An order id exists only once ordering is done, so the "Ordering" file leaves it out and
        // the manager must report null.
        string orderId = step == "Ordering" ? "" : ",\"lastOrderId\":\"kept-order\"";
        string text = "{\"IsPurchaseing\":true,\"processType\":" + processType +
                      ",\"lastProduct\":{\"gameItemId\":\"gem_099\",\"storeId\":\"gem_099\",\"productType\":0" + orderId + "}}";
        // Written before Start, so that the service finds it while starting.
        File.WriteAllText(StateFile, text);

        Start();

        Assert.Equal(blocking, Manager.LocalData.IsPurchaseing);
        // Unblocking clears only the flag: the "Paying" case ends with IsPurchaseing false but
        // still has process type 1 and "kept-order".
        Assert.Equal((PurchaseProcessType)processType, Manager.LocalData.processType);
        Assert.Equal(step == "Ordering" ? null : "kept-order", Manager.LocalData.lastProduct!.lastOrderId);
        Assert.Equal(rewritten, File.ReadAllText(StateFile) != text);
        Assert.Equal(blocking, (bool)State()["IsPurchaseing"]!);

        if (blocking) ExpectError("localData.IsPurchaseing = True");
        // A blocked manager refuses the purchase and logs an error. Otherwise a real purchase
        // begins and is run to its end, so none is in flight at teardown.
        Assert.Equal(!blocking, Manager.DoIAPPurchase("gem_099", "gem_099"));
        if (!blocking) RunUntil(() => Ended && Settled());
    }

    [Fact]
    public void APurchasePaidBeforeACrashIsValidatedWithItsOrderAfterTheRestart()
    {
        Start();
        // The validation never gets an answer before the process dies.
        Fixture.Fault(new { pathContains = "/business/orders/", times = 1000, drop = "before" });
        Assert.True(Manager.DoIAPPurchase("gem_099", "gem_099"));
        // Waits only for the validation to be sent; with its replies dropped, the purchase cannot
        // end.
        RunUntil(() => Requests(HTTPMethodType.PATCH).Any());
        // Read now, because a validated purchase clears lastProduct, as the end of this case
        // shows.
        var orderId = Manager.LocalData.lastProduct!.lastOrderId!;
        Assert.Equal([orderId + ".order"], OrderFiles());

        // The faults go first, or the validation sent after the restart would be dropped too.
        Fixture.ClearFaults();
        Restart();

        // The store's restore reports the held purchase again; it is the kept purchase and is validated.
        RunUntil(() => Ended && Settled());
        // There is no "start" here: the kept purchase is carried on, not begun again.
        Assert.Equal(["end 0 0 record+data", "complete gem_099 record+data", "validated True"], Events);
        Assert.Contains(orderId, Requests(HTTPMethodType.PATCH).Single().Url);
        Assert.Empty(OrderFiles());
        Assert.Empty(Held());
        Assert.Null(State()["lastProduct"]);
        Assert.Equal(0.99m, BusinessTotal());
    }

    [Fact]
    public void AStoredPaidOrderCanBeListedAndValidatedOnRequest()
    {
        Start();
        // One refusal ends the purchase but leaves its order stored, so GetList returns exactly
        // one id.
        Fixture.Fault(new { pathContains = "/business/orders/", times = 1, code = 30003 });
        Buy("gem_099");
        var orderId = Assert.Single(Manager.GetList()!);
        Events.Clear();

        Restart();
        int? code = null;
        // The code stays null until the callback runs, which is what the next wait looks for.
        Manager.Validation(orderId, (order, c, data) => code = c);
        RunUntil(() => code is not null && Settled());
        // Refused before, the order's receipt is sound: the server takes it now.
        Assert.Equal(0, code);
        // Validating a stored order raises neither "end" nor "complete", only the validation
        // event.
        Assert.Equal(["validated True"], Events);
        Assert.Null(Manager.GetList());
        Assert.Equal(0.99m, BusinessTotal());
    }
}
