using Newtonsoft.Json.Linq;
using Orvix.SQL;
using Orvix.SQL.Attribute;
using Orvix.Tool;

namespace Orvix.MetaGame;

/// <summary>A table of the client's one database file.</summary>
public class MetaGameDataMap<T> : DataDictionary<T> where T : new()
{
    public const string DBFileName = "OrvixSQLData.db";

    public MetaGameDataMap(string tableName) : base(tableName, DBFileName)
    {
    }

    public static bool RenameTable(string source, string destination) =>
        SQLDBManager.GetDB(DBFileName)?.RenameTable(source, destination) ?? false;

    /// <summary>Moves the file's write-ahead log into it, so the journal does not live in the log alone.</summary>
    public static bool Checkpoint() => SQLDBManager.GetDB(DBFileName)?.Checkpoint() ?? false;
}

/// <summary>The configuration row: which user the client was last switched to.</summary>
public class MetaGameConfigData
{
    [Primary] public string? key;
    public string? userId;
    public string? customConfig;
}

public class MetaGameConfig
{
    public const string TableName = "Config";

    public const string RowKey = "default";

    public MetaGameConfigData configData = new() { key = RowKey, userId = OrvixMetaGame.defaultUser };

    public readonly MetaGameDataMap<MetaGameConfigData> dataTable;

    public MetaGameConfig()
    {
        dataTable = new MetaGameDataMap<MetaGameConfigData>(TableName);
        Load();
    }

    public string? UserId
    {
        get => configData.userId;
        set => configData.userId = value;
    }

    public string? CustomConfig
    {
        get => configData.customConfig;
        set => configData.customConfig = value;
    }

    public void Load()
    {
        var row = dataTable.GetRow(RowKey);
        if (row is not null)
        {
            configData = row;
            return;
        }
        configData = new MetaGameConfigData { key = RowKey, userId = OrvixMetaGame.defaultUser };
        dataTable.Add(configData);
    }

    public void Save() => dataTable.AddOrUpdate(configData);
}

/// <summary>One row per user: the transaction counter and the host's custom info text.</summary>
public class MetaGameInfoData
{
    [Primary] public string? UserId;
    public long TransId;
    public string? CustomInfo;
}

/// <summary>The host's custom info object, kept as text in the user's row.</summary>
public interface IMetaData
{
    string ToStringData();

    void MergeData(string? text);
}

public interface IMetaGameInfo
{
    string? UserId { get; }

    long TransId { get; }

    string? CustomInfo { get; }

    void Save();

    void Load();
}

/// <summary>The current user's info row, with the transaction counter.</summary>
public class MetaGameInfoBase : IMetaGameInfo
{
    public const string TableName = "UserInfo";

    public MetaGameInfoData data = new();

    public readonly MetaGameDataMap<MetaGameInfoData> dataTable = new(TableName);

    /// <summary>The host's custom info object, or none.</summary>
    public IMetaData? CustomInfo;

    public string? UserId => data.UserId;

    public long TransId => data.TransId;

    string? IMetaGameInfo.CustomInfo => data.CustomInfo;

    /// <summary>Switches to the row of the user that <see cref="data"/> names.</summary>
    public void Load() => Load(data.UserId);

    /// <summary>The user's cached row, or a new row (counter 1) that is stored on the first save.</summary>
    public void Load(string? userId)
    {
        data = GetUserData(userId) ?? new MetaGameInfoData { UserId = userId, TransId = 1 };
        if (CustomInfo is not null && !string.IsNullOrEmpty(data.CustomInfo)) CustomInfo.MergeData(data.CustomInfo);
    }

    public void Save()
    {
        try
        {
            if (string.IsNullOrEmpty(data.UserId)) return;
            if (CustomInfo is not null) data.CustomInfo = CustomInfo.ToStringData();
            dataTable.AddOrUpdate(data);
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
        }
    }

    public void Clear()
    {
        data.CustomInfo = null;
        data.TransId = 1;
        Save();
    }

    public MetaGameInfoData? GetUserData(string? userId) => string.IsNullOrEmpty(userId) ? null : dataTable.GetRow(userId);

    public void AddUser(MetaGameInfoData row) => dataTable.AddOrUpdate(row);

    /// <summary>The id for the next action; the counter moves on and is stored at once.</summary>
    public long SeekTransId()
    {
        long v = data.TransId;
        data.TransId = v + 1;
        SaveTransId();
        return v;
    }

    public void SaveTransId()
    {
        if (!string.IsNullOrEmpty(data.UserId) && dataTable.ExitsRow(data.UserId)) dataTable.UpdateRowValue(data.UserId, nameof(MetaGameInfoData.TransId));
        else Save();
    }

    public void SetCustomInfoObject(IMetaData? obj)
    {
        if (obj is null) return;
        CustomInfo = obj;
        if (!string.IsNullOrEmpty(data.CustomInfo)) obj.MergeData(data.CustomInfo);
    }

    public void SetCustomInfoString(string? text)
    {
        if (data is null)
        {
            MetaGameLog.LogError("data needload first.");
            return;
        }
        data.CustomInfo = text;
        CustomInfo?.MergeData(text);
    }

    /// <summary>
    /// Moves the counter past the server's latest applied id ("latestTransId" of a login-counter or user-info reply).
    /// </summary>
    public void CatchUp(IDictionary<string, object>? reply)
    {
        if (reply is null || !reply.TryGetValue("latestTransId", out var raw)) return;
        if (!TryReadLong(raw, out long server))
        {
            MetaGameLog.LogError("latestTransId is not an integer: " + raw);
            return;
        }
        MetaGameLog.LogFormat("UserInfo LocalTransId = {0}, serverTransId = {1}", data.TransId, server);
        if (server < data.TransId) return;
        data.TransId = server + 1;
        Save();
    }

    private static bool TryReadLong(object? raw, out long value)
    {
        value = 0;
        switch (raw)
        {
            case long l:
                value = l;
                return true;
            case int i:
                value = i;
                return true;
            case JValue { Type: JTokenType.Integer } j:
                try
                {
                    value = j.Value<long>();
                    return true;
                }
                catch (OverflowException)
                {
                    return false;
                }
            default:
                return false;
        }
    }
}

public class MetaGameInfo : MetaGameInfoBase
{
}

/// <summary>
/// The version map that goes with every push, kept sorted by key (letters compared case-insensitively first, so
/// "appVersion", "clientVersion", "SDKVersion").
/// </summary>
public class MetaGameVersion
{
    public readonly SortedDictionary<string, object?> versionMap = new(StringComparer.InvariantCulture);

    public bool isUpdate = true;

    public string? jsonString;

    public MetaGameVersion()
    {
    }

    public MetaGameVersion(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        AddVersions(DataConvert.FromJson<Dictionary<string, object?>>(json));
    }

    public MetaGameVersion(IDictionary<string, object?>? map) => AddVersions(map);

    public int Count => versionMap.Count;

    public object? this[string key]
    {
        get => versionMap.TryGetValue(key, out var v) ? v : null;
        set
        {
            if (string.IsNullOrEmpty(key)) return;
            versionMap[key] = value;
            isUpdate = true;
        }
    }

    public void AddVersions(IDictionary<string, object?>? map)
    {
        if (map is null) return;
        foreach (var (k, v) in map) this[k] = v;
        isUpdate = true;
    }

    public void FillVersionToBody(IDictionary<string, object?>? body)
    {
        if (body is null) return;
        body["versionInfo"] = versionMap;
    }

    public override string ToString()
    {
        if (isUpdate || jsonString is null)
        {
            jsonString = DataConvert.ToJson(versionMap) ?? "{}";
            isUpdate = false;
        }
        return jsonString;
    }
}
