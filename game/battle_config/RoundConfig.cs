/*
 * Supplies the combat wave and a probability for each round from a table written in code. Load
 * turns each tuple of Rows into a RoundInfo with two parallel lists, enemy ids and counts, then
 * sets infos before PostLoad derives _maxRound from the keys. Get clamps its key to _maxRound, so
 * lookups depend on that order. A row joins its two lists into pairs when roundEnemyList is first
 * read.
 */
namespace StaticAssets.Scripts.Config;

public class RoundInfo : Info<int>
{
    public int round;
    public float probability;
    public List<string> enemyIds = new();
    public List<int> enemyCounts = new();
    private List<(string, int)>? _roundEnemyList;

    public RoundInfo(int round)
    {
        this.round = round;
    }

    public new int ID => round;

    /// <summary>The combat wave as (enemy id, count) pairs, zero counts included; built once.</summary>
    public List<(string, int)> roundEnemyList
    {
        get
        {
            if (_roundEnemyList != null)
                return _roundEnemyList;
            // The pairs are a snapshot: once built, later changes to enemyIds or enemyCounts no
            // longer show here, and callers share the same list.
            _roundEnemyList = new List<(string, int)>();
            // Both lists are read at the same index, so enemyCounts needs an entry for each id.
            // Round 5 gives ("001", 4), ("002", 0), ("003", 1).
            for (var i = 0; i < enemyIds.Count; i++)
                _roundEnemyList.Add((enemyIds[i], enemyCounts[i]));
            return _roundEnemyList;
        }
    }
}

/// <summary>Per round 1 to 30: the wild-eruption chance and the combat wave.</summary>
public class RoundConfig : Config<int, RoundInfo>
{
    internal int _maxRound;

    public static RoundConfig? Inst => ConfigMgr.Inst?.roundConfig;

    // round, probability, counts of "001", "002", "003"
    private static readonly (int round, float probability, int c1, int c2, int c3)[] Rows =
    {
        (1, 0.1f, 2, 0, 0),
        (2, 0.1f, 3, 0, 0),
        (3, 0.1f, 4, 0, 0),
        (4, 0.1f, 5, 0, 0),
        (5, 0.1f, 4, 0, 1),
        (6, 0.08f, 8, 0, 0),
        (7, 0.08f, 9, 0, 0),
        (8, 0.08f, 5, 5, 0),
        (9, 0.08f, 6, 5, 0),
        (10, 0.08f, 8, 0, 1),
        (11, 0.08f, 7, 7, 0),
        (12, 0.08f, 8, 7, 0),
        (13, 0.08f, 11, 0, 1),
        (14, 0.08f, 12, 0, 1),
        (15, 0.08f, 5, 5, 2),
        (16, 0.06f, 10, 10, 0),
        (17, 0.06f, 11, 11, 0),
        (18, 0.06f, 12, 0, 3),
        (19, 0.06f, 13, 0, 3),
        (20, 0.06f, 7, 7, 3),
        (21, 0.06f, 13, 13, 0),
        (22, 0.06f, 14, 14, 0),
        (23, 0.06f, 15, 0, 4),
        (24, 0.06f, 16, 0, 4),
        (25, 0.06f, 9, 9, 4),
        (26, 0.06f, 17, 16, 0),
        (27, 0.06f, 18, 16, 0),
        (28, 0.06f, 18, 0, 5),
        (29, 0.06f, 19, 0, 5),
        (30, 0.06f, 11, 11, 5),
    };

    public override void Load()
    {
        base.Load();
        var rows = new Dictionary<int, RoundInfo>();
        foreach (var (round, probability, c1, c2, c3) in Rows)
        {
            var info = new RoundInfo(round) { probability = probability };
            // Ids go in the order of c1, c2, c3, because position alone ties an id to its count.
            info.enemyIds.Add("001");
            info.enemyIds.Add("002");
            info.enemyIds.Add("003");
            info.enemyCounts.Add(c1);
            info.enemyCounts.Add(c2);
            info.enemyCounts.Add(c3);
            rows[round] = info;
        }
        infos = rows;
        PostLoad();
    }

    public override void PostLoad()
    {
        base.PostLoad();
        // The dictionary key is the round itself, so the selector returns it unchanged. Until this
        // runs _maxRound is 0, and Get would look up key 0 for any positive round.
        _maxRound = MaxKeyLevel(_maxRound, round => round);
    }

    /// <summary>The row of the round, or of the last round above it.</summary>
    public override RoundInfo? Get(int key) => base.Get(Math.Min(key, _maxRound));
}
