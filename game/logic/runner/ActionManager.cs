/*
 * Sends game actions and server reads to the meta-game client. Finished actions go out with their
 * change set in one of three ways: pushed without a callback, pushed immediately, or sent singly
 * with retries. Reads bypass these and go through ActionRequestManager, which maps the record type
 * to a GET path and query. The client answers with code, data and message, and both classes
 * reorder that to code, message and data for their callers.
 */
using System.Globalization;
using Orvix.Account;
using Orvix.Game.Model;
using Orvix.MetaGame;
using Orvix.Tool.Http;

namespace Orvix.Game.Actions;

public interface IActionManager;

/// <summary>Hands finished local actions with their change sets to the meta-game journal.</summary>
public class ActionManager : LiteBehaviour, IActionManager
{
    /// <summary>Highest retry count of a single action.</summary>
    public const int MaxRetry = 10;

    /// <summary>
    /// The message comes before the data here, while the client's callbacks give the data first;
    /// keep the swap when adding a call.
    /// </summary>
    public delegate void ActionCallback(int code, string? msg, Dictionary<string, object>? data);

    public readonly ActionRequestManager _actionRequestManager = new();
    public OrvixGameProfile? gameProfile;
    public bool _isPushing;

    public void InitManager(OrvixGameProfile profile) => gameProfile = profile;

    /// <summary>The custom fields of an action: {"changes": root entries}, or none when nothing changed.</summary>
    public static Dictionary<string, object?>? CustomFields(OrderedDictionary<string, DataChange>? changes) =>
        changes is { Count: > 0 } ? new Dictionary<string, object?> { ["changes"] = changes } : null;

    /// <summary>
    /// Nothing reports back to the caller, and _isPushing is left untouched.
    /// </summary>
    public void PushAction(string actionName, IActionData actionData, OrderedDictionary<string, DataChange>? changes) =>
        OrvixMetaGame.PushActionObject(actionName, actionData, CustomFields(changes));

    public void PushActionImmediate(string actionName, IActionData actionData, OrderedDictionary<string, DataChange>? changes, ActionCallback? callback)
    {
        _isPushing = true;
        OrvixMetaGame.PushActionObjectImmediate(actionName, actionData, (code, data, msg) =>
        {
            // Cleared before the callback runs, so a callback that starts another push doesn't
            // have its flag reset afterwards.
            _isPushing = false;
            callback?.Invoke(code, msg, data);
        }, CustomFields(changes));
    }

    /// <summary>
    /// Sends one action and sends it again on a non-zero code until the retries are used up. A
    /// retry of 3 allows four sends in all, and the callback runs once, with the first success or
    /// the last failure.
    /// </summary>
    public void SendSingleAction(string actionName, IActionData actionData, OrderedDictionary<string, DataChange>? changes, int retry, ActionCallback? callback)
    {
        // A count outside 0 to MaxRetry becomes MaxRetry, so -1 and 25 both mean 10 retries; 0
        // means a single send.
        if (retry < 0 || retry > MaxRetry) retry = MaxRetry;
        _isPushing = true;
        OrvixMetaGame.SendSingleActionObject(actionName, actionData, (code, data, msg) =>
        {
            if (code != 0 && retry != 0)
            {
                // Each retry passes on the same action and change set with one retry fewer.
                // Returning here keeps _isPushing true and holds the callback back until the final
                // answer.
                SendSingleAction(actionName, actionData, changes, retry - 1, callback);
                return;
            }
            _isPushing = false;
            callback?.Invoke(code, msg, data);
        }, CustomFields(changes));
    }

    public void SendActionRequest(IActionData actionData, ActionCallback? callback) => _actionRequestManager.SendAction(actionData, callback);
}

/// <summary>Turns the server reads into GET requests sent at once, outside the command queue.</summary>
public class ActionRequestManager
{
    /// <summary>Completion code of a read whose action name has no request.</summary>
    public const int UnsupportedReadCode = 4;

    public const string UnsupportedReadMessage = "Unsupported action!";

    public void SendAction(IActionData? actionData, ActionManager.ActionCallback? callback)
    {
        // PathOf decides by the record's type, not by its ActionName; a null record matches no
        // case and also yields no path.
        var path = PathOf(actionData, out var query);
        if (path == null)
        {
            // An unknown read still answers, so no caller waits for ever.
            callback?.Invoke(UnsupportedReadCode, UnsupportedReadMessage, null);
            return;
        }
        OrvixMetaGame.SendCustomRequest<Dictionary<string, object>>(HTTPMethodType.GET, path, query, null,
            (code, data, msg) => callback?.Invoke(code, msg, data), false);
    }

    /// <summary>The request path of a read, with its query; none for any other record.</summary>
    public static string? PathOf(IActionData? actionData, out Dictionary<string, string?>? query)
    {
        // Stays null for reads whose parameters are all in the path; only the leaderboard read
        // fills it.
        query = null;
        var user = OrvixAccount.UserId;
        // A new read needs a case here, otherwise it is answered with UnsupportedReadCode and no
        // request is sent.
        switch (actionData)
        {
            case ActionDataLeaderBoardSync board:
                query = new Dictionary<string, string?>
                {
                    ["fromIndex"] = board.range.indexFrom.ToString(CultureInfo.InvariantCulture),
                    ["toIndex"] = board.range.indexTo.ToString(CultureInfo.InvariantCulture),
                };
                return string.Format(CultureInfo.InvariantCulture, "v1/users/{0}/rankId/{1}/RankList", user, board.rankId);
            case ActionDataGetEnergyBuyInfoSync:
                return string.Format(CultureInfo.InvariantCulture, "v1/users/{0}/GetEnergyBuyInfo", user);
            // Several shops share one request: ids 1, 2 and 5 become the single path segment
            // "1,2,5".
            case ActionDataShopListSync shops:
                return string.Format(CultureInfo.InvariantCulture, "v1/users/{0}/shopId/{1}/ShopSync", user,
                    string.Join(",", shops.shopId.Select(id => id.ToString(CultureInfo.InvariantCulture))));
            default:
                return null;
        }
    }
}
