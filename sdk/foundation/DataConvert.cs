/*
 * Converts between objects, JSON text, dictionaries and typed arrays with Newtonsoft.Json. The
 * public ToJson and generic FromJson forms each end in one private worker, and the dictionary
 * conversions chain these two, so a record becomes a dictionary by way of JSON text. A failed
 * conversion is caught inside the method, and the caller sees only null or default. The settings
 * objects are static and shared, so changing one at run time alters later conversions.
 */
using System.Collections;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Orvix.Tool;

/// <summary>JSON to and from records. Never throws: failures are logged under "DataConvert" and answer none.</summary>
public static class DataConvert
{
    private const string Tag = "DataConvert";

    /// <summary>Compact JSON, members holding none left out.</summary>
    public static readonly JsonSerializerSettings Settings = new()
    {
        NullValueHandling = NullValueHandling.Ignore,
        Formatting = Formatting.None,
    };

    /// <summary>As <see cref="Settings"/>, with every character above 0x7E written as a \u escape (header values).</summary>
    public static readonly JsonSerializerSettings AsciiSettings = new()
    {
        NullValueHandling = NullValueHandling.Ignore,
        Formatting = Formatting.None,
        StringEscapeHandling = StringEscapeHandling.EscapeNonAscii,
    };

    // Merging overwrites collections that the JSON carries instead of appending to them.
    private static readonly JsonSerializerSettings mergeSettings = new()
    {
        NullValueHandling = NullValueHandling.Ignore,
        ContractResolver = new ReplaceCollectionsResolver(),
    };

    public static string? ToJson(object? pData) => ToJson(pData, Settings);

    /// <summary>JSON text safe for an HTTP header: non-ASCII characters escaped.</summary>
    public static string? ToAsciiJson(object? pData) => ToJson(pData, AsciiSettings);

    private static string? ToJson(object? pData, JsonSerializerSettings settings)
    {
        if (pData is null) return null;
        // A string counts as finished JSON and is returned unchanged, without quotes:
        // ToJson("abc") gives abc, not "abc".
        if (pData is string s) return s;
        try
        {
            return JsonConvert.SerializeObject(pData, settings);
        }
        catch (Exception ex)
        {
            OrvixLog.LogErrorFormat(Tag, "ToJson: error={0}, Json={1}", ex.Message, pData);
            return null;
        }
    }

    public static T? FromJson<T>(string? json) => FromJson<T>(json, true);

    /// <summary>
    /// Same parse and same default on failure as FromJson, but silent, for text that may well not
    /// be JSON.
    /// </summary>
    public static T? FromJsonNoLog<T>(string? json) => FromJson<T>(json, false);

    private static T? FromJson<T>(string? json, bool log)
    {
        // Default stands for empty input, a string target and a failed parse alike. For a value
        // type it is a real value: FromJson<int>("x") gives 0, just as "0" does.
        if (string.IsNullOrEmpty(json) || typeof(T) == typeof(string)) return default;
        try
        {
            return JsonConvert.DeserializeObject<T>(json, Settings);
        }
        catch (Exception ex)
        {
            if (log) OrvixLog.LogError(Tag, "FromJson:error=" + ex.Message + ", json=" + Http.SensitiveText.Redact(json));
            return default;
        }
    }

    /// <summary>
    /// For a type known only at run time. Failure is null even for value types, so bad text read as
    /// int gives null here and 0 in the generic form.
    /// </summary>
    public static object? FromJson(string? json, Type type)
    {
        if (string.IsNullOrEmpty(json) || type == typeof(string)) return null;
        try
        {
            return JsonConvert.DeserializeObject(json, type, Settings);
        }
        catch (Exception ex)
        {
            OrvixLog.LogError(Tag, "FromJson:error=" + ex.Message + ", json=" + Http.SensitiveText.Redact(json));
            return null;
        }
    }

    /// <summary>
    /// Writes into the existing target. Members that are absent from the JSON or null in it keep
    /// their values: {"a":5,"b":null} sets a and leaves b. If parsing fails midway, members already
    /// assigned keep their new values.
    /// </summary>
    public static void MergeFromJson(object? target, string? json)
    {
        if (target is null || string.IsNullOrEmpty(json)) return;
        try
        {
            JsonConvert.PopulateObject(json, target, mergeSettings);
        }
        catch (Exception ex)
        {
            OrvixLog.LogError(Tag, "MergeFromJson:error=" + ex.Message + ", Json = " + Http.SensitiveText.Redact(json));
        }
    }

    public static Dictionary<string, object>? ToDictionary(object? pData)
    {
        if (pData is null) return null;
        try
        {
            // The trip through JSON decides the value types: whole numbers come back as long,
            // nested objects as JObject and arrays as JArray, while null members are missing. A
            // string argument is parsed as JSON text.
            var json = ToJson(pData);
            return json is null ? null : JsonConvert.DeserializeObject<Dictionary<string, object>>(json, Settings);
        }
        catch (Exception ex)
        {
            OrvixLog.LogErrorFormat(Tag, "ToDictionary:error={0}, pData = {1}", ex.Message, pData);
            return null;
        }
    }

    public static T? FromDictionary<T>(IDictionary<string, object>? dic)
    {
        // An empty dictionary gives default, not a T with blank members.
        if (dic is null || dic.Count == 0) return default;
        try
        {
            return FromJson<T>(ToJson(dic));
        }
        catch (Exception ex)
        {
            OrvixLog.LogErrorFormat(Tag, "FromDictionary:error={0}, Dic={1}", ex.Message, dic);
            return default;
        }
    }

    /// <summary>A JSON array the reader has already parsed, as an array of T.</summary>
    public static T[]? ConvertToArray<T>(object? node)
    {
        if (node is null) return null;
        try
        {
            // The order of the cases matters: a JToken is itself enumerable, so it must be matched
            // before the general case. A T[] is returned as the same instance, so edits to it
            // reach the source. ToArray runs the lazy conversions here, inside the try, so one bad
            // element makes the whole result null.
            return node switch
            {
                JToken token => token.ToObject<T[]>(),
                T[] same => same,
                IEnumerable items => items.Cast<object?>().Select(x => x is JToken t ? t.ToObject<T>()! : (T)Convert.ChangeType(x, typeof(T))!).ToArray(),
                _ => throw new InvalidCastException($"{node.GetType().Name} is not a JSON array"),
            };
        }
        catch (Exception ex)
        {
            OrvixLog.LogError(Tag, ex);
            return null;
        }
    }

    /// <summary>
    /// By default Newtonsoft fills an existing collection, so merging [3] into a list holding 1 and
    /// 2 would give 1, 2, 3. With Replace the member gets a new list holding only 3.
    /// </summary>
    private sealed class ReplaceCollectionsResolver : DefaultContractResolver
    {
        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            // Tests the declared type. Dictionaries are enumerable too and are replaced whole,
            // losing keys the JSON does not carry. String is excluded because it is enumerable as
            // characters.
            var type = property.PropertyType;
            if (type is not null && type != typeof(string) && typeof(IEnumerable).IsAssignableFrom(type))
                property.ObjectCreationHandling = ObjectCreationHandling.Replace;
            return property;
        }
    }
}
