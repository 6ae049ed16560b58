using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvix.MetaGame;
using OrvixGame.Data;
using Zarvo;
using KDataConvert = Kelvarine.Tool.DataConvert;

namespace OrvixGame;

/// <summary>The plain player record that the data modules change and the meta-game client stores as custom info.</summary>
public class UserInfo
{
    [JsonProperty] public BaseDataInfo baseInfo { get; internal set; } = new();
    [JsonProperty] public UserItems items { get; internal set; } = new();
    [JsonProperty] public UserChapter chapters { get; internal set; } = new();
    [JsonProperty] public UserTask quest { get; internal set; } = new();
    [JsonProperty] public UserTalent talent { get; internal set; } = new();

    [JsonProperty(ObjectCreationHandling = ObjectCreationHandling.Replace)]
    public CustomData custom { get; internal set; } = new();

    /// <summary>The client writes its user info, this record included, on its next frame.</summary>
    public void Save() => ClientLinks.MetaGame?.SaveInfo();

    public void SaveInfoImmediate() => ClientLinks.MetaGame?.SaveInfoImmediate();
}

/// <summary>Wraps the record as the meta-game client's custom-info object: JSON text out, stored text merged in.</summary>
public class CustomUserInfo : IMetaData
{
    public UserInfo userInfo { get; internal set; } = new();

    /// <summary>The record as JSON text. A record that cannot be written throws, so the client keeps the stored text.</summary>
    public string ToStringData() =>
        KDataConvert.ToJson(userInfo) ?? throw new InvalidOperationException("The player record could not be written as JSON.");

    /// <summary>Empty text starts a fresh record; otherwise the members present in the text overwrite the record's.</summary>
    public void MergeData(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            userInfo = new UserInfo();
            return;
        }
        KDataConvert.MergeFromJson(userInfo, text);
    }
}

/// <summary>Free values by text key. Read them with <see cref="Get{T}"/>; the indexer's getter is refused.</summary>
public class CustomData : Dictionary<string, object?>
{
    public new object? this[string key]
    {
        get
        {
            Log.Error("Can't use this api.");
            return null;
        }
        set => base[key] = value;
    }

    public void Set(string key, object? value) => base[key] = value;

    /// <summary>
    /// The value under the key as T; none when the stored value is none. An absent key is a
    /// <see cref="KeyNotFoundException"/>, a value of another type an <see cref="InvalidCastException"/>.
    /// </summary>
    public T? Get<T>(string key)
    {
        var value = base[key];
        switch (value)
        {
            case null:
                return default;
            case T same:
                return same;
            case JToken token:
                // Objects and arrays come back from the stored text as parsed JSON.
                try { return token.ToObject<T>(); }
                catch (Exception ex) when (ex is JsonException or ArgumentException or FormatException or OverflowException)
                {
                    throw new InvalidCastException($"Custom value '{key}' is not a {typeof(T).Name}.", ex);
                }
            default:
                return ReadBackNumber<T>(key, value);
        }
    }

    // The stored text gives every integer back as a 64-bit (or bigger) number and every fraction as a double, so a
    // value saved as another number kind is read back in that kind when it fits.
    private static T ReadBackNumber<T>(string key, object value)
    {
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (IsNumber(value.GetType()) && IsNumber(target))
        {
            try { return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception ex) when (ex is OverflowException or InvalidCastException)
            {
                throw new InvalidCastException($"Custom value '{key}' ({value}) does not fit a {target.Name}.", ex);
            }
        }
        throw new InvalidCastException($"Custom value '{key}' is a {value.GetType().Name}, not a {typeof(T).Name}.");
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(float) || t == typeof(double) ||
        t == typeof(decimal);
}

/// <summary>How an amount is applied; no code uses it yet.</summary>
public enum DataAddType
{
    add = 1,
    set = 2,
}

/// <summary>Marker of player data; nothing implements it.</summary>
public interface IData
{
}
