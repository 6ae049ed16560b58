using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Frame.UnitStateMachine;
using StaticAssets.Scripts.Mine_Game.CommonInterface;
using StaticAssets.Scripts.Mine_Game.Enemy;
using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.Weapon
{
    public enum WeaponStateEnum
    {
        Construction = 0,
        Attacking = 1,
    }

    /// <summary>
    /// A turret on a slot of the base: after its construction time it fires at the nearest enemy in reach at the
    /// rhythm of its row's attack speed; the preview sprite shows whether a bullet is loaded.
    /// </summary>
    public class Weapon : Unit.Unit
    {
        public Bullet.Bullet? bulletOrg;
        public float constructTime;
        public SpriteRenderer? bulletPreview;
        public Transform? firePos;

        public ITarget? Target { get; set; }

        /// <summary>The row of the current level; a fresh object at every build and upgrade.</summary>
        public WeaponInfo? Info { get; set; }

        [NotCopied] private readonly StateMachine<BaseState<WeaponStateEnum>, WeaponStateEnum> _stateMachine = new();

        public int Level => Info?.level ?? 1;

        public float AttackRange => Info?.attackRange ?? 1f;

        public float AttackInterval => Info is { } info ? 1f / info.attackSpeed : 1f;

        public WeaponStateEnum State => _stateMachine.State?.state ?? WeaponStateEnum.Construction;

        protected override void Wake()
        {
            base.Wake();
            _stateMachine.RegisterState(new WeaponStateConstruction(_stateMachine, this, WeaponStateEnum.Construction));
            _stateMachine.RegisterState(new WeaponStateAttacking(_stateMachine, this, WeaponStateEnum.Attacking));
        }

        protected override void Tick() => _stateMachine.Update();

        public void Active() => _stateMachine.TransferState(WeaponStateEnum.Construction);

        public void Attack() => _stateMachine.TransferState(WeaponStateEnum.Attacking);

        public void SetInfo(WeaponInfo info) => Info = info;

        public void TraceTarget() => Target = EnemyMgr.Inst?.GetNearestEnemy(Trans.Position, AttackRange);

        public bool HasActiveTarget() => Target is { } t && t.IsActive();

        /// <summary>Shows or hides the loaded-bullet sprite.</summary>
        public void ShowPreview(bool on)
        {
            if (bulletPreview is not null) bulletPreview.Enabled = on;
        }
    }

    /// <summary>The base of the weapon's two states.</summary>
    public abstract class WeaponState : UnitState<WeaponStateEnum, Weapon>
    {
        protected WeaponState(StateMachine<BaseState<WeaponStateEnum>, WeaponStateEnum>? machine, Weapon weapon, WeaponStateEnum state)
            : base(machine, weapon, state) { }
    }

    public class WeaponStateConstruction : WeaponState
    {
        private float _constructEndTime;

        public WeaponStateConstruction(StateMachine<BaseState<WeaponStateEnum>, WeaponStateEnum>? machine, Weapon weapon, WeaponStateEnum state)
            : base(machine, weapon, state) { }

        /// <summary>When the construction ends, in game time.</summary>
        public float EndTime => _constructEndTime;

        public override void Enter(UnitStateParam? param)
        {
            _unit.ShowPreview(false);
            // Entered once per weapon, from 0: the construction ends constructTime after the build.
            _constructEndTime += Time.GameTime + _unit.constructTime;
        }

        public override void Update(UnitStateParam? param)
        {
            if (Time.GameTime < _constructEndTime) return;
            _unit.Attack();
            _unit.ShowPreview(true);
        }
    }

    public class WeaponStateAttacking : WeaponState
    {
        /// <summary>What a weapon without a row fires with: no damage, no splash, no push.</summary>
        private static readonly WeaponInfo NoRow = new("", 0);

        private float _nextAttackTime;
        private float _nextRefillTime;

        public WeaponStateAttacking(StateMachine<BaseState<WeaponStateEnum>, WeaponStateEnum>? machine, Weapon weapon, WeaponStateEnum state)
            : base(machine, weapon, state) { }

        public float NextAttackTime => _nextAttackTime;

        public override void Update(UnitStateParam? param)
        {
            float now = Time.GameTime;
            if (now >= _nextRefillTime) _unit.ShowPreview(true);
            if (now < _nextAttackTime) return;
            _unit.TraceTarget();
            if (!_unit.HasActiveTarget()) return;
            var target = _unit.Target!;
            var from = _unit.Trans.Position;
            if (!Util.TransformUtil.CheckHit(from, target.GetPos(), _unit.AttackRange + target.GetRange())) return;
            var fire = _unit.firePos is { } fp ? fp.Position : from;
            Bullet.BulletMgr.Inst?.Shoot(target, _unit.bulletOrg, _unit.Info ?? NoRow, fire);
            _unit.ShowPreview(false);
            float interval = _unit.AttackInterval;
            _nextAttackTime = now + interval;
            _nextRefillTime = now + interval * 0.5f;
        }
    }
}
