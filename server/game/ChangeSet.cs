using Newtonsoft.Json.Linq;

namespace Server.Game;

/// <summary>A change set that cannot be applied: wrong shape, unknown entry type, or a change with no place to go.</summary>
public sealed class ChangeSetException(string message) : Exception(message);

/// <summary>
/// Applies a client's change set to the stored profile. The change set is the "changes" member of the root object
/// entry: field name → entry, each entry {members..., "type"}. List entries carry no positions, so added elements go
/// to the end, and removed or changed elements are matched by value.
/// </summary>
public static class ChangeSet
{
    public const int ValueChange = 1, ObjectChange = 2, ListChange = 3, DictionaryChange = 4, ElementAdd = 5, ElementDel = 6;
    private const int MaxDepth = 32;

    // The server owns these: they follow the account and the applied actions, not what a client says.
    private static readonly string[] ServerOwnedRootFields = ["userId", "latestTransId"];

    public static void Apply(JObject profile, JToken? changes)
    {
        if (changes == null || changes.Type == JTokenType.Null) return;
        if (changes is not JObject fields) throw new ChangeSetException("\"changes\" must be an object of field names");
        foreach (var (name, entry) in fields)
        {
            if (ServerOwnedRootFields.Contains(name, StringComparer.Ordinal)) continue;
            ApplyToField(profile, name, Entry(entry), 1);
        }
    }

    /// <summary>
    /// <see cref="Apply"/> all or nothing: the fields the change set names are changed on copies, which replace the
    /// profile's fields only when the whole change set has applied.
    /// </summary>
    public static void ApplyAtomically(JObject profile, JToken? changes)
    {
        if (changes == null || changes.Type == JTokenType.Null) return;
        if (changes is not JObject fields) throw new ChangeSetException("\"changes\" must be an object of field names");
        var staged = new JObject();
        foreach (var (name, _) in fields)
            if (profile.TryGetValue(name, out var current)) staged[name] = current.DeepClone();
        Apply(staged, changes);
        foreach (var property in staged.Properties().ToList())
        {
            var value = property.Value;
            property.Remove();
            property.Value = JValue.CreateNull(); // detaches the value, so the profile takes it without another copy
            profile[property.Name] = value;
        }
    }

    private static JObject Entry(JToken? token) =>
        token as JObject ?? throw new ChangeSetException("a change entry must be an object");

    private static int TypeOf(JObject entry) =>
        entry["type"] is JValue { Type: JTokenType.Integer } v && v.Value is long t && t is >= ValueChange and <= ElementDel
            ? (int)t
            : throw new ChangeSetException("a change entry has no valid \"type\"");

    /// <summary>An entry aimed at a named member of an object (a record field or a dictionary entry).</summary>
    private static void ApplyToField(JObject parent, string name, JObject entry, int depth)
    {
        if (depth > MaxDepth) throw new ChangeSetException("the change set is nested too deeply");
        switch (TypeOf(entry))
        {
            case ValueChange:
                parent[name] = entry["newValue"]?.DeepClone() ?? JValue.CreateNull();
                break;
            case ObjectChange:
                ApplyObject(Child<JObject>(parent, name), entry["changes"], depth);
                break;
            case DictionaryChange:
                ApplyDictionary(Child<JObject>(parent, name), entry["changes"], depth);
                break;
            case ListChange:
                ApplyList(Child<JArray>(parent, name), entry["changes"]);
                break;
            default:
                throw new ChangeSetException($"an element change is not allowed on the field \"{name}\"");
        }
    }

    /// <summary>The container under <paramref name="name"/>, made when missing or null.</summary>
    private static T Child<T>(JObject parent, string name) where T : JContainer, new()
    {
        var current = parent[name];
        if (current is T existing) return existing;
        if (current != null && current.Type != JTokenType.Null)
            throw new ChangeSetException($"the field \"{name}\" does not have the shape its change expects");
        var made = new T();
        parent[name] = made;
        return made;
    }

    private static void ApplyObject(JObject target, JToken? changes, int depth)
    {
        if (changes == null) return;
        if (changes is not JObject fields) throw new ChangeSetException("an object change must list its fields in an object");
        foreach (var (name, entry) in fields)
            ApplyToField(target, name, Entry(entry), depth + 1);
    }

    private static void ApplyDictionary(JObject target, JToken? changes, int depth)
    {
        if (changes == null) return;
        if (changes is not JObject keys) throw new ChangeSetException("a dictionary change must list its keys in an object");
        foreach (var (key, token) in keys)
        {
            if (!int.TryParse(key, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _))
                throw new ChangeSetException($"the dictionary key \"{key}\" is not an integer");
            var entry = Entry(token);
            switch (TypeOf(entry))
            {
                case ElementAdd:
                    target[key] = RequiredValue(entry, "newValue");
                    break;
                case ElementDel:
                    target.Remove(key);
                    break;
                default:
                    ApplyToField(target, key, entry, depth + 1);
                    break;
            }
        }
    }

    private static void ApplyList(JArray target, JToken? changes)
    {
        if (changes == null) return;
        if (changes is not JArray entries) throw new ChangeSetException("a list change must list its entries in an array");

        // Work on the elements as they were, so removals and value changes only ever match an old element once.
        var elements = target.Select(t => (Value: t, Matched: false)).ToList();
        var added = new List<JToken>();
        var removed = new List<JToken>();
        foreach (var token in entries)
        {
            var entry = Entry(token);
            switch (TypeOf(entry))
            {
                case ElementAdd:
                    added.Add(RequiredValue(entry, "newValue"));
                    break;
                case ElementDel:
                    removed.Add(RequiredValue(entry, "oldValue"));
                    break;
                case ValueChange:
                    int at = FindUnmatched(elements, entry["oldValue"] ?? JValue.CreateNull());
                    var newValue = entry["newValue"]?.DeepClone() ?? JValue.CreateNull();
                    if (at >= 0) elements[at] = (newValue, true);
                    else added.Add(newValue);
                    break;
                default:
                    throw new ChangeSetException("a change inside a list element cannot be placed");
            }
        }
        foreach (var old in removed)
        {
            int at = FindUnmatched(elements, old);
            if (at >= 0) elements.RemoveAt(at);
        }
        target.Clear();
        foreach (var e in elements) target.Add(e.Value);
        foreach (var a in added) target.Add(a);
    }

    private static int FindUnmatched(List<(JToken Value, bool Matched)> elements, JToken value) =>
        elements.FindIndex(e => !e.Matched && JToken.DeepEquals(e.Value, value));

    private static JToken RequiredValue(JObject entry, string member) =>
        entry[member]?.DeepClone() ?? throw new ChangeSetException($"an element change has no \"{member}\"");
}
