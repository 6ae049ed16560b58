/*
 * Moves one pooled projectile per tick toward its target and resolves its arrival. The plain
 * public fields hold the template's values; ResetProperty copies damage, speed and hit range into
 * the underscored working fields, which the setters then override for one shot. BulletMgr.Shoot
 * runs the order this needs: reset, setters, aim point and direction, then Active. From there Tick
 * calls OnUpdate, which either advances the bullet or hands over to Explode, and Explode ends in
 * Dispose, which returns it to the pool.
 */
using System.Numerics;
using StaticAssets.Scripts.CommonSystem.Effect;
using StaticAssets.Scripts.Mine_Game.CommonInterface;
using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Util;
using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.Bullet
{
    /// <summary>
    /// A pooled projectile that homes in on one target at constant speed. Any mine in its way stops it; in reach it
    /// hits the target (pushing an enemy back by the shot's strength), splashes the enemies around when it has an
    /// explosion range, shows its blast, plays its sounds and goes back to the pool.
    /// </summary>
    public class Bullet : Unit.Unit, ISceneObject
    {
        public float damage;
        public float speed;
        public float hitRange;
        public string launchSound = "";
        public string hitSound = "";
        public string explosionSound = "";
        public Effect? explosionEffect;
        public Node? particleRoot;

        [NotCopied] public ITarget? _target;
        [NotCopied] public float _damage;
        [NotCopied] public float _curSpeed;
        /// <summary>
        /// Push direction for an enemy hit: the unnormalised vector to the aim point from the last
        /// tick that moved the bullet, or the one Shoot set if the first tick already hits.
        /// </summary>
        [NotCopied] public Vector3 _curDir;
        [NotCopied] public float _hitRange;
        [NotCopied] public float _explodeRange;
        [NotCopied] public float _hitStrength;
        /// <summary>
        /// Last aim point, which the bullet keeps flying to once its target is no longer active.
        /// </summary>
        [NotCopied] public Vector3 _targetPos;

        public ITarget? Target => _target;

        protected override void Wake()
        {
            base.Wake();
            OnInit(null);
        }

        // ---- ISceneObject

        public void Init(object? param) => OnInit(param);

        public void Active(object? parma)
        {
            Disposed = false;
            Dead = false;
            particleRoot?.SetActive(true);
            if (!string.IsNullOrEmpty(launchSound)) BattleLinks.Play2D?.Invoke(launchSound, 1f, 1f, 0f);
            OnActive(parma);
        }

        /// <summary>
        /// A second call returns at once, so one flight hands the bullet back only once. The flag
        /// is set before OnDispose, so an override calling Dispose again does not recurse.
        /// </summary>
        public void Dispose(object? param)
        {
            if (Disposed) return;
            Disposed = true;
            particleRoot?.SetActive(false);
            OnDispose(param);
            if (BulletMgr.Inst is { } mgr) mgr.Despawn(this);
            else Zarvo.Pooling.ObjectPool.Despawn(this);
        }

        public virtual void OnInit(object? param) { }

        /// <summary>
        /// Leaves explosion range, strength, aim point and direction as they were; BulletMgr.Shoot
        /// sets these four after the reset.
        /// </summary>
        public virtual Bullet ResetProperty()
        {
            _target = null;
            _damage = damage;
            _curSpeed = speed;
            _hitRange = hitRange;
            return this;
        }

        public virtual void OnActive(object? param) { }

        public virtual void OnDispose(object? param) { }

        // ---- builder setters

        public Bullet SetPosition(Vector3 pos)
        {
            Trans.Position = pos;
            return this;
        }

        public Bullet SetTarget(ITarget? target)
        {
            _target = target;
            return this;
        }

        public Bullet SetDamage(float value)
        {
            _damage = value;
            return this;
        }

        public Bullet SetExplosionRange(float range)
        {
            _explodeRange = range;
            return this;
        }

        public Bullet SetHitStrength(float strength)
        {
            _hitStrength = strength;
            return this;
        }

        // ---- flight

        protected override void Tick() => OnUpdate(null);

        public virtual void OnUpdate(object? param)
        {
            if (Disposed) return;
            float dt = Time.DeltaTime;
            var p = Trans.Position;
            var target = _target;
            bool targetActive = target is not null && target.IsActive();
            var a = targetActive ? target!.GetPos() : _targetPos;
            var v = a - p;
            var d = Enemy.EnemyUnit.EnemyUnit.Normalized(v);
            float step = _curSpeed * dt;
            var next = p + d * step;
            // Tests the next position before moving there, so a blast at a mine is centred on the
            // current one. Coming before the hit test, it lets a mine win over a target in reach
            // on the same tick.
            if (MineMgr.Inst is { } grid && grid.MineExists(grid.GetMineKey(next)))
            {
                Explode();
                return;
            }
            // Speed 10 over 0.02 s gives a step of 0.2; with a hit range of 0.3 and a target range
            // of 0.5 the reach is 1.0.
            float reach = step + _hitRange + (target?.GetRange() ?? 0f);
            if (!TransformUtil.CheckHit(next, a, reach))
            {
                _targetPos = a;
                _curDir = v;
                Trans.Position = next;
                var flat = new Vector3(v.X, 0f, v.Z);
                // Straight above or below the aim point the flattened direction has almost no
                // length and gives no heading, so the old rotation stays.
                if (flat.LengthSquared() > 1e-10f) Trans.Rotation = Mathx.LookRotation(flat, Vector3.UnitY);
                return;
            }
            // The bullet moves onto an active target first, because Explode takes its centre from
            // Trans.Position. With an inactive one it blasts where it is and deals no direct hit.
            if (targetActive)
            {
                Trans.Position = a;
                if (target is Enemy.EnemyUnit.EnemyUnit enemy) enemy.OnHit(_damage, _hitStrength, _curDir);
                else target!.OnHit(_damage);
                if (!string.IsNullOrEmpty(hitSound)) BattleLinks.Play2D?.Invoke(hitSound, 1f, 1f, 0f);
            }
            Explode();
        }

        public virtual void Explode()
        {
            var at = Trans.Position;
            if (_explodeRange > 0f && EnemyMgr.Inst is { } enemies)
            {
                var list = enemies.Enemies;
                // A splash can kill and so end the wave, which may change the list: walk it by index.
                for (int i = 0; i < list.Count; i++)
                {
                    var e = list[i];
                    // The bullet's own target takes no splash, so a direct hit is not counted
                    // twice.
                    if (e.Disposed || e.Dead || ReferenceEquals(e, _target)) continue;
                    if (TransformUtil.CheckHit(at, e.GetPos(), e.range + _explodeRange)) e.OnHit(_damage);
                }
            }
            if (explosionEffect is not null) EffectMgr.Inst?.Cast(explosionEffect, at, at, null);
            if (!string.IsNullOrEmpty(explosionSound)) BattleLinks.Play2D?.Invoke(explosionSound, 1f, 1f, 0f);
            Dispose(null);
        }
    }
}
