using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Zarvo;

namespace Orvix.SQL;

/// <summary>
/// The check of a database file at its first open in a process, the rescue of what a damaged file still holds, and
/// the checkpoint that moves the write-ahead log into the file.
/// </summary>
public partial class SQLDBObject
{
    // Files checked in this process, by full path: the check reads the whole file, once.
    private static readonly ConcurrentDictionary<string, bool> Checked = new(StringComparer.Ordinal);

    // A CREATE TABLE as CreateTable writes it (and as renames and added columns leave it): quoted names, the three
    // column types and the constraint words. Only such a text from a damaged file is run again.
    private const string Name = "\"(?:[^\"]|\"\")+\"";
    private const string Column = Name + " (?:integer|real|text)(?: PRIMARY KEY| UNIQUE)?(?: NOT NULL)?(?: DEFAULT (?:NULL|-?[0-9][0-9.]*(?:E[+-]?[0-9]+)?|'(?:[^']|'')*'))?";
    private static readonly Regex OwnTableText = new("^CREATE TABLE " + Name + " \\(" + Column + "(?:, " + Column + ")*\\)$", RegexOptions.CultureInvariant);

    /// <summary>
    /// At the first open of the file in this process, runs "PRAGMA quick_check". A file that fails it is moved aside
    /// under a name not yet taken, with an error line, and the rows that can still be read from it are carried into a
    /// fresh file before anything uses it.
    /// </summary>
    private void CheckOnFirstOpen()
    {
        if (!Checked.TryAdd(Path.GetFullPath(DBFilePath), true)) return;
        if (Problem() is not { } problem) return;
        Close();
        var aside = MoveAside(DBFilePath);
        PrivateFiles.CreateFile(DBFilePath);
        OpenDB();
        int carried = CarryRows(aside);
        SQLLog.LogError("The database failed its check (" + problem + ") and was moved to " + aside + "; " + carried +
                        " readable rows were carried into a new file. path = " + DBFilePath);
    }

    /// <summary>What "PRAGMA quick_check" finds wrong, or none when the file is sound.</summary>
    private string? Problem()
    {
        try
        {
            using var check = connection!.CreateCommand();
            check.CommandText = "PRAGMA quick_check(5);";
            using var reader = check.ExecuteReader();
            var found = new List<string>();
            while (reader.Read()) found.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
            return found is ["ok"] ? null : string.Join("; ", found);
        }
        catch (SqliteException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// Copies every row that can still be read from the tables of the damaged file at <paramref name="source"/> into
    /// this one, reading each table from both ends so one damaged page loses only the rows on it. Answers the number
    /// of rows carried; what cannot be read is left behind in the kept file.
    /// </summary>
    private int CarryRows(string source)
    {
        int carried = 0;
        try
        {
            using var old = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            old.Open();
            var tables = new List<(string Name, string Text)>();
            using (var list = old.CreateCommand())
            {
                list.CommandText = "SELECT name, sql FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';";
                using var reader = list.ExecuteReader();
                while (reader.Read())
                    if (!reader.IsDBNull(1)) tables.Add((reader.GetString(0), reader.GetString(1)));
            }
            foreach (var (table, text) in tables)
            {
                if (!OwnTableText.IsMatch(text))
                {
                    SQLLog.LogWarning("table " + table + " of the damaged file is not one of ours and is left there");
                    continue;
                }
                carried += CarryTable(old, table, text);
            }
        }
        catch (SqliteException ex)
        {
            SQLLog.LogWarning("the damaged file cannot be read further: " + ex.Message);
        }
        return carried;
    }

    private int CarryTable(SqliteConnection old, string table, string createText)
    {
        var rows = new Dictionary<long, object?[]>();
        string[] columns = [];
        foreach (var order in new[] { "ASC", "DESC" })
        {
            try
            {
                using var read = old.CreateCommand();
                read.CommandText = "SELECT rowid, * FROM " + QuoteName(table) + " ORDER BY rowid " + order + ";";
                using var reader = read.ExecuteReader();
                columns = Enumerable.Range(1, reader.FieldCount - 1).Select(reader.GetName).ToArray();
                while (reader.Read())
                {
                    // Reading from the end stops where reading from the start got to.
                    if (!rows.TryAdd(reader.GetInt64(0), Enumerable.Range(1, columns.Length).Select(i => reader.IsDBNull(i) ? null : reader.GetValue(i)).ToArray()))
                        break;
                }
            }
            catch (SqliteException ex)
            {
                SQLLog.LogWarning("table " + table + " of the damaged file stops being readable: " + ex.Message);
            }
        }
        if (columns.Length == 0) return 0;
        if (!ExistTable(table) && !ExecuteNonQuery(createText + ";")) return 0;
        if (!ExecuteNonQuery("BEGIN;")) return 0;
        int carried = 0;
        string insert = "INSERT OR IGNORE INTO " + QuoteName(table) + " (" + string.Join(", ", columns.Select(QuoteName)) + ") VALUES (" + Params(0, columns.Length) + ");";
        foreach (var (_, values) in rows.OrderBy(r => r.Key))
            if (ExecuteNonQuery(insert, values)) carried++;
        ExecuteNonQuery("COMMIT;");
        SQLLog.LogFormat("carried {0} rows of table {1} from the damaged file", carried, table);
        return carried;
    }

    internal static void ForgetChecks() => Checked.Clear();

    /// <summary>Moves what the write-ahead log holds into the database file and empties the log.</summary>
    public bool Checkpoint() => ExecuteNonQuery("PRAGMA wal_checkpoint(TRUNCATE);");
}
