/*
 * Ties a named scene object to its transform, its components and the scene that lists it. Only a
 * root holds a scene reference and sits in that scene's root list; a child finds its scene by
 * walking up to its root, so reparenting and scene moves must keep both in step. Operations that
 * can change activity read ActiveInHierarchy before and after, and tell the runtime only when the
 * answer differs. Lookups scan the component list and the transform's children, skipping destroyed
 * components, while the static finders start from the live roots or nodes that Scenes supplies.
 */
namespace Zarvo;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class Node : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool activeSelf = true;
    /// <summary>
    /// Meaningful on a root only: OnParentChanged clears it when the node gains a parent. Read the
    /// Scene property instead to get the answer for a child.
    /// </summary>
    internal Scene? scene;

    /// <summary>Creates an active root node in the active scene.</summary>
    public Node(string name = "Node") : this(name, Scenes.ActiveOrDefault) { }

    public Node(string name, params Type[] componentTypes) : this(name, Scenes.ActiveOrDefault)
    {
        // Each component is attached and announced to the runtime before the next is created, so
        // an earlier type can't find a later one while it is being added.
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal Node(string name, Scene? scene) : base(name)
    {
        Transform = new Transform { Node = this, Name = name };
        components.Add(Transform);
        this.scene = scene;
        // With no scene the node is in no root list and ActiveInHierarchy answers false.
        scene?.roots.Add(this);
    }

    /// <summary>A node that is a template: never woken, never updated, only copied with <see cref="EngineObject.Clone{T}(T, Transform?)"/>.</summary>
    public static Node NewTemplate(string name) => new(name, Scenes.Templates);

    public Transform Transform { get; private set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Scene? Scene => Transform.Root.Node.scene;

    public bool IsTemplate => Scene is { IsTemplateStore: true };

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Computed on each read by walking up the parents, so its cost grows with depth. A node with
    /// its own flag set is still inactive under a switched-off ancestor, in the template store or
    /// without a scene.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Node.activeSelf) return false;
            var s = Scene;
            return s is not null && !s.IsTemplateStore;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// This is the live list, not a copy: adding a component inside a foreach over it makes the
    /// loop throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        // Must be read before the flag changes. Under an inactive parent both readings are false,
        // so the flag is stored but the runtime hears nothing until the parent is switched on.
        bool before = ActiveInHierarchy;
        activeSelf = value;
        DrawStamp.Note();
        bool after = ActiveInHierarchy;
        if (before != after) Runtime.Current.OnHierarchyActiveChanged(this, after);
    }

    /// <summary>Sets the flag alone, with no callbacks; the copier uses it to place a copy before it wakes.</summary>
    internal void SetActiveSelfQuietly(bool value) => activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        // A request for the plain transform answers the one the node already has, whatever its
        // concrete type.
        if (type == typeof(Transform)) return Transform;
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Use the returned component, not the argument: when a transform of the same exact type is
    /// already there, the argument is dropped and the existing one comes back.
    /// </summary>
    internal Component AttachComponent(Component c)
    {
        // While the node is being torn down too: a component added then would outlive it, woken and ticking.
        if (IsDestroyed || Destroying) throw new InvalidOperationException($"node '{Name}' is destroyed");
        if (c is Transform t)
        {
            var old = Transform;
            var used = ReplaceTransform(t);
            // Equal references mean that nothing was replaced, so the life-cycle calls must not
            // run again for a transform already in service.
            if (used != old)
            {
                // The new transform takes the old one's place in the life cycle too.
                Runtime.EngineOff(old);
                Runtime.Current.OnComponentAdded(used);
            }
            return used;
        }
        // Owner, name and list entry are set before the runtime is told, so code that runs from
        // OnComponentAdded can already reach the node and find the component on it.
        c.Node = this;
        c.Name = Name;
        components.Add(c);
        DrawStamp.Note();
        Runtime.Current.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Answers the first match in list order; T may be an interface. A component waiting for the
    /// end of the frame to be destroyed is still found, since only IsDestroyed is tested.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// On false the out value is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first, the node itself before its children: a match deep under the first
    /// child wins over one directly on the second. Unless includeInactive is set, an inactive node
    /// ends the search of its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.Node.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // One list is passed down the recursion, so results come parent first, then each child's
        // subtree in order.
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(Node n, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !n.ActiveInHierarchy) return;
            foreach (var c in n.components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var child in n.Transform.children) Collect(child.Node, list, includeInactive);
        }
    }

    /// <summary>
    /// Starts at this node, not its parent, and ignores the active flags on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Node.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active node with this name in the loaded scenes, or a path "a/b/c" from a root.</summary>
    public static Node? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            // "/a/b/c" becomes root name "a" and remainder "b/c", which goes to Transform.Find.
            // "/a" has no remainder and matches only a root, whereas plain "a" is searched for at
            // every depth.
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in Scenes.LiveRoots())
            {
                // Roots may share a name, so a root without the wanted child doesn't end the
                // search; the next one is tried.
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                if (slash < 0) return root;
                var found = root.Transform.Find(trimmed[(slash + 1)..]);
                if (found is not null && found.Node.ActiveInHierarchy) return found.Node;
            }
            return null;
        }
        foreach (var root in Scenes.LiveRoots())
        {
            var found = FindByName(root, nameOrPath);
            if (found is not null) return found;
        }
        return null;

        static Node? FindByName(Node n, string name)
        {
            // Stopping here skips the whole subtree, as nothing under an inactive node can be
            // active.
            if (!n.ActiveInHierarchy) return null;
            if (n.Name == name) return n;
            foreach (var c in n.Transform.children)
            {
                var f = FindByName(c.Node, name);
                if (f is not null) return f;
            }
            return null;
        }
    }

    public static Node? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    /// <summary>
    /// The filter is lazy: activity and tag are tested while the result is enumerated, not at the
    /// call. FindWithTag relies on this to stop testing at its first match.
    /// </summary>
    public static IEnumerable<Node> FindAllWithTag(string tag)
        => Scenes.LiveNodes().Where(n => n.ActiveInHierarchy && n.Tag == tag);

    /// <summary>Every live component of type T in the loaded scenes (active ones unless told otherwise).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => Scenes.LiveNodes().Where(n => includeInactive || n.ActiveInHierarchy).SelectMany(n => n.GetComponents<T>()).ToArray();

    /// <summary>
    /// Stops at the first match, without building the array that FindObjectsOfType does.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in Scenes.LiveNodes())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A node has one transform; adding a specialised one (a rect transform) takes the old one's place.</summary>
    private Transform ReplaceTransform(Transform replacement)
    {
        // Compares exact types, so a derived transform does replace its base type.
        if (Transform.GetType() == replacement.GetType()) return Transform;
        var old = Transform;
        replacement.Node = this;
        replacement.Name = Name;
        replacement.TakeOver(old);
        // Reusing the old slot keeps the component order, which GetComponent's first-match rule
        // depends on.
        components[components.IndexOf(old)] = replacement;
        Transform = replacement;
        return replacement;
    }

    /// <summary>
    /// Call it on a root only, as KeepAcrossScenes does: the node is put in the target's root list
    /// without looking at its parent. Activity can change here when one side is the template store.
    /// </summary>
    internal void MoveToScene(Scene target)
    {
        if (scene == target) return;
        bool before = ActiveInHierarchy;
        scene?.roots.Remove(this);
        scene = target;
        target.roots.Add(this);
        bool after = ActiveInHierarchy;
        if (before != after) Runtime.Current.OnHierarchyActiveChanged(this, after);
    }

    /// <summary>Called by Transform when a root becomes a child or the other way round.</summary>
    internal void OnParentChanged(Transform? oldParent, Transform? newParent, bool wasActive)
    {
        // The hierarchy has already changed by now, so the caller must measure wasActive before it
        // moves the node.
        if (oldParent is null) scene?.roots.Remove(this);
        if (newParent is null)
        {
            // A child holds no scene of its own, so a detached node takes the scene of the tree it
            // left; the later choices serve when that tree has none.
            scene = oldParent?.Root.Node.scene ?? scene ?? Scenes.ActiveOrDefault;
            scene?.roots.Add(this);
        }
        else
        {
            scene = null;
        }
        // Read only after the scene field is settled: a freshly detached root without its scene
        // would count as inactive and trigger a false change.
        bool now = ActiveInHierarchy;
        if (wasActive != now) Runtime.Current.OnHierarchyActiveChanged(this, now);
    }
}
