namespace StaticAssets.Scripts.Config;

public class RogueInfo : Info<int>
{
    public int id;
    public string nameKey = "";
    public string descKey = "";
    public string tipKey = "";
    public int iconIndex;
    /// <summary>Prop granted by the upgrade, -1 for none.</summary>
    public int propid;
    /// <summary>Effect kind: "Bag", "AttackDamage", "MoveSpeed", "Pickaxe", "Repair", "Recover", "Portal" or "Bomb".</summary>
    public string type = "";
    public int weight;
    public int addValue;
    public int chooseMaxCount;

    public RogueInfo(int id)
    {
        this.id = id;
    }

    public new int ID => id;
}

/// <summary>The rogue-like upgrades a level-up offers, with their draw weights.</summary>
public class RogueConfig : Config<int, RogueInfo>
{
    private List<RogueInfo?>? _rogueList;
    public int maxRogueCount;
    /// <summary>Rows still in the current draw.</summary>
    private readonly List<RogueInfo> _rogues;

    /// <summary>Source of the draw's uniform integers.</summary>
    public IRandomRange randomSource = new SystemRandomRange();

    public RogueConfig()
    {
        maxRogueCount = 8;
        _rogues = new List<RogueInfo>();
    }

    public static RogueConfig? Inst => ConfigMgr.Inst?.rogueConfig;

    private static readonly (int id, string type, int weight, int addValue, int iconIndex, int propid)[] Rows =
    {
        (1, "Bag", 120, 15, 3, -1),
        (2, "AttackDamage", 200, 3, 0, -1),
        (3, "MoveSpeed", 140, 1, 1, -1),
        (4, "Pickaxe", 100, 1, 2, -1),
        (5, "Repair", 120, 1, 5, 1),
        (6, "Recover", 120, 1, 4, 2),
        (7, "Portal", 100, 1, 6, 3),
        (8, "Bomb", 100, 1, 7, 4),
    };

    public override void Load()
    {
        base.Load();
        var rows = new Dictionary<int, RogueInfo>();
        foreach (var (id, type, weight, addValue, iconIndex, propid) in Rows)
        {
            rows[id] = new RogueInfo(id)
            {
                nameKey = "ROGUE_NAME_" + id,
                descKey = "ROGUE_DESC_" + id,
                tipKey = "ROGUE_TIP_" + id,
                iconIndex = iconIndex,
                propid = propid,
                type = type,
                weight = weight,
                addValue = addValue,
                chooseMaxCount = 999,
            };
        }
        infos = rows;
        PostLoad();
    }

    /// <summary>The sum of every row's weight (not only the rows left in a draw).</summary>
    public int weightSum
    {
        get
        {
            var sum = 0;
            if (infos != null)
            {
                foreach (var info in infos.Values)
                    sum += info.weight;
            }
            return sum;
        }
    }

    public Dictionary<int, RogueInfo>? rogues => infos;

    /// <summary>The rows of ids 1 to 8 in id order; built once.</summary>
    public List<RogueInfo?> rogueList
    {
        get
        {
            if (_rogueList != null)
                return _rogueList;
            _rogueList = new List<RogueInfo?>();
            for (var id = 1; id <= 8; id++)
                _rogueList.Add(Get(id));
            return _rogueList;
        }
    }

    /// <summary>
    /// Up to <paramref name="count"/> distinct upgrade ids in the order drawn, each drawn by weight
    /// among the rows not drawn yet.
    /// </summary>
    public List<int> RandomRogue(int count)
    {
        _rogues.Clear();
        if (infos != null)
            _rogues.AddRange(infos.Values);
        var result = new List<int>();
        var total = weightSum;
        for (var i = 0; i < count; i++)
        {
            var r = randomSource.Range(0, total);
            RogueInfo? picked = null;
            foreach (var rogue in _rogues)
            {
                if (r < rogue.weight)
                {
                    picked = rogue;
                    break;
                }
                r -= rogue.weight;
            }
            if (picked == null)
                continue;
            _rogues.Remove(picked);
            result.Add(picked.id);
            total -= picked.weight;
        }
        return result;
    }
}
