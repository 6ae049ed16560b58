using System.Collections;
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Orvix.Game.Model;

/// <summary>Turns parsed JSON values into the dictionaries and lists the property tree reads.</summary>
public static class JsonUtil
{
    private static readonly JsonSerializerSettings ReadSettings = new()
    {
        // Texts stay texts: a nickname that looks like a date must not come back as a date.
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        Culture = CultureInfo.InvariantCulture,
    };

    /// <summary>Parses JSON text into parsed JSON values (objects, arrays, leaves), dates left as text.</summary>
    public static JToken? Parse(string json) =>
        JsonConvert.DeserializeObject<JToken>(json, ReadSettings);

    /// <summary>A dictionary from member name to value, or none when o is neither an object nor such a dictionary.</summary>
    public static IDictionary<string, object?>? ToDictionary(object? o)
    {
        switch (o)
        {
            case null:
                return null;
            case JObject obj:
                var dict = new Dictionary<string, object?>(obj.Count, StringComparer.Ordinal);
                foreach (var member in obj.Properties())
                    dict[member.Name] = Unwrap(member.Value);
                return dict;
            case IDictionary<string, object?> d:
                return d;
            default:
                return null;
        }
    }

    /// <summary>A list of values, or none when o is neither an array nor a list.</summary>
    public static IList<object?>? ToList(object? o)
    {
        switch (o)
        {
            case null:
                return null;
            case JArray arr:
                var list = new List<object?>(arr.Count);
                foreach (var item in arr)
                    list.Add(Unwrap(item));
                return list;
            case JToken:
                // A parsed object is a container too, but not a list.
                return null;
            case IList<object?> l:
                return l;
            case IList values:
                // An array or a typed list: its elements in order.
                var copy = new List<object?>(values.Count);
                foreach (var item in values)
                    copy.Add(item);
                return copy;
            default:
                return null;
        }
    }

    /// <summary>Nested objects and arrays stay parsed; leaves become their plain values.</summary>
    private static object? Unwrap(JToken token) => token switch
    {
        JObject or JArray => token,
        JValue { Value: DateTime dt } => dt.ToString("o", CultureInfo.InvariantCulture),
        JValue { Value: DateTimeOffset dto } => dto.ToString("o", CultureInfo.InvariantCulture),
        JValue v => v.Value,
        _ => token.ToString(Formatting.None),
    };
}
