/*
 * Checks what paid orders and the purchase state leave on disk, and how unusable content there is
 * treated. The order tests build a ProductValidationOrderManager, which makes the folders, then
 * save through it or plant files next to it and look at the folder, the listing and the callback
 * codes. The state test takes IAPLocalData through Load and Save on its one path, and the last
 * test checks the masking of secrets in nested JSON without touching a file. Tests that provoke an
 * error announce it with ExpectError before the step that logs it.
 */
using Newtonsoft.Json.Linq;
using Orvix.Business;
using Orvix.Business.Native;
using Orvix.Sdk.Tests.Online;
using Orvix.Tool.Http;
using Zarvo;

namespace Orvix.Sdk.Tests.Commerce;

/// <summary>The paid-order files and the purchase state file, without a server.</summary>
public sealed class OrderFileTests : OnlineTestBase
{
    private static string Folder => Path.Combine(App.PersistentDataPath, "OrvixIAP", "Orders");

    /// <summary>
    /// The id may be null so that unusable ids can be tried. The receipt can be varied to tell a
    /// rewritten file from the first one.
    /// </summary>
    private static ProductOrder Order(string? id, string receipt = "r") => new()
    {
        gameItemId = "gem_099", storeId = "gem_099", productType = ProductType.Consumable, orderId = id, receipt = receipt,
        transactionId = "TS.1", currency = "USD", currencyMoney = "0.99", channelCode = "apple", creatTime = 1_800_000_000_000,
    };

    [Fact]
    public void TheStoreMakesBothFoldersAndWritesAnOrderUnderItsId()
    {
        var store = new ProductValidationOrderManager();
        Assert.True(Directory.Exists(Folder));
        Assert.True(Directory.Exists(Path.Combine(App.PersistentDataPath, "OrvixIAP", "PlaceOrders")));

        store.AddValidatinoProduct(Order("a-1"));
        var json = JObject.Parse(File.ReadAllText(Path.Combine(Folder, "a-1.order")));
        // Names are compared as a sequence, so both the set of fields and their order are fixed.
        Assert.Equal(["gameItemId", "storeId", "productType", "orderId", "receipt", "transactionId", "currency", "currencyMoney", "channelCode", "creatTime"],
            json.Properties().Select(p => p.Name));
        // The product type is stored as a number, so renumbering the enum would change the meaning
        // of files already on disk.
        Assert.Equal(JTokenType.Integer, json["productType"]!.Type);

        // A second save under the same id replaces the content instead of adding a file, and
        // leaves no ".tmp" file behind.
        store.AddValidatinoProduct(Order("a-1", receipt: "newer"));
        Assert.Equal("newer", (string?)JObject.Parse(File.ReadAllText(Path.Combine(Folder, "a-1.order")))["receipt"]);
        Assert.Contains(Cap.Messages, m => m.Contains("Update orderId = a-1"));
        Assert.DoesNotContain(Directory.GetFiles(Folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("../escape")]
    [InlineData("a b")]
    public void AnOrderWithoutAPlainIdWritesNoFile(string? id)
    {
        ExpectError("[OrvixLog][OrvixIAP]: Validation Add failed. item = ProductOrder(orderId=");
        var store = new ProductValidationOrderManager();
        store.AddValidatinoProduct(Order(id));
        Assert.Empty(Directory.GetFiles(Folder, "*", SearchOption.AllDirectories));
        // Joined to the Orders folder, "../escape" would resolve to this path one level up,
        // outside the search above.
        Assert.False(File.Exists(Path.Combine(App.PersistentDataPath, "OrvixIAP", "escape.order")));
        // The expected text is built from a second, equal order, so it relies on ToString showing
        // values. Both sides are trimmed because an empty or null id leaves a blank at the end.
        Assert.Equal([$"Validation Add failed. item = {Order(id)}, orderId = {id}".TrimEnd()], Errors.Select(e => e[(e.IndexOf("]: ", StringComparison.Ordinal) + 3)..].TrimEnd()));
    }

    [Fact]
    public void ListingTakesOrderFilesOnlyAndClearingDeletesEveryFile()
    {
        var store = new ProductValidationOrderManager();
        // An empty folder gives null, while a folder that holds files but no orders gives an empty
        // list, so callers have to handle both.
        Assert.Null(store.GetOrderList());
        File.WriteAllText(Path.Combine(Folder, "a.txt"), "x");
        Assert.Equal([], store.GetOrderList());

        store.AddValidatinoProduct(Order("o1"));
        Directory.CreateDirectory(Path.Combine(Folder, "sub"));
        File.WriteAllText(Path.Combine(Folder, "sub", "o2.order"), "{}");
        // Ids are file names without the extension, and subfolders are searched too. Sorting makes
        // the comparison independent of listing order.
        Assert.Equal(["o1", "o2"], store.GetOrderList()!.Order());

        // Clearing goes by location and not by extension: "a.txt" and the file in "sub" go as
        // well, after which the listing is null again.
        store.ClearOrderFiles();
        Assert.Empty(Directory.GetFiles(Folder, "*", SearchOption.AllDirectories));
        Assert.Null(store.GetOrderList());
        Assert.Empty(Errors);
    }

    [Fact]
    public void AValidationOfAnOrderNeitherInMemoryNorOnDiskAnswersMinusOneToItsCallerOnly()
    {
        ExpectError("[OrvixLog][OrvixIAP]: No ProductOrder found.");
        var store = new ProductValidationOrderManager();
        int relayed = 0;
        // Counts calls of the manager's general delegate; staying at 0 shows that the -1 went to
        // the callback passed in and nowhere else.
        store.validationDelgate = (_, _, _) => relayed++;
        var codes = new List<int>();
        store.Validation("missing", (order, code, data) => codes.Add(code));
        Assert.Equal([-1], codes);
        Assert.Equal(0, relayed);
        Assert.Equal(["No ProductOrder found."], Errors.Select(e => e[(e.IndexOf("]: ", StringComparison.Ordinal) + 3)..].TrimEnd()));
    }

    [Theory]
    [InlineData("../users/me?x=")]
    [InlineData("o-2")]
    [InlineData(null)]
    public void AStoredOrderWhoseIdIsNotItsFileNameIsMovedAsideAndNeverSent(string? inside)
    {
        ExpectError("not the file's; the file is moved to");
        ExpectError("No ProductOrder found.");
        var store = new ProductValidationOrderManager();
        Directory.CreateDirectory(Folder);
        var file = Path.Combine(Folder, "o-1.order");
        // The file is called o-1 but carries a different id, or none. The manager is new and has
        // no such order in memory, so it must read this file.
        File.WriteAllText(file, Newtonsoft.Json.JsonConvert.SerializeObject(Order(inside)));
        var codes = new List<int>();

        // Answered at once: a validation that was sent would answer later, from its reply.
        store.Validation("o-1", (_, code, _) => codes.Add(code));

        Assert.Equal([(int)ValidationStatusCode.localError], codes);
        Assert.False(File.Exists(file));
        Assert.True(File.Exists(file + ".damaged"));
        Assert.Single(Errors, e => e.Contains("o-1.order") && e.Contains("not the file's"));
        // The new ending ".damaged" takes the file out of the listing. The folder is not empty,
        // though, hence an empty list and not null.
        Assert.Equal([], store.GetOrderList());
    }

    [Fact]
    public void AStateFileThatCannotBeReadLeavesTheDefaultState()
    {
        ExpectError("[OrvixLog][DataConvert]: MergeFromJson:error=Invalid character after parsing property name. Expected ':' but got: j. Path '', line");
        // Written before Load, so the parse error comes from reading this text.
        File.WriteAllText(IAPLocalData.PathFile, "{not json");
        var state = new IAPLocalData();
        state.Load();
        Assert.Equal((false, PurchaseProcessType.none, (ProductObject?)null), (state.IsPurchaseing, state.processType, state.lastProduct));
        Assert.Single(Errors, e => e.Contains("MergeFromJson:error="));

        // The same object is used on after the failed load, and Save replaces the broken text with
        // a complete state. Enums are written as numbers here too.
        state.IsPurchaseing = true;
        state.lastProduct = new ProductObject { gameItemId = "g", storeId = "s" };
        state.Save();
        Assert.Equal("{\"IsPurchaseing\":true,\"processType\":0,\"lastProduct\":{\"gameItemId\":\"g\",\"storeId\":\"s\",\"productType\":0}}",
            File.ReadAllText(IAPLocalData.PathFile));
    }

    [Fact]
    public void SecretsOfStoreMessagesAndBodiesAreMaskedAtEveryNesting()
    {
        // Builds JSON inside JSON: this text is a string within data, and data is a string within
        // the message, so its quotes are escaped once more at each level.
        string original = "{\"orderId\":\"TS.1\",\"purchaseToken\":\"tok\",\"customData\":\"o\"}";
        string data = new JObject { ["orderId"] = "TS.1", ["purchaseToken"] = "tok", ["signature"] = "sig", ["originalJson"] = original }.ToString(Newtonsoft.Json.Formatting.None);
        string message = new JObject { ["eventName"] = "OnPurchaseUpdated", ["data"] = data }.ToString(Newtonsoft.Json.Formatting.None);
        string masked = SensitiveText.Redact(message)!;
        Assert.DoesNotContain("tok", masked);
        // Looks for the value with its escaped closing quote, since a bare "sig" would also match
        // the field name "signature".
        Assert.DoesNotContain("sig\\\"", masked);
        Assert.Contains("TS.1", masked);
        Assert.Equal(JObject.Parse(message)["eventName"]!.ToString(), JObject.Parse(masked)["eventName"]!.ToString());
        // Parsing twice unwraps data; the original JSON is masked as a whole and not field by
        // field.
        Assert.Equal("***", (string?)JObject.Parse((string)JObject.Parse(masked)["data"]!)["originalJson"]);

        string body = new JObject { ["receipt"] = new JObject { ["Payload"] = "{\"json\":" + new JValue(original) + "}" }.ToString(), ["transactionId"] = "TS.1" }
            .ToString(Newtonsoft.Json.Formatting.None);
        // The receipt is replaced in one piece despite its nested payload, while the transaction
        // id stays readable for tracing.
        Assert.Equal("{\"receipt\":\"***\",\"transactionId\":\"TS.1\"}", SensitiveText.Redact(body));
    }
}
