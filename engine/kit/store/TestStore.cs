using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;

namespace Zarvo.Kit.Store;

/// <summary>What the test store does with the next purchase.</summary>
public enum TestPurchaseOutcome
{
    Succeed,
    /// <summary>The player backs out: code 1.</summary>
    Cancel,
    /// <summary>The store fails: code 2.</summary>
    Fail,
    /// <summary>Paid, held, but no report ever comes (a crash between payment and report).</summary>
    NeverReport,
    /// <summary>Paid, held, and the report comes twice.</summary>
    ReportTwice,
}

/// <summary>One purchase the test store holds until it is consumed.</summary>
public sealed class HeldPurchase
{
    public string orderId { get; set; } = "";
    public string productId { get; set; } = "";
    public long purchaseTime { get; set; }
    public string purchaseToken { get; set; } = "";
    public string customData { get; set; } = "";
}

/// <summary>
/// The desktop test store: scripted outcomes and the ledger of held purchases ("TestStore/ledger.json" in the
/// persistent data folder). Its billing class answers the runtime bridge as a store library would.
/// </summary>
public static class TestStore
{
    public const int CodeOk = 0;
    public const int CodeCancelled = 1;
    public const int CodeFailed = 2;
    public const int CodeAlreadyHeld = 3;
    public const int CodeNotHeld = 4;

    public const string LedgerFile = "TestStore/ledger.json";

    private static readonly ConcurrentQueue<TestPurchaseOutcome> outcomes = new();
    private static readonly Lock ledgerLock = new();
    private static StoreCatalogue? catalogue;

    static TestStore()
    {
        Runtime.Resetting += ResetScript;
    }

    /// <summary>Outcomes of the next purchases, in order; a purchase with none queued succeeds.</summary>
    public static void QueueOutcome(params TestPurchaseOutcome[] next)
    {
        foreach (var o in next) outcomes.Enqueue(o);
    }

    /// <summary>The store start-up answers a failure (code 2).</summary>
    public static bool FailInit { get; set; }

    /// <summary>How many restores still fail (code 2) before one succeeds.</summary>
    public static int RestoreFailures { get; set; }

    /// <summary>The catalogue the store sells; the packaged one unless set.</summary>
    public static StoreCatalogue Catalogue
    {
        get => catalogue ??= StoreCatalogue.LoadPackaged();
        set => catalogue = value;
    }

    public static string LedgerPath => Path.Combine(App.PersistentDataPath, LedgerFile);

    public static void ResetScript()
    {
        // A reset engine may have another content folder.
        catalogue = null;
        outcomes.Clear();
        FailInit = false;
        RestoreFailures = 0;
    }

    internal static TestPurchaseOutcome NextOutcome() => outcomes.TryDequeue(out var o) ? o : TestPurchaseOutcome.Succeed;

    /// <summary>The held purchases, oldest first.</summary>
    public static List<HeldPurchase> Held()
    {
        lock (ledgerLock) return ReadLedger();
    }

    /// <summary>A purchase paid outside the game (another device, an earlier run): held and reported at once.</summary>
    public static HeldPurchase ReportPurchaseFromElsewhere(string productId, string customData = "")
    {
        var held = Hold(productId, customData);
        TestStoreBilling.ReportPurchase(CodeOk, "Success", held);
        return held;
    }

    internal static HeldPurchase Hold(string productId, string customData)
    {
        var held = new HeldPurchase
        {
            orderId = "TS." + RandomNumberGenerator.GetHexString(16),
            productId = productId,
            purchaseTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            purchaseToken = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_'),
            customData = customData,
        };
        lock (ledgerLock)
        {
            var list = ReadLedger();
            list.Add(held);
            WriteLedger(list);
        }
        return held;
    }

    internal static bool IsHeld(string productId)
    {
        lock (ledgerLock) return ReadLedger().Exists(h => h.productId == productId);
    }

    /// <summary>Removes the oldest held purchase of the product; false when none is held.</summary>
    public static bool Consume(string productId)
    {
        lock (ledgerLock)
        {
            var list = ReadLedger();
            int i = list.FindIndex(h => h.productId == productId);
            if (i < 0) return false;
            list.RemoveAt(i);
            WriteLedger(list);
            return true;
        }
    }

    private static List<HeldPurchase> ReadLedger()
    {
        var bytes = AtomicFile.ReadAllBytes(LedgerPath);
        if (bytes is null || bytes.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<List<HeldPurchase>>(bytes) ?? [];
        }
        catch (JsonException ex)
        {
            // Held purchases are money: a damaged ledger is kept aside, not silently replaced.
            var aside = LedgerPath + ".damaged";
            File.Copy(LedgerPath, aside, overwrite: true);
            Log.Error($"the test store ledger {LedgerPath} is damaged ({ex.Message}); kept as {aside}, starting empty");
            return [];
        }
    }

    private static void WriteLedger(List<HeldPurchase> list) =>
        AtomicFile.WriteAllText(LedgerPath, JsonSerializer.Serialize(list, new JsonSerializerOptions { WriteIndented = true }), PrivateFiles.FileMode);
}
