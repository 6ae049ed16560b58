/*
 * Converts between objects, JSON text and string-keyed maps through Newtonsoft.Json. Maps are made
 * by way of text: an object is serialized, then that text is parsed into the other shape, so only
 * what survives as JSON carries over. Methods keep no state between calls, and exceptions from a
 * conversion are caught here, so callers must check the result instead.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Kelvarine.Tool;

/// <summary>The framework's JSON front. Failures are logged under the tag "DataConvert" and answered with null.</summary>
public static class DataConvert
{
    private const string Tag = "DataConvert";

    private static readonly JsonSerializerSettings WriteSettings = new()
    {
        NullValueHandling = NullValueHandling.Ignore,
        Formatting = Formatting.None,
    };

    /// <summary>Compact JSON without null members; a text is returned as it is.</summary>
    public static string? ToJson(object? obj)
    {
        if (obj is null) return null;
        if (obj is string s) return s;
        try
        {
            return JsonConvert.SerializeObject(obj, WriteSettings);
        }
        catch (Exception ex)
        {
            DLog.LogErrorFormat(Tag, "ToJson: error={0}, Json={1}", [ex.Message, obj]);
            return null;
        }
    }

    public static T? FromJson<T>(string? json) => FromJson<T>(json, log: true);

    public static T? FromJsonNoLog<T>(string? json) => FromJson<T>(json, log: false);

    /// <summary>
    /// A failed read gives default(T), so for a value type it looks like real data: bad text read
    /// as int yields 0. T = string yields null without parsing.
    /// </summary>
    private static T? FromJson<T>(string? json, bool log)
    {
        if (string.IsNullOrEmpty(json) || typeof(T) == typeof(string)) return default;
        try
        {
            return JsonConvert.DeserializeObject<T>(json);
        }
        catch (Exception ex)
        {
            if (log) DLog.LogError(Tag, "FromJson:error=" + ex.Message + ", json=" + json);
            return default;
        }
    }

    /// <summary>Writes the JSON's members into the target; members the JSON lacks keep their values.</summary>
    public static void MergeFromJson(object target, string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        try
        {
            // Members set before an error stay set, so a failed merge can leave the target half
            // updated. By default Newtonsoft.Json appends to an existing list: [1] merged with [2]
            // becomes [1,2].
            JsonConvert.PopulateObject(json, target);
        }
        catch (Exception ex)
        {
            DLog.LogError(Tag, "MergeFromJson:error=" + ex.Message + ", Json = " + json);
        }
    }

    public static Dictionary<string, object>? ToDictionary(object? data)
    {
        if (data is null) return null;
        try
        {
            // A string passes through ToJson unchanged, so JSON text is also accepted as data.
            // Null here means ToJson has already logged its failure.
            var json = ToJson(data);
            // Nested objects and arrays arrive as JObject and JArray, and whole numbers as long,
            // so casting a value to int fails.
            return json is null ? null : JsonConvert.DeserializeObject<Dictionary<string, object>>(json);
        }
        catch (Exception ex)
        {
            DLog.LogErrorFormat(Tag, "ToDictionary:error={0}, pData = {1}", [ex.Message, data]);
            return null;
        }
    }

    public static T? FromDictionary<T>(Dictionary<string, object>? dic)
    {
        // An empty map gives default, not a T with its initial values.
        if (dic is null || dic.Count == 0) return default;
        try
        {
            return JsonConvert.DeserializeObject<T>(JsonConvert.SerializeObject(dic, WriteSettings));
        }
        catch (Exception ex)
        {
            DLog.LogErrorFormat(Tag, "FromDictionary:error={0}, Dic={1}", [ex.Message, dic]);
            return default;
        }
    }

    /// <summary>A JSON token (such as an array inside a map made by <see cref="ToDictionary"/>) as an array of T.</summary>
    public static T[]? ConvertToArray<T>(object? obj)
    {
        if (obj is null) return null;
        try
        {
            // Anything but a JToken, even a real T[], fails this cast and ends as null.
            return ((JToken)obj).ToObject<T[]>();
        }
        catch (Exception ex)
        {
            DLog.LogError(Tag, ex.ToString());
            return null;
        }
    }
}
