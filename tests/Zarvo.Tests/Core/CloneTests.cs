/*
 * Checks which parts of a node tree a clone copies, repoints or shares. MakeTemplate builds a
 * template root with one child, plus a node outside the tree, and fills the root's Holder with
 * references to all three and with several containers. The tests clone that tree, or the Holder
 * itself, and compare the new Holder with the template's. Holder also records its own Wake, which
 * shows that copies come alive during the Clone call while the template stays asleep.
 */
using System.Numerics;

namespace Zarvo.Tests.Core;

public sealed class CloneTests : EngineTest
{
    [Serializable]
    public sealed class Stats
    {
        public int Hp;
        public Node? Target;
    }

    private sealed class Holder : Behaviour
    {
        public Node? Inner;
        public Node? Outer;
        public Holder? Peer;
        public Transform? InnerTransform;
        public List<Node> Nodes = new();
        public Node[] Array = System.Array.Empty<Node>();
        public Stats Stats = new();
        public Dictionary<string, int> Counts = new();
        public HashSet<int> Seen = new();
        public Queue<int> Pending = new();
        public Stack<string> Trail = new();
        /// <summary>
        /// Expected to be the same instance in template and copy, unlike the serializable Stats,
        /// which gets a new instance with its own references repointed.
        /// </summary>
        public object Shared = new();
        public Vector3 WokenAt;
        public bool Woken;
        /// <summary>
        /// The template sets this to 5 and the copy must read 0, so the attribute leaves the field
        /// at its default.
        /// </summary>
        [NotCopied] public int Scratch;

        protected internal override void Wake()
        {
            Woken = true;
            // Taken inside Wake, so a clone that was moved to its place only after waking would
            // record the wrong position.
            WokenAt = Transform.Position;
        }
    }

    private (Node Template, Node Child, Holder Holder, Node Outside) MakeTemplate()
    {
        var template = Node.NewTemplate("enemy");
        var child = new Node("bar", Scenes.Templates);
        child.Transform.SetParent(template.Transform, false);
        // The offset shows up in the placement test: a copy put at (1, 2, 3) must have its child
        // at (1, 4, 3).
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        var holder = template.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        var outside = new Node("outside");
        holder.Inner = child;
        holder.Outer = outside;
        holder.Peer = childHolder;
        holder.InnerTransform = child.Transform;
        holder.Nodes.Add(child);
        holder.Nodes.Add(outside);
        // The template root is in here as well, so a reference to the root itself must turn into
        // the copy's root.
        holder.Array = new[] { child, template };
        holder.Stats.Hp = 9;
        holder.Stats.Target = child;
        holder.Counts["ore"] = 3;
        holder.Seen.Add(4);
        holder.Scratch = 5;
        return (template, child, holder, outside);
    }

    [Fact]
    public void ReferencesInsideTheTreePointToTheCopiesAndOutsideOnesStay()
    {
        var (template, _, holder, outside) = MakeTemplate();
        var copy = EngineObject.Clone(template);
        var h = copy.GetComponent<Holder>()!;
        var copiedChild = copy.Transform.Find("bar")!.Node;

        Assert.Equal("enemy(Clone)", copy.Name);
        Assert.Equal("bar", copiedChild.Name);
        Assert.Same(copiedChild, h.Inner);
        Assert.Same(copiedChild.Transform, h.InnerTransform);
        Assert.Same(copiedChild.GetComponent<Holder>(), h.Peer);
        Assert.Same(outside, h.Outer);
        Assert.Equal(new[] { copiedChild, outside }, h.Nodes);
        Assert.Equal(new[] { copiedChild, copy }, h.Array);
        Assert.NotSame(holder.Nodes, h.Nodes);
        Assert.NotSame(holder.Stats, h.Stats);
        Assert.Equal(9, h.Stats.Hp);
        Assert.Same(copiedChild, h.Stats.Target);
        Assert.Same(holder.Shared, h.Shared);
        Assert.Equal(0, h.Scratch);
    }

    [Fact]
    public void CopiesOwnTheirContainers()
    {
        var (template, _, holder, _) = MakeTemplate();
        holder.Pending.Enqueue(1);
        holder.Pending.Enqueue(2);
        // Two entries each, because one could not reveal a reversed order. A stack lists its top
        // first, so rebuilding one by pushing in that order would turn it upside down.
        holder.Trail.Push("first");
        holder.Trail.Push("last");
        var a = EngineObject.Clone(template).GetComponent<Holder>()!;
        var b = EngineObject.Clone(template).GetComponent<Holder>()!;
        // Only the first copy is changed; the second copy and the template are then read, so
        // sharing between copies shows as well as sharing with the template.
        a.Counts["ore"] = 10;
        a.Seen.Add(99);
        a.Pending.Dequeue();
        a.Trail.Pop();
        Assert.Equal(3, b.Counts["ore"]);
        Assert.Equal(3, holder.Counts["ore"]);
        Assert.DoesNotContain(99, holder.Seen);
        Assert.Contains(4, b.Seen);
        // Queues and stacks too, in their order.
        Assert.Equal(new[] { 1, 2 }, b.Pending);
        Assert.Equal(new[] { 1, 2 }, holder.Pending);
        Assert.Equal(new[] { "last", "first" }, b.Trail);
        Assert.Equal(new[] { "last", "first" }, holder.Trail);
    }

    [Fact]
    public void TheTemplateNeverWakesAndTheCopyWakesInPlace()
    {
        var (template, _, holder, _) = MakeTemplate();
        var parent = new Node("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The position is in world space: with the parent at x = 10, a local reading would have
        // put the copy at x = 11.
        var copy = EngineObject.Clone(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        var h = copy.GetComponent<Holder>()!;

        Assert.False(holder.Woken);
        Assert.True(h.Woken);
        Assert.Equal(new Vector3(1, 2, 3), h.WokenAt);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 4, 3), copy.Transform.Find("bar")!.Position);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
        Host.RunFrame();
        // The two are the Holders on the copied root and child; the template's own two do not
        // count.
        Assert.Equal(2, Host.Runtime.BehaviourCount);
    }

    [Fact]
    public void InactivePartsStayInactiveAndAComponentCopyAnswersTheCopiedComponent()
    {
        var (template, child, holder, _) = MakeTemplate();
        child.SetActive(false);
        // Cloning a component clones the whole tree of its node and returns the matching
        // component, which is why the copied child can be found from it.
        var copiedHolder = EngineObject.Clone(holder);
        Assert.NotSame(holder, copiedHolder);
        var copiedChild = copiedHolder.Transform.Find("bar")!.Node;
        Assert.False(copiedChild.ActiveSelf);
        Assert.False(copiedChild.GetComponent<Holder>()!.Woken);
        Assert.True(copiedHolder.Woken);
        Assert.Same(Scenes.Active, copiedHolder.Node.Scene);
    }

    [Fact]
    public void DestroyedTemplatesAreRefused()
    {
        var (template, _, _, _) = MakeTemplate();
        // Takes effect without a frame, so the very next Clone already meets a dead template.
        EngineObject.DestroyImmediate(template);
        Assert.Throws<ArgumentException>(() => EngineObject.Clone(template));
    }
}
