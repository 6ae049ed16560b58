/*
 * Plays timed visuals at a point, along a line or on a moving transform, and recycles them.
 * EffectMgr finds a template by id, Spawn takes a copy from the pool and resets it, and Cast sets
 * its path and places it at once; setters are chained after that, since the reset would undo most
 * of them. Tick adds to the cast time, ends the particles at the duration and despawns the effect
 * after the extra delay, while LateTick places it from the same time. Disabling the effect resets
 * it again.
 */
using System.Numerics;
using Zarvo;
using Zarvo.Pooling;

namespace StaticAssets.Scripts.CommonSystem.Effect
{
    /// <summary>
    /// A short-lived visual cast at a point, moving from one point to another or following a target; its particles
    /// stop after the duration and the effect goes back to the pool a little later. Counts smoothed game time.
    /// </summary>
    public class Effect : Behaviour
    {
        public float duration;
        public float recycleDelay;
        public ParticleSystem? particles;

        [NotCopied] private Transform? _target;
        [NotCopied] private Vector3 _startPosition, _endPosition;
        /// <summary>
        /// Length of this cast; starts as the template's duration and may be replaced by
        /// SetDuration until the next reset.
        /// </summary>
        [NotCopied] private float _duration;
        [NotCopied] private Action? _onEnd;
        [NotCopied] private Vector3 _offset;
        [NotCopied] private bool _hasParticle;
        [NotCopied] private float _castTime;
        [NotCopied] private bool _ended;
        [NotCopied] private bool _followTarget;

        public Transform Trans { get; private set; } = null!;

        public Node GameObj { get; private set; } = null!;

        public float CastTime => _castTime;

        public bool Ended => _ended;

        public float CurrentDuration => _duration;

        protected override void Wake()
        {
            Trans = Transform;
            GameObj = Node;
            _duration = duration;
            _hasParticle = particles is not null;
        }

        /// <summary>Returning to the pool resets the effect too.</summary>
        protected override void OnDisabled() => ResetStatus();

        /// <summary>
        /// Does not touch the duration, scale or ended flag, so it relies on ResetStatus having run
        /// before it, as Spawn does.
        /// </summary>
        public Effect Cast(Vector3 startPosition, Vector3 endPosition, Action? onEnd)
        {
            _startPosition = startPosition;
            _endPosition = endPosition;
            _castTime = 0f;
            _onEnd = onEnd;
            Place();
            return this;
        }

        public void Cast(Vector3 position, Action? onEnd) => Cast(position, position, onEnd);

        public Effect SetDuration(float duration)
        {
            _duration = duration;
            return this;
        }

        public Effect SetScale(float scale)
        {
            Transform.LocalScale = new Vector3(scale);
            return this;
        }

        /// <summary>
        /// Switches placement to following, which ignores the path given to Cast. The flag is
        /// separate from the reference, so a destroyed target reads as lost and not as no target.
        /// </summary>
        public Effect SetTarget(Transform target)
        {
            _target = target;
            _followTarget = true;
            return this;
        }

        public Effect SetRotation(Quaternion rotation)
        {
            Transform.Rotation = rotation;
            return this;
        }

        public Effect SetOffset(Vector3 offset)
        {
            _offset = offset;
            return this;
        }

        /// <summary>Back to the template's state; the offset and the target stay.</summary>
        public Effect ResetStatus()
        {
            if (particles is not null && EngineObject.IsAlive(particles)) particles.Clear(true);
            _startPosition = _endPosition = Vector3.Zero;
            _onEnd = null;
            _duration = duration;
            _castTime = 0f;
            _ended = false;
            _followTarget = false;
            var t = Transform;
            t.LocalScale = Vector3.One;
            t.Rotation = Quaternion.Identity;
            return this;
        }

        protected override void Tick()
        {
            _castTime += Time.SmoothDeltaTime;
            // With a duration of 1 and a recycle delay of 0.5, the particles stop and onEnd runs
            // once at 1.0, and the effect goes back at 1.5. An effect without particles skips this
            // step, so its onEnd is not called.
            if (_hasParticle && !_ended && _castTime >= _duration)
            {
                if (particles is not null && EngineObject.IsAlive(particles))
                {
                    particles.Stop(false);
                    particles.Clear(false);
                }
                _ended = true;
                _onEnd?.Invoke();
            }
            if (_castTime >= _duration + recycleDelay) Recycle();
        }

        protected override void LateTick() => Place();

        private void Place()
        {
            if (_followTarget)
            {
                // Losing the target recycles the effect at once, without waiting for the duration
                // or calling onEnd.
                if (_target is not null && EngineObject.IsAlive(_target)) Transform.Position = _target.Position + _offset;
                else Recycle();
                return;
            }
            // A cast of no duration stands at its end at once.
            float t = _duration > 0f ? Math.Clamp(_castTime / _duration, 0f, 1f) : 1f;
            // The offset belongs to the end point alone, so it grows along the way: from the
            // origin to x = 10 with an offset of y = 2, half the duration gives (5, 1, 0).
            Transform.LocalPosition = _startPosition + (_endPosition + _offset - _startPosition) * t;
        }

        private void Recycle()
        {
            if (EffectMgr.Inst is { } mgr) mgr.Despawn(this);
            else ObjectPool.Despawn(Node);
        }
    }

    /// <summary>An effect id and the template cast for it.</summary>
    [Serializable]
    public class EffectInfo
    {
        public string id = "";
        public Effect? effect;

        public EffectInfo() { }

        public EffectInfo(string id) => this.id = id;
    }

    /// <summary>Casts effects by id or from a template, through the object pool.</summary>
    public class EffectMgr : Behaviour
    {
        static EffectMgr() => Runtime.Resetting += () => Inst = null;

        public static EffectMgr? Inst { get; private set; }

        public EffectInfo[] configList = Array.Empty<EffectInfo>();

        [NotCopied] public Dictionary<string, EffectInfo> config = new();

        protected override void Wake()
        {
            Inst = this;
            Init();
        }

        protected override void OnDestroyed()
        {
            // A newer manager may have taken Inst by now; it is left in place.
            if (Inst == this) Inst = null;
        }

        /// <summary>Rebuilds the table from <see cref="configList"/>; a later row of an id replaces an earlier one.</summary>
        public void Init()
        {
            config.Clear();
            foreach (var info in configList)
                if (info is not null) config[info.id] = info;
        }

        public Effect? Cast(string effectId, Vector3 startPosition, Vector3 endPosition, Action? onEnd)
        {
            // TryGetValue throws on a null key, so null is sorted out first. An unknown id or a
            // row without a template gives null and casts nothing.
            if (effectId is null || !config.TryGetValue(effectId, out var info) || info.effect is null) return null;
            return Cast(info.effect, startPosition, endPosition, onEnd);
        }

        public Effect? Cast(string effectId, Vector3 position, Action? onEnd) => Cast(effectId, position, position, onEnd);

        public Effect Cast(Effect template, Vector3 startPosition, Vector3 endPosition, Action? onEnd)
            => Spawn(template).Cast(startPosition, endPosition, onEnd);

        public Effect Cast(Effect template, Vector3 position, Action? onEnd) => Cast(template, position, position, onEnd);

        /// <summary>
        /// A copy that has not yet been through OnDisabled needs this reset to start in the same
        /// state as a reused one.
        /// </summary>
        public Effect Spawn(Effect template) => ObjectPool.Spawn(template).ResetStatus();

        public void Despawn(Effect effect) => ObjectPool.Despawn(effect.Node);
    }
}
