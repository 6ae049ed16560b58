/*
 * Turns JSON layouts into node trees and node trees back into JSON. Parse checks the text, then
 * BuildTemplate has a Builder walk the objects depth first, setting node keys, components and
 * children, while references between nodes wait in a queue until the tree is complete. BuildLive
 * clones such a template and destroys it again. Capture goes the other way and leaves out members
 * that match a newly made component. Both directions take component names from Types and accessors
 * from Members, which cache what reflection finds, and Loc and Spot carry the JSON path for
 * failures.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarvo.UI;

namespace Zarvo;

/// <summary>
/// A node tree as JSON, for packaged layouts ("x.layout.json"), bundle templates and scenes. Per node: "name",
/// "active", "tag", "layer", "rect" (anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta) or "position",
/// "rotation", "scale", "components" and "children"; or "include" of a shared part with overrides. A component is
/// {"type", "enabled", "members"}: public fields and settable properties by name, of plain kinds (numbers, text,
/// flags, enums by name, vectors, colours as "#RRGGBB[AA]" or palette names "@gold", "@ink/70" at 70 % opacity), assets {"asset": path} typed by
/// the member, references inside the tree {"ref": path, "component": type} (a path from the layout's root, or from the
/// member's own node when it starts with "." or "./"), plain structs, lists and arrays of these.
/// A damaged layout fails with one <see cref="InvalidDataException"/> that names the JSON path, and builds nothing.
/// </summary>
public static class NodeLayout
{
    public const string Extension = ".layout.json";

    /// <summary>Where palette names come from: the "colors" object of this packaged text.</summary>
    public const string StylePath = "UI/Style";

    /// <summary>
    /// Counts children and includes alike: the root is at depth 0, a node at depth 64 is still
    /// built, and one at 65 fails.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// Keyed by the identity of the byte array, not its content, and an entry goes when its array
    /// is collected. An IncludeSource that returns a new array for each call therefore gets its
    /// part parsed each time.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<byte[], JsonObject> parsedParts = new();

    /// <summary>
    /// A node level takes two JSON levels, its object and the "children" array, so 65 nested nodes
    /// need about 130. The limit of 256 leaves MaxDepth to be the one that reports deep nesting.
    /// </summary>
    private static readonly JsonDocumentOptions ParseOptions = new() { AllowDuplicateProperties = false, MaxDepth = 256 };

    /// <summary>
    /// Keys are compared by case, so "Name" is an unknown key and fails instead of being ignored.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
        { "name", "active", "tag", "layer", "rect", "position", "rotation", "scale", "components", "children", "include" };

    private static readonly HashSet<string> RectKeys = new(StringComparer.Ordinal)
        { "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta" };

    private static readonly HashSet<string> ComponentKeys = new(StringComparer.Ordinal) { "type", "enabled", "members" };

    // ---------------------------------------------------------------- parse

    /// <summary>Parses layout text; duplicate keys, bad UTF-8 and anything but an object fail here.</summary>
    public static JsonObject Parse(ReadOnlySpan<byte> utf8)
    {
        // The JSON reader refuses a leading byte order mark, so EF BB BF is cut off first. Byte
        // positions in messages count from after it.
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        JsonNode? node;
        try
        {
            // Strings are checked as UTF-8 at once; the node tree would only find out when the string is read.
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 256 });
            // The first pass looks at the strings and nothing else; the tree is made by a second
            // pass below. Broken syntax already fails here with a JsonException.
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName)
                {
                    // An escaped string has to be unescaped to be checked: GetString throws
                    // InvalidOperationException for half a surrogate pair, and the catch below
                    // turns that into a layout failure. A string without escapes is checked in
                    // place, with no allocation.
                    if (reader.ValueIsEscaped) reader.GetString();
                    else if (!System.Text.Unicode.Utf8.IsValid(reader.ValueSpan)) throw new InvalidDataException($"not a layout: a string at byte {reader.TokenStartIndex} is not valid UTF-8");
                }
            node = JsonNode.Parse(utf8, null, ParseOptions);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            // The InvalidDataException thrown in the loop is not in the filter, so it passes
            // through with its own message.
            throw new InvalidDataException("not a layout: " + Flat(ex.Message));
        }
        // The text "null" parses to a null node, which ends here too, as do arrays and bare
        // values.
        return node as JsonObject ?? throw new InvalidDataException("$: a layout must be a JSON object");
    }

    /// <summary>
    /// Goes through bytes so that both overloads apply the same checks.
    /// </summary>
    public static JsonObject Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    // ---------------------------------------------------------------- build

    /// <summary>Finds the layout text of a shared part for "include" (path → UTF-8 bytes, or none).</summary>
    public static Func<string, byte[]?> IncludeSource { get; set; } = DefaultIncludeSource;

    /// <summary>
    /// For the part "UI/Row" the text asset asked for is "UI/Row.layout", without ".json".
    /// </summary>
    private static byte[]? DefaultIncludeSource(string path)
        => Packaged.Load<TextAsset>(path + ".layout") is { } t ? t.Bytes : null;

    /// <summary>Builds the tree as a template (never woken; copy it to use it).</summary>
    public static Node BuildTemplate(JsonObject layout)
    {
        var b = new Builder();
        Node? root = null;
        // The palette is fetched at most once per build, so one tree cannot mix two versions of
        // the style. It is saved and cleared here and put back at the end, so that a build running
        // inside another on this thread leaves the outer one its own.
        var outerPalette = buildPalette;
        buildPalette = null;
        try
        {
            // The root has neither parent nor scope; with a null scope the node becomes the start
            // of its own reference paths.
            root = b.BuildNode(layout, Loc.Root, null, null, 0, new List<string>());
            // Has to wait until BuildNode returns, because a reference may point at a node that
            // comes later in the layout.
            b.ResolvePending();
            return root;
        }
        catch (Exception ex) when (ex is not (InvalidDataException or OutOfMemoryException))
        {
            // When BuildNode throws, root has not been assigned yet, and FirstRoot holds the
            // half-built tree instead.
            Discard(root ?? b.FirstRoot);
            // Reflection wraps what a setter or constructor throws; the inner exception holds the
            // useful message. Where adds the JSON path, which such an exception does not know.
            var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            throw new InvalidDataException($"{b.Where}: {Flat(inner.Message)}", inner);
        }
        catch
        {
            // An InvalidDataException from the builder already names its path, so it goes on
            // unchanged, as does running out of memory. The partial tree is removed either way.
            Discard(root ?? b.FirstRoot);
            throw;
        }
        finally { buildPalette = outerPalette; }
    }

    /// <summary>
    /// Null until the first "@" colour of the running build is read. It is kept per thread so that
    /// builds on different threads do not share it.
    /// </summary>
    [ThreadStatic] private static IReadOnlyDictionary<string, Color>? buildPalette;

    /// <summary>Builds the tree as a live root of the active scene.</summary>
    public static Node BuildLive(JsonObject layout)
    {
        // The clone is given the template's name again, whatever Clone calls it. The template goes
        // in the finally block, so it does not stay behind when cloning throws.
        var template = BuildTemplate(layout);
        try { return EngineObject.Clone(template).Rename(template.Name); }
        finally { EngineObject.DestroyImmediate(template); }
    }

    /// <summary>
    /// Accepts null, for a build that failed before its first node, and a node that is already
    /// destroyed.
    /// </summary>
    private static void Discard(Node? n)
    {
        if (n is not null && !n.IsDestroyed) EngineObject.DestroyImmediate(n);
    }

    /// <summary>
    /// Line breaks become spaces so that a failure stays one line in a log.
    /// </summary>
    private static string Flat(string s) => s.Replace('\n', ' ').Replace('\r', ' ');

    /// <summary>
    /// The node and its transform both carry the name, so they are changed together.
    /// </summary>
    private static Node Rename(this Node n, string name)
    {
        n.Name = name;
        n.Transform.Name = name;
        return n;
    }

    private sealed class Builder
    {
        /// <summary>
        /// Assignments of node references, in the order they were read. The order matters: when a
        /// part and its override both give a reference for one member, the override's was queued
        /// later and stands.
        /// </summary>
        private readonly List<(Spot Where, Action Resolve)> pending = new();

        /// <summary>
        /// The JSON place of the member being set. BuildTemplate puts it in front of an exception
        /// that has no path, so it must be updated before any setter can run.
        /// </summary>
        public Spot Where = Loc.Root;

        /// <summary>
        /// The first node made, kept so that BuildTemplate can destroy a tree whose build did not
        /// finish. It also serves as scope when the layout's root is itself an include.
        /// </summary>
        public Node? FirstRoot;

        /// <summary>The node whose member is being read ("." references start there).</summary>
        private Node? owner;

        /// <summary>
        /// Makes one node and what hangs under it. Scope is the node where reference paths start,
        /// and null makes the new node its own scope. Includes is the stack of parts being built at
        /// the moment, not a list of those seen so far.
        /// </summary>
        public Node BuildNode(JsonObject o, Loc path, Node? parent, Node? scope, int depth, List<string> includes)
        {
            if (depth > MaxDepth) throw Fail(path, "nodes nest too deep");
            if (o["include"] is { } inc)
            {
                var part = Str(inc, path.K("include")) ?? throw Fail(path.K("include"), "expected a part path");
                // Finds loops of any length: if A includes B and B includes A, the second A is
                // still on the stack. Two includes of A side by side are fine, since the first is
                // taken off when it is done.
                if (includes.Contains(part)) throw Fail(path.K("include"), $"'{part}' includes itself");
                var bytes = IncludeSource(part) ?? throw Fail(path.K("include"), $"no layout '{part}'");
                JsonObject partJson;
                // A part is read once per text: the builder only reads the tree, so every include may share it.
                if (!parsedParts.TryGetValue(bytes, out partJson!))
                {
                    try { partJson = Parse(bytes); }
                    catch (InvalidDataException ex) { throw Fail(path.K("include"), $"'{part}': {ex.Message}"); }
                    parsedParts.AddOrUpdate(bytes, partJson);
                }
                includes.Add(part);
                Node built;
                // The part gets a null scope, so its own references start at its own root wherever
                // it is included. The finally block keeps the stack right when the part fails.
                try { built = BuildNode(partJson, path.Part(part), parent, null, depth + 1, includes); }
                finally { includes.RemoveAt(includes.Count - 1); }
                // Runs after the part is complete, so members set here replace the part's.
                // References in the overrides are read with the including layout's scope, not the
                // part's.
                Apply(built, o, path, scope ?? FirstRoot!, depth, includes, isOverride: true);
                return built;
            }
            var name = Str(o["name"], path.K("name")) ?? "Node";
            // Children are made outside every scene and hung under their parent, so the template store's list of
            // roots is touched once per template, not once per node.
            var node = parent is null ? Node.NewTemplate(name) : new Node(name, scene: null);
            // Set before anything can go wrong with the node's keys, so that a failure can find
            // and destroy it.
            FirstRoot ??= node;
            // Attached before it is filled, so a child that fails halfway is already part of the
            // tree that gets discarded.
            if (parent is not null) node.Transform.AttachChildRaw(parent.Transform);
            // A child of a rect node is a rect node even without a "rect" key; a plain parent
            // needs the key on the child.
            bool rect = o.ContainsKey("rect") || parent?.Transform is RectTransform;
            // Must come before Apply, which takes the node's transform once at its start and
            // refuses "rect" on a transform of another type.
            if (rect) node.AddComponent<RectTransform>();
            Apply(node, o, path, scope ?? node, depth, includes, isOverride: false);
            return node;
        }

        /// <summary>Sets a node's keys; on an include the keys are overrides of the part's root.</summary>
        private void Apply(Node node, JsonObject o, Loc path, Node scope, int depth, List<string> includes, bool isOverride)
        {
            // All keys are checked before the first is applied, so a misspelt one is reported and
            // not silently skipped.
            foreach (var (key, _) in Entries(o, path))
                if (!NodeKeys.Contains(key)) throw Fail(path.Key(key), "unknown key");
            // A new node got its name in BuildNode, so this matters for overrides alone. A null
            // name keeps the one the part gave.
            if (o.ContainsKey("name") && isOverride) node.Rename(Str(o["name"], path.K("name")) ?? node.Name);
            // An absent tag leaves a part's tag as it is, while an explicit null sets it back to
            // "Untagged".
            if (o.ContainsKey("tag")) node.Tag = Str(o["tag"], path.K("tag")) ?? "Untagged";
            if (o.ContainsKey("layer")) node.Layer = (int)Number(o["layer"], path.K("layer"), typeof(int));
            var t = node.Transform;
            // From here a null value counts as absent, since the pattern matches a real value; a
            // null "layer" or "active" fails instead.
            if (o["rect"] is { } rectNode)
            {
                if (t is not RectTransform rt) throw Fail(path.K("rect"), "the part is not a rect node");
                var rl = path.Key("rect");
                // A key sets one property and leaves the others, so an override that gives just
                // "pivot" keeps the part's anchors and size.
                foreach (var (k, v) in Entries(Obj(rectNode, rl), rl))
                {
                    var p = rl.K(k);
                    var xy = Vec2(v, p);
                    switch (k)
                    {
                        case "anchorMin": rt.AnchorMin = xy; break;
                        case "anchorMax": rt.AnchorMax = xy; break;
                        case "pivot": rt.Pivot = xy; break;
                        case "anchoredPosition": rt.AnchoredPosition = xy; break;
                        case "sizeDelta": rt.SizeDelta = xy; break;
                        default: throw Fail(p, "unknown key");
                    }
                }
            }
            if (o["position"] is { } pos)
            {
                if (t is RectTransform) throw Fail(path.K("position"), "a rect node is placed by its rect");
                var f = Floats(pos, path.K("position"), 3);
                t.LocalPosition = new Vector3(f[0], f[1], f[2]);
            }
            if (o["rotation"] is { } rot)
            {
                // Four numbers in the order x, y, z, w, passed on as given; Capture writes them in
                // the same order.
                var f = Floats(rot, path.K("rotation"), 4);
                t.LocalRotation = new Quaternion(f[0], f[1], f[2], f[3]);
            }
            if (o["scale"] is { } sc)
            {
                var f = Floats(sc, path.K("scale"), 3);
                t.LocalScale = new Vector3(f[0], f[1], f[2]);
            }
            if (o["components"] is { } comps)
            {
                int i = 0;
                var listLoc = path.Key("components");
                foreach (var c in Arr(comps, listLoc))
                {
                    var cp = listLoc.At(i++);
                    var co = Obj(c, cp);
                    foreach (var (k, _) in Entries(co, cp))
                        if (!ComponentKeys.Contains(k)) throw Fail(cp.Key(k), "unknown key");
                    var typeName = Str(co["type"], cp.K("type")) ?? throw Fail(cp.K("type"), "expected a component type");
                    var type = Types.Component(typeName, cp.K("type"));
                    // On a new node an entry adds a component, so naming a type twice asks for
                    // two. On an override the component the node already has is changed, and one
                    // is added when there is none.
                    Component comp;
                    // A node has its transform from the start, so this entry is a way to set
                    // members on it and adds nothing. Asking for RectTransform on a plain node
                    // fails.
                    if (typeof(Transform).IsAssignableFrom(type))
                    {
                        comp = node.Transform;
                        if (!type.IsInstanceOfType(comp)) throw Fail(cp.K("type"), $"the node's transform is not a {type.Name}");
                    }
                    else comp = (isOverride ? node.GetComponent(type) : null) ?? node.AddComponent(type);
                    if (co["enabled"] is { } en)
                    {
                        if (comp is not Behaviour be) throw Fail(cp.K("enabled"), $"{type.Name} cannot be disabled");
                        be.Enabled = Bool(en, cp.K("enabled"));
                    }
                    if (co["members"] is { } members)
                    {
                        var ml = cp.Key("members");
                        foreach (var (k, v) in Entries(Obj(members, ml), ml))
                        {
                            var mp = ml.K(k);
                            var m = Members.Of(type).GetValueOrDefault(k) ?? throw Fail(mp, $"{type.Name} has no member '{k}'");
                            // Set again for each member, because nodes built in between move it
                            // on; a "./" path read with a stale owner would start at the wrong
                            // node.
                            owner = node;
                            SetMember(comp, m, v, mp, scope);
                        }
                    }
                }
            }
            if (o["children"] is { } children)
            {
                int i = 0;
                var listLoc = path.Key("children");
                // Entries are taken in file order, and one added here can be found by the next. If
                // the part has no "Row", two override entries named "Row" give one child: the
                // first adds it and the second changes it.
                foreach (var c in Arr(children, listLoc))
                {
                    var cp = listLoc.At(i++);
                    var co = Obj(c, cp);
                    // An include's child of a name the part already has changes that child; others are added.
                    if (isOverride && !co.ContainsKey("include") && co["name"] is { } nn
                        && Child(node, Str(nn, cp.K("name"))!) is { } existing)
                        Apply(existing, co, cp, scope, depth + 1, includes, isOverride: true);
                    else BuildNode(co, cp, node, scope, depth + 1, includes);
                }
            }
            // Comes last, when the components and children are in place. A missing key leaves the
            // node's state alone.
            if (o.ContainsKey("active")) node.SetActive(Bool(o["active"], path.K("active")));
        }

        /// <summary>
        /// Returns the first match in child order, compared by case, or null.
        /// </summary>
        private static Node? Child(Node n, string name)
        {
            foreach (var c in n.Transform.children)
                if (c.Node.Name == name) return c.Node;
            return null;
        }

        private void SetMember(object target, Member m, JsonNode? v, Spot path, Node scope)
        {
            // Recorded before Read and Set, as either can throw something without a path.
            Where = path;
            // For a single reference Read returns null and queues assign, so the setter runs with
            // null now and with the target later. An array or list is handed over once, and its
            // references are filled into that same object afterwards.
            var value = Read(m.Type, v, path, scope, assign: x => m.Set(target, x));
            m.Set(target, value);
        }

        /// <summary>A value of a member's type; references are filled in once the whole tree exists.</summary>
        private object? Read(Type type, JsonNode? v, Spot path, Node scope, Action<object?> assign)
        {
            if (v is null)
            {
                // A member that is a number, flag or struct cannot take null; for text, lists and
                // objects null is a valid value.
                if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw Fail(path, $"null is not a {Kind(type)}");
                return null;
            }
            if (type == typeof(string)) return Str(v, path);
            if (type == typeof(bool)) return Bool(v, path);
            if (type.IsEnum) return EnumValue(type, v, path);
            if (type.IsPrimitive || type == typeof(decimal)) return Number(v, path, type);
            if (type == typeof(Color)) return ColorValue(v, path);
            if (type == typeof(Color32)) return (Color32)ColorValue(v, path);
            if (type == typeof(Vector2)) return Vec2(v, path);
            if (type == typeof(Vector3)) { var f = Floats(v, path, 3); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Vector4)) { var f = Floats(v, path, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Quaternion)) { var f = Floats(v, path, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
            if (type == typeof(RectF)) { var f = Floats(v, path, 4); return new RectF(f[0], f[1], f[2], f[3]); }
            if (IsAssetType(type) || type == typeof(Node) || typeof(Component).IsAssignableFrom(type))
                return Reference(type, v, path, scope, assign);
            if (type.IsArray)
            {
                var elem = type.GetElementType()!;
                var items = Arr(v, path);
                // The array is made at its final length, so entries that are still waiting for a
                // reference stay null in their slot.
                var array = Array.CreateInstance(elem, items.Count);
                for (int i = 0; i < items.Count; i++)
                {
                    // The queued assignment runs after the loop and needs its own copy of the
                    // index. With three items a shared i would be 3 by then, which is past the
                    // end.
                    int at = i;
                    array.SetValue(Read(elem, items[i], path.At(i), scope, x => array.SetValue(x, at)), i);
                }
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var elem = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                int i = 0;
                foreach (var item in Arr(v, path))
                {
                    int at = i;
                    // The item is added even when it is a null that waits for its reference, so
                    // that index at exists when the assignment runs.
                    list.Add(Read(elem, item, path.At(i++), scope, x => list[at] = x));
                }
                return list;
            }
            if (Members.IsRecord(type))
            {
                // Starts from the type's own defaults, so members the layout does not name keep
                // them.
                object record = Activator.CreateInstance(type)!;
                foreach (var (k, mv) in Entries(Obj(v, path), path))
                {
                    var m = Members.Of(type).GetValueOrDefault(k) ?? throw Fail(path.Key(k), $"{type.Name} has no member '{k}'");
                    // References are filled in later, through the box made above. By then the
                    // struct has been copied into its owner and the write would not reach that
                    // copy. A class is the same object in both places, so there it works.
                    if (type.IsValueType && Members.HoldsReference(m.Type))
                        throw Fail(path.Key(k), "references inside a value are not kept");
                    // A struct is boxed once, so the members set on the box are the ones returned.
                    m.Set(record, Read(m.Type, mv, path.Key(k), scope, x => m.Set(record, x)));
                }
                return record;
            }
            throw Fail(path, $"members of type {type.Name} cannot be set from a layout");
        }

        /// <summary>
        /// Handles {"asset": path}, which is loaded at once, and {"ref": path}, which is checked
        /// now as far as types go and looked up when the tree is complete.
        /// </summary>
        private object? Reference(Type type, JsonNode v, Spot path, Node scope, Action<object?> assign)
        {
            var o = Obj(v, path);
            foreach (var (k, _) in Entries(o, path))
                if (k is not ("asset" or "ref" or "component")) throw Fail(path.Key(k), "unknown key");
            if (o["asset"] is { } a)
            {
                if (o.ContainsKey("ref") || o.ContainsKey("component")) throw Fail(path, "an asset is not a reference");
                var assetPath = Str(a, path.K("asset")) ?? throw Fail(path.K("asset"), "expected a resource path");
                // A Node member may hold an asset as well, since a template can be loaded by path;
                // a component member cannot.
                if (!IsAssetType(type) && type != typeof(Node)) throw Fail(path, $"a {type.Name} is not an asset");
                var asset = Packaged.Load(assetPath, type);
                return asset ?? throw Fail(path.K("asset"), $"no {Kind(type)} at '{assetPath}'");
            }
            if (o["ref"] is { } r)
            {
                if (IsAssetType(type)) throw Fail(path, $"a {type.Name} is an asset, not a reference");
                var refPath = Str(r, path.K("ref")) ?? throw Fail(path.K("ref"), "expected a node path");
                // The component the target must have. An explicit "component" decides it, else the
                // member's own type does; null means that the node itself is wanted.
                Type? want = null;
                if (o["component"] is { } cn) want = Types.Component(Str(cn, path.K("component")) ?? "", path.K("component"));
                else if (type != typeof(Node)) want = type;
                // For a Node member any component type may be given. It then acts as a condition
                // on the target, and the value is still the node.
                if (want is not null && !type.IsAssignableFrom(want) && type != typeof(Node))
                    throw Fail(path.K("component"), $"a {want.Name} is not a {type.Name}");
                // "." is the node that owns the member, "./Icon" is its child "Icon", and
                // "Panel/Icon" starts at scope.
                bool local = refPath == "." || refPath.StartsWith("./", StringComparison.Ordinal);
                // Resolved to a node right away, because owner will have changed by the time the
                // queue runs.
                var from = local ? owner ?? scope : scope;
                var rel = !local ? refPath : refPath == "." ? "" : refPath[2..];
                pending.Add((path, () =>
                {
                    Node? target;
                    // FindPath knows nothing of the JSON, so its failure about an ambiguous name
                    // is raised again with the place of the "ref" key.
                    try { target = FindPath(from, rel); }
                    catch (InvalidDataException ex) { throw Fail(path.K("ref"), ex.Message); }
                    if (target is null) throw Fail(path.K("ref"), $"no node at '{refPath}'");
                    object? value = target;
                    if (want is not null)
                        value = (object?)target.GetComponent(want) ?? throw Fail(path.K("ref"), $"'{refPath}' has no {want.Name}");
                    // The component was found above, and a Node member takes the node it sits on.
                    if (type == typeof(Node) && value is Component vc) value = vc.Node;
                    assign(value);
                }));
                return null;
            }
            throw Fail(path, "expected {\"asset\": path} or {\"ref\": path}");
        }

        public void ResolvePending()
        {
            foreach (var (where, resolve) in pending)
            {
                // Moved along with the queue, so that a setter that throws here is reported at its
                // own reference and not at the last member read.
                Where = where;
                resolve();
            }
        }
    }

    /// <summary>The node at a path of child names under a root ("" is the root); a name two children share is ambiguous.</summary>
    public static Node? FindPath(Node root, string path)
    {
        // Goes down one child name per part, compared by case, and returns null as soon as one is
        // missing. Because "/" separates the parts, a node with a slash in its name cannot be
        // reached.
        var n = root;
        if (path.Length == 0) return n;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var c in n.Transform.children)
            {
                if (c.Node.Name != part) continue;
                // The search goes on after the first match to notice a second one. Names repeated
                // elsewhere in the tree do not matter, just those among the children of a node on
                // the path.
                if (next is not null) throw new InvalidDataException($"'{path}' is ambiguous: two children are named '{part}'");
                next = c.Node;
            }
            if (next is null) return null;
            n = next;
        }
        return n;
    }

    // ---------------------------------------------------------------- capture

    /// <summary>The layout of a node and its children; members equal to a new component's are left out.</summary>
    public static JsonObject Capture(Node node) => Capture(node, node);

    /// <summary>
    /// Root stays the same through the recursion, because references are written as paths from it
    /// and a target outside it has no path.
    /// </summary>
    private static JsonObject Capture(Node node, Node root)
    {
        var t = node.Transform;
        var o = new JsonObject { ["name"] = node.Name };
        // Values a new node would get from the builder anyway are left out: active, the tag
        // "Untagged" and layer 0.
        if (!node.ActiveSelf) o["active"] = false;
        if (node.Tag != "Untagged") o["tag"] = node.Tag;
        if (node.Layer != 0) o["layer"] = node.Layer;
        if (t is RectTransform rt)
        {
            o["rect"] = new JsonObject
            {
                ["anchorMin"] = Vec(rt.AnchorMin.X, rt.AnchorMin.Y),
                ["anchorMax"] = Vec(rt.AnchorMax.X, rt.AnchorMax.Y),
                ["pivot"] = Vec(rt.Pivot.X, rt.Pivot.Y),
                ["anchoredPosition"] = Vec(rt.AnchoredPosition.X, rt.AnchoredPosition.Y),
                ["sizeDelta"] = Vec(rt.SizeDelta.X, rt.SizeDelta.Y),
            };
        }
        else o["position"] = Vec(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        // A rect node writes rotation and scale when they differ from identity and one, whereas a
        // plain node writes them in any case.
        if (t is not RectTransform || t.LocalRotation != Quaternion.Identity)
            o["rotation"] = Vec(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W);
        if (t is not RectTransform || t.LocalScale != Vector3.One) o["scale"] = Vec(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        var comps = new JsonArray();
        foreach (var c in node.Components)
        {
            // The transform's values are already written as "rect" or "position", "rotation" and
            // "scale".
            if (c is Transform) continue;
            var type = c.GetType();
            var entry = new JsonObject { ["type"] = Types.NameOf(type) };
            if (c is Behaviour { Enabled: false }) entry["enabled"] = false;
            // An instance made without a node, used as the source of default values. It is null
            // when the type cannot be made that way, and then no member is left out for being a
            // default.
            var fresh = Members.Fresh(type);
            var members = new JsonObject();
            foreach (var (name, m) in Members.Of(type))
            {
                if (!TryGet(m, c, out var value)) continue;
                object? def = null;
                bool hasDefault = fresh is not null && TryGet(m, fresh, out def);
                // The cheap comparison first; it settles numbers, texts and the same object
                // without writing any JSON.
                if (hasDefault && (ReferenceEquals(value, def) || Equals(value, def))) continue;
                var written = Write(m.Type, value, root, $"{type.Name}.{name}");
                if (ReferenceEquals(written, Skip)) continue;
                // Arrays, lists and plain objects are not equal just because their content is, so
                // the written forms are compared. Two different arrays holding 1 and 2 both give
                // [1,2], and the member is left out.
                if (hasDefault && Write(m.Type, def, root, "") is var d && !ReferenceEquals(d, Skip) && JsonNode.DeepEquals(written, d)) continue;
                members[name] = written;
            }
            if (members.Count > 0) entry["members"] = members;
            // Added even without members: the entry's type alone tells the builder to add the
            // component.
            comps.Add(entry);
        }
        if (comps.Count > 0) o["components"] = comps;
        var children = new JsonArray();
        for (int i = 0; i < t.ChildCount; i++) children.Add(Capture(t.GetChild(i).Node, root));
        if (children.Count > 0) o["children"] = children;
        return o;
    }

    /// <summary>Marks a value that has no form in a layout (a reference outside the tree, an asset of no path).</summary>
    private static readonly JsonNode Skip = JsonValue.Create("\0skip");

    private static bool TryGet(Member m, object owner, out object? value)
    {
        // A getter that needs a live node (a new component has none) has no value to write.
        try { value = m.Get(owner); return true; }
        catch (TargetInvocationException) { value = null; return false; }
    }

    /// <summary>
    /// Gives the JSON form of a value, a plain null for JSON null, or Skip when the value has no
    /// form. Callers must compare with Skip by reference before using the result. The value's
    /// runtime type chooses the form, and what names the member in failures.
    /// </summary>
    private static JsonNode? Write(Type type, object? value, Node root, string what)
    {
        switch (value)
        {
            case null: return null;
            case string s: return s;
            case bool b: return b;
            // A combination of flags comes out as "A, B", which EnumValue reads back for a flags
            // type.
            case Enum e: return e.ToString();
            case Color c: return "#" + ColorUtility.ToHtmlStringRGBA(c);
            case Color32 c32: return "#" + ColorUtility.ToHtmlStringRGBA(c32);
            case Vector2 v2: return Vec(v2.X, v2.Y);
            case Vector3 v3: return Vec(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return Vec(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q: return Vec(q.X, q.Y, q.Z, q.W);
            case RectF r: return Vec(r.X, r.Y, r.Width, r.Height);
        }
        var vt = value.GetType();
        if (vt.IsPrimitive || vt == typeof(decimal)) return JsonSerializer.SerializeToNode(value, vt);
        if (value is Node or Component)
        {
            // A component is referred to through its node; its type goes in beside the path.
            var target = value as Node ?? ((Component)value).Node;
            // Outside the tree a node can still be written if it is a packaged template with a
            // path. A component there cannot.
            if (!IsInside(target, root))
                return value is Node && Packaged.PathOf(value) is { } tp ? new JsonObject { ["asset"] = tp } : Skip;
            var path = PathOf(target, root);
            // The path is looked up again as proof that it leads back. Two siblings named "Row"
            // share the path "Row", which the lookup gives up as null, so the capture fails here
            // and not when the layout is built.
            if (FindPathQuiet(root, path) != target)
                throw new InvalidDataException($"{what}: the path '{path}' of its reference names more than one node");
            var o = new JsonObject { ["ref"] = path };
            if (value is Component comp) o["component"] = Types.NameOf(comp.GetType());
            return o;
        }
        if (IsAssetType(vt))
            return Packaged.PathOf(value) is { } ap ? new JsonObject { ["asset"] = ap } : Skip;
        if (value is IList list)
        {
            var elem = vt.IsArray ? vt.GetElementType()! : vt.GetGenericArguments()[0];
            var a = new JsonArray();
            foreach (var item in list)
            {
                var w = Write(elem, item, root, what);
                // An item without a form becomes null instead of being dropped, so the items after
                // it keep their index.
                a.Add(ReferenceEquals(w, Skip) ? null : w);
            }
            return a;
        }
        if (Members.IsRecord(vt))
        {
            var o = new JsonObject();
            foreach (var (name, m) in Members.Of(vt))
            {
                var w = Write(m.Type, m.Get(value), root, $"{what}.{name}");
                // In a plain object the key is left out, and the builder then keeps the type's
                // default for it. Other members are written even when they equal the default.
                if (!ReferenceEquals(w, Skip)) o[name] = w;
            }
            return o;
        }
        return Skip;
    }

    /// <summary>
    /// Walks up through the parents starting at the node itself, so the root counts as inside.
    /// </summary>
    private static bool IsInside(Node n, Node root)
    {
        for (var t = n.Transform; t is not null; t = t.Parent)
            if (t.Node == root) return true;
        return false;
    }

    /// <summary>
    /// Needs a node for which IsInside is true, as the walk ends at the root. Names are gathered
    /// from the bottom up and reversed: an "Icon" under "Panel" gives "Panel/Icon", and the root
    /// itself gives "".
    /// </summary>
    private static string PathOf(Node n, Node root)
    {
        var parts = new List<string>();
        for (var t = n.Transform; t.Node != root; t = t.Parent!) parts.Add(t.Node.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// An ambiguous path counts as not found, so that Write can raise its own failure naming the
    /// member.
    /// </summary>
    private static Node? FindPathQuiet(Node root, string path)
    {
        try { return FindPath(root, path); }
        catch (InvalidDataException) { return null; }
    }

    // ---------------------------------------------------------------- value readers

    /// <summary>A <see cref="Loc"/> or one key past it.</summary>
    private readonly struct Spot
    {
        private readonly Loc parent;
        /// <summary>
        /// Null means the place is parent itself.
        /// </summary>
        private readonly string? key;

        public Spot(Loc parent, string? key)
        {
            this.parent = parent;
            this.key = key;
        }

        /// <summary>
        /// Lets a Loc be passed wherever a Spot is expected, with no allocation.
        /// </summary>
        public static implicit operator Spot(Loc l) => new(l, null);

        public Loc Key(string k) => Loc.Key(k);

        public Spot K(string k) => new(Loc, k);

        public Loc At(int i) => Loc.At(i);

        /// <summary>
        /// With a key, a new Loc is made for each read, so this is kept for failures and for steps
        /// that go deeper.
        /// </summary>
        public Loc Loc => key is null ? parent : parent.Key(key);

        public override string ToString() => Loc.ToString();
    }

    /// <summary>A place in the layout ("$.children[2].components[0].members.Sprite"), spelled out only for a failure.</summary>
    private sealed class Loc
    {
        private readonly Loc? parent;
        /// <summary>
        /// A step below the root is one of three: a key, an included part, or, when both are null,
        /// an index into an array.
        /// </summary>
        private readonly string? key, part;
        private readonly int index;

        private Loc(Loc? parent, string? key, int index, string? part)
        {
            this.parent = parent;
            this.key = key;
            this.index = index;
            this.part = part;
        }

        public static readonly Loc Root = new(null, null, -1, null);

        public Loc Key(string k) => new(this, k, -1, null);

        public Loc At(int i) => new(this, null, i, null);

        public Loc Part(string p) => new(this, null, -1, p);

        /// <summary>A place one key further on, made without allocating (most places are never spelled out).</summary>
        public Spot K(string k) => new(this, k);

        public override string ToString()
        {
            var sb = new StringBuilder();
            Append(sb);
            return sb.ToString();
        }

        /// <summary>
        /// Writes the parents first, so the text starts at the root. Member places inside the part
        /// "UI/Row", included by the third child, begin with "$.children[2]&lt;UI/Row&gt;".
        /// </summary>
        private void Append(StringBuilder sb)
        {
            if (parent is null) { sb.Append('$'); return; }
            parent.Append(sb);
            if (key is not null) sb.Append('.').Append(key);
            else if (part is not null) sb.Append('<').Append(part).Append('>');
            else sb.Append('[').Append(index).Append(']');
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "?? throw Fail(...)"
    /// inside an expression.
    /// </summary>
    private static InvalidDataException Fail(Spot path, string reason) => new($"{path}: {reason}");

    private static bool IsAssetType(Type t) => typeof(EngineObjectData).IsAssignableFrom(t);

    private static string Kind(Type t) => t == typeof(Node) ? "template" : t.Name.ToLowerInvariant();

    /// <summary>
    /// Hands the same object back, so a foreach can check and read it in one expression.
    /// </summary>
    private static JsonObject Entries(JsonObject o, Spot path)
    {
        // A JSON object made in code with a repeated key only fails when its entries are first read.
        try { _ = o.Count; }
        catch (ArgumentException) { throw Fail(path, "a key is repeated"); }
        return o;
    }

    private static JsonObject Obj(JsonNode? v, Spot path)
        => v as JsonObject ?? throw Fail(path, $"expected an object, found {KindOf(v)}");

    private static JsonArray Arr(JsonNode? v, Spot path)
        => v as JsonArray ?? throw Fail(path, $"expected an array, found {KindOf(v)}");

    private static string KindOf(JsonNode? v) => v is null ? "null" : v.GetValueKind() switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a flag",
        _ => "null",
    };

    /// <summary>
    /// Null passes through as null, which leaves the choice to the caller: a default for "name", a
    /// failure for "type". Numbers and flags are not turned into text.
    /// </summary>
    private static string? Str(JsonNode? v, Spot path)
    {
        if (v is null) return null;
        if (v.GetValueKind() != JsonValueKind.String) throw Fail(path, $"expected a string, found {KindOf(v)}");
        // A layout object that did not come through Parse may still hold a string that cannot be
        // decoded.
        try { return v.GetValue<string>(); }
        catch (InvalidOperationException) { throw Fail(path, "the string is not valid UTF-8"); }
    }

    private static bool Bool(JsonNode? v, Spot path) => v?.GetValueKind() switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(path, $"expected true or false, found {KindOf(v)}"),
    };

    /// <summary>
    /// Returns the boxed value in exactly the type asked for, since the compiled setters unbox it
    /// without converting.
    /// </summary>
    private static object Number(JsonNode? v, Spot path, Type type)
    {
        if (v is JsonValue jv)
        {
            // The common kinds without going through text; anything odd takes the checked road below.
            if (type == typeof(float) && jv.TryGetValue(out float f0) && float.IsFinite(f0)) return f0;
            if (type == typeof(int) && jv.TryGetValue(out int i0)) return i0;
        }
        if (v is null || v.GetValueKind() != JsonValueKind.Number) throw Fail(path, $"expected a number, found {KindOf(v)}");
        // Works from the number's own text, so that large and precise values do not pass through a
        // double first.
        var raw = v.ToJsonString();
        try
        {
            if (type == typeof(float))
            {
                var f = float.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
                // Text such as 1e999 parses to infinity without an exception, hence the extra
                // check.
                return float.IsFinite(f) ? f : throw Fail(path, "the number is out of range");
            }
            if (type == typeof(double)) return double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (type == typeof(decimal)) return decimal.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
            // Whole numbers go through decimal so that 3.0 and 3e0 are accepted as 3. The value
            // 2.5 fails on the next line, and 300 for a byte overflows in ChangeType and is
            // reported as not a Byte.
            var d = decimal.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (d != decimal.Truncate(d)) throw Fail(path, $"expected a whole number, found {raw}");
            return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is OverflowException or FormatException or InvalidCastException)
        {
            throw Fail(path, $"{raw} is not a {type.Name}");
        }
    }

    private static float[] Floats(JsonNode? v, Spot path, int count)
    {
        var a = Arr(v, path);
        if (a.Count != count) throw Fail(path, $"expected {count} numbers, found {a.Count}");
        var f = new float[count];
        // The quick way takes a finite float straight from the node; anything else goes to Number,
        // whose failure names the index.
        for (int i = 0; i < count; i++) f[i] = a[i] is JsonValue jv && jv.TryGetValue(out float x) && float.IsFinite(x) ? x : (float)Number(a[i], path.Loc.At(i), typeof(float));
        return f;
    }

    private static Vector2 Vec2(JsonNode? v, Spot path)
    {
        var f = Floats(v, path, 2);
        return new Vector2(f[0], f[1]);
    }

    private static object EnumValue(Type type, JsonNode v, Spot path)
    {
        var s = Str(v, path)!;
        // Enum.TryParse also takes numbers, so text that starts with a digit or a minus is refused
        // before it. It joins "A, B" for any enum as well, which is why a type without the flags
        // attribute must also define the result.
        if (s.Length == 0 || char.IsDigit(s[0]) || s[0] == '-' || !Enum.TryParse(type, s, false, out var e)
            || (!type.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(type, e!)))
            throw Fail(path, $"'{s}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
        return e!;
    }

    private static Color ColorValue(JsonNode v, Spot path)
    {
        var s = Str(v, path)!;
        if (s.StartsWith('@'))
        {
            // "@ink/70": the palette colour at 70 % opacity.
            var name = s[1..];
            float opacity = 1f;
            int slash = name.IndexOf('/');
            if (slash >= 0)
            {
                if (!int.TryParse(name.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pct) || pct > 100)
                    throw Fail(path, $"'{s}' has no opacity from 0 to 100 after its '/'");
                opacity = pct / 100f;
                name = name[..slash];
            }
            var palette = buildPalette ??= Palette.Colors;
            if (!palette.TryGetValue(name, out var named)) throw Fail(path, $"'{s}' is not a colour of the palette in {StylePath}");
            // The opacity scales the palette's own alpha and does not replace it: 0.5 in the
            // palette with "/70" gives 0.35.
            return named with { A = named.A * opacity };
        }
        // The length is 7 for "#" with six digits and 9 with eight. The checks come before the
        // parser, so other forms it might know are not accepted.
        if (s.Length is 7 or 9 && s[0] == '#' && s.AsSpan(1).ContainsOnlyHex() && ColorUtility.TryParseHtmlString(s, out var c)) return c;
        throw Fail(path, $"'{s}' is not a colour (#RRGGBB, #RRGGBBAA or @name)");
    }

    /// <summary>
    /// True for an empty span as well; ColorValue has settled the length before it asks.
    /// </summary>
    private static bool ContainsOnlyHex(this ReadOnlySpan<char> s)
    {
        foreach (var ch in s)
            if (!char.IsAsciiHexDigit(ch)) return false;
        return true;
    }

    /// <summary>
    /// Makes new nodes for each call, because a JSON node can have one parent at most.
    /// </summary>
    private static JsonArray Vec(params float[] v) => new(v.Select(x => (JsonNode?)JsonValue.Create(x)).ToArray());

    // ---------------------------------------------------------------- palette

    /// <summary>The named colours of the style file.</summary>
    public static class Palette
    {
        /// <summary>
        /// The style asset that colors was read from; a different one from Packaged.Load means
        /// reading again.
        /// </summary>
        private static TextAsset? seen;
        private static Dictionary<string, Color> colors = new(StringComparer.Ordinal);

        public static Color? Find(string name)
        {
            var map = Current();
            return map.TryGetValue(name, out var c) ? c : null;
        }

        public static IReadOnlyDictionary<string, Color> Colors => Current();

        private static Dictionary<string, Color> Current()
        {
            var style = Packaged.Load<TextAsset>(StylePath);
            // Without a style file both sides are null from the start, and the empty map is
            // returned.
            if (style == seen) return colors;
            // A new map is filled and the old one left untouched, so a build that already holds
            // the old one keeps consistent colours.
            var map = new Dictionary<string, Color>(StringComparer.Ordinal);
            if (style is not null)
            {
                try
                {
                    // Entries that are not text or not a colour are passed over. A layout that
                    // uses such a name then fails as if the palette did not have it.
                    if (JsonNode.Parse(style.Text)?["colors"] is JsonObject o)
                        foreach (var (k, v) in o)
                            if (v?.GetValueKind() == JsonValueKind.String && ColorUtility.TryParseHtmlString(v.GetValue<string>(), out var c))
                                map[k] = c;
                }
                catch (JsonException ex) { Log.Error($"{StylePath} is not JSON: {Flat(ex.Message)}"); }
            }
            // Remembered even when the text was not JSON, so a broken style is logged once and not
            // again for each colour lookup.
            seen = style;
            colors = map;
            return map;
        }
    }

    // ---------------------------------------------------------------- types and members

    /// <summary>Component types come only from the engine and the assemblies built on it; a name never loads anything.</summary>
    private static class Types
    {
        /// <summary>
        /// Guards the maps, the per-assembly cache and the built-in loading; Refresh and
        /// LoadBuiltIn must be called while it is held.
        /// </summary>
        private static readonly object gate = new();
        /// <summary>
        /// How many assemblies the maps were built from; -1 makes the first Refresh scan.
        /// </summary>
        private static int seenAssemblies = -1;
        private static Dictionary<string, Type> full = new(StringComparer.Ordinal);
        /// <summary>
        /// A null value marks a short name that several component types share.
        /// </summary>
        private static Dictionary<string, Type?> shortNames = new(StringComparer.Ordinal);

        /// <summary>
        /// Finds a type by full name, by short name, or by either with ", Assembly" after it. The
        /// name is checked for its form first, then looked up in maps of types that are already
        /// loaded.
        /// </summary>
        public static Type Component(string name, Spot path)
        {
            var simple = name;
            string? assembly = null;
            int comma = name.IndexOf(',');
            if (comma >= 0)
            {
                simple = name[..comma].Trim();
                assembly = name[(comma + 1)..].Trim();
                // One plain assembly name may follow the comma; a version or culture after a
                // second comma is refused.
                if (assembly.Length == 0 || assembly.Contains(',') || !IsTypeName(assembly))
                    throw Fail(path, $"'{name}' is not a valid type name");
            }
            if (!IsTypeName(simple)) throw Fail(path, $"'{name}' is not a valid type name");
            lock (gate)
            {
                Refresh();
                // Loading the referenced assemblies is costly, so it waits for a name that neither
                // map knows, and the maps are read again if it brought anything in.
                if (!full.ContainsKey(simple) && !shortNames.ContainsKey(simple) && LoadBuiltIn()) Refresh();
                Type? t = null;
                // Full names go first, so a type without a namespace is found by its name even
                // when that short name is shared.
                if (full.TryGetValue(simple, out var f)) t = f;
                else if (!simple.Contains('.') && shortNames.TryGetValue(simple, out var s))
                    t = s ?? throw Fail(path, $"'{simple}' names more than one component type; give its namespace");
                // The assembly part checks the type that was found; it neither picks between types
                // nor loads anything.
                if (t is null || (assembly is not null && t.Assembly.GetName().Name != assembly))
                    throw Fail(path, $"no component type '{name}'");
                return t;
            }
        }

        /// <summary>The short name when it is unique, else the full name.</summary>
        public static string NameOf(Type t)
        {
            lock (gate)
            {
                Refresh();
                // A shared short name has null in the map, so the comparison fails and the full
                // name is written, which Component can read back.
                return shortNames.TryGetValue(t.Name, out var s) && s == t ? t.Name : t.FullName!;
            }
        }

        private static bool IsTypeName(string s)
        {
            if (s.Length == 0 || s.Length > 512) return false;
            // The plus sign occurs in the full names of nested types. Brackets and backquotes are
            // refused, so generic types cannot be spelled.
            foreach (var ch in s)
                if (!(char.IsLetterOrDigit(ch) || ch is '.' or '_' or '+')) return false;
            return !s.StartsWith('.') && !s.EndsWith('.') && !s.Contains("..");
        }

        /// <summary>
        /// Set by the assembly load event without taking the lock, hence volatile.
        /// </summary>
        private static volatile bool stale = true;
        private static bool builtInLoaded;

        /// <summary>Finds the component types of the assemblies loaded so far (the first search reads every type).</summary>
        public static void Prepare()
        {
            lock (gate) Refresh();
        }

        /// <summary>
        /// Once, on the first miss: loads the assemblies the program was built against (its references and theirs,
        /// by the names compiled into them), so a layout can name a component of an assembly no code has touched yet.
        /// Names in layout files never load anything.
        /// </summary>
        private static bool LoadBuiltIn()
        {
            if (builtInLoaded) return false;
            // Set before the work starts, so the search is not repeated, whatever it finds.
            builtInLoaded = true;
            // Holds the names already loaded or tried, so each reference is followed once and
            // circular references end.
            var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
            var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
            bool any = false;
            while (queue.Count > 0)
                foreach (var r in queue.Dequeue().GetReferencedAssemblies())
                {
                    if (r.Name is null || !seen.Add(r.Name)) continue;
                    try
                    {
                        // The loaded assembly joins the queue so that its own references are
                        // followed too. Loading also raises the event that marks the maps stale,
                        // which the caller's second Refresh relies on.
                        queue.Enqueue(Assembly.Load(r));
                        any = true;
                    }
                    catch (Exception ex) when (ex is IOException or BadImageFormatException) { }
                }
            // False tells the caller that another Refresh would find nothing new.
            return any;
        }

        /// <summary>
        /// The handler just sets a flag; the scan itself waits for the next lookup, inside the
        /// lock.
        /// </summary>
        static Types() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => stale = true;

        // Every load marks the maps stale, and reading every type of every assembly again cost a layout load some
        // 10 ms each time: the component types of an assembly that cannot unload are read once and kept.
        private static readonly Dictionary<Assembly, Type[]> componentsOf = new();

        private static void Refresh()
        {
            if (!stale) return;
            // Cleared before the assemblies are listed. A load that happens during the scan sets
            // it again, and the next call looks once more.
            stale = false;
            var all = AppDomain.CurrentDomain.GetAssemblies();
            if (all.Length == seenAssemblies) return;
            var f = new Dictionary<string, Type>(StringComparer.Ordinal);
            var s = new Dictionary<string, Type?>(StringComparer.Ordinal);
            foreach (var asm in all)
                foreach (var t in ComponentsOf(asm))
                {
                    f[t.FullName!] = t;
                    // The second type of a name turns the entry to null, and a third leaves it so,
                    // since the key is still there.
                    s[t.Name] = s.ContainsKey(t.Name) ? null : t;
                }
            // The new maps are put in place when they are complete, so an exception during the
            // scan leaves the old ones usable.
            full = f;
            shortNames = s;
            seenAssemblies = all.Length;
        }

        private static Type[] ComponentsOf(Assembly asm)
        {
            if (componentsOf.TryGetValue(asm, out var known)) return known;
            var engine = typeof(Node).Assembly;
            var engineName = engine.GetName().Name;
            // Assemblies that do not refer to the engine are recorded as having no components,
            // without reading their types.
            if (asm != engine && (asm.IsDynamic || !asm.GetReferencedAssemblies().Any(r => r.Name == engineName))) return Remember(asm, []);
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(x => x is not null).ToArray()!; }
            // Abstract types and open generics are left out because no instance of them can be
            // made.
            return Remember(asm, types.Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) && t.FullName is not null).ToArray());
        }

        // A collectible assembly is read again each time, so that the maps never keep it loaded.
        private static Type[] Remember(Assembly asm, Type[] components)
        {
            if (!asm.IsCollectible) componentsOf[asm] = components;
            return components;
        }
    }

    /// <summary>
    /// Finds the component types layouts may name among the assemblies loaded so far, so that the first layout does not
    /// wait for the search; a host may call it on another thread while it starts.
    /// </summary>
    public static void PrepareTypes() => Types.Prepare();

    /// <summary>The accessors a layout reads and sets a member with: compiled, or by reflection.</summary>
    internal static (Func<object, object?> Get, Action<object, object?> Set) Accessors(MemberInfo member, bool compiled)
        => (Members.Getter(member, compiled), Members.Setter(member, compiled));

    private sealed class Member
    {
        public required string Name;
        public required Type Type;
        public required MemberInfo Info;
        /// <summary>
        /// Two threads may both make an accessor on first use; either one does the same, so no lock
        /// is needed.
        /// </summary>
        private Func<object, object?>? get;
        private Action<object, object?>? set;

        // Made on first use: a layout names few of a type's members, and making every accessor of every component
        // type held the first layout load up by a compile each.
        public object? Get(object owner) => (get ??= Members.Getter(Info, Members.Compiled))(owner);

        public void Set(object owner, object? value) => (set ??= Members.Setter(Info, Members.Compiled))(owner, value);
    }

    private static class Members
    {
        /// <summary>
        /// One member list per type, shared by all builds and captures, so callers must not change
        /// it.
        /// </summary>
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, Member>> cache = new();
        /// <summary>
        /// One default instance per type for Capture to compare with, or null for a type that
        /// cannot be made.
        /// </summary>
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object?> fresh = new();

        /// <summary>Public fields and settable properties a layout may set, in declaration order, base types first.</summary>
        [ThreadStatic] private static HashSet<Type>? building;

        public static Dictionary<string, Member> Of(Type type)
        {
            if (cache.TryGetValue(type, out var hit)) return hit;
            building ??= new HashSet<Type>();
            // A type that holds itself has no finite layout form: while it is being looked at it counts as empty.
            if (!building.Add(type)) return new Dictionary<string, Member>();
            // Collect can come back here through Supported for nested plain types. If a type has a
            // field of itself, the inner call returns an empty list, Supported then says no, and
            // the field is left out. The finally block takes the mark off again.
            try { return cache.GetOrAdd(type, Collect); }
            finally { building.Remove(type); }
        }

        private static Dictionary<string, Member> Collect(Type type)
        {
            var chain = new List<Type>();
            // Stops below the engine's base classes, so their members cannot be set through
            // "members"; "enabled" has a key of its own.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject)
                 && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
                chain.Add(t);
            chain.Reverse();
            var result = new Dictionary<string, Member>(StringComparer.Ordinal);
            foreach (var t in chain)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(flags))
                {
                    // Leaves out fields that cannot be assigned, those marked as not copied, and
                    // those of a type that Read has no form for.
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotCopiedAttribute)) || !Supported(f.FieldType, 0)) continue;
                    result[f.Name] = new Member { Name = f.Name, Type = f.FieldType, Info = f };
                }
                foreach (var p in t.GetProperties(flags))
                {
                    // Needs a public getter and a public setter, because Capture reads what the
                    // builder sets. Indexers have no single value.
                    if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }
                        || !Supported(p.PropertyType, 0) || IsAlias(type, p)) continue;
                    // A member that a derived type declares again replaces the base one under the
                    // same name and keeps its place in the order.
                    result[p.Name] = new Member { Name = p.Name, Type = p.PropertyType, Info = p };
                }
            }
            return result;
        }

        // Members are set thousands of times a layout: compiled accessors instead of reflection calls. A struct's
        // members are set on its box, so the box is what comes back. A build without compiled dynamic code would only
        // interpret the expression, which is slower than reflection: it takes reflection, with the same exceptions.
        public static readonly bool Compiled = System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled;

        public static Func<object, object?> Getter(MemberInfo m, bool compiled)
        {
            if (!compiled)
            {
                if (m is FieldInfo rf) return rf.GetValue;
                var rp = (PropertyInfo)m;
                // Without wrapping, a getter's own exception comes out just as it does from
                // compiled code.
                return owner => rp.GetValue(owner, BindingFlags.DoNotWrapExceptions, null, null, null);
            }
            var owner = System.Linq.Expressions.Expression.Parameter(typeof(object));
            // Builds the equivalent of owner => (object)((T)owner).Member, with T being the type
            // that declares the member.
            var typed = System.Linq.Expressions.Expression.Convert(owner, m.DeclaringType!);
            var get = m is FieldInfo f ? System.Linq.Expressions.Expression.Field(typed, f) : System.Linq.Expressions.Expression.Property(typed, (PropertyInfo)m);
            return System.Linq.Expressions.Expression.Lambda<Func<object, object?>>(
                System.Linq.Expressions.Expression.Convert(get, typeof(object)), owner).Compile();
        }

        public static Action<object, object?> Setter(MemberInfo m, bool compiled)
        {
            // A compiled cast would unbox a copy of the struct and set the member on that.
            // Reflection writes into the box itself, which Read depends on when it fills a struct
            // member by member.
            if (m.DeclaringType!.IsValueType)
                return m is FieldInfo f ? f.SetValue : ((PropertyInfo)m).SetValue;
            if (!compiled)
            {
                if (m is FieldInfo rf) return rf.SetValue;
                var rp = (PropertyInfo)m;
                return (owner, value) => rp.SetValue(owner, value, BindingFlags.DoNotWrapExceptions, null, null, null);
            }
            var owner = System.Linq.Expressions.Expression.Parameter(typeof(object));
            var value = System.Linq.Expressions.Expression.Parameter(typeof(object));
            var typed = System.Linq.Expressions.Expression.Convert(owner, m.DeclaringType!);
            var type = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
            var target = m is FieldInfo f2 ? System.Linq.Expressions.Expression.Field(typed, f2) : System.Linq.Expressions.Expression.Property(typed, (PropertyInfo)m);
            // The equivalent of ((T)owner).Member = (U)value. The value must already have the
            // member's type, as no number is converted here.
            return System.Linq.Expressions.Expression.Lambda<Action<object, object?>>(
                System.Linq.Expressions.Expression.Assign(target, System.Linq.Expressions.Expression.Convert(value, type)), owner, value).Compile();
        }

        // Selectable.Image is its target graphic under another name: one name for one value.
        private static bool IsAlias(Type owner, PropertyInfo p)
            => p.DeclaringType == typeof(Selectable) && p.Name == nameof(Selectable.Image)
               || p.DeclaringType == typeof(Image) && p.Name == nameof(Image.OverrideSprite);

        public static object? Fresh(Type type) => fresh.GetOrAdd(type, static t =>
        {
            // Non-public constructors are used too. A type without a parameterless constructor, or
            // whose constructor throws, gives null, and that answer is cached as well.
            try { return Activator.CreateInstance(t, nonPublic: true); }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException) { return null; }
        });

        /// <summary>
        /// Decides which types are written as an object of members: structs, and classes marked
        /// serializable with a public parameterless constructor that lie outside the core library.
        /// Engine objects, assets and generic types are not among them.
        /// </summary>
        public static bool IsRecord(Type t)
            => !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsGenericType && !typeof(Delegate).IsAssignableFrom(t)
               && !typeof(EngineObject).IsAssignableFrom(t) && !IsAssetType(t) && t.Namespace != "System.Numerics"
               && (t.IsValueType || (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) is not null
                                     && t.Assembly != typeof(object).Assembly));

        /// <summary>
        /// Covers the types whose values are filled in after the tree is built. Assets are not
        /// included, since they are loaded while the member is read.
        /// </summary>
        public static bool HoldsReference(Type t)
            => t == typeof(Node) || typeof(Component).IsAssignableFrom(t)
               || (t.IsArray && HoldsReference(t.GetElementType()!))
               || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && HoldsReference(t.GetGenericArguments()[0]));

        /// <summary>
        /// Must agree with the types Read can handle, because a member let through here is offered
        /// to layouts.
        /// </summary>
        public static bool Supported(Type t, int depth)
        {
            // Counts nested arrays and lists: four around an int put the int at depth 4, which
            // passes, while a fifth fails. A plain type's own members start again at 0.
            if (depth > 4) return false;
            if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t == typeof(decimal) || t == typeof(Color) || t == typeof(Color32)
                || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(RectF))
                return t != typeof(IntPtr) && t != typeof(UIntPtr);
            if (IsAssetType(t) || t == typeof(Node) || typeof(Component).IsAssignableFrom(t)) return true;
            // Arrays of more than one dimension have no form, but arrays of arrays do.
            if (t.IsArray) return t.GetArrayRank() == 1 && Supported(t.GetElementType()!, depth + 1);
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Supported(t.GetGenericArguments()[0], depth + 1);
            // A plain type with nothing to set would be an empty object, so it is not offered.
            if (IsRecord(t)) return Of(t).Count > 0;
            return false;
        }
    }
}
