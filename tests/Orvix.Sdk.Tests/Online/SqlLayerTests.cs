/*
 * Drives the row-mapping SQL layer against a SQLite file and checks both sides of it: the rows
 * DataDictionary holds in memory and what the table holds when read back with SQL. Small row
 * classes carry the attributes under test, and constructing a DataDictionary for one creates or
 * loads its table. SQLDBManager hands out the database object for the same name, so raw statements
 * and mapped ones act on one file. A test that provokes an error registers its text with
 * ExpectError before the step that raises it.
 */
using Orvix.SQL;
using Orvix.SQL.Attribute;

namespace Orvix.Sdk.Tests.Online;

public sealed class SqlLayerTests : OnlineTestBase
{
    /// <summary>
    /// DataDictionary, GetDB and CloseDB receive this same name, which is what makes them meet in
    /// one database within a test.
    /// </summary>
    private const string Db = "OrvixSQLData.db";

    /// <summary>
    /// The database numbers Id, while the in-memory map is keyed by transId. The two differ on
    /// purpose, so a test can tell which of them a lookup used.
    /// </summary>
    public class JournalRow
    {
        [Primary, Automatic] public int Id;
        [MapKey] public long transId;
        public string? name;
        public long stamp;
        public string? note;
        public string? extra;
    }

    /// <summary>
    /// Without a MapKey the primary key also serves as the key of the map, here a string.
    /// </summary>
    public class PrimaryKeyed
    {
        [Primary] public string? key;
        public string? value;
        public float weight;
    }

    /// <summary>
    /// Combines constraints to show how they interact: a default holding a quote, a numeric
    /// default, and a column that is both unique and defaulted.
    /// </summary>
    public class Constrained
    {
        [Primary] public int id;
        [Unique] public string? code;
        [NotNull, DefaultValue("it's")] public string? label;
        [DefaultValue(7)] public int level;
        [Unique, DefaultValue(3)] public long rank;
    }

    public class NoPrimary
    {
        public int a;
    }

    public class TwoPrimaries
    {
        [Primary] public int a;
        [Primary] public int b;
    }

    /// <summary>
    /// The single primary key is valid, so only the second MapKey can make this type fail.
    /// </summary>
    public class TwoMapKeys
    {
        [Primary] public int a;
        [MapKey] public int b;
        [MapKey] public int c;
    }

    /// <summary>
    /// Row type, expected columns, and expected unique columns. A plain string column may be null,
    /// while numeric columns are notnull. Unique makes even the string code notnull, and rank shows
    /// no default although it declares 3. The quote in "it's" is doubled inside the SQL literal.
    /// </summary>
    public static TheoryData<Type, string[], string[]> Ddl => new()
    {
        {
            typeof(JournalRow),
            ["Id integer notnull pk", "transId integer notnull", "name text", "stamp integer notnull", "note text", "extra text"],
            ["transId"]
        },
        { typeof(PrimaryKeyed), ["key text notnull pk", "value text", "weight real notnull"], [] },
        {
            typeof(Constrained),
            ["id integer notnull pk", "code text notnull", "label text notnull default 'it''s'", "level integer notnull default 7", "rank integer notnull"],
            ["code", "rank"]
        },
    };

    [Theory]
    [MemberData(nameof(Ddl))]
    public void RowTypesMakeTheDeclaredColumns(Type rowType, string[] columns, string[] unique)
    {
        // The row type is known only at run time, so the generic Open is closed over it by
        // reflection. Open is private and static, hence both binding flags; without them GetMethod
        // returns null.
        var open = typeof(SqlLayerTests).GetMethod(nameof(Open), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        open.MakeGenericMethod(rowType).Invoke(null, ["T_" + rowType.Name]);
        Assert.Equal(columns, Columns("T_" + rowType.Name));
        // Both sides are sorted because the order in which unique columns are reported is not part
        // of the expectation.
        Assert.Equal(unique.OrderBy(x => x), UniqueColumns("T_" + rowType.Name).OrderBy(x => x));
    }

    /// <summary>
    /// Constructing the dictionary is what creates the table, so callers may ignore the result. It
    /// is found by name through reflection.
    /// </summary>
    private static object Open<T>(string table) where T : new() => new DataDictionary<T>(table, Db);

    [Theory]
    [InlineData(typeof(NoPrimary), "There must be a primary key. type = NoPrimary")]
    [InlineData(typeof(TwoPrimaries), "There are too many primary keys. type = TwoPrimaries")]
    [InlineData(typeof(TwoMapKeys), "There are too many mapkey keys. type = TwoMapKeys")]
    public void InvalidRowTypesAreNeitherCreatedNorWritten(Type rowType, string error)
    {
        // Registered for each case alike. The TwoMapKeys messages are needed whatever the row
        // type, because the last step builds that type again on table Bad2, and "table = Bad" is
        // also the beginning of "table = Bad2".
        ExpectError("[SQL] There are too many primary keys. type = TwoPrimaries");
        ExpectError("[SQL] There are too many mapkey keys. type = TwoMapKeys");
        ExpectError("[SQL] invalid row type. type = TwoMapKeys, table = Bad");
        ExpectError("[SQL] There must be a primary key. type = NoPrimary");
        Assert.Null(SQLDBObject.GetTypeList(rowType));
        Assert.Contains(Errors, e => e.Contains(error));
        var open = typeof(SqlLayerTests).GetMethod(nameof(Open), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        open.MakeGenericMethod(rowType).Invoke(null, ["Bad"]);
        // sqlite_master lists the schema, so an empty answer shows that the constructor returned
        // without creating a table.
        Assert.Empty(Query("SELECT name FROM sqlite_master WHERE name = 'Bad';"));
        // An invalid type does not make the constructor throw. The object stays usable but inert:
        // Add answers false and nothing enters memory.
        var table = new DataDictionary<TwoMapKeys>("Bad2", Db);
        Assert.False(table.Add(new TwoMapKeys { a = 1 }));
        Assert.Equal(0, table.Count);
    }

    [Fact]
    public void RecordsSurviveAReopenWithQuotesNullsAndTheKeyOfTheMap()
    {
        var table = new DataDictionary<JournalRow>("Journal", Db);
        Assert.Equal("transId", table.MainKey);
        // Quotes, a statement separator, a comment marker and non-ASCII text in one value. It must
        // come back unchanged, and the table must still exist afterwards.
        string tricky = "it's \"quoted\"; DROP TABLE Journal; -- 中文";
        Assert.True(table.Add(new JournalRow { transId = 5, name = tricky, stamp = 1_700_000_000, note = null }));
        Assert.True(table.Add(new JournalRow { transId = 6, name = "b" }));
        // Neither row set Id, so the database numbered them 1 and 2.
        Assert.Equal(2L, Query("SELECT max(Id) FROM Journal;")[0][0]);

        // Closing makes the next dictionary read its rows from the file; otherwise the checks
        // below could be met by objects still in memory.
        SQLDBManager.CloseDB(Db);
        var again = new DataDictionary<JournalRow>("Journal", Db);
        Assert.Equal(2, again.Count);
        var row = again.GetRow(5L)!;
        Assert.Equal(tricky, row.name);
        Assert.Null(row.note);
        // The row was added without an Id, so the 1 read here is the number the database assigned.
        Assert.Equal(1, row.Id);
        Assert.Equal(1_700_000_000, row.stamp);
        Assert.True(again.ExitsRow(6), "an int names the same row as the long key");
        // The maximum is taken over the map key, giving 6, and not over Id, where it would be 2.
        Assert.Equal(6L, again.GetMaxKey());
    }

    [Fact]
    public void UpdatesWriteOnlyWhatTheyNameAndLeaveTheKeyAlone()
    {
        ExpectError("[SQL] cant change mainkey or automatic.");
        var table = new DataDictionary<PrimaryKeyed>("Pairs", Db);
        Assert.Equal("key", table.MainKey);
        Assert.True(table.Add(new PrimaryKeyed { key = "a'b", value = "one", weight = 1.5f }));
        // GetRow hands out the cached row itself, so these assignments change memory at once and
        // the file only when an update names the column.
        var cached = table.GetRow("a'b")!;
        cached.value = "two";
        cached.weight = 2.5f;
        Assert.True(table.UpdateRowValue("a'b", "value"));
        Assert.Equal("two", Query("SELECT value, weight FROM Pairs;")[0][0]);
        // The file still holds 1.5 although memory already says 2.5, since only "value" was named.
        Assert.Equal(1.5, Query("SELECT value, weight FROM Pairs;")[0][1]);
        Assert.False(table.UpdateRowValue("a'b", "key"));
        Assert.Contains(Errors, e => e.Contains("cant change mainkey or automatic."));
        // The unknown column and the key are passed over, and the one writable name is enough for
        // success. With the key alone, as below, nothing is left to write and the call answers
        // false.
        Assert.True(table.UpdateRowValues("a'b", "weight", "nope", "key"));
        Assert.Equal(2.5, Query("SELECT weight FROM Pairs;")[0][0]);
        Assert.False(table.UpdateRowValues("a'b", "key"));
        Assert.True(Cap.Contains("nothing can update."));

        // The key is already present, so the row is replaced and the count stays at 1.
        Assert.True(table.AddOrUpdate(new PrimaryKeyed { key = "a'b", value = "three" }));
        Assert.Equal("three", table.GetRow("a'b")!.value);
        Assert.Equal(1, table.Count);
    }

    [Fact]
    public void AFailedInsertLeavesMemoryAsItWas()
    {
        ExpectError(": 'UNIQUE constraint failed: Journal.transId'.");
        var first = new DataDictionary<JournalRow>("Journal", Db);
        Assert.True(first.Add(new JournalRow { transId = 1, name = "a" }));
        // A second table object over the same table does not know the row the first added.
        var second = new DataDictionary<JournalRow>("Other", Db);
        var stale = new DataDictionary<JournalRow>("Journal", Db);
        // Emptying dataMap directly leaves the file untouched. The Add below therefore finds no
        // such key in memory and runs into the UNIQUE constraint in SQLite instead.
        stale.dataMap.Clear();
        Assert.False(stale.Add(new JournalRow { transId = 1, name = "b" }));
        // The refused row must not stay in the map, or memory would show a row that the file
        // lacks.
        Assert.Equal(0, stale.Count);
        Assert.Contains(Errors, e => e.Contains("UNIQUE"));
        Assert.Equal(0, second.Count);
    }

    [Fact]
    public void RemovalByKeysTouchesOnlyCachedRows()
    {
        var table = new DataDictionary<JournalRow>("Journal", Db);
        for (long i = 1; i <= 5; i++) table.Add(new JournalRow { transId = i });
        // Neither key is cached, so there is nothing to delete, and that counts as success.
        Assert.True(table.RemoveList([9L, 10L]));
        Assert.Equal(5, table.Count);
        // The repeated 4 and the absent 11 are ignored: of five rows, 2 and 4 go and three remain.
        Assert.True(table.RemoveList([2L, 4L, 4L, 11L]));
        Assert.Equal([1L, 3L, 5L], table.GetKeys().Cast<long>().Order());
        // SQLite returns count(*) as a boxed long. The pattern unboxes it, and any other type
        // would become -1 and fail the comparison.
        Assert.Equal(3, Query("SELECT count(*) FROM Journal;")[0][0] is long n ? (int)n : -1);
        Assert.True(table.Remove(3L));
        // Removing a single key reports whether the row was there, unlike RemoveList, which
        // accepts absent keys.
        Assert.False(table.Remove(3L));
        Assert.True(table.Clear());
        Assert.Empty(Query("SELECT * FROM Journal;"));
        Assert.True(SQLDBManager.GetDB(Db)!.DeleteRow("Journal", "transId", 99L), "deleting nothing still succeeds");
    }

    [Fact]
    public void NullsInAnExistingTableReadAsZeroAndNone()
    {
        var db = SQLDBManager.GetDB(Db)!;
        // Made by hand so that weight may be NULL; a table created from PrimaryKeyed would declare
        // it notnull and refuse the row below.
        Assert.True(db.ExecuteNonQuery("CREATE TABLE \"Loose\" (\"key\" text PRIMARY KEY, \"value\" text, \"weight\" real);"));
        Assert.True(db.ExecuteNonQuery("INSERT INTO \"Loose\" VALUES ($p0, NULL, NULL);", "k"));
        var table = new DataDictionary<PrimaryKeyed>("Loose", Db);
        var row = table.GetRow("k")!;
        Assert.Null(row.value);
        // A float field cannot hold null, so a NULL column is read as 0, while the string field
        // stays null.
        Assert.Equal(0f, row.weight);
    }

    [Fact]
    public void ABatchIsOneCommitThatKeepsTheStatementsThatRan()
    {
        ExpectError(": 'UNIQUE constraint failed: Journal.transId'.");
        var table = new DataDictionary<JournalRow>("Journal", Db);
        var db = SQLDBManager.GetDB(Db)!;
        using (db.Batch())
        {
            Assert.True(table.Add(new JournalRow { transId = 1, name = "a" }));
            // Disposing the inner batch must not commit, as the empty query after it shows; only
            // the outer one ends the transaction.
            using (db.Batch()) Assert.True(table.Add(new JournalRow { transId = 2, name = "b" }));
            // Nothing is visible from outside until the outermost batch ends.
            Assert.Empty(Query("SELECT * FROM Journal;"));
            // Repeats transId 1 and is refused. The failure is confined to this statement: the
            // rows before it stay, and the batch accepts the row after it.
            Assert.False(db.ExecuteNonQuery("INSERT INTO \"Journal\" (\"transId\", \"stamp\") VALUES ($p0, 0);", 1L));
            Assert.True(table.Add(new JournalRow { transId = 3, name = "c" }));
        }
        Assert.Single(Errors, e => e.Contains("UNIQUE"));
        Assert.Equal([1L, 2L, 3L], Query("SELECT transId FROM Journal ORDER BY transId;").Select(r => (long)r[0]!));
        // Outside a batch every statement commits on its own again.
        Assert.True(table.Add(new JournalRow { transId = 4 }));
        Assert.Equal(4L, Query("SELECT count(*) FROM Journal;")[0][0]);
    }

    [Fact]
    public void KeptStatementsFollowAChangedTableAndDoNotBlockOneAnother()
    {
        ExpectError("values were supplied'.");
        var db = SQLDBManager.GetDB(Db)!;
        Assert.True(db.ExecuteNonQuery("CREATE TABLE \"T\" (\"a\" integer);"));
        Assert.True(db.ExecuteNonQuery("INSERT INTO \"T\" VALUES ($p0);", 1));
        using (var open = db.ExecuteReader("SELECT * FROM \"T\";")!)
        {
            Assert.True(open.Read());
            // A reader left open on one statement leaves the others free.
            Assert.True(db.ExecuteNonQuery("INSERT INTO \"T\" VALUES ($p0);", 2));
        }
        // The reader above is disposed by now. SQLite refuses to drop a table while a statement is
        // still reading from it.
        Assert.True(db.ExecuteNonQuery("DROP TABLE \"T\";"));
        Assert.True(db.ExecuteNonQuery("CREATE TABLE \"T\" (\"a\" integer, \"b\" text);"));
        // The SQL text is the same as that of the earlier inserts, so a statement kept under it
        // meets the new two-column table with only one value and has to fail.
        Assert.False(db.ExecuteNonQuery("INSERT INTO \"T\" VALUES ($p0);", 3), "the kept insert now lacks a value");
        Assert.Single(Errors);
        Assert.True(db.ExecuteNonQuery("INSERT INTO \"T\" VALUES ($p0, $p1);", 3, "x"));
        using var again = db.ExecuteReader("SELECT * FROM \"T\";")!;
        Assert.True(again.Read());
        // Rows 1 and 2 went with the dropped table, so the first row read is the one inserted with
        // both values.
        Assert.Equal((2, 3L, "x"), (again.FieldCount, again.GetInt64(0), again.GetString(1)));
    }

    [Fact]
    public void TheRegistryAnswersOneObjectPerFileUntilItIsClosed()
    {
        var a = SQLDBManager.GetDB(Db);
        Assert.NotNull(a);
        Assert.Same(a, SQLDBManager.GetDB(Db));
        // Closing also removes the object from the registry, so the next GetDB builds and opens a
        // new one.
        SQLDBManager.CloseDB(Db);
        var b = SQLDBManager.GetDB(Db);
        Assert.NotSame(a, b);
        Assert.True(b!.Inited);
    }

    /// <summary>
    /// The number is how many earlier broken files already occupy the names the layer would choose
    /// first.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AFileThatIsNotADatabaseIsMovedAsideUnderAFreeName(int alreadyBroken)
    {
        ExpectError("[SQL] Open DB failed. err = SQLite Error");
        ExpectError("[SQL] The database could not be opened and was moved to");
        // Nothing has opened the database yet, so its folder may not exist, and WriteAllText does
        // not create folders.
        Directory.CreateDirectory(Path.GetDirectoryName(DbFile)!);
        File.WriteAllText(DbFile, "this is not a database, it is a text file of some length to be sure");
        var taken = new[] { DbFile + ".brokenFile", DbFile + ".brokenFile.2" };
        for (int i = 0; i < alreadyBroken; i++) File.WriteAllText(taken[i], "older");

        var table = new DataDictionary<PrimaryKeyed>("Pairs", Db);
        Assert.NotNull(table.DB);
        Assert.True(table.Add(new PrimaryKeyed { key = "a" }));
        // The first moved file gets the plain suffix and later ones count from 2. With two names
        // taken, the next free one ends in .3.
        var aside = alreadyBroken == 0 ? DbFile + ".brokenFile" : DbFile + ".brokenFile.3";
        Assert.StartsWith("this is not a database", File.ReadAllText(aside));
        Assert.Contains(Errors, e => e.Contains("Open DB failed. err = "));
        Assert.Contains(Errors, e => e.Contains("moved to " + aside));
        // The older files must keep their content, which rules out moving the new one over them.
        for (int i = 0; i < alreadyBroken; i++) Assert.Equal("older", File.ReadAllText(taken[i]));
    }

    [Fact]
    public void TableAndColumnNamesAreQuoted()
    {
        // The name holds a double quote, a semicolon and a comment marker. It can only work as an
        // identifier if it is quoted and its inner quotes are doubled, as in the query below.
        var table = new DataDictionary<PrimaryKeyed>("Odd \"name\"; --", Db);
        Assert.True(table.Add(new PrimaryKeyed { key = "x", value = "y" }));
        Assert.Single(Query("SELECT * FROM \"Odd \"\"name\"\"; --\";"));
        var db = SQLDBManager.GetDB(Db)!;
        // Names are passed raw here too, and RenameTable does the quoting. The column check at the
        // end shows that the renamed table kept its declaration.
        Assert.True(db.RenameTable("Odd \"name\"; --", "Plain"));
        Assert.False(db.RenameTable("Missing", "Other"));
        Assert.Equal(["key text notnull pk", "value text", "weight real notnull"], Columns("Plain"));
    }
}
