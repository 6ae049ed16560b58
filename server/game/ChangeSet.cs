using Newtonsoft.Json.Linq;

namespace Server.Game;

/// <summary>
/// A change set that cannot be applied: wrong shape, unknown entry type, a change with no place to go, or (with
/// <see cref="TooLarge"/>) a result over a size limit.
/// </summary>
public sealed class ChangeSetException(string message, bool tooLarge = false) : Exception(message)
{
    public bool TooLarge { get; } = tooLarge;
}

/// <summary>
/// Applies a client's change set to the stored profile. The change set is the "changes" member of the root object
/// entry: field name → entry, each entry {members..., "type"}. List entries carry no positions, so added elements go
/// to the end, and removed or changed elements are matched by value.
/// </summary>
public static class ChangeSet
{
    public const int ValueChange = 1, ObjectChange = 2, ListChange = 3, DictionaryChange = 4, ElementAdd = 5, ElementDel = 6;
    /// <summary>Most elements a stored list may hold after a change.</summary>
    public const int MaxListElements = 10_000;
    private const int MaxDepth = 32;

    // The server owns these: they follow the account and the applied actions, not what a client says.
    private static readonly string[] ServerOwnedRootFields = ["userId", "latestTransId"];

    public static void Apply(JObject profile, JToken? changes) => Apply(profile, changes, null);

    private static void Apply(JObject profile, JToken? changes, Undo? undo)
    {
        if (changes == null || changes.Type == JTokenType.Null) return;
        if (changes is not JObject fields) throw new ChangeSetException("\"changes\" must be an object of field names");
        foreach (var (name, entry) in fields)
        {
            if (ServerOwnedRootFields.Contains(name, StringComparer.Ordinal)) continue;
            ApplyToField(profile, name, Entry(entry), 1, undo);
        }
    }

    /// <summary>
    /// <see cref="Apply"/> all or nothing: every change made on the profile is noted, and a change set that fails part
    /// way is undone before the error goes on. Answers the notes, for <see cref="Restore"/>. A change costs what it
    /// names: nothing of the profile is copied.
    /// </summary>
    public static Undo ApplyAtomically(JObject profile, JToken? changes)
    {
        var undo = new Undo();
        try
        {
            Apply(profile, changes, undo);
        }
        catch
        {
            undo.Run();
            throw;
        }
        return undo;
    }

    /// <summary>Puts the profile back as it was before the <see cref="ApplyAtomically"/> that answered <paramref name="undo"/>.</summary>
    public static void Restore(Undo undo) => undo.Run();

    /// <summary>The changes made to a profile, each with the step that takes it back, newest last.</summary>
    public sealed class Undo
    {
        private readonly List<Action> _steps = new();

        internal void Add(Action step) => _steps.Add(step);

        internal void Run()
        {
            for (int i = _steps.Count - 1; i >= 0; i--) _steps[i]();
            _steps.Clear();
        }

        /// <summary>Sets a member, noting how to put back what it held (or that it was absent).</summary>
        internal static void Set(JObject parent, string name, JToken value, Undo? undo)
        {
            if (undo is null)
            {
                parent[name] = value;
                return;
            }
            if (parent.Property(name) is { } property)
            {
                var old = property.Value;
                property.Value = value;
                undo.Add(() => property.Value = old);
            }
            else
            {
                var added = new JProperty(name, value);
                parent.Add(added);
                undo.Add(added.Remove);
            }
        }

        /// <summary>Removes a member, noting where it stood so it comes back in its place.</summary>
        internal static void Remove(JObject parent, string name, Undo? undo)
        {
            if (parent.Property(name) is not { } property) return;
            var before = property.Previous as JProperty;
            property.Remove();
            if (undo is null) return;
            undo.Add(() =>
            {
                if (before is not null) before.AddAfterSelf(property);
                else parent.AddFirst(property);
            });
        }
    }

    private static JObject Entry(JToken? token) =>
        token as JObject ?? throw new ChangeSetException("a change entry must be an object");

    private static int TypeOf(JObject entry) =>
        entry["type"] is JValue { Type: JTokenType.Integer } v && v.Value is long t && t is >= ValueChange and <= ElementDel
            ? (int)t
            : throw new ChangeSetException("a change entry has no valid \"type\"");

    /// <summary>An entry aimed at a named member of an object (a record field or a dictionary entry).</summary>
    private static void ApplyToField(JObject parent, string name, JObject entry, int depth, Undo? undo)
    {
        if (depth > MaxDepth) throw new ChangeSetException("the change set is nested too deeply");
        switch (TypeOf(entry))
        {
            case ValueChange:
                Undo.Set(parent, name, NewValue(entry), undo);
                break;
            case ObjectChange:
                ApplyObject(Child<JObject>(parent, name, undo), entry["changes"], depth, undo);
                break;
            case DictionaryChange:
                ApplyDictionary(Child<JObject>(parent, name, undo), entry["changes"], depth, undo);
                break;
            case ListChange:
                ApplyList(Child<JArray>(parent, name, undo), entry["changes"], undo);
                break;
            default:
                throw new ChangeSetException($"an element change is not allowed on the field \"{name}\"");
        }
    }

    /// <summary>The container under <paramref name="name"/>, made when missing or null.</summary>
    private static T Child<T>(JObject parent, string name, Undo? undo) where T : JContainer, new()
    {
        var current = parent[name];
        if (current is T existing) return existing;
        if (current != null && current.Type != JTokenType.Null)
            throw new ChangeSetException($"the field \"{name}\" does not have the shape its change expects");
        var made = new T();
        Undo.Set(parent, name, made, undo);
        return made;
    }

    private static void ApplyObject(JObject target, JToken? changes, int depth, Undo? undo)
    {
        if (changes == null) return;
        if (changes is not JObject fields) throw new ChangeSetException("an object change must list its fields in an object");
        foreach (var (name, entry) in fields)
            ApplyToField(target, name, Entry(entry), depth + 1, undo);
    }

    private static void ApplyDictionary(JObject target, JToken? changes, int depth, Undo? undo)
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
                    Undo.Set(target, key, WithinLimits(RequiredValue(entry, "newValue")), undo);
                    break;
                case ElementDel:
                    Undo.Remove(target, key, undo);
                    break;
                default:
                    ApplyToField(target, key, entry, depth + 1, undo);
                    break;
            }
        }
    }

    private static void ApplyList(JArray target, JToken? changes, Undo? undo)
    {
        if (changes == null) return;
        if (changes is not JArray entries) throw new ChangeSetException("a list change must list its entries in an array");

        // Work on the elements as they were, so removals and value changes only ever match an old element once.
        var elements = new OldElements(target);
        var added = new List<JToken>();
        var removed = new List<JToken>();
        foreach (var token in entries)
        {
            var entry = Entry(token);
            switch (TypeOf(entry))
            {
                case ElementAdd:
                    added.Add(WithinLimits(RequiredValue(entry, "newValue")));
                    break;
                case ElementDel:
                    removed.Add(RequiredValue(entry, "oldValue"));
                    break;
                case ValueChange:
                    var newValue = NewValue(entry);
                    if (!elements.Replace(entry["oldValue"] ?? JValue.CreateNull(), newValue)) added.Add(newValue);
                    break;
                default:
                    throw new ChangeSetException("a change inside a list element cannot be placed");
            }
        }
        foreach (var old in removed) elements.Remove(old);
        int count = elements.Count + added.Count;
        if (count > MaxListElements)
            throw new ChangeSetException($"a list would hold {count} elements, more than {MaxListElements}", tooLarge: true);
        var before = undo is null ? null : target.ToArray();
        target.Clear();
        foreach (var e in elements.Remaining()) target.Add(e);
        foreach (var a in added) target.Add(a);
        if (before is not null)
            undo!.Add(() =>
            {
                target.Clear();
                foreach (var e in before) target.Add(e);
            });
    }

    /// <summary>
    /// The elements of a list before its change. A removal or value change takes the first old element equal to its
    /// value that no other entry has taken; equal elements are found through a hash of their contents, so a change
    /// costs what it names, not the length of the list times its entries.
    /// </summary>
    private sealed class OldElements
    {
        private static readonly JTokenEqualityComparer Equality = new();
        private readonly JToken[] _values;
        private readonly bool[] _taken;
        private readonly bool[] _gone;
        private Dictionary<JToken, Queue<int>>? _index;

        public OldElements(JArray list)
        {
            _values = list.ToArray();
            _taken = new bool[_values.Length];
            _gone = new bool[_values.Length];
            Count = _values.Length;
        }

        public int Count { get; private set; }

        /// <summary>Replaces the first untaken element equal to <paramref name="old"/>; false when there is none.</summary>
        public bool Replace(JToken old, JToken value)
        {
            if (Take(old) is not { } at) return false;
            _values[at] = value;
            return true;
        }

        public void Remove(JToken old)
        {
            if (Take(old) is not { } at) return;
            _gone[at] = true;
            Count--;
        }

        public IEnumerable<JToken> Remaining()
        {
            for (int i = 0; i < _values.Length; i++)
                if (!_gone[i]) yield return _values[i];
        }

        private int? Take(JToken value)
        {
            _index ??= BuildIndex();
            if (!_index.TryGetValue(value, out var positions)) return null;
            // Positions come out in list order; the comparer's equality is the one JToken.DeepEquals uses.
            while (positions.TryDequeue(out int at))
            {
                if (_taken[at]) continue;
                _taken[at] = true;
                return at;
            }
            return null;
        }

        private Dictionary<JToken, Queue<int>> BuildIndex()
        {
            var index = new Dictionary<JToken, Queue<int>>(Equality);
            for (int i = 0; i < _values.Length; i++)
            {
                if (!index.TryGetValue(_values[i], out var positions)) index[_values[i]] = positions = new Queue<int>();
                positions.Enqueue(i);
            }
            return index;
        }
    }

    private static JToken NewValue(JObject entry) => WithinLimits(entry["newValue"]?.DeepClone() ?? JValue.CreateNull());

    /// <summary>A value to be stored, once no list inside it holds more than <see cref="MaxListElements"/> elements.</summary>
    private static JToken WithinLimits(JToken value)
    {
        if (value is JArray { Count: > MaxListElements } list)
            throw new ChangeSetException($"a list would hold {list.Count} elements, more than {MaxListElements}", tooLarge: true);
        if (value is JContainer container)
            foreach (var inner in container.Descendants())
                if (inner is JArray { Count: > MaxListElements } nested)
                    throw new ChangeSetException($"a list would hold {nested.Count} elements, more than {MaxListElements}", tooLarge: true);
        return value;
    }

    private static JToken RequiredValue(JObject entry, string member) =>
        entry[member]?.DeepClone() ?? throw new ChangeSetException($"an element change has no \"{member}\"");
}
