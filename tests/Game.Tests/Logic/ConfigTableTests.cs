/*
 * Checks the binary configuration tables, from single files up to the manager that loads them all.
 * A file is a 32-bit row count followed by the rows, with fields back to back and no names or
 * markers, so writer and reader must agree on field order. Tests build such bytes with
 * ConfigWriter or from JSON with ConfigTableSource.Encode, then read them through a table's
 * constructor. The manager tests replace ConfigFiles.Source instead and look at what
 * ConfigManager.Instance loaded. Both classes share a collection that does not run in parallel,
 * because the source, the manager and the log are process-wide.
 */
using System.Text;
using Config;
using Zarvo;

namespace Game.Tests.Logic;

[Collection(MetaStaticsCollection.Name)]
public class ConfigTableTests
{
    /// <summary>
    /// Builds a file of 4 + 12 × rows bytes, since each field takes four. The damaged cases below
    /// cut it by position, so a change of layout moves their cuts.
    /// </summary>
    private static byte[] BuffFile(params (int id, int type, float value)[] rows)
    {
        using var w = new ConfigWriter();
        w.WriteInt32(rows.Length);
        foreach (var (id, type, value) in rows)
        {
            w.WriteInt32(id);
            w.WriteInt32(type);
            w.WriteSingle(value);
        }
        return w.ToArray();
    }

    /// <summary>
    /// Each prefix byte carries seven bits, lowest group first, with the top bit set while more
    /// follow. For 300 = 2 × 128 + 44 the first byte is 44 + 128 = 0xAC and the second is 0x02.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x00 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(300, new byte[] { 0xAC, 0x02 })]
    public void String_lengths_are_written_in_7_bit_groups_and_read_back(int length, byte[] prefix)
    {
        var text = new string('k', length);
        using var w = new ConfigWriter();
        w.WriteInt32(1);
        w.WriteString(text);
        w.WriteInt32(2);
        var bytes = w.ToArray();

        // The first four bytes are the row count, so the length prefix starts at index 4.
        Assert.Equal(prefix, bytes[4..(4 + prefix.Length)]);
        var table = new GlobalSettings(bytes);
        Assert.Equal(2, table[text]!.value);
    }

    [Fact]
    public void A_repeated_key_keeps_the_first_row_logs_once_and_stays_in_the_row_list()
    {
        using var log = Log.Capture();
        var table = new Buff(BuffFile((5, 1, 1f), (3, 2, 2f), (5, 3, 3f)));

        Assert.Single(log.Messages, m => m.Contains("The same key in map.key = 5", StringComparison.Ordinal));
        Assert.Equal(1, table[5]!.type);
        // Keys and Count cover distinct keys, while Values keeps the three rows in file order, so
        // the two sizes differ when a key repeats.
        Assert.Equal([5, 3], table.Keys);
        Assert.Equal([1, 2, 3], table.Values.Select(r => r.type));
        Assert.Equal(2, table.Count);
        Assert.Same(table.Values[0], table[5]);
    }

    [Fact]
    public void A_file_of_zero_rows_and_a_missing_file_give_empty_tables()
    {
        // A null array stands for a missing file and must behave like a file whose count is zero.
        foreach (var table in new[] { new Buff(BuffFile()), new Buff(null) })
        {
            Assert.Equal(0, table.Count);
            Assert.Empty(table.Keys);
            Assert.Empty(table.Values);
            Assert.Null(table[1]);
            Assert.False(table.ContainsKey(1));
        }
    }

    [Fact]
    public void Bytes_after_the_last_row_are_ignored()
    {
        var bytes = BuffFile((1, 4, 2.5f)).Concat(new byte[] { 0xFF, 0x01, 0x02 }).ToArray();

        var table = new Buff(bytes);

        Assert.Equal(2.5f, table[1]!.value);
        Assert.Single(table.Values);
    }

    public static TheoryData<string, byte[]> Damaged
    {
        get
        {
            // The file has 28 bytes. Without its last three the second row's value is incomplete,
            // and the first row, though whole, must be dropped as well.
            var good = BuffFile((1, 1, 1f), (2, 2, 2f));
            // After a row count of 1, five length bytes have the top bit set and call for a sixth.
            // A 32-bit length never needs more than five groups, so this is refused.
            var badLength = new byte[] { 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 };
            // The length says 32 bytes but only one follows.
            var longString = new byte[] { 1, 0, 0, 0, 0x20, (byte)'a' };
            return new TheoryData<string, byte[]>
            {
                { "cut inside a row", good[..^3] },
                { "cut inside the count", good[..2] },
                { "negative row count", BitConverter.GetBytes(-1) },
                { "string length of six groups", badLength },
                { "string past the end", longString },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_leaves_its_table_empty_with_an_error_line(string what, byte[] bytes)
    {
        using var log = Log.Capture();
        // The case name picks the table: names that start with "string" go to GlobalSettings,
        // whose rows begin with a text key. A new string case must keep that prefix.
        var table = what.StartsWith("string", StringComparison.Ordinal) ? (object)new GlobalSettings(bytes) : new Buff(bytes);

        // For Buff both the key index and the row list must be empty, so rows read before the
        // failure may not linger in either.
        var count = table is Buff b ? b.Count + b.Values.Count : ((GlobalSettings)table).Count;
        Assert.True(count == 0, what);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("read config failed.", StringComparison.Ordinal));
    }

    [Fact]
    public void Invalid_utf8_decodes_to_the_replacement_character()
    {
        // One row with a two-byte key. 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot
        // continue it, so the key becomes U+FFFD followed by "(". The value 9 after it still reads
        // correctly, as the length counts bytes and not characters.
        var bytes = new byte[] { 1, 0, 0, 0, 2, 0xC3, 0x28, 9, 0, 0, 0 };

        var table = new GlobalSettings(bytes);

        Assert.Equal("\uFFFD(", table.Keys.Single());
        Assert.Equal(9, table.Values[0].value);
    }

    [Fact]
    public void String_keys_compare_exactly_case_included()
    {
        using var w = new ConfigWriter();
        w.WriteInt32(1);
        w.WriteString("energyLimit");
        w.WriteInt32(30);

        var table = new GlobalSettings(w.ToArray());

        Assert.True(table.ContainsKey("energyLimit"));
        Assert.False(table.ContainsKey("EnergyLimit"));
        Assert.Null(table["EnergyLimit"]);
    }

    [Fact]
    public void Array_fields_carry_their_own_counts()
    {
        // The arrays hold 2, 1 and 3 elements in the first row and none in the second. The fields
        // after them, such as buffId, come out right only if each array uses up exactly its own
        // count.
        var bytes = ConfigTableSource.Encode(typeof(TalentConfig), """
            [{"id":4,"name":"n","describe":"d","icon":"i","type":2,"needPre":[1,2],"needLevel":3,"costGold":0,"item":[101010000],"itemNum":[5,6,7],"buffId":9},
             {"id":5,"name":"","describe":"","icon":"","type":1,"needPre":[],"needLevel":1,"costGold":10,"item":[],"itemNum":[],"buffId":1}]
            """);
        var rewards = ConfigTableSource.Encode(typeof(Reward), """
            [{"id":1,"gold":1,"exp":2,"gem":3,"item1":0,"num1":0,"item2":0,"num2":0,"item3":0,"num3":0,"type":0,"rewardGroup":[]},
             {"id":2,"gold":4,"exp":0,"gem":0,"item1":0,"num1":0,"item2":0,"num2":0,"item3":0,"num3":0,"type":1,"rewardGroup":["reward:1,2,10000"]}]
            """);

        var talents = new TalentConfig(bytes);
        var reward = new Reward(rewards);

        Assert.Equal([1, 2], talents[4]!.needPre);
        Assert.Equal([101010000], talents[4]!.item);
        Assert.Equal([5, 6, 7], talents[4]!.itemNum);
        Assert.Equal(9, talents[4]!.buffId);
        Assert.Empty(talents[5]!.needPre);
        Assert.Equal(10, talents[5]!.costGold);
        Assert.Empty(reward[1]!.rewardGroup);
        Assert.Equal(["reward:1,2,10000"], reward[2]!.rewardGroup);
        Assert.Equal(4, reward[2]!.gold);
    }

    /// <summary>
    /// The quoted "1" shows that texts are not converted to numbers, and 3000000000 is above the
    /// int maximum of 2147483647. Both are reported by field name.
    /// </summary>
    [Theory]
    [InlineData("""[{"id":1,"type":2}]""", "missing field value")]
    [InlineData("""[{"id":1,"type":2,"value":1,"extra":0}]""", "unknown field(s) extra")]
    [InlineData("""[{"id":"1","type":2,"value":1}]""", "field id")]
    [InlineData("""[{"id":3000000000,"type":2,"value":1}]""", "field id")]
    [InlineData("""{"id":1}""", "JSON array")]
    public void A_source_row_with_a_wrong_field_is_refused_with_where_it_is(string json, string message)
    {
        var ex = Assert.Throws<FormatException>(() => ConfigTableSource.Encode(typeof(Buff), json));

        Assert.Contains(message, ex.Message);
    }
}

[Collection(MetaStaticsCollection.Name)]
public sealed class ConfigManagerTests : IDisposable
{
    /// <summary>
    /// Instance keeps what it loaded, so the manager is reset before each test as well as after it.
    /// Otherwise a test could see tables loaded earlier from another source.
    /// </summary>
    public ConfigManagerTests() => ConfigManager.Reset();

    public void Dispose()
    {
        // With no source set, the manager loads the packaged files, which the last test relies on.
        ConfigFiles.Source = null;
        ConfigManager.Reset();
    }

    [Fact]
    public void The_manager_loads_the_26_tables_in_order_once()
    {
        var asked = new List<string>();
        // The source must be in place before Instance is first read, because that read does the
        // loading. The recorded names then give both the order and, being exactly 26, proof that
        // the second read loads nothing.
        ConfigFiles.Source = name =>
        {
            asked.Add(name);
            return File.ReadAllBytes(Repo.Content("resources", "Config", name));
        };

        var first = ConfigManager.Instance;
        var second = ConfigManager.Instance;

        Assert.Same(first, second);
        Assert.Equal(ConfigTableSource.Tables.Take(26).Select(ConfigTableSource.FileName), asked);
        Assert.Equal(100010000, first.ItemDataData.Keys[0]);
        Assert.Equal(1, first.ItemData[1]!.type);
    }

    [Fact]
    public void A_missing_or_damaged_file_leaves_only_its_table_empty()
    {
        // Null plays the missing file. The Reward bytes promise one row but hold a single byte of
        // it, so reading fails partway.
        ConfigFiles.Source = name => name switch
        {
            "Buff.bytes" => null,
            "Reward.bytes" => [1, 0, 0, 0, 7],
            _ => File.ReadAllBytes(Repo.Content("resources", "Config", name)),
        };
        using var log = Log.Capture();

        var manager = ConfigManager.Instance;

        Assert.Equal(0, manager.BuffData.Count);
        Assert.Equal(0, manager.RewardData.Count);
        Assert.True(manager.TalentConfigData.Count > 0);
        Assert.True(manager.TaskConditionData.Values.Count == 0);
        Assert.True(manager.ShopConfigData.Count > 0);
        Assert.Single(log.Messages, m => m.Contains("read config failed. name = Reward.bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void The_packaged_files_load_without_an_error_line()
    {
        // Capture starts before Instance is read, since error lines are written during that first
        // load.
        using var log = Log.Capture();

        var manager = ConfigManager.Instance;

        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(30, manager.GlobalSettingsData["energyLimit"]!.value);
        Assert.Equal(30, manager.PlayerLevelUpData.Count);
    }
}
