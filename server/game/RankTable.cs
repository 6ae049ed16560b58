using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Server.Storage;
using Server.Web;

namespace Server.Game;

/// <summary>
/// What the leaderboards show of each player, kept in its own table as pushes land: the best ladder of any chapter and
/// the profile card. A board reads only the rows of the page it answers, never the profiles. Every board of the rank
/// table ranks by the same score, so one row per player serves all of them.
/// </summary>
public static class RankTable
{
    public const string Step =
        """
        CREATE TABLE IF NOT EXISTS rank_scores (
            uid INTEGER PRIMARY KEY REFERENCES users(uid),
            score INTEGER NOT NULL,
            nickname TEXT,
            avatar_id INTEGER NOT NULL,
            avatar_frame_id INTEGER NOT NULL,
            title_id INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS rank_scores_order ON rank_scores(score DESC, uid);
        """;

    public sealed record Entry(long Uid, int Score, string? Nickname, int AvatarId, int AvatarFrameId, int TitleId);

    /// <summary>The fields of a profile the row is made of; other fields leave it as it is.</summary>
    public static bool Touches(JToken? changes) => changes is JObject o && (o.ContainsKey("chapter") || o.ContainsKey("profile"));

    public static Entry EntryOf(long uid, JObject profile)
    {
        var card = profile["profile"] as JObject;
        return new Entry(uid, BestLadder(profile), JsonBody.AnyText(card?["nickname"]), JsonBody.Int32(card?["avatarId"]) ?? 0,
            JsonBody.Int32(card?["avatarFrameId"]) ?? 0, JsonBody.Int32(card?["titleId"]) ?? 0);
    }

    /// <summary>The best ladder of any chapter; chapters, or ladders, of the wrong kind count as none.</summary>
    private static int BestLadder(JObject profile)
    {
        var best = 0;
        if (JsonBody.Member(profile["chapter"], "chapters") is JContainer chapters)
            foreach (var item in chapters.Children())
            {
                var chapter = item is JProperty p ? p.Value : item;
                best = Math.Max(best, JsonBody.Int32(JsonBody.Member(chapter, "ladder")) ?? 0);
            }
        return best;
    }

    public static void Store(SqliteConnection c, SqliteTransaction tx, Entry e) =>
        Sql.Run(c, tx, """
            INSERT INTO rank_scores (uid, score, nickname, avatar_id, avatar_frame_id, title_id) VALUES ($u, $s, $n, $a, $f, $t)
            ON CONFLICT (uid) DO UPDATE SET score = $s, nickname = $n, avatar_id = $a, avatar_frame_id = $f, title_id = $t;
            """, ("$u", e.Uid), ("$s", e.Score), ("$n", e.Nickname), ("$a", e.AvatarId), ("$f", e.AvatarFrameId), ("$t", e.TitleId));

    /// <summary>Rows for the profiles stored before the table was, once, as the table is made.</summary>
    public static void Fill(SqliteConnection c, SqliteTransaction tx)
    {
        foreach (var profile in GameService.ReadAll(c, tx))
            if (JsonBody.Int64(profile["userId"]) is { } uid) Store(c, tx, EntryOf(uid, profile));
    }

    /// <summary>
    /// The board: players with a ladder above 0 ranked by it (then by id), at most the board's
    /// <c>rankingNumMax</c> of them, the indices from..to (0-based, inclusive), and the caller's own entry.
    /// </summary>
    public static JObject Read(SqliteConnection c, long uid, GameTables.RankBoard board, int fromIndex, int toIndex)
    {
        int from = Math.Max(0, fromIndex);
        int last = Math.Min(toIndex, board.RankingNumMax - 1);
        var list = new JArray();
        if (last >= from)
        {
            using var cmd = Sql.Command(c, null, """
                SELECT uid, score, nickname, avatar_id, avatar_frame_id, title_id FROM rank_scores
                WHERE score > 0 ORDER BY score DESC, uid LIMIT $n OFFSET $o;
                """, ("$n", last - from + 1), ("$o", from));
            using var r = cmd.ExecuteReader();
            for (int rank = from + 1; r.Read(); rank++) list.Add(ToJson(Row(r), rank));
        }
        Entry? mine;
        using (var cmd = Sql.Command(c, null, "SELECT uid, score, nickname, avatar_id, avatar_frame_id, title_id FROM rank_scores WHERE uid = $u;", ("$u", uid)))
        using (var r = cmd.ExecuteReader())
            mine = r.Read() ? Row(r) : null;
        int myRank = 0;
        if (mine is { Score: > 0 })
        {
            long ahead = Sql.Long(c, null, "SELECT COUNT(*) FROM rank_scores WHERE score > $s OR (score = $s AND uid < $u);",
                ("$s", mine.Score), ("$u", uid)) ?? 0;
            if (ahead < board.RankingNumMax) myRank = (int)ahead + 1;
        }
        return new JObject
        {
            ["leaderboard"] = new JObject
            {
                ["myInfo"] = ToJson(mine ?? new Entry(uid, 0, null, 0, 0, 0), myRank),
                ["list"] = list,
            },
        };
    }

    private static Entry Row(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetInt32(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5));

    private static JObject ToJson(Entry e, int rank) => new()
    {
        ["userId"] = e.Uid,
        ["rank"] = rank,
        ["score"] = e.Score,
        ["nickname"] = e.Nickname,
        ["avatarId"] = e.AvatarId,
        ["avatarFrameId"] = e.AvatarFrameId,
        ["titleId"] = e.TitleId,
    };
}
