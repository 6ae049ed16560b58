/*
 * Hands items and bytes from producing threads to a consuming one through pairs of containers.
 * Producers fill one side, the consumer drains the other, and a Switch exchanges the two
 * references, so a whole batch changes hands without copying. The queue classes differ in which
 * calls take the lock, and SwitchBufferQueue applies the same scheme to raw bytes, addressed by
 * BufferObjectTag ranges. What was pushed can be popped only after a Switch.
 */
namespace Kelvarine.Net;

public static class Utility
{
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
}

/// <summary>Many producers push under the lock; one consumer switches, then pops its side without it.</summary>
public class SwitchQueue<T>
{
    private Queue<T> mConsumeQueue;
    private Queue<T> mProduceQueue;
    private readonly object gate = new();

    public SwitchQueue() : this(16) { }

    public SwitchQueue(int capacity)
    {
        mConsumeQueue = new Queue<T>(capacity);
        mProduceQueue = new Queue<T>(capacity);
    }

    public void Push(T item)
    {
        lock (gate) mProduceQueue.Enqueue(item);
    }

    /// <summary>
    /// Throws InvalidOperationException when this side is empty, so check Empty first; items still
    /// waiting on the produce side do not count.
    /// </summary>
    public T Pop() => mConsumeQueue.Dequeue();

    public bool Empty() => mConsumeQueue.Count == 0;

    public void Switch()
    {
        // Drain the consume side first if order matters. With A left over and B newly pushed, the
        // switch offers B, while A goes back to the produce side and comes out only after the next
        // switch.
        lock (gate) Utility.Swap(ref mConsumeQueue, ref mProduceQueue);
    }

    public void Clear()
    {
        lock (gate)
        {
            // The lock holds off Push but not Pop, so this must not run while the consumer is
            // popping.
            mConsumeQueue.Clear();
            mProduceQueue.Clear();
        }
    }
}

/// <summary>Many producers enqueue under the lock; one consumer switches and dequeues its side without it.</summary>
public class SafeSwitchQueue<T>
{
    private Queue<T> mPopQueue;
    private Queue<T> mPushQueue;
    private readonly object gate = new();

    public SafeSwitchQueue() : this(16) { }

    public SafeSwitchQueue(int capacity)
    {
        mPopQueue = new Queue<T>(capacity);
        mPushQueue = new Queue<T>(capacity);
    }

    public static void Swap<TItem>(ref TItem a, ref TItem b) => Utility.Swap(ref a, ref b);

    public int PopCount => mPopQueue.Count;

    /// <summary>
    /// Read without the lock, so it is only a momentary figure while producers are running.
    /// </summary>
    public int PushCount => mPushQueue.Count;

    public void Enqueue(T item)
    {
        lock (gate) mPushQueue.Enqueue(item);
    }

    public T Dequeue() => mPopQueue.Dequeue();

    public bool Empty() => mPopQueue.Count == 0;

    public void Switch()
    {
        lock (gate) Swap(ref mPopQueue, ref mPushQueue);
    }

    public void Clear()
    {
        lock (gate)
        {
            mPopQueue.Clear();
            mPushQueue.Clear();
        }
    }

    /// <summary>The push side in order, then the pop side in order; both end empty.</summary>
    public List<T> DequeueAll()
    {
        lock (gate) return SwitchQueueParts.TakeAll(mPushQueue, mPopQueue);
    }
}

/// <summary>One producer enqueues without the lock; takers, switches and clears hold it.</summary>
public class CacheSwitchQueue<T>
{
    private Queue<T> mPopQueue;
    private Queue<T> mPushQueue;
    private readonly object gate = new();

    public CacheSwitchQueue() : this(16) { }

    public CacheSwitchQueue(int capacity)
    {
        mPopQueue = new Queue<T>(capacity);
        mPushQueue = new Queue<T>(capacity);
    }

    public static void Swap<TItem>(ref TItem a, ref TItem b) => Utility.Swap(ref a, ref b);

    public int PopCount => mPopQueue.Count;

    public int PushCount => mPushQueue.Count;

    /// <summary>
    /// Takes no lock, so it relies on a single producer whose calls do not overlap Switch, Clear or
    /// DequeueAll.
    /// </summary>
    public void Enqueue(T item) => mPushQueue.Enqueue(item);

    public T Dequeue()
    {
        // The lock lets several takers share this side. Empty is a separate call, so another taker
        // may remove the last item in between, and Dequeue then throws.
        lock (gate) return mPopQueue.Dequeue();
    }

    public bool Empty() => mPopQueue.Count == 0;

    public void Switch()
    {
        lock (gate) Swap(ref mPopQueue, ref mPushQueue);
    }

    public void Clear()
    {
        lock (gate)
        {
            mPopQueue.Clear();
            mPushQueue.Clear();
        }
    }

    public List<T> DequeueAll()
    {
        lock (gate) return SwitchQueueParts.TakeAll(mPushQueue, mPopQueue);
    }
}

internal static class SwitchQueueParts
{
    /// <summary>
    /// Empties both queues into one list, first before second: [1, 2] and [3] give [1, 2, 3]. It
    /// takes no lock itself; the callers hold theirs around it.
    /// </summary>
    public static List<T> TakeAll<T>(Queue<T> first, Queue<T> second)
    {
        var all = new List<T>(first.Count + second.Count);
        while (first.Count > 0) all.Add(first.Dequeue());
        while (second.Count > 0) all.Add(second.Dequeue());
        return all;
    }
}

/// <summary>A range in a byte buffer.</summary>
public class BufferObjectTag
{
    public int startIndex;
    public int length;

    public BufferObjectTag() { }

    public BufferObjectTag(int startIndex, int length)
    {
        this.startIndex = startIndex;
        this.length = length;
    }
}

/// <summary>A growing byte buffer that ranges are appended to and copied out of.</summary>
public class SwitchBufferObject
{
    private byte[] _bufferBytes = new byte[102_400];
    /// <summary>
    /// Where the next push goes; bytes beyond it are leftovers.
    /// </summary>
    public int endIndex;

    public byte[] bufferBytes => _bufferBytes;

    /// <summary>Appends count bytes from start; answers where they begin.</summary>
    public int PushBytes(byte[] bytes, int start, int count)
    {
        // An exact fit also grows, which keeps endIndex below the array's length. At 102,000 used
        // of 102,400, pushing 400 bytes makes the new size 400 + 204,800 = 205,200.
        if (endIndex + count >= _bufferBytes.Length)
        {
            var grown = new byte[count + 2 * _bufferBytes.Length];
            Buffer.BlockCopy(_bufferBytes, 0, grown, 0, endIndex);
            _bufferBytes = grown;
        }
        Buffer.BlockCopy(bytes, start, _bufferBytes, endIndex, count);
        // Taken before endIndex moves: callers need this start, with the count, to build the tag
        // that PopBytes expects.
        int at = endIndex;
        endIndex += count;
        return at;
    }

    public byte[]? PopBytes(BufferObjectTag? tag)
    {
        if (tag is null) return null;
        if (tag.length + endIndex >= _bufferBytes.Length || tag.startIndex < 0 || tag.length < 0
            || tag.startIndex > _bufferBytes.Length - tag.length)
        {
            DLog.LogError("PopBytes: There is not enough length.");
            return null;
        }
        // The range is copied, not removed: endIndex stays put and the same tag can be popped
        // again. A length of 0 gives an empty array, while null means a missing or refused tag.
        var copy = new byte[tag.length];
        Buffer.BlockCopy(_bufferBytes, tag.startIndex, copy, 0, tag.length);
        return copy;
    }

    /// <summary>
    /// Only the position is reset; the bytes and any grown capacity stay for reuse.
    /// </summary>
    public void Clear() => endIndex = 0;
}

/// <summary>Two byte buffers: one thread pushes into one while another pops from the other, until they switch.</summary>
public class SwitchBufferQueue
{
    private SwitchBufferObject pushBufferObject = new();
    private SwitchBufferObject popBufferObject = new();
    private readonly object gate = new();

    public int PushBytes(byte[] bytes, int start, int count) => pushBufferObject.PushBytes(bytes, start, count);

    public byte[]? PopBytes(BufferObjectTag? tag) => popBufferObject.PopBytes(tag);

    /// <summary>
    /// Gives the live array, not a copy. After the next Switch it belongs to the push side and is
    /// overwritten, so finish with it before then.
    /// </summary>
    public byte[] PopBuffer() => popBufferObject.bufferBytes;

    public void Switch()
    {
        lock (gate)
        {
            Utility.Swap(ref pushBufferObject, ref popBufferObject);
            // Must follow the swap: it rewinds the buffer just drained, whereas rewinding first
            // would reset the one just filled. Tags from PushBytes therefore fit the pop side from
            // one Switch until the next. PushBytes and PopBytes do not take the gate, so callers
            // must keep them from overlapping this call.
            pushBufferObject.endIndex = 0;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            pushBufferObject.Clear();
            popBufferObject.Clear();
        }
    }
}
