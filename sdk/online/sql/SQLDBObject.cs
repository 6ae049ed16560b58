using System.Globalization;
using System.Reflection;
using System.Text;
using Microsoft.Data.Sqlite;
using Orvix.SQL.Attribute;
using Zarvo;

namespace Orvix.SQL;

/// <summary>
/// One database file under the persistent folder "/OrvixDB" with its connection and one statement object per statement
/// text, kept compiled. Every value is bound as a parameter; names are quoted. Never throws to its caller.
/// Main thread only: the statement object is not locked.
/// </summary>
public partial class SQLDBObject
{
    public const string FolderName = "/OrvixDB";

    public const string BrokenSuffix = ".brokenFile";

    private SqliteConnection? connection;

    private SqliteCommand? command;

    // Statements by text, each compiled by SQLite once: the journal repeats the same update and insert per action.
    private readonly Dictionary<string, SqliteCommand> statements = new(StringComparer.Ordinal);

    private const int MaxStatements = 32;

    private int batchDepth;

    private bool inBatch;

    // Set on a second face of a file that another face opened: statements run on that face's connection.
    private readonly SQLDBObject? shared;

    public SQLDBObject(string name)
    {
        DBName = name;
        DBFilePath = "";
        try
        {
            var folder = App.PersistentDataPath + FolderName;
            DBFilePath = folder + "/" + name;
            PrivateFiles.CreateFolder(folder);
            PrivateFiles.CreateFile(DBFilePath);
            if (!OpenDB())
            {
                if (File.Exists(DBFilePath))
                {
                    var aside = MoveAside(DBFilePath);
                    SQLLog.LogError("The database could not be opened and was moved to " + aside + ". path = " + DBFilePath);
                }
                PrivateFiles.CreateFile(DBFilePath);
                OpenDB();
            }
            else
            {
                CheckOnFirstOpen();
            }
            Inited = true;
        }
        catch (Exception ex)
        {
            SQLLog.LogError(ex.ToString());
            Close();
        }
    }

    /// <summary>A second face of an open database, sharing its connection and statement object.</summary>
    protected SQLDBObject(SQLDBObject open)
    {
        shared = open.shared ?? open;
        DBName = open.DBName;
        DBFilePath = open.DBFilePath;
        Inited = open.Inited;
    }

    /// <summary>Where this face writes its lines.</summary>
    protected virtual SQLLogSink Sink => SQLLogSink.Kit;

    /// <summary>The face that holds the connection.</summary>
    private SQLDBObject Owner => shared ?? this;

    public string DBName { get; }

    public string DBFilePath { get; }

    public bool Inited { get; }

    /// <summary>Opens the connection and checks that the file reads as a database.</summary>
    public bool OpenDB()
    {
        if (shared is not null) return shared.OpenDB();
        try
        {
            Close();
            connection = new SqliteConnection(GetDataPath(DBFilePath));
            connection.Open();
            command = connection.CreateCommand();
            // Opening is lazy: the first read is what finds a file that is not a database.
            command.CommandText = "SELECT count(*) FROM sqlite_master;";
            command.ExecuteScalar();
            // The write-ahead log keeps each journaled action to one short commit; a crash of the game loses nothing.
            command.CommandText = "PRAGMA journal_mode=WAL;";
            command.ExecuteScalar();
            command.CommandText = "PRAGMA synchronous=NORMAL;";
            command.ExecuteNonQuery();
            return true;
        }
        catch (Exception ex)
        {
            SQLLog.LogErrorFormat("Open DB failed. err = {0}", ex.Message);
            Close();
            return false;
        }
    }

    /// <summary>Releases the statement object, then closes the connection.</summary>
    public void Close()
    {
        if (shared is not null)
        {
            shared.Close();
            return;
        }
        try
        {
            DropStatements();
            batchDepth = 0;
            inBatch = false;
            command?.Dispose();
            command = null;
            connection?.Close();
            connection?.Dispose();
            connection = null;
        }
        catch (Exception ex)
        {
            SQLLog.LogError(ex.Message);
        }
    }

    // ---- running statements

    public SqliteDataReader? ExecuteReader(string statement, params object?[] values)
    {
        if (!Prepare("SQL:ExecuteReader ", statement, values, out var prepared)) return null;
        try
        {
            return prepared.ExecuteReader();
        }
        catch (Exception ex)
        {
            Sink.LogError(ex.Message);
            return null;
        }
    }

    public bool ExecuteNonQuery(string statement, params object?[] values)
    {
        if (!Prepare("SQL:ExecuteNonQuery ", statement, values, out var prepared)) return false;
        try
        {
            prepared.ExecuteNonQuery();
            return true;
        }
        catch (Exception ex)
        {
            Sink.LogError(ex.Message);
            return false;
        }
    }

    public bool ExecuteScalar(string statement, params object?[] values)
    {
        if (!Prepare("SQL:ExecuteScalar ", statement, values, out var prepared)) return false;
        try
        {
            var result = prepared.ExecuteScalar();
            if (result is null || result is DBNull) return false;
            int n = Convert.ToInt32(result, CultureInfo.InvariantCulture);
            Sink.Log("result = " + n);
            return n > 0;
        }
        catch (Exception ex)
        {
            Sink.LogError(ex.Message);
            return false;
        }
    }

    private bool Prepare(string kind, string statement, object?[] values, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SqliteCommand? prepared)
    {
        prepared = null;
        var owner = Owner;
        var command = owner.command;
        if (command is null)
        {
            Sink.LogError("no open database. name = " + DBName);
            return false;
        }
        Sink.Log(kind + statement);
        try
        {
            if (!owner.statements.TryGetValue(statement, out prepared))
            {
                // Statements made from varying lists (IN (...)) would grow the set without end.
                if (owner.statements.Count >= MaxStatements) owner.DropStatements();
                prepared = owner.connection!.CreateCommand();
                prepared.CommandText = statement;
                owner.statements[statement] = prepared;
            }
            prepared.Parameters.Clear();
            for (int i = 0; i < values.Length; i++) prepared.Parameters.AddWithValue("$p" + i, ToParameter(values[i]));
            return true;
        }
        catch (Exception ex)
        {
            Sink.LogError(ex.Message);
            prepared = null;
            return false;
        }
    }

    /// <summary>
    /// Runs the statements made until the answer is disposed as one commit: one write of the log instead of one per
    /// statement, and all of them or none kept. Batches may nest; the outermost one commits.
    /// </summary>
    public IDisposable Batch()
    {
        if (shared is not null) return shared.Batch();
        if (connection is null) return new BatchScope(null);
        // Run as kept statements of their own, outside the log: the log shows the statements the batch holds.
        if (batchDepth++ == 0) inBatch = Run("BEGIN IMMEDIATE;");
        return new BatchScope(this);
    }

    private void EndBatch()
    {
        if (batchDepth == 0 || --batchDepth > 0 || !inBatch) return;
        inBatch = false;
        if (!Run("COMMIT;")) Run("ROLLBACK;");
    }

    private bool Run(string statement)
    {
        try
        {
            if (!statements.TryGetValue(statement, out var kept))
            {
                kept = connection!.CreateCommand();
                kept.CommandText = statement;
                statements[statement] = kept;
            }
            kept.ExecuteNonQuery();
            return true;
        }
        catch (Exception ex)
        {
            Sink.LogError(ex.Message);
            return false;
        }
    }

    private sealed class BatchScope(SQLDBObject? owner) : IDisposable
    {
        private SQLDBObject? owner = owner;

        public void Dispose()
        {
            owner?.EndBatch();
            owner = null;
        }
    }

    private void DropStatements()
    {
        foreach (var s in statements.Values) s.Dispose();
        statements.Clear();
    }

    private static object ToParameter(object? value) => value switch
    {
        null => DBNull.Value,
        string or int or long or float or double or short or byte or bool => value,
        uint u => (long)u,
        ulong ul => ul <= long.MaxValue ? (long)ul : ul.ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? (object)DBNull.Value,
    };

    /// <summary>"$p0, $p1, ..." for n values from <paramref name="start"/>.</summary>
    private static string Params(int start, int n)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append("$p").Append(start + i);
        }
        return sb.ToString();
    }

    // ---- tables

    public bool ExistTable(string table) =>
        ExecuteScalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $p0;", table);

    public bool CreateTable(string table, IReadOnlyDictionary<string, SQLTypeObject>? columnMap)
    {
        if (columnMap is null || columnMap.Count == 0) return false;
        var columns = string.Join(", ", columnMap.Values.Select(c => c.ColumnDefinition));
        return ExecuteNonQuery("CREATE TABLE " + QuoteName(table) + " (" + columns + ");");
    }

    public bool RenameTable(string source, string destination)
    {
        if (string.IsNullOrEmpty(source) || string.IsNullOrEmpty(destination) || !ExistTable(source)) return false;
        return ExecuteNonQuery("ALTER TABLE " + QuoteName(source) + " RENAME TO " + QuoteName(destination) + ";");
    }

    /// <summary>Adds a column; the type text comes from the program, never from outside input.</summary>
    public bool AddCol(string table, string column, string typeText) =>
        ExecuteNonQuery("ALTER TABLE " + QuoteName(table) + " ADD COLUMN " + QuoteName(column) + " " + typeText + ";");

    /// <summary>Every row, keyed by its map-key value; never none.</summary>
    public SQLTableData GetTableData(string table, IReadOnlyDictionary<string, SQLTypeObject>? columnMap)
    {
        var result = new SQLTableData();
        if (columnMap is null) return result;
        var mapKey = columnMap.Values.FirstOrDefault(c => c.IsMapKey);
        using var reader = ExecuteReader("SELECT * FROM " + QuoteName(table) + ";");
        if (reader is null) return result;
        try
        {
            var columns = new List<(int Ordinal, SQLTypeObject Column)>();
            for (int i = 0; i < reader.FieldCount; i++)
                if (columnMap.TryGetValue(reader.GetName(i), out var c)) columns.Add((i, c));
            while (reader.Read())
            {
                var row = new SQLRowData();
                foreach (var (ordinal, column) in columns) row[column.key] = ReadValue(reader, ordinal, column);
                object? key = mapKey is null ? null : row.GetValueOrDefault(mapKey.key);
                if (key is null || !result.Add(key, row)) Sink.LogErrorFormat("The same key = {0}", key);
            }
        }
        catch (Exception ex)
        {
            Sink.LogError(ex.Message);
        }
        return result;
    }

    private object? ReadValue(SqliteDataReader reader, int ordinal, SQLTypeObject column)
    {
        try
        {
            bool isNull = reader.IsDBNull(ordinal);
            return column.type switch
            {
                SQLDataType.int32 => isNull ? 0 : reader.GetInt32(ordinal),
                SQLDataType.int64 => isNull ? 0L : reader.GetInt64(ordinal),
                SQLDataType.single => isNull ? 0f : reader.GetFloat(ordinal),
                _ => isNull ? null : reader.GetString(ordinal),
            };
        }
        catch (Exception ex)
        {
            Sink.LogError("cast value failed. type = " + column.key + ", error = " + ex.Message);
            return null;
        }
    }

    public bool InsertRow(string table, IReadOnlyList<KeyValuePair<string, object?>>? fields)
    {
        if (fields is null || fields.Count == 0) return false;
        var names = string.Join(", ", fields.Select(f => QuoteName(f.Key)));
        return ExecuteNonQuery("INSERT INTO " + QuoteName(table) + " (" + names + ") VALUES (" + Params(0, fields.Count) + ");",
            fields.Select(f => f.Value).ToArray());
    }

    public bool DeleteRow(string table, string keyColumn, object? value) =>
        ExecuteNonQuery("DELETE FROM " + QuoteName(table) + " WHERE " + QuoteName(keyColumn) + " = $p0;", value);

    public bool DeleteList(string table, string keyColumn, IReadOnlyList<object?> values)
    {
        if (values.Count == 0) return true;
        return ExecuteNonQuery("DELETE FROM " + QuoteName(table) + " WHERE " + QuoteName(keyColumn) + " IN (" + Params(0, values.Count) + ");",
            values.ToArray());
    }

    public bool DeleteAll(string table) => ExecuteNonQuery("DELETE FROM " + QuoteName(table) + ";");

    public bool UpdateValues(string table, string keyColumn, object? keyValue, IReadOnlyList<KeyValuePair<string, object?>> fields)
    {
        if (string.IsNullOrEmpty(keyColumn) || keyValue is null || fields.Count == 0) return false;
        var sets = string.Join(", ", fields.Select((f, i) => QuoteName(f.Key) + " = $p" + i));
        var values = fields.Select(f => f.Value).Append(keyValue).ToArray();
        return ExecuteNonQuery("UPDATE " + QuoteName(table) + " SET " + sets + " WHERE " + QuoteName(keyColumn) + " = $p" + fields.Count + ";", values);
    }

    public bool UpdateValue(string table, string whereColumn, object? whereValue, string column, object? value)
    {
        if (string.IsNullOrEmpty(whereColumn) || string.IsNullOrEmpty(column) || whereValue is null || value is null) return false;
        return ExecuteNonQuery("UPDATE " + QuoteName(table) + " SET " + QuoteName(column) + " = $p0 WHERE " + QuoteName(whereColumn) + " = $p1;",
            value, whereValue);
    }

    /// <summary>The highest value of the column, read as <see cref="GetTableData"/> reads it; none when there is none.</summary>
    public object? GetMaxField(string table, SQLTypeObject? column)
    {
        if (column is null) return null;
        using var reader = ExecuteReader("SELECT " + QuoteName(column.key) + " FROM " + QuoteName(table) + " ORDER BY " + QuoteName(column.key) + " DESC LIMIT 1;");
        if (reader is null) return null;
        try
        {
            return reader.Read() ? ReadValue(reader, 0, column) : null;
        }
        catch (Exception ex)
        {
            Sink.LogError(ex.Message);
            return null;
        }
    }

    public bool SelectRow(string table, string column, object? value) => HasRow(
        "SELECT 1 FROM " + QuoteName(table) + " WHERE " + QuoteName(column) + " = $p0 LIMIT 1;", value);

    public bool SelectCol(string table, IEnumerable<string> columns) => HasRow(
        "SELECT " + string.Join(", ", columns.Select(QuoteName)) + " FROM " + QuoteName(table) + " LIMIT 1;");

    private bool HasRow(string statement, params object?[] values)
    {
        using var reader = ExecuteReader(statement, values);
        try
        {
            return reader is not null && reader.Read();
        }
        catch (Exception ex)
        {
            Sink.LogError(ex.Message);
            return false;
        }
    }

    // ---- static helpers

    public static SQLDataType GetSqlDataType(Type fieldType)
    {
        if (fieldType == typeof(int)) return SQLDataType.int32;
        if (fieldType == typeof(long)) return SQLDataType.int64;
        if (fieldType == typeof(float)) return SQLDataType.single;
        return SQLDataType.String;
    }

    public static string GetTypeString(SQLDataType type) => type switch
    {
        SQLDataType.int32 or SQLDataType.int64 => "integer",
        SQLDataType.single => "real",
        _ => "text",
    };

    /// <summary>The column map of a row type in field declaration order, or none when the type is not a valid row type.</summary>
    public static OrderedDictionary<string, SQLTypeObject>? GetTypeList(Type rowType) => GetTypeList(rowType, SQLLogSink.Kit, static () => new SQLTypeObject());

    /// <summary>The column map, its errors written to the sink, its columns made by <paramref name="makeColumn"/>.</summary>
    protected static OrderedDictionary<string, SQLTypeObject>? GetTypeList(Type rowType, SQLLogSink sink, Func<SQLTypeObject> makeColumn)
    {
        var map = new OrderedDictionary<string, SQLTypeObject>(StringComparer.Ordinal);
        SQLTypeObject? primary = null;
        bool hasMapKey = false;
        var fields = rowType.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken);
        foreach (var field in fields)
        {
            var column = makeColumn();
            column.key = field.Name;
            column.type = GetSqlDataType(field.FieldType);
            column.fieldInfo = field;
            column.IsPrimary = field.IsDefined(typeof(Primary), false);
            column.IsAutomatic = field.IsDefined(typeof(Automatic), false);
            column.IsMapKey = field.IsDefined(typeof(MapKey), false);
            column.IsNotNull = field.IsDefined(typeof(NotNull), false);
            column.defaultValue = field.GetCustomAttribute<DefaultValue>()?.fieldValue;
            column.IsUnique = column.IsMapKey || field.IsDefined(typeof(Unique), false);
            if (column.IsPrimary)
            {
                if (primary is not null)
                {
                    sink.LogError("There are too many primary keys. type = " + rowType.Name);
                    return null;
                }
                primary = column;
            }
            if (column.IsMapKey)
            {
                if (hasMapKey)
                {
                    sink.LogError("There are too many mapkey keys. type = " + rowType.Name);
                    return null;
                }
                hasMapKey = true;
            }
            map[column.key] = column;
        }
        if (primary is null)
        {
            sink.LogError("There must be a primary key. type = " + rowType.Name);
            return null;
        }
        if (!hasMapKey) primary.IsMapKey = true;
        return map;
    }

    /// <summary>A value as an SQL literal: NULL, a quoted text with its quotes doubled, or the number.</summary>
    public static string GetValueString(object? value) => SqlLiteral.Of(value);

    /// <summary>An identifier in double quotes, any double quote inside doubled.</summary>
    public static string QuoteName(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";

    /// <summary>The connection text for a database file.</summary>
    public static string GetDataPath(string path) =>
        new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();

    /// <summary>Moves a file that is not a database, with its side files, to a name not yet taken; answers that name.</summary>
    internal static string MoveAside(string path)
    {
        var target = path + BrokenSuffix;
        for (int n = 2; File.Exists(target); n++) target = path + BrokenSuffix + "." + n;
        File.Move(path, target);
        // A stale write-ahead log must not be replayed into the fresh file.
        foreach (var side in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + side)) File.Move(path + side, target + side, true);
        return target;
    }
}
