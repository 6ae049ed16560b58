/*
 * Builds enemy statistics keyed by type and round, and answers lookups for rounds beyond the table
 * with its last row. Load fills a local dictionary, publishes it as infos and then runs PostLoad,
 * which derives MaxRound from the stored keys. Get depends on that value to clamp the round.
 */
namespace StaticAssets.Scripts.Config;

public class EnemyInfo : Info<(string, int)>
{
    public string id;
    public int round;
    public int hp;
    public int attack;
    public float attackInterval;
    public float speed;
    public float knockBack;
    public int defenseExp;
    public int wildExp;

    public EnemyInfo(string id, int round)
    {
        this.id = id;
        this.round = round;
    }

    /// <summary>
    /// Hides the inherited ID field; through an Info reference a caller reads that field instead,
    /// which this constructor leaves unset.
    /// </summary>
    public new (string, int) ID => (id, round);
}

/// <summary>The three enemy types "001", "002", "003" for rounds 1 to 30.</summary>
public class EnemyConfig : Config<(string, int), EnemyInfo>
{
    /// <summary>The last round that has rows; the enemy manager scales hit points past it.</summary>
    public int MaxRound { get; private set; }

    public static EnemyConfig? Inst => ConfigMgr.Inst?.enemyConfig;

    public override void Load()
    {
        base.Load();
        var rows = new Dictionary<(string, int), EnemyInfo>();
        for (var round = 1; round <= 30; round++)
        {
            // Hit points grow by 2 a round: 100 at round 1, 158 at round 30.
            Store(rows, new EnemyInfo("001", round)
            {
                hp = 98 + 2 * round,
                attack = 1,
                attackInterval = 2f,
                speed = 1.5f,
                knockBack = 1f,
                defenseExp = 6,
                wildExp = round switch { <= 10 => 3, <= 20 => 4, <= 25 => 5, _ => 6 },
            });
        }
        for (var round = 1; round <= 30; round++)
        {
            Store(rows, new EnemyInfo("002", round)
            {
                hp = 39 + round,
                attack = 1,
                attackInterval = 1.25f,
                speed = 3f,
                knockBack = 1f,
                defenseExp = 4,
                wildExp = round switch { <= 10 => 2, <= 20 => 3, _ => 4 },
            });
        }
        for (var round = 1; round <= 30; round++)
        {
            Store(rows, new EnemyInfo("003", round)
            {
                hp = 390 + 10 * round,
                attack = 1,
                attackInterval = 3f,
                speed = 1f,
                knockBack = 0f,
                defenseExp = 16,
                wildExp = 8,
            });
        }
        // Must precede PostLoad, which reads the keys from infos.
        infos = rows;
        PostLoad();
    }

    /// <summary>
    /// Takes the key from the row itself, so the two agree; a repeated pair replaces the earlier
    /// row.
    /// </summary>
    private static void Store(Dictionary<(string, int), EnemyInfo> rows, EnemyInfo info) => rows[(info.id, info.round)] = info;

    public override void PostLoad()
    {
        base.PostLoad();
        // Starts from the present MaxRound, so loading again can raise it but not lower it.
        MaxRound = MaxKeyLevel(MaxRound, key => key.Item2);
    }

    /// <summary>The row of the type at the round, the round clamped to 0 .. <see cref="MaxRound"/>.</summary>
    public override EnemyInfo? Get((string, int) key)
    {
        // Round 45 of "001" becomes 30 and finds 158 hit points; round 0 has no row and gives
        // null.
        var round = key.Item2;
        if (round < 0)
            round = 0;
        if (round > MaxRound)
            round = MaxRound;
        return base.Get((key.Item1, round));
    }
}
