using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Orvix.Game.Model;

/// <summary>
/// Forward-only enumerator over a cache array: enumeration shows the content of the last load, commit or rollback.
/// </summary>
internal sealed class CacheEnumerator<T> : IEnumerator<T>
{
    private readonly T[] items;
    private int index = -1;

    public CacheEnumerator(T[] items) => this.items = items;

    public T Current => index >= 0 && index < items.Length ? items[index] : throw new InvalidOperationException();

    object? IEnumerator.Current => Current;

    public bool MoveNext() => ++index < items.Length;

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
    }
}

/// <summary>A list shown to readers as a read-only collection of CT.</summary>
public abstract class InternalPropertyCastedList<VT, CT> : InternalPropertyList<VT>, IReadOnlyCollection<CT>
    where VT : class, InternalProperty
{
    protected CT[] _cachedValues = [];

    /// <summary>The live number of elements, also inside a transaction.</summary>
    public int Count => _children.Count;

    public IEnumerator<CT> GetEnumerator() => new CacheEnumerator<CT>(_cachedValues);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected override void GenerateCache()
    {
        var values = new CT[_children.Count];
        for (var i = 0; i < values.Length; i++) values[i] = (CT)_children[i].GetValue()!;
        _cachedValues = values;
    }
}

/// <summary>A dictionary shown to readers as a read-only dictionary from KT to CT.</summary>
public abstract class InternalPropertyCastedDict<KT, VT, CT> : InternalPropertyDict<KT, VT>, IReadOnlyDictionary<KT, CT>
    where KT : notnull
    where VT : class, InternalProperty
{
    protected KeyValuePair<KT, CT>[] _cachedKVPairs = [];
    protected CT[] _cachedValues = [];

    /// <summary>The live number of entries, also inside a transaction.</summary>
    public int Count => _children.Count;

    public bool ContainsKey(KT key) => _children.ContainsKey(key);

    public bool TryGetValue(KT key, [MaybeNullWhen(false)] out CT value)
    {
        if (_children.TryGetValue(key, out var child))
        {
            value = (CT)child.GetValue()!;
            return true;
        }
        value = default;
        return false;
    }

    public CT this[KT key] => (CT)_children[key].GetValue()!;

    /// <summary>The live keys, in enumeration order.</summary>
    public IEnumerable<KT> Keys => _children.Keys;

    /// <summary>The values of the last load, commit or rollback.</summary>
    public IEnumerable<CT> Values => _cachedValues;

    public IEnumerator<KeyValuePair<KT, CT>> GetEnumerator() => new CacheEnumerator<KeyValuePair<KT, CT>>(_cachedKVPairs);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected override void GenerateCache()
    {
        var pairs = new KeyValuePair<KT, CT>[_children.Count];
        var values = new CT[pairs.Length];
        var i = 0;
        foreach (var (key, child) in _children)
        {
            values[i] = (CT)child.GetValue()!;
            pairs[i] = new KeyValuePair<KT, CT>(key, values[i]);
            i++;
        }
        _cachedKVPairs = pairs;
        _cachedValues = values;
    }
}

/// <summary>A typed dictionary with int keys, the one dictionary kind that reports its own changes.</summary>
public abstract class InternalPropertyCastedDictIntKey<VT, CT> : InternalPropertyCastedDict<int, VT, CT>
    where VT : class, InternalProperty
{
    public override DataChange? CollectChangeSet()
    {
        var factory = Factory;
        var entry = factory.CreateDictChange();
        foreach (var (key, child) in _children)
        {
            factory.AppendChange(entry, key, _addedObjects.ContainsKey(key)
                ? factory.CreateElementAdd(child.GetValue())
                : child.CollectChangeSet());
        }
        foreach (var (key, removed) in _removedObjects)
            factory.AppendChange(entry, key, factory.CreateElementDelete(removed.GetValue()));
        return entry.changes is { Count: > 0 } ? entry : null;
    }
}
