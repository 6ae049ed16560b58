using Newtonsoft.Json.Linq;
using Orvix.Business;
using Orvix.Business.Native;
using Orvix.MetaGame;
using Orvix.Sdk.Tests.Online;
using Orvix.Tool.Http;
using Server.Business;
using Zarvo;
using Zarvo.Kit.Store;

namespace Orvix.Sdk.Tests.Commerce;

/// <summary>
/// The purchase service against the real local server and the desktop test store, for a fresh user, with the purchase
/// events, the requests and their times recorded. Unexpected error lines fail the test at its end.
/// </summary>
public abstract class PurchaseTestBase : MetaGameTestBase
{
    protected readonly List<string> Events = new();
    protected readonly List<(string What, HTTPMethodType Method, string Url, string? Body, float Time)> Wire = new();
    protected string UserId = "";
    protected string Token = "";

    protected PurchaseTestBase(LocalServerFixture fixture) : base(fixture)
    {
    }

    protected string BusinessUrl => Fixture.Server.BaseUrl.GetLeftPart(UriPartial.Authority) + BusinessRoutes.BasePath;

    protected static IAPManager Manager => IAPManager.Instance;

    protected static string StateFile => IAPLocalData.PathFile;

    protected static string OrderFolder => Path.Combine(App.PersistentDataPath, "OrvixIAP", "Orders");

    protected static string[] OrderFiles() =>
        Directory.Exists(OrderFolder) ? Directory.GetFiles(OrderFolder).Select(f => Path.GetFileName(f)).Order().ToArray() : [];

    protected static List<string> Held() => TestStore.Held().Select(h => h.productId).ToList();

    /// <summary>A fresh user on the server, the token getter, the event and wire recorders; the service not yet started.</summary>
    protected void Prepare(string? serverUrl = null)
    {
        if (UserId.Length == 0) (UserId, Token) = Fixture.Login();
        IAPHttp.Instance.tokenDelgate = done => done(0, Token, null);
        IAPHttp.Instance.OnHttpStartEvent += o => Wire.Add(("start", o.methodType, o.Url ?? "", o.requestString, Time.UnscaledTime));
        IAPHttp.Instance.OnHttpFinishedEvent += o => Wire.Add(("end", o.methodType, o.Url ?? "", o.requestString, Time.UnscaledTime));
        var m = Manager;
        m.OnPurchaseStart += () => Events.Add("start");
        m.OnPurchaseEnd += (code, status, last) => Events.Add($"end {code} {status} {Record(last)}");
        m.OnPurchaseComplete += (product, last) => Events.Add($"complete {product?.definition.id} {Record(last)}");
        m.OnValidatinoSuccess += (order, data) => Events.Add($"validated {order?.orderId == data?.orderId}");
        ServerUrl = serverUrl ?? BusinessUrl;
    }

    private string ServerUrl = "";

    /// <summary>Starts the service with the server's product list and waits until the store is ready and restored.</summary>
    protected void Start(string? serverUrl = null)
    {
        Prepare(serverUrl);
        Manager.InitIAP(new IAPSetting { serverUrl = ServerUrl, userId = UserId }, null, null);
        RunUntil(() => Manager.iap!.RestorePurchaseFinished && Settled());
    }

    protected static string Record(ProductObject? last) => last is null ? "none" : last.data is null ? "record" : "record+data";

    /// <summary>No store request waits for its reply and no purchase request is in flight.</summary>
    protected static bool Settled() =>
        IAPInterface.Instance.nativeBase.PendingCount == 0 && IAPHttp.Instance.LiveRequestCount == 0;

    protected bool Ended => Events.Any(e => e.StartsWith("end ", StringComparison.Ordinal));

    /// <summary>Buys the store product of the catalogue and runs until the purchase ended and everything settled.</summary>
    protected void Buy(string marketProductId, double seconds = 15)
    {
        Assert.True(Manager.DoIAPPurchase(TestStore.Catalogue.Find(marketProductId)!.gameProductId, marketProductId));
        RunUntil(() => Ended && Settled(), seconds);
    }

    /// <summary>The game server's business figures of the user.</summary>
    protected decimal BusinessTotal()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, GameUrl + "/v1/users/" + UserId + "/business");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Token);
        var reply = JObject.Parse(Fixture.Http.Send(request).Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return (decimal)reply["data"]!["totalCostAmount"]!;
    }

    protected static JObject State() => JObject.Parse(File.ReadAllText(StateFile));

    /// <summary>The process ends and starts again on the same data folder, as the same user.</summary>
    protected void Restart()
    {
        Host = new HeadlessHost(1f / 60f);
        Events.Clear();
        Wire.Clear();
        Start(ServerUrl);
    }

    protected IEnumerable<(string What, HTTPMethodType Method, string Url, string? Body, float Time)> Requests(HTTPMethodType method) =>
        Wire.Where(w => w.What == "start" && w.Method == method);

    public override void Dispose()
    {
        try
        {
            // The offer cache writes on its own thread: let it finish before the data folder goes.
            Orvix.Business.Cache.IAPCahceManager.Instance.WaitForWrites();
        }
        finally
        {
            base.Dispose();
        }
    }
}
