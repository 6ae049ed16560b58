/*
 * Records user actions in a journal, asks the command queue to push them, and offers the queue's
 * other requests. An action is built, numbered, stamped with the version map and added to the
 * action group; AddPushCommand then queues a push if the group holds anything. The push reads,
 * marks and removes journaled actions through the accessors at the end. Single actions skip the
 * journal and travel as a command of their own. Journaling needs a prior Init, which creates the
 * user info and the action group.
 */
using Orvix.MetaGame.Action;
using Orvix.MetaGame.Command;
using Orvix.Tool.Http;

namespace Orvix.MetaGame;

public sealed partial class OrvixMetaGame
{
    /// <summary>
    /// Error text that goes with code 4 when a single action has no name or no usable content.
    /// </summary>
    private const string InvalidAction = "invalid action.";

    /// <summary>Journals an action made from a data object and asks for a push; none when refused.</summary>
    public static IAction? PushActionObject(string? actionName, object? data, IDictionary<string, object?>? custom = null)
    {
        var action = AddActionObject(actionName, data, custom);
        if (action is not null) AddPushCommand(null);
        return action;
    }

    /// <summary>
    /// The push is queued without a callback, so the caller learns only whether an action was made;
    /// use the Immediate form to get the outcome.
    /// </summary>
    public static IAction? PushActionJson(string? actionName, string? json, IDictionary<string, object?>? custom = null)
    {
        var action = AddActionJson(actionName, json, custom);
        if (action is not null) AddPushCommand(null);
        return action;
    }

    /// <summary>Journals the action, then asks for a push whose outcome goes to <paramref name="onComplete"/>.</summary>
    public static IAction? PushActionObjectImmediate(string? actionName, object? data, MetaGameEvent<Dictionary<string, object>>? onComplete, IDictionary<string, object?>? custom = null)
    {
        var action = AddActionObject(actionName, data, custom);
        // Asked for even when the action was refused, so onComplete still gets an answer and older
        // actions still go out. Code 0 therefore speaks for the push, not for this action: check
        // the returned action as well.
        AddPushCommand(onComplete);
        return action;
    }

    public static IAction? PushActionJsonImmediate(string? actionName, string? json, MetaGameEvent<Dictionary<string, object>>? onComplete, IDictionary<string, object?>? custom = null)
    {
        var action = AddActionJson(actionName, json, custom);
        AddPushCommand(onComplete);
        return action;
    }

    public static IAction? AddActionObject(string? actionName, object? data, IDictionary<string, object?>? custom)
    {
        // Refused quietly with null, before any transaction id is taken.
        if (string.IsNullOrEmpty(actionName) || data is null) return null;
        // The constructor is passed as a function so that it runs inside Journal, where an
        // exception becomes a logged refusal instead of reaching the caller.
        return Journal(() => new ActionObject(actionName, data, custom));
    }

    public static IAction? AddActionJson(string? actionName, string? json, IDictionary<string, object?>? custom)
    {
        if (string.IsNullOrEmpty(actionName) || string.IsNullOrEmpty(json)) return null;
        return Journal(() => new ActionJson(actionName, json, custom));
    }

    /// <summary>Gives the record the next transaction id and the current version, and writes it to the journal.</summary>
    private static IAction? Journal(Func<ActionBase> make)
    {
        var self = Instance;
        ActionBase action;
        try
        {
            // Built before the transaction id is requested, so a refused action uses up no number.
            action = make();
        }
        catch (Exception ex)
        {
            MetaGameLog.LogErrorFormat("the action is refused: {0}", ex.Message);
            return null;
        }
        try
        {
            // Both are null until Init has run and a user has been set.
            if (self.actionGroup is null || self.userInfo is null)
            {
                MetaGameLog.LogError("must init first.");
                return null;
            }
            // The transaction id and the journal row are one commit.
            using (Orvix.SQL.SQLDBManager.GetDB(MetaGameDataMap<ActionData>.DBFileName)?.Batch())
            {
                action.transId = self.userInfo.SeekTransId();
                // The version map is fixed as text at this moment, so a later change of version
                // does not touch actions already journaled. This is how one journal can hold
                // several versions.
                action.SetVersion(self.versions.ToString());
                self.actionGroup.Add(action);
            }
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
        }
        return action;
    }

    /// <summary>Restarts the push timer and, when the journal holds actions, asks for a push.</summary>
    public static void AddPushCommand(MetaGameEvent<Dictionary<string, object>>? onComplete)
    {
        var self = Instance;
        // The per-frame update calls this method once the timer reaches SendingIntervalTime, so
        // any push request delays the periodic one by a full interval. With 20 s set and 15 s
        // elapsed, the next periodic push is 20 s away, not 5. The reset also happens when the
        // journal is empty.
        self.updateTimer = 0;
        try
        {
            // With an empty journal, or before a user is set, the callback gets code 0 and null
            // data at once, before this method returns.
            if (self.actionGroup is { Count: > 0 }) self.commandManager.Add(CommandType.push, onComplete, null);
            else Answer(onComplete, 0, null, null);
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
        }
    }

    /// <summary>
    /// Pushes until the journal is empty: one push carries one version map, so a journal written under two versions
    /// takes two. Stops at the first push that fails or that leaves the journal as it was.
    /// </summary>
    public static void SendAllAction(MetaGameEvent<Dictionary<string, object>>? onComplete)
    {
        int before = GetActionCount();
        AddPushCommand((code, data, error) =>
        {
            int left = GetActionCount();
            // The count must shrink on each round, which is what ends the recursion. With 5
            // actions before and 2 left, another push follows; with 5 still left, the caller is
            // answered. Actions journaled during the push count as left, so code 0 can arrive
            // while some remain.
            if (code == 0 && left > 0 && left < before) SendAllAction(onComplete);
            else Answer(onComplete, code, data, error);
        });
    }

    /// <summary>The flush signal's producer: true once the server has every journaled action.</summary>
    private void ActionSignal(System.Action<bool> answer)
    {
        try
        {
            // An empty journal is answered on the spot without a push; otherwise the answer waits
            // for the last push of the chain.
            if (GetActionCount() == 0)
            {
                answer(true);
                return;
            }
            SendAllAction((code, _, _) => answer(code == 0));
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
        }
    }

    /// <summary>
    /// Null data makes the factory return null, which is answered with code 4. The name can be
    /// passed as non-null because SendSingleAction checks it before calling the factory.
    /// </summary>
    public static void SendSingleActionObject(string? actionName, object? data, MetaGameEvent<Dictionary<string, object>>? onComplete, IDictionary<string, object?>? custom = null)
        => SendSingleAction(actionName, onComplete, () => data is null ? null : new ActionObject(actionName!, data, custom));

    public static void SendSingleActionJson(string? actionName, string? json, MetaGameEvent<Dictionary<string, object>>? onComplete, IDictionary<string, object?>? custom = null)
        => SendSingleAction(actionName, onComplete, () => string.IsNullOrEmpty(json) ? null : new ActionJson(actionName!, json, custom));

    private static void SendSingleAction(string? actionName, MetaGameEvent<Dictionary<string, object>>? onComplete, Func<ActionBase?> make)
    {
        // Journaled actions are queued for a push ahead of the single action, and this happens
        // even if that action is then refused.
        AddPushCommand(null);
        ActionBase? action = null;
        try
        {
            if (!string.IsNullOrEmpty(actionName)) action = make();
        }
        catch (Exception ex)
        {
            MetaGameLog.LogErrorFormat("the action is refused: {0}", ex.Message);
        }
        if (action is null)
        {
            Answer(onComplete, 4, null, UserCommandBase<object>.ErrorText(InvalidAction));
            return;
        }
        // Journal is not involved here, so the action gets no transaction id or version from it
        // and no journal row, and later pushes will not carry it.
        Instance.commandManager.Add(CommandType.singleAction, onComplete, action);
    }

    // ---- reads through the queue

    public static void GetUserInfo(MetaGameEvent<Dictionary<string, object>>? onComplete) => Instance.commandManager.Add(CommandType.getUserInfo, onComplete, null);

    public static void GetUserBuildings(MetaGameEvent<List<Dictionary<string, object>>>? onComplete) => Instance.commandManager.Add(CommandType.getUserBuildings, onComplete, null);

    public static void GetUserTreasureBoxes(MetaGameEvent<List<Dictionary<string, object>>>? onComplete) => Instance.commandManager.Add(CommandType.getTreasureBoxes, onComplete, null);

    public static void GetUserResidents(MetaGameEvent<List<Dictionary<string, object>>>? onComplete) => Instance.commandManager.Add(CommandType.getResidents, onComplete, null);

    public static void GetUserAllInfo(MetaGameEvent<Dictionary<string, object>>? onComplete) => Instance.commandManager.Add(CommandType.getUserAllInfo, onComplete, null);

    /// <summary>
    /// The body travels as the command's argument, the same slot that holds the action of a
    /// single-action command.
    /// </summary>
    public static void GetCompareUserProfile(object? body, MetaGameEvent<Dictionary<string, object>>? onComplete) => Instance.commandManager.Add(CommandType.compareCurrentUserProfile, onComplete, body);

    /// <summary>A caller-defined request under the server address; queued, or sent at once outside the queue.</summary>
    public static void SendCustomRequest<T>(HTTPMethodType method, string? url, Dictionary<string, string?>? query, Dictionary<string, object?>? body, MetaGameEvent<T>? onComplete, bool isCommand)
    {
        try
        {
            var cmd = new UserCustomRequestCommand<T>(onComplete) { methodType = method, url = url, queryParams = query, body = body };
            // A queued command waits for the command manager, while DoCommand starts the request
            // within this call.
            if (isCommand) Instance.commandManager.AddCommand(cmd);
            else cmd.DoCommand();
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
        }
    }

    // ---- journal access for the push

    public static List<IAction> GetActions() => Instance.actionGroup?.GetValues() ?? new List<IAction>();

    /// <summary>
    /// Before a user is set the journal counts as empty, so callers need no check of their own.
    /// </summary>
    internal static int GetActionCount() => Instance.actionGroup?.Count ?? 0;

    /// <summary>
    /// False also when there is no action group yet.
    /// </summary>
    public static bool AddSending(IAction? action) => Instance.actionGroup?.AddSending(action) ?? false;

    public static bool ContainsSending(IAction? action) => Instance.actionGroup?.ContainsSending(action) ?? false;

    public static void RemoveActions(List<IAction>? actions)
    {
        // An empty list returns early, so the action group is not touched. A failing removal is
        // logged by Guard and not reported to the caller.
        if (actions is null || actions.Count == 0) return;
        Guard(() => Instance.actionGroup?.RemoveList(actions));
    }

    public static void RemoveActions(long[]? ids)
    {
        if (ids is null || ids.Length == 0) return;
        Guard(() => Instance.actionGroup?.RemoveList(ids));
    }
}
