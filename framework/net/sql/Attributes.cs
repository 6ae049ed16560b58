// The framework's names for the object layer's column attributes; the layer reads both.
namespace Kelvarine.SQL.Attribute;

/// <summary>The column is the table's PRIMARY KEY; a row type has exactly one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class Primary : Orvix.SQL.Attribute.Primary
{
}

/// <summary>The database assigns the value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class Automatic : Orvix.SQL.Attribute.Automatic
{
}

/// <summary>The key of the in-memory table; at most one per row type; always unique.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MapKey : Orvix.SQL.Attribute.MapKey
{
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class Unique : Orvix.SQL.Attribute.Unique
{
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class NotNull : Orvix.SQL.Attribute.NotNull
{
}

/// <summary>The column's DEFAULT.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DefaultValue : Orvix.SQL.Attribute.DefaultValue
{
    public DefaultValue(object? value) : base(value)
    {
    }
}
