/*
 * Turns change entries and property nodes into JSON through two write-only Json.NET converters.
 * Nested entries go back through the serializer, which returns to DataChangeJsonConverter by the
 * attribute on the entry types, so a change tree is written by recursion. Values that are nodes
 * reach PropertyNodeJsonConverter in the same way and are replaced by the result of their
 * Serialize method.
 */
using Newtonsoft.Json;

namespace Orvix.Game.Model;

/// <summary>
/// Writes change entries as they travel to the server: members in their fixed order, then "type"; a member that is
/// none is left out. Record elements are written as their plain values.
/// </summary>
public sealed class DataChangeJsonConverter : JsonConverter
{
    /// <summary>
    /// With false here Json.NET does not call ReadJson, so the exception there meets direct callers
    /// only.
    /// </summary>
    public override bool CanRead => false;

    public override bool CanConvert(Type objectType) => typeof(DataChange).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
        throw new NotSupportedException("Change sets are written, never read.");

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        // Null fails this pattern too, so it is written as JSON null and the writer still receives
        // a complete value.
        if (value is not DataChange change)
        {
            writer.WriteNull();
            return;
        }
        writer.WriteStartObject();
        // A container entry whose changes are null matches no case and gets only its type, so an
        // empty DataChangeObject becomes {"type":2}.
        switch (change)
        {
            // A leaf going from 5 to 8 becomes {"oldValue":5,"newValue":8,"type":1}.
            case DataChangeValue v:
                Member(writer, serializer, "oldValue", v.oldValue);
                Member(writer, serializer, "newValue", v.newValue);
                break;
            case DataChangeObject o when o.changes != null:
                writer.WritePropertyName("changes");
                WriteChanges(writer, serializer, o.changes);
                break;
            case DataChangeList l when l.changes != null:
                writer.WritePropertyName("changes");
                writer.WriteStartArray();
                foreach (var entry in l.changes) serializer.Serialize(writer, entry);
                writer.WriteEndArray();
                break;
            case DataChangeDict d when d.changes != null:
                writer.WritePropertyName("changes");
                writer.WriteStartObject();
                foreach (var (key, entry) in d.changes)
                {
                    // JSON member names are texts, so key 7 becomes "7"; the invariant culture
                    // keeps the sign of a negative key the same on every machine.
                    writer.WritePropertyName(key.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    serializer.Serialize(writer, entry);
                }
                writer.WriteEndObject();
                break;
            case DataChangeElementAdd a:
                Member(writer, serializer, "newValue", a.newValue);
                break;
            case DataChangeElementDel del:
                Member(writer, serializer, "oldValue", del.oldValue);
                break;
        }
        writer.WritePropertyName("type");
        // The cast sends the number, not the name, so renumbering ChangeType changes what the
        // server receives.
        writer.WriteValue((int)change.type);
        writer.WriteEndObject();
    }

    /// <summary>The members of a record entry, by field name; the top level of a change set is written this way.</summary>
    public static void WriteChanges(JsonWriter writer, JsonSerializer serializer, OrderedDictionary<string, DataChange> changes)
    {
        writer.WriteStartObject();
        foreach (var (name, entry) in changes)
        {
            writer.WritePropertyName(name);
            serializer.Serialize(writer, entry);
        }
        writer.WriteEndObject();
    }

    private static void Member(JsonWriter writer, JsonSerializer serializer, string name, object? value)
    {
        // Name and value are skipped together, since a name without a value would break the JSON.
        // Only null is left out: 0, false and an empty text are still written.
        if (value == null) return;
        writer.WritePropertyName(name);
        serializer.Serialize(writer, value);
    }
}

/// <summary>Writes a node as its plain JSON values (a record element of a change set, a profile dump).</summary>
public sealed class PropertyNodeJsonConverter : JsonConverter
{
    public override bool CanRead => false;

    public override bool CanConvert(Type objectType) => typeof(InternalProperty).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
        throw new NotSupportedException("Nodes are read with Deserialize.");

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        serializer.Serialize(writer, (value as InternalProperty)?.Serialize());
}
