using Newtonsoft.Json;

namespace Orvix.Game.Model;

public enum ChangeType
{
    NONE = 0,
    VALUE_CHANGE = 1,
    OBJECT_CHANGE = 2,
    LIST_CHANGE = 3,
    DICTIONARY_CHANGE = 4,
    ELEMENT_ADD = 5,
    ELEMENT_DEL = 6,
}

/// <summary>One entry of a change set.</summary>
[JsonConverter(typeof(DataChangeJsonConverter))]
public interface DataChange
{
    ChangeType type { get; }
}

/// <summary>A leaf whose value changed.</summary>
[JsonConverter(typeof(DataChangeJsonConverter))]
public sealed class DataChangeValue : DataChange
{
    public object? oldValue;
    public object? newValue;

    public ChangeType type => ChangeType.VALUE_CHANGE;
}

/// <summary>A record with changed fields, by field name.</summary>
[JsonConverter(typeof(DataChangeJsonConverter))]
public sealed class DataChangeObject : DataChange
{
    public OrderedDictionary<string, DataChange>? changes;

    public ChangeType type => ChangeType.OBJECT_CHANGE;
}

/// <summary>A list with added, changed and removed elements (no positions).</summary>
[JsonConverter(typeof(DataChangeJsonConverter))]
public sealed class DataChangeList : DataChange
{
    public List<DataChange>? changes;

    public ChangeType type => ChangeType.LIST_CHANGE;
}

/// <summary>An int-keyed dictionary with added, changed and removed entries, by key.</summary>
[JsonConverter(typeof(DataChangeJsonConverter))]
public sealed class DataChangeDict : DataChange
{
    public OrderedDictionary<int, DataChange>? changes;

    public ChangeType type => ChangeType.DICTIONARY_CHANGE;
}

/// <summary>An element created in the transaction, with its values at commit.</summary>
[JsonConverter(typeof(DataChangeJsonConverter))]
public sealed class DataChangeElementAdd : DataChange
{
    public object? newValue;

    public ChangeType type => ChangeType.ELEMENT_ADD;
}

/// <summary>An element removed in the transaction, with its values as removed.</summary>
[JsonConverter(typeof(DataChangeJsonConverter))]
public sealed class DataChangeElementDel : DataChange
{
    public object? oldValue;

    public ChangeType type => ChangeType.ELEMENT_DEL;
}

/// <summary>Makes change entries; stateless, shared by every transaction of a manager.</summary>
public sealed class ChangeSetFactory
{
    public DataChangeValue CreateValueChange(object? oldValue, object? newValue) =>
        new() { oldValue = oldValue, newValue = newValue };

    public DataChangeObject CreateObjectChange() => new();

    public DataChangeDict CreateDictChange() => new();

    public DataChangeList CreateListChange() => new();

    public DataChangeElementAdd CreateElementAdd(object? element) => new() { newValue = element };

    public DataChangeElementDel CreateElementDelete(object? element) => new() { oldValue = element };

    public void AppendChange(DataChangeObject entry, string fieldName, DataChange? change)
    {
        if (change == null) return;
        (entry.changes ??= new OrderedDictionary<string, DataChange>(StringComparer.Ordinal)).Add(fieldName, change);
    }

    public void AppendChange(DataChangeDict entry, int key, DataChange? change)
    {
        if (change == null) return;
        (entry.changes ??= new OrderedDictionary<int, DataChange>()).Add(key, change);
    }

    public void AppendChange(DataChangeList entry, DataChange? change)
    {
        if (change == null) return;
        (entry.changes ??= new List<DataChange>()).Add(change);
    }
}
