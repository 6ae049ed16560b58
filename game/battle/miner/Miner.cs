/*
 * Keeps the hero's battle values and leaves behaviour to a state machine: Tick refreshes the life
 * bar and updates the current state, and the public methods change the fields that are shared
 * between them. Wake subscribes to the game-start event, and that event fills the statistics from
 * the hero row passed through the talent buffs, then enters Idle. Attack, speed and bag bonuses
 * add up in private _local fields, from which the statistic is recomputed, while pickaxe level and
 * hit points change in place. Ore and experience totals change at once; a later callback shows the
 * tip or checks for a level.
 */
using System.Globalization;
using System.Numerics;
using StaticAssets.Scripts.CommonSystem.UIComponents;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Frame.UnitStateMachine;
using StaticAssets.Scripts.Legacy_Game;
using StaticAssets.Scripts.Mine_Game.CommonInterface;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;
using Zarvo.Kit;
using Zarvo.Navigation;
using Zarvo.Pooling;
using BuffTarget = OrvixGame.TalentInfoManager.BuffTarget;
using BuffProperty = OrvixGame.TalentInfoManager.BuffProperty;

namespace StaticAssets.Scripts.Mine_Game.Miner
{
    /// <summary>
    /// The player's hero: its statistics from the hero row and talents, the joystick input, the dig and attack searches,
    /// the ore bag, experience and level-ups, the rogue effects, and hits and death. Its states drive it frame by frame.
    /// </summary>
    public class Miner : Mine_Game.Unit.Unit, ITarget
    {
        public const float LevelupDelay = 0.5f;
        public const string CheckLevelupName = "CheckLevelup";
        public const float InputDeadZone = 0.1f;

        public LifeBar? lifeBarOrg;
        public Vector2 lifeBarSize;
        public float lifeBarOffset;
        public int minerId;
        public float digDelay;
        public float digInterval;
        /// <summary>
        /// A share of a cell's width, not a world distance; TraceDigTarget adds the agent's radius
        /// to it in the same unit.
        /// </summary>
        public float digThreshold;
        public float hitRange;
        public float hitStrength;
        public NavAgent? navMeshAgent;
        public Node? bulletOrg;
        public HittableSpriteGroup? spriteGroup;
        public Animator? bodyAnimator;
        public Animator? pickaxeAnimator;
        public Animator? weaponAnimator;
        public Animator? coverAnimator;
        public float _maxHp;
        public float _curHp;
        private int _pickaxeLv;
        /// <summary>
        /// Ore gathered since the last tip. It runs beside Coins, which is the bag's content, and
        /// returns to 0 once OnCoinCollected has shown it.
        /// </summary>
        private int _coinsCollected;
        private LifeBar? _lifeBar;
        [NotCopied] private readonly StateMachine<BaseState<MinerStateEnum>, MinerStateEnum> _stateMachine;
        [NotCopied] private readonly List<CellKey> _diggingTargets;

        public Vector2 Input { get; set; }
        public float InputValue { get; set; }
        public CellKey? DigTarget { get; set; }
        public int DigDamage { get; set; }
        public ITarget? AttackTarget { get; set; }
        public float AttackInterval { get; set; }
        public int AttackDamage { get; set; }
        /// <summary>
        /// Sum of the bonuses won in this battle. It goes into the buff calculation next to the
        /// row's base value, so AttackDamage can be recomputed at any time without counting a bonus
        /// twice.
        /// </summary>
        private int _localAttackDamage;
        public float AttackRange { get; set; }
        public float MoveSpeed { get; set; }
        private float _localMoveSpeed;
        public int BagLimit { get; set; }
        private int _localBagLimit;
        public int Level { get; set; }
        public int Exps { get; set; }
        public int Coins { get; set; }

        /// <summary>
        /// Reads Idle before any state has been entered too; HasState tells the two cases apart.
        /// </summary>
        public MinerStateEnum State => _stateMachine.State?.state ?? MinerStateEnum.Idle;

        /// <summary>Whether the machine has entered any state yet.</summary>
        public bool HasState => _stateMachine.State is not null;

        public int PickaxeLevel => _pickaxeLv;

        public int CoinsCollected => _coinsCollected;

        public LifeBar? Bar => _lifeBar;

        private Action? _onCoinCollected;
        private Action<float>? _onCoinCollectStep;
        private Action? _checkLevelup;
        private Func<Vector3>? _posLink;

        public Miner()
        {
            minerId = 1;
            digDelay = 0.3f;
            digInterval = 0.7f;
            digThreshold = 0.1f;
            hitRange = 1f;
            hitStrength = 5f;
            _stateMachine = new StateMachine<BaseState<MinerStateEnum>, MinerStateEnum>();
            _diggingTargets = new List<CellKey>(1);
        }

        protected override void Wake()
        {
            base.Wake();
            _onCoinCollected = OnCoinCollected;
            _onCoinCollectStep = OnCoinCollectStep;
            _checkLevelup = CheckLevelup;
            _posLink = GetPos;
            // The first miner to wake keeps the link. The delegate is held in a field so that
            // OnDestroyed can compare against it and clear the link only when it is this miner's
            // own.
            BattleLinks.MinerPos ??= _posLink;
            GameMgr.OnGameStart += OnGameStart;
        }

        protected override void Begin()
        {
            if (lifeBarOrg is not null)
            {
                _lifeBar = ObjectPool.Spawn(lifeBarOrg, LifeBar.Root);
                _lifeBar.Init(Trans, true, lifeBarSize, lifeBarOffset);
            }
            RegisterState();
        }

        protected override void OnDestroyed()
        {
            GameMgr.OnGameStart -= OnGameStart;
            if (BattleLinks.MinerPos == _posLink) BattleLinks.MinerPos = null;
        }

        /// <summary>Registers the five states; again later only replaces them with fresh ones.</summary>
        public virtual void RegisterState()
        {
            _stateMachine.RegisterState(new MinerStateIdle(_stateMachine, MinerStateEnum.Idle));
            _stateMachine.RegisterState(new MinerStateMoving(_stateMachine, MinerStateEnum.Moving));
            _stateMachine.RegisterState(new MinerStateDigging(_stateMachine, MinerStateEnum.Digging));
            _stateMachine.RegisterState(new MinerStateAttacking(_stateMachine, MinerStateEnum.Attacking));
            _stateMachine.RegisterState(new MinerStateDead(_stateMachine, MinerStateEnum.Dead));
            _registered = true;
        }

        /// <summary>
        /// Set at the end of RegisterState and read by OnGameStart, which must have the states in
        /// place before it transfers to Idle.
        /// </summary>
        private bool _registered;

        protected override void Tick()
        {
            _lifeBar?.UpdateStatus(_curHp, _maxHp, 0f, false);
            _stateMachine.Update();
        }

        // ---- statistics

        private HeroInfo Hero()
        {
            var config = HeroConfig.Inst;
            if (config?.Get(minerId) is { } row) return row;
            Log.Warning("no hero row " + minerId.ToString(CultureInfo.InvariantCulture) + ": the miner takes row 1");
            return config?.Get(1) ?? new HeroInfo(1);
        }

        private static GameData Buffs => GameData.Inst ?? new GameData();

        /// <summary>
        /// Resets the miner for a new battle. Each _local bonus is zeroed before its statistic is
        /// computed because the helper reads that field; in the other order a bonus from the last
        /// battle would leak into the new one. Idle comes last, so the state starts with the new
        /// statistics and with Dead and Disposed cleared.
        /// </summary>
        private void OnGameStart()
        {
            // The battle starts in the controller's start, which may come before the miner's own.
            if (!_registered) RegisterState();
            var h = Hero();
            var buffs = Buffs;
            _maxHp = _curHp = buffs.GetBuffValue(BuffTarget.PLAYER, BuffProperty.HP_MAX, h.hp, 0, 0f);
            _coinsCollected = 0;
            _pickaxeLv = buffs.GetBuffValue(BuffTarget.PLAYER, BuffProperty.MINE_SPEED, 1, 0, 0f);
            DigDamage = DigDamageOf(_pickaxeLv);
            _localAttackDamage = 0;
            AttackDamage = AttackDamageOf(h, buffs);
            AttackRange = h.attackRange;
            AttackInterval = AttackIntervalOf(h, buffs);
            _localMoveSpeed = 0f;
            MoveSpeed = MoveSpeedOf(h, buffs);
            _localBagLimit = 0;
            BagLimit = BagLimitOf(h, buffs);
            Coins = 0;
            Disposed = false;
            Dead = false;
            Level = 1;
            Exps = 0;
            Idle();
        }

        /// <summary>2 to the power (level − 1), to the nearest integer with ties to even: 0 at level 0 or below.</summary>
        public static int DigDamageOf(int pickaxeLevel) => (int)Math.Round(Math.Pow(2, pickaxeLevel - 1), MidpointRounding.ToEven);

        private int AttackDamageOf(HeroInfo h, GameData buffs) =>
            buffs.GetBuffValue(BuffTarget.PLAYER, BuffProperty.ATTACK, h.attackDamage, _localAttackDamage, 0f);

        /// <summary>
        /// The interval is the inverse of a whole-number speed: a buffed speed of 4 gives 0.25.
        /// </summary>
        private static float AttackIntervalOf(HeroInfo h, GameData buffs)
        {
            int speed = buffs.GetBuffValue(BuffTarget.PLAYER, BuffProperty.ATTACK_SPEED, h.attackSpeed, 0, 0f);
            // A speed truncated to 0 would make the interval infinite: it counts as one shot a second.
            return 1f / (speed <= 0 ? 1 : speed);
        }

        private float MoveSpeedOf(HeroInfo h, GameData buffs) =>
            buffs.GetBuffValue(BuffTarget.PLAYER, BuffProperty.MOVE_SPEED, (float)h.moveSpeed, _localMoveSpeed, 0f);

        private int BagLimitOf(HeroInfo h, GameData buffs) =>
            buffs.GetBuffValue(BuffTarget.PLAYER, BuffProperty.BAG_CAPACITY, h.bagLimit, _localBagLimit, 0f);

        // ---- ITarget

        public Vector3 GetPos()
        {
            var p = Trans.Position;
            return new Vector3(p.X, 0f, p.Z);
        }

        public float GetRange() => hitRange;

        public bool IsDead() => Dead;

        public bool IsDisposed() => Disposed;

        public bool IsActive() => !Dead && !Disposed;

        /// <summary>
        /// Hit points are not clamped, so they may end below zero, and reaching exactly 0 already
        /// kills: 10 left and a hit of 10 is a death. Dead is set only after the transfer has been
        /// requested, so IsDead still answers false during the Die call.
        /// </summary>
        public void OnHit(float damage)
        {
            _curHp -= damage;
            if (_lifeBar?.hpBar is { } bar) bar.Color = new Color(1f, 1f, 1f, 1f);
            spriteGroup?.Blink();
            MineLinks.GlowScreen?.Invoke();
            BattleLinks.Play2D?.Invoke("MinerHit", 1f, 1f, 0f);
            if (_curHp <= 0f)
            {
                Die();
                Dead = true;
            }
        }

        // ---- states

        public void Idle() => _stateMachine.TransferState(MinerStateEnum.Idle);

        public void Move() => _stateMachine.TransferState(MinerStateEnum.Moving);

        public void Dig() => _stateMachine.TransferState(MinerStateEnum.Digging);

        public void Attack() => _stateMachine.TransferState(MinerStateEnum.Attacking);

        public void Die() => _stateMachine.TransferState(MinerStateEnum.Dead);

        public void SetInput(Vector2 v) => SetInput(v.X, v.Y);

        public void SetInput(float x, float y)
        {
            // Compared as a length: a stick at exactly 0.1 squares to just above 0.01 in float and must still count as released.
            float length = MathF.Sqrt(x * x + y * y);
            if (length > InputDeadZone)
            {
                Input = new Vector2(x, y);
                InputValue = length;
                if (navMeshAgent is not null && navMeshAgent.IsActiveAndEnabled)
                    navMeshAgent.Velocity = Vector3.Normalize(new Vector3(x, 0f, y)) * MoveSpeed;
            }
            else
            {
                if (navMeshAgent is not null && navMeshAgent.IsActiveAndEnabled) navMeshAgent.Velocity = Vector3.Zero;
                InputValue = 0f;
                Input = Vector2.Zero;
            }
        }

        /// <summary>
        /// Clears the old target first, so a missing grid, a stick at rest or a neighbour cell
        /// without a mine leaves DigTarget null.
        /// </summary>
        public void TraceDigTarget()
        {
            _diggingTargets.Clear();
            DigTarget = null;
            var grid = MineMgr.Inst;
            if (grid is null) return;
            float s = grid.halfMineSize;
            var p = Trans.Position;
            float radius = navMeshAgent?.Radius ?? 0f;
            // Dividing the radius by the cell width 2s turns it into cell units, so the reach is
            // counted from the edge of the body and not from its centre. With s = 0.5, a radius of
            // 0.3 and a threshold of 0.1, the centre may be up to 0.4 of a cell from the side.
            if (FindDigCell(p.X, p.Z, Input, s, digThreshold + radius / (2f * s)) is { } near) _diggingTargets.Add(near);
            foreach (var cell in _diggingTargets)
                if (grid.MineExists(cell))
                {
                    DigTarget = cell;
                    return;
                }
        }

        /// <summary>
        /// The neighbour cell on the side the stick mainly points to, once the point is within <paramref name="t"/>
        /// cell widths of that side of its own cell; none for equal components or a point farther in.
        /// </summary>
        public static CellKey? FindDigCell(float px, float pz, Vector2 input, float s, float t)
        {
            // Cells are centred on multiples of 2s, so adding s puts the borders on whole numbers.
            // With s = 0.5 and px = 1.4, fx is 1.9: column 1, 0.9 of the way across. With t = 0.4
            // and the stick mainly to the right, 0.9 passes 0.6 and column 2 is returned.
            float fz = (pz + s) / (2f * s), fx = (px + s) / (2f * s);
            // Floor, not a plain cast, because a cast rounds toward zero: fx = -0.2 belongs to
            // column -1, and a cast would give 0 and a negative fraction.
            float mz = MathF.Floor(fz), ox = MathF.Floor(fx);
            int m = (int)mz, o = (int)ox;
            float gz = fz - mz, gx = fx - ox;
            float ax = MathF.Abs(input.X), ay = MathF.Abs(input.Y);
            if (ax < ay)
            {
                // The key takes the row along z first and the column along x second.
                if (gz <= t && input.Y < 0f) return new CellKey(m - 1, o);
                if (gz >= 1f - t && input.Y > 0f) return new CellKey(m + 1, o);
            }
            else if (ax > ay)
            {
                if (gx <= t && input.X < 0f) return new CellKey(m, o - 1);
                if (gx >= 1f - t && input.X > 0f) return new CellKey(m, o + 1);
            }
            return null;
        }

        /// <summary>
        /// With no search linked the target becomes null, so an earlier one does not linger.
        /// </summary>
        public void TraceAttackTarget() => AttackTarget = MineLinks.GetNearestEnemy?.Invoke(GetPos(), AttackRange);

        /// <summary>
        /// Asks the target again because it may have died or been disposed since the search that
        /// found it.
        /// </summary>
        public bool HasActiveTarget() => AttackTarget is { } t && t.IsActive();

        // ---- the bag

        public void GainCoins(int coins, Transform from)
        {
            Coins += coins;
            _coinsCollected += coins;
            if (coins == 0) return;
            var root = GameMgr.Inst?.uiRoot;
            CounterAnimation.Play(CounterAnimation.Type.Coins, _coinsCollected, from, root, _onCoinCollected, _onCoinCollectStep);
        }

        private void OnCoinCollectStep(float _)
        {
            Haptics.Rigid();
            BattleLinks.Play2D?.Invoke("GainCoin", 1f, 1f, 0f);
        }

        private void OnCoinCollected()
        {
            // Gains that arrive before this callback share one tip: 3 and then 2 show as 5, and a
            // further callback finds 0 and stays silent.
            if (_coinsCollected <= 0) return;
            // A bag filled exactly to its limit already takes the red phrase: 20 of 20 is red, 19
            // of 20 grey.
            string key = Coins < BagLimit ? "TIP_ORE_INCREASED_GREY" : "TIP_ORE_INCREASED_RED";
            MinerMgr.Inst?.ShowCoinTip(key, Text(_coinsCollected), Text(Coins), Text(BagLimit));
            _coinsCollected = 0;
        }

        private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

        public void LoseCoins() => Coins = 0;

        // ---- experience

        public void GainExps(int exp)
        {
            Exps += exp;
            CheckLevelupDelayed(LevelupDelay);
        }

        /// <summary>
        /// Cancelling the pending check restarts the wait, so a run of gains closer together than
        /// the delay ends in a single check. Wake must have run first, since it creates the
        /// delegate passed here.
        /// </summary>
        public void CheckLevelupDelayed(float delay)
        {
            CancelScheduled(CheckLevelupName);
            Schedule(CheckLevelupName, _checkLevelup!, delay);
        }

        /// <summary>
        /// Grants at most one level per call and carries the rest over: 25 points against a row
        /// asking 10 leave 15 and one level more. The next level needs another scheduled check,
        /// even if the rest would suffice. Without a row for the current level the points simply
        /// keep adding up.
        /// </summary>
        private void CheckLevelup()
        {
            var row = HeroLevelConfig.Inst?.Get(Level);
            if (row is null || Exps < row.exp) return;
            Exps -= row.exp;
            Level += 1;
            BattleTrace.Write("miner level " + Level.ToString(CultureInfo.InvariantCulture));
            MineLinks.ShowRoguePanel?.Invoke();
        }

        // ---- rogue effects

        public void EnlargeBag(int value)
        {
            _localBagLimit += value;
            BagLimit = BagLimitOf(Hero(), Buffs);
        }

        public void UpgradePickaxe()
        {
            int old = _pickaxeLv;
            _pickaxeLv += 1;
            // The old level is the new level minus 1, so this matches DigDamageOf for the new
            // level: going from 3 to 4 gives 2 to the power 3, which is 8.
            DigDamage = (int)Math.Round(Math.Pow(2, old), MidpointRounding.ToEven);
        }

        public void IncreaseAttackDamage(int value)
        {
            _localAttackDamage += value;
            AttackDamage = AttackDamageOf(Hero(), Buffs);
        }

        /// <summary>
        /// A miner already moving keeps its velocity until the next SetInput, where MoveSpeed is
        /// applied to the agent.
        /// </summary>
        public void IncreaseMoveSpeed(float value)
        {
            _localMoveSpeed += value;
            MoveSpeed = MoveSpeedOf(Hero(), Buffs);
        }

        /// <summary>
        /// Healing stops at the maximum: 80 of 100 plus 30 gives 100. It does not touch Dead or the
        /// state.
        /// </summary>
        public void IncreaseHp(float value) => _curHp = Math.Min(_curHp + value, _maxHp);
    }
}
