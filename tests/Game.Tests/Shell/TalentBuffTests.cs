/*
 * Checks how owned talents become buffs and how a buff changes a number. TalentBuffTests follows
 * the chain from owned talent to TalentConfig row, Buff row and buff type; GetBuffCollection adds
 * each result both to the map it is given and to a new collection. BuffValueTests covers the
 * arithmetic of Calculate for four number types, the combinations the add methods refuse, and the
 * type table itself. The map keeps its sums between calls while the collection starts from zero.
 */
using OrvixGame;
using static OrvixGame.TalentInfoManager;

namespace Game.Tests.Shell;

public sealed class TalentBuffTests : ShellTestBase
{
    /// <summary>
    /// With two dollar signs a single brace is plain JSON and a doubled one inserts a value. Only
    /// the id and the buff differ between rows.
    /// </summary>
    private static string TalentRow(int id, int buffId) =>
        $$"""{"id": {{id}}, "name": "N", "describe": "D", "icon": "", "type": 1, "needPre": [-1], "needLevel": 1, "costGold": 0, "item": [], "itemNum": [], "buffId": {{buffId}}}""";

    /// <summary>
    /// Talents 1 to 4 point to the buff of the same number. Two chains are broken on purpose: buff
    /// 4 has type 99, which the type table lacks, and talent 5 names buff 77, which has no row.
    /// </summary>
    private static readonly Dictionary<string, string> Tables = new()
    {
        ["Buff"] = """
            [{"id": 1, "type": 33, "value": 10.0}, {"id": 2, "type": 1, "value": 5.0}, {"id": 3, "type": 2, "value": 20.0},
             {"id": 4, "type": 99, "value": 1.0}]
            """,
        ["TalentConfig"] = "[" + string.Join(",", TalentRow(1, 1), TalentRow(2, 2), TalentRow(3, 3), TalentRow(4, 4), TalentRow(5, 77)) + "]",
    };

    public TalentBuffTests() : base(Tables) { }

    private static Dictionary<BuffTarget, Dictionary<BuffProperty, BuffValue>> Map() => new();

    /// <summary>
    /// Ids are written in the given order with repeats kept, which the tests on repeated and
    /// skipped talents rely on.
    /// </summary>
    private static void Own(params int[] talents) => Load(Player(extra: "\"talents\":[" + string.Join(",", talents) + "]"));

    /// <summary>
    /// Gathers the collection's values for checks over all of them: 6 for the player, 1 each for
    /// bomb, basement and regen pack, and 3 for each of 3 towers, 18 in total.
    /// </summary>
    private static IEnumerable<BuffValue> All(BuffCollection c) =>
    [
        c.player.attack, c.player.hpMax, c.player.moveSpeed, c.player.attackSpeed, c.player.mineSpeed, c.player.bagCapacity,
        c.bomb.attack, c.basement.hpMax, c.regenPack.regenAmount,
        .. new[] { c.tower1, c.tower2, c.tower3 }.SelectMany(t => new[] { t.attack, t.attackSpeed, t.attackRange }),
    ];

    [Fact]
    public void No_talents_give_an_all_zero_collection_and_leave_the_map_as_it_was()
    {
        Own();
        // An entry already in the map shows that the call neither replaces it nor copies it into
        // the collection, whose bomb attack stays at 0.
        var kept = new BuffValue { valueAdd = 3 };
        var map = Map();
        map[BuffTarget.BOMB] = new() { [BuffProperty.ATTACK] = kept };

        var collection = GetBuffCollection(map);

        Assert.All(All(collection), v => Assert.Equal((0f, 0f), (v.valueAdd, v.valuePercent)));
        // All the values are zero, so 18 distinct ones means they are told apart as objects. A
        // shared object would let a buff on one property show up on another.
        Assert.Equal(18, All(collection).Distinct().Count());
        Assert.Single(map);
        Assert.Same(kept, Assert.Single(map[BuffTarget.BOMB]).Value);
        Assert.Equal(3f, kept.valueAdd);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_three_weapon_type_adds_its_percentage_to_each_weapon_in_the_map_and_the_collection()
    {
        // Talent 1 leads to buff 1, whose type 33 targets the three weapons with a percentage of
        // 10.
        Own(1);
        var map = Map();
        var collection = GetBuffCollection(map);

        Assert.Equal([BuffTarget.TOWER_001, BuffTarget.TOWER_002, BuffTarget.TOWER_003], map.Keys);
        foreach (var inner in map.Values) Assert.Equal((0f, 10f), (Assert.Single(inner, p => p.Key == BuffProperty.ATTACK).Value.valueAdd, inner[BuffProperty.ATTACK].valuePercent));
        foreach (var tower in new[] { collection.tower1, collection.tower2, collection.tower3 })
            Assert.Equal((10f, 0f, 0f), (tower.attack.valuePercent, tower.attackSpeed.valuePercent, tower.attackRange.valuePercent));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_add_and_a_percent_talent_share_one_entry_and_untouched_pairs_get_none()
    {
        Own(2, 3);
        var map = Map();
        var collection = GetBuffCollection(map);

        var player = Assert.Single(map).Value;
        Assert.Equal(BuffTarget.PLAYER, map.Keys.Single());
        // Type 1 adds 5 and type 2 adds 20 percent to the same target and property, so both land
        // in one entry. Pairs without a buff get no entry, and readers of the map must expect
        // missing keys.
        var attack = Assert.Single(player).Value;
        Assert.Equal((5f, 20f), (attack.valueAdd, attack.valuePercent));
        Assert.False(player.ContainsKey(BuffProperty.HP_MAX));
        Assert.Equal((5f, 20f), (collection.player.attack.valueAdd, collection.player.attack.valuePercent));
    }

    [Fact]
    public void A_second_call_on_the_same_map_doubles_it_and_a_repeated_id_counts_each_time()
    {
        // Talent 2 is owned twice, so one call gives the player's attack 5 + 5 = 10 and 20
        // percent.
        Own(2, 3, 1, 2);
        var map = Map();
        GetBuffCollection(map);
        var second = GetBuffCollection(map);

        // Two calls on one map give 2 × 10 = 20 and 2 × 20 = 40 percent, and the weapon's 10
        // percent becomes 20. The second collection still holds the sums of one call.
        Assert.Equal((20f, 40f), (map[BuffTarget.PLAYER][BuffProperty.ATTACK].valueAdd, map[BuffTarget.PLAYER][BuffProperty.ATTACK].valuePercent));
        Assert.Equal(20f, map[BuffTarget.TOWER_002][BuffProperty.ATTACK].valuePercent);
        Assert.Equal((10f, 20f), (second.player.attack.valueAdd, second.player.attack.valuePercent));
        // A null map is accepted; the collection is then the only result.
        Assert.Equal(10f, GetBuffCollection(null).player.attack.valueAdd);
    }

    [Fact]
    public void Owned_ids_without_a_talent_buff_or_buff_type_row_are_skipped_with_one_line_each()
    {
        ExpectError("row; skipped");
        // Talent 2 comes last to show that a broken chain skips one talent and does not end the
        // loop. The error lines follow the owned order 4, 9, 5.
        Own(4, 9, 5, 2);
        var map = Map();
        var collection = GetBuffCollection(map);

        Assert.Equal(5f, collection.player.attack.valueAdd);
        Assert.Equal(BuffTarget.PLAYER, Assert.Single(map).Key);
        Assert.Equal(
            ["[Talent] talent 4 has buff type 99 without a buff-type row; skipped",
             "[Talent] owned talent 9 has no TalentConfig row; skipped",
             "[Talent] talent 5 names buff 77 without a Buff row; skipped"], Errors);
    }
}

public sealed class BuffValueTests
{
    [Theory]
    // base, add, percent → int result
    [InlineData(10, 1.5f, 10f, 12)]
    [InlineData(16_777_217, 0f, 0f, 16_777_216)]
    [InlineData(100, 0f, 15f, 114)]
    [InlineData(-10, 0f, 15f, -11)]
    [InlineData(7, 0f, -100f, 0)]
    public void An_int_base_goes_through_single_precision_and_truncates_toward_zero(int value, float add, float percent, int expected)
    {
        // The add comes before the multiplier: (10 + 1.5) × 1.1 = 12.65 gives 12. 16,777,217 is
        // 2^24 + 1, which a float cannot hold, so it drops by one. 100 × 1.15 lands just under 115
        // in binary and is cut to 114, and -11.5 is cut to -11, towards zero.
        Assert.Equal(expected, new BuffValue { valueAdd = add, valuePercent = percent }.Calculate(value));
    }

    [Theory]
    [InlineData(10L, 1.5f, 10f, 12L)]
    [InlineData(16_777_217L, 0f, 0f, 16_777_216L)]
    [InlineData(100L, 0f, 15f, 114L)]
    [InlineData(10_000_000_000L, 0f, 0f, 10_000_000_000L)]
    public void A_long_base_goes_through_single_precision_and_truncates_toward_zero(long value, float add, float percent, long expected)
    {
        // Ten billion survives because it is 9,765,625 × 1024 and its odd factor fits a float's 24
        // bits. 2^24 + 1 needs 25 and loses its last one.
        Assert.Equal(expected, new BuffValue { valueAdd = add, valuePercent = percent }.Calculate(value));
    }

    [Fact]
    public void Float_and_double_bases_keep_their_precision_chain()
    {
        var buff = new BuffValue { valueAdd = 0.1f, valuePercent = 10 };
        Assert.Equal(1.1, buff.valueMultiplier);
        // For a float base the sum is made in single precision, multiplied as double and narrowed
        // at the end. Reordering these steps can change the last digits.
        Assert.Equal((float)(1.1 * (double)(0.1f + 2.2f)), buff.Calculate(2.2f));
        // For a double base the add is widened first, so the sum keeps the base's full precision.
        Assert.Equal(((double)0.1f + 2.2) * 1.1, buff.Calculate(2.2));
        Assert.Equal(16_777_217.0 * 1, new BuffValue().Calculate(16_777_217.0));
        // The float literal is already rounded to 16,777,216 before the call, unlike the double
        // above.
        Assert.Equal(16_777_216f, new BuffValue().Calculate(16_777_217f));
    }

    /// <summary>
    /// Each entry pairs the expected text with a call that has a value outside its enum or a
    /// property the target does not take. The calls sit in lambdas, so nothing throws while the
    /// table is being built.
    /// </summary>
    public static TheoryData<string, Action> Refusals => new()
    {
        { "Invalid BuffValue Type", () => AddBuffValue(Probe, (BuffValueType)2, 1) },
        { "Invalid Buff Target!", () => AddBuffToCollection(Collection, (BuffTarget)7, BuffProperty.ATTACK, BuffValueType.ADD, 1) },
        { "Invalid BuffValue Type", () => AddBuffToCollection(Collection, BuffTarget.PLAYER, BuffProperty.ATTACK, (BuffValueType)(-1), 1) },
        { "Invalid Buff Property!", () => AddBuffToPlayer(Collection.player, BuffProperty.ATTACK_RANGE, BuffValueType.ADD, 1) },
        { "Invalid Buff Property!", () => AddBuffToBomb(Collection.bomb, BuffProperty.HP_MAX, BuffValueType.ADD, 1) },
        { "Invalid Buff Property!", () => AddBuffToTower(Collection.tower2, BuffProperty.MINE_SPEED, BuffValueType.ADD, 1) },
        { "Invalid Buff Property!", () => AddBuffToBase(Collection.basement, BuffProperty.ATTACK, BuffValueType.ADD, 1) },
        { "Invalid Buff Property!", () => AddBuffToRegenPack(Collection.regenPack, BuffProperty.ATTACK, BuffValueType.PERCENT, 1) },
        { "Invalid Buff Property!", () => AddBuffToCollection(Collection, BuffTarget.BASE, BuffProperty.REGEN_AMOUNT, BuffValueType.ADD, 1) },
    };

    /// <summary>
    /// Static, and so shared by all the cases: a refused call that still added something would also
    /// spoil the cases after it.
    /// </summary>
    private static readonly BuffValue Probe = new();
    private static readonly BuffCollection Collection = new();

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_combinations_raise_their_text_before_adding_anything(string message, Action add)
    {
        // The text must match in full. ArgumentException appends a parameter name to its message
        // when given one, so passing one in the thrown exceptions would break this.
        Assert.Equal(message, Assert.ThrowsAny<ArgumentException>(add).Message);
        Assert.Equal((0f, 0f), (Probe.valueAdd, Probe.valuePercent));
        Assert.All(new[] { Collection.player.attack, Collection.bomb.attack, Collection.tower2.attack, Collection.basement.hpMax, Collection.regenPack.regenAmount },
            v => Assert.Equal((0f, 0f), (v.valueAdd, v.valuePercent)));
    }

    [Fact]
    public void The_type_table_holds_the_35_rows_and_the_operations_take_every_one()
    {
        Assert.Equal(Enumerable.Range(1, 35), EnumValues.Keys.Order());
        var collection = new BuffCollection();
        // Adds 1 for every row and target. A row whose property its target refuses would throw and
        // fail the test, so a new row needs a matching add method.
        foreach (var (_, row) in EnumValues)
            foreach (var target in row.targets) AddBuffToCollection(collection, target, row.property, row.valueType, 1);
        Assert.Equal([BuffTarget.TOWER_001, BuffTarget.TOWER_002, BuffTarget.TOWER_003], EnumValues[34].targets);
        Assert.Equal((BuffProperty.ATTACK_RANGE, BuffValueType.PERCENT), (EnumValues[35].property, EnumValues[35].valueType));
        Assert.Equal((BuffTarget.REGEN_PACK, BuffProperty.REGEN_AMOUNT, BuffValueType.ADD), (EnumValues[31].targets.Single(), EnumValues[31].property, EnumValues[31].valueType));
        // 33 adds to each weapon: 13 + 33 → 2 percent on the first weapon's attack.
        Assert.Equal((1f, 2f), (collection.tower1.attack.valueAdd, collection.tower1.attack.valuePercent));
        Assert.Equal((1f, 1f), (collection.player.attack.valueAdd, collection.player.attack.valuePercent));
        // The basement's hpMax gets one add and no percentage from the whole table.
        Assert.Equal((1f, 0f), (collection.basement.hpMax.valueAdd, collection.basement.hpMax.valuePercent));
    }
}
