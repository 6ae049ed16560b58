using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvix.SQL.Attribute;
using Orvix.Tool;

namespace Orvix.MetaGame
{
    /// <summary>A map of text to any value, with a typed read.</summary>
    public class OrvixGameCustomObject : Dictionary<string, object?>
    {
        public T? GetValue<T>(string key)
        {
            if (!TryGetValue(key, out var value) || value is null) return default;
            if (value is T typed) return typed;
            try
            {
                if (value is JToken token) return token.ToObject<T>();
                return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception ex)
            {
                MetaGameLog.LogErrorFormat("GetValue: key = {0}, error = {1}", key, ex.Message);
                return default;
            }
        }
    }

    /// <summary>The stored row of one journaled action.</summary>
    public class ActionData
    {
        [Primary, Automatic] public int Id;
        [MapKey] public long transId;
        public string? actionName;
        public long timestamp;
        public string? version;
        public string? stringData;
        public string? customData;

        /// <summary>The action as it was journaled: its name, data and custom keys, its id, stamp and version.</summary>
        public Action.ActionJson ToActionJson()
        {
            // Custom keys carry the change set: a row without them would push an action that changes nothing.
            if (!string.IsNullOrEmpty(customData) && MetaGameHelper.ParseJson(customData) is not JObject)
                throw new JsonReaderException("the custom data is not a JSON object");
            var action = new Action.ActionJson(actionName ?? "", stringData ?? "null", customData);
            action.transId = transId;
            action.timestamp = timestamp;
            action.SetVersion(version);
            return action;
        }
    }

    /// <summary>A journal row that could not be read back, kept aside with the reason.</summary>
    public class UnreadableActionData : ActionData
    {
        public string? error;
    }

    /// <summary>
    /// The journal of one user: the actions in journaling order, their rows in the user's table, and the marks of the
    /// actions a push has picked up and the server has not yet confirmed.
    /// </summary>
    public class ActionGroup
    {
        public const string TablePrefix = "ActionTable_";

        /// <summary>Ends the name of the table that keeps a user's unreadable rows.</summary>
        public const string UnreadableSuffix = "_unreadable";

        public readonly OrderedDictionary<long, Action.IAction> actionList = new();

        public readonly MetaGameDataMap<ActionData> dataDB;

        public readonly Dictionary<long, Action.IAction> sendingMap = new();

        public ActionGroup(string? userId)
        {
            var table = GetActionTableName(userId);
            dataDB = new MetaGameDataMap<ActionData>(table);
            MetaGameDataMap<UnreadableActionData>? aside = null;
            foreach (var row in dataDB.GetRows().OrderBy(r => r.Id).ThenBy(r => r.transId))
            {
                try
                {
                    actionList[row.transId] = row.ToActionJson();
                }
                catch (Exception ex)
                {
                    aside ??= new MetaGameDataMap<UnreadableActionData>(table + UnreadableSuffix);
                    MoveAside(row, ex.Message, aside);
                }
            }
        }

        /// <summary>
        /// An unreadable row can never be pushed: it goes to the user's table of unreadable rows in one commit, so it
        /// neither blocks the journal nor is lost.
        /// </summary>
        private void MoveAside(ActionData row, string error, MetaGameDataMap<UnreadableActionData> aside)
        {
            MetaGameLog.LogErrorFormat("unreadable journal row moved to {0}. transId = {1}, error = {2}", aside.tableName, row.transId, error);
            using (Orvix.SQL.SQLDBManager.GetDB(MetaGameDataMap<ActionData>.DBFileName)?.Batch())
            {
                if (aside.AddOrUpdate(new UnreadableActionData
                    {
                        transId = row.transId, actionName = row.actionName, timestamp = row.timestamp, version = row.version,
                        stringData = row.stringData, customData = row.customData, error = error,
                    }))
                    dataDB.Remove(row.transId);
            }
        }

        /// <summary>
        /// The actions waiting for the server. Counted from memory, so actions that could not be stored (the database
        /// is unusable) still go out with the next push.
        /// </summary>
        public int Count => actionList.Count;

        /// <summary>The actions whose rows are in the table.</summary>
        public int StoredCount => dataDB.Count;

        public Action.IAction? this[long transId] => actionList.TryGetValue(transId, out var a) ? a : null;

        public List<Action.IAction> GetValues() => actionList.Values.ToList();

        public void Add(Action.ActionBase? action)
        {
            if (action is null) return;
            if (actionList.ContainsKey(action.transId))
            {
                MetaGameLog.LogErrorFormat("action: the samekey. transId = {0}", action.transId);
                return;
            }
            actionList[action.transId] = action;
            dataDB.Add(action.ToData());
        }

        public void Remove(long transId)
        {
            actionList.Remove(transId);
            dataDB.Remove(transId);
        }

        public void RemoveList(long[]? ids)
        {
            if (ids is null || ids.Length == 0) return;
            try
            {
                RemoveSending(ids);
            }
            catch (Exception ex)
            {
                MetaGameLog.LogError(ex);
            }
            foreach (var id in ids) actionList.Remove(id);
            dataDB.RemoveList(ids.Cast<object>());
        }

        public void RemoveList(List<Action.IAction>? actions)
        {
            if (actions is null || actions.Count == 0) return;
            RemoveList(actions.Select(a => a.transId).ToArray());
        }

        public void Clear()
        {
            actionList.Clear();
            dataDB.Clear();
        }

        public bool AddSending(Action.IAction? action)
        {
            if (action is null || sendingMap.ContainsKey(action.transId)) return false;
            sendingMap[action.transId] = action;
            return true;
        }

        public bool ContainsSending(Action.IAction? action) => action is not null && sendingMap.ContainsKey(action.transId);

        public void RemoveSending(long[] ids)
        {
            foreach (var id in ids) sendingMap.Remove(id);
        }

        public void RemoveSending(List<Action.IAction> actions)
        {
            foreach (var a in actions) sendingMap.Remove(a.transId);
        }

        public static string GetActionTableName(string? userId) => TablePrefix + (string.IsNullOrEmpty(userId) ? "default" : userId);

        public static bool RenameActionTable(string sourceUserId, string destinationUserId) =>
            MetaGameDataMap<ActionData>.RenameTable(GetActionTableName(sourceUserId), GetActionTableName(destinationUserId));
    }
}

namespace Orvix.MetaGame.Action
{
    /// <summary>What the queue and the commands see of an action record.</summary>
    public interface IAction
    {
        string? actionName { get; set; }

        long timestamp { get; set; }

        long transId { get; set; }

        object? actionData { get; set; }

        string? GetVersion();
    }

    /// <summary>
    /// One action record; its map is exactly what goes to the server: "actionName", "timestamp", the custom keys,
    /// "actionData", "transId", in that order. The data and the custom keys are kept as the JSON text they were
    /// serialised to when the record was made, so every send of it, before and after a restart, is the same text.
    /// </summary>
    public abstract class ActionBase : OrvixGameCustomObject, IAction
    {
        public string? clientVersion;

        public string? stringData;

        public IDictionary<string, object?>? customData;

        public string? customString;

        protected ActionBase(string name, string dataJson, IDictionary<string, object?>? custom)
            : this(name, dataJson)
        {
            SetCustom(custom);
        }

        protected ActionBase(string name, string dataJson, string? customJson)
            : this(name, dataJson)
        {
            SetCustomJson(customJson);
        }

        private ActionBase(string name, string dataJson)
        {
            this["actionName"] = name;
            stringData = dataJson;
            this["timestamp"] = DataUtile.GetTimestamp(OrvixMetaGame.UTCServerTime) / 1000;
        }

        public string? actionName
        {
            get => GetValue<string>("actionName");
            set => this["actionName"] = value;
        }

        public long timestamp
        {
            get => GetValue<long>("timestamp");
            set => this["timestamp"] = value;
        }

        public long transId
        {
            get => GetValue<long>("transId");
            set => this["transId"] = value;
        }

        public object? actionData
        {
            get => TryGetValue("actionData", out var v) ? v : null;
            set => this["actionData"] = value;
        }

        /// <summary>Keeps the custom map and its JSON, and copies its entries into the record.</summary>
        public void SetCustom(IDictionary<string, object?>? custom)
        {
            customData = custom;
            customString = custom is null ? null : DataConvert.ToJson(custom);
            CopyCustom();
        }

        private void SetCustomJson(string? json)
        {
            customString = string.IsNullOrEmpty(json) ? null : json;
            customData = null;
            if (customString is null) return;
            try
            {
                customData = MetaGameHelper.ParseJson(customString).ToObject<Dictionary<string, object?>>();
            }
            catch (Exception ex)
            {
                OrvixLog.LogError("DataConvert", "FromJson:error=" + ex.Message + ", json=" + customString);
            }
            CopyCustom();
        }

        // The record carries the custom values as read back from their JSON, so that a record made now and one read
        // back from its row after a restart write the same text.
        private void CopyCustom()
        {
            if (customString is null) return;
            JObject parsed;
            try
            {
                if (MetaGameHelper.ParseJson(customString) is not JObject o) return;
                parsed = o;
            }
            catch (Exception)
            {
                return;
            }
            foreach (var (key, value) in parsed)
            {
                if (key is "actionData" or "transId") continue;
                this[key] = value;
            }
        }

        public void SetVersion(string? version) => clientVersion = version;

        public string? GetVersion() => clientVersion;

        public override string ToString() => stringData ?? "";

        public ActionData ToData() => new()
        {
            transId = transId,
            actionName = actionName,
            stringData = stringData,
            timestamp = timestamp,
            version = clientVersion,
            customData = customString,
        };
    }

    /// <summary>An action made from a data object, serialised when the record is made.</summary>
    public class ActionObject : ActionBase
    {
        public ActionObject(string name, object data, IDictionary<string, object?>? custom)
            : base(name, Serialise(data), custom)
        {
            this["actionData"] = new JRaw(stringData);
        }

        private static string Serialise(object data) =>
            DataConvert.ToJson(data) ?? throw new ArgumentException("the action data cannot be written as JSON");
    }

    /// <summary>An action made from JSON text.</summary>
    public class ActionJson : ActionBase
    {
        public ActionJson(string name, string json, IDictionary<string, object?>? custom)
            : base(name, json, custom)
        {
            this["actionData"] = Raw(json);
        }

        public ActionJson(string name, string json, string? customJson)
            : base(name, json, customJson)
        {
            this["actionData"] = Raw(json);
        }

        /// <summary>The text as it stands once it is known to be one JSON value.</summary>
        private static JRaw Raw(string json)
        {
            MetaGameHelper.ParseJson(json);
            return new JRaw(json);
        }
    }
}
