using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Legacy_Game;

namespace Game.Tests.BattleConfig;

/// <summary>Classes that set the battle's static holders (or read them) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BattleStaticsCollection
{
    public const string Name = "Battle statics";
}

internal static class BattleTables
{
    /// <summary>A freshly built and loaded holder, as a battle scene makes it.</summary>
    public static ConfigMgr Load()
    {
        var mgr = new ConfigMgr();
        mgr.LoadConfig();
        return mgr;
    }

    /// <summary>Clears what a battle controller would own between battle scenes.</summary>
    public static void ResetStatics()
    {
        ConfigMgr.Inst = null;
        GameData.Inst = null;
    }
}

/// <summary>Answers scripted values and records every range asked for.</summary>
public sealed class ScriptedRandom : IRandomRange
{
    private readonly Func<int, int> _answer;

    public ScriptedRandom(Func<int, int> answerForMaxExclusive)
    {
        _answer = answerForMaxExclusive;
    }

    public ScriptedRandom(params int[] values)
    {
        var queue = new Queue<int>(values);
        _answer = _ => queue.Dequeue();
    }

    public List<(int min, int max)> Calls { get; } = new();

    public int Range(int minInclusive, int maxExclusive)
    {
        Calls.Add((minInclusive, maxExclusive));
        return _answer(maxExclusive);
    }
}
