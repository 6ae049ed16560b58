/*
 * Builds the table of usable props in code and serves it by integer id. Load fills a fresh
 * dictionary, publishes it as infos and only then calls PostLoad, so that step works on the
 * complete table.
 */
namespace StaticAssets.Scripts.Config;

public class PropInfo : Info<int>
{
    public int id;
    public string name = "";
    public int value;
    public int saveMaxCount;

    public PropInfo(int id)
    {
        this.id = id;
    }

    public new int ID => id;
}

/// <summary>Strength of each usable prop kind.</summary>
public class PropConfig : Config<int, PropInfo>
{
    public static PropConfig? Inst => ConfigMgr.Inst?.propConfig;

    public override void Load()
    {
        base.Load();
        var rows = new Dictionary<int, PropInfo>();
        Store(rows, new PropInfo(1) { name = "基地血包", value = 2, saveMaxCount = 999 });
        Store(rows, new PropInfo(2) { name = "角色血包", value = 1, saveMaxCount = 999 });
        Store(rows, new PropInfo(3) { name = "传送门", value = -1, saveMaxCount = 999 });
        Store(rows, new PropInfo(4) { name = "炸弹", value = 50, saveMaxCount = 999 });
        // Blank rows under key 0; each replaces the one before.
        for (var blank = 0; blank < 6; blank++)
            Store(rows, new PropInfo(0) { name = "", value = 0, saveMaxCount = 0 });
        infos = rows;
        PostLoad();
    }

    /// <summary>
    /// The indexer overwrites a repeated id where Add would throw; the six blank rows depend on
    /// this and leave a single row under key 0, five rows in total.
    /// </summary>
    private static void Store(Dictionary<int, PropInfo> rows, PropInfo info) => rows[info.id] = info;
}
