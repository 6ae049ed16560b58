using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Orvix.SQL;

/// <summary>Column value kinds.</summary>
public enum SQLDataType
{
    int32 = 0,
    int64 = 1,
    single = 2,
    String = 3,
}

/// <summary>One column of a row type: its name, kind, constraints and the field it mirrors.</summary>
public class SQLTypeObject
{
    private string? constraint;

    public string key = "";

    public SQLDataType type = SQLDataType.String;

    public object? defaultValue;

    public bool IsAutomatic;

    public bool IsMapKey;

    public bool IsPrimary;

    public bool IsUnique;

    public bool IsNotNull;

    public FieldInfo? fieldInfo;

    /// <summary>The column's constraint words, built on first use.</summary>
    public string typeAdd => constraint ??= BuildConstraint();

    /// <summary>The column definition of CREATE TABLE.</summary>
    public string ColumnDefinition
    {
        get
        {
            var head = SQLDBObject.QuoteName(key) + " " + SQLDBObject.GetTypeString(type);
            return typeAdd.Length == 0 ? head : head + " " + typeAdd;
        }
    }

    public object? GetValue(object record) => fieldInfo?.GetValue(record);

    public void SetValue(object record, object? value) => fieldInfo?.SetValue(record, value);

    private string BuildConstraint()
    {
        var words = new List<string>(3);
        if (IsPrimary) words.Add("PRIMARY KEY");
        else if (IsUnique) words.Add("UNIQUE");
        // Integer and real columns never hold NULL; a plain text column may.
        if (type != SQLDataType.String || IsNotNull || IsPrimary || IsUnique) words.Add("NOT NULL");
        if (defaultValue is not null && !IsUnique) words.Add("DEFAULT " + SQLDBObject.GetValueString(defaultValue));
        return string.Join(" ", words);
    }
}

/// <summary>A plain name-value pair.</summary>
public class SQLField
{
    public string? key;

    public object? fieldValue;
}

/// <summary>One row read from a table: column name → value.</summary>
public class SQLRowData : Dictionary<string, object?>
{
    public T? GetValue<T>(string column)
    {
        if (!TryGetValue(column, out var value) || value is null) return default;
        try
        {
            return (T)value;
        }
        catch (Exception ex)
        {
            SQLLog.Log(string.Format(" key = {0}, error = {1}", column, ex.Message));
            return default;
        }
    }
}

/// <summary>A concurrent map from a map-key value to one entry; the common part of the table containers.</summary>
public abstract class KeyedMap<TValue>
{
    public readonly ConcurrentDictionary<object, TValue> mapList = new();

    public int Count => mapList.Count;

    public TValue? this[object key]
    {
        get => mapList.TryGetValue(key, out var v) ? v : default;
        set
        {
            if (value is null) mapList.TryRemove(key, out _);
            else mapList[key] = value;
        }
    }

    public ICollection<object> Keys => mapList.Keys;

    public ICollection<TValue> Values => mapList.Values;

    /// <summary>Adds only when the key is absent.</summary>
    public bool Add(object key, TValue value) => mapList.TryAdd(key, value);

    public void Clear() => mapList.Clear();

    public TValue? Remove(object key) => mapList.TryRemove(key, out var v) ? v : default;

    public bool ContainsKey(object key) => mapList.ContainsKey(key);
}

/// <summary>The rows read from a table, by their map-key value.</summary>
public class SQLTableData : KeyedMap<SQLRowData>
{
    /// <summary>A new record with every public field named by a column of the row set to that column's value.</summary>
    public static T ConverToObject<T>(SQLRowData row) where T : new()
    {
        var record = new T();
        object boxed = record;
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!row.TryGetValue(field.Name, out var value)) continue;
            // A value that could not be read leaves a value-type field at its default.
            if (value is null && field.FieldType.IsValueType && Nullable.GetUnderlyingType(field.FieldType) is null) continue;
            field.SetValue(boxed, value);
        }
        return (T)boxed;
    }

    public TableData<T> ConverToTable<T>(TableData<T>? target) where T : new()
    {
        target ??= new TableData<T>();
        target.Clear();
        foreach (var (key, row) in mapList) target.Add(key, ConverToObject<T>(row));
        return target;
    }
}

/// <summary>The memory map of a table: map-key value → record.</summary>
public class TableData<T> : KeyedMap<T> where T : new()
{
    public static SQLRowData ConverToRowData(T record)
    {
        var row = new SQLRowData();
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance)) row[field.Name] = field.GetValue(record);
        return row;
    }

    public SQLTableData ConverToSQLTable(SQLTableData? table)
    {
        table ??= new SQLTableData();
        foreach (var (key, record) in mapList) table.Add(key, ConverToRowData(record));
        return table;
    }
}

/// <summary>Formats values for the few places that cannot bind a parameter (a column DEFAULT).</summary>
internal static class SqlLiteral
{
    public static string Of(object? value) => value switch
    {
        null => "NULL",
        string s => "'" + s.Replace("'", "''") + "'",
        bool b => b ? "1" : "0",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable n when IsNumber(value) => n.ToString(null, CultureInfo.InvariantCulture),
        _ => "'" + Convert.ToString(value, CultureInfo.InvariantCulture)?.Replace("'", "''") + "'",
    };

    private static bool IsNumber(object value) =>
        value is sbyte or byte or short or ushort or int or uint or long or ulong or decimal;
}
