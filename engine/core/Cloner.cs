/*
 * Duplicates a template in two passes over one shared map from each source object to its copy.
 * Clone first has CopyTree build the nodes and empty components, then has CopyFields fill the
 * components through CopyValue, which looks up engine objects in that map. The order matters: a
 * field may refer to a node or component anywhere in the tree, so these must be mapped before
 * component fields are read. Only then is the root placed and activated. The map lasts for one
 * Clone call, while the reflection caches are shared by all calls.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Zarvo;

/// <summary>Marks a field that a template copy leaves at its default instead of copying.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// Copies a node tree: every node, its transform values and its components' fields. References to objects inside the
/// tree point to their copies; references outside stay. Arrays, lists, dictionaries, sets, queues and stacks are
/// copied; [Serializable] plain objects are copied member by member; other objects are shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// DeclaredOnly makes a type list just its own fields, so callers walk the base types
    /// themselves; private fields of a base class would otherwise be missed.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>
    /// Given a component, copies its whole node with everything below it and returns the matching
    /// component of the copy. Throws when the template is null, destroyed or without a node.
    /// </summary>
    public static T Clone<T>(T template, Transform? parent, Vector3? position, Quaternion? rotation, bool keepName) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException("the template has been destroyed", nameof(template));
        var sourceNode = template as Node ?? (template as Component)?.Node
            ?? throw new ArgumentException("only nodes and components can be copied", nameof(template));

        // Checked before anything is built, so a destroyed parent leaves no half-made copy behind.
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException("the parent has been destroyed", nameof(parent));

        // The copy is built outside every scene, so nothing in it wakes while its fields are filled in.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyTree(sourceNode, null, map);
        // Only the root is renamed, "Mine" becoming "Mine(Clone)"; nodes below it keep their
        // source names.
        copyRoot.Name = keepName ? sourceNode.Name : sourceNode.Name + "(Clone)";
        copyRoot.Transform.Name = copyRoot.Name;
        // Loops over a snapshot, because CopyFields adds arrays, containers and plain objects to
        // the map as it goes. Transforms are left out since CopyTree has already set them.
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc && sc is not Transform) CopyFields(sc, (Component)dst, map);

        // Place it while still asleep, then bring it to life: waking sees the final fields and place.
        bool active = copyRoot.ActiveSelf;
        // The active flag is read before this line and restored by SetActive at the end, so a copy
        // of an inactive template stays inactive.
        copyRoot.SetActiveSelfQuietly(false);
        var t = copyRoot.Transform;
        if (parent is not null) t.SetParent(parent, false);
        else copyRoot.MoveToScene(Scenes.Active);
        // Set after parenting, so the requested place is applied under the final parent.
        if (position is { } p) t.Position = p;
        if (rotation is { } r) t.Rotation = r;
        copyRoot.SetActive(active);
        return (T)map[template];
    }

    /// <summary>
    /// Builds the copy of one node and, by recursion, of its children in their order. Component
    /// fields stay as their constructors left them, apart from those of a special transform.
    /// </summary>
    private static Node CopyTree(Node src, Node? parentCopy, Dictionary<object, object> map)
    {
        var copy = new Node(src.Name, scene: null) { Tag = src.Tag, Layer = src.Layer, HideFlags = src.HideFlags };
        if (!src.ActiveSelf) copy.SetActiveSelfQuietly(false);
        if (parentCopy is not null) copy.Transform.AttachChildRaw(parentCopy.Transform);
        map[src] = copy;
        // The copy's transform matches the source's kind (a rect transform stays one).
        if (src.Transform.GetType() != typeof(Transform))
            copy.AttachComponent((Component)Activator.CreateInstance(src.Transform.GetType())!);
        // Mapped only after a special transform has been attached, so references lead to the
        // transform the copy ends up with.
        map[src.Transform] = copy.Transform;
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        if (src.Transform.GetType() != typeof(Transform)) CopyFields(src.Transform, copy.Transform, map, transformValuesOnly: true);
        foreach (var c in src.components)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps pointing
            // at the source's one.
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a parameterless constructor, which may be non-public; without one this throws
            // and the clone fails.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            map[c] = cc;
            copy.AttachComponent(cc);
        }
        foreach (var child in src.Transform.children) CopyTree(child.Node, copy, map);
        return copy;
    }

    /// <summary>
    /// Walks from the concrete type up to Component, whose own fields are not touched. With
    /// transformValuesOnly, fields declared as a transform type are skipped too, since CopyTree
    /// links the hierarchy.
    /// </summary>
    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map, bool transformValuesOnly = false)
    {
        for (var type = src.GetType(); type is not null && type != typeof(Component) && type != typeof(EngineObject); type = type.BaseType)
        {
            // Only Enabled is carried over; woken, started, the slots and the running routines
            // belong to the source's life. The copy is not yet woken, so the setter returns before
            // it reaches the runtime.
            if (type == typeof(Behaviour))
            {
                ((Behaviour)dst).Enabled = ((Behaviour)src).Enabled;
                continue;
            }
            if (type == typeof(Transform)) continue; // hierarchy and local values are set by the tree copy
            foreach (var f in FieldsOf(type))
            {
                if (transformValuesOnly && typeof(Transform).IsAssignableFrom(f.FieldType)) continue;
                f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
            }
        }
    }

    /// <summary>
    /// Lists the fields to copy, once per type and under a lock, as a plain Dictionary cannot take
    /// concurrent writes. Delegate fields are left out, so the copy does not call handlers bound to
    /// the template.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (!fieldCache.TryGetValue(type, out var fs))
            {
                fs = type.GetFields(Fields)
                    .Where(f => !f.IsInitOnly || !f.IsLiteral)
                    .Where(f => f.GetCustomAttribute<NotCopiedAttribute>() is null)
                    .Where(f => !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    .ToArray();
                fieldCache[type] = fs;
            }
            return fs;
        }
    }

    /// <summary>
    /// Returns what the copy should hold in place of a value. Each new array, container or plain
    /// object is mapped before its contents are copied, so a cycle ends at the map lookup and two
    /// fields sharing one list share one copied list.
    /// </summary>
    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                // Must come before the general cases: an engine object is never copied here, only
                // swapped for its mapped copy or left as an outside reference.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Delegate:
                return null;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        // Structs without references are returned as they are. So are generic ones, such as a
        // tuple, whose inner references stay shared.
        if (type.IsValueType) return type.IsGenericType || !HasReferences(type) ? value : CopyStruct(value, map);
        if (map.TryGetValue(value, out var seen)) return seen;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            map[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), type.GetElementType()!, map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() is var def
            && (def == typeof(Dictionary<,>) || def == typeof(HashSet<>)))
        {
            // A copy owns its containers: sharing one would let every copy write into the template.
            object comparer = type.GetProperty("Comparer")!.GetValue(value)!;
            var copy = Activator.CreateInstance(type, comparer)!;
            map[value] = copy;
            var args = type.GetGenericArguments();
            if (copy is IDictionary dict)
            {
                foreach (DictionaryEntry e in (IDictionary)value)
                    dict[CopyValue(e.Key, args[0], map)!] = CopyValue(e.Value, args[1], map);
            }
            else
            {
                // HashSet has no non-generic add, so the method is called by reflection.
                var add = type.GetMethod("Add", new[] { args[0] })!;
                foreach (var item in (IEnumerable)value) add.Invoke(copy, new[] { CopyValue(item, args[0], map) });
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            map[value] = list;
            var elem = type.GetGenericArguments()[0];
            foreach (var item in (IList)value) list.Add(CopyValue(item, elem, map));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() is var seq && (seq == typeof(Queue<>) || seq == typeof(Stack<>)))
        {
            // Rebuilt through the type's own add: a stack enumerates top first, so it is pushed back bottom first.
            var elem = type.GetGenericArguments()[0];
            var copy = Activator.CreateInstance(type)!;
            map[value] = copy;
            // A stack pushed 1, 2, 3 enumerates 3, 2, 1; reversed, it is pushed as 1, 2, 3 again
            // and 3 is back on top.
            var items = ((IEnumerable)value).Cast<object?>().Select(item => CopyValue(item, elem, map)).ToList();
            if (seq == typeof(Stack<>)) items.Reverse();
            var add = type.GetMethod(seq == typeof(Stack<>) ? "Push" : "Enqueue")!;
            foreach (var item in items) add.Invoke(copy, new[] { item });
            return copy;
        }
        // Plain data of the game's own [Serializable] classes is copied; runtime library objects are shared.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsGenericType && type.Assembly != typeof(object).Assembly
            && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            map[value] = copy;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in FieldsOf(t)) f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        // Whatever no case above took, including [Serializable] classes without a public
        // parameterless constructor, is shared: a change through the copy shows in the template.
        return value;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> referenceCache = new();

    /// <summary>
    /// Tells whether a struct holds a reference at any depth: one of three floats gives false, one
    /// with a string gives true. The test against t stops endless recursion, since a primitive such
    /// as float has a field of its own type.
    /// </summary>
    private static bool HasReferences(Type t) => referenceCache.GetOrAdd(t, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsValueType || (f.FieldType != t && HasReferences(f.FieldType))));

    /// <summary>
    /// Works on a boxed struct, because reflection can only make lasting field writes through a
    /// box. Delegates inside come out null, by way of CopyValue.
    /// </summary>
    private static object CopyStruct(object value, Dictionary<object, object> map)
    {
        var type = value.GetType();
        object boxed = value;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            f.SetValue(boxed, CopyValue(f.GetValue(value), f.FieldType, map));
        return boxed;
    }
}
