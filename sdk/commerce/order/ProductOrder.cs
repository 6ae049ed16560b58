/*
 * Keeps paid orders until the business server confirms them. ProductValidationOrderManager
 * forwards calls to one ValidationOrderData, which holds orders in a dictionary and writes one
 * JSON file per order. A validation takes the order from memory or else from its file, and
 * ProductOrder sends the request. The reply travels back through ProductOrder's callback into
 * ValidationOrderData, which drops the order from memory and disk on code 0, then calls the
 * caller's delegate and last the shared validationDelgate. File errors are logged here and show up
 * to callers only as null, false or nothing.
 */
using System.Text.RegularExpressions;
using Orvix.Business.Native;
using Orvix.Tool;
using Zarvo;

namespace Orvix.Business
{
    /// <summary>The result of one validation: the order, the code (0 success, -1 no such order, -2 no reply), the data.</summary>
    public delegate void ValidatinoEvent(ProductOrder? item, int code, ValidatinoData? responseData);

    /// <summary>
    /// These values share one int with the server's own codes, which pass through unchanged, so a
    /// delegate can also receive numbers that are not listed here.
    /// </summary>
    public enum ValidationStatusCode
    {
        httpError = -2,
        localError = -1,
        success = 0,
    }

    /// <summary>What an order id may be: it names a file and a URL path segment.</summary>
    public static partial class OrderIds
    {
        /// <summary>
        /// The pattern below carries its own 64, so a change of the limit has to be made in both
        /// places.
        /// </summary>
        public const int MaxLength = 64;

        [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
        private static partial Regex Pattern();

        /// <summary>
        /// Null fails before the pattern runs, and an empty id fails because the pattern needs at
        /// least one character. "A-1_b" passes, while "a/b" and "a.b" do not, since slash and dot
        /// are outside the character class.
        /// </summary>
        public static bool IsValid(string? orderId) => orderId is not null && Pattern().IsMatch(orderId);
    }

    /// <summary>One paid order: everything the business server needs to validate it.</summary>
    public class ProductOrder
    {
        public string? gameItemId;
        public string? storeId;
        public ProductType productType;
        /// <summary>
        /// Key of the in-memory map, stem of the file name and part of the validation URL, so an
        /// order needs a valid id before it can be stored.
        /// </summary>
        public string? orderId;
        public string? receipt;
        public string? transactionId;
        public string? currency;
        public string? currencyMoney;
        public string? region;
        public string? channelCode;
        public long creatTime;

        public const int TimeOut = 60;

        /// <summary>Sends the validation at once, without waiting for the journal flush.</summary>
        public void Validation(ValidatinoEvent? onComplete)
        {
            // A null or empty region becomes null in the body, so the server is not sent an empty
            // string as a region.
            var body = new IAPValidationRequest
            {
                receipt = receipt,
                transactionId = transactionId,
                channelCode = channelCode,
                currency = currency,
                currencyMoney = currencyMoney,
                region = string.IsNullOrEmpty(region) ? null : region,
            };
            // The id is inserted as it stands, without escaping. This relies on the id check that
            // ValidationOrderData makes when it adds or loads an order. An id of "A1" gives the
            // path "orders/A1?action=payCallback".
            var url = new RequestPathObject("orders/" + orderId + "?action=payCallback").GetRequestUrl();
            IAPHttp.Instance.StartPatchSend_NoWait<IAPValidatinoResponse>(url, body, (response, _, _) =>
            {
                // No response object becomes -2. Otherwise the server's code is taken over,
                // whatever its value.
                int code = response is null ? (int)ValidationStatusCode.httpError : response.code;
                // Data is handed on only with code 0, and can still be null then if the response
                // carried none.
                var data = response is not null && code == 0 ? response.data : null;
                if (onComplete is null) return;
                // An exception from the caller's delegate is logged here, so it does not travel up
                // into the HTTP client that runs this callback.
                try
                {
                    onComplete(this, code, data);
                }
                catch (Exception ex)
                {
                    IAPLog.LogErrorFormat("ProductOrder Error: {0}", ex);
                }
            }, TimeOut);
        }

        /// <summary>
        /// A failed save is logged and not reported to the caller, so Add can leave an order in
        /// memory that has no file.
        /// </summary>
        public static void Save(string pPathFile, ProductOrder? pItem)
        {
            if (pItem is null) return;
            try
            {
                // A null result is turned into an exception, so it ends in the log below before
                // the existing file is touched.
                var text = DataConvert.ToJson(pItem) ?? throw new InvalidOperationException("the order could not be written as JSON");
                AtomicFile.WriteAllText(pPathFile, text, PrivateFiles.FileMode);
            }
            catch (Exception ex)
            {
                IAPLog.LogError("ProductOrder.Save failed. path = " + pPathFile + " error = " + ex.Message);
            }
        }

        /// <summary>
        /// Returns null for a missing file, an empty file and a failed read or parse alike. Only an
        /// exception leaves a log line, so callers cannot tell the cases apart from the result.
        /// </summary>
        public static ProductOrder? Load(string pPathFile)
        {
            try
            {
                if (!File.Exists(pPathFile)) return null;
                var text = File.ReadAllText(pPathFile);
                return string.IsNullOrEmpty(text) ? null : DataConvert.FromJson<ProductOrder>(text);
            }
            catch (Exception ex)
            {
                IAPLog.LogError("ProductOrder.Load failed. path = " + pPathFile + " error = " + ex.Message);
                return null;
            }
        }

        // The receipt stays out of the text form: it goes into log lines.
        public override string ToString() =>
            $"ProductOrder(orderId={orderId}, storeId={storeId}, gameItemId={gameItemId}, transactionId={transactionId})";
    }

    /// <summary>The paid orders: in memory by order id, and one file each under "/OrvixIAP/Orders".</summary>
    public class ValidationOrderData
    {
        public const string orderExName = ".order";

        /// <summary>Added to the name of an order file that is set aside unsent.</summary>
        public const string DamagedExName = ".damaged";

        public string orderPath;
        /// <summary>
        /// Filled by Add and, on demand, by Validation. Stored files are not read at construction,
        /// so an order from an earlier run is absent here until it is validated.
        /// </summary>
        public readonly Dictionary<string, ProductOrder> orderMap = new();

        public ValidationOrderData()
        {
            // A folder that cannot be created is only logged, so construction still succeeds and
            // later file calls report their own errors.
            orderPath = App.PersistentDataPath + "/OrvixIAP/Orders";
            try
            {
                PrivateFiles.CreateFolder(orderPath);
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
            }
        }

        // A field-like event: subscribing is an atomic swap of the callback list.
        public event ValidatinoEvent? validationDelgate;

        /// <summary>
        /// Reading looks in memory only and gives null for an unknown id, even if a file exists.
        /// Writing goes through Add, which stores the order under its own orderId and not under the
        /// key.
        /// </summary>
        public ProductOrder? this[string key]
        {
            get => orderMap.TryGetValue(key, out var o) ? o : null;
            set => Add(value);
        }

        public void Add(ProductOrder? pItem)
        {
            // A refused order reaches neither the map nor the disk, and the caller learns of it
            // only through the log.
            if (pItem is null || string.IsNullOrEmpty(pItem.orderId) || !OrderIds.IsValid(pItem.orderId))
            {
                IAPLog.LogErrorFormat("Validation Add failed. item = {0}, orderId = {1}", pItem?.ToString() ?? "", pItem?.orderId ?? "");
                return;
            }
            if (orderMap.ContainsKey(pItem.orderId)) IAPLog.Log("Update orderId = " + pItem.orderId);
            // An order with a known id replaces the earlier one, first in memory and then in the
            // same file.
            orderMap[pItem.orderId] = pItem;
            ProductOrder.Save(GetOrderFilePath(pItem.orderId), pItem);
        }

        /// <summary>
        /// Takes the order out of memory only. Its file stays, so a later Validation would load it
        /// again unless DeleteOrderFile is called too.
        /// </summary>
        public void Remove(string? key)
        {
            if (!string.IsNullOrEmpty(key)) orderMap.Remove(key);
        }

        /// <summary>The order's file; an id that is not a plain name never reaches the file system.</summary>
        public string GetOrderFilePath(string? pOrderId)
        {
            // The file methods call this inside their try blocks, so a bad id ends as a log line
            // and an empty result. Add checks the id beforehand. "A1" gives orderPath +
            // "/A1.order".
            if (!OrderIds.IsValid(pOrderId)) throw new ArgumentException("not an order id: \"" + pOrderId + "\"", nameof(pOrderId));
            return orderPath + "/" + pOrderId + orderExName;
        }

        public bool OrderFileExits(string? pOrderId)
        {
            try
            {
                return File.Exists(GetOrderFilePath(pOrderId));
            }
            catch (Exception ex)
            {
                IAPLog.LogErrorFormat("OrderFileExits order = {0},error = {1}", pOrderId, ex.Message);
                return false;
            }
        }

        public ProductOrder? GetOrderFromFile(string? pOrderId)
        {
            // Starts as the raw id so that the catch block has something to log when
            // GetOrderFilePath throws before a path exists.
            string file = pOrderId ?? "";
            try
            {
                file = GetOrderFilePath(pOrderId);
                // A file that is missing or yields no order gives null and is left where it is.
                // Only a mismatched id leads to the move below.
                if (!File.Exists(file) || ProductOrder.Load(file) is not { } order) return null;
                if (order.orderId == pOrderId) return order;
                // The id inside goes into the validation's URL path: a file that names another id is never sent.
                IAPLog.LogErrorFormat("GetOrderFromFile file = {0}, Error = the order id inside is \"{1}\", not the file's; the file is moved to {2}",
                    file, order.orderId, file + DamagedExName);
                // "A1.order" becomes "A1.order.damaged", which no longer ends in the order
                // extension, so GetOrdersFromFile passes over it. Overwriting lets a second bad
                // file with the same name replace the first.
                File.Move(file, file + DamagedExName, overwrite: true);
                return null;
            }
            catch (Exception ex)
            {
                IAPLog.LogErrorFormat("GetOrderFromFile file = {0}, Error = {1}", file, ex.Message);
                return null;
            }
        }

        /// <summary>
        /// Null means no folder, no files at all or a failed listing. A folder that holds only
        /// set-aside files gives an empty list instead, so callers must handle both.
        /// </summary>
        public List<string>? GetOrdersFromFile()
        {
            try
            {
                if (!Directory.Exists(orderPath)) return null;
                var files = Directory.GetFiles(orderPath, "*.*", SearchOption.AllDirectories);
                if (files.Length == 0) return null;
                var list = new List<string>();
                foreach (var file in files)
                {
                    var name = Path.GetFileName(file);
                    // "A1.order" is listed as "A1", the form that Validation and DeleteOrderFile
                    // expect. "A1.order.damaged" fails the suffix test.
                    if (name.EndsWith(orderExName, StringComparison.Ordinal)) list.Add(name.Replace(orderExName, ""));
                }
                return list;
            }
            catch (Exception ex)
            {
                IAPLog.LogErrorFormat("GetOrdersFromFile Error = {0}", ex.Message);
                return null;
            }
        }

        /// <summary>
        /// Deletes set-aside files as well as orders. The map is not touched, so orders already in
        /// memory can still be validated, and an exception ends the loop with the remaining files
        /// in place.
        /// </summary>
        public void ClearOrderFiles()
        {
            try
            {
                if (!Directory.Exists(orderPath)) return;
                foreach (var file in Directory.GetFiles(orderPath, "*.*", SearchOption.AllDirectories)) File.Delete(file);
            }
            catch (Exception ex)
            {
                IAPLog.LogErrorFormat("ClearOrderFiles Error = {0}", ex.Message);
            }
        }

        public void DeleteOrderFile(string? pOrderId)
        {
            try
            {
                var file = GetOrderFilePath(pOrderId);
                if (File.Exists(file)) File.Delete(file);
            }
            catch (Exception ex)
            {
                IAPLog.LogErrorFormat("DeleteOrderFile order = {0},error = {1}", pOrderId, ex.Message);
            }
        }

        /// <summary>
        /// Memory is searched first, then the file. A null id becomes "" for the map, because a
        /// dictionary lookup throws on null, and the file lookup then refuses it and ends in the -1
        /// case.
        /// </summary>
        public void Validation(string? pOrderId, ValidatinoEvent? pOnComplete)
        {
            var key = pOrderId ?? "";
            if (!orderMap.ContainsKey(key))
            {
                var loaded = GetOrderFromFile(pOrderId);
                if (loaded is null)
                {
                    IAPLog.LogError("No ProductOrder found.");
                    // Only the caller's delegate hears of a missing order. The shared
                    // validationDelgate is not raised, since no request was sent.
                    pOnComplete?.Invoke(null, (int)ValidationStatusCode.localError, null);
                    return;
                }
                orderMap[key] = loaded;
            }
            orderMap[key].Validation((obj, code, responseData) =>
            {
                // Both copies go before the delegates run, so a handler that lists the orders no
                // longer finds this one. With another code both stay, and the order can be sent
                // again.
                if (code == 0)
                {
                    Remove(key);
                    DeleteOrderFile(key);
                }
                // Caught separately so that an exception from the caller's delegate does not stop
                // the shared event below.
                try
                {
                    pOnComplete?.Invoke(obj, code, responseData);
                }
                catch (Exception ex)
                {
                    IAPLog.LogErrorFormat("ValidationOrderData Error = {0}", ex);
                }
                // An exception thrown by a subscriber here is caught and logged by
                // ProductOrder.Validation, which runs this whole callback.
                validationDelgate?.Invoke(obj, code, responseData);
            });
        }
    }

    /// <summary>The purchase manager's way to the paid orders and the placed orders.</summary>
    public class ProductValidationOrderManager
    {
        /// <summary>
        /// Called after the delegate passed to Validation, once for each reply to a sent order.
        /// </summary>
        public ValidatinoEvent? validationDelgate;
        private readonly ValidationOrderData data;

        public ProductValidationOrderManager()
        {
            data = new ValidationOrderData();
            data.validationDelgate += OnProductOrderValidatinoComplete;
            placeData = new PlaceOrderData();
        }

        public PlaceOrderData placeData { get; set; }

        /// <summary>The paid-order store, for the manager's own file operations.</summary>
        internal ValidationOrderData Data => data;

        public void AddValidatinoProduct(ProductOrder? pItem)
        {
            if (pItem is null) return;
            try
            {
                data.Add(pItem);
            }
            catch (Exception ex)
            {
                IAPLog.LogFormat("AddProductOrder Error = {0} ", ex);
            }
        }

        public void Validation(string? pOrderId, ValidatinoEvent? pOnComplete)
        {
            try
            {
                data.Validation(pOrderId, pOnComplete);
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
            }
        }

        /// <summary>
        /// Reached through the store's event, which the constructor subscribes to. The catch logs a
        /// handler's exception so that it does not run back into the store's callback.
        /// </summary>
        public void OnProductOrderValidatinoComplete(ProductOrder? pItem, int code, ValidatinoData? response)
        {
            if (validationDelgate is null) return;
            try
            {
                validationDelgate(pItem, code, response);
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
            }
        }

        public List<string>? GetOrderList() => data.GetOrdersFromFile();

        public void ClearOrderFiles() => data.ClearOrderFiles();

        public void DeleteOrderFile(string? pOrderId) => data.DeleteOrderFile(pOrderId);

        public void AddPlaceOrder(PlaceOrderObject? pPlaceOrder) => placeData.Add(pPlaceOrder);
    }
}
