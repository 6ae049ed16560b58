using Orvix.Business.Native;
using Zarvo;

namespace Orvix.Business;

/// <summary>An order placed with the business server, before its store purchase was reported. Memory only.</summary>
public class PlaceOrderObject
{
    public string? gameItemId;
    public string? storeId;
    public ProductType productType;
    public string? orderId;
    public long creatTime;
    public int ValidationCode = -1;
}

/// <summary>The placed orders of one store product, by order id.</summary>
public class PlaceOrderList
{
    public PlaceOrderList(string? pStoreId)
    {
        storeId = pStoreId;
        orderList = new Dictionary<string, PlaceOrderObject>();
    }

    public string? storeId { get; set; }

    public Dictionary<string, PlaceOrderObject> orderList { get; set; }

    /// <summary>Throws when the order id is already present.</summary>
    public void Add(PlaceOrderObject pItem) => orderList.Add(pItem.orderId ?? "", pItem);

    public void RemoveOrder(string? pOrder)
    {
        if (pOrder is not null) orderList.Remove(pOrder);
    }

    public PlaceOrderObject? FindMatchOrderByOrder(string? pOrder) =>
        pOrder is not null && orderList.TryGetValue(pOrder, out var o) ? o : null;

    /// <summary>Nothing asks for it; answers none.</summary>
    public PlaceOrderObject? FindLastPlaceOrder() => null;
}

/// <summary>The placed orders by store id.</summary>
public class PlaceOrderMap : Dictionary<string, PlaceOrderList>
{
}

/// <summary>
/// The placed orders of this run. Its folder "/OrvixIAP/PlaceOrders" is made, but nothing is written there: placed
/// orders live as long as the process.
/// </summary>
public class PlaceOrderData
{
    public const string orderExName = ".placeorder";

    public string placePath;
    public string filePath;
    public PlaceOrderMap placeOrderMap = new();

    public PlaceOrderData()
    {
        placePath = App.PersistentDataPath + "/OrvixIAP/PlaceOrders";
        filePath = placePath + "/PlaceOrderData" + orderExName;
        try
        {
            PrivateFiles.CreateFolder(placePath);
        }
        catch (Exception ex)
        {
            IAPLog.LogError(ex);
        }
    }

    public void Add(PlaceOrderObject? pItem)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(pItem);
            var storeId = pItem.storeId ?? "";
            if (!placeOrderMap.TryGetValue(storeId, out var list))
            {
                list = new PlaceOrderList(storeId);
                placeOrderMap[storeId] = list;
            }
            list.Add(pItem);
        }
        catch (Exception ex)
        {
            IAPLog.LogError(ex);
        }
    }

    public void RemoveOrder(string? pStoreId, string? pOrder)
    {
        if (pStoreId is not null && pOrder is not null && placeOrderMap.TryGetValue(pStoreId, out var list)) list.RemoveOrder(pOrder);
    }

    public PlaceOrderObject? FindMatchOrderByOrder(string? pStoreId, string? pOrder) =>
        pStoreId is not null && placeOrderMap.TryGetValue(pStoreId, out var list) ? list.FindMatchOrderByOrder(pOrder) : null;

    /// <summary>Nothing asks for it; answers none.</summary>
    public PlaceOrderObject? FindMatchOrderByStoreId(string? pStoreId) => null;
}
