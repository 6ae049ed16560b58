using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Config;

/// <summary>
/// Turns the editable source of a table (a JSON array of row objects whose members are the row fields) into the
/// table's file bytes. The row classes give the fields and their order, so the file layout is defined only there.
/// </summary>
public static class ConfigTableSource
{
    /// <summary>Every table class, in the manager's load order, then the tables the manager does not load.</summary>
    public static readonly IReadOnlyList<Type> Tables =
    [
        typeof(Buff), typeof(BuffEnum), typeof(BuyEnergy), typeof(ChapterStage), typeof(FunctionPurchase),
        typeof(GlobalSettings), typeof(ItemData), typeof(Item), typeof(Equip), typeof(LanguageConfig),
        typeof(LanguageOpenSetting), typeof(MailTemple), typeof(PlayerLevelUp), typeof(Rank), typeof(RankReward),
        typeof(Resource), typeof(Reward), typeof(ShopConfig), typeof(NormalShop), typeof(RandomShop),
        typeof(ShopItemGroup), typeof(TalentUiConfig), typeof(TalentConfig), typeof(Task), typeof(TaskSource),
        typeof(TaskCondition), typeof(ChapterConfig), typeof(DailyRandomShop), typeof(Group), typeof(ItemConfig),
        typeof(StageConfig), typeof(TalentSkillConfig), typeof(TestConfig),
    ];

    /// <summary>The file name of a table class ("Buff.bytes").</summary>
    public static string FileName(Type table) =>
        (string)table.GetField("kConfigfile", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    /// <summary>The row fields of a table class in file order.</summary>
    public static FieldInfo[] RowFields(Type table) =>
        table.GetNestedType("Data")!.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>Encodes a table's JSON source; a row with a missing, unknown or mistyped field is refused.</summary>
    public static byte[] Encode(Type table, string json)
    {
        var token = JToken.Parse(json, new JsonLoadSettings { CommentHandling = CommentHandling.Ignore });
        if (token is not JArray rows) throw new FormatException($"{table.Name}: the source must be a JSON array of rows.");
        var fields = RowFields(table);
        using var writer = new ConfigWriter();
        writer.WriteInt32(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i] is not JObject row) throw new FormatException($"{table.Name} row {i}: not a JSON object.");
            var unknown = row.Properties().Select(p => p.Name).Except(fields.Select(f => f.Name)).ToList();
            if (unknown.Count > 0)
                throw new FormatException($"{table.Name} row {i}: unknown field(s) {string.Join(", ", unknown)}.");
            foreach (var field in fields)
            {
                var value = row[field.Name] ?? throw new FormatException($"{table.Name} row {i}: missing field {field.Name}.");
                try
                {
                    WriteField(writer, field.FieldType, value);
                }
                catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException or ArgumentException)
                {
                    throw new FormatException($"{table.Name} row {i}, field {field.Name}: {ex.Message}", ex);
                }
            }
        }
        return writer.ToArray();
    }

    private static void WriteField(ConfigWriter writer, Type type, JToken value)
    {
        if (type == typeof(int)) writer.WriteInt32(Int(value));
        else if (type == typeof(float)) writer.WriteSingle(Float(value));
        else if (type == typeof(string)) writer.WriteString(Text(value));
        else if (type == typeof(int[])) writer.WriteInt32Array(Array(value).Select(Int).ToArray());
        else if (type == typeof(string[])) writer.WriteStringArray(Array(value).Select(Text).ToArray());
        else throw new ArgumentException($"No file encoding for {type.Name}.");
    }

    private static int Int(JToken t) => t.Type == JTokenType.Integer
        ? checked((int)(long)t)
        : throw new FormatException($"expected an integer, found {t.Type} {t.ToString(Formatting.None)}");

    private static float Float(JToken t) => t.Type is JTokenType.Integer or JTokenType.Float
        ? (float)(double)t
        : throw new FormatException($"expected a number, found {t.Type}");

    private static string Text(JToken t) => t.Type == JTokenType.String
        ? (string)t!
        : throw new FormatException($"expected a string, found {t.Type} {t.ToString(Formatting.None)}");

    private static JArray Array(JToken t) =>
        t as JArray ?? throw new FormatException($"expected an array, found {t.Type}");
}
