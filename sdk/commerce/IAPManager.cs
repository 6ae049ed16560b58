/*
 * Answers the game's product, price and currency queries from the store channel and hands the
 * order-file calls to the validation manager. Init publishes the singleton through
 * IAPManagerAccess. GetPriceString and GetDefaultCurrency look products up with WithID, which
 * turns a missing or unready channel, or an exception, into null, so each caller supplies its own
 * fallback. While ValidationOrderManager is null, the order-file methods do nothing.
 */
using System.Globalization;
using Orvix.Business.Cache;
using Orvix.Business.Data;
using Orvix.Business.Native;
using Orvix.Tool;
using Orvix.Tool.Track;
using Zarvo;

namespace Orvix.Business;

/// <summary>
/// The front of the purchase service: the settings, the persisted purchase in flight, the store channel, the paid
/// orders and the offer modules, and the purchase events raised to the game. Everything runs on the main thread.
/// </summary>
public sealed partial class IAPManager : OrvixMonoManager<IAPManager>, IIAPManager
{
    public const string SDKVersion = "2.0.0";
    public const string ObjectName = "IAPManager";

    // Field-like events: subscribing and unsubscribing are atomic swaps of the callback list.
    public event PurchaseEvent? OnPurchaseComplete;
    public event PurchaseProcessStart? OnPurchaseStart;
    public event PurchaseProcessEnd? OnPurchaseEnd;
    public event ValidatinoSuccess? OnValidatinoSuccess;
    public event Action? OnInitComplete;
    public event Action? OnRestoreComplete;

    public OrvixBusinessBattlePass? BattlePass { get; set; }
    public OrvixBusinessGift? Gift { get; set; }
    public OrvixBusinessPiggyBank? PiggyBank { get; set; }
    public OrvixBusinessStore? Store { get; set; }
    public OrvixBusinessOrdinary? Ordinary { get; set; }
    public OrvixBusinessActivity? Activity { get; set; }
    public OrvixBusinessCard? Card { get; set; }

    public ProductValidationOrderManager? ValidationOrderManager;
    public IAPSetting Setting { get; set; } = new();
    public IAPModuleBase? iap;
    /// <summary>
    /// Starts with no purchase in flight; reading the saved file takes a separate Load call.
    /// </summary>
    private IAPLocalData localData = new();
    public string? defaultActiveStoreId;
    private bool Inited;
    private bool initStore;

    public bool isTrack { get; set; }

    /// <summary>
    /// Explicit implementation: the interface shows a nullable, read-only view of the settable
    /// property above.
    /// </summary>
    IAPSetting? IIAPManager.Setting => Setting;

    public override void Init()
    {
        base.Init();
        Node.Name = ObjectName;
        // The lambda looks Instance up at each call and captures no object.
        IAPManagerAccess.Provider = static () => Instance;
    }

    /// <summary>Calls each subscriber; one's exception is logged and does not keep the others from their call.</summary>
    private static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        // Invoking the combined delegate would stop at the first exception, so its callbacks are
        // called one by one.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                call((T)handler);
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
            }
        }
    }

    // ---- queries

    /// <summary>The persisted state of the purchase in flight.</summary>
    public IAPLocalData LocalData => localData;

    public bool InitedPurchase => iap is not null && iap.InitedPurchase;

    /// <summary>
    /// Null means that the channel is not ready, that it has no such product, or that the lookup
    /// threw; only the log tells them apart.
    /// </summary>
    public Product? WithID(string? pId)
    {
        try
        {
            // With no channel set this dereference throws, and the catch below gives the same null
            // as an unready channel.
            if (iap!.InitedPurchase != true)
            {
                IAPLog.LogErrorFormat(" iap.InitedPurchase = {0}, Id={1}", false, pId);
                return null;
            }
            var product = iap.WithID(pId);
            IAPLog.LogFormat(" WithID Id={0}, result={1}", pId, product is not null);
            return product;
        }
        catch (Exception ex)
        {
            IAPLog.LogError(ex);
            return null;
        }
    }

    /// <summary>
    /// Empty, never null, when the default product is not found or carries no currency code.
    /// </summary>
    public string GetDefaultCurrency()
    {
        var product = WithID(defaultActiveStoreId);
        if (product is null)
        {
            IAPLog.LogError("cant found DefaultCurrency. defaultId = " + defaultActiveStoreId);
            return "";
        }
        return product.metadata.isoCurrencyCode ?? "";
    }

    /// <summary>
    /// Prefers the store's localized price, then the item's own priceString when the store has no
    /// such product. "0.1$" is left for a null item or an exception. Either of the first two
    /// strings can be null, and so can the result.
    /// </summary>
    public string? GetPriceString(GameProductItem? pItem)
    {
        if (pItem is null)
        {
            IAPLog.LogError("GetPriceString item = null.");
            return "0.1$";
        }
        try
        {
            var product = WithID(pItem.marketProductId);
            if (product is not null) return product.metadata.localizedPriceString;
            IAPLog.Log("GetPriceString:Cant found product.return default price");
            return pItem.priceString;
        }
        catch (Exception ex)
        {
            IAPLog.Log(ex);
            return "0.1$";
        }
    }

    public void SetTrack(bool pTrack) => isTrack = pTrack;

    public void Track(string? pAction, string? pCode, string? pMessage)
    {
        if (isTrack) OrvixTrackHelp.Track("OrvixIAP", pAction, pCode, pMessage);
    }

    /// <summary>
    /// Null means there is no validation manager yet, which differs from an empty list.
    /// </summary>
    public List<string>? GetList() => ValidationOrderManager?.Data.GetOrdersFromFile();

    public void ClearOrderFiles() => ValidationOrderManager?.Data.ClearOrderFiles();

    public void DeleteOrderFile(string? pOrderId) => ValidationOrderManager?.Data.DeleteOrderFile(pOrderId);

    /// <summary>
    /// The invariant culture writes -3 with the plain minus sign under every device language.
    /// </summary>
    private static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);
}
