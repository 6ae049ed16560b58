/*
 * Drives an enemy through the four behaviours its state machine switches between. Idle rests, then
 * asks the unit for a target and starts Moving, which steers to the spot beside the target and
 * hands over to Attacking, which times the strikes. Both fall back to Idle when the unit has no
 * active target or should sleep, and Attacking returns to Moving when the spot is out of reach.
 * Dead waits and then disposes the unit. Timers are set in Enter, so entering a state again starts
 * them afresh.
 */
using StaticAssets.Scripts.Frame.UnitStateMachine;
using StaticAssets.Scripts.Util;
using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit.EnemyUnitState
{
    /// <summary>The base of the enemy's four states and their animator parameter hashes.</summary>
    public abstract class EnemyState : UnitState<EnemyStateEnum, EnemyUnit>
    {
        public static readonly int AnimKeyIdle;
        public static readonly int AnimKeyAttack;
        public static readonly int AnimKeyDie;

        static EnemyState()
        {
            AnimKeyIdle = Animator.StringToHash("Idle");
            AnimKeyAttack = Animator.StringToHash("Attack");
            AnimKeyDie = Animator.StringToHash("Die");
        }

        protected EnemyState(StateMachine<BaseState<EnemyStateEnum>, EnemyStateEnum>? machine, EnemyUnit unit, EnemyStateEnum state)
            : base(machine, unit, state) { }

        protected EnemyState(StateMachine<BaseState<EnemyStateEnum>, EnemyStateEnum>? machine, EnemyUnit unit, EnemyStateEnum state,
            Action<UnitStateParam?>? onEnterEvent, Action<UnitStateParam?>? onUpdateEvent, Action<UnitStateParam?>? onExitEvent)
            : base(machine, unit, state, onEnterEvent, onUpdateEvent, onExitEvent) { }

        protected void SetAgent(bool on)
        {
            if (_unit.navMeshAgent is { } agent) agent.Enabled = on;
        }
    }

    public class EnemyStateIdle : EnemyState
    {
        /// <summary>
        /// Rest in seconds between entering Idle and the first search: entered at 10.0, the enemy
        /// looks for a target from 11.0 on.
        /// </summary>
        public const float TRACE_INTERVAL = 1.0f;
        private float _nextTraceTime;

        public EnemyStateIdle(StateMachine<BaseState<EnemyStateEnum>, EnemyStateEnum>? machine, EnemyUnit unit, EnemyStateEnum state)
            : base(machine, unit, state) { }

        public override void Enter(UnitStateParam? param)
        {
            _unit.anim?.SetBool(AnimKeyIdle, true);
            SetAgent(false);
            _nextTraceTime = Time.GameTime + TRACE_INTERVAL;
        }

        public override void Update(UnitStateParam? param)
        {
            if (Time.GameTime < _nextTraceTime) return;
            _unit.TraceTarget();
            // ShouldSleep is not asked here: a wild enemy too far from the miner starts Moving,
            // and that state's next Update sends it back to rest again.
            if (_unit.HasActiveTarget()) _unit.Move();
        }
    }

    public class EnemyStateMoving : EnemyState
    {
        public EnemyStateMoving(StateMachine<BaseState<EnemyStateEnum>, EnemyStateEnum>? machine, EnemyUnit unit, EnemyStateEnum state)
            : base(machine, unit, state) { }

        public override void Enter(UnitStateParam? param)
        {
            // Idle switches the agent off, and it has to be on before Update gives it a
            // destination.
            SetAgent(true);
            _unit.anim?.SetBool(AnimKeyIdle, false);
        }

        public override void Update(UnitStateParam? param)
        {
            // Has to come first, as GetAttackPos and the lines after it use Target without a null
            // check.
            if (!_unit.HasActiveTarget() || _unit.ShouldSleep())
            {
                _unit.Idle();
                return;
            }
            var p = _unit.GetAttackPos();
            _unit.navMeshAgent?.SetDestination(p);
            var t = _unit.Target!.GetPos();
            // Overwrites the whole scale: X is 1 when the target is to the left and -1 when it is
            // to the right or level.
            _unit.Trans.LocalScale = t.X < _unit.Trans.Position.X ? new System.Numerics.Vector3(1f, 1f, 1f) : new System.Numerics.Vector3(-1f, 1f, 1f);
            if (TransformUtil.CheckHit(_unit.GetPos(), p, _unit.attackRange)) _unit.Attack();
        }
    }

    public class EnemyStateAttacking : EnemyState
    {
        private bool _animPlayed;
        /// <summary>
        /// The animation starts at this time and the damage lands attackOffset later. Entered at 10
        /// with an offset of 0.3 and an interval of 1.5, the enemy strikes at 10.3, animates at
        /// 11.8 and strikes at 12.1, so strikes are interval plus offset apart.
        /// </summary>
        private float _nextPreAttackTime;
        private float _nextAttackTime;

        public EnemyStateAttacking(StateMachine<BaseState<EnemyStateEnum>, EnemyStateEnum>? machine, EnemyUnit unit, EnemyStateEnum state)
            : base(machine, unit, state) { }

        public override void Enter(UnitStateParam? param)
        {
            _unit.anim?.SetBool(AnimKeyIdle, true);
            if (_unit.navMeshAgent is { IsActiveAndEnabled: true } agent) agent.ResetPath();
            _animPlayed = false;
            _nextPreAttackTime = Time.GameTime;
            _nextAttackTime = Time.GameTime + _unit.attackOffset;
        }

        public override void Update(UnitStateParam? param)
        {
            if (!_unit.HasActiveTarget() || _unit.ShouldSleep())
            {
                _unit.Idle();
                return;
            }
            if (!TransformUtil.CheckHit(_unit.GetPos(), _unit.GetAttackPos(), _unit.attackRange))
            {
                // Leaving cancels a strike that is wound up but has not landed, since Enter
                // restarts the timing.
                _unit.Move();
                return;
            }
            float now = Time.GameTime;
            if (now >= _nextPreAttackTime && !_animPlayed)
            {
                _unit.anim?.SetTrigger(AnimKeyAttack);
                _animPlayed = true;
            }
            if (now >= _nextAttackTime)
            {
                _unit.Target!.OnHit(_unit.AttackDamage);
                _animPlayed = false;
                // Counted from the actual strike, so a late frame delays the following strikes
                // instead of bunching them.
                _nextPreAttackTime = now + _unit.AttackInterval;
                _nextAttackTime = _nextPreAttackTime + _unit.attackOffset;
            }
        }
    }

    public class EnemyStateDead : EnemyState
    {
        public const float DISPOSE_DELAY = 2.0f;
        private float _disposeTime;

        public EnemyStateDead(StateMachine<BaseState<EnemyStateEnum>, EnemyStateEnum>? machine, EnemyUnit unit, EnemyStateEnum state)
            : base(machine, unit, state) { }

        public override void Enter(UnitStateParam? param)
        {
            SetAgent(false);
            _unit.anim?.SetTrigger(AnimKeyDie);
            _disposeTime = Time.GameTime + DISPOSE_DELAY;
        }

        public override void Update(UnitStateParam? param)
        {
            // Update may run again before LateTick removes the unit; the Disposed test keeps this
            // to one call.
            if (Time.GameTime > _disposeTime && !_unit.Disposed) _unit.Dispose(null);
        }
    }
}
