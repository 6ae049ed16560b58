using Newtonsoft.Json;
using Orvix.Game;
using Orvix.MetaGame;
using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.Message
{
    /// <summary>The battle's server requests and profile writes.</summary>
    public static class Messages
    {
        public const string LeaderBoardAction = "LeaderBoardSync";

        /// <summary>Code given to the error callback when a reply's data cannot be read as a leaderboard.</summary>
        public const int UnreadableReply = -2;

        public class GetLeaderBoardParams
        {
            public int rankId;
            public PageRangeParams range = new();
        }

        public class PageRangeParams
        {
            public int indexFrom;
            public int indexTo;
        }

        public class GetLeaderBoardResult
        {
            public LeaderboardData? leaderboard;
        }

        public class LeaderboardData
        {
            public LeaderboardItem? myInfo;
            public List<LeaderboardItem>? list;
        }

        public class LeaderboardItem
        {
            public int userId;
            public int rank;
            public string? NickName;
            public int score;
        }

        public class UpdateProfileParams
        {
            public string? nickName;
            public int titleId;
            public int avatarId;
            public int avatarFrameId;
            public string? userDesc;
        }

        public class UpdateSettingParams
        {
            public int bgm;
            public int effect;
            public int shock;
            public string? language;
        }

        public class BattleEndParams
        {
            public int round;
        }

        /// <summary>
        /// Asks for a leaderboard range as a single action, which goes out after any journal push. An error code, or
        /// data that is not a leaderboard, goes to <paramref name="errorCallback"/>.
        /// </summary>
        public static void GetLeaderboard(int rankId, int from, int to, Action<GetLeaderBoardResult>? finishCallback, Action<int, string>? errorCallback)
        {
            var data = new GetLeaderBoardParams { rankId = rankId, range = { indexFrom = from, indexTo = to } };
            OrvixMetaGame.SendSingleActionObject(LeaderBoardAction, data, (code, reply, message) =>
            {
                if (code != 0)
                {
                    errorCallback?.Invoke(code, message ?? "");
                    return;
                }
                GetLeaderBoardResult? result;
                try
                {
                    // Field names are matched without regard to case: the server writes "nickname".
                    result = JsonConvert.DeserializeObject<GetLeaderBoardResult>(JsonConvert.SerializeObject(reply));
                }
                catch (JsonException ex)
                {
                    Log.Warning("leaderboard reply: " + ex.Message);
                    errorCallback?.Invoke(UnreadableReply, ex.Message);
                    return;
                }
                finishCallback?.Invoke(result ?? new GetLeaderBoardResult());
            });
        }

        /// <summary>Writes all five values into the profile card; the outcome is not awaited.</summary>
        public static void UpdateProfile(string nickName, int titleId, int avatarId, int avatarFrameId, string userDesc)
            => OrvixGameManager.Instance.UserInfo.UpdateProfile(_ => { }, nickName, titleId, avatarId, avatarFrameId, userDesc);

        /// <summary>Writes the settings with quality 0; the outcome is not awaited.</summary>
        public static void UpdateSetting(int bgm, int effect, int shock, string language)
            => OrvixGameManager.Instance.UserInfo.UpdateSetting(_ => { }, bgm, effect, shock, 0, language);

        /// <summary>The end of a battle needs no request.</summary>
        public static void BattleEnd(int round) { }
    }
}
