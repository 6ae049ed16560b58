/*
 * Routes an event to the receivers registered for its type, using two indexes that share the same
 * EventGroup instances: event type to group, and target to the groups it sits in. Reg fills both;
 * UnReg and UnRegAllEvent start from the target's record, so they need no scan over event types.
 * Send walks one group and, on meeting a dead target, drops the subscription and then its entry in
 * that target's record. The bus is a static instance made on first use, and EventStaticClass only
 * forwards to it.
 */
using Zarvo;

namespace Orvix.Event
{
    /// <summary>One subscription: a target object and its receiver.</summary>
    public sealed class EventObject
    {
        public EventObject(object target, Action<object?> receiver)
        {
            Target = target;
            EventDelgate = receiver;
            // Identity hash that ignores a GetHashCode override on the target, in line with the
            // by-reference lookups of the bus.
            HashCode = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(target);
        }

        public int HashCode { get; }

        public object Target { get; }

        public Action<object?> EventDelgate { get; }

        /// <summary>False once the target is gone: a destroyed engine object counts as none.</summary>
        public bool IsLife => EventDispatch.IsTargetAlive(Target);
    }

    /// <summary>The subscriptions of one event type, in subscription order, at most one per target.</summary>
    public sealed class EventGroup
    {
        /// <summary>
        /// Finds a target's list node directly, so unsubscribing needs no walk. Add and Remove must
        /// change it together with Delgates.
        /// </summary>
        private readonly Dictionary<object, LinkedListNode<EventObject>> map = new(ReferenceEqualityComparer.Instance);

        public EventGroup(Type key) => Key = key;

        public Type Key { get; }

        public LinkedList<EventObject> Delgates { get; } = new();

        public int Count => Delgates.Count;

        internal bool Contains(object target) => map.ContainsKey(target);

        internal void Add(object target, Action<object?> receiver)
        {
            // The first receiver wins. If A subscribes with f, B with g, then A again with h, the
            // list stays A:f, B:g and h is dropped silently.
            if (map.ContainsKey(target)) return;
            map[target] = Delgates.AddLast(new EventObject(target, receiver));
        }

        internal void Remove(object target)
        {
            // LinkedList.Remove throws for a node that is not in the list, hence the check on its
            // owner.
            if (map.Remove(target, out var node) && node.List == Delgates) Delgates.Remove(node);
        }

        internal void Call(object? data, Action<EventGroup, object> onDeadTarget)
        {
            var node = Delgates.First;
            while (node is not null)
            {
                // Read before the call because a removed node loses its links: a dead target, or a
                // receiver that unsubscribes itself, would otherwise end the walk here.
                var next = node.Next;
                var sub = node.Value;
                if (!sub.IsLife)
                {
                    Remove(sub.Target);
                    // The group knows nothing of target records, so the bus passes in the step
                    // that clears its own side.
                    onDeadTarget(this, sub.Target);
                }
                else
                {
                    // Caught per receiver, so one that throws does not keep the later ones from
                    // being called.
                    try
                    {
                        sub.EventDelgate(data);
                    }
                    catch (Exception ex)
                    {
                        OrvixLog.LogError(ex.ToString());
                    }
                }
                node = next;
            }
        }
    }

    /// <summary>The event types one target is subscribed to.</summary>
    public sealed class ObjectGroupList
    {
        public ObjectGroupList(object target) => this.target = target;

        public readonly object target;

        public readonly Dictionary<Type, EventGroup> groups = new();

        public int Count => groups.Count;
    }

    /// <summary>
    /// The kit's type-keyed bus: receivers subscribe per event type under a target object and are called synchronously
    /// on the sending thread. Targets are told apart by reference. Meant for one thread.
    /// </summary>
    public sealed class EventDispatch
    {
        private static readonly object lockobj = new();
        private static EventDispatch? sEventdp;

        /// <summary>
        /// Emptied groups stay here and are reused when the type is subscribed again.
        /// </summary>
        private readonly Dictionary<Type, EventGroup> mReceiver = new();
        private Dictionary<object, ObjectGroupList> objParentlists = new(ReferenceEqualityComparer.Instance);

        public static EventDispatch Eventdp
        {
            get
            {
                if (sEventdp is null)
                    lock (lockobj)
                        sEventdp ??= new EventDispatch();
                return sEventdp;
            }
        }

        /// <summary>
        /// A target that is not an EngineObject counts as alive for as long as it is registered, so
        /// its owner has to unsubscribe it.
        /// </summary>
        internal static bool IsTargetAlive(object? target) => target is not null && target is not EngineObject { IsDestroyed: true };

        public static void Reg(object target, Type eventType, Action<object?>? receiver)
        {
            // A null receiver is ignored before the other arguments are checked, while a null
            // target or type throws.
            if (receiver is null) return;
            ArgumentNullException.ThrowIfNull(target);
            ArgumentNullException.ThrowIfNull(eventType);
            var self = Eventdp;
            if (!self.mReceiver.TryGetValue(eventType, out var group))
            {
                group = new EventGroup(eventType);
                self.mReceiver[eventType] = group;
            }
            group.Add(target, receiver);
            if (!self.objParentlists.TryGetValue(target, out var record))
            {
                record = new ObjectGroupList(target);
                self.objParentlists[target] = record;
            }
            // Does nothing on a repeated subscription, where the record already holds this same
            // group.
            record.groups.TryAdd(eventType, group);
        }

        public static void UnReg(object? target, Type eventType)
        {
            if (target is null) return;
            var self = Eventdp;
            if (!self.objParentlists.TryGetValue(target, out var record)) return;
            if (!record.groups.Remove(eventType, out var group)) return;
            group.Remove(target);
            // The record goes with its last subscription, which keeps TargetCount right and lets
            // go of the target.
            if (record.Count == 0) self.objParentlists.Remove(target);
        }

        public static void UnRegAllEvent(object? target)
        {
            if (target is null) return;
            var self = Eventdp;
            if (!self.objParentlists.Remove(target, out var record)) return;
            // Safe to enumerate: group.Remove changes only the group's own map and list, not
            // record.groups.
            foreach (var group in record.groups.Values) group.Remove(target);
            record.groups.Clear();
        }

        public static void Send(Type eventType, object? data)
        {
            try
            {
                var self = Eventdp;
                // The lookup is by exact type, so subscribers to a base class or interface of
                // eventType are not reached. No group means nothing happens.
                if (self.mReceiver.TryGetValue(eventType, out var group)) group.Call(data, self.ForgetDeadTarget);
            }
            catch (Exception ex)
            {
                OrvixLog.LogError("Event", "EventDispatch: " + ex.Message);
            }
        }

        /// <summary>Keeps only the target records whose target is still alive.</summary>
        public static void Refresh()
        {
            var self = Eventdp;
            // Only the target records are rebuilt. A dead target's subscription stays in its group
            // until the next Send of that type removes it.
            var kept = new Dictionary<object, ObjectGroupList>(ReferenceEqualityComparer.Instance);
            foreach (var (target, record) in self.objParentlists)
                if (IsTargetAlive(target)) kept[target] = record;
            self.objParentlists = kept;
        }

        /// <summary>Number of targets holding at least one subscription.</summary>
        public static int TargetCount => Eventdp.objParentlists.Count;

        // A dead target's record goes with its subscription, so it does not keep the object reachable.
        private void ForgetDeadTarget(EventGroup group, object target)
        {
            // No record is left when Refresh has already dropped this target.
            if (!objParentlists.TryGetValue(target, out var record)) return;
            record.groups.Remove(group.Key);
            if (record.Count == 0) objParentlists.Remove(target);
        }

        internal static void ResetForTests() => sEventdp = null;
    }

    /// <summary>Static front of the type-keyed bus.</summary>
    public static class EventStaticClass
    {
        public static void RegEvent(object target, Type eventType, Action<object?>? receiver) => EventDispatch.Reg(target, eventType, receiver);

        public static void RegEvent<T>(object target, Action<object?>? receiver) => EventDispatch.Reg(target, typeof(T), receiver);

        public static void UnRegEvent(object? target, Type eventType) => EventDispatch.UnReg(target, eventType);

        public static void UnRegEvent<T>(object? target) => EventDispatch.UnReg(target, typeof(T));

        public static void UnRegAllEvent(object? target) => EventDispatch.UnRegAllEvent(target);

        /// <summary>Sends under the data's own run-time type; none data sends nothing. The target is not used.</summary>
        public static void SendEvent(object? target, object? data)
        {
            if (data is not null) EventDispatch.Send(data.GetType(), data);
        }

        /// <summary>
        /// Uses the compile-time type, unlike SendEvent: Send&lt;object&gt;(null, "a") reaches
        /// subscribers of object, whereas SendEvent(null, "a") reaches those of string. Null data
        /// is delivered too, so receivers must accept it.
        /// </summary>
        public static void Send<T>(object? target, T? data) => EventDispatch.Send(typeof(T), data);
    }
}
