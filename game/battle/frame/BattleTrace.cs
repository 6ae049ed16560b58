using System.Globalization;
using System.Text;
using Zarvo;

namespace StaticAssets.Scripts.Mine_Game
{
    /// <summary>
    /// One line per battle event worth comparing between runs: phase entries, tips, stage entry and pass, the result.
    /// Lines carry the battle's time and round. Nothing is formatted without a listener.
    /// </summary>
    public static class BattleTrace
    {
        static BattleTrace() => Runtime.Resetting += () => Line = null;

        public static event Action<string>? Line;

        public static bool Listening => Line is not null;

        public static void Write(string what)
        {
            if (Line is not { } line) return;
            var mgr = GameMgr.Inst is { } g && EngineObject.IsAlive(g) ? g : null;
            line(string.Create(CultureInfo.InvariantCulture, $"{mgr?.BattleTime ?? 0:0.000} r{mgr?.RoundIndex ?? 0} {what}"));
        }

        public static string Rewards(Dictionary<int, int> rewards)
        {
            var sb = new StringBuilder("{");
            foreach (var (id, count) in rewards.OrderBy(r => r.Key))
            {
                if (sb.Length > 1) sb.Append(',');
                sb.Append(id.ToString(CultureInfo.InvariantCulture)).Append(':').Append(count.ToString(CultureInfo.InvariantCulture));
            }
            return sb.Append('}').ToString();
        }
    }
}
