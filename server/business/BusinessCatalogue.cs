/*
 * Loads the store's product list from a JSON file and answers lookups by market product id.
 * Default runs FindFile and then Load on first use and shares the result for the life of the
 * process. Load checks each product and refuses the whole file on the first bad one, so a loaded
 * catalogue holds no product without ids, price or known kind.
 */
using Newtonsoft.Json.Linq;

namespace Server.Business;

/// <summary>
/// The store catalogue the business server sells from: the same authored file the desktop test store reads
/// (content/store/catalogue.json), so the prices and grants of both sides follow one source.
/// </summary>
public sealed class BusinessCatalogue
{
    public const string FileVariable = "MINEDEFENCE_STORE_CATALOGUE";
    public const string RelativePath = "content/store/catalogue.json";

    public sealed record Item(string ItemId, string ItemType, int Count);

    public sealed record Product(string MarketProductId, string Kind, long PriceMicros, string Currency, string GameProductId, IReadOnlyList<Item> Items);

    /// <summary>
    /// Lazy also keeps a failure: if the first load throws, later uses rethrow the same exception
    /// until the process restarts, even once the file is repaired.
    /// </summary>
    private static readonly Lazy<BusinessCatalogue> Shared = new(() => Load(FindFile()));

    /// <summary>The catalogue of this installation, read once.</summary>
    public static BusinessCatalogue Default => Shared.Value;

    public IReadOnlyList<Product> Products { get; private init; } = [];

    /// <summary>
    /// Ids compare case-sensitively, and the first of duplicate ids wins, since Load does not
    /// reject them.
    /// </summary>
    public Product? Find(string? marketProductId) =>
        marketProductId is null ? null : Products.FirstOrDefault(p => p.MarketProductId == marketProductId);

    public static string FindFile() => FindContentFile(RelativePath, FileVariable, "store catalogue");

    /// <summary>An authored file beside the binaries, else the nearest one above them (a run from the source tree).</summary>
    internal static string FindContentFile(string relativePath, string variable, string what)
    {
        // A configured path wins without an existence test; a wrong one surfaces when Load tries
        // to read it.
        var configured = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(configured)) return configured;
        // From /srv/app/bin this tries /srv/app/bin, /srv/app, /srv and then /, each joined with
        // the relative path; Parent is null past the root.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relativePath);
            if (File.Exists(candidate)) return candidate;
        }
        throw new LocalServerException($"The {what} ({relativePath}) cannot be found; set {variable} to its file.");
    }

    public static BusinessCatalogue Load(string path)
    {
        try
        {
            var root = JObject.Parse(File.ReadAllText(path));
            var products = new List<Product>();
            // A missing or non-array "products" gives an empty catalogue, not an error.
            foreach (var p in root["products"] as JArray ?? [])
            {
                string market = (string?)p["marketProductId"] ?? "";
                string game = (string?)p["gameProductId"] ?? "";
                string kind = (string?)p["kind"] ?? "";
                // An absent price becomes -1 and is refused below, while an explicit 0 is
                // accepted.
                long micros = (long?)p["priceAmountMicros"] ?? -1;
                if (market.Length == 0 || game.Length == 0 || micros < 0 || kind is not ("consumption" or "nonConsumption" or "renewableSubscription"))
                    throw new FormatException($"product \"{market}\" needs a marketProductId, a gameProductId, a known kind and a price");
                var items = (p["items"] as JArray ?? [])
                    .Select(i => new Item((string?)i["itemId"] ?? "", (string?)i["itemType"] ?? "", (int?)i["count"] ?? 0))
                    .ToList();
                products.Add(new Product(market, kind, micros, (string?)p["currency"] ?? "USD", game, items));
            }
            return new BusinessCatalogue { Products = products };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException or FormatException or InvalidCastException)
        {
            throw new LocalServerException($"The store catalogue \"{path}\" cannot be read: {e.Message}", e);
        }
    }
}
