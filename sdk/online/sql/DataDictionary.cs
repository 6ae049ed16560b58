using System.Globalization;

namespace Orvix.SQL;

/// <summary>A table of one database: its name and the database object taken when the table object was made.</summary>
public class SQLTable
{
    public SQLTable(string tableName, string dbName) : this(tableName, dbName, SQLDBManager.GetDB)
    {
    }

    /// <summary>A table whose database is taken from <paramref name="getDB"/> (the registry, seen through a face of its own).</summary>
    protected SQLTable(string tableName, string dbName, Func<string, SQLDBObject?> getDB)
    {
        this.tableName = tableName;
        DBName = dbName;
        DB = getDB(dbName);
    }

    public string tableName { get; }

    public string DBName { get; }

    public SQLDBObject? DB { get; }
}

/// <summary>
/// One table of records of <typeparamref name="T"/>, read whole into memory when opened and written through on every
/// change. The memory map changes only after its statement succeeded. Failures are logged, never thrown.
/// </summary>
public class DataDictionary<T> : SQLTable where T : new()
{
    public DataDictionary(string tableName, string dbName) : this(tableName, dbName, SQLDBManager.GetDB)
    {
    }

    protected DataDictionary(string tableName, string dbName, Func<string, SQLDBObject?> getDB) : base(tableName, dbName, getDB)
    {
        InitType();
        Init();
    }

    public string? MainKey { get; private set; }

    public TableData<T> dataMap { get; } = new();

    public IReadOnlyDictionary<string, SQLTypeObject>? keyMap { get; private set; }

    public int Count => keyMap is null ? 0 : dataMap.Count;

    /// <summary>Where this table writes its lines.</summary>
    protected virtual SQLLogSink Sink => SQLLogSink.Kit;

    /// <summary>
    /// Whether inserting a record that is not cached, through <see cref="AddOrUpdate"/>, writes automatic columns that
    /// hold a value set by the caller; a field at its type's default is always left to the database.
    /// </summary>
    protected virtual bool WritesSetAutomaticColumns => false;

    /// <summary>The column map of <typeparamref name="T"/>.</summary>
    protected virtual IReadOnlyDictionary<string, SQLTypeObject>? BuildKeyMap() => SQLDBObject.GetTypeList(typeof(T));

    public void InitType()
    {
        keyMap = BuildKeyMap();
        MainKey = keyMap?.Values.FirstOrDefault(c => c.IsMapKey)?.key;
    }

    public void Init()
    {
        if (keyMap is null) return;
        if (DB is null)
        {
            Sink.LogError("no database for table " + tableName);
            return;
        }
        if (DB.ExistTable(tableName)) LoadData();
        else Sink.LogFormat("created = {0}", DB.CreateTable(tableName, keyMap));
    }

    public void LoadData()
    {
        if (keyMap is null || keyMap.Count == 0 || DB is null) return;
        try
        {
            dataMap.Clear();
            DB.GetTableData(tableName, keyMap).ConverToTable(dataMap);
        }
        catch (Exception ex)
        {
            Sink.LogError(ex.ToString());
        }
    }

    // ---- reads from memory

    public List<object> GetKeys() => dataMap.Keys.ToList();

    public List<T> GetRows() => dataMap.Values.ToList();

    public bool ExitsRow(object key) => Key(key) is { } k && dataMap.ContainsKey(k);

    public T? GetRow(object key) => Key(key) is { } k ? dataMap[k] : default;

    // ---- writes

    public bool GetDataKey(T record, out object? key)
    {
        key = null;
        if (MainKey is null || keyMap is null || !keyMap.TryGetValue(MainKey, out var column))
        {
            Sink.LogError("cant found mainkey in keyMap.");
            return false;
        }
        key = column.GetValue(record!);
        if (key is null)
        {
            Sink.LogError(MainKey + " must not null.");
            return false;
        }
        return true;
    }

    /// <summary>Column → value of every column the database does not assign, in column order.</summary>
    public List<KeyValuePair<string, object?>> ConverToSQLFields(T record)
    {
        var fields = new List<KeyValuePair<string, object?>>();
        if (keyMap is null) return fields;
        foreach (var column in keyMap.Values)
            if (!column.IsAutomatic) fields.Add(new(column.key, column.GetValue(record!)));
        return fields;
    }

    /// <summary>
    /// Column → value of every column, except automatic ones whose field holds its type's default: those the database
    /// assigns, so a second new record never collides on the default.
    /// </summary>
    private List<KeyValuePair<string, object?>> ConverToInsertFields(T record)
    {
        var fields = new List<KeyValuePair<string, object?>>();
        foreach (var column in keyMap!.Values)
        {
            var value = column.GetValue(record!);
            if (column.IsAutomatic && IsDefault(value, column)) continue;
            fields.Add(new(column.key, value));
        }
        return fields;
    }

    private static bool IsDefault(object? value, SQLTypeObject column)
    {
        if (value is null) return true;
        var type = column.fieldInfo?.FieldType;
        return type is not null && type.IsValueType && value.Equals(Activator.CreateInstance(type));
    }

    public bool Add(T record)
    {
        try
        {
            if (record is null || !Ready() || !GetDataKey(record, out var key)) return false;
            return Insert(record, key!, ConverToSQLFields(record));
        }
        catch (Exception ex)
        {
            Sink.LogError(ex.ToString());
            return false;
        }
    }

    private bool Insert(T record, object key, List<KeyValuePair<string, object?>> fields)
    {
        if (!DB!.InsertRow(tableName, fields)) return false;
        dataMap.Add(key, record);
        return true;
    }

    public bool AddOrUpdate(T record)
    {
        try
        {
            if (record is null || !Ready() || !GetDataKey(record, out var key)) return false;
            if (!dataMap.ContainsKey(key!)) return WritesSetAutomaticColumns ? Insert(record, key!, ConverToInsertFields(record)) : Add(record);
            if (!DB!.UpdateValues(tableName, MainKey!, key, ConverToSQLFields(record))) return false;
            dataMap[key!] = record;
            return true;
        }
        catch (Exception ex)
        {
            Sink.LogError(ex.ToString());
            return false;
        }
    }

    /// <summary>Writes the named columns of the cached record (which the caller has changed) to its row.</summary>
    public bool UpdateRowValues(object key, params string[] columnNames)
    {
        if (!Ready() || Key(key) is not { } k || !dataMap.mapList.TryGetValue(k, out var record)) return false;
        var fields = new List<KeyValuePair<string, object?>>();
        foreach (var name in columnNames)
        {
            if (!keyMap!.TryGetValue(name, out var column) || column.IsAutomatic || column.IsMapKey || column.fieldInfo is null) continue;
            fields.Add(new(name, column.GetValue(record!)));
        }
        if (fields.Count == 0)
        {
            Sink.Log("nothing can update.");
            return false;
        }
        return DB!.UpdateValues(tableName, MainKey!, k, fields);
    }

    public bool UpdateRowValue(object key, string columnName)
    {
        if (!Ready() || Key(key) is not { } k || !dataMap.mapList.TryGetValue(k, out var record)) return false;
        if (!keyMap!.TryGetValue(columnName, out var column)) return false;
        if (column.IsAutomatic || column.IsMapKey)
        {
            Sink.LogError("cant change mainkey or automatic.");
            return false;
        }
        if (column.fieldInfo is null)
        {
            Sink.LogError("cant found field. key = " + columnName);
            return false;
        }
        return DB!.UpdateValue(tableName, MainKey!, k, columnName, column.GetValue(record!));
    }

    public bool Remove(object key)
    {
        if (!Ready() || Key(key) is not { } k || !dataMap.ContainsKey(k)) return false;
        if (!DB!.DeleteRow(tableName, MainKey!, k)) return false;
        dataMap.Remove(k);
        return true;
    }

    public bool RemoveList(IEnumerable<object> keys)
    {
        if (!Ready()) return false;
        var cached = new List<object?>();
        foreach (var key in keys)
            if (Key(key) is { } k && dataMap.ContainsKey(k) && !cached.Contains(k)) cached.Add(k);
        if (cached.Count == 0) return true;
        if (!DB!.DeleteList(tableName, MainKey!, cached)) return false;
        foreach (var k in cached) dataMap.Remove(k!);
        return true;
    }

    public bool Clear()
    {
        dataMap.Clear();
        return Ready() && DB!.DeleteAll(tableName);
    }

    public object? GetMaxKey()
    {
        if (!Ready() || !keyMap!.TryGetValue(MainKey!, out var column)) return null;
        return DB!.GetMaxField(tableName, column);
    }

    private bool Ready()
    {
        if (keyMap is null || MainKey is null)
        {
            Sink.LogError("invalid row type. type = " + typeof(T).Name + ", table = " + tableName);
            return false;
        }
        if (DB is null)
        {
            Sink.LogError("no database for table " + tableName);
            return false;
        }
        return true;
    }

    /// <summary>A key as the map-key field's own type, so an int and a long name the same row.</summary>
    private object? Key(object? key)
    {
        if (key is null || MainKey is null || keyMap is null || !keyMap.TryGetValue(MainKey, out var column) || column.fieldInfo is null) return key;
        var type = column.fieldInfo.FieldType;
        if (type.IsInstanceOfType(key)) return key;
        try
        {
            return Convert.ChangeType(key, type, CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            return key;
        }
    }
}
