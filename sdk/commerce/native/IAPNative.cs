/*
 * Carries store calls to a billing library and brings its JSON replies back. IAPInterface forwards
 * each call to one adapter derived from IAPNativeBase and receives the replies in
 * OnReciveNativeMessage. Start and purchase messages are told apart by event name and raised as
 * events; other messages are paired by sequence id with a waiting sender, which then runs its
 * callback. The adapter's productMap is filled from those replies and read by GetProduct, so a
 * product is found only after the store has reported it. On Android, Init must succeed before
 * other requests, since they go through the object it obtains.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvix.Business.Sender;
using Orvix.Tool;
using Zarvo;
using Zarvo.Android;

namespace Orvix.Business.Native
{
    public interface IIAPNative
    {
        void Init(List<ProductBase>? productList);
        string? GetCountryCode();
        ProductType ConvertToType(string? pType);
        void AddProduct(List<ProductBase>? pProductList, IAPNativeEvent<NativeProductDetails[]>? pComplete);
        Product? GetProduct(string? pProductId);
        void CallSender(string? pSeqKey, NativeBaseResponse? response);
        void RestorePurchasesAsync(IAPNativeEvent<string>? pComplete);
        void QueryPurchasesAsync(ProductType pType, IAPNativeEvent<string>? pComplete);
        int Purchase(string? productId, string? payCustomJson);
        void ConsumeProduct(string? productId, IAPNativeEvent<string>? pComplete);
    }

    /// <summary>What every store adapter shares: the product map and the pending requests by sequence key.</summary>
    public abstract class IAPNativeBase : IIAPNative
    {
        /// <summary>
        /// Products by id. New details replace the whole entry, so a Product obtained earlier does
        /// not follow later changes; purchase reports instead add their transaction to the instance
        /// held here.
        /// </summary>
        protected internal readonly Dictionary<string, Product> productMap = new();
        /// <summary>
        /// Requests by SeqKey. An entry leaves when a message with the same sequence id arrives, or
        /// when the Android call that should have sent it throws.
        /// </summary>
        private readonly Dictionary<string, INativeSender> senderMap = new();

        /// <summary>
        /// Takes the price number exactly as the text gives it, so "0.01" becomes 0.01; an adapter
        /// whose store reports micros has to divide afterwards, as IAPAndroidNative does. When the
        /// text cannot be parsed the price is 0 and the last Product argument is false.
        /// </summary>
        public virtual Product DetailsToProduct(NativeProductDetails pDetail)
        {
            var definition = new ProductDefinition(pDetail.productId, ConvertToType(pDetail.productType));
            bool readable = Prices.TryParse(pDetail.priceAmountMicros, out var price);
            var metadata = new ProductMetadata
            {
                localizedPriceString = pDetail.formattedPrice,
                localizedDescription = pDetail.description,
                localizedTitle = pDetail.title,
                localizedName = pDetail.name,
                localizedPrice = Prices.Normalize(price),
                isoCurrencyCode = pDetail.priceCurrencyCode,
            };
            if (!readable)
                Log.Error("DetailsToProduct: priceAmountMicros \"" + pDetail.priceAmountMicros + "\" of " + pDetail.productId + " is not a number; the product is not sold.");
            // A product without a readable price is never sold at a guessed one.
            return new Product(definition, metadata, readable);
        }

        public abstract ProductType ConvertToType(string? pType);

        public virtual string ConvertReceipt(NativePurchaseJson pNativePurchase) => "fake receipt.";

        public virtual void AddProduct(List<ProductBase>? pProductList, IAPNativeEvent<NativeProductDetails[]>? pComplete) =>
            pComplete?.Invoke(0, null, "not suport.");

        public virtual int Purchase(string? productId, string? payCustomJson) => 0;

        public virtual void Init(List<ProductBase>? productList) { }

        public virtual string? GetCountryCode() => null;

        /// <summary>
        /// Answers inside the call itself with code 0, which OrvixIAPModule takes as a finished
        /// restore. IAPEditor keeps this default, so its restore completes without a message or a
        /// delay.
        /// </summary>
        public virtual void RestorePurchasesAsync(IAPNativeEvent<string>? pComplete) => pComplete?.Invoke(0, null, "default test.");

        public virtual void QueryPurchasesAsync(ProductType pType, IAPNativeEvent<string>? pComplete) => pComplete?.Invoke(0, null, "not suport.");

        public virtual void ConsumeProduct(string? productId, IAPNativeEvent<string>? pComplete) => pComplete?.Invoke(0, null, "not suport.");

        public Product? GetProduct(string? pProductId) =>
            pProductId is not null && productMap.TryGetValue(pProductId, out var p) ? p : null;

        /// <summary>The store is up: the products it knows replace those of the same ids.</summary>
        public void OnInitComplete(NativeBaseResponse response) =>
            AddNativeProductDetails(DataConvert.FromJson<NativeProductDetails[]>(response.data));

        /// <summary>A purchase report: the product (a placeholder when the store did not list it) with the transaction added.</summary>
        public Product? OnPurchasesComplete(NativeBaseResponse response)
        {
            var purchase = DataConvert.FromJson<NativePurchaseJson>(response.data);
            // With unreadable data the bridge still raises its purchase event, with the reported
            // code but a null product and a null transaction.
            if (purchase is null) return null;
            var id = purchase.productId ?? "";
            if (!productMap.TryGetValue(id, out var product))
            {
                // The placeholder is stored under the id, so further reports for it add to the
                // same instance, until details from the store replace the entry. A report without
                // an id is kept under the empty key.
                product = GetTempProduct(id);
                productMap[id] = product;
                OrvixLog.LogError("OnPurchasesComplete: Cant found product. id = " + id + ".");
            }
            // The response code is not looked at here; the bridge passes it on beside the product.
            product.AddNewTransaction(GetTransaction(purchase));
            return product;
        }

        /// <summary>
        /// The id is the only real value here. The last argument is false, the same value
        /// DetailsToProduct passes for a product without a readable price.
        /// </summary>
        public static Product GetTempProduct(string pId) => new(
            new ProductDefinition(pId, ProductType.Consumable),
            new ProductMetadata("$0.01", "None", "None Product", "NotFound", "USD", 0.01m),
            false);

        public Transaction GetTransaction(NativePurchaseJson purchase) => new()
        {
            productId = purchase.productId,
            transactionId = purchase.orderId,
            customData = purchase.customData,
            receipt = ConvertReceipt(purchase),
        };

        public void AddNativeProductDetails(NativeProductDetails[]? details)
        {
            if (details is null) return;
            foreach (var entry in details)
            {
                // A null key would make the dictionary throw, so entries without an id are
                // skipped. When an id occurs twice, the later entry wins.
                if (entry?.productId is null) continue;
                productMap[entry.productId] = DetailsToProduct(entry);
            }
        }

        /// <summary>The in-app and subscription id lists ("," joined) and all ids; other kinds are refused.</summary>
        public static string GetProductString(List<ProductBase>? list, out string inApp, out string subs)
        {
            inApp = "";
            subs = "";
            try
            {
                // For consumables a and c and a subscription b, listed as a, b, c, the result is
                // "a,b,c" with inApp "a,c" and subs "b". A null list gives three empty strings.
                var all = new List<string>();
                var inAppIds = new List<string>();
                var subsIds = new List<string>();
                foreach (var p in list ?? [])
                {
                    var id = p.id ?? "";
                    all.Add(id);
                    switch (p.type)
                    {
                        case ProductType.Consumable:
                            inAppIds.Add(id);
                            break;
                        case ProductType.Subscription:
                            subsIds.Add(id);
                            break;
                        default:
                            // The id was added to the full list before the switch, so a refused
                            // kind such as NonConsumable is missing from inApp and subs but still
                            // present in the returned string.
                            Log.Error(string.Format("{0} is not suport.", p.type));
                            break;
                    }
                }
                inApp = string.Join(",", inAppIds);
                subs = string.Join(",", subsIds);
                return string.Join(",", all);
            }
            catch (Exception ex)
            {
                // After an exception all three strings are empty, so a caller never receives a
                // partly built list.
                Log.Exception(ex);
                inApp = "";
                subs = "";
                return "";
            }
        }

        protected void EnqueueSender(INativeSender sender)
        {
            if (sender.SeqKey is null) return;
            // If the key is already waiting, the earlier sender is kept and no exception is
            // thrown.
            senderMap.TryAdd(sender.SeqKey, sender);
        }

        protected INativeSender? DequeueSender(string? key)
        {
            if (string.IsNullOrEmpty(key)) return null;
            // Lookup and removal are one step, so a second reply with the same key finds nothing
            // and cannot run the callback again.
            return senderMap.Remove(key, out var sender) ? sender : null;
        }

        public void CallSender(string? pSeqKey, NativeBaseResponse? response)
        {
            // The sender is taken out of the map before its callback runs, so that callback may
            // start new requests freely. Order matters below as well: FromResponse fills the
            // fields that Call hands to the subscribers.
            var sender = DequeueSender(pSeqKey);
            if (sender is null)
            {
                Log.Warning(string.Format("Cant found sender. {0}, {1}", pSeqKey, response));
                return;
            }
            sender.FromResponse(response);
            sender.Call();
        }

        /// <summary>Requests waiting for their reply.</summary>
        public int PendingCount => senderMap.Count;
    }

    /// <summary>The store on Android: the billing library's class through the runtime bridge.</summary>
    public class IAPAndroidNative : IAPNativeBase
    {
        public const string BillingClass = "com.orvix.business.OrvixBilling";

        public static class GPProductType
        {
            public const string INAPP = "inapp";
            public const string SUBS = "subs";
        }

        public AndroidJavaObject? orvixBilling;
        public AndroidJavaObject? currentActivity;
        public AndroidJavaClass? orvixBillingClass;
        public bool isInit;

        public override void Init(List<ProductBase>? productList)
        {
            // A null or empty list leaves isInit false, so a later call with products can still
            // start the store. Once a list is accepted the flag is set before the native calls,
            // and later calls do nothing even if those failed.
            if (productList is null || productList.Count == 0 || isInit) return;
            isInit = true;
            try
            {
                GetProductString(productList, out var inApp, out var subs);
                currentActivity = new AndroidJavaClass(AndroidRuntime.PlayerClass).GetStatic<AndroidJavaObject>("currentActivity");
                orvixBillingClass = new AndroidJavaClass(BillingClass);
                orvixBillingClass.CallStatic("Init", currentActivity, inApp, subs);
                // Asked for only after Init has been called with the activity and the id lists. If
                // an earlier step throws, orvixBilling stays null and Billing() refuses the
                // requests that follow.
                orvixBilling = orvixBillingClass.CallStatic<AndroidJavaObject>("getCurrentBilling");
                OrvixLog.LogFormat("GetOrvixBilling: {0},{1}", orvixBillingClass, orvixBilling);
            }
            catch (Exception ex)
            {
                OrvixLog.LogError(ex);
            }
        }

        public override int Purchase(string? productId, string? payCustomJson)
        {
            try
            {
                // The returned number is only the immediate answer to the call; the purchase
                // itself is reported later by an "OnPurchaseUpdated" message. An exception,
                // including the one for a library that was not started, gives 1.
                return Billing().Call<int>("Purchase", productId ?? "", payCustomJson ?? "");
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                return 1;
            }
        }

        public override ProductType ConvertToType(string? pType) => pType switch
        {
            GPProductType.INAPP => ProductType.Consumable,
            GPProductType.SUBS => ProductType.Subscription,
            _ => ProductType.Consumable,
        };

        public override void RestorePurchasesAsync(IAPNativeEvent<string>? pComplete) =>
            Request(new RestorePurchasesSender(), pComplete, "ZarvoRestorePurchasesAsync");

        public override void QueryPurchasesAsync(ProductType pType, IAPNativeEvent<string>? pComplete)
        {
            // Consumable and NonConsumable are both queried as "inapp". The mapping does not
            // reverse, because ConvertToType turns "inapp" into Consumable.
            string? type = pType switch
            {
                ProductType.Consumable or ProductType.NonConsumable => GPProductType.INAPP,
                ProductType.Subscription => GPProductType.SUBS,
                _ => null,
            };
            if (type is null)
            {
                // An unsupported type is answered at once, inside the call, and no sender is
                // registered for it.
                pComplete?.Invoke(1, null, string.Format("not suport.type = {0}", pType));
                return;
            }
            Request(new QueryPurchasesSender(), pComplete, "ZarvoQueryPurchasesAsync", type);
        }

        public override void AddProduct(List<ProductBase>? pProductList, IAPNativeEvent<NativeProductDetails[]>? pComplete)
        {
            GetProductString(pProductList, out var inApp, out var subs);
            var sender = new QueryProductDetailsSender();
            sender.onComplete += (code, data, message) =>
            {
                // The map is updated before the caller's callback, so GetProduct already returns
                // the new products inside it. Null data adds nothing, and the callback still
                // receives the code and message.
                AddNativeProductDetails(data);
                pComplete?.Invoke(code, data, message);
            };
            Call(sender, "ZarvoQueryProductDetails", inApp, subs);
        }

        public override void ConsumeProduct(string? productId, IAPNativeEvent<string>? pComplete) =>
            Request(new ConsumeProductSender(), pComplete, "ZarvoConsumeProduct", productId ?? "");

        public override string ConvertReceipt(NativePurchaseJson pNativePurchase)
        {
            // The receipt is JSON text nested in JSON text, so a reader parses it in stages. With
            // originalJson {"a":1}, the receipt's Payload is the string {"json":"{\"a\":1}"}, and
            // the json value inside that is again text to be parsed.
            string payload = pNativePurchase.originalJson is null
                ? "{}"
                : new JObject { ["json"] = pNativePurchase.originalJson }.ToString(Formatting.None);
            return new JObject { ["Payload"] = payload, ["Store"] = "GooglePlay" }.ToString(Formatting.None);
        }

        public override Product DetailsToProduct(NativeProductDetails pDetail)
        {
            var product = base.DetailsToProduct(pDetail);
            // Micros to units in decimal: 4990000 gives 4.99 exactly.
            product.metadata.localizedPrice = Prices.Normalize(product.metadata.localizedPrice / Prices.MicrosPerUnit);
            return product;
        }

        private void Request(NativeSenderType<string> sender, IAPNativeEvent<string>? pComplete, string method, params string[] args)
        {
            // The sender is sent and registered even without a callback, so its reply is matched
            // and does not end in the missing-sender warning.
            if (pComplete is not null) sender.onComplete += (code, data, message) => pComplete(code, data, message);
            Call(sender, method, args);
        }

        private void Call(INativeSender sender, string method, params string[] args)
        {
            // Registered before the native call, so a reply that arrives while the call is still
            // running finds its sender.
            EnqueueSender(sender);
            try
            {
                // The sequence key goes first and the request's own arguments follow: consuming
                // "coins" passes the key and then "coins". The library has to return that key as
                // seqId for the reply to be paired.
                var callArgs = new object?[args.Length + 1];
                callArgs[0] = sender.SeqKey;
                args.CopyTo(callArgs, 1);
                Billing().Call(method, callArgs);
            }
            catch (Exception ex)
            {
                // Never answered: the caller's callback is not called.
                DequeueSender(sender.SeqKey);
                Log.Exception(ex);
            }
        }

        /// <summary>
        /// Throws until Init has obtained the billing object. Both callers sit inside a try:
        /// Purchase turns the exception into 1, and Call drops the pending sender.
        /// </summary>
        private AndroidJavaObject Billing() =>
            orvixBilling ?? throw new InvalidOperationException("the billing library is not started");
    }

    /// <summary>A simulated store that answers every call itself after 0.1 s.</summary>
    public class IAPEditor : IAPNativeBase
    {
        public const float Delay = 0.1f;

        public override void Init(List<ProductBase>? productList)
        {
            // The type is written as its enum name, which this class's ConvertToType reads back,
            // and the price is in whole units, so the base conversion fits without a division. A
            // null list becomes an empty array and still reports success.
            var details = (productList ?? []).Select(p => new NativeProductDetails
            {
                productId = p.id,
                productType = p.type.ToString(),
                name = "EditorTest",
                formattedPrice = "$0.01",
                priceAmountMicros = "0.01",
                priceCurrencyCode = "USD",
            }).ToArray();
            Answer(new NativeBaseResponse { code = 0, eventName = "onInitSuccess", error = "Success", data = DataConvert.ToJson(details) });
        }

        public override int Purchase(string? productId, string? payCustomJson)
        {
            // productType stays null for an id that is not in the map; the report then creates a
            // placeholder product like any other unlisted purchase.
            var purchase = new NativePurchaseJson
            {
                productId = productId,
                productType = GetProduct(productId)?.definition.type.ToString(),
                name = "EditorTest",
                formattedPrice = "$0.01",
                priceAmountMicros = "0.01",
                priceCurrencyCode = "USD",
                customData = payCustomJson,
                orderId = "000000",
                originalJson = "fake transaction.",
            };
            Answer(new NativeBaseResponse { code = 0, eventName = "OnPurchaseUpdated", error = "Success", data = DataConvert.ToJson(purchase) });
            return 0;
        }

        public override string? GetCountryCode() => "US_EDITOR";

        /// <summary>
        /// Enum.TryParse also accepts numbers and surrounding spaces. Comparing the parsed value's
        /// name with the input rejects forms such as "1" or " Consumable", which then fall back to
        /// Consumable.
        /// </summary>
        public override ProductType ConvertToType(string? pType) =>
            Enum.TryParse<ProductType>(pType, false, out var t) && Enum.IsDefined(t) && t.ToString() == pType ? t : ProductType.Consumable;

        private static void Answer(NativeBaseResponse message)
        {
            // The message is turned into JSON and sent through the bridge, so it takes the same
            // path as a real one. The bridge hands it to its own nativeBase, so this adapter's map
            // is filled only when it is the one installed there.
            var json = DataConvert.ToJson(message);
            Orvix.Tool.OrvixUpdateManager.RunAction(() => IAPInterface.Instance.OnReciveNativeMessage(json), Delay);
        }
    }
}

namespace Orvix.Business
{
    using Orvix.Business.Native;
    using Orvix.Tool.Http;

    /// <summary>
    /// The native billing bridge: receives the store library's JSON messages on the scene object
    /// "OrvixIAPNativeInterface" and raises the store events.
    /// </summary>
    public sealed class IAPInterface : OrvixMonoManager<IAPInterface>
    {
        public const string ObjectName = "OrvixIAPNativeInterface";

        public delegate void InitEvent(bool pResult);

        public delegate void PurchasesEvent(int code, Transaction? transaction, Product? pProduct);

        public event InitEvent? OnInitComplete;

        public event PurchasesEvent? OnPurchasesComplete;

        /// <summary>
        /// Assigned in Init. The forwarding members use it without a null check, so they work only
        /// after that.
        /// </summary>
        public IAPNativeBase nativeBase = null!;

        public override void Init()
        {
            base.Init();
            OrvixLog.Log("InitIAPInterface");
            Node.Name = ObjectName;
            nativeBase = new IAPAndroidNative();
            OrvixLog.LogFormat("Native: {0}", nativeBase);
        }

        public IIAPNative native => nativeBase;

        public void InitNative(List<ProductBase>? productList) => nativeBase.Init(productList);

        public Product? GetProduct(string? pProductId) => nativeBase.GetProduct(pProductId);

        public int Purchase(string? productId, string? payCustomJson) => nativeBase.Purchase(productId, payCustomJson);

        public void RestorePurchasesAsync(IAPNativeEvent<string>? pComplete) => nativeBase.RestorePurchasesAsync(pComplete);

        public void QueryPurchasesAsync(ProductType pType, IAPNativeEvent<string>? pComplete) => nativeBase.QueryPurchasesAsync(pType, pComplete);

        public void AddProduct(List<ProductBase>? pProductList, IAPNativeEvent<NativeProductDetails[]>? pComplete) =>
            nativeBase.AddProduct(pProductList, pComplete);

        public void ConsumeProduct(string? productId, IAPNativeEvent<string>? pComplete) => nativeBase.ConsumeProduct(productId, pComplete);

        public string? GetCountryCode() => nativeBase.GetCountryCode();

        /// <summary>Every message of the store library arrives here.</summary>
        public void OnReciveNativeMessage(string? json)
        {
            // The raw message can contain receipts and tokens, so it goes through Redact before it
            // is logged.
            OrvixLog.Log(string.Format("OnReciveIAPMessage: {0}", SensitiveText.Redact(json)));
            var response = DataConvert.FromJson<NativeBaseResponse>(json);
            if (response is null)
            {
                Log.Error("IAPInterface->OnReciveNativeMessage: DataConvert failed.");
                return;
            }
            switch (response.eventName)
            {
                case "onInitSuccess":
                    // The products are stored before the event is raised, so subscribers can
                    // already look them up. This happens whatever the code is; only code 0 is
                    // passed on as true.
                    nativeBase.OnInitComplete(response);
                    OnInitComplete?.Invoke(response.code == 0);
                    break;
                case "OnPurchaseUpdated":
                    var product = nativeBase.OnPurchasesComplete(response);
                    OnPurchasesComplete?.Invoke(response.code, product?.lastPurchaseData, product);
                    break;
                default:
                    // Replies to requests are recognised by their sequence id and not by their
                    // event name, so a new kind of request needs no case of its own here.
                    nativeBase.CallSender(response.seqId, response);
                    break;
            }
        }
    }
}
