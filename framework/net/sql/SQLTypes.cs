using System.Runtime.CompilerServices;
using Orvix.SQL;

namespace Kelvarine.SQL;

/// <summary>Column value kinds.</summary>
public enum SQLDataType
{
    int32 = 0,
    int64 = 1,
    single = 2,
    String = 3,
}

/// <summary>The object layer's log: "[SQL] message" through the framework log.</summary>
public static class SQLLog
{
    public const string LogTag = SQLLogSink.Tag;

    internal static readonly SQLLogSink Sink = new(m => DLog.Log(m), m => DLog.LogWarning(m), m => DLog.LogError(m));

    public static void Log(object? message) => Sink.Log(message);

    public static void LogWarning(object? message) => Sink.LogWarning(message);

    public static void LogError(object? message) => Sink.LogError(message);

    public static void LogAssertion(object? message) => DLog.LogAssertion(string.Format("[{0}] {1}", LogTag, message));

    public static void LogFormat(string format, params object?[] args) => Sink.LogFormat(format, args);

    public static void LogWarningFormat(string format, params object?[] args) => Sink.LogWarningFormat(format, args);

    public static void LogErrorFormat(string format, params object?[] args) => Sink.LogErrorFormat(format, args);
}

/// <summary>One column of a row type: its name, kind, constraints and the field it mirrors.</summary>
public class SQLTypeObject : Orvix.SQL.SQLTypeObject
{
    public new SQLDataType type
    {
        get => (SQLDataType)(int)base.type;
        set => base.type = (Orvix.SQL.SQLDataType)(int)value;
    }

    /// <summary>The column's constraint text, built once.</summary>
    public string _typeAdd => typeAdd;
}

/// <summary>A plain name-value pair.</summary>
public class SQLField : Orvix.SQL.SQLField
{
}

/// <summary>One row read from a table: column name → value.</summary>
public class SQLRowData : Orvix.SQL.SQLRowData
{
}

/// <summary>The rows read from a table, by their map-key value.</summary>
public class SQLTableData : Orvix.SQL.SQLTableData
{
}

/// <summary>The memory map of a table: map-key value → record.</summary>
public class TableData<T> : Orvix.SQL.TableData<T> where T : new()
{
}

/// <summary>
/// One database file under the persistent folder "/OrvixDB". A file has one connection per process: the registry
/// holds one open object per name, and the framework sees it through a face of its own that writes its lines to the
/// framework log.
/// </summary>
public class SQLDBObject : Orvix.SQL.SQLDBObject
{
    public const string PRIMARY = "PRIMARY KEY";
    public const string UNIQUE = "UNIQUE";
    public const string NOTNULL = "NOT NULL";
    public const string DEFAULT = "DEFAULT";

    /// <summary>Opens or creates the file with a connection of its own.</summary>
    public SQLDBObject(string name) : base(name)
    {
    }

    internal SQLDBObject(Orvix.SQL.SQLDBObject open) : base(open)
    {
    }

    protected override SQLLogSink Sink => SQLLog.Sink;

    public static new SQLDataType GetSqlDataType(Type fieldType) => (SQLDataType)(int)Orvix.SQL.SQLDBObject.GetSqlDataType(fieldType);

    public static string GetTypeString(SQLDataType type) => Orvix.SQL.SQLDBObject.GetTypeString((Orvix.SQL.SQLDataType)(int)type);

    /// <summary>The column map of a row type in field declaration order, or none when the type is not a valid row type.</summary>
    public static new OrderedDictionary<string, Orvix.SQL.SQLTypeObject>? GetTypeList(Type rowType)
        => GetTypeList(rowType, SQLLog.Sink, static () => new SQLTypeObject());
}

/// <summary>The registry of open databases, shared with the service kit: one object, and one connection, per file name.</summary>
public static class SQLDBManager
{
    private static readonly ConditionalWeakTable<Orvix.SQL.SQLDBObject, SQLDBObject> faces = new();

    /// <summary>The registry's component, on its hidden object "SQLDBManager".</summary>
    public static Orvix.SQL.SQLDBManager Instance => Orvix.SQL.SQLDBManager.Instance;

    public static SQLDBObject? GetDB(string name)
    {
        var db = Orvix.SQL.SQLDBManager.GetDB(name, SQLLog.Sink);
        return db switch
        {
            null => null,
            SQLDBObject mine => mine,
            _ => faces.GetValue(db, static open => new SQLDBObject(open)),
        };
    }

    public static void CloseDB(string name) => Orvix.SQL.SQLDBManager.CloseDB(name);

    public static void CloseAll() => Orvix.SQL.SQLDBManager.CloseAll();
}

/// <summary>A table of one database: its name and the database object taken when the table object was made.</summary>
public class SQLTable : Orvix.SQL.SQLTable
{
    public SQLTable(string tableName, string dbName) : base(tableName, dbName, SQLDBManager.GetDB)
    {
    }

    public new SQLDBObject? DB => (SQLDBObject?)base.DB;
}

/// <summary>
/// One table of records of <typeparamref name="T"/>, read whole into memory when opened and written through on every
/// change. A new record's automatic column is written only when its field holds a set value.
/// </summary>
public class DataDictionary<T> : Orvix.SQL.DataDictionary<T> where T : new()
{
    public DataDictionary(string tableName, string dbName) : base(tableName, dbName, SQLDBManager.GetDB)
    {
    }

    public new SQLDBObject? DB => (SQLDBObject?)base.DB;

    protected override SQLLogSink Sink => SQLLog.Sink;

    protected override bool WritesSetAutomaticColumns => true;

    protected override IReadOnlyDictionary<string, Orvix.SQL.SQLTypeObject>? BuildKeyMap() => SQLDBObject.GetTypeList(typeof(T));
}
