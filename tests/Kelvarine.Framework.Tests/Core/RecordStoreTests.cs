/*
 * Checks the DataBase store of tables, rows and fields: its byte layout, what survives a save and
 * load, and what happens to the file when either fails. Tests fill the shared store, save it, then
 * load it again or read the decrypted body through SavedBody. The failure cases overwrite or
 * delete the file between those steps. The last cases cover the rules for names, null values and
 * typed reads in memory.
 */
using System.Numerics;
using Kelvarine.Data;
using Kelvarine.IO;
using Kelvarine.LType;
using Zarvo;

namespace Kelvarine.Framework.Tests.Core;

public class RecordStoreTests : CoreTestBase
{
    /// <summary>
    /// Expected body of the small store built below, compared as a whole, so a change in layout,
    /// order or type names shows up as a mismatch.
    /// </summary>
    private const string SmallStoreBody =
        "0100000001000000540100000001000000760000000005000000496e74333201000000010000000100000072000000000300000001" +
        "000000610000000007000000426f6f6c65616e0101000000730000000006000000537472696e6700000000010000006e0000000004" +
        "0000004e756c6c";

    /// <summary>
    /// Clears the shared instance on each read, so a test takes it once into a local; reading it
    /// again would drop the tables just added.
    /// </summary>
    private static DataBase Store
    {
        get
        {
            var db = DataBase.Data;
            db.Clear();
            return db;
        }
    }

    /// <summary>
    /// Goes through AESReader and insists that the file is encrypted, so a store saved in plain
    /// form fails here before its content is compared.
    /// </summary>
    private static byte[] SavedBody()
    {
        using var r = new AESReader(DataBase.FilePath);
        Assert.True(r.IsEncrypt);
        return r.ReadAllBytes();
    }

    [Fact]
    public void The_empty_store_is_four_zero_bytes_in_a_file_inside_the_data_folder()
    {
        Assert.True(Store.Save());

        Assert.Equal(Path.Combine(App.PersistentDataPath, "GameData.bytes"), DataBase.FilePath);
        // With no tables, the body is just the table count, a four-byte zero.
        Assert.Equal(new byte[4], SavedBody());
        Assert.Equal(12 + 4 + 100, new FileInfo(DataBase.FilePath).Length);
    }

    [Fact]
    public void A_small_store_matches_the_golden_body()
    {
        var db = Store;
        var table = db.AddTable("T");
        table.Attribut["v"] = 1;
        var row = table.AddRow("r");
        row["a"] = true;
        row.AddField("s", "");
        // A list is not a stored kind: it is saved as a Null field, as the loading test below
        // confirms.
        row.AddField("n", new List<int> { 1 });

        Assert.True(db.Save());

        Assert.Equal(SmallStoreBody, Convert.ToHexString(SavedBody()), ignoreCase: true);
    }

    [Fact]
    public void Loading_restores_values_types_and_attributes_with_empty_text_as_no_value()
    {
        var db = Store;
        var row = db.AddTable("T").AddRow("r");
        row["big"] = BigInteger.Parse("-123456789012345678901234567890");
        row["bytes"] = new byte[] { 1, 2 };
        row["dec"] = 3.25m;
        row["ch"] = '中';
        row["s"] = "";
        row["list"] = new List<int>();
        row.Attribut["note"] = "x";
        db.Save();

        // Loading into the same instance replaces its contents, so the values checked next come
        // from the file.
        db.Load();

        var loaded = db["T"]!["r"]!;
        Assert.Null(db.Error);
        Assert.Equal(BigInteger.Parse("-123456789012345678901234567890"), loaded["big"]);
        Assert.Equal(new byte[] { 1, 2 }, loaded["bytes"]);
        Assert.Equal((3.25m, '中'), (loaded["dec"], loaded["ch"]));
        // Empty text keeps its String type but comes back as null, while the list loses its type
        // as well.
        Assert.Equal((FieldType.String, null), (loaded.SearchField("s")!.ValueType, loaded["s"]));
        Assert.Equal((FieldType.Null, null), (loaded.SearchField("list")!.ValueType, loaded["list"]));
        Assert.Equal("x", loaded.TryGetAttribute<string>("note"));
        Assert.Equal(["big", "bytes", "dec", "ch", "s", "list"], loaded.Keys);
    }

    [Fact]
    public void A_plain_file_with_the_old_byte_array_type_name_and_a_repeated_table_loads_the_first()
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        // Writes a four-byte length and then the UTF-8 bytes. BinaryWriter's own string overload
        // uses a different length prefix and would not match the layout.
        void Text(string t) { var b = System.Text.Encoding.UTF8.GetBytes(t); w.Write(b.Length); w.Write(b); }
        // The body starts with the number of tables. Each table and row then has a name, an
        // attribute count and a count of children; a field has a name, an attribute count, a type
        // name, a length and its data.
        w.Write(2);
        foreach (var value in new byte[] { 7, 8 })
        {
            Text("T"); w.Write(0); w.Write(1);
            Text("r"); w.Write(0); w.Write(1);
            Text("b"); w.Write(0); Text("Byte[]"); w.Write(1); w.Write(value);
        }
        // The body is written without encryption, so Load must also recognise a plain file.
        File.WriteAllBytes(DataBase.FilePath, body.ToArray());

        var db = DataBase.Data;
        db.Load();

        Assert.Null(db.Error);
        Assert.Equal(1, db.TableCount);
        // Both tables are named T; the first, holding 7, stays and the one holding 8 is dropped
        // without an error.
        Assert.Equal(new byte[] { 7 }, db["T"]!["r"]!["b"]);
    }

    [Fact]
    public void A_damaged_file_empties_the_store_and_is_kept_aside_by_the_next_save()
    {
        ExpectError("[DLog]: System.IO.EndOfStreamException: reading");
        var db = Store;
        db.AddTable("T").AddRow("r")["k"] = 5;
        db.Save();
        // Keeping 20 bytes cuts the file off in the middle, so reading runs out of data.
        var damaged = File.ReadAllBytes(DataBase.FilePath)[..20];
        File.WriteAllBytes(DataBase.FilePath, damaged);

        db.Load();

        Assert.Equal(0, db.TableCount);
        Assert.Contains(nameof(EndOfStreamException), db.Error);
        Assert.Equal([db.Error + " "], Errors.Select(e => e.Replace("[DLog]: ", "")));
        // A failed load must leave the file as it is; the next save moves it aside before writing
        // the new store.
        Assert.Equal(damaged, File.ReadAllBytes(DataBase.FilePath));

        db.AddTable("new");
        Assert.True(db.Save());

        Assert.Equal(damaged, File.ReadAllBytes(DataBase.FilePath + ".unreadable"));
        db.Load();
        Assert.Equal(["new"], db.Keys);
    }

    [Fact]
    public void A_missing_file_leaves_the_contents_and_the_last_error_as_they_were()
    {
        ExpectError("[DLog]: System.IO.EndOfStreamException: reading");
        // These four bytes announce one table and then end, which gives the store an error to
        // remember.
        File.WriteAllBytes(DataBase.FilePath, [1, 0, 0, 0]);
        var db = DataBase.Data;
        db.Load();
        var error = db.Error;
        Assert.NotNull(error);
        File.Delete(DataBase.FilePath);
        db.AddTable("kept");

        // With no file, Load changes nothing: the table added in memory stays, and so does the
        // earlier error.
        db.Load();

        Assert.Equal(error, db.Error);
        Assert.Equal(["kept"], db.Keys);
    }

    [Fact]
    public void A_save_that_fails_says_so_and_leaves_the_file_untouched()
    {
        ExpectError("[DLog]: System.InvalidCastException: Unable to cast object of type 'System.String' to type 'System.Int");
        var db = Store;
        db.AddTable("T");
        db.Save();
        var before = File.ReadAllBytes(DataBase.FilePath);
        // The field holds text but claims to be Int32, so the cast fails during the save. The file
        // must still hold the earlier store, with no partial output.
        db.AddTable("U").AddRow("r").AddField("f", "text").ValueType = FieldType.Int32;

        Assert.False(db.Save());

        Assert.Contains(nameof(InvalidCastException), Assert.Single(Errors));
        Assert.Equal(before, File.ReadAllBytes(DataBase.FilePath));
    }

    [Fact]
    public void A_type_outside_the_stored_kinds_writes_its_number_and_a_warning()
    {
        var db = Store;
        db.AddTable("T").AddRow("r").AddField("odd", 1).ValueType = (FieldType)99;

        Assert.True(db.Save());

        Assert.Equal("[DLog]: 暂不支持的类型,无法存储对应的数据.Key = odd , Type =99 ",
            Assert.Single(Lines, e => e.Level == LogLevel.Warning).Message);
        // The undefined type is written as the text 99: a length of 2, then two bytes of 39 hex.
        // Ending there means that no value follows.
        Assert.EndsWith("020000003939", Convert.ToHexString(SavedBody()));
    }

    [Fact]
    public void Empty_names_are_refused_on_add()
    {
        var db = Store;
        var table = db.AddTable("T");
        var row = table.AddRow("r");

        // Each way of adding by name is tried, the indexers included, since a setter creates a
        // missing item too.
        Assert.Throws<ArgumentException>(() => db.AddTable(""));
        Assert.Throws<ArgumentException>(() => table.AddRow(""));
        Assert.Throws<ArgumentException>(() => row.AddField("", 1));
        Assert.Throws<ArgumentException>(() => row[""] = 1);
        Assert.Throws<ArgumentException>(() => table.Attribut[""] = 1);
        Assert.Throws<ArgumentException>(() => new DataField(null!, 1));
    }

    [Fact]
    public void Rows_fields_and_attributes_follow_their_item_rules()
    {
        ExpectError("[DLog]: Unable to cast object of type 'System.Int");
        var row = Store.AddTable("T").AddRow("r");
        row["a"] = 1;
        row["b"] = 2;

        // Setting null removes the field, so b moves to index 0 and index 1 is out of range.
        row["a"] = null;
        Assert.Null(row["a"]);
        Assert.Equal(2, row[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => row[1]);

        // A wrong type is logged and answered with the default, here null; a missing key gives the
        // fallback passed in.
        Assert.Null(row.GetValue<string>("b"));
        Assert.StartsWith("[DLog]: Unable to cast", Assert.Single(Errors));
        Assert.Equal(9, row.GetValue("missing", 9));

        row.Attribut["x"] = 1;
        // Setting null on an absent attribute adds nothing, and on x it removes the entry, so the
        // collection ends up empty but not null.
        row.Attribut["y"] = null;
        row.Attribut["x"] = null;
        Assert.Null(row.Attribut["x"]);
        Assert.Empty(row.Attribut.attributes!);
    }
}
