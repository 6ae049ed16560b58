/*
 * Turns the list of live colliders into enter, stay and exit calls on scene components. Add and
 * Remove maintain the list, and Add also hooks Step into the current runtime's fixed update. Step
 * copies each collider's state, finds the touching pairs and compares their keys with those of the
 * step before. Deliver then tells both sides of a pair, through Send and SendTo. No handler runs
 * until the new pairs are complete, so what handlers change shows up in the next step.
 */
namespace Zarvo.Physics;

/// <summary>The live colliders and the contacts of the last step.</summary>
internal sealed class PhysicsWorld
{
    /// <summary>
    /// ContactOfA is seen from A, the collider with the lower InstanceId. An exit is delivered from
    /// the stored pair, so it carries the contact of the last step in which the two touched.
    /// </summary>
    private readonly struct Pair(Collider a, Collider b, bool trigger, ContactPoint contactOfA)
    {
        public readonly Collider A = a, B = b;
        public readonly bool Trigger = trigger;
        public readonly ContactPoint ContactOfA = contactOfA;
    }

    private enum Phase { Enter, Stay, Exit }

    /// <summary>
    /// The bool in the key is the trigger flag. If it flips while two colliders touch, the old key
    /// exits and the new one enters in the same step.
    /// </summary>
    private Dictionary<(int, int, bool), Pair> touching = new();
    private Dictionary<(int, int, bool), Pair> next = new();
    private readonly List<(int, int, bool)> keys = new();
    private Runtime? hookedRuntime;
    private Entry[] entries = Array.Empty<Entry>();

    private struct Entry
    {
        public Collider Collider;
        public WorldShape Shape;
        public PhysicsBody? Body;
        public int Layer;
    }

    // A comparison, not a comparer: sorting through a comparer makes a new delegate on every call.
    private static readonly Comparison<Entry> ByMinX = static (a, b) => a.Shape.Min.X.CompareTo(b.Shape.Min.X);

    public List<Collider> Colliders { get; } = new();

    public void Add(Collider c)
    {
        if (hookedRuntime != Runtime.Current)
        {
            hookedRuntime = Runtime.Current;
            Runtime.Current.AddHook(FramePhase.FixedUpdate, Step);
        }
        // WorldIndex is the collider's slot in Colliders, negative while it is not listed, so
        // adding twice does nothing.
        if (c.WorldIndex >= 0) return;
        c.WorldIndex = Colliders.Count;
        Colliders.Add(c);
    }

    public void Remove(Collider c)
    {
        int k = c.WorldIndex;
        if (k < 0 || k >= Colliders.Count || Colliders[k] != c) return;
        // The last collider fills the gap, which avoids shifting the rest but changes the list's
        // order. When c is itself the last, its index is briefly set to k again, so the -1 must be
        // written at the end.
        var last = Colliders[^1];
        Colliders[k] = last;
        last.WorldIndex = k;
        Colliders.RemoveAt(Colliders.Count - 1);
        c.WorldIndex = -1;
    }

    /// <summary>One physics step: find what touches now and report the differences from the step before.</summary>
    public void Step()
    {
        int n = Colliders.Count;
        if (entries.Length < n) entries = new Entry[Math.Max(n, entries.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var c = Colliders[i];
            entries[i] = new Entry { Collider = c, Shape = c.Shape, Body = c.AttachedBody, Layer = c.Node.Layer };
        }
        // Broad phase: sweep along x over the bounds.
        entries.AsSpan(0, n).Sort(ByMinX);
        next.Clear();
        for (int i = 0; i < n; i++)
        {
            ref var a = ref entries[i];
            for (int j = i + 1; j < n; j++)
            {
                ref var b = ref entries[j];
                // Entries are sorted by Min.X, so no later one can reach a either: if a ends at x
                // = 2 and b starts at 3, the rest start at 3 or beyond.
                if (b.Shape.Min.X > a.Shape.Max.X) break;
                if (!a.Shape.BoundsOverlap(b.Shape)) continue;
                if (a.Body is null && b.Body is null) continue;
                if (a.Body is not null && a.Body == b.Body) continue;
                bool trigger = a.Collider.IsTrigger || b.Collider.IsTrigger;
                // A solid pair needs a body that is not kinematic; a trigger pair needs only a
                // body on one side.
                if (!trigger && (a.Body is null || a.Body.IsKinematic) && (b.Body is null || b.Body.IsKinematic)) continue;
                if (!Physics.LayersMeet(a.Layer, b.Layer)) continue;
                // Ordering by id gives a pair the same key however the sweep meets it: ids 7 and 4
                // always become (4, 7).
                bool aFirst = a.Collider.InstanceId < b.Collider.InstanceId;
                ref var first = ref aFirst ? ref a : ref b;
                ref var second = ref aFirst ? ref b : ref a;
                if (!Geometry.Contact(first.Shape, second.Shape, out var point, out var normal, out float sep)) continue;
                var key = (first.Collider.InstanceId, second.Collider.InstanceId, trigger);
                next[key] = new Pair(first.Collider, second.Collider, trigger, new ContactPoint(point, normal, sep, first.Collider, second.Collider));
            }
        }
        // Drops the references, so the reused array does not keep removed colliders alive.
        for (int i = 0; i < n; i++) entries[i] = default;

        // The old table stays readable during delivery and is cleared when the next step begins.
        var previous = touching;
        touching = next;
        next = previous;

        // Exits first (so a warp from one volume into another leaves before it enters), then enters, then stays.
        keys.Clear();
        foreach (var k in previous.Keys) if (!touching.ContainsKey(k)) keys.Add(k);
        // Sorting by ids makes the delivery order independent of dictionary order.
        keys.Sort();
        foreach (var k in keys) Deliver(previous[k], Phase.Exit);
        keys.Clear();
        foreach (var k in touching.Keys) if (!previous.ContainsKey(k)) keys.Add(k);
        keys.Sort();
        foreach (var k in keys) Deliver(touching[k], Phase.Enter);
        keys.Clear();
        foreach (var k in touching.Keys) if (previous.ContainsKey(k)) keys.Add(k);
        keys.Sort();
        foreach (var k in keys) Deliver(touching[k], Phase.Stay);
    }

    private static void Deliver(in Pair p, Phase phase)
    {
        if (p.Trigger)
        {
            Send(p.A, p.B, phase, null);
            Send(p.B, p.A, phase, null);
        }
        else
        {
            var c = p.ContactOfA;
            Send(p.A, p.B, phase, new Collision(p.B, c));
            // B gets the same point with the normal reversed and the colliders swapped.
            Send(p.B, p.A, phase, new Collision(p.A, new ContactPoint(c.Point, -c.Normal, c.Separation, p.B, p.A)));
        }
    }

    /// <summary>Calls the handlers on the collider's node and, when it is another node, on its body's node.</summary>
    private static void Send(Collider self, Collider other, Phase phase, Collision? collision)
    {
        // Only the receiver is checked, so the survivor still hears the exit when the other
        // collider was destroyed.
        if (self.IsDestroyed) return;
        var node = self.Node;
        SendTo(node, other, phase, collision);
        var body = self.AttachedBody;
        if (body is not null && body.Node != node) SendTo(body.Node, other, phase, collision);
    }

    private static void SendTo(Node node, Collider other, Phase phase, Collision? collision)
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy) return;
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            try
            {
                // A null collision marks a trigger event, so it alone picks which interface is
                // called.
                if (collision is null && c is ITriggerHandler t)
                {
                    if (phase == Phase.Enter) t.OnTriggerEntered(other);
                    else if (phase == Phase.Stay) t.OnTriggerStayed(other);
                    else t.OnTriggerExited(other);
                }
                else if (collision is not null && c is ICollisionHandler h)
                {
                    if (phase == Phase.Enter) h.OnCollisionEntered(collision);
                    else if (phase == Phase.Stay) h.OnCollisionStayed(collision);
                    else h.OnCollisionExited(collision);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{c.GetType().Name} on '{node.Name}'");
            }
            if (list.Count <= i) break; // a handler removed components
        }
    }
}
