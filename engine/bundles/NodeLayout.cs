using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zarvo;

/// <summary>
/// A node tree as JSON, for object templates and scenes in bundles: names, active flags, tags, layers, local
/// placement, children, and components by type with their public fields of plain value kinds (numbers, text, flags,
/// enums, vectors, colours). References between objects are not kept.
/// </summary>
public static class NodeLayout
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The layout of a node and its children.</summary>
    public static JsonObject Capture(Node node)
    {
        var t = node.Transform;
        var o = new JsonObject
        {
            ["name"] = node.Name,
            ["active"] = node.ActiveSelf,
            ["tag"] = node.Tag,
            ["layer"] = node.Layer,
            ["position"] = Vec(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z),
            ["rotation"] = Vec(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
            ["scale"] = Vec(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z),
        };
        var comps = new JsonArray();
        foreach (var c in node.Components)
        {
            if (c is Transform) continue;
            var type = c.GetType();
            var fields = new JsonObject();
            foreach (var f in PlainFields(type))
                fields[f.Name] = JsonSerializer.SerializeToNode(f.GetValue(c), f.FieldType, Options);
            comps.Add(new JsonObject { ["type"] = type.FullName + ", " + type.Assembly.GetName().Name, ["fields"] = fields });
        }
        o["components"] = comps;
        var children = new JsonArray();
        for (int i = 0; i < t.ChildCount; i++) children.Add(Capture(t.GetChild(i).Node));
        o["children"] = children;
        return o;
    }

    /// <summary>Builds the tree as a template (never woken; copy it to use it).</summary>
    public static Node BuildTemplate(JsonObject layout)
    {
        var root = Node.NewTemplate(Text(layout, "name", "Node"));
        Fill(root, layout);
        return root;
    }

    /// <summary>Builds the tree as a live root of the active scene.</summary>
    public static Node BuildLive(JsonObject layout)
    {
        var template = BuildTemplate(layout);
        try { return EngineObject.Clone(template).Rename(template.Name); }
        finally { EngineObject.DestroyImmediate(template); }
    }

    private static Node Rename(this Node n, string name)
    {
        n.Name = name;
        n.Transform.Name = name;
        return n;
    }

    private static void Fill(Node node, JsonObject o)
    {
        node.Tag = Text(o, "tag", "Untagged");
        node.Layer = o["layer"]?.GetValue<int>() ?? 0;
        var t = node.Transform;
        if (Floats(o, "position", 3) is { } p) t.LocalPosition = new Vector3(p[0], p[1], p[2]);
        if (Floats(o, "rotation", 4) is { } r) t.LocalRotation = new Quaternion(r[0], r[1], r[2], r[3]);
        if (Floats(o, "scale", 3) is { } s) t.LocalScale = new Vector3(s[0], s[1], s[2]);
        if (o["components"] is JsonArray comps)
        {
            foreach (var c in comps.OfType<JsonObject>())
            {
                var typeName = Text(c, "type", "");
                var type = Type.GetType(typeName) ?? throw new InvalidDataException($"component type '{typeName}' is not known");
                if (!typeof(Component).IsAssignableFrom(type)) throw new InvalidDataException($"'{typeName}' is not a component");
                var comp = node.AddComponent(type);
                if (c["fields"] is JsonObject fields)
                {
                    foreach (var f in PlainFields(type))
                        if (fields[f.Name] is { } v) f.SetValue(comp, v.Deserialize(f.FieldType, Options));
                }
            }
        }
        if (o["children"] is JsonArray children)
        {
            foreach (var c in children.OfType<JsonObject>())
            {
                var child = Node.NewTemplate(Text(c, "name", "Node"));
                child.Transform.SetParent(node.Transform, false);
                Fill(child, c);
            }
        }
        if (o["active"]?.GetValue<bool>() == false) node.SetActive(false);
    }

    private static IEnumerable<FieldInfo> PlainFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && IsPlain(f.FieldType)) yield return f;
    }

    private static bool IsPlain(Type t)
        => t.IsPrimitive || t == typeof(string) || t.IsEnum || t == typeof(decimal)
           || (t.IsValueType && t.Namespace is "System.Numerics" or "Zarvo");

    private static JsonArray Vec(params float[] v) => new(v.Select(x => (JsonNode?)JsonValue.Create(x)).ToArray());

    private static float[]? Floats(JsonObject o, string key, int count)
        => o[key] is JsonArray a && a.Count == count ? a.Select(x => x!.GetValue<float>()).ToArray() : null;

    private static string Text(JsonObject o, string key, string fallback) => o[key]?.GetValue<string>() ?? fallback;
}
