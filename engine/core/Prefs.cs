/*
 * Keeps the preferences in a dictionary that is read from a JSON file on first use and changed
 * only in memory until Save writes it whole. Reads and writes go through Map, which loads on
 * demand, so its callers hold the gate lock first. Setters and deletions raise the dirty flag, and
 * Save does nothing without it. Switching FilePath or calling Reset drops the dictionary together
 * with unsaved changes, and the next access loads again.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zarvo;

/// <summary>
/// The key-value preference store (int, float, string), kept in one file in the persistent folder and written
/// atomically on <see cref="Save"/> and at quit.
/// </summary>
public static class Prefs
{
    private enum Kind : byte { Int, Float, String }

    /// <summary>
    /// Text holds the value in the form the file stores, numbers in invariant culture, so Save
    /// writes it without converting.
    /// </summary>
    private readonly record struct Entry(Kind Kind, string Text);

    private static readonly object gate = new();
    /// <summary>
    /// Null means not loaded yet, while an empty dictionary means loaded with no entries.
    /// </summary>
    private static Dictionary<string, Entry>? map;
    private static string? path;
    private static bool dirty;

    public const string FileName = "prefs.json";

    /// <summary>The file in use; set it to open another store (tests do).</summary>
    public static string FilePath
    {
        // Resolved once and then kept, so a later change of App.PersistentDataPath shows only
        // after Reset.
        get => path ??= Path.Combine(App.PersistentDataPath, FileName);
        set
        {
            lock (gate)
            {
                path = Path.GetFullPath(value);
                map = null;
                dirty = false;
            }
        }
    }

    public static bool HasKey(string key) { lock (gate) return Map.ContainsKey(key); }

    /// <summary>
    /// Removing an absent key returns false and leaves the flag as it was, so it causes no write.
    /// </summary>
    public static void DeleteKey(string key) { lock (gate) dirty |= Map.Remove(key); }

    public static void DeleteAll() { lock (gate) { Map.Clear(); dirty = true; } }

    public static int GetInt(string key, int defaultValue = 0)
    {
        // The stored kind must match, with no conversion: after SetFloat("x", 1f), GetInt("x", 5)
        // answers 5. Text outside the int range, such as "3000000000" in an edited file, also
        // gives the default.
        lock (gate)
            return Map.TryGetValue(key, out var e) && e.Kind == Kind.Int && int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return Map.TryGetValue(key, out var e) && e.Kind == Kind.Float && float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return Map.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// "R" writes text that parses back to the same float.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    /// <summary>
    /// Null is stored as an empty string, so GetString then answers "" and not its default.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Map[key] = e;
            dirty = true;
        }
    }

    /// <summary>Writes the store when it changed.</summary>
    public static void Save()
    {
        lock (gate)
        {
            if (!dirty || map is null) return;
            using var ms = new MemoryStream();
            // The inner block disposes the writer, which flushes its buffer into the stream before
            // ToArray reads it.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, e) in map)
                {
                    w.WriteStartObject(k);
                    w.WriteString("type", e.Kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" });
                    w.WriteString("value", e.Text);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            try
            {
                AtomicFile.WriteAllBytes(FilePath, ms.ToArray(), PrivateFiles.FileMode);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The settings stay in memory (and unsaved, so the next save tries again); the game goes on.
                Log.Error("preferences not saved to " + FilePath + ": " + ex.Message);
                try { File.Delete(FilePath + ".tmp"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                return;
            }
            // Reached only after a successful write, since the failure path returns earlier with
            // the flag still set.
            dirty = false;
        }
    }

    private static Dictionary<string, Entry> Map => map ??= Load();

    private static Dictionary<string, Entry> Load()
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        byte[]? bytes;
        try { bytes = AtomicFile.ReadAllBytes(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("preferences not read: " + ex.Message); return result; }
        if (bytes is null) return result;
        try
        {
            // Parse checks the whole text first, so malformed JSON yields no entries. A
            // well-formed file with a bad entry fails inside the loop, and the entries before it
            // are kept: with "a" good and "b" lacking "type", the result holds "a".
            using var doc = JsonDocument.Parse(bytes);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var type = p.Value.GetProperty("type").GetString();
                var value = p.Value.GetProperty("value").GetString() ?? "";
                // An unknown or null type is read as a string.
                var kind = type switch { "int" => Kind.Int, "float" => Kind.Float, _ => Kind.String };
                result[p.Name] = new Entry(kind, value);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // Keep the unreadable file for inspection instead of overwriting it silently.
            Log.Error("preferences file is damaged and was set aside: " + ex.Message);
            try { File.Move(FilePath, FilePath + ".damaged", true); } catch (IOException) { }
        }
        return result;
    }

    internal static void Reset()
    {
        lock (gate)
        {
            map = null;
            path = null;
            dirty = false;
        }
    }

    internal static string Describe()
    {
        var sb = new StringBuilder();
        lock (gate) foreach (var (k, e) in Map) sb.Append(k).Append('=').Append(e.Text).Append('\n');
        return sb.ToString();
    }
}
