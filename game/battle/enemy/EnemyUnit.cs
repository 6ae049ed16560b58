/*
 * Holds the statistics, the hit handling and the life cycle of a single pooled enemy. EnemyMgr
 * sets the values and then calls Active, after which Tick runs the state machine and applies any
 * push-back. The states in turn call TraceTarget, GetAttackPos and ShouldSleep to decide what
 * comes next. An enemy that is killed leaves in two steps: Die marks it Dead and tells the others,
 * and Dispose later flags it so that EnemyMgr can put it back in the pool.
 */
using System.Numerics;
using StaticAssets.Scripts.CommonSystem.UIComponents;
using StaticAssets.Scripts.Frame.UnitStateMachine;
using StaticAssets.Scripts.Mine_Game.CommonInterface;
using StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit.EnemyUnitState;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using StaticAssets.Scripts.Util;
using Zarvo;
using Zarvo.Navigation;

namespace StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit
{
    public enum EnemyTargetType
    {
        Miner = 0,
        Stronghold = 1,
    }

    public enum EnemyStateEnum
    {
        Idle = 0,
        Moving = 1,
        Attacking = 2,
        Dead = 3,
    }

    /// <summary>
    /// One monster: walks to its target (the base for a wave enemy, the miner for a wild one), strikes it at a rhythm,
    /// takes hits and push-backs, drops experience when it dies and is taken out of play two seconds later.
    /// </summary>
    public class EnemyUnit : Mine_Game.Unit.Unit, ITarget, ISceneObject
    {
        /// <summary>
        /// Push strength lost per second: a strength of 30 fades out in half a second.
        /// </summary>
        public const float PushDecay = 60f;

        public EnemyTargetType targetTypeType;
        /// <summary>
        /// The enemy's own extent, which GetNearestEnemy adds to the search range.
        /// </summary>
        public float range;
        /// <summary>
        /// Measured to the spot from GetAttackPos, not to the target itself.
        /// </summary>
        public float attackRange;
        public float attackOffset;
        public Transform? firePos;
        public NavAgent? navMeshAgent;
        public HittableSpriteGroup? spriteGroup;
        public Vector2 lifeBarSize;
        public float lifeBarOffset;

        public GameState BornPhase { get; set; }
        public ITarget? Target { get; set; }
        public float AttackDamage { get; set; }
        public float AttackInterval { get; set; }
        public int Exp { get; set; }

        public float _maxHp;
        public float _curHp;
        public float _knockBack;
        public float _hitStrength;
        public Vector3 _hitDir;
        [NotCopied] private readonly StateMachine<BaseState<EnemyStateEnum>, EnemyStateEnum> _stateMachine;

        public EnemyUnit()
        {
            targetTypeType = EnemyTargetType.Stronghold;
            _stateMachine = new StateMachine<BaseState<EnemyStateEnum>, EnemyStateEnum>();
        }

        public EnemyStateEnum State => _stateMachine.State?.state ?? EnemyStateEnum.Idle;

        public float MaxHp => _maxHp;

        public float CurHp => _curHp;

        protected override void Wake()
        {
            base.Wake();
            RegisterState();
            OnInit(null);
        }

        // ---- ITarget

        public Vector3 GetPos()
        {
            var p = Trans.Position;
            // Height is dropped, so distances between units are taken on the ground.
            return new Vector3(p.X, 0f, p.Z);
        }

        public float GetRange() => range;

        public bool IsDead() => Dead;

        public bool IsDisposed() => Disposed;

        public bool IsActive() => !Disposed && !Dead;

        public void OnHit(float damage)
        {
            // Damage equal to the remaining life kills. Die leaves _curHp as it was, so a unit
            // with 10 life hit for 10 still reads 10: check Dead, not CurHp.
            if (damage >= _curHp) Die();
            else _curHp -= damage;
            spriteGroup?.Blink();
            DamageTipMgr.Show(ShownDamage(damage), GetPos());
        }

        /// <summary>The number a hit shows: the damage to the nearest integer, halves to the even one.</summary>
        public static int ShownDamage(float damage) => (int)MathF.Round(damage, MidpointRounding.ToEven);

        /// <summary>A hit that also pushes the enemy back along a direction with a strength.</summary>
        public void OnHit(float damage, float hitStrength, Vector3 dir)
        {
            OnHit(damage);
            // A new push replaces a running one rather than adding to it, and a killing hit pushes
            // as well.
            _hitStrength = hitStrength;
            _hitDir = dir;
        }

        // ---- ISceneObject

        public void Init(object? param)
        {
            RegisterState();
            OnInit(param);
        }

        public void Active(object? parma)
        {
            Disposed = false;
            Dead = false;
            // Life is refilled from _maxHp, so SetHp has to run before Active.
            _curHp = _maxHp;
            if (navMeshAgent is not null) navMeshAgent.Enabled = false;
            if (MineMgr.Inst is { } grid) grid.CrashMine(grid.GetMineKey(GetPos()), false, false);
            // A reused unit may still be in the Dead state, whose Update would dispose it again;
            // this takes it out of that state and restarts the rest timer.
            Idle();
            OnActive(parma);
        }

        public void Dispose(object? param)
        {
            // Only a flag: the unit stays in EnemyMgr's list until the manager removes it.
            Disposed = true;
            if (anim is not null)
            {
                // Rewinds the animator and applies its default pose at once, so a reused unit does
                // not start in its death pose.
                anim.Rebind();
                anim.Update(0f);
            }
            OnDispose(param);
        }

        public virtual void OnInit(object? param) { }

        public virtual void RegisterState()
        {
            _stateMachine.RegisterState(new EnemyStateIdle(_stateMachine, this, EnemyStateEnum.Idle));
            _stateMachine.RegisterState(new EnemyStateMoving(_stateMachine, this, EnemyStateEnum.Moving));
            _stateMachine.RegisterState(new EnemyStateAttacking(_stateMachine, this, EnemyStateEnum.Attacking));
            _stateMachine.RegisterState(new EnemyStateDead(_stateMachine, this, EnemyStateEnum.Dead));
        }

        public virtual void OnActive(object? param) { }

        public virtual void OnUpdate(object? param) { }

        public virtual void OnDispose(object? param) { }

        // ---- frame

        protected override void Tick()
        {
            _stateMachine.Update();
            OnUpdate(null);
            if (_hitStrength > 0f)
            {
                float dt = Time.DeltaTime;
                if (navMeshAgent is not null)
                {
                    // Idle and Dead switch the agent off, and it has to be on to be moved.
                    navMeshAgent.Enabled = true;
                    // A dead enemy is pushed twice as far per frame: with dt 0.02, _knockBack 0.5
                    // and strength 30 the step is 0.3 alive and 0.6 dead.
                    float f = Dead ? 2f : 1f;
                    navMeshAgent.Move(Normalized(_hitDir) * (dt * _knockBack * _hitStrength * f));
                }
                _hitStrength -= PushDecay * dt;
            }
        }

        /// <summary>The vector of length 1 along <paramref name="v"/>; zero for a vector of length 1e-5 or less.</summary>
        public static Vector3 Normalized(Vector3 v)
        {
            float length = v.Length();
            // Dividing a zero vector by its length would give NaN.
            return length > 1e-5f ? v / length : Vector3.Zero;
        }

        // ---- states and targets

        public void Idle() => _stateMachine.TransferState(EnemyStateEnum.Idle);

        public void Move() => _stateMachine.TransferState(EnemyStateEnum.Moving);

        public void Attack() => _stateMachine.TransferState(EnemyStateEnum.Attacking);

        public void Die()
        {
            // A second call would pay the experience again.
            if (Dead) return;
            // Set before OnEnemyDie, whose scan for living wave enemies would otherwise still find
            // this unit and keep the combat phase open.
            Dead = true;
            EnemyMgr.Inst?.OnEnemyDie(this);
            EnemyLinks.NewExpItem?.Invoke(Exp, GetPos());
            _stateMachine.TransferState(EnemyStateEnum.Dead);
        }

        /// <summary>
        /// Leaves Target null when there is no base or no miner, and the enemy then stays idle.
        /// </summary>
        public void TraceTarget() =>
            Target = targetTypeType == EnemyTargetType.Stronghold ? EnemyLinks.Base?.Invoke() : MinerMgr.Inst?.miner;

        public bool HasActiveTarget() => Target is { } t && t.IsActive();

        /// <summary>Beside the target, on the side the enemy stands: enemies line up left or right of it.</summary>
        public Vector3 GetAttackPos()
        {
            var t = Target!.GetPos();
            float r = Target.GetRange();
            // With the target at x = 10 and a range of 2, an enemy at 15 heads for 12 and one at 5
            // heads for 8; at equal x it takes the lower side.
            return t.X < Trans.Position.X ? new Vector3(t.X + r, t.Y, t.Z) : new Vector3(t.X - r, t.Y, t.Z);
        }

        public bool ShouldSleep()
        {
            if (!HasActiveTarget()) return true;
            // A wave enemy marches from any distance; a wild one also sleeps while its target is
            // outside SafeTracingDistance.
            if (BornPhase != GameState.Mine) return false;
            float safe = MineMgr.Inst?.SafeTracingDistance ?? 0f;
            return !TransformUtil.CheckHit(GetPos(), Target!.GetPos(), safe);
        }

        public EnemyUnit SetHp(float hp)
        {
            _maxHp = _curHp = hp;
            return this;
        }

        public EnemyUnit SetAttack(int attack)
        {
            AttackDamage = attack;
            return this;
        }

        public EnemyUnit SetAttackInterval(float interval)
        {
            AttackInterval = interval;
            return this;
        }

        public EnemyUnit SetSpeed(float speed)
        {
            // The speed is kept only by the agent; without one the value is dropped.
            if (navMeshAgent is not null) navMeshAgent.Speed = speed;
            return this;
        }

        public EnemyUnit SetKnockBack(float knockBack)
        {
            _knockBack = knockBack;
            return this;
        }

        public EnemyUnit SetExp(int exp)
        {
            Exp = exp;
            return this;
        }

        public EnemyUnit SetTargetTypeType(EnemyTargetType type)
        {
            targetTypeType = type;
            return this;
        }

        public EnemyUnit SetBornPhase(GameState phase)
        {
            BornPhase = phase;
            return this;
        }

        /// <summary>Enemies show no life bar: the bar is kept nowhere.</summary>
        public EnemyUnit SetLifeBar(LifeBar? lifeBar)
        {
            _ = lifeBar;
            return this;
        }
    }
}
