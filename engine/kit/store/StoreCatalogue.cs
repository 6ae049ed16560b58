using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zarvo.Kit.Store;

/// <summary>One product of the authored store catalogue, which the test store and the business server both read.</summary>
public sealed class CatalogueProduct
{
    public string marketProductId { get; set; } = "";
    /// <summary>"consumption", "nonConsumption" or "renewableSubscription".</summary>
    public string kind { get; set; } = "consumption";
    public long priceAmountMicros { get; set; }
    public string currency { get; set; } = "USD";
    public string formattedPrice { get; set; } = "";
    public string title { get; set; } = "";
    public string description { get; set; } = "";
    public string gameProductId { get; set; } = "";
    public List<CatalogueItem> items { get; set; } = [];

    [JsonIgnore]
    public bool IsSubscription => kind == "renewableSubscription";
}

public sealed class CatalogueItem
{
    public string itemId { get; set; } = "";
    public string itemType { get; set; } = "";
    public int count { get; set; }
}

/// <summary>The store catalogue "store/catalogue.json" of the content folder.</summary>
public sealed class StoreCatalogue
{
    public const string RelativePath = "store/catalogue.json";

    public List<CatalogueProduct> products { get; set; } = [];

    public CatalogueProduct? Find(string? marketProductId) =>
        string.IsNullOrEmpty(marketProductId) ? null : products.Find(p => p.marketProductId == marketProductId);

    public static StoreCatalogue Parse(string json)
    {
        var catalogue = JsonSerializer.Deserialize<StoreCatalogue>(json) ?? throw new InvalidDataException("the store catalogue is empty");
        foreach (var p in catalogue.products)
        {
            if (string.IsNullOrEmpty(p.marketProductId) || string.IsNullOrEmpty(p.gameProductId))
                throw new InvalidDataException("every catalogue product needs a marketProductId and a gameProductId");
            if (p.kind is not ("consumption" or "nonConsumption" or "renewableSubscription"))
                throw new InvalidDataException($"catalogue product {p.marketProductId}: unknown kind \"{p.kind}\"");
            if (p.priceAmountMicros < 0) throw new InvalidDataException($"catalogue product {p.marketProductId}: negative price");
        }
        return catalogue;
    }

    public static StoreCatalogue Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>The catalogue of the content folder; an empty one, with a warning, when it is missing or unreadable.</summary>
    public static StoreCatalogue LoadPackaged()
    {
        var path = Path.Combine(App.ContentPath, RelativePath);
        try
        {
            return Load(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Warning($"the store catalogue {path} cannot be read ({ex.Message}); the test store sells nothing");
            return new StoreCatalogue();
        }
    }
}
