/*
 * Collections for use from several threads, plus an unlocked twin of the map. The list and the
 * queue lock their own inner collection; the map base instead wraps its dictionary calls in a Held
 * token, which locks whatever object the subclass returns from Gate, or nothing when that is null.
 * A lock lasts for one call, so a sequence such as reading Count and then an index is not atomic.
 * Failed map adds and removes, and queue calls that find nothing, are logged after the lock has
 * been let go, so logging does not run under it.
 */
using System.Collections;

namespace Kelvarine;

/// <summary>A list whose every operation holds the inner list's lock.</summary>
public class SafeList<T> : IList<T>
{
    /// <summary>
    /// Both the storage and the lock object. A derived class that touches it directly must lock it
    /// too, or it races with the methods here.
    /// </summary>
    protected readonly List<T> mList = new();

    public T this[int index]
    {
        get { lock (mList) return mList[index]; }
        set { lock (mList) mList[index] = value; }
    }

    public int Count
    {
        get { lock (mList) return mList.Count; }
    }

    public bool IsReadOnly => false;

    public int IndexOf(T item)
    {
        lock (mList) return mList.IndexOf(item);
    }

    public void Insert(int index, T item)
    {
        lock (mList) mList.Insert(index, item);
    }

    public void RemoveAt(int index)
    {
        lock (mList) mList.RemoveAt(index);
    }

    public void Add(T item)
    {
        lock (mList) mList.Add(item);
    }

    public void Clear()
    {
        lock (mList) mList.Clear();
    }

    public bool Contains(T item)
    {
        lock (mList) return mList.Contains(item);
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        lock (mList) mList.CopyTo(array, arrayIndex);
    }

    public bool Remove(T item)
    {
        lock (mList) return mList.Remove(item);
    }

    /// <summary>Walks a copy taken under the lock.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        // The enumerator runs over this array, so the lock is not held during the walk. Changes
        // made meanwhile are neither seen nor cause an exception.
        T[] copy;
        lock (mList) copy = mList.ToArray();
        return ((IEnumerable<T>)copy).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The map surface shared by the locked and the unlocked map; misuse is an error line, not a failure.</summary>
public abstract class MapBase<K, V> where K : notnull
{
    protected readonly Dictionary<K, V> mDMap = new();

    private readonly string name;

    protected MapBase(string name) => this.name = name;

    /// <summary>
    /// The object to lock around each dictionary call; null turns locking off.
    /// </summary>
    protected abstract object? Gate { get; }

    public V this[K key]
    {
        get
        {
            V value;
            bool found;
            using (Hold()) found = mDMap.TryGetValue(key, out value!);
            // Thrown from the copied-out result, after the lock has been released.
            return found ? value : throw new KeyNotFoundException($"The given key '{key}' was not present in the map.");
        }
        set
        {
            // Overwrites an existing key silently, whereas Add keeps the old value and logs an
            // error.
            using (Hold()) mDMap[key] = value;
        }
    }

    /// <summary>The live view of the values; walking it is not protected.</summary>
    public Dictionary<K, V>.ValueCollection values
    {
        get { using (Hold()) return mDMap.Values; }
    }

    /// <summary>The live view of the keys; walking it is not protected.</summary>
    public Dictionary<K, V>.KeyCollection Keys
    {
        get { using (Hold()) return mDMap.Keys; }
    }

    public int Count
    {
        get { using (Hold()) return mDMap.Count; }
    }

    public bool ContainsKey(K key)
    {
        using (Hold()) return mDMap.ContainsKey(key);
    }

    public bool ContainsValue(V value)
    {
        using (Hold()) return mDMap.ContainsValue(value);
    }

    public void Add(K key, V value)
    {
        bool added;
        // TryAdd leaves the first value in place on a duplicate key, so the later value is dropped
        // and the caller gets only the log line.
        using (Hold()) added = mDMap.TryAdd(key, value);
        if (!added) DLog.LogErrorFormat(name + "关键字={0}:不能重复添加.", key.ToString());
    }

    public void Remove(K key)
    {
        bool removed;
        using (Hold()) removed = mDMap.Remove(key);
        if (!removed) DLog.LogErrorFormat(name + "关键字={0}:找不到要删除的对象.", key.ToString());
    }

    public void Clear()
    {
        using (Hold()) mDMap.Clear();
    }

    /// <summary>
    /// Must be used with using: the constructor enters the lock and Dispose leaves it, also when
    /// the dictionary call throws.
    /// </summary>
    private Held Hold() => new(Gate);

    private readonly struct Held : IDisposable
    {
        /// <summary>
        /// Kept so that Dispose exits the same object that was entered. Disposing one token twice
        /// would exit a lock no longer held.
        /// </summary>
        private readonly object? gate;

        public Held(object? gate)
        {
            this.gate = gate;
            if (gate is not null) Monitor.Enter(gate);
        }

        public void Dispose()
        {
            if (gate is not null) Monitor.Exit(gate);
        }
    }
}

/// <summary>A map whose every operation holds the inner map's re-entrant lock.</summary>
public class SafeMap<K, V> : MapBase<K, V> where K : notnull
{
    public SafeMap() : base("SafeMap") { }

    protected override object? Gate => mDMap;
}

/// <summary>The same map surface without a lock.</summary>
public class UnsafeMap<K, V> : MapBase<K, V> where K : notnull
{
    public UnsafeMap() : base("UnsafeMap") { }

    protected override object? Gate => null;
}

/// <summary>A first-in first-out queue whose every operation holds the inner queue's lock.</summary>
public class SafeQueue<T>
{
    protected readonly Queue<T> mQueue = new();

    public int Count
    {
        get { lock (mQueue) return mQueue.Count; }
    }

    public void Enqueue(T item)
    {
        // Null is refused, so for reference types queued here a null from Dequeue or Peek means
        // the queue was empty.
        if (item is null)
        {
            DLog.LogError("Enqueue 不能添加空的对象到队列!");
            return;
        }
        lock (mQueue) mQueue.Enqueue(item);
    }

    public T? Dequeue()
    {
        T? item;
        bool taken;
        // Test and removal happen under one lock, so two consumers cannot take the same item. On
        // an empty queue the result is default(T): a SafeQueue<int> gives 0, which looks like a
        // queued 0.
        lock (mQueue) taken = mQueue.TryDequeue(out item);
        if (!taken) DLog.LogError("Dequeue 已经是空队列了!");
        return item;
    }

    public T? Peek()
    {
        T? item;
        bool seen;
        lock (mQueue) seen = mQueue.TryPeek(out item);
        if (!seen) DLog.LogError("Peek 已经是空队列了!");
        return item;
    }

    public void Clear()
    {
        lock (mQueue) mQueue.Clear();
    }
}
