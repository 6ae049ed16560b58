namespace Orvix.Game.Model;

/// <summary>A dictionary of child nodes, enumerated in the order the entries were added.</summary>
public abstract class InternalPropertyDict<KT, VT> : InternalPropertyTable<KT>
    where KT : notnull
    where VT : class, InternalProperty
{
    protected OrderedDictionary<KT, VT> _removedObjects = new();
    protected OrderedDictionary<KT, VT> _addedObjects = new();

    // The entries as they stood when the open transaction first changed the dictionary, so a rollback restores order.
    private List<KeyValuePair<KT, InternalProperty>>? _childrenBefore;

    /// <summary>A new child read from JSON: its own id field comes from the value.</summary>
    public abstract VT CreateValue();

    /// <summary>A new child for key: the subclass writes the key into the child's id field.</summary>
    public abstract VT CreateValue(KT key);

    /// <summary>The key of a child read from the index-th element of a JSON array.</summary>
    public abstract KT GetKey(int index, VT value);

    public virtual void DestroyValue(VT value)
    {
    }

    public VT AddElement(KT key)
    {
        RequireTransaction(AddOutside);
        if (_children.TryGetValue(key, out var present)) return (VT)present;
        RememberOrder();
        if (_removedObjects.Remove(key, out var revived))
        {
            // Removed earlier in this transaction: the same node comes back, still in the transaction.
            AddChild(key, revived);
            return revived;
        }
        var child = CreateValue(key);
        _addedObjects.Add(key, child);
        child.BeginTransaction(_transaction!);
        AddChild(key, child);
        return child;
    }

    public void RemoveElement(KT key)
    {
        RequireTransaction(RemoveOutside);
        if (!_children.TryGetValue(key, out var present)) return;
        RememberOrder();
        var child = (VT)present;
        if (_addedObjects.Remove(key))
            DestroyValue(child);
        else
            _removedObjects.Add(key, child);
        RemoveChild(key);
    }

    private void RememberOrder() => _childrenBefore ??= new List<KeyValuePair<KT, InternalProperty>>(_children);

    public bool HasKey(KT key) => _children.ContainsKey(key);

    public KT FindKey(VT value, KT failed)
    {
        foreach (var (key, child) in _children)
            if (ReferenceEquals(child, value)) return key;
        return failed;
    }

    public bool HasValue(VT value)
    {
        foreach (var child in _children.Values)
            if (ReferenceEquals(child, value)) return true;
        return false;
    }

    public VT? GetValue(KT key) => _children.TryGetValue(key, out var child) ? (VT)child : null;

    public int GetCount() => _children.Count;

    public VT DeserializeValue(object? o)
    {
        var child = CreateValue();
        child.Deserialize(o);
        return child;
    }

    protected override void OnBeginTransaction()
    {
        if (_addedObjects.Count > 0 || _removedObjects.Count > 0)
            throw new PropertyTransactionException(NotCleanedUp);
        _childrenBefore = null;
        foreach (var child in _children.Values) child.BeginTransaction(_transaction!);
    }

    protected override void OnCommit()
    {
        _addedObjects.Clear();
        foreach (var removed in _removedObjects.Values) DestroyValue(removed);
        _removedObjects.Clear();
        _childrenBefore = null;
        foreach (var child in _children.Values) child.Commit();
    }

    protected override void OnRollback()
    {
        foreach (var added in _addedObjects.Values) DestroyValue(added);
        _addedObjects.Clear();
        _removedObjects.Clear();
        if (_childrenBefore != null)
        {
            _children = new OrderedDictionary<KT, InternalProperty>(_childrenBefore);
            _childrenBefore = null;
        }
        foreach (var child in _children.Values) child.Rollback();
    }

    public override void Deserialize(object? o)
    {
        _children.Clear();
        try
        {
            ReadChildren(o);
        }
        finally
        {
            // A read that fails part-way keeps what it read before; a typed view shows the same.
            GenerateCache();
        }
    }

    private void ReadChildren(object? o)
    {
        var dict = JsonUtil.ToDictionary(o);
        if (dict != null)
        {
            foreach (var (keyText, value) in dict)
            {
                var key = ConvertTool<KT>.X.FromString(keyText);
                AddChild(key, DeserializeValue(value));
            }
            return;
        }
        var list = JsonUtil.ToList(o);
        if (list == null) return;
        for (var i = 0; i < list.Count; i++)
        {
            var child = DeserializeValue(list[i]);
            AddChild(GetKey(i, child), child);
        }
    }
}
