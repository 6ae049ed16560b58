/*
 * Delivers string-keyed events to listeners and puts named yes-or-no questions to producers.
 * Listeners sit in two maps, persistent and once-only; Send goes straight to SendEvent on the
 * thread recorded by Init, while other threads leave events in a static queue. UpdateEvent, hooked
 * into the per-frame runner, drains that queue and then times out open questions. A question
 * starts in WaitingSignal, goes to the producer given to SetSignal, and reaches its waiters
 * through CallEvent. Init has to run before Send can deliver or queue anything.
 */
using System.Collections.Concurrent;
using Orvix.Tool;
using Zarvo;

namespace Orvix.CustomEvent
{
    /// <summary>One event in flight.</summary>
    public sealed class EventData
    {
        public EventData(string key, object? data)
        {
            Key = key;
            Data = data;
        }

        public string Key { get; }

        public object? Data { get; }
    }

    /// <summary>
    /// The kit's string-keyed bus: persistent and once-only listeners per key, delivered at once on the main thread and
    /// on the next frame when sent from another thread; and named yes-or-no signals with a 61-second limit.
    /// </summary>
    public sealed class OrvixEventDispatch : OrvixMonoManager<OrvixEventDispatch>
    {
        private const string LogTagText = "Event";

        /// <summary>Seconds of real time an open signal question waits for its producer.</summary>
        public const float SignalTimeOut = 61.0f;

        /// <summary>
        /// Zero until Init runs, which no running thread's id equals, so IsMainThread is false and
        /// Send takes the queue path.
        /// </summary>
        private static int mainThreadId;
        private static ConcurrentQueue<EventData>? eventQue;

        private readonly Dictionary<string, EventObject> receiver = new(StringComparer.Ordinal);
        private readonly Dictionary<string, EventObject> receiverOnce = new(StringComparer.Ordinal);
        private readonly Dictionary<string, SignalObject> signalDelgateMap = new(StringComparer.Ordinal);
        /// <summary>
        /// Holds the same objects as signalDelgateMap, so the frame walk can go by index; a new
        /// signal must enter both.
        /// </summary>
        private readonly List<SignalObject> signalList = new();

        static OrvixEventDispatch()
        {
            // The base class drops the instance on a reset; these statics belong to this class and
            // must be cleared with it, or a stale thread id and queue would outlive the manager.
            Runtime.Resetting += () =>
            {
                mainThreadId = 0;
                eventQue = null;
            };
        }

        public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

        /// <summary>
        /// Runs on whichever thread first touches Instance, and that thread counts as the main one
        /// from then on, so first use belongs on the engine's main thread.
        /// </summary>
        public override void Init()
        {
            base.Init();
            eventQue = new ConcurrentQueue<EventData>();
            OrvixUpdateManager.AddUpdate(UpdateEvent);
            mainThreadId = Environment.CurrentManagedThreadId;
        }

        protected override void OnDestroyed() => eventQue?.Clear();

        // ---- listeners

        public static void Register(string? key, Action<string, object?>? listener, bool once)
        {
            if (listener is null || key is null) return;
            var self = Instance;
            var map = once ? self.receiverOnce : self.receiver;
            if (!map.TryGetValue(key, out var group))
            {
                group = new EventObject();
                map[key] = group;
            }
            group.Add(listener);
        }

        public static void Register(string[]? keys, Action<string, object?>? listener)
        {
            if (keys is null || listener is null || keys.Length == 0) return;
            foreach (var key in keys) Register(key, listener, false);
        }

        /// <summary>
        /// Removes from both maps, because the caller does not say how the listener was registered.
        /// Delegates compare by target and method, so a freshly made delegate for the same method
        /// matches.
        /// </summary>
        public static void UnRegister(string? key, Action<string, object?>? listener)
        {
            if (listener is null || key is null) return;
            var self = Instance;
            if (self.receiver.TryGetValue(key, out var group)) group.Remove(listener);
            if (self.receiverOnce.TryGetValue(key, out var once)) once.Remove(listener);
        }

        public static void UnRegister(string[]? keys, Action<string, object?>? listener)
        {
            if (keys is null || listener is null) return;
            foreach (var key in keys) UnRegister(key, listener);
        }

        // ---- sending

        public static void SendImmediate(string? key, object? data)
        {
            if (string.IsNullOrEmpty(key)) return;
            Instance.SendEvent(new EventData(key, data));
        }

        /// <summary>Delivers at once on the main thread; from any other thread queues the event for the next frame.</summary>
        public static void Send(string? key, object? data)
        {
            if (IsMainThread)
            {
                SendImmediate(key, data);
                return;
            }
            // Off the main thread only statics are touched, never Instance, which could build a
            // scene node. The local copy keeps the null check valid if a reset clears the field
            // meanwhile.
            var queue = eventQue;
            if (queue is not null && !string.IsNullOrEmpty(key)) queue.Enqueue(new EventData(key, data));
        }

        private void SendEvent(EventData ev)
        {
            try
            {
                // Persistent listeners run first; a listener held in both maps is called twice for
                // this one send.
                if (receiver.TryGetValue(ev.Key, out var persistent)) persistent.Call(ev);
                // The once-only group leaves the map before it is called, so a listener that subscribes again
                // while being called waits for the next send instead of being dropped with the group.
                if (receiverOnce.Remove(ev.Key, out var once)) once.Call(ev);
            }
            catch (Exception ex)
            {
                Zarvo.Log.Exception(ex, "OrvixEventDispatch");
            }
        }

        private void UpdateEvent()
        {
            var queue = eventQue;
            if (queue is not null)
                while (queue.TryDequeue(out var ev)) SendEvent(ev);
            UpdateSignal();
        }

        // ---- signals

        public static void SetSignal(string key, Action<Action<bool>>? producer)
        {
            ArgumentNullException.ThrowIfNull(key);
            OrvixLog.Log(LogTagText, "SetSignal: key = " + key);
            var self = Instance;
            if (self.signalDelgateMap.TryGetValue(key, out var signal))
            {
                // Only the next question sees the new producer; one already open still waits for
                // the answer callback handed to the old producer.
                signal.signalDelgate = producer;
                return;
            }
            signal = new SignalObject(producer);
            self.signalDelgateMap[key] = signal;
            self.signalList.Add(signal);
        }

        /// <summary>
        /// An unknown key answers true at once, so callers need not check that a signal was set. If
        /// the producer throws, the exception is logged here and the question stays open until the
        /// time limit answers false.
        /// </summary>
        public static void WaitingSignal(string? key, Action<bool>? callback)
        {
            try
            {
                if (key is not null && Instance.signalDelgateMap.TryGetValue(key, out var signal))
                {
                    OrvixLog.LogFormat(LogTagText, "WaitingSignal: key = {0}, delgate = {1}", key, callback);
                    if (callback is null) return;
                    // The waiter is added before Start because a producer may answer inside the
                    // call, and CallEvent would then miss a waiter added afterwards.
                    signal.AddWaiter(callback);
                    signal.Start();
                }
                else
                {
                    callback?.Invoke(true);
                }
            }
            catch (Exception ex)
            {
                OrvixLog.LogError(LogTagText, ex);
            }
        }

        private void UpdateSignal()
        {
            // Waiters called from Update may add signals, which would break an enumerator. The
            // count taken up front leaves those new signals for the next frame.
            int n = signalList.Count;
            for (int i = 0; i < n && i < signalList.Count; i++) signalList[i].Update();
        }

        /// <summary>The listeners of one key in one of the two maps, in subscription order.</summary>
        public sealed class EventObject
        {
            private readonly LinkedList<Action<string, object?>> eventList = new();

            /// <summary>
            /// Includes listeners whose engine object is destroyed, until the next Call on this key
            /// removes them.
            /// </summary>
            public int Count => eventList.Count;

            internal void Add(Action<string, object?> listener)
            {
                // Registering twice under one key has no effect: the listener keeps its first
                // place and is called once per send from this group.
                if (eventList.Contains(listener)) return;
                eventList.AddLast(listener);
            }

            internal void Remove(Action<string, object?> listener) => eventList.Remove(listener);

            internal void Call(EventData ev)
            {
                var node = eventList.First;
                while (node is not null)
                {
                    // Read before the call because a listener may unregister itself; its removed
                    // node would have no successor and the walk would end early.
                    var next = node.Next;
                    var listener = node.Value;
                    if (IsDead(listener))
                    {
                        eventList.Remove(node);
                    }
                    else
                    {
                        try
                        {
                            listener(ev.Key, ev.Data);
                        }
                        catch (Exception ex)
                        {
                            OrvixLog.LogError(LogTagText, ex);
                        }
                    }
                    node = next;
                }
            }

            /// <summary>A listener bound to an engine object dies with it; static and plain-object listeners live on.</summary>
            private static bool IsDead(Delegate? d) => d is null || d.Target is EngineObject { IsDestroyed: true };
        }

        /// <summary>One named signal: its producer, the waiters of the open question, and the last answer.</summary>
        public sealed class SignalObject
        {
            internal Action<Action<bool>>? signalDelgate;
            private Action<bool>? onComplete;
            private int question;

            internal SignalObject(Action<Action<bool>>? producer) => signalDelgate = producer;

            public bool isStart { get; private set; }

            public bool Result { get; private set; }

            public double endTime { get; private set; }

            /// <summary>
            /// Retries when another thread swaps the waiter list between read and write, so no
            /// waiter is lost. The same callback added twice is called twice.
            /// </summary>
            internal void AddWaiter(Action<bool> waiter)
            {
                Action<bool>? seen, combined;
                do
                {
                    seen = Volatile.Read(ref onComplete);
                    combined = (Action<bool>)Delegate.Combine(seen, waiter);
                }
                while (Interlocked.CompareExchange(ref onComplete, combined, seen) != seen);
            }

            internal void Start()
            {
                // A question already open is shared: the later waiter gets the same answer and
                // does not extend the deadline.
                if (isStart) return;
                isStart = true;
                endTime = Time.RealtimeSinceStartupAsDouble + SignalTimeOut;
                int asked = ++question;
                var producer = signalDelgate;
                if (producer is null)
                {
                    Result = true;
                    // Cleared before the waiters run, so that a waiter asking again opens a new
                    // question instead of joining a finished one.
                    isStart = false;
                    CallEvent();
                    return;
                }
                // Each question gets its own answer callback: a late answer to a timed-out question must not
                // settle a newer one.
                producer(result => End(asked, result));
            }

            private void End(int asked, bool result)
            {
                // Accepts one answer per question. If question 1 times out and question 2 is open,
                // a late answer carries asked = 1 against question = 2 and is ignored; a repeated
                // answer finds isStart false.
                if (!isStart || asked != question) return;
                isStart = false;
                Result = result;
                CallEvent();
            }

            internal void Update()
            {
                // A question asked at 100.0 seconds has endTime 161.0 and is answered false in the
                // first frame whose clock is past that.
                if (isStart && Time.RealtimeSinceStartupAsDouble > endTime)
                {
                    Result = false;
                    isStart = false;
                    CallEvent();
                }
            }

            private void CallEvent()
            {
                // Emptying the list before calling anyone gives each waiter one answer; waiters
                // added during the calls belong to the next question.
                var waiters = Interlocked.Exchange(ref onComplete, null);
                if (waiters is null) return;
                // Copied because a waiter may open a new question that is answered at once and
                // overwrites Result for those still to be called.
                bool result = Result;
                foreach (var w in waiters.GetInvocationList())
                {
                    try
                    {
                        ((Action<bool>)w)(result);
                    }
                    catch (Exception ex)
                    {
                        OrvixLog.LogError(LogTagText, ex);
                    }
                }
            }
        }
    }
}
