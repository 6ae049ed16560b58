/*
 * Carries purchase data between the store, the manager and the game, and keeps the purchase in
 * flight on disk. A ProductObject describes one purchase; IAPLocalData holds the latest one with
 * its stage and moves them to and from a JSON file through Load and Save. The Data types hold
 * offers and rewards without logic of their own. On the store side, a Product joins a definition
 * and metadata, and AddNewTransaction records each purchase reported for it.
 */
using Orvix.Business.Native;
using Orvix.Tool;
using Zarvo;

namespace Orvix.Business
{
    /// <summary>One purchase as the manager tracks it and reports it.</summary>
    public class ProductObject
    {
        public string? gameItemId;
        public string? storeId;
        public ProductType productType;
        public string? lastOrderId;
        /// <summary>The validation result; set only on records handed to the events after a validation.</summary>
        public ValidatinoData? data;

        /// <summary>Copies everything but the validation data.</summary>
        public void Copy(ProductObject other)
        {
            // The values go into the existing object, so holders of this reference see the change,
            // and data keeps what it held before.
            gameItemId = other.gameItemId;
            storeId = other.storeId;
            productType = other.productType;
            lastOrderId = other.lastOrderId;
        }

        public override string ToString() =>
            $"ProductObject(gameItemId={gameItemId}, storeId={storeId}, productType={productType}, lastOrderId={lastOrderId})";
    }

    /// <summary>
    /// Zero is the default, so a new IAPLocalData, or one with no saved file, starts at none.
    /// </summary>
    public enum PurchaseProcessType
    {
        none = 0,
        getOrderId = 1,
        waitValidatine = 2,
    }

    /// <summary>
    /// PurchaseProcessEnd declares its code as a plain int, so comparing it with these members
    /// needs a cast.
    /// </summary>
    public enum PurchaseCode
    {
        sucess = 0,
        channelIAPError = 1,
        serverError = 2,
        localError = 3,
    }

    /// <summary>
    /// Both arguments are nullable, so a handler has to check them before use.
    /// </summary>
    public delegate void PurchaseEvent(Product? product, ProductObject? last);

    public delegate void PurchaseProcessStart();

    public delegate void PurchaseProcessEnd(int purchaseCode, int statuCode, ProductObject? last);

    public delegate void ValidatinoSuccess(ProductOrder? item, ValidatinoData? responseData);

    /// <summary>The persisted state of the purchase in flight, "/OrvixPurchaseLocalData.a" in the persistent data folder.</summary>
    public class IAPLocalData
    {
        public const string FileName = "OrvixPurchaseLocalData.a";

        /// <summary>
        /// PurchaseHarness counts the service as settled only when this is false and no store call
        /// or request is pending.
        /// </summary>
        public bool IsPurchaseing;
        public PurchaseProcessType processType;
        public ProductObject? lastProduct;

        public static string PathFile => App.PersistentDataPath + "/" + FileName;

        /// <summary>
        /// Merges the file into this object, so a missing or empty file leaves the present values
        /// as they are. Exceptions end in the log, not in the caller.
        /// </summary>
        public void Load()
        {
            try
            {
                if (!File.Exists(PathFile)) return;
                var text = File.ReadAllText(PathFile);
                Log.Info("IAPLocalData: " + text);
                if (!string.IsNullOrEmpty(text)) DataConvert.MergeFromJson(this, text);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }

        /// <summary>
        /// Writes the whole object, so it has to follow the field changes it should keep. A failure
        /// is logged and not thrown.
        /// </summary>
        public void Save()
        {
            try
            {
                // A null text becomes an exception before the write, which leaves the existing
                // file untouched.
                var text = DataConvert.ToJson(this) ?? throw new InvalidOperationException("the purchase state could not be written as JSON");
                // A crash mid-write must not lose a paid purchase's state.
                AtomicFile.WriteAllText(PathFile, text, PrivateFiles.FileMode);
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
            }
        }
    }

    /// <summary>Free-form data of business-action and user-action replies.</summary>
    public class IAPCustomResponse : Dictionary<string, object?>
    {
    }

    /// <summary>The callback of every offer operation; code 0 is success.</summary>
    public delegate void HttpEvent<T>(int code, string? message, T? data);
}

namespace Orvix.Business.Data
{
    /// <summary>
    /// Optional extra data shared by items, attributes and products; each slot is null when nothing
    /// was supplied.
    /// </summary>
    public class CustomItemBase
    {
        public Dictionary<string, object?>? customObjects;
        public Dictionary<string, string?>? customFields;
        public string? customData;
    }

    public class GameItem : CustomItemBase
    {
        public string? itemId;
        public string? itemType;
        public int count;
    }

    public class GameAttributes : CustomItemBase
    {
        public string? propertyId;
        public int value;
    }

    public class GameProductItem : CustomItemBase
    {
        public string? gameProductId;
        public string? gameProductType;
        /// <summary>
        /// The id GetPriceString looks up in the store, as opposed to the game's own gameProductId.
        /// PurchaseHarness uses this id for both when the catalogue has no match.
        /// </summary>
        public string? marketProductId;
        public string? marketProductType;
        /// <summary>
        /// Shown by GetPriceString when the store does not know the product.
        /// </summary>
        public string? priceString;
        /// <summary>
        /// A binary float holds 4.99 only approximately, while ProductMetadata.localizedPrice is a
        /// decimal.
        /// </summary>
        public float price;
        public int purchasedCount;
        public int purchasedLimit;
        public GameItem[]? items;
        public GameItem[]? bonuses;
        public GameAttributes[]? attributes;
    }

    public class BusinessModuleDataBase
    {
        public Dictionary<string, string?>? uiFields;
        public string? customData;
    }

    public class SubDataBase
    {
        public string? customData;
    }

    public class BusinessReward
    {
        public GameItem[]? items;
        public string? customData;
    }

    public enum GameProductType
    {
        battlePass = 0,
        piggyBank = 1,
        gift = 2,
        store = 3,
        ordinary = 4,
    }

    /// <summary>
    /// The member names equal the consumeType texts listed on IAPStoreProduct, so a rename here
    /// would part the two.
    /// </summary>
    public enum MarketProductType
    {
        consumption = 0,
        nonConsumption = 1,
        renewableSubscription = 2,
    }

    public enum BattlePassPassItemType
    {
        free = 0,
        paid = 1,
    }

    public enum BattlePassLevelType
    {
        normal = 0,
        additional = 1,
    }

    /// <summary>
    /// Numbering starts at 1, so an unset value of 0 matches no member.
    /// </summary>
    public enum ActivityRwardActionType
    {
        receiveProgressAward = 1,
        receiveTaskAward = 2,
        activityExchange = 3,
    }
}

namespace Orvix.Business.Native
{
    public class ProductDefinition
    {
        public ProductDefinition()
        {
        }

        public ProductDefinition(string? pId, ProductType pType)
        {
            id = pId;
            type = pType;
        }

        public string? id { get; set; }
        public ProductType type { get; set; }

        public override string ToString() => $"{id}({type})";
    }

    public class ProductMetadata
    {
        public ProductMetadata()
        {
        }

        /// <summary>
        /// Five strings stand in a row, so swapped arguments still compile; keep the order price
        /// text, title, description, name, currency.
        /// </summary>
        public ProductMetadata(string? priceStr, string? pTitle, string? pDescr, string? pName, string? pCurrencyCode, decimal pPrice)
        {
            localizedPriceString = priceStr;
            localizedTitle = pTitle;
            localizedDescription = pDescr;
            localizedName = pName;
            isoCurrencyCode = pCurrencyCode;
            localizedPrice = pPrice;
        }

        public string? localizedPriceString { get; set; }
        public string? localizedTitle { get; set; }
        public string? localizedDescription { get; set; }
        public string? localizedName { get; set; }
        public string? isoCurrencyCode { get; set; }
        public decimal localizedPrice { get; set; }
    }

    /// <summary>One reported store purchase: the store's order id, the custom data it was launched with, the receipt.</summary>
    public class Transaction
    {
        public string? productId;
        public string? transactionId;
        public bool storeKitV2;
        public string? customData;
        public string? receipt;
    }

    /// <summary>A store product as the store reports it, with the purchases reported for it.</summary>
    public class Product
    {
        /// <summary>
        /// Fills only the catalogue side: the purchase list starts empty, and the last transaction,
        /// its id and its receipt stay null until AddNewTransaction.
        /// </summary>
        public Product(ProductDefinition pDefinition, ProductMetadata pMetadata, bool pAvailable)
        {
            definition = pDefinition;
            metadata = pMetadata;
            availableToPurchase = pAvailable;
            transactionCacheList = new List<Transaction>();
        }

        public bool availableToPurchase { get; set; }
        public ProductDefinition definition { get; set; }
        public ProductMetadata metadata { get; set; }
        public Transaction? lastPurchaseData { get; set; }
        public List<Transaction> transactionCacheList { get; set; }
        public string? transactionID { get; set; }
        public string? receipt { get; set; }

        /// <summary>
        /// Appends the transaction and mirrors its id and receipt on the product. After A and then
        /// B the list holds both, while lastPurchaseData, transactionID and receipt are those of B.
        /// Duplicates are not filtered, and pNew must not be null.
        /// </summary>
        public void AddNewTransaction(Transaction pNew)
        {
            lastPurchaseData = pNew;
            transactionCacheList.Add(pNew);
            transactionID = pNew.transactionId;
            receipt = pNew.receipt;
        }

        // The receipt stays out of the text form: it goes into log lines.
        public override string ToString() => $"Product({definition}, available={availableToPurchase}, transactionID={transactionID})";
    }
}
