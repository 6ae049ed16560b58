/*
 * Keeps child nodes in order and lets a transaction add and remove them with full undo. Edits
 * change the live list at once and are also logged as added or removed, after a copy of the old
 * list is kept. CollectChangeSet reads those logs, so it has to run before OnCommit, which clears
 * them; OnRollback puts the copy back instead. Deserialize fills the list directly, outside this
 * bookkeeping.
 */
namespace Orvix.Game.Model;

/// <summary>An ordered list of child nodes, all made by <see cref="CreateValue"/>.</summary>
public abstract class InternalPropertyList<VT> : InternalPropertyImpl where VT : class, InternalProperty
{
    protected List<VT> _children = new();
    /// <summary>
    /// Holds only children that existed before the transaction; one added and removed within it
    /// ends up in neither log.
    /// </summary>
    protected List<VT> _removedObjects = new();
    protected List<VT> _addedObjects = new();

    // The children as they stood when the open transaction first changed the list, so a rollback restores positions.
    private List<VT>? _childrenBefore;

    public abstract VT CreateValue();

    public virtual void DestroyValue(VT value)
    {
    }

    public override object? GetValue() => this;

    public VT AddElement()
    {
        RequireTransaction(AddOutside);
        RememberOrder();
        var child = CreateValue();
        _addedObjects.Add(child);
        // OnBeginTransaction reached only the children present at the start, so a later child must
        // join here, because OnCommit will commit it with the rest.
        child.BeginTransaction(_transaction!);
        _children.Add(child);
        return child;
    }

    public void RemoveElement(VT value)
    {
        RequireTransaction(RemoveOutside);
        var index = IndexOfNode(_children, value);
        if (index >= 0) RemoveAt(index);
    }

    public void RemoveElementAt(int index)
    {
        RequireTransaction(RemoveOutside);
        if (HasIndex(index)) RemoveAt(index);
    }

    private void RemoveAt(int index)
    {
        RememberOrder();
        var child = _children[index];
        // With [A, B], adding C and removing it again destroys C and leaves nothing to report.
        // Removing A only logs it, undestroyed, because a rollback may bring it back.
        var added = IndexOfNode(_addedObjects, child);
        if (added >= 0)
        {
            _addedObjects.RemoveAt(added);
            DestroyValue(child);
        }
        else
        {
            _removedObjects.Add(child);
        }
        _children.RemoveAt(index);
    }

    /// <summary>
    /// Only the first edit copies the list; later ones keep that copy. It holds the same nodes,
    /// whose own values are undone by their own Rollback.
    /// </summary>
    private void RememberOrder() => _childrenBefore ??= new List<VT>(_children);

    public bool HasIndex(int index) => index >= 0 && index < _children.Count;

    public int FindIndex(VT value, int failed)
    {
        var index = IndexOfNode(_children, value);
        return index >= 0 ? index : failed;
    }

    public bool HasValue(VT value) => IndexOfNode(_children, value) >= 0;

    public VT? GetValueAt(int index) => HasIndex(index) ? _children[index] : null;

    public int GetCount() => _children.Count;

    public VT DeserializeValue(object? o)
    {
        var child = CreateValue();
        child.Deserialize(o);
        return child;
    }

    /// <summary>
    /// Compares by identity, so of two nodes that both hold 7, exactly the one passed in is found.
    /// </summary>
    private static int IndexOfNode(List<VT> list, VT node)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], node)) return i;
        return -1;
    }

    protected override void OnBeginTransaction()
    {
        if (_addedObjects.Count > 0 || _removedObjects.Count > 0)
            throw new PropertyTransactionException(NotCleanedUp);
        _childrenBefore = null;
        foreach (var child in _children) child.BeginTransaction(_transaction!);
    }

    protected override void OnCommit()
    {
        _addedObjects.Clear();
        // Destruction waits until here because up to this point a rollback could still need the
        // removed nodes.
        foreach (var removed in _removedObjects) DestroyValue(removed);
        _removedObjects.Clear();
        _childrenBefore = null;
        foreach (var child in _children) child.Commit();
    }

    protected override void OnRollback()
    {
        foreach (var added in _addedObjects) DestroyValue(added);
        _addedObjects.Clear();
        _removedObjects.Clear();
        // A null copy means no child was added or removed. Otherwise the copy includes the removed
        // children and lacks the added ones, so the loop below also rolls back values changed
        // before a removal.
        if (_childrenBefore != null)
        {
            _children = _childrenBefore;
            _childrenBefore = null;
        }
        foreach (var child in _children) child.Rollback();
    }

    public override void Deserialize(object? o)
    {
        _children.Clear();
        try
        {
            var list = JsonUtil.ToList(o);
            // Null or non-list input leaves the list empty, and the finally block still rebuilds
            // the cache.
            if (list == null) return;
            foreach (var item in list) _children.Add(DeserializeValue(item));
        }
        finally
        {
            // A read that fails part-way keeps what it read before; a typed view shows the same.
            GenerateCache();
        }
    }

    public override object? Serialize()
    {
        var result = new List<object?>(_children.Count);
        foreach (var child in _children) result.Add(child.Serialize());
        return result;
    }

    /// <summary>
    /// Reports live children in list order, then the removed ones. An added child is sent as one
    /// whole element, even if its value was set after the add. Returns null when no entry was
    /// collected, so a parent sees no change.
    /// </summary>
    public override DataChange? CollectChangeSet()
    {
        var factory = Factory;
        var entry = factory.CreateListChange();
        foreach (var child in _children)
        {
            factory.AppendChange(entry, IndexOfNode(_addedObjects, child) >= 0
                ? factory.CreateElementAdd(child.GetValue())
                : child.CollectChangeSet());
        }
        foreach (var removed in _removedObjects)
            factory.AppendChange(entry, factory.CreateElementDelete(removed.GetValue()));
        return entry.changes is { Count: > 0 } ? entry : null;
    }
}
