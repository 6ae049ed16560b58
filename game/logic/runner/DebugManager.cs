using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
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

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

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
        string? url = null, body = null;
        try
        {
            url = string.Format(CultureInfo.InvariantCulture, "{0}/test/item/add", OrvixMetaGame.Setting?.url);
            body = JsonSerialize(new DebugAddItemPostBody
            {
                userId = int.Parse(OrvixAccount.UserId ?? "", NumberStyles.None, CultureInfo.InvariantCulture),
                items = items,
            });
            Log.Info("[DebugAddItems] Url = " + url + ", Data = " + body);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        if (url == null || body == null)
        {
            done(false);
            yield break;
        }

        // The grant carries the user's access token; the server answers it only for that user.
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

        var send = Post(url, body, token);
        while (!send.IsCompleted) yield return null;
        var ok = false;
        try
        {
            var (error, text) = send.Result;
            Log.Info("[DebugAddItems] Error = " + error + ", Data = " + text);
            ok = string.IsNullOrEmpty(error) && JsonConvert.DeserializeObject<DebugResponse>(text) is { code: 0 };
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        done(ok);
    }

    private static async Task<(string? Error, string Text)> Post(string url, string body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (!string.IsNullOrEmpty(token)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var reply = await Http.SendAsync(request).ConfigureAwait(false);
            var text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
            return (reply.IsSuccessStatusCode ? null : "HTTP/1.1 " + (int)reply.StatusCode, text);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return (ex.Message, "");
        }
    }
}
