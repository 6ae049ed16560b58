namespace Orvix.Game.Model;

/// <summary>An open transaction as the nodes and its opener see it.</summary>
public interface TransactionObject
{
    ChangeSetFactory Factory { get; }

    TransactionResult Commit();

    void Rollback();
}

/// <summary>What a commit yields: the transaction's data and its change set (none when nothing changed).</summary>
public sealed class TransactionResult
{
    public object? data;
    public DataChangeObject? changeSet;
}

public sealed class Transaction : TransactionObject
{
    private readonly TransactionManager _manager;
    private object? _data;
    private readonly ChangeSetFactory _factory;
    private InternalProperty? _root;

    // Set while this transaction holds its tree, so a second commit or rollback is refused before anything runs.
    private bool _open;

    public Transaction(TransactionManager manager, object? data, ChangeSetFactory factory)
    {
        _manager = manager;
        _data = data;
        _factory = factory;
    }

    public ChangeSetFactory Factory => _factory;

    public void BeginTransaction(InternalProperty root)
    {
        _root = root;
        root.BeginTransaction(this);
        _open = true;
    }

    public DataChange? CollectChangeSet(InternalProperty node) =>
        node.CollectChangeSet() is { type: ChangeType.OBJECT_CHANGE } change ? change : null;

    public TransactionResult Commit()
    {
        var root = OpenRoot(InternalPropertyImpl.CommitOutside);
        var result = _manager.CreateTransactionResult();
        result.data = _data;
        // Collect before the nodes commit: the commit clears their change flags and added and removed children.
        result.changeSet = CollectChangeSet(root) as DataChangeObject;
        root.Commit();
        _open = false;
        return result;
    }

    public void Rollback()
    {
        OpenRoot(InternalPropertyImpl.RollbackOutside).Rollback();
        _open = false;
    }

    public void SetData(object? data) => _data = data;

    public object? GetData() => _data;

    public T? Getdata<T>() where T : class => _data as T;

    private InternalProperty OpenRoot(string refusal) =>
        _open && _root != null ? _root : throw new PropertyTransactionException(refusal);
}

/// <summary>Opens transactions on a tree; all of them share one stateless entry factory.</summary>
public sealed class TransactionManager
{
    private readonly ChangeSetFactory changeSetFactory = new();

    public TransactionObject BeginTransaction(object? data, InternalProperty root)
    {
        var transaction = CreateTransactionObject(data);
        transaction.BeginTransaction(root);
        return transaction;
    }

    public Transaction CreateTransactionObject(object? data) => new(this, data, changeSetFactory);

    public TransactionResult CreateTransactionResult() => new();

    public ChangeSetFactory GetChangeSetFactory() => changeSetFactory;
}
