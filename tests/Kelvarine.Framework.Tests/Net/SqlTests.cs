/*
 * Runs the table dictionaries against a real SQLite file and checks the result from outside. Each
 * test builds a DataDictionary from one of the nested row types, whose field attributes decide the
 * columns and the key of the cached map. Changes go through the dictionary, while Query reads the
 * same file over a connection of its own, so cache and stored rows are compared separately. The
 * last test covers the connection that two dictionary classes share for one file name.
 */
using Kelvarine.Framework.Tests.Core;
using Kelvarine.SQL;
using Kelvarine.SQL.Attribute;
using Microsoft.Data.Sqlite;
using Zarvo;

namespace Kelvarine.Framework.Tests.Net;

public class SqlTests : CoreTestBase
{
    private const string Db = "FrameworkSQL.db";

    /// <summary>
    /// Field order matters here, because the column test expects the table's columns in the order
    /// of these declarations. The float column comes out as not null, whereas the plain string
    /// column allows null.
    /// </summary>
    public class Score
    {
        [Primary, Automatic] public int Id;
        [MapKey] public string? name;
        public float score;
        public string? note;
    }

    public class NoMapKey
    {
        [Primary, Automatic] public int Id;
        public string? name;
    }

    public class TwoPrimaries
    {
        [Primary] public int a;
        [Primary] public int b;
    }

    public class TwoMapKeys
    {
        [Primary] public int a;
        [MapKey] public int b;
        [MapKey] public int c;
    }

    public class NoPrimary
    {
        public int a;
    }

    private string DbFile => Path.Combine(App.PersistentDataPath, "OrvixDB", Db);

    /// <summary>
    /// Reads through a separate connection, so a row appears only once the dictionary has really
    /// stored it. Values arrive as SQLite's own types, integers as long and reals as double, which
    /// is why expected values are written 1L and 5.0. A database NULL becomes a C# null.
    /// </summary>
    private List<object?[]> Query(string sql)
    {
        using var c = new SqliteConnection(SQLDBObject.GetDataPath(DbFile));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            for (int i = 0; i < r.FieldCount; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    [Fact]
    public void A_row_type_makes_its_columns_in_field_order_with_the_map_key_unique()
    {
        var table = new DataDictionary<Score>("Scores", Db);
        Assert.Equal("name", table.MainKey);
        Assert.Equal(["Id", "name", "score", "note"], table.keyMap!.Keys);
        Assert.IsType<Kelvarine.SQL.SQLTypeObject>(table.keyMap["score"]);
        Assert.Equal(SQLDataType.single, ((Kelvarine.SQL.SQLTypeObject)table.keyMap["score"]).type);

        // In a table_info row, index 1 is the name, 2 the type, 3 the not-null flag and 5 the
        // primary key position. The row for Id therefore turns into "Id INTEGER pk not null".
        var columns = Query("PRAGMA table_info(Scores);")
            .Select(r => $"{r[1]} {((string)r[2]!).ToUpperInvariant()}{((long)r[5]! == 1 ? " pk" : "")}{((long)r[3]! == 1 ? " not null" : "")}");
        Assert.Equal(["Id INTEGER pk not null", "name TEXT not null", "score REAL not null", "note TEXT"], columns);
        // Index 2 of an index_list row is the unique flag, and index 2 of an index_info row is the
        // column name. The integer primary key is SQLite's rowid and has no index of its own, so
        // only name is listed.
        var unique = Query("PRAGMA index_list(Scores);").Where(r => (long)r[2]! == 1).Select(r => (string)r[1]!)
            .SelectMany(index => Query($"PRAGMA index_info(\"{index}\");").Select(c => (string)c[2]!));
        Assert.Equal(["name"], unique);
        Assert.Contains(Lines, l => l.Message.Contains("[DLog]") && l.Message.Contains("[SQL] SQL:ExecuteNonQuery CREATE TABLE"));
        Assert.Contains(Lines, l => l.Message.Contains("[SQL] created = True"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_a_map_key_the_primary_key_keys_the_map()
    {
        var table = new DataDictionary<NoMapKey>("Plain", Db);
        Assert.Equal("Id", table.MainKey);
        Assert.True(table.keyMap!["Id"].IsMapKey);
    }

    [Theory]
    [InlineData(typeof(NoPrimary), "There must be a primary key. type = NoPrimary")]
    [InlineData(typeof(TwoPrimaries), "There are too many primary keys. type = TwoPrimaries")]
    [InlineData(typeof(TwoMapKeys), "There are too many mapkey keys. type = TwoMapKeys")]
    public void An_invalid_row_type_has_no_map_and_the_error_names_it(Type rowType, string error)
    {
        ExpectError("[DLog]: [SQL] There");
        Assert.Null(SQLDBObject.GetTypeList(rowType));
        // The first six characters are exactly "[DLog]". Comparing the distinct prefixes with one
        // item also fails when no error was logged at all.
        Assert.Equal(["[DLog]"], Errors.Select(e => e[..6]).Distinct());
        Assert.Contains(Errors, e => e.Contains("[SQL] " + error));
    }

    [Fact]
    public void Updates_of_the_map_key_are_refused_and_deletes_touch_only_cached_keys()
    {
        ExpectError("[DLog]: [SQL] cant change mainkey or automatic.");
        var table = new DataDictionary<Score>("Scores", Db);
        Assert.True(table.Add(new Score { name = "a", score = 1f }));
        Assert.True(table.Add(new Score { name = "b", score = 2f }));

        // Both columns are refused for their own reason: name is the key of the cached map, and Id
        // is assigned by the database. Each refusal returns false and logs one line, hence the
        // count of two.
        Assert.False(table.UpdateRowValue("a", "name"));
        Assert.False(table.UpdateRowValue("a", "Id"));
        Assert.Equal(2, Errors.Count(e => e.Contains("[SQL] cant change mainkey or automatic.")));

        // Neither key is cached, so both rows must survive in the table and in the map. The next
        // call mixes a cached key with an unknown one and still succeeds, deleting only "a".
        table.RemoveList(["x", "y"]);
        Assert.Equal(2L, Query("SELECT count(*) FROM Scores;")[0][0]);
        Assert.Equal(2, table.Count);
        Assert.True(table.RemoveList(["a", "x"]));
        Assert.Equal([["b"]], Query("SELECT name FROM Scores;"));

        Assert.Equal("b", table.GetMaxKey());
        table.Clear();
        Assert.Equal(0, table.Count);
        Assert.Empty(Query("SELECT * FROM Scores;"));
        Assert.Null(table.GetMaxKey());
    }

    [Fact]
    public void A_new_record_leaves_an_automatic_column_at_its_default_to_the_database_and_writes_a_set_one()
    {
        var table = new DataDictionary<Score>("Scores", Db);
        // Id is left at 0 here, which counts as not set, so the database numbers the rows 1 and 2.
        // The third row carries 40, which is written as given.
        Assert.True(table.AddOrUpdate(new Score { name = "a" }));
        Assert.True(table.AddOrUpdate(new Score { name = "b" }));
        Assert.True(table.AddOrUpdate(new Score { Id = 40, name = "c" }));
        Assert.Equal([[1L, "a"], [2L, "b"], [40L, "c"]], Query("SELECT Id, name FROM Scores ORDER BY Id;"));

        // A cached key updates every column the database does not assign.
        Assert.True(table.AddOrUpdate(new Score { Id = 99, name = "a", score = 5f, note = "it's" }));
        // The row keeps Id 1 although the new record says 99, because an update leaves the
        // automatic column alone. The apostrophe in the note shows that text with a quote reaches
        // the table intact.
        Assert.Equal([[1L, 5.0, "it's"]], Query("SELECT Id, score, note FROM Scores WHERE name = 'a';"));
        Assert.Equal(5f, table.GetRow("a")!.score);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_framework_and_a_kit_dictionary_share_the_one_connection_of_a_file()
    {
        ExpectError("[DLog]: [SQL] no open database. name = FrameworkSQL.db");
        var framework = new DataDictionary<Score>("Scores", Db);
        var kit = new Orvix.SQL.DataDictionary<Score>("Scores", Db);
        Assert.Single(SQLDBManager.Instance.dbMap);
        Assert.Same(Orvix.SQL.SQLDBManager.GetDB(Db), SQLDBManager.Instance.dbMap[Db]);
        // The dictionary's DB is the very object in the manager's map, so closing it by name
        // affects every dictionary that holds it.
        Assert.Same(framework.DB, SQLDBManager.GetDB(Db));

        Assert.True(framework.Add(new Score { name = "fw", score = 1f }));
        Assert.True(kit.Add(new Score { name = "kit", score = 2f }));
        // Reads through either object see what the other wrote: one connection, one file.
        var reader = kit.DB!.ExecuteReader("SELECT name FROM Scores ORDER BY Id;");
        var names = new List<string>();
        while (reader!.Read()) names.Add(reader.GetString(0));
        // The reader is released before CloseDB, so no open read is left on the shared connection
        // when it closes.
        reader.Dispose();
        Assert.Equal(["fw", "kit"], names);

        SQLDBManager.CloseDB(Db);
        Assert.Empty(SQLDBManager.Instance.dbMap);
        // The dictionary still holds the closed object, and a command on it returns false with an
        // error line instead of opening the file again. A newly built dictionary opens it and
        // loads both stored rows into its cache.
        Assert.False(framework.DB!.ExecuteNonQuery("SELECT 1;"));
        var reopened = new DataDictionary<Score>("Scores", Db);
        Assert.Equal(2, reopened.Count);
    }
}
