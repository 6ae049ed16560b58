using System.Numerics;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.CommonInterface;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.Kit;

namespace Game.Tests.Battle.Mine;

/// <summary>
/// The battle scene with its grid and miner; sounds are recorded with their volume and pitch, wild spawns, shots and
/// choice openings through the grid's links, and the joystick is driven directly.
/// </summary>
public abstract class MineTestBase : BattleTestBase
{
    protected readonly List<(float Time, string Sound, float Volume, float Pitch)> AllSounds = new();
    protected readonly List<(string Id, int Round, Vector3 At)> WildSpawns = new();
    protected readonly List<(ITarget Target, int Attack, float Strength, Vector3 From, float Time)> Shots = new();
    protected int RoguePanels;

    protected MineTestBase()
    {
        BattleLinks.Play2D = (sound, volume, pitch, delay) =>
        {
            AllSounds.Add((Time.GameTime, sound, volume, pitch));
            Sounds.Add((Time.GameTime, sound));
        };
        MineLinks.SpawnWildEnemy = (id, round, at) => WildSpawns.Add((id, round, at));
        MineLinks.Shoot = (target, _, row, from) => Shots.Add((target, row.attack, row.hitStrength, from, Time.GameTime));
        MineLinks.ShowRoguePanel = () => RoguePanels++;
    }

    protected static MineMgr Grid => MineMgr.Inst!;

    protected static Miner TheMiner => MinerMgr.Inst!.miner!;

    protected static MineData Cell(int x, int y) => Grid.ActiveMines[new CellKey(x, y)];

    /// <summary>Gives a cell the dig points and ore of a test and shows them in the window.</summary>
    protected static void SetCell(CellKey key, int digPoints, int coins)
    {
        var data = Grid.ActiveMines[key];
        data.digPoint = data.orgDigPoint = digPoints;
        data.presentCoins = coins;
        Redraw();
    }

    /// <summary>Moves the window away and back, so that every shown view is written again from its cell.</summary>
    protected static void Redraw()
    {
        var at = TheMiner.GetPos();
        Grid.SetPos(at + new Vector3(400f, 0f, 0f));
        Grid.SetPos(at);
    }

    protected static Joystick Stick => MineScene.Last!.Joystick;

    /// <summary>Holds the stick at a value (direction × deflection); (0, 0) releases it.</summary>
    protected static void Push(float x, float y)
    {
        var model = Stick.Model;
        Stick.KeysEnabled = false;
        model.DeadZone = 0f;
        if (x == 0f && y == 0f)
        {
            model.Release();
            return;
        }
        model.Press(Vector2.Zero);
        model.Drag(new Vector2(x, y) * model.Radius);
    }

    protected IEnumerable<string> InfoLines(string start) =>
        Cap.Entries.Where(e => e.Message.StartsWith(start, StringComparison.Ordinal)).Select(e => e.Message);
}
