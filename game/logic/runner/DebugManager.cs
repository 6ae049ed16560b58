using System.Collections;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Orvix.Account;
using Orvix.Game.Actions;
using Orvix.MetaGame;
using Zarvo;

namespace Orvix.Game;

/// <summary>Test grants: posted to the game server's test endpoint first, then applied locally without the journal.</summary>
public sealed class DebugManager : OrvixMonoManager<DebugManager>
{
    private const int ProfileItemType = 1;

    private const int GrantTimeOutSeconds = 60;

    private static readonly JsonSerializerSettings BodyJson = new()
    {
        NullValueHandling = NullValueHandling.Ignore,
        Formatting = Formatting.None,
    };

    public sealed class DebugItemDesc
    {
        public int id;
        public int count;
    }

    public sealed class DebugAddItemPostBody
    {
        public int userId;
        public DebugItemDesc[] items = [];
    }

    public sealed class DebugResponse
    {
        public int code;
        public string? message;
    }

    public static string JsonSerialize(object? o) => JsonConvert.SerializeObject(o, BodyJson);

    public void AddRewards(Dictionary<int, int> rewards, Action<bool>? finish)
    {
        var items = new List<DebugItemDesc>();
        var grant = new List<RewardItem>();
        foreach (var (rewardId, count) in rewards)
        {
            if (global::Config.ConfigManager.Instance.ItemDataData[rewardId] is not { type: ProfileItemType } row) continue;
            items.Add(new DebugItemDesc { id = row.index, count = count });
            grant.Add(new RewardItem { itemId = rewardId, count = count });
        }
        Send(items.ToArray(), ok => Done(finish, ok && OrvixGameManager.Instance.UserInfo.DebugAddRewards(null, grant).IsSuccess));
    }

    public void AddReward(int rewardId, int count, Action<bool>? finish)
    {
        if (global::Config.ConfigManager.Instance.ItemDataData[rewardId] is not { type: ProfileItemType })
        {
            Done(finish, false);
            return;
        }
        AddRewards(new Dictionary<int, int> { [rewardId] = count }, finish);
    }

    public void AddItems(Dictionary<int, int> items, Action<bool>? finish) =>
        Send(items.Select(i => new DebugItemDesc { id = i.Key, count = i.Value }).ToArray(),
            ok => Done(finish, ok && OrvixGameManager.Instance.UserInfo.DebugAddItems(null, items).IsSuccess));

    public void AddItem(int itemId, int count, Action<bool>? finish) => AddItems(new Dictionary<int, int> { [itemId] = count }, finish);

    public void DebugAddItems(DebugItemDesc[] items, Action<bool>? finish) => Send(items, ok => Done(finish, ok));

    private static void Done(Action<bool>? finish, bool ok)
    {
        try
        {
            finish?.Invoke(ok);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void Send(DebugItemDesc[] items, Action<bool> done) => StartRoutine(Request(items, done));

    private IEnumerator Request(DebugItemDesc[] items, Action<bool> done)
    {
        string? body = null;
        try
        {
            // Without a signed-in player there is no one to grant to: a refusal, not an exception.
            if (!int.TryParse(OrvixAccount.UserId, NumberStyles.None, CultureInfo.InvariantCulture, out int userId))
                Log.Error("[DebugAddItems] no signed-in player: user id '" + OrvixAccount.UserId + "'");
            else
            {
                body = JsonSerialize(new DebugAddItemPostBody { userId = userId, items = items });
                Log.Info("[DebugAddItems] Url = " + GameServerPost.Url("/test/item/add") + ", Data = " + body);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        if (body == null)
        {
            done(false);
            yield break;
        }
        // The grant carries the user's access token; the server answers it only for that user.
        yield return GameServerPost.Send("/test/item/add", body, GrantTimeOutSeconds, (code, text, error) =>
        {
            Log.Info("[DebugAddItems] Error = " + error + ", Data = " + text);
            done(code == 0);
        });
    }
}

/// <summary>A JSON post to the game server with the user's access token; the answer is the reply's "code" (−1 when none came).</summary>
public static class GameServerPost
{
    private sealed class Reply
    {
        public int code = -1;
    }

    public static string Url(string path) => string.Format(CultureInfo.InvariantCulture, "{0}{1}", OrvixMetaGame.Setting?.url, path);

    public static IEnumerator Send(string path, string body, int timeoutSeconds, Action<int, string, string?> done)
    {
        string? token = null;
        var answered = false;
        var getter = OrvixMetaGame.tokenDelgate;
        if (getter == null) answered = true;
        else getter((code, t, _) =>
        {
            token = code == 0 ? t : null;
            answered = true;
        });
        while (!answered) yield return null;

        using var send = Post(Url(path), body, token, timeoutSeconds);
        yield return send.SendWebRequest();
        int result = -1;
        var text = "";
        try
        {
            text = send.downloadedText ?? "";
            if (send.result == WebRequestResult.Success && JsonConvert.DeserializeObject<Reply>(text) is { } reply) result = reply.code;
        }
        catch (Exception ex) when (ex is JsonException)
        {
            Log.Warning("game server reply to " + path + " is not JSON: " + ex.Message);
        }
        try
        {
            done(result, text, send.error);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>The post on the engine's web request: JSON up, the reply kept.</summary>
    private static WebRequest Post(string url, string body, string? token, int timeoutSeconds)
    {
        var request = new WebRequest(url, "POST")
        {
            timeout = timeoutSeconds,
            uploadData = Encoding.UTF8.GetBytes(body),
            uploadContentType = "application/json; charset=utf-8",
        };
        request.SetRequestHeader("Accept", "application/json");
        if (!string.IsNullOrEmpty(token)) request.SetRequestHeader("Authorization", "Bearer " + token);
        return request;
    }
}
