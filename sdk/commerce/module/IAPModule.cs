/*
 * Runs one store channel on top of the native billing bridge and turns its replies into events.
 * Init stores the products and calls InitServies, which subscribes to IAPInterface and then asks
 * it to start. The reply reaches OnInitDone, which raises OnInitComplete and begins the restore; a
 * restore that reports an error is scheduled again. InitiatePurchase only starts a purchase, and
 * its outcome comes back later through OnPurchaseDone. The Google and Apple classes change nothing
 * but the channel name.
 */
using Orvix.Business.Native;
using Orvix.Tool;
using Zarvo;

namespace Orvix.Business;

/// <summary>A store channel: starts the store, restores purchases, launches and consumes them, and reports them.</summary>
public abstract class IAPModuleBase
{
    public event Action? OnInitComplete;
    public event Action? OnRestoreComplete;
    public event Action<Product?>? OnPurchaseSuccess;
    public event Action<Product?, int>? OnPurchaseFaild;

    public bool InitedPurchase { get; protected set; }
    public bool RestorePurchaseFinished { get; protected set; }
    public List<ProductBase> productList { get; protected set; } = new();
    public bool Inited;

    public virtual string Channel => "default";

    public abstract void InitServies();
    public abstract void InitProductList();
    public abstract void RestoreTransactions();
    public abstract void InitiatePurchase(Product pItem, string? payLoad);
    public abstract Product? WithID(string? pId);
    public abstract void ConfirmPendingPurchase(string? pId);
    public abstract void ConfirmPendingPurchase(Product pItem);

    public void Init(List<ProductBase> pList)
    {
        // The flag is set before any work, so a second call neither adds the products again nor
        // subscribes the handlers twice. It stays set even when the store reports a failed start.
        if (Inited) return;
        Inited = true;
        productList.AddRange(pList);
        IAPLog.LogFormat("IAPModule. type = {0}, Count = {1}", GetType().Name, pList.Count);
        InitProductList();
        InitServies();
    }

    public string? GetCountryCode() => IAPInterface.Instance.GetCountryCode();

    protected void RaiseInitComplete() => Guard(() => OnInitComplete?.Invoke());

    protected void RaiseRestoreComplete() => Guard(() => OnRestoreComplete?.Invoke());

    protected void RaisePurchaseSuccess(Product? item) => Guard(() => OnPurchaseSuccess?.Invoke(item));

    protected void RaisePurchaseFaild(Product? item, int error) => Guard(() => OnPurchaseFaild?.Invoke(item, error));

    /// <summary>
    /// Runs the subscribers inside a try, so an exception in one is logged and does not travel back
    /// into the bridge's message handling. The subscribers after the one that threw are skipped for
    /// that raise.
    /// </summary>
    private static void Guard(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}

/// <summary>The store channel over the native billing bridge.</summary>
public class OrvixIAPModule : IAPModuleBase
{
    /// <summary>Seconds between failed restores.</summary>
    public const float RestoreRetrySeconds = 5f;

    public override string Channel => "base";

    public override void InitServies()
    {
        IAPLog.Log("InitServies: starting the store with " + productList.Count + " products.");
        // Both handlers are attached before InitNative, so a reply to the start cannot arrive
        // unheard.
        IAPInterface.Instance.OnInitComplete += OnInitDone;
        IAPInterface.Instance.OnPurchasesComplete += OnPurchaseDone;
        IAPInterface.Instance.InitNative(productList);
    }

    public override void InitProductList() { }

    public void OnInitDone(bool result)
    {
        if (!result)
        {
            OrvixLog.LogError("Init iap.Error.");
            return;
        }
        // This must be true before RestoreTransactions is called, because that method returns at
        // once while it is false.
        InitedPurchase = true;
        RaiseInitComplete();
        RestoreTransactions();
    }

    public void OnPurchaseDone(int code, Transaction? transaction, Product? pProduct)
    {
        if (code != 0) RaisePurchaseFaild(pProduct, code);
        else RaisePurchaseSuccess(pProduct);
    }

    public override void RestoreTransactions()
    {
        if (!InitedPurchase) return;
        IAPLog.Log("RestoreTransactions Start.");
        IAPInterface.Instance.RestorePurchasesAsync((code, _, _) =>
        {
            IAPLog.LogFormat("Restore result = {0}", code);
            if (code != 0)
            {
                // A nonzero code runs the whole method again after 5 seconds, and
                // RestorePurchaseFinished stays false until some attempt returns 0.
                OrvixUpdateManager.RunAction(RestoreTransactions, RestoreRetrySeconds);
                return;
            }
            RestorePurchaseFinished = true;
            RaiseRestoreComplete();
        });
    }

    public override void InitiatePurchase(Product pItem, string? payLoad) => IAPInterface.Instance.Purchase(pItem.definition.id, payLoad);

    public override Product? WithID(string? pId) => IAPInterface.Instance.GetProduct(pId);

    public override void ConfirmPendingPurchase(string? pId) =>
        IAPInterface.Instance.ConsumeProduct(pId, (code, data, msg) =>
            OrvixLog.LogFormat("ConsumeProduct code  = {0}, data = {1}, msg = {2}", code, data, msg));

    public override void ConfirmPendingPurchase(Product pItem) => ConfirmPendingPurchase(pItem.definition.id);
}

public class OrvixIAPGooglePlay : OrvixIAPModule
{
    public override string Channel => "google";
}

public class OrvixIAPApple : OrvixIAPModule
{
    public override string Channel => "apple";
}
