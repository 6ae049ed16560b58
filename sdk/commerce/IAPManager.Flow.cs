/*
 * Runs in-app purchases from store start-up to the confirmed, validated payment. InitIAP must come
 * first: it loads localData, creates the order manager and the store adapter, and hooks up the
 * store's reports. DoIAPPurchase then asks the server for an order, OnOrderReply starts the store
 * purchase, and the store's report leads through Validatino and ValidationObject to
 * FinishedPurchase. The purchase in flight lives in localData, which is saved at each stage so
 * that a restart can pick up a paid one; IsPurchaseing in it lets just one purchase start at a
 * time. Outcomes reach callers through events, not return values.
 */
using System.Globalization;
using Orvix.Business.Cache;
using Orvix.Business.Native;
using Orvix.Tool;
using Zarvo;

namespace Orvix.Business;

// The road of one purchase: order, store purchase, paid order, validation, finish.
public sealed partial class IAPManager
{
    public const int RequestTimeOut = 60;

    /// <summary>Seconds before a failed product list or validation is asked again.</summary>
    public const float RetrySeconds = 1f;

    // Orders whose validation is running: a repeat report of the same payment waits for it instead of
    // validating (and ending) the purchase a second time.
    private readonly HashSet<string> validating = new();

    void IIAPManager.InitIAP(IAPSetting setting, List<ProductBase> products) => InitIAP(setting, products, null);

    // ---- start-up

    public void InitIAP(IAPSetting pSetting, List<ProductBase>? pList, IAPModuleBase? pIap)
    {
        if (Inited) return;
        IAPLog.Log("InitIAP.");
        Track("InitIAP", null, string.Format("platform={0}, iap={1}, ProductCount={2}", App.Platform,
            pIap?.GetType().Name ?? "", pList is null ? "" : pList.Count.ToString(CultureInfo.InvariantCulture)));
        // Set before the work below, so a nested or repeated call returns at the guard and does
        // not subscribe to the store's events twice.
        Inited = true;
        localData.Load();
        // Only a paid purchase waiting for its validation keeps blocking new purchases after a restart.
        if (localData.IsPurchaseing && localData.processType != PurchaseProcessType.waitValidatine)
        {
            localData.IsPurchaseing = false;
            localData.Save();
        }
        Setting = pSetting;
        IAPCahceManager.Instance.Init();
        ValidationOrderManager = new ProductValidationOrderManager { validationDelgate = OnProductOrderValidatinoComplete };
        BattlePass = new OrvixBusinessBattlePass(Setting);
        Gift = new OrvixBusinessGift(Setting);
        PiggyBank = new OrvixBusinessPiggyBank(Setting);
        Store = new OrvixBusinessStore(Setting);
        Ordinary = new OrvixBusinessOrdinary(Setting);
        Activity = new OrvixBusinessActivity(Setting);
        Card = new OrvixBusinessCard(Setting);
        // An adapter given by the caller wins; otherwise Android gets the Google Play one and any
        // other platform the Apple one.
        iap = pIap ?? (App.Platform == "Android" ? new OrvixIAPGooglePlay() : new OrvixIAPApple());
        // Subscribed before InitStore, because the store may report as soon as it has its product
        // list.
        iap.OnInitComplete += OnStoreReady;
        iap.OnRestoreComplete += OnStoreRestored;
        iap.OnPurchaseSuccess += OnPurchaseSuccess;
        iap.OnPurchaseFaild += OnPurchaseFaild;
        InitStore(pList);
        OrvixIAPEventDispatch.Send(OrvixIAPNoticeType.orvixiap_init, null);
    }

    private void OnStoreReady()
    {
        // An exception from a handler or from tracking is logged here, so the notice after the
        // block is sent regardless.
        try
        {
            Raise(OnInitComplete, h => h());
            Track("InitComplete", null, null);
        }
        catch (Exception ex)
        {
            IAPLog.LogError(ex);
        }
        OrvixIAPEventDispatch.Send(OrvixIAPNoticeType.orvixiap_productSuccess, null);
    }

    private void OnStoreRestored()
    {
        try
        {
            Raise(OnRestoreComplete, h => h());
            Track("RestoreComplete", null, null);
        }
        catch (Exception ex)
        {
            IAPLog.LogError(ex);
        }
        OrvixIAPEventDispatch.Send(OrvixIAPNoticeType.orvixiap_restoreSuccess, null);
    }

    private void InitStore(List<ProductBase>? pList)
    {
        // A list from the caller spares the server request; a null or empty one leads to it.
        if (pList is { Count: > 0 }) InitProductFromList(pList);
        else InitProductFromServer();
    }

    private void InitProductFromServer()
    {
        Track("StartGetProducts", null, null);
        GetInAppPruductList((code, msg, data) =>
        {
            // Code 0 alone is not enough, since GetInAppPruductList can pass null data along with
            // it. The request is repeated every RetrySeconds, without a limit, until a list
            // arrives.
            if (code != 0 || data is null)
            {
                OrvixUpdateManager.RunAction(InitProductFromServer, RetrySeconds);
                Track("EndGetProducts", Code(code), "code !=0 or data = null, msg = " + msg);
                return;
            }
            var list = new List<ProductBase>(data.Length);
            foreach (var item in data)
            {
                var type = ProductType.Consumable;
                switch (item?.consumeType)
                {
                    case "consumption":
                        break;
                    case "nonConsumption":
                        type = ProductType.NonConsumable;
                        break;
                    case "renewableSubscription":
                        type = ProductType.Subscription;
                        break;
                    // An unknown or missing type is logged, but the product stays in the list as a
                    // consumable, the value set before the switch.
                    default:
                        IAPLog.LogError("unknow type." + item?.consumeType);
                        break;
                }
                list.Add(new ProductBase { id = item?.marketProductId, type = type });
            }
            Track("EndGetProducts", Code(code), string.Format("productCount = {0}", list.Count));
            InitProductFromList(list);
        });
    }

    private void InitProductFromList(List<ProductBase>? pList)
    {
        // The store is initialised once; later lists are ignored. An empty list does not set the
        // flag, and it must be refused before pList[0] is read below.
        if (initStore) return;
        if (pList is null || pList.Count == 0)
        {
            IAPLog.LogError("StoreProduct:The list must be non-empty.");
            return;
        }
        initStore = true;
        defaultActiveStoreId = pList[0].id;
        iap!.Init(pList);
    }

    public void GetInAppPruductList(HttpEvent<IAPStoreProduct[]>? onComplete)
    {
        var url = new RequestPathObject("marketProducts").GetRequestUrl();
        IAPHttp.Instance.StartGetResponse<DefaultResponse<IAPStoreProduct[]>>(url, null, (response, _, code) =>
        {
            if (onComplete is null) return;
            // A parsed response supplies its own code; without one, the code from the HTTP layer
            // is passed on with null data.
            if (response is not null) onComplete(response.code, null, response.data);
            else onComplete(code, null, null);
        }, RequestTimeOut);
    }

    // ---- purchase start and order

    public bool DoIAPPurchase(string? pGamePruductId, string? pMarketProductId) =>
        DoIAPPurchase(new ProductObject { gameItemId = pGamePruductId, storeId = pMarketProductId });

    /// <summary>
    /// Returns true once the order request has been handed over, which says nothing about payment:
    /// the outcome comes through OnPurchaseEnd. A refusal by the checks returns false without
    /// raising a start or an end.
    /// </summary>
    public bool DoIAPPurchase(ProductObject? pItem)
    {
        bool stateSet = false;
        bool started = false;
        try
        {
            // Comparing with true also refuses a store adapter that does not exist yet.
            // IsPurchaseing keeps a second purchase out until the current one has ended.
            if (pItem is null || iap?.InitedPurchase != true || localData.IsPurchaseing)
            {
                IAPLog.LogErrorFormat(" iap.InitedPurchase = {0}, RestorePurchaseFinished = {1}, localData.IsPurchaseing = {2}",
                    iap?.InitedPurchase == true, iap?.RestorePurchaseFinished == true, localData.IsPurchaseing);
                return false;
            }
            var product = iap.WithID(pItem.storeId);
            if (product is null || !product.availableToPurchase)
            {
                IAPLog.LogErrorFormat("productId = {0}, product == {1} || availableToPurchase == {2}", pItem.storeId,
                    product?.ToString() ?? "", product is null ? "" : product.availableToPurchase.ToString());
                return false;
            }
            IAPLog.LogFormat("Start GetOrderId. ProductId = {0},  ProductType = {1}", product.definition.id, product.definition.type);
            // The purchase is marked in flight before OnPurchaseStart is raised, so a handler that
            // calls DoIAPPurchase again is refused.
            SetCurPurchaseing(pItem);
            stateSet = true;
            StartPurchase();
            started = true;
            var body = new IAPOrderRequest
            {
                userId = Setting.userId,
                marketProductId = pItem.storeId,
                channelCode = iap.Channel,
                gameProductId = pItem.gameItemId,
                currency = product.metadata.isoCurrencyCode,
                currencyMoney = product.metadata.localizedPrice,
                region = NoneIfEmpty(iap.GetCountryCode()),
            };
            IAPHttp.Instance.StartPost<IAPGetOrderResponse>(Setting.serverUrl + "/orders", body,
                (response, _, _) => OnOrderReply(product, response), RequestTimeOut);
            return true;
        }
        catch (Exception ex)
        {
            // A purchase that could not be started must not stay in flight, nor its start go unanswered.
            IAPLog.LogError(ex);
            // The two flags undo just what was reached: the saved state is released if it was set,
            // and an end is raised only if the start event went through.
            if (stateSet) ClearCurPurchaseing();
            if (started) EndPurchase((int)PurchaseCode.localError, -1, null);
            return false;
        }
    }

    private void OnOrderReply(Product product, IAPGetOrderResponse? response)
    {
        // A missing response is reported with status -1, a refusal with the server's own code. The
        // state is cleared before the event, so a handler may start the next purchase at once.
        if (response is null || response.code != 0)
        {
            ClearCurPurchaseing();
            EndPurchase((int)PurchaseCode.serverError, response?.code ?? -1, null);
            return;
        }
        var orderId = response.data?.orderId;
        var last = localData.lastProduct;
        if (!OrderIds.IsValid(orderId) || last is null)
        {
            // The id names a file and a URL path: one that is missing or not a plain name ends the purchase.
            IAPLog.LogErrorFormat("order reply without a usable order id: \"{0}\"", orderId);
            ClearCurPurchaseing();
            EndPurchase((int)PurchaseCode.serverError, -1, null);
            return;
        }
        // The order is recorded and its id saved before the store is called. IsCurPurchase needs
        // lastOrderId to recognise the store's report, and the saved copy lets it do so after a
        // restart too.
        ValidationOrderManager!.AddPlaceOrder(new PlaceOrderObject
        {
            gameItemId = last.gameItemId,
            storeId = last.storeId,
            productType = last.productType,
            orderId = orderId,
            creatTime = DataUtile.GetTimestamp(DateTime.UtcNow),
            ValidationCode = -1,
        });
        last.lastOrderId = orderId;
        localData.processType = PurchaseProcessType.getOrderId;
        localData.Save();
        Track("InitiatePurchase", null, RecordText(last.storeId, orderId, last.gameItemId));
        iap!.InitiatePurchase(product, last.lastOrderId);
    }

    /// <summary>
    /// Releases the block on new purchases without raising OnPurchaseEnd; lastProduct is kept.
    /// </summary>
    public void RestPurchaseProcess() => ClearCurPurchaseing();

    private void SetCurPurchaseing(ProductObject item)
    {
        localData.IsPurchaseing = true;
        // A separate record is kept, so the order id written in OnOrderReply does not end up in
        // the caller's object.
        var record = new ProductObject();
        record.Copy(item);
        localData.lastProduct = record;
        localData.processType = PurchaseProcessType.none;
        localData.Save();
    }

    private void ClearCurPurchaseing()
    {
        // lastProduct is left alone on purpose of matching: a report that comes after a failure or
        // a reset can still be tied to its order. FinishedPurchase is the place that removes it.
        localData.IsPurchaseing = false;
        localData.processType = PurchaseProcessType.none;
        localData.Save();
    }

    private void StartPurchase()
    {
        Raise(OnPurchaseStart, h => h());
        IAPLog.Log("StartPurchase");
    }

    /// <summary>
    /// purchaseCode tells which stage decided the outcome and statuCode gives the detail: 0 for
    /// success, the store's error, the server's or validation's code, or -1 when there is none. The
    /// record is null if the purchase ended before the store was involved or if it could not be
    /// built.
    /// </summary>
    private void EndPurchase(int purchaseCode, int statuCode, ProductObject? last)
    {
        Raise(OnPurchaseEnd, h => h(purchaseCode, statuCode, last));
        IAPLog.Log("EndPurchase");
    }

    // ---- store reports

    /// <summary>
    /// Whether a store report is the purchase in flight: the same store product, and, when the report carries custom
    /// data, the kept order id as that data.
    /// </summary>
    private bool IsCurPurchase(Product? pItem)
    {
        // With store product "gold" and order "A1" kept, a report for "gold" matches if its custom
        // data is "A1" or empty; "B7" does not match. Before an order id is kept, no report
        // matches.
        var last = localData.lastProduct;
        if (pItem is null || last is null || string.IsNullOrEmpty(last.lastOrderId)) return false;
        if (!string.Equals(pItem.definition.id, last.storeId, StringComparison.Ordinal)) return false;
        var customData = pItem.lastPurchaseData?.customData;
        return string.IsNullOrEmpty(customData) || string.Equals(customData, last.lastOrderId, StringComparison.Ordinal);
    }

    /// <summary>
    /// Missing order ids never count as equal, so two records without an id are not taken for the
    /// same purchase.
    /// </summary>
    private static bool IsSaveProduct(ProductObject? a, ProductObject? b) =>
        a is not null && b is not null && !string.IsNullOrEmpty(a.lastOrderId) && !string.IsNullOrEmpty(b.lastOrderId)
        && a.lastOrderId == b.lastOrderId;

    private void OnPurchaseFaild(Product? item, int error)
    {
        var text = string.Format("Purchase failed.id = {0} product = {1}, failureReason = {2}", item?.definition.id, item?.transactionID, error);
        IAPLog.Log(text);
        Track("PurchaseFaild", Code(error), text);
        // A failure of some other purchase is only logged and tracked; it must not release the one
        // in flight.
        if (!IsCurPurchase(item)) return;
        var last = localData.lastProduct!;
        ClearCurPurchaseing();
        ProductObject? record;
        // If the store product cannot be read, the record becomes null and the end is still
        // reported, so listeners are not left waiting.
        try
        {
            record = new ProductObject
            {
                gameItemId = last.gameItemId,
                storeId = item!.definition.id,
                productType = item.definition.type,
                lastOrderId = last.lastOrderId,
            };
        }
        catch (Exception ex)
        {
            IAPLog.LogError(ex);
            record = null;
        }
        EndPurchase((int)PurchaseCode.channelIAPError, error, record);
    }

    private void OnPurchaseSuccess(Product? item)
    {
        Track("PurchaseSuccess", null, "PurchaseSuccess.id = " + item?.definition.id + " product = " + item?.transactionID);
        Validatino(item);
    }

    private void Validatino(Product? pItem)
    {
        if (pItem is null) return;
        // A report that matches no kept order is not validated and raises no OnPurchaseEnd. It is
        // confirmed with the store, and OnPurchaseComplete gets a null record, which sets it apart
        // from a validated purchase.
        if (!IsCurPurchase(pItem))
        {
            var text = "Not Match LastProduct id:" + pItem.definition.id + "  transid:" + pItem.transactionID;
            IAPLog.Log(text);
            Track("LoseOrder", null, text);
            ConfirmPendingPurchase(pItem);
            CallPurchaseDone(pItem, null);
            return;
        }
        var last = localData.lastProduct!;
        var orderId = last.lastOrderId!;
        IAPLog.Log("Match LastProduct id:" + pItem.definition.id + "  transid:" + pItem.transactionID);
        if (validating.Contains(orderId))
        {
            IAPLog.Log("Validation of order " + orderId + " is running; the repeated report waits for it.");
            return;
        }
        // Saved before validation starts: this is the one stage whose block on new purchases
        // InitIAP keeps after a restart.
        localData.processType = PurchaseProcessType.waitValidatine;
        localData.Save();
        // The price is written in the invariant culture, so the server gets 4.5 and not 4,5 from a
        // device with a decimal comma.
        var order = new ProductOrder
        {
            gameItemId = last.gameItemId,
            storeId = last.storeId,
            productType = last.productType,
            orderId = orderId,
            transactionId = pItem.transactionID,
            currency = pItem.metadata.isoCurrencyCode,
            currencyMoney = Prices.Normalize(pItem.metadata.localizedPrice).ToString(CultureInfo.InvariantCulture),
            region = NoneIfEmpty(iap!.GetCountryCode()),
            channelCode = iap.Channel,
            receipt = pItem.receipt,
            creatTime = DataUtile.GetTimestamp(DateTime.UtcNow),
        };
        // The manager must hold the order first, because ValidationObject asks for validation by
        // id alone.
        ValidationOrderManager!.AddValidatinoProduct(order);
        ValidationObject(orderId);
        Track("StartValidation", null, RecordText(order.storeId, orderId, order.gameItemId));
    }

    private void ValidationObject(string pOrderId)
    {
        // A retry passes here again with the id still in the set, where adding it twice has no
        // effect.
        validating.Add(pOrderId);
        ValidationOrderManager!.Validation(pOrderId, (orderitem, code, vdata) =>
        {
            // These two codes mean that no verdict was reached, so the same order is tried again
            // after RetrySeconds, as often as it takes. Meanwhile the id stays in validating and
            // the purchase stays in flight. Any other code, 0 or not, is final.
            if (code is (int)ValidationStatusCode.localError or (int)ValidationStatusCode.httpError)
            {
                OrvixUpdateManager.RunAction(() => ValidationObject(pOrderId), RetrySeconds);
                return;
            }
            validating.Remove(pOrderId);
            var record = new ProductObject
            {
                gameItemId = orderitem?.gameItemId,
                storeId = orderitem?.storeId,
                productType = orderitem?.productType ?? ProductType.Consumable,
                lastOrderId = orderitem?.orderId,
                data = vdata,
            };
            var product = WithID(orderitem?.storeId);
            // The state is released and the store purchase confirmed before the events, for a
            // rejected order as well. Handlers of OnPurchaseEnd can therefore start a new
            // purchase; on success OnPurchaseComplete follows.
            FinishedPurchase(product, record);
            if (code == 0)
            {
                EndPurchase((int)PurchaseCode.sucess, 0, record);
                CallPurchaseDone(product, record);
            }
            else
            {
                EndPurchase((int)PurchaseCode.serverError, code, record);
            }
            Track("ValidationEnd", Code(code), RecordText(record.storeId, record.lastOrderId, record.gameItemId));
        });
    }

    /// <summary>A finished validation ends the purchase in flight; the store purchase is consumed when the store has it.</summary>
    private void FinishedPurchase(Product? pItem, ProductObject pObj)
    {
        // The kept record is removed only if it has the validated order's id, so the result of an
        // older order does not erase the record of a newer one.
        if (IsSaveProduct(localData.lastProduct, pObj)) localData.lastProduct = null;
        ClearCurPurchaseing();
        if (pItem is not null) ConfirmPendingPurchase(pItem);
    }

    private void ConfirmPendingPurchase(Product pItem)
    {
        try
        {
            // Subscriptions are skipped here. An exception from the store is only logged, so
            // ValidationObject still goes on to raise its end event.
            if (pItem.definition.type is ProductType.Consumable or ProductType.NonConsumable) iap!.ConfirmPendingPurchase(pItem);
        }
        catch (Exception ex)
        {
            IAPLog.LogError(ex);
        }
    }

    private void CallPurchaseDone(Product? product, ProductObject? productObj) =>
        Raise(OnPurchaseComplete, h => h(product, productObj));

    private void OnProductOrderValidatinoComplete(ProductOrder? pItem, int code, ValidatinoData? response)
    {
        // Called by ValidationOrderManager through validationDelgate; results other than 0 raise
        // nothing here.
        if (code == 0) Raise(OnValidatinoSuccess, h => h(pItem, response));
    }

    /// <summary>Validates a stored paid order on request; the purchase in flight is not touched.</summary>
    public void Validation(string? pOrderId, ValidatinoEvent? pOnComplete)
    {
        // Before the store is ready the callback is called at once, with no order and localError.
        // Unlike ValidationObject, this path does not retry, so the caller decides whether to ask
        // again.
        if (iap is not null && iap.InitedPurchase)
        {
            ValidationOrderManager!.Validation(pOrderId, pOnComplete);
            return;
        }
        IAPLog.LogErrorFormat("Validation failed. InitedPurchase = {0}", false);
        pOnComplete?.Invoke(null, (int)ValidationStatusCode.localError, null);
    }

    private static string RecordText(string? storeId, string? orderId, string? gameItemId) =>
        "storeId=" + storeId + ", orderId=" + orderId + ", gameItemId=" + gameItemId;

    private static string? NoneIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
