using Kelvarine.Method;
using Zarvo;

namespace Kelvarine.UpdateSpace;

/// <summary>The engine pass a list runs in; the names appear in the failure log.</summary>
public enum UpdateType
{
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 3,
    OnGUI = 4,
}

/// <summary>An entry of an update list: a key for logs, a method to call and an optional run interval.</summary>
public abstract class UpdateBase : IDisposable
{
    private string key = "";
    private float mMaxTime;
    protected bool mIsUseTimer;
    protected bool mDisposed;

    // The list whose linked list currently holds this entry's node.
    internal UpdateObjectVector? holder;

    // The walk of its holder this entry last ran in: an entry runs at most once per walk.
    internal int lastWalk;

    protected UpdateBase(string? key, MethodBase? method, object? target)
    {
        Key = key;
        this.method = method;
        this.target = target;
    }

    /// <summary>The list this entry registers into.</summary>
    public UpdateObjectVector? Owner { get; set; }

    public LinkedListNode<UpdateBase>? node { get; internal set; }

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public string Key
    {
        get => key;
        set => key = value ?? "";
    }

    public bool IsRegToOwner { get; protected set; }

    /// <summary>The time the last interval run covered.</summary>
    public float deleteTime;

    public MethodBase? method;

    public object? target;

    /// <summary>Time accumulated since the last run.</summary>
    public float timer;

    /// <summary>Run interval in seconds; 0 or less runs every pass.</summary>
    public float MaxTime
    {
        get => mMaxTime;
        set
        {
            mMaxTime = value;
            mIsUseTimer = value > 0f;
        }
    }

    public virtual void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        DisposeObj();
    }

    protected virtual void DisposeObj()
    {
        UnRegToOwner();
        Owner = null;
        method = null;
    }

    public virtual void RegToOwner()
    {
        if (IsRegToOwner || Owner is null) return;
        Owner.AddNoSetOwner(this);
        IsRegToOwner = true;
    }

    public virtual void UnRegToOwner()
    {
        if (!IsRegToOwner) return;
        holder?.Remove(this);
        IsRegToOwner = false;
    }

    public virtual void RunDelgete()
    {
        if (IsTimeOut()) CallMethod();
    }

    public virtual void CallMethod() => method?.Call();

    /// <summary>Adds this frame's scaled time; true when the entry is due.</summary>
    public virtual bool IsTimeOut()
    {
        timer += Time.DeltaTime;
        if (!mIsUseTimer) return true;
        if (timer < mMaxTime) return false;
        deleteTime = timer;
        timer = 0f;
        return true;
    }
}

/// <summary>The ordinary entry.</summary>
public class UpdateObject : UpdateBase
{
    public UpdateObject(string? key, MethodBase? method, object? target) : base(key, method, target) { }
}

/// <summary>An entry for methods of script objects.</summary>
public class UpdateILObject : UpdateBase
{
    public UpdateILObject(string? key, MethodBase? method, object? target) : base(key, method, target) { }
}

/// <summary>An entry with a per-frame callback and a release callback that runs when the entry is disposed.</summary>
public class UpdateNeedDisObject : UpdateBase
{
    protected Action? mDisposable;

    public UpdateNeedDisObject(string? key, Action? update, Action disposable)
        : base(key, new MethodActionDelegate(update), null)
    {
        mDisposable = disposable ?? throw new NullReferenceException("释放委托不可为NULL. _disposable = null");
    }

    protected override void DisposeObj()
    {
        var release = mDisposable;
        mDisposable = null;
        release?.Invoke();
        base.DisposeObj();
    }
}

/// <summary>
/// An ordered list of update entries walked once per engine pass. The walk tolerates changes made by the entries it
/// runs: appended entries run in the same walk, entries removed before their turn do not.
/// </summary>
public sealed class UpdateObjectVector
{
    private readonly LinkedList<UpdateBase> updaterList = new();
    private readonly UpdateType mUpdateType;

    // The node the running walk goes to next; kept up to date by removals and appends during the walk.
    private LinkedListNode<UpdateBase>? walkNext;
    private bool walking;

    // Walk stamps are unique across lists, so an entry moved between lists is never mistaken for one that ran.
    private static int walkCount;

    public UpdateObjectVector(UpdateType type) => mUpdateType = type;

    public UpdateType UpdateType => mUpdateType;

    public int Count => updaterList.Count;

    /// <summary>The entries in list order (a copy).</summary>
    internal IReadOnlyList<UpdateBase> Entries => updaterList.ToList();

    public void Add(UpdateBase? entry)
    {
        if (entry is null) return;
        if (entry.IsRegToOwner) entry.UnRegToOwner();
        entry.Owner = this;
        entry.RegToOwner();
    }

    /// <summary>Appends the entry without making this list its owner.</summary>
    public void AddNoSetOwner(UpdateBase entry)
    {
        if (entry.IsRegToOwner) entry.UnRegToOwner();
        entry.holder?.Unlink(entry);
        var n = updaterList.AddLast(entry);
        entry.node = n;
        entry.holder = this;
        if (walking && walkNext is null) walkNext = n;
    }

    /// <summary>Takes the entry's node out of this list; an entry held by another list is refused.</summary>
    public void Remove(UpdateBase? entry)
    {
        if (entry?.node is null) return;
        if (entry.holder != this)
            throw new InvalidOperationException($"update entry '{entry.Key}' is not in this {mUpdateType} list; remove it through the list it is in");
        Unlink(entry);
    }

    /// <summary>Disposes every entry in list order, then empties the list.</summary>
    public void Clear()
    {
        foreach (var e in updaterList.ToArray()) e.Dispose();
        foreach (var e in updaterList.ToArray()) Unlink(e);
    }

    /// <summary>One walk: every entry still in the list when its turn comes runs once.</summary>
    public void Update()
    {
        if (updaterList.Count == 0) return;
        var outerNext = walkNext;
        bool outerWalking = walking;
        walking = true;
        int walk = ++walkCount;
        try
        {
            var current = updaterList.First;
            while (current is not null && current.List == updaterList)
            {
                walkNext = current.Next;
                var entry = current.Value;
                if (entry.lastWalk != walk)
                {
                    entry.lastWalk = walk;
                    RunUpdate(entry);
                }
                current = walkNext;
            }
        }
        finally
        {
            walking = outerWalking;
            walkNext = outerNext;
        }
    }

    /// <summary>Runs one entry; a throwing entry is logged and leaves the list.</summary>
    public void RunUpdate(UpdateBase entry)
    {
        try
        {
            entry.RunDelgete();
        }
        catch (Exception ex)
        {
            DLog.LogErrorFormat("[{0}] [{1}]{2}", mUpdateType.ToString(), entry.Key, ex.ToString());
            entry.UnRegToOwner();
            if (entry.holder == this) Unlink(entry);
        }
    }

    internal void Unlink(UpdateBase entry)
    {
        var n = entry.node;
        if (n is null || n.List != updaterList) return;
        if (ReferenceEquals(walkNext, n)) walkNext = n.Next;
        updaterList.Remove(n);
        entry.node = null;
        entry.holder = null;
    }
}
