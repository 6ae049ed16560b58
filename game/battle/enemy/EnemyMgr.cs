/*
 * Keeps every enemy listed from its spawn until it returns to the object pool. Wake publishes the
 * spawn and search methods through BattleLinks and MineLinks, and Begin indexes the templates, so
 * spawning works only after Begin. RoundSpawn and SpawnWild both go through Spawn, which fills in
 * the statistics, and then activate the unit. A dying unit reports to OnEnemyDie, which may close
 * the wave; a disposed one is just flagged until LateTick sends it to the pool.
 */
using System.Numerics;
using StaticAssets.Scripts.CommonSystem.UIComponents;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game.CommonInterface;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Util;
using Zarvo;
using Zarvo.Pooling;

namespace StaticAssets.Scripts.Mine_Game.Enemy
{
    /// <summary>The template of one enemy kind under its enemy id.</summary>
    public class EnemyOrgInfo
    {
        public string id;
        public EnemyUnit.EnemyUnit? enemyOrg;

        public EnemyOrgInfo(string id) => this.id = id;
    }

    /// <summary>
    /// Spawns enemies with the statistics of their round, keeps the live list that every target search reads, places
    /// each combat wave on the defence cells, ends the combat phase when the wave is gone and clears all at the end.
    /// </summary>
    public class EnemyMgr : Behaviour
    {
        public static EnemyMgr? Inst { get; private set; }

        public Transform? enemyRoot;
        public LifeBar? lifeBarOrg;
        public EnemyOrgInfo[] configList = Array.Empty<EnemyOrgInfo>();
        [NotCopied] private readonly List<EnemyUnit.EnemyUnit> _enemies = new();
        [NotCopied] private readonly Dictionary<string, EnemyOrgInfo> _enemyOrgs = new();

        /// <summary>
        /// Hands out the live list itself, not a copy; it can hold dead and disposed units until
        /// LateTick, so readers have to filter them.
        /// </summary>
        public List<EnemyUnit.EnemyUnit> Enemies => _enemies;

        private Action? _onGameEnd;
        private Action<int>? _roundSpawnLink;
        private Action<string, int, Vector3>? _wildLink;
        private Func<Vector3, float, ITarget?>? _nearestLink;

        protected override void Wake()
        {
            Inst = this;
            _onGameEnd = OnGameEnd;
            _roundSpawnLink = RoundSpawn;
            _wildLink = SpawnWild;
            _nearestLink = GetNearestTarget;
            GameMgr.OnGameEnd += _onGameEnd;
            // A link that is already set is kept, which is why OnDestroyed compares before it
            // empties one.
            BattleLinks.RoundSpawn ??= _roundSpawnLink;
            MineLinks.SpawnWildEnemy ??= _wildLink;
            MineLinks.GetNearestEnemy ??= _nearestLink;
        }

        protected override void Begin() => Init();

        protected override void OnDestroyed()
        {
            GameMgr.OnGameEnd -= _onGameEnd;
            if (BattleLinks.RoundSpawn == _roundSpawnLink) BattleLinks.RoundSpawn = null;
            if (MineLinks.SpawnWildEnemy == _wildLink) MineLinks.SpawnWildEnemy = null;
            if (MineLinks.GetNearestEnemy == _nearestLink) MineLinks.GetNearestEnemy = null;
            if (Inst == this) Inst = null;
        }

        private void Init()
        {
            foreach (var info in configList) _enemyOrgs[info.id] = info;
        }

        /// <summary>
        /// Returns null, with nothing taken from the pool, when the id has no template or the
        /// config has no row for this id and round. The unit comes back listed but not active:
        /// Active must follow before the next LateTick, since a reused unit may still carry the
        /// Disposed flag that gets it swept out.
        /// </summary>
        public EnemyUnit.EnemyUnit? Spawn(string id, int round, Vector3 position, GameState bonePhase)
        {
            if (!_enemyOrgs.TryGetValue(id, out var info) || info.enemyOrg is null) return null;
            var config = EnemyConfig.Inst;
            var row = config?.Get((id, round));
            if (row is null) return null;
            int maxRound = config!.MaxRound;
            var unit = ObjectPool.Spawn(info.enemyOrg, enemyRoot, position, Quaternion.Identity);
            // Combat is set whatever bonePhase says, and SpawnWild overwrites it afterwards;
            // bonePhase decides the target and the experience.
            unit.BornPhase = GameState.Combat;
            unit.targetTypeType = bonePhase == GameState.Combat ? EnemyUnit.EnemyTargetType.Stronghold : EnemyUnit.EnemyTargetType.Miner;
            float hp = row.hp;
            // Life compounds by 5 percent per round beyond MaxRound: a row with 100 hp gives
            // 110.25 two rounds past it.
            if (round > maxRound) hp = MathF.Pow(1.05f, round - maxRound) * row.hp;
            unit.SetHp(hp);
            unit.Exp = bonePhase == GameState.Combat ? row.defenseExp : row.wildExp;
            unit.SetSpeed(row.speed);
            unit._knockBack = row.knockBack;
            unit.AttackDamage = row.attack;
            unit.AttackInterval = row.attackInterval;
            _enemies.Add(unit);
            return unit;
        }

        /// <summary>A wild enemy erupting from a dug mine: born in the mining phase, chasing the miner.</summary>
        private void SpawnWild(string id, int round, Vector3 position)
        {
            var unit = Spawn(id, round, position, GameState.Mine);
            if (unit is null) return;
            // Without this the unit would count as part of the wave and hold the combat phase
            // open, and it would not sleep when the miner is far away.
            unit.BornPhase = GameState.Mine;
            unit.Active(null);
        }

        public void RoundSpawn(int roundIndex)
        {
            var row = RoundConfig.Inst?.Get(roundIndex);
            var grid = MineMgr.Inst;
            if (row is not null)
            {
                int h = grid?.halfMineSize ?? 0;
                // Cells lie 2 * h apart, so this is halfDefenceEdge cells out from the origin:
                // with h = 2 and halfDefenceEdge = 5 it is 20.
                int ringRadius = 2 * (grid?.halfDefenceEdge ?? 0) * h;
                var cells = grid?.GetDefenseEnemyMines();
                foreach (var (id, count) in row.roundEnemyList)
                {
                    if (count < 1) continue;
                    for (int k = count; k >= 1; k--)
                    {
                        Vector3 at;
                        if (cells is { Count: > 0 })
                        {
                            // Drawing below k makes a kind with enough cells fill exactly the
                            // first cells of the list, in random order: 3 enemies draw from
                            // indices 0 to 2, then 0 to 1, then 0. Removing the drawn cell keeps a
                            // second enemy off it, and once the list is empty the rest go to the
                            // ring.
                            int index = Rand.Range(0, Math.Min(k, cells.Count));
                            var key = cells[index];
                            cells.RemoveAt(index);
                            // The key's y runs along X and its x along Z: with h = 2, the key x =
                            // 3, y = -1 lands at (-4, 0, 12).
                            at = new Vector3(key.y * 2f * h, 0f, key.x * 2f * h);
                        }
                        else
                        {
                            float x = Rand.Range(-1f, 1f);
                            float z = Rand.Range(-1f, 1f);
                            var dir = EnemyUnit.EnemyUnit.Normalized(new Vector3(x, 0f, z));
                            int r = Rand.Range(ringRadius - h, ringRadius + h);
                            at = dir * r;
                        }
                        // A kind without a template cannot be placed: it is left out of the wave.
                        Spawn(id, roundIndex, at, GameState.Combat)?.Active(null);
                    }
                }
            }
            // A wave that placed nobody would never end on a death: it ends at once.
            EndWaveIfOver();
        }

        public void OnEnemyDie(EnemyUnit.EnemyUnit unit)
        {
            // The death of a wild enemy never closes a wave.
            if (unit.BornPhase == GameState.Mine) return;
            EndWaveIfOver();
        }

        /// <summary>Ends the combat phase when no wave enemy is left alive: idle wild enemies go, the next round starts.</summary>
        private void EndWaveIfOver()
        {
            var game = GameMgr.Inst;
            if (game is null || game.State == GameState.Mine) return;
            foreach (var e in _enemies)
                if (e.BornPhase == GameState.Combat && !e.Disposed && !e.Dead) return;
            for (int i = _enemies.Count - 1; i >= 0; i--)
            {
                var e = _enemies[i];
                // Only resting wild enemies go; those moving or attacking are left alone. Dispose
                // just flags them, and LateTick takes them out of the list.
                if (e.BornPhase == GameState.Mine && e.State == EnemyUnit.EnemyStateEnum.Idle && !e.Disposed) e.Dispose(null);
            }
            game.NewMineRound();
        }

        protected override void LateTick()
        {
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = _enemies.Count - 1; i >= 0; i--)
            {
                var e = _enemies[i];
                if (!e.Disposed) continue;
                _enemies.RemoveAt(i);
                ObjectPool.Despawn(e);
            }
        }

        private void OnGameEnd()
        {
            for (int i = _enemies.Count - 1; i >= 0; i--)
            {
                var e = _enemies[i];
                if (e.Disposed) continue;
                e.Dispose(null);
                ObjectPool.Despawn(e);
            }
            _enemies.Clear();
        }

        public EnemyUnit.EnemyUnit? GetNearestEnemy(Vector3 position, float range)
        {
            EnemyUnit.EnemyUnit? best = null;
            float bestDistance = 0f;
            foreach (var e in _enemies)
            {
                if (e.Disposed || e.Dead) continue;
                float d = Vector3.Distance(e.GetPos(), position);
                if (best is null || d < bestDistance)
                {
                    best = e;
                    bestDistance = d;
                }
            }
            if (best is null) return null;
            // Only the enemy with the closest centre is tested, with its own range added: a search
            // range of 5 and a best.range of 1 check against 6. A range of 0 or less means no
            // limit.
            if (range > 0f && !TransformUtil.CheckHit(best.GetPos(), position, best.range + range)) return null;
            return best;
        }

        private ITarget? GetNearestTarget(Vector3 position, float range) => GetNearestEnemy(position, range);
    }
}
