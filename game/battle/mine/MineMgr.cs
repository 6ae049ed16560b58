/*
 * Keeps an unbounded field as sets of cells and shows only a square window of it. The battle's
 * start seeds the cells around the base; after that GameMgr passes the miner's position to SetPos
 * every frame, and the window is rebuilt when the miner enters another cell. MineDig wears a cell
 * down and ends in CrashMine, which opens it and calls SpreadMine to generate the neighbours,
 * perhaps start an eruption, and redraw. A cell is in _activeMines or in _crashedMines but not in
 * both; one in neither has not been generated yet.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.Pooling;

namespace StaticAssets.Scripts.Mine_Game.Mine
{
    /// <summary>
    /// The endless mine field around the base: which cells hold mines, which are open ground, the pooled views of the
    /// window around the miner, digging, crashes and the growth they cause, and wild eruptions.
    /// </summary>
    public class MineMgr : Behaviour
    {
        /// <summary>
        /// Seconds from choosing a cell to breaking it. Mine.Shake lasts longer than this, so a
        /// crash on time cuts off its last bounce.
        /// </summary>
        public const float EruptionDelay = 0.5f;

        static MineMgr() => Runtime.Resetting += () => Inst = null;

        public static MineMgr? Inst { get; private set; }

        public Transform? mineRoot;
        /// <summary>
        /// Half a cell's edge in world units: 2 makes cells of 4 by 4.
        /// </summary>
        public int halfMineSize;
        /// <summary>
        /// Cells shown on each side of the miner's cell: 5 gives a window of 11 by 11, or 121
        /// cells.
        /// </summary>
        public int halfMineCount;
        /// <summary>
        /// Distance of the first ring of mines from the base: 2 leaves 3 by 3 cells open and puts
        /// 16 mines around them.
        /// </summary>
        public int halfInitialEdge;
        public int halfDefenceEdge;
        /// <summary>
        /// Cells that get a fixed ore instead of a drawn one when they are generated.
        /// </summary>
        public List<CellKey> initialPresents = new();
        /// <summary>
        /// Cells that must have been dug open before an eruption can happen.
        /// </summary>
        public int minWildEnemySteps;
        /// <summary>
        /// Eruptions allowed per mining round; GameMgr.NewMineRound resets the count through
        /// BattleLinks.
        /// </summary>
        public int maxWildEnemyTimes;
        public BaseMine? baseMineCrashedOrg;
        public Mine[] mineOrgs = Array.Empty<Mine>();
        public Sprite?[] presentSprites = Array.Empty<Sprite?>();

        [NotCopied] private Dictionary<CellKey, BaseMine> _displayMines = new();
        /// <summary>
        /// Holds the previous window's views during a refresh and is empty between refreshes.
        /// </summary>
        [NotCopied] private Dictionary<CellKey, BaseMine> _currentMines = new();
        [NotCopied] private readonly Dictionary<CellKey, MineData> _activeMines = new();
        [NotCopied] private readonly HashSet<CellKey> _crashedMines = new();
        /// <summary>
        /// Cells chosen to erupt that have not broken yet. MineDig ignores them, and CrashMine
        /// takes them out.
        /// </summary>
        [NotCopied] private readonly HashSet<CellKey> _enemyMines = new();
        [NotCopied] private readonly List<CellKey> _defenseEnemyMines = new();
        /// <summary>
        /// Counts cells opened by MineDig; bombs and eruptions do not add to it.
        /// </summary>
        private int _crashedSteps;
        private int _wildEnemyTimes;
        private CellKey _curKey = Unplaced;

        public float SafeTracingDistance { get; private set; }

        /// <summary>
        /// Marks that no position has come in yet. It differs from the key of any place near the
        /// base, so the first SetPos builds the window.
        /// </summary>
        private static readonly CellKey Unplaced = new(int.MinValue, int.MinValue);

        private readonly CellKey[] _spreadEnemyPoses = { new(-1, 0), new(1, 0), new(0, -1), new(0, 1) };

        public static readonly CellKey[] POINTS_AROUND =
        {
            new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(1, 1), new(0, 1), new(-1, 1),
        };

        [NotCopied] private readonly List<CellKey> _spreadCandidates = new(4);
        private Action? _resetLink;
        private Action<Vector3>? _posLink;

        public MineMgr()
        {
            halfMineSize = 2;
            halfMineCount = 5;
            halfInitialEdge = 2;
            halfDefenceEdge = 5;
            minWildEnemySteps = 0;
            maxWildEnemyTimes = 3;
        }

        // ---- reading the field, for tests and the other pieces

        public IReadOnlyDictionary<CellKey, MineData> ActiveMines => _activeMines;

        public IReadOnlySet<CellKey> CrashedMines => _crashedMines;

        public IReadOnlySet<CellKey> EnemyMines => _enemyMines;

        public IReadOnlyDictionary<CellKey, BaseMine> DisplayMines => _displayMines;

        public int CrashedSteps => _crashedSteps;

        public int WildEnemyTimes => _wildEnemyTimes;

        public CellKey CurKey => _curKey;

        protected override void Wake()
        {
            Inst = this;
            // The distance from the middle of the window to the centre of its outermost cells: 2 *
            // 5 * 2 = 20 units with the constructor's values.
            SafeTracingDistance = halfMineSize * halfMineCount * 2;
            GameMgr.OnGameStart += OnGameStart;
            _resetLink = ResetWildEnemyCounter;
            _posLink = SetPos;
            BattleLinks.ResetWildEnemyCounter += _resetLink;
            BattleLinks.SetMinePos += _posLink;
        }

        protected override void OnDestroyed()
        {
            GameMgr.OnGameStart -= OnGameStart;
            BattleLinks.ResetWildEnemyCounter -= _resetLink;
            BattleLinks.SetMinePos -= _posLink;
            if (Inst == this) Inst = null;
        }

        private void OnGameStart() => _initMine();

        private void _initMine()
        {
            _activeMines.Clear();
            _crashedMines.Clear();
            _enemyMines.Clear();
            _defenseEnemyMines.Clear();
            int e = halfInitialEdge;
            for (int x = -e; x <= e; x++)
                for (int y = -e; y <= e; y++)
                {
                    // Only the outline of the square gets mines; the cells inside it are open
                    // ground from the start.
                    if (Math.Abs(x) == e || Math.Abs(y) == e) AddMine(new CellKey(x, y));
                    else _crashedMines.Add(new CellKey(x, y));
                }
            int d = halfDefenceEdge;
            for (int x = -d; x <= d; x++)
                for (int y = -d; y <= d; y++)
                    if (!_crashedMines.Contains(new CellKey(x, y))) _defenseEnemyMines.Add(new CellKey(x, y));
            _crashedSteps = 0;
        }

        // ---- keys and positions

        public CellKey GetMineKey(float x, float y, float z)
        {
            _ = y;
            float size = 2f * halfMineSize;
            // Cells are centred on multiples of their size, hence the shift by half a cell. With
            // size 4, x = 1.9 gives 0, x = 2 gives 1 and x = -2.1 gives -1. Floor is needed
            // because the cast alone rounds towards zero and would put -2.1 in cell 0.
            return new CellKey((int)MathF.Floor((z + halfMineSize) / size), (int)MathF.Floor((x + halfMineSize) / size));
        }

        public CellKey GetMineKey(Vector3 pos) => GetMineKey(pos.X, pos.Y, pos.Z);

        /// <summary>
        /// The centre of the cell, with the axes swapped as in GetMineKey: key (1, 2) with a half
        /// size of 2 lies at (8, 0, 4).
        /// </summary>
        public Vector3 GetMinePos(CellKey key) => new(2f * halfMineSize * key.y, 0f, 2f * halfMineSize * key.x);

        public bool MineExists(CellKey key) => _activeMines.ContainsKey(key);

        public bool IsCrashed(CellKey key) => _crashedMines.Contains(key);

        // ---- generation

        private void AddMine(CellKey key)
        {
            int level = key.Level;
            var row = MineConfig.Inst?.GetMineInfo(level);
            // These values stay if the level has no row: a cell with 0 dig points and no ore,
            // which the first dig opens.
            int digPoint = 0, coins = 0;
            Sprite? sprite = null;
            Mine? org = mineOrgs.Length > 0 ? mineOrgs[0] : null;
            if (row is not null)
            {
                // The upper bound is exclusive, so + 1 lets the draw reach sumPower. The index
                // found picks both the dig points and the template.
                int kind = WalkWeights(row.power, Rand.Range(1, row.sumPower + 1));
                // If all weights are 0, the cell takes the first dig points and the first template
                // and gets no ore.
                if (kind >= 0)
                {
                    (coins, sprite) = initialPresents.Contains(key) ? _GetInitialPresentInfo() : _GetPresentInfo(level);
                    digPoint = row.digPoint[kind];
                    // A kind without a template of its own is shown with the first one.
                    org = kind < mineOrgs.Length ? mineOrgs[kind] : org;
                }
                else if (row.digPoint.Count > 0) digPoint = row.digPoint[0];
            }
            _activeMines[key] = new MineData
            {
                key = key,
                digPoint = digPoint,
                orgDigPoint = digPoint,
                mineOrg = org,
                presentCoins = coins,
                presentSprite = sprite,
            };
        }

        /// <summary>
        /// The index whose weight covers the draw <paramref name="r"/> (1 … sum of weights), walking the weights in
        /// order; −1 when the walk ends without one (all weights 0).
        /// </summary>
        public static int WalkWeights(List<int> weights, int r)
        {
            for (int i = 0; i < weights.Count; i++)
            {
                // For weights 50, 30, 20 and a draw of 65, the first step leaves 15, which the 30
                // covers, so the result is 1. A weight of 0 is not chosen, since r is at least 1
                // here.
                if (weights[i] >= r) return i;
                r -= weights[i];
            }
            return -1;
        }

        private (int, Sprite?) _GetPresentInfo(int level)
        {
            var row = PresentConfig.Inst?.GetPresentInfo(level);
            if (row is null) return (0, null);
            int i = WalkWeights(row.powers, Rand.Range(1, row.SumPower + 1));
            return i < 0 ? (0, null) : (row.coins[i], PresentSprite(i));
        }

        private (int, Sprite?) _GetInitialPresentInfo()
        {
            // Takes the second ore of the level 1 row whatever the cell's level, and uses no
            // random draw.
            var row = PresentConfig.Inst?.GetPresentInfo(1);
            return row is null || row.coins.Count < 2 ? (0, null) : (row.coins[1], PresentSprite(1));
        }

        /// <summary>
        /// An ore without a picture still has its coins.
        /// </summary>
        private Sprite? PresentSprite(int i) => i < presentSprites.Length ? presentSprites[i] : null;

        // ---- the window

        public void SetPos(Vector3 pos)
        {
            var k = GetMineKey(pos);
            // Called every frame, so the window is left alone while the miner stays in the same
            // cell.
            if (k == _curKey) return;
            _curKey = k;
            _FreshMineDisplay(k);
        }

        private void _FreshMineDisplay(CellKey k)
        {
            // A crash can ask for a redraw before the miner's position is known.
            if (k == Unplaced) return;
            // The views shown so far become the pool this refresh takes from.
            (_currentMines, _displayMines) = (_displayMines, _currentMines);
            _displayMines.Clear();
            int n = halfMineCount;
            float size = 2f * halfMineSize;
            for (int y = k.y - n; y <= k.y + n; y++)
                for (int x = k.x - n; x <= k.x + n; x++)
                {
                    var key = new CellKey(x, y);
                    BaseMine? view;
                    if (_activeMines.TryGetValue(key, out var data))
                    {
                        Mine mine;
                        if (_currentMines.TryGetValue(key, out view) && view is Mine shown)
                        {
                            // Taken out so that the clean-up at the end does not despawn a view
                            // that is still in use.
                            _currentMines.Remove(key);
                            mine = shown;
                        }
                        else
                        {
                            // A cell without a template is not shown, but it stays in the field
                            // and can still be opened.
                            if (data.mineOrg is null) continue;
                            mine = SpawnAt(data.mineOrg, new Vector3(size * y, 0f, size * x));
                        }
                        // The points must be copied before Init below, which draws the crack from
                        // them.
                        mine._orgDigPoint = data.orgDigPoint;
                        mine._curDigPoint = data.digPoint;
                        mine.SetPresent(data.presentSprite);
                        view = mine;
                    }
                    else if (_crashedMines.Contains(key))
                    {
                        // A cell that has just been opened still has its Mine view here. Unless
                        // that view is of the Crashed type it is left for the clean-up, and a
                        // ground view takes its place.
                        if (_currentMines.TryGetValue(key, out view) && view.type == BaseMine.Type.Crashed)
                            _currentMines.Remove(key);
                        else if (baseMineCrashedOrg is not null)
                            view = ObjectPool.Spawn(baseMineCrashedOrg, mineRoot);
                        else continue;
                    }
                    else continue;
                    view.Trans.LocalPosition = new Vector3(size * y, 0f, size * x);
                    view.Init();
                    view.r = x;
                    view.c = y;
                    view.SetSize(size);
                    _displayMines[key] = view;
                }
            // What remains has left the window or no longer fits its cell.
            foreach (var left in _currentMines.Values) ObjectPool.Despawn(left.Node);
            _currentMines.Clear();
        }

        /// <summary>
        /// A view taken from the pool already standing where it goes: one first enabled at the template's place would
        /// carve its obstacle into the ground there (by the base) until it is moved, and stretch the ground's store
        /// from the base out to the window.
        /// </summary>
        private Mine SpawnAt(Mine org, Vector3 local)
        {
            var rotation = org.Transform.LocalRotation;
            if (mineRoot is { } root)
            {
                // This spawn call is given a world pose, so the place under mineRoot is converted
                // first; without a root the local pose already is the world pose.
                local = root.TransformPoint(local);
                rotation = root.Rotation * rotation;
            }
            return ObjectPool.Spawn(org, mineRoot, local, rotation);
        }

        // ---- digging and crashes

        public void MineDig(CellKey key, int digPoint)
        {
            // A cell about to erupt cannot be dug, so the eruption is not pre-empted by the miner.
            if (_enemyMines.Contains(key) || !_activeMines.TryGetValue(key, out var data)) return;
            var miner = MinerMgr.Inst?.miner;
            bool full = miner is not null && miner.Coins >= miner.BagLimit;
            if (full)
            {
                MinerMgr.Inst!.ShowCoinTip("HP_ORE_FULL", miner!.Coins, miner.BagLimit);
                // With a full bag, cells worth 2 coins or more cannot be dug. Those worth 0 or 1
                // still open, so the miner can make a way through, but they pay nothing.
                if (data.presentCoins >= 2) return;
            }
            // Using up the exact rest counts as a crash: 3 points against 10 leave 7, while 3
            // against 3 open the cell.
            if (digPoint < data.digPoint)
            {
                data.digPoint -= digPoint;
                // The field changes even when the cell is outside the window; only the animation
                // needs a view.
                if (_displayMines.TryGetValue(key, out var view) && view is Mine mine) mine.Dig(digPoint);
            }
            else
            {
                CrashMine(key, true, miner is not null && !full);
                // Added after the crash, so the eruption check inside it does not count this cell.
                // With a minimum of 1, the second dug cell is the first that can cause an
                // eruption.
                _crashedSteps += 1;
            }
            // The first dig of a mining round starts its countdown; StartWaveCounting ignores
            // later calls while it runs.
            if (GameMgr.Inst is { State: GameState.Mine } game) game.StartWaveCounting();
        }

        public void CrashMine(CellKey key, bool newEnemy, bool gainCoin)
        {
            if (!_activeMines.ContainsKey(key))
            {
                if (_crashedMines.Contains(key)) return;
                // A bomb can reach cells not generated yet; they get their data here, so they can
                // pay coins only if they have a view.
                AddMine(key);
            }
            var data = _activeMines[key];
            if (_displayMines.TryGetValue(key, out var view) && view is Mine mine)
            {
                mine.Crash();
                if (gainCoin) MinerMgr.Inst?.miner?.GainCoins(data.presentCoins, mine.Trans);
            }
            // All the sets are updated before SpreadMine, which must see this cell as open so as
            // not to generate it again and to redraw it as ground.
            _enemyMines.Remove(key);
            _activeMines.Remove(key);
            _crashedMines.Add(key);
            _defenseEnemyMines.Remove(key);
            SpreadMine(key, newEnemy);
        }

        private void SpreadMine(CellKey key, bool newEnemy)
        {
            if (newEnemy && _crashedSteps >= minWildEnemySteps && _wildEnemyTimes < maxWildEnemyTimes)
            {
                float v = Rand.Range(0f, 1f);
                int round = GameMgr.Inst?.RoundIndex ?? 1;
                // Without a row the probability is 0, and v is not below that, so nothing erupts.
                float p = RoundConfig.Inst?.Get(round)?.probability ?? 0f;
                Log.Info("Wild Enemy: " + v.ToString(CultureInfo.InvariantCulture) + " " + p.ToString(CultureInfo.InvariantCulture) + " "
                    + _wildEnemyTimes.ToString(CultureInfo.InvariantCulture));
                // A probability of 0.3 lets a draw of 0.2 through but not one of 0.3.
                if (v < p && WildEnemyConfig.Inst?.Get(round) is { } w && w.enemyIds.Count > 0)
                {
                    int i = Rand.Range(0, w.enemyIds.Count);
                    // An enemy id without a matching count gets 0: the cell still breaks open, but
                    // nothing comes out.
                    SpreadEnemy(key, w.enemyIds[i], i < w.enemyCounts.Count ? w.enemyCounts[i] : 0);
                }
            }
            foreach (var offset in POINTS_AROUND)
            {
                var around = new CellKey(key.x + offset.x, key.y + offset.y);
                // Gives every opened cell a full ring of known neighbours. It also generates a
                // cell that SpreadEnemy has just marked, so the delayed break finds it active.
                if (!_activeMines.ContainsKey(around) && !_crashedMines.Contains(around)) AddMine(around);
            }
            // SetPos would skip this redraw, because the miner's cell has not changed.
            _FreshMineDisplay(_curKey);
        }

        private void SpreadEnemy(CellKey key, string id, int count)
        {
            _spreadCandidates.Clear();
            foreach (var offset in _spreadEnemyPoses)
            {
                var cell = new CellKey(key.x + offset.x, key.y + offset.y);
                // Only cells that are already open are left out, so a cell marked by an earlier
                // eruption can be chosen again.
                if (!_crashedMines.Contains(cell)) _spreadCandidates.Add(cell);
            }
            if (_spreadCandidates.Count == 0) return;
            var chosen = _spreadCandidates[Rand.Range(0, _spreadCandidates.Count)];
            _enemyMines.Add(chosen);
            if (_displayMines.TryGetValue(chosen, out var view) && view is Mine mine) mine.Shake();
            StartRoutine(_DelayBreakEnemy(chosen, id, count));
            // Counted when the cell is chosen, so eruptions still waiting already use up the
            // limit.
            _wildEnemyTimes += 1;
        }

        private IEnumerator _DelayBreakEnemy(CellKey cell, string id, int count)
        {
            yield return new WaitSeconds(EruptionDelay);
            // A bomb or another eruption may have opened the cell during the wait; then no enemies
            // appear.
            if (!_activeMines.ContainsKey(cell)) yield break;
            // Passing false for newEnemy keeps one eruption from setting off another, and no coins
            // are paid.
            CrashMine(cell, false, false);
            var centre = GetMinePos(cell);
            int round = GameMgr.Inst?.RoundIndex ?? 1;
            for (int i = 0; i < count; i++)
            {
                // Scatters the enemies by up to half a unit on each axis so that they do not all
                // start at one point.
                float r1 = Rand.Range(-0.5f, 0.5f);
                float r2 = Rand.Range(-0.5f, 0.5f);
                MineLinks.SpawnWildEnemy?.Invoke(id, round, new Vector3(centre.X + r1, 0f, centre.Z + r2));
            }
        }

        public void BombMine(CellKey k, int range)
        {
            // The square is cut down to a diamond by Manhattan distance: range 1 opens 5 cells,
            // range 2 opens 13. These crashes pay coins but cause no eruptions.
            for (int y = k.y - range; y <= k.y + range; y++)
                for (int x = k.x - range; x <= k.x + range; x++)
                    if (Math.Abs(x - k.x) + Math.Abs(y - k.y) <= range) CrashMine(new CellKey(x, y), false, true);
        }

        /// <summary>The defence spawn cells, nearest the base first: the manager's own list, so cells a caller removes are gone for good.</summary>
        public List<CellKey> GetDefenseEnemyMines()
        {
            // Squared distances give the same order without a root: (2, 0) has 4 and comes before
            // (2, 2) with 8. Cells at equal distance come in no guaranteed order.
            _defenseEnemyMines.Sort(static (a, b) => (a.x * a.x + a.y * a.y).CompareTo(b.x * b.x + b.y * b.y));
            return _defenseEnemyMines;
        }

        public void ResetWildEnemyCounter() => _wildEnemyTimes = 0;
    }
}
