using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarvo.Android;

namespace Zarvo.Kit.Store;

/// <summary>
/// The store billing class of the test store, reached through the runtime bridge as a store library is on Android.
/// It answers with JSON text messages to the purchase bridge's scene object, each on a later frame.
/// </summary>
public sealed class TestStoreBilling : IAndroidClass
{
    public const string ClassName = "com.orvix.business.OrvixBilling";

    /// <summary>The scene object and method the store's messages go to.</summary>
    public const string ReceiverObject = "OrvixIAPNativeInterface";
    public const string ReceiverMethod = "OnReciveNativeMessage";

    // Plain escapes (\" rather than \u0022), as a store library writes them.
    private static readonly JsonSerializerOptions Json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Billing billing = new();

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "Init":
                Expect(method, args, 3);
                Init(Ids(args[1]), Ids(args[2]));
                return null;
            case "getCurrentBilling":
                return billing;
            default:
                throw new AndroidJavaException($"java.lang.NoSuchMethodError: no static method \"{method}\" in {ClassName}");
        }
    }

    public object? GetStatic(string field) => throw new AndroidJavaException($"java.lang.NoSuchFieldError: no static field \"{field}\" in {ClassName}");

    private static void Init(IReadOnlyList<string> inApp, IReadOnlyList<string> subs)
    {
        if (TestStore.FailInit)
        {
            Send(Message(TestStore.CodeFailed, "onInitSuccess", "", "billing service unavailable", "[]"));
            return;
        }
        Send(Message(TestStore.CodeOk, "onInitSuccess", "", "Success", Details(inApp, subs).ToJsonString(Json)));
    }

    private static JsonArray Details(IEnumerable<string> inApp, IEnumerable<string> subs)
    {
        var list = new JsonArray();
        foreach (var id in inApp.Concat(subs))
            if (TestStore.Catalogue.Find(id) is { } p) list.Add(DetailsOf(p));
        return list;
    }

    private static JsonObject DetailsOf(CatalogueProduct p) => new()
    {
        ["productId"] = p.marketProductId,
        ["productType"] = p.IsSubscription ? "subs" : "inapp",
        ["name"] = p.title,
        ["description"] = p.description,
        ["title"] = p.title,
        ["priceCurrencyCode"] = p.currency,
        ["formattedPrice"] = p.formattedPrice,
        ["priceAmountMicros"] = p.priceAmountMicros.ToString(CultureInfo.InvariantCulture),
    };

    internal static void ReportPurchase(int code, string error, HeldPurchase held)
    {
        var product = TestStore.Catalogue.Find(held.productId);
        var data = product is null ? new JsonObject { ["productId"] = held.productId } : DetailsOf(product);
        data["isAcknowledged"] = false;
        data["purchaseState"] = code == TestStore.CodeOk ? "PURCHASED" : "UNSPECIFIED_STATE";
        data["customData"] = held.customData;
        data["orderId"] = held.orderId;
        data["purchaseToken"] = held.purchaseToken;
        data["developerPayload"] = "";
        data["originalJson"] = new JsonObject
        {
            ["orderId"] = held.orderId,
            ["productId"] = held.productId,
            ["purchaseTime"] = held.purchaseTime,
            ["purchaseToken"] = held.purchaseToken,
            ["customData"] = held.customData,
        }.ToJsonString(Json);
        Send(Message(code, "OnPurchaseUpdated", "", error, data.ToJsonString(Json)));
    }

    private static void ReportFailure(int code, string error, string productId, string customData)
    {
        var product = TestStore.Catalogue.Find(productId);
        var data = product is null ? new JsonObject { ["productId"] = productId } : DetailsOf(product);
        data["customData"] = customData;
        Send(Message(code, "OnPurchaseUpdated", "", error, data.ToJsonString(Json)));
    }

    private static string Message(int code, string eventName, string seqId, string error, string data) => new JsonObject
    {
        ["code"] = code,
        ["eventName"] = eventName,
        ["seqId"] = seqId,
        ["error"] = error,
        ["data"] = data,
    }.ToJsonString(Json);

    private static void Send(string message) => NativeMessages.Send(ReceiverObject, ReceiverMethod, message);

    private static void Expect(string method, object?[] args, int count)
    {
        if (args.Length != count) throw new AndroidJavaException($"java.lang.NoSuchMethodError: {ClassName}.{method} takes {count} arguments, not {args.Length}");
    }

    private static string Text(object? arg) => arg as string ?? "";

    private static List<string> Ids(object? arg) =>
        Text(arg).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    /// <summary>The billing object "getCurrentBilling" answers.</summary>
    private sealed class Billing : IAndroidObject
    {
        public object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "Purchase":
                    Expect(method, args, 2);
                    return Purchase(Text(args[0]), Text(args[1]));
                case "ZarvoRestorePurchasesAsync":
                    Expect(method, args, 1);
                    Restore(Text(args[0]));
                    return null;
                case "ZarvoQueryPurchasesAsync":
                    Expect(method, args, 2);
                    QueryPurchases(Text(args[0]), Text(args[1]));
                    return null;
                case "ZarvoQueryProductDetails":
                    Expect(method, args, 3);
                    Send(Message(TestStore.CodeOk, method, Text(args[0]), "Success", Details(Ids(args[1]), Ids(args[2])).ToJsonString(Json)));
                    return null;
                case "ZarvoConsumeProduct":
                    Expect(method, args, 2);
                    bool consumed = TestStore.Consume(Text(args[1]));
                    Send(Message(consumed ? TestStore.CodeOk : TestStore.CodeNotHeld, method, Text(args[0]),
                        consumed ? "Success" : "not held: " + Text(args[1]), ""));
                    return null;
                default:
                    throw new AndroidJavaException($"java.lang.NoSuchMethodError: no method \"{method}\" in {ClassName}");
            }
        }

        private static int Purchase(string productId, string customData)
        {
            if (TestStore.Catalogue.Find(productId) is null)
            {
                ReportFailure(TestStore.CodeFailed, "unknown product: " + productId, productId, customData);
                return 0;
            }
            if (TestStore.IsHeld(productId))
            {
                ReportFailure(TestStore.CodeAlreadyHeld, "already held: " + productId, productId, customData);
                return 0;
            }
            switch (TestStore.NextOutcome())
            {
                case TestPurchaseOutcome.Cancel:
                    ReportFailure(TestStore.CodeCancelled, "user cancelled", productId, customData);
                    break;
                case TestPurchaseOutcome.Fail:
                    ReportFailure(TestStore.CodeFailed, "payment declined", productId, customData);
                    break;
                case TestPurchaseOutcome.NeverReport:
                    TestStore.Hold(productId, customData);
                    break;
                case TestPurchaseOutcome.ReportTwice:
                    var twice = TestStore.Hold(productId, customData);
                    ReportPurchase(TestStore.CodeOk, "Success", twice);
                    ReportPurchase(TestStore.CodeOk, "Success", twice);
                    break;
                default:
                    ReportPurchase(TestStore.CodeOk, "Success", TestStore.Hold(productId, customData));
                    break;
            }
            return 0;
        }

        private static void Restore(string seqId)
        {
            if (TestStore.RestoreFailures > 0)
            {
                TestStore.RestoreFailures--;
                Send(Message(TestStore.CodeFailed, "ZarvoRestorePurchasesAsync", seqId, "billing service unavailable", ""));
                return;
            }
            foreach (var held in TestStore.Held()) ReportPurchase(TestStore.CodeOk, "Success", held);
            Send(Message(TestStore.CodeOk, "ZarvoRestorePurchasesAsync", seqId, "Success", ""));
        }

        private static void QueryPurchases(string seqId, string type)
        {
            var list = new JsonArray();
            foreach (var held in TestStore.Held())
            {
                bool subs = TestStore.Catalogue.Find(held.productId)?.IsSubscription ?? false;
                if ((type == "subs") == subs) list.Add(JsonSerializer.SerializeToNode(held));
            }
            Send(Message(TestStore.CodeOk, "ZarvoQueryPurchasesAsync", seqId, "Success", list.ToJsonString(Json)));
        }
    }
}
