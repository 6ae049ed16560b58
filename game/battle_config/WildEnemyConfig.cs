/*
 * Supplies the enemy groups of each round, generated by rule instead of listed row by row. Load
 * gives every row three ids with parallel counts, and PostLoad then strips the groups with no
 * enemies and records the highest round. Get clamps to that round, so with 30 rows a request for
 * round 45 returns row 30.
 */
namespace StaticAssets.Scripts.Config;

public class WildEnemyInfo : Info<int>
{
    public int round;
    public List<string> enemyIds = new();
    public List<int> enemyCounts = new();

    public WildEnemyInfo(int round)
    {
        this.round = round;
    }

    public new int ID => round;
}

/// <summary>Per round 1 to 30: the enemy groups one mine eruption can release.</summary>
public class WildEnemyConfig : Config<int, WildEnemyInfo>
{
    internal int _maxRound;

    public static WildEnemyConfig? Inst => ConfigMgr.Inst?.wildEnemyConfig;

    public override void Load()
    {
        base.Load();
        var rows = new Dictionary<int, WildEnemyInfo>();
        for (var round = 1; round <= 30; round++)
        {
            var info = new WildEnemyInfo(round);
            info.enemyIds.Add("001");
            info.enemyIds.Add("002");
            info.enemyIds.Add("003");
            // Rounds 1 to 10 get counts 1, 0, 0 and later rounds 2, 3, 0, so after PostLoad round
            // 10 keeps only "001" while round 11 keeps "001" and "002".
            if (round <= 10)
            {
                info.enemyCounts.Add(1);
                info.enemyCounts.Add(0);
            }
            else
            {
                info.enemyCounts.Add(2);
                info.enemyCounts.Add(3);
            }
            info.enemyCounts.Add(0);
            rows[round] = info;
        }
        infos = rows;
        PostLoad();
    }

    /// <summary>Keeps the largest round and drops every group whose count is not positive.</summary>
    public override void PostLoad()
    {
        base.PostLoad();
        if (infos == null)
            return;
        foreach (var info in infos.Values)
        {
            _maxRound = Math.Max(_maxRound, info.round);
            var i = 0;
            while (i < info.enemyIds.Count)
            {
                // Removal shifts the next group into slot i, so i advances only when a group is
                // kept; both lists lose the same index to stay paired.
                if (info.enemyCounts[i] <= 0)
                {
                    info.enemyIds.RemoveAt(i);
                    info.enemyCounts.RemoveAt(i);
                }
                else
                {
                    i++;
                }
            }
        }
    }

    /// <summary>The row of the round, or of the last round above it.</summary>
    public override WildEnemyInfo? Get(int key) => base.Get(Math.Min(key, _maxRound));
}
