using Kelvarine.IO;
using Kelvarine.LType;
using Zarvo;

namespace Kelvarine.Data;

/// <summary>Common base of tables, rows and fields: each carries its own typed attributes.</summary>
public abstract class DataBaseElement
{
    public DataAttribute Attribut { get; set; } = new();

    public abstract void Load(AESReader reader);

    public abstract void Save(AESWriter writer);

    public T? TryGetAttribute<T>(string key, T? defaultValue = default)
    {
        var value = Attribut[key];
        return value is null ? defaultValue : DataField.Cast(value, defaultValue);
    }

    internal static string CheckedKey(string? key, string what)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException($"a record store {what} needs a non-empty name", nameof(key));
        return key;
    }

    internal static string LoadedKey(string? key, string what)
        => string.IsNullOrEmpty(key) ? throw new InvalidDataException($"a {what} without a name in the record file") : key;
}

/// <summary>Typed attributes of an element, in the order they were added.</summary>
public sealed class DataAttribute
{
    public OrderedDictionary<string, DataField>? attributes;

    /// <summary>The attribute's value, or null. Setting null removes it.</summary>
    public object? this[string key]
    {
        get => attributes is not null && attributes.TryGetValue(key, out var f) ? f.Value : null;
        set
        {
            DataBaseElement.CheckedKey(key, "attribute");
            attributes ??= new OrderedDictionary<string, DataField>(StringComparer.Ordinal);
            if (attributes.TryGetValue(key, out var f))
            {
                if (value is null) attributes.Remove(key);
                else f.Value = value;
            }
            else if (value is not null)
            {
                attributes.Add(key, new DataField(key, value));
            }
        }
    }

    internal void Load(AESReader r)
    {
        int count = r.ReadInt32();
        if (count <= 0) return;
        var map = new OrderedDictionary<string, DataField>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var f = new DataField();
            f.Load(r);
            map.Add(f.Key, f);
        }
        attributes = map;
    }

    internal void Save(AESWriter w)
    {
        w.WriteInt(attributes?.Count ?? 0);
        if (attributes is null) return;
        foreach (var f in attributes.Values) f.Save(w);
    }
}

/// <summary>A keyed, typed value. Values of kinds the store cannot keep (lists, maps, objects) are not kept.</summary>
public sealed class DataField : DataBaseElement
{
    private object? dvalue;

    public DataField(string key, object? value)
    {
        Key = CheckedKey(key, "field");
        Value = value;
    }

    internal DataField() => Key = "";

    public string Key { get; private set; }

    public FieldType ValueType { get; set; }

    public object? Value
    {
        get => dvalue;
        set
        {
            var type = GetValueType(value);
            ValueType = type;
            dvalue = type == FieldType.Null ? null : value;
        }
    }

    public T? GetValue<T>(T? defaultValue = default) => dvalue is null ? defaultValue : Cast(dvalue, defaultValue);

    internal static T? Cast<T>(object value, T? defaultValue)
    {
        try
        {
            return (T)value;
        }
        catch (InvalidCastException ex)
        {
            DLog.LogError(ex.Message);
            return defaultValue;
        }
    }

    public static FieldType GetValueType(object? value) => FieldTypes.OfValue(value);

    public static FieldType GetValueTypeByString(string? name) => FieldTypes.Parse(name);

    public override void Load(AESReader r)
    {
        Key = LoadedKey(r.ReadString(), "field");
        Attribut.Load(r);
        ValueType = GetValueTypeByString(r.ReadString());
        dvalue = FieldTypes.Read(r, ValueType);
    }

    public override void Save(AESWriter w)
    {
        w.WriteString(Key);
        Attribut.Save(w);
        w.WriteString(ValueType.ToString());
        if (FieldTypes.IsStored(ValueType))
            FieldTypes.Write(w, ValueType, dvalue);
        else if (ValueType != FieldType.Null)
            DLog.LogWarningFormat("暂不支持的类型,无法存储对应的数据.Key = {0} , Type ={1}", Key, ValueType);
    }
}

/// <summary>A keyed row of fields in insertion order.</summary>
public sealed class DataRow : DataBaseElement
{
    private readonly Dictionary<string, DataField> fieldMap = new(StringComparer.Ordinal);
    private readonly List<DataField> fieldList = new();

    public DataRow(string key) => Key = CheckedKey(key, "row");

    internal DataRow() => Key = "";

    public string Key { get; private set; }

    public int Count => fieldList.Count;

    public List<string> Keys => fieldList.Select(f => f.Key).ToList();

    /// <summary>The value of the field at that position.</summary>
    public object? this[int index] => fieldList[index].Value;

    /// <summary>The field's value, or null. Setting a value creates the field when needed; setting null removes it.</summary>
    public object? this[string key]
    {
        get => fieldMap.TryGetValue(key, out var f) ? f.Value : null;
        set
        {
            if (value is null) RemoveField(key);
            else AddField(key, value);
        }
    }

    /// <summary>The field of that name, made when missing, set to the value.</summary>
    public DataField AddField(string name, object? value)
    {
        if (!fieldMap.TryGetValue(CheckedKey(name, "field"), out var f))
        {
            f = new DataField(name, value);
            fieldMap.Add(name, f);
            fieldList.Add(f);
        }
        f.Value = value;
        return f;
    }

    public void AddFromField(DataField field)
    {
        if (fieldMap.TryAdd(CheckedKey(field.Key, "field"), field)) fieldList.Add(field);
    }

    public void RemoveField(string name)
    {
        if (fieldMap.Remove(name, out var f)) fieldList.Remove(f);
    }

    public DataField? SearchField(string key) => fieldMap.GetValueOrDefault(key);

    public T? GetValue<T>(string key, T? defaultValue = default)
        => fieldMap.TryGetValue(key, out var f) ? f.GetValue(defaultValue) : defaultValue;

    public override void Load(AESReader r)
    {
        Key = LoadedKey(r.ReadString(), "row");
        Attribut.Load(r);
        int count = r.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            var f = new DataField();
            f.Load(r);
            AddFromField(f);
        }
    }

    public override void Save(AESWriter w)
    {
        w.WriteString(Key);
        Attribut.Save(w);
        w.WriteInt(fieldList.Count);
        foreach (var f in fieldList) f.Save(w);
    }
}

/// <summary>A named table of keyed rows in insertion order.</summary>
public sealed class DataTable : DataBaseElement
{
    private readonly Dictionary<string, DataRow> rowMap = new(StringComparer.Ordinal);
    private readonly List<DataRow> rowList = new();

    public DataTable(string name) => TableName = CheckedKey(name, "table");

    internal DataTable() => TableName = "";

    public string TableName { get; private set; }

    public int RowCount => rowList.Count;

    public List<string> Keys => rowList.Select(r => r.Key).ToList();

    public DataRow this[int index] => rowList[index];

    public DataRow? this[string key] => rowMap.GetValueOrDefault(key);

    public DataRow AddRow(string name)
    {
        if (rowMap.TryGetValue(CheckedKey(name, "row"), out var row)) return row;
        row = new DataRow(name);
        rowMap.Add(name, row);
        rowList.Add(row);
        return row;
    }

    public void AddFromRow(DataRow row)
    {
        if (rowMap.TryAdd(CheckedKey(row.Key, "row"), row)) rowList.Add(row);
    }

    public void RemoveRow(string name)
    {
        if (rowMap.Remove(name, out var row)) rowList.Remove(row);
    }

    public override void Load(AESReader r)
    {
        TableName = LoadedKey(r.ReadString(), "table");
        Attribut.Load(r);
        int count = r.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            var row = new DataRow();
            row.Load(r);
            AddFromRow(row);
        }
    }

    public override void Save(AESWriter w)
    {
        w.WriteString(TableName);
        Attribut.Save(w);
        w.WriteInt(rowList.Count);
        foreach (var row in rowList) row.Save(w);
    }
}

/// <summary>
/// The framework's small local record store: named tables of keyed rows of typed fields, kept in memory and written
/// as one scrambled file "GameData.bytes" inside the persistent data folder.
/// </summary>
public sealed class DataBase
{
    public const string cDatafile = "GameData.bytes";

    private static DataBase? dataInstance;

    private readonly Dictionary<string, DataTable> tableMap = new(StringComparer.Ordinal);
    private readonly List<DataTable> tableList = new();

    // The file on disk could not be read: it is moved aside before the next save replaces it.
    private bool fileUnreadable;

    static DataBase() => Runtime.Resetting += static () => dataInstance = null;

    private DataBase() => Load();

    /// <summary>The single store, loaded from its file on first use.</summary>
    public static DataBase Data => dataInstance ??= new DataBase();

    public static string FilePath => Path.Combine(App.PersistentDataPath, cDatafile);

    /// <summary>The full text of the last load failure; null after a successful load.</summary>
    public string? Error { get; private set; }

    public List<string> Keys => tableList.Select(t => t.TableName).ToList();

    public int TableCount => tableList.Count;

    public DataTable this[int index] => tableList[index];

    public DataTable? this[string name] => tableMap.GetValueOrDefault(name);

    public DataTable AddTable(string name)
    {
        if (tableMap.TryGetValue(DataBaseElement.CheckedKey(name, "table"), out var table)) return table;
        table = new DataTable(name);
        tableMap.Add(name, table);
        tableList.Add(table);
        return table;
    }

    public void AddFromTable(DataTable table)
    {
        if (tableMap.TryAdd(DataBaseElement.CheckedKey(table.TableName, "table"), table)) tableList.Add(table);
    }

    public void RemoveTable(string name)
    {
        if (tableMap.Remove(name, out var table)) tableList.Remove(table);
    }

    public void Clear()
    {
        tableMap.Clear();
        tableList.Clear();
    }

    /// <summary>Replaces the contents with the file's; a missing file changes nothing.</summary>
    public void Load()
    {
        var bytes = AtomicFile.ReadAllBytes(FilePath);
        if (bytes is null) return;
        Clear();
        using var reader = AESReader.FromOwnedBytes(AesStreamBase.Scheme, bytes);
        try
        {
            int count = reader.ReadInt32();
            for (int i = 0; i < count; i++)
            {
                var table = new DataTable();
                table.Load(reader);
                AddFromTable(table);
            }
            Error = null;
            fileUnreadable = false;
        }
        catch (Exception ex)
        {
            Error = ex.ToString();
            Clear();
            fileUnreadable = true;
            DLog.LogError(Error);
        }
    }

    /// <summary>Writes the whole store; false (and an error line) when it could not be written.</summary>
    public bool Save()
    {
        var path = FilePath;
        var writer = new AESWriter(path);
        try
        {
            writer.WriteInt(tableList.Count);
            foreach (var table in tableList) table.Save(writer);
            writer.Flush();
            if (fileUnreadable) KeepAside(path);
            writer.Close();
            fileUnreadable = false;
            return true;
        }
        catch (Exception ex)
        {
            writer.Discard();
            DLog.LogError(ex.ToString());
            return false;
        }
    }

    // The unreadable file may still be worth recovering by hand: it goes beside the store under a free name.
    private static void KeepAside(string path)
    {
        // After a crash the unreadable copy may be the temp file the atomic write left.
        var source = File.Exists(path) ? path : path + ".tmp";
        if (!File.Exists(source)) return;
        var aside = path + ".unreadable";
        for (int i = 1; File.Exists(aside); i++) aside = path + ".unreadable" + i;
        File.Move(source, aside);
        DLog.LogWarning("the unreadable record file was kept as " + aside);
    }
}
