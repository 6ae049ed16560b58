namespace Orvix.SQL.Attribute;

/// <summary>The column is the table's PRIMARY KEY; a row type has exactly one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public class Primary : System.Attribute
{
}

/// <summary>The database assigns the value; the column never appears in an INSERT or UPDATE made from a record.</summary>
[AttributeUsage(AttributeTargets.Field)]
public class Automatic : System.Attribute
{
}

/// <summary>The column keys the memory map and every keyed statement; always UNIQUE; at most one per row type.</summary>
[AttributeUsage(AttributeTargets.Field)]
public class MapKey : System.Attribute
{
}

[AttributeUsage(AttributeTargets.Field)]
public class Unique : System.Attribute
{
}

[AttributeUsage(AttributeTargets.Field)]
public class NotNull : System.Attribute
{
}

/// <summary>The column's DEFAULT.</summary>
[AttributeUsage(AttributeTargets.Field)]
public class DefaultValue : System.Attribute
{
    public DefaultValue(object? value) => fieldValue = value;

    public object? fieldValue { get; }
}
