using Kelvarine;

namespace Config;

/// <summary>
/// One meta configuration table: the rows of its file by key (the row's first field), the distinct keys in the order
/// they first appear, and every row in file order.
/// </summary>
public abstract class ConfigTable<TKey, TRow>
    where TKey : notnull
    where TRow : class
{
    // A property, not a static field: a generic type with a static initialiser pays for it on the first table.
    private static IEqualityComparer<TKey>? KeyComparer =>
        typeof(TKey) == typeof(string) ? (IEqualityComparer<TKey>)(object)StringComparer.Ordinal : null;

    // The rows are read through the table's own overrides, not through delegates: each delegate type and closure is
    // one more type to load on the first use, for every table.
    protected ConfigTable(string file, byte[]? bytes)
    {
        Maps = new Dictionary<TKey, TRow>(KeyComparer);
        if (bytes == null) return;
        try
        {
            Load(bytes);
        }
        catch (Exception ex) when (ex is EndOfStreamException or FormatException or IOException or ConfigFormatException)
        {
            // A damaged file leaves this table empty; the other tables still load.
            DLog.LogError("read config failed. name = " + file + ", error = " + ex.Message);
            Maps = new Dictionary<TKey, TRow>(KeyComparer);
            Values = [];
            Keys = [];
        }
    }

    public Dictionary<TKey, TRow> Maps { get; private set; }

    public List<TKey> Keys { get; private set; } = [];

    public List<TRow> Values { get; private set; } = [];

    /// <summary>Number of distinct keys.</summary>
    public int Count => Maps.Count;

    /// <summary>The row of the key, or none.</summary>
    public TRow? this[TKey key] => Maps.GetValueOrDefault(key);

    public bool ContainsKey(TKey key) => Maps.ContainsKey(key);

    /// <summary>Keeps the first row of a key; a repeated key is logged and not put in <see cref="Maps"/>.</summary>
    public void Add(TKey key, TRow row)
    {
        if (!Maps.TryAdd(key, row))
            DLog.LogError("The same key in map.key = " + key);
    }

    /// <summary>One row read from the file, in the table's field order; called while the base constructor runs.</summary>
    protected abstract TRow ReadRow(ConfigReader reader);

    /// <summary>The row's key, its first field.</summary>
    protected abstract TKey KeyOf(TRow row);

    private void Load(byte[] bytes)
    {
        using var reader = new ConfigReader(bytes);
        var count = reader.ReadCount();
        // Every row takes at least one byte, so a damaged count cannot reserve more than the file holds.
        var values = new List<TRow>((int)Math.Min(count, reader.Remaining));
        var keys = new List<TKey>();
        for (var i = 0; i < count; i++)
        {
            var row = ReadRow(reader);
            var key = KeyOf(row);
            if (!Maps.ContainsKey(key)) keys.Add(key);
            Add(key, row);
            values.Add(row);
        }
        Values = values;
        Keys = keys;
    }
}
