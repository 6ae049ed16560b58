using System.Globalization;
using Zarvo;

namespace Orvix.Game.Model;

/// <summary>A node whose children are keyed: the fields of a record or the entries of a dictionary.</summary>
public abstract class InternalPropertyTable<KT> : InternalPropertyImpl where KT : notnull
{
    // Insertion-ordered, so that records keep their field order and dictionaries the order entries were added in.
    protected OrderedDictionary<KT, InternalProperty> _children = new();

    protected void AddChild(KT key, InternalProperty child) => _children.Add(key, child);

    protected void RemoveChild(KT key) => _children.Remove(key);

    public override object? GetValue() => this;

    public override object? Serialize()
    {
        var result = new OrderedDictionary<string, object?>(_children.Count, StringComparer.Ordinal);
        foreach (var (key, child) in _children)
            result.Add(Convert.ToString(key, CultureInfo.InvariantCulture)!, child.Serialize());
        return result;
    }
}

/// <summary>A record: a fixed set of named fields, created by the subclass's constructor.</summary>
public abstract class InternalPropertyClass : InternalPropertyTable<string>
{
    protected T Field<T>(string name, T child) where T : InternalProperty
    {
        AddChild(name, child);
        return child;
    }

    protected override void OnBeginTransaction()
    {
        foreach (var child in _children.Values) child.BeginTransaction(_transaction!);
    }

    protected override void OnCommit()
    {
        foreach (var child in _children.Values) child.Commit();
    }

    protected override void OnRollback()
    {
        foreach (var child in _children.Values) child.Rollback();
    }

    public override void Deserialize(object? o)
    {
        var dict = JsonUtil.ToDictionary(o);
        if (dict == null) return;
        foreach (var (name, child) in _children)
        {
            if (dict.TryGetValue(name, out var value))
                child.Deserialize(value);
            else
                Log.Info("#### key '" + name + "' not found.");
        }
    }

    public override DataChange? CollectChangeSet()
    {
        var factory = Factory;
        var entry = factory.CreateObjectChange();
        foreach (var (name, child) in _children)
            factory.AppendChange(entry, name, child.CollectChangeSet());
        return entry.changes is { Count: > 0 } ? entry : null;
    }
}
