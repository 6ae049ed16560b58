using Newtonsoft.Json;

namespace Orvix.Game.Model;

/// <summary>One node of the property tree: a leaf, a record, a list or a dictionary.</summary>
public interface InternalProperty
{
    /// <summary>The leaf's value, or the node itself.</summary>
    object? GetValue();

    void BeginTransaction(TransactionObject transaction);

    void Commit();

    void Rollback();

    /// <summary>Replaces the content from a parsed JSON value; needs no transaction and records nothing.</summary>
    void Deserialize(object? o);

    /// <summary>The content as plain JSON values.</summary>
    object? Serialize();

    /// <summary>The node's change entry of the open transaction, or none when it did not change.</summary>
    DataChange? CollectChangeSet();
}

/// <summary>A broken transaction rule of the property tree.</summary>
public sealed class PropertyTransactionException : InvalidOperationException
{
    public PropertyTransactionException(string message) : base(message)
    {
    }
}

/// <summary>Common transaction bookkeeping of every node kind.</summary>
[JsonConverter(typeof(PropertyNodeJsonConverter))]
public abstract class InternalPropertyImpl : InternalProperty
{
    internal const string AlreadyInTransaction = "Already in transaction!";
    internal const string CommitOutside = "Cannot commit outside transaction!";
    internal const string RollbackOutside = "Cannot rollback outside transaction!";
    internal const string ModifyOutside = "Cannot modify value outside transaction!";
    internal const string AddOutside = "Cannot add element outside transaction!";
    internal const string RemoveOutside = "Cannot remove element outside transaction!";
    internal const string NotCleanedUp = "Last transaction didn't clean up!";
    internal const string CollectOutside = "Cannot collect change set outside transaction!";

    protected TransactionObject? _transaction;

    protected bool InTransaction => _transaction != null;

    /// <summary>The open transaction's entry factory; collecting outside a transaction is refused.</summary>
    protected ChangeSetFactory Factory =>
        (_transaction ?? throw new PropertyTransactionException(CollectOutside)).Factory;

    public abstract object? GetValue();

    public void BeginTransaction(TransactionObject transaction)
    {
        if (_transaction != null) throw new PropertyTransactionException(AlreadyInTransaction);
        _transaction = transaction;
        OnBeginTransaction();
    }

    public void Commit()
    {
        if (_transaction == null) throw new PropertyTransactionException(CommitOutside);
        OnCommit();
        GenerateCache();
        _transaction = null;
    }

    public void Rollback()
    {
        if (_transaction == null) throw new PropertyTransactionException(RollbackOutside);
        OnRollback();
        GenerateCache();
        _transaction = null;
    }

    protected virtual void OnBeginTransaction()
    {
    }

    protected virtual void OnCommit()
    {
    }

    protected virtual void OnRollback()
    {
    }

    /// <summary>Rebuilds what a typed view shows; runs after each load, commit and rollback.</summary>
    protected virtual void GenerateCache()
    {
    }

    public abstract void Deserialize(object? o);

    public abstract object? Serialize();

    public abstract DataChange? CollectChangeSet();

    protected void RequireTransaction(string message)
    {
        if (_transaction == null) throw new PropertyTransactionException(message);
    }
}

/// <summary>A typed leaf that remembers its value from before the first write of the open transaction.</summary>
public class InternalPropertyPrimitive<T> : InternalPropertyImpl
{
    private static readonly EqualityComparer<T> Equality = EqualityComparer<T>.Default;

    protected T _value = default!;
    protected T _oldValue = default!;
    protected bool _changed;

    public T Get() => _value;

    public void Set(T value)
    {
        RequireTransaction(ModifyOutside);
        if (!_changed)
        {
            _oldValue = _value;
            _changed = true;
        }
        _value = value;
    }

    public override object? GetValue() => _value;

    protected override void OnBeginTransaction() => _changed = false;

    protected override void OnCommit() => _changed = false;

    protected override void OnRollback()
    {
        if (_changed) _value = _oldValue;
        _changed = false;
    }

    public override void Deserialize(object? o) => _value = ConvertTool<T>.X.FromObject(o);

    public override object? Serialize() => GetValue();

    public override DataChange? CollectChangeSet()
    {
        RequireTransaction(CollectOutside);
        if (!_changed) return null;
        // Default equality: numbers by value (NaN equals NaN for the float types), texts by content.
        if (Equality.Equals(_value, _oldValue)) return null;
        return Factory.CreateValueChange(_oldValue, _value);
    }
}

public sealed class InternalPropertyBool : InternalPropertyPrimitive<bool>;

public sealed class InternalPropertyChar : InternalPropertyPrimitive<char>;

public sealed class InternalPropertyInt : InternalPropertyPrimitive<int>;

public sealed class InternalPropertyUInt : InternalPropertyPrimitive<uint>;

public sealed class InternalPropertyLong : InternalPropertyPrimitive<long>;

public sealed class InternalPropertyULong : InternalPropertyPrimitive<ulong>;

public sealed class InternalPropertyFloat : InternalPropertyPrimitive<float>;

public sealed class InternalPropertyDouble : InternalPropertyPrimitive<double>;

public sealed class InternalPropertyString : InternalPropertyPrimitive<string?>;
