using Zarvo;

namespace Kelvarine.Event;

/// <summary>One receiver: the target it was registered for and its callback.</summary>
public sealed class EventObject
{
    public EventObject(object target, Action<object?> callback)
    {
        Target = target;
        EventDelgate = callback;
    }

    public object Target { get; }

    public Action<object?> EventDelgate { get; }

    /// <summary>Alive while its target is: a destroyed engine object no longer receives.</summary>
    public bool IsAlive => Target is not EngineObject engineObject || EngineObject.IsAlive(engineObject);
}

/// <summary>
/// The receivers of one event type, one per target, in table order: registration order, except that a new entry
/// takes the slot of the group's most recently removed entry.
/// </summary>
public sealed class EventGroup
{
    private readonly List<EventObject?> slots = new();
    private readonly Stack<int> freeSlots = new();
    private readonly Dictionary<object, int> slotOf = new(ReferenceEqualityComparer.Instance);

    public EventGroup(Type key) => Key = key;

    public Type Key { get; }

    public int Count => slotOf.Count;

    /// <summary>The receivers in table order.</summary>
    public IEnumerable<EventObject> Delgates
    {
        get
        {
            foreach (var entry in slots)
                if (entry is not null) yield return entry;
        }
    }

    public bool Contains(object target) => slotOf.ContainsKey(target);

    public EventObject? Get(object target) => slotOf.TryGetValue(target, out var slot) ? slots[slot] : null;

    /// <summary>Adds a receiver for the target; a target already in the group keeps its first callback.</summary>
    public void Add(object target, Action<object?> callback)
    {
        if (slotOf.ContainsKey(target)) return;
        var entry = new EventObject(target, callback);
        if (freeSlots.Count > 0)
        {
            int slot = freeSlots.Pop();
            slots[slot] = entry;
            slotOf[target] = slot;
        }
        else
        {
            slotOf[target] = slots.Count;
            slots.Add(entry);
        }
    }

    public bool Remove(object target)
    {
        if (!slotOf.Remove(target, out var slot)) return false;
        slots[slot] = null;
        freeSlots.Push(slot);
        return true;
    }

    /// <summary>The targets in table order, copied: what one send walks.</summary>
    public List<object> Snapshot()
    {
        var targets = new List<object>(slotOf.Count);
        foreach (var entry in slots)
            if (entry is not null) targets.Add(entry.Target);
        return targets;
    }
}

/// <summary>The registrations of one target: the group of every event type it receives.</summary>
public sealed class ObjectGroupList
{
    public ObjectGroupList(object target) => this.target = target;

    public object target { get; }

    public Dictionary<Type, EventGroup> groups { get; } = new();

    public int Count => groups.Count;
}

/// <summary>
/// The framework's type-keyed event bus: an event's key is its own type, a send calls the most recent registration
/// first, and every registration is filed under its target so that a target can drop all of them at once. Used
/// from the main thread only.
/// </summary>
public sealed class EventDispatch
{
    private static readonly object lockobj = new();
    private static EventDispatch? sEventdp;

    static EventDispatch() => Runtime.Resetting += static () =>
    {
        lock (lockobj) sEventdp = null;
    };

    private readonly Dictionary<Type, EventGroup> mReceiver = new();
    private Dictionary<object, ObjectGroupList> objParentlistsMap = new(ReferenceEqualityComparer.Instance);

    private EventDispatch() { }

    public static EventDispatch Eventdp
    {
        get
        {
            lock (lockobj) return sEventdp ??= new EventDispatch();
        }
    }

    /// <summary>The targets that have registrations.</summary>
    public IReadOnlyDictionary<object, ObjectGroupList> objParentlists => objParentlistsMap;

    /// <summary>The group of every event type ever registered; groups stay when they empty.</summary>
    public IReadOnlyDictionary<Type, EventGroup> Receivers => mReceiver;

    public static void Reg(object target, Type type, Action<object?>? callback)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(type);
        if (callback is null) return;
        var bus = Eventdp;
        if (!bus.mReceiver.TryGetValue(type, out var group)) bus.mReceiver[type] = group = new EventGroup(type);
        group.Add(target, callback);
        if (!bus.objParentlistsMap.TryGetValue(target, out var list)) bus.objParentlistsMap[target] = list = new ObjectGroupList(target);
        list.groups.TryAdd(type, group);
    }

    public static void UnReg(object? target, Type type)
    {
        if (target is null) return;
        var bus = Eventdp;
        if (!bus.objParentlistsMap.TryGetValue(target, out var list)) return;
        if (!list.groups.Remove(type, out var group)) return;
        group.Remove(target);
        if (list.Count == 0) bus.objParentlistsMap.Remove(target);
    }

    public static void UnRegAllEvent(object? target)
    {
        if (target is null) return;
        var bus = Eventdp;
        if (!bus.objParentlistsMap.Remove(target, out var list)) return;
        foreach (var group in list.groups.Values) group.Remove(target);
        list.groups.Clear();
    }

    /// <summary>Calls the receivers of the type, the most recent first.</summary>
    public static void Send(Type type, object? eventObject)
    {
        var bus = Eventdp;
        try
        {
            if (bus.mReceiver.TryGetValue(type, out var group)) bus.Call(group, eventObject);
        }
        catch (Exception ex)
        {
            DLog.LogError("EventDispatch: " + ex.Message);
        }
    }

    private void Call(EventGroup group, object? eventObject)
    {
        var targets = group.Snapshot();
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var target = targets[i];
            // Unregistered by an earlier receiver of this send: skip it, the rest still hear the event.
            var entry = group.Get(target);
            if (entry is null) continue;
            if (!entry.IsAlive)
            {
                DropDead(group, target);
                continue;
            }
            try
            {
                entry.EventDelgate(eventObject);
            }
            catch (Exception ex)
            {
                DLog.LogError(ex.ToString());
            }
        }
    }

    // A receiver whose target is gone leaves its group and, with its last group, the index.
    private void DropDead(EventGroup group, object target)
    {
        group.Remove(target);
        if (!objParentlistsMap.TryGetValue(target, out var list)) return;
        list.groups.Remove(group.Key);
        if (list.Count == 0) objParentlistsMap.Remove(target);
    }

    /// <summary>Rebuilds the target index with the same entries.</summary>
    public static void Refresh()
    {
        var bus = Eventdp;
        var fresh = new Dictionary<object, ObjectGroupList>(ReferenceEqualityComparer.Instance);
        foreach (var (target, list) in bus.objParentlistsMap)
            if (target is not null) fresh[target] = list;
        bus.objParentlistsMap = fresh;
    }
}

/// <summary>The bus's operations as if they were the calling object's own, that object being the target.</summary>
public static class EventStaticClass
{
    public static void RegEvent<T>(this object target, Action<T?>? callback) =>
        EventDispatch.Reg(target, typeof(T), callback is null ? null : o => callback(o is T t ? t : default));

    public static void RegEvent(this object target, Type type, Action<object?>? callback) => EventDispatch.Reg(target, type, callback);

    public static void UnRegEvent<T>(this object target) => EventDispatch.UnReg(target, typeof(T));

    public static void UnRegEvent(this object target, Type type) => EventDispatch.UnReg(target, type);

    public static void UnRegAllEvent(this object target) => EventDispatch.UnRegAllEvent(target);

    /// <summary>Sends under T; the target is not used.</summary>
    public static void Send<T>(this object target, T? eventObject = default) => EventDispatch.Send(typeof(T), eventObject);

    /// <summary>Sends under the event object's own type; a missing object sends nothing.</summary>
    public static void SendEvent(this object target, object? eventObject)
    {
        if (eventObject is null) return;
        EventDispatch.Send(eventObject.GetType(), eventObject);
    }
}
