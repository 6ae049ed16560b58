using System.Numerics;
using OrvixGame;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Frame;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Bullet;
using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Target;
using Zarvo;
using EnemyUnit = StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit.EnemyUnit;

namespace Bench.Battle;

/// <summary>
/// A frame of the battle scene beside an empty engine frame, time and bytes allocated per frame: first the scene with
/// the mining countdown running; then the fight at full load, over an open field of about 2,000 cells and the mines
/// round it, with 100 enemies walking on the base at their table's speeds and hit points, 200 bullets in flight that
/// hit and kill with the table's damage, the three turrets firing, and every enemy killed replaced by a new one at the
/// ring, as a wave would; and apart from those, frames in which a mine is crashed (the ground changes, so every walker
/// checks its path again). Target: the fight frame within 0.5 ms.
/// </summary>
public sealed class BattleFrameBench : IBenchmark
{
    public const int EnemyCount = 100;
    public const int BulletCount = 200;
    public const float RingRadius = 20f;

    public string Name => "battle-frame";

    public void Run(BenchContext context)
    {
        int iterations = context.Quick ? 600 : 6000;
        Log.SetSinks();
        try
        {
            var (emptyTime, emptyBytes) = Measure(context, "empty engine frame", iterations, () => { });
            var (battleTime, battleBytes) = Measure(context, "battle scene, countdown running", iterations, BattleBenchScene.Load, afterStart: _ =>
            {
                GameMgr.Inst!.roundDuration = int.MaxValue;
                GameMgr.Inst.NewMineRound();
                GameMgr.Inst.StartWaveCounting();
            });
            context.Report("battle frame over the empty frame", $"{battleTime - emptyTime:F4} ms, {battleBytes - emptyBytes} bytes");

            Fight? fight = null;
            var (fightTime, fightBytes) = Measure(context, "fight: 100 walking, 200 bullets, 3 turrets", iterations, BattleBenchScene.Load,
                afterStart: host => fight = new Fight(context, host), frame: () => fight!.Frame());
            context.Report("fight frame over the empty frame", $"{fightTime - emptyTime:F4} ms, {fightBytes - emptyBytes} bytes");
            context.Report("enemies killed and replaced", $"{fight!.Kills} over {fight.Frames} frames ({fight.Kills / (fight.Frames / 60.0):F1} a second of game time)");
            context.Report("target", fightTime <= 0.5 ? "met (fight frame median <= 0.5 ms)" : "MISSED (fight frame median > 0.5 ms)");

            // The same frames with the sound effects off, to tell the sounds' share apart.
            SoundMgr.SfxOn = false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < iterations; i++) fight!.Frame();
            context.Report("bytes allocated per frame, fight, sounds off", ((GC.GetAllocatedBytesForCurrentThread() - before) / iterations).ToString());
            SoundMgr.SfxOn = true;

            // The crash frames beside plain fight frames, round by round on the same field; a crash changes the ground
            // only where the mine is shown (the shown ones are the obstacles), so those are counted.
            var pair = context.Interleave(context.Quick ? 20 : 40,
                ("fight frame", fight!.Frame),
                ("fight frame with a mine crash", fight.CrashFrame));
            context.Report("crash frame over the fight frame", $"{pair[1].Median - pair[0].Median:F4} ms (interleaved)");
            context.Report("crashes that changed the ground", $"{fight.ShownCrashes} of {fight.Crashes}");
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    /// <summary>
    /// The fight at full load, kept steady: the killed are replaced at the ring, walkers near the base go back to it,
    /// spent bullets are fired again.
    /// </summary>
    private sealed class Fight
    {
        private readonly HeadlessHost _host;
        private readonly MineMgr _grid;
        private readonly EnemyUnit[] _enemies = new EnemyUnit[EnemyCount];
        private readonly Vector3[] _starts = new Vector3[EnemyCount];
        private readonly Bullet[] _bullets = new Bullet[BulletCount];
        private readonly PosTarget[] _aims = new PosTarget[BulletCount];
        private readonly Bullet _bulletOrg;
        private readonly WeaponInfo _row;
        private readonly string[] _kinds = { "001", "002", "003" };
        private readonly List<CellKey> _toCrash = new();
        private int _nextEnemy, _nextCrash;

        public int Kills { get; private set; }

        public int Frames { get; private set; }

        public Fight(BenchContext context, HeadlessHost host)
        {
            _host = host;
            var game = GameMgr.Inst!;
            // The machine gun's row of the weapon table: its damage, speed and splash.
            _row = WeaponConfig.Inst!.GetWeaponInfo("002", 1)!;
            game.roundDuration = int.MaxValue;
            game.NewMineRound();
            _grid = MineMgr.Inst!;
            BattleBenchScene.OpenDiamond(_grid, 31);
            foreach (var key in _grid.ActiveMines.Keys) _toCrash.Add(key);
            _toCrash.Sort((a, b) => (a.x, a.y).CompareTo((b.x, b.y)));
            context.Report("open cells", _grid.CrashedMines.Count.ToString());
            context.Report("active cells", _grid.ActiveMines.Count.ToString());

            foreach (var id in BaseField.WeaponIds) game.CreateWeapon(id);
            for (int i = 0; i < EnemyCount; i++)
            {
                float angle = MathF.Tau * i / EnemyCount;
                float r = RingRadius - 8f * ((i * 7) % 10) / 10f;
                _starts[i] = new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
                Spawn(i);
            }
            _bulletOrg = BaseField.Last!.BulletTemplates[2];
            for (int i = 0; i < BulletCount; i++)
            {
                float angle = MathF.Tau * i / BulletCount;
                _aims[i] = new PosTarget(new Vector3(MathF.Cos(angle) * 80f, 0f, MathF.Sin(angle) * 80f), 0.3f);
                Fire(i);
            }
            context.Report("enemy hit points, bullet damage", $"{_enemies[0].MaxHp}, {_row.attack}");
            for (int i = 0; i < 120; i++) _host.RunFrame();
        }

        private void Spawn(int i)
        {
            var e = EnemyMgr.Inst!.Spawn(_kinds[i % _kinds.Length], 1, _starts[i], GameState.Combat)!;
            e.Active(null);
            _enemies[i] = e;
        }

        private void Fire(int i)
        {
            // Half fly at an enemy from a few units nearer the base and hit it; half cross the field from spread-out
            // points and land over time.
            if (i % 2 == 0 && _enemies[(i / 2) % EnemyCount] is { } e && e.IsActive())
            {
                var at = e.GetPos();
                var near = at - Vector3.Normalize(at) * (2f + i % 5);
                _bullets[i] = BulletMgr.Inst!.Shoot(e, _bulletOrg, _row, new Vector3(near.X, 0.3f, near.Z))!;
                return;
            }
            float from = 75f * (i % 25) / 25f;
            var dir = Vector3.Normalize(_aims[i].GetPos());
            _bullets[i] = BulletMgr.Inst!.Shoot(_aims[i], _bulletOrg, _row, dir * from + new Vector3(0f, 0.3f, 0f))!;
        }

        public void Frame()
        {
            _host.RunFrame();
            Frames++;
            for (int i = 0; i < EnemyCount; i++)
            {
                if (_enemies[i].IsActive()) continue;
                Kills++;
                Spawn(i);
            }
            var e = _enemies[_nextEnemy];
            if (e.GetPos().LengthSquared() < 81f) e.navMeshAgent!.Warp(_starts[_nextEnemy]);
            _nextEnemy = (_nextEnemy + 1) % EnemyCount;
            for (int i = 0; i < BulletCount; i++)
                if (_bullets[i].Disposed) Fire(i);
        }

        public int Crashes { get; private set; }

        public int ShownCrashes { get; private set; }

        /// <summary>A frame after crashing a mine that is still there: the next of the first ring, then any present one.</summary>
        public void CrashFrame()
        {
            CellKey? key = null;
            while (_nextCrash < _toCrash.Count && key is null)
            {
                var k = _toCrash[_nextCrash++];
                if (_grid.MineExists(k)) key = k;
            }
            key ??= _grid.ActiveMines.Keys.FirstOrDefault();
            Crashes++;
            if (_grid.DisplayMines.TryGetValue(key.Value, out var view) && view is Mine) ShownCrashes++;
            _grid.CrashMine(key.Value, false, false);
            Frame();
        }
    }

    private static (double Median, long Bytes) Measure(BenchContext context, string label, int iterations, Action build, Action<HeadlessHost>? afterStart = null, Action? frame = null)
    {
        var host = new HeadlessHost(1f / 60f);
        Screen.SetSize(540, 960);
        build();
        for (int i = 0; i < 10; i++) host.RunFrame();
        afterStart?.Invoke(host);
        var body = frame ?? host.RunFrame;
        var stats = context.Measure("frame, " + label, iterations, body, warmup: 100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) body();
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / iterations;
        context.Report("bytes allocated per frame, " + label, perFrame.ToString());
        return (stats.Median, perFrame);
    }
}
