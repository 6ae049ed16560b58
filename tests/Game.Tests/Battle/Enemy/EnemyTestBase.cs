using System.Numerics;
using Game.Tests.Battle.Mine;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.CommonInterface;
using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;

namespace Game.Tests.Battle.Enemy;

/// <summary>
/// The battle scene with its real enemy manager wired to the round flow and the grid; the base is a post whose
/// position a test moves, and orbs are recorded.
/// </summary>
public abstract class EnemyTestBase : MineTestBase
{
    /// <summary>A base stand-in that records every blow.</summary>
    protected sealed class Post : ITarget
    {
        public Vector3 Pos;
        public float Range = 1f;
        public bool Alive = true;
        public readonly List<(float Time, float Damage)> Hits = new();

        public Vector3 GetPos() => Pos;
        public float GetRange() => Range;
        public bool IsDead() => !Alive;
        public bool IsDisposed() => false;
        public bool IsActive() => Alive;
        public void OnHit(float damage) => Hits.Add((Time.GameTime, damage));
    }

    protected readonly Post Base = new();
    protected readonly List<(int Exp, Vector3 At)> Orbs = new();

    protected EnemyTestBase()
    {
        BattleLinks.RoundSpawn = null;
        MineLinks.SpawnWildEnemy = null;
        EnemyLinks.Base = () => Base;
        EnemyLinks.NewExpItem = (exp, at) => Orbs.Add((exp, at));
    }

    protected static EnemyMgr Enemies => EnemyMgr.Inst!;

    /// <summary>Spawns and activates an enemy at a ground point; a wild one is born in the mining phase.</summary>
    protected static EnemyUnit Put(string id, float x, float z, bool wild = false, int round = 1)
    {
        var unit = Enemies.Spawn(id, round, new Vector3(x, 0f, z), wild ? GameState.Mine : GameState.Combat)!;
        if (wild) unit.BornPhase = GameState.Mine;
        unit.Active(null);
        return unit;
    }

    /// <summary>Makes the wave of the current round these pairs and starts the combat phase.</summary>
    protected static void Wave(params (string Id, int Count)[] pairs)
    {
        var list = RoundConfig.Inst!.Get(Mgr.RoundIndex)!.roundEnemyList;
        list.Clear();
        list.AddRange(pairs);
        Mgr.NewCombatRound();
    }

    /// <summary>Leaves only the first <paramref name="count"/> defence cells.</summary>
    protected static List<CellKey> KeepCells(int count)
    {
        var cells = Grid.GetDefenseEnemyMines();
        cells.RemoveRange(count, cells.Count - count);
        return new List<CellKey>(cells);
    }

    protected static Vector3 CentreOf(CellKey key) => Grid.GetMinePos(key);

    protected void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++) Host.RunFrame();
    }
}
