/*
 * Builds the JSON of change-set entries for tests, with "type" as the last member. Value, Add and
 * Del make the leaves, Object, List and Dict wrap them, and Root gives the outermost map, which
 * has no "type" of its own.
 */
using Newtonsoft.Json.Linq;

namespace Server.Tests;

/// <summary>Change-set entries as the client writes them: members first, then "type".</summary>
public static class Changes
{
    /// <summary>
    /// A C# null leaves the member out, which differs from writing a JSON null. Value(1, 2) gives
    /// {"oldValue":1,"newValue":2,"type":1}, and Value(null, 2) has no oldValue.
    /// </summary>
    public static JObject Value(JToken? oldValue, JToken? newValue)
    {
        var e = new JObject();
        if (oldValue != null) e["oldValue"] = oldValue;
        if (newValue != null) e["newValue"] = newValue;
        e["type"] = 1;
        return e;
    }

    public static JObject Object(params (string Name, JObject Entry)[] fields) =>
        new() { ["changes"] = Fields(fields), ["type"] = 2 };

    public static JObject List(params JObject[] entries) => new() { ["changes"] = new JArray(entries), ["type"] = 3 };

    /// <summary>
    /// JSON member names are text, so the integer keys are turned into strings first.
    /// </summary>
    public static JObject Dict(params (int Key, JObject Entry)[] entries) =>
        new() { ["changes"] = Fields(entries.Select(e => (e.Key.ToString(), e.Entry)).ToArray()), ["type"] = 4 };

    public static JObject Add(JToken value) => new() { ["newValue"] = value, ["type"] = 5 };
    public static JObject Del(JToken value) => new() { ["oldValue"] = value, ["type"] = 6 };

    /// <summary>The value of an action's "changes": the root's field entries.</summary>
    public static JObject Root(params (string Name, JObject Entry)[] fields) => Fields(fields);

    public static JObject Item(int id, long count) => new() { ["id"] = id, ["count"] = count };

    /// <summary>
    /// Members keep the order of the arguments. A repeated name replaces the earlier entry instead
    /// of throwing.
    /// </summary>
    private static JObject Fields((string Name, JObject Entry)[] fields)
    {
        var o = new JObject();
        foreach (var (name, entry) in fields) o[name] = entry;
        return o;
    }
}
