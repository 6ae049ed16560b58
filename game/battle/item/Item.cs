/*
 * Pickups move themselves from spawn to collection. The spawner places the object and calls
 * Active, which stores the start point and the first deadline; from then on Tick runs OnUpdate,
 * which compares that deadline with game time and moves the state on by at most one step a frame.
 * At the end of the flight it calls Collect, which subclasses override for their reward, and then
 * Dispose, which returns the object to the pool. Timings and curves are read from ItemMgr each
 * frame, so pickups stand still while there is no ItemMgr.
 */
using System.Numerics;
using StaticAssets.Scripts.CommonSystem.Effect;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.Kit;
using Zarvo.Pooling;

namespace StaticAssets.Scripts.Mine_Game.Item
{
    /// <summary>
    /// A pickup that collects itself: it lies still, bursts away from the miner, then flies to the miner and is
    /// collected on arrival. Each phase ends measured from the previous phase's planned end.
    /// </summary>
    public class Item : Behaviour
    {
        public enum State { Idle = 0, Blasting = 1, Tracing = 2 }

        /// <summary>The effect cast where a pickup is collected.</summary>
        public const string CollectEffect = "Sparkle";

        public Transform _trans = null!;
        public Vector3 _startPos;
        public Vector3 _blastPos;
        public State _state;
        /// <summary>
        /// The game time at which the current phase ends, not a time left. With an idle of 1 s
        /// started at 10 and a blast of 0.3 s, it holds 11 and then 11.3, even if the frame that
        /// ends the idle comes at 11.02.
        /// </summary>
        public float _timeToNextState;

        private Action? _onGameEnd;

        protected override void Wake()
        {
            _trans = Transform;
            _onGameEnd = OnGameEnd;
            GameMgr.OnGameEnd += _onGameEnd;
        }

        protected override void OnDestroyed() => GameMgr.OnGameEnd -= _onGameEnd;

        /// <summary>
        /// Call it after SetPosition: the start point of the burst is taken from the transform
        /// here, and a later move would be overwritten by the first blast step.
        /// </summary>
        public virtual void Active()
        {
            _state = State.Idle;
            _timeToNextState = Time.GameTime + (ItemMgr.Inst?.idleDuration ?? 0f);
            _startPos = _trans.Position;
        }

        protected override void Tick() => OnUpdate();

        /// <summary>The per-frame step through the phases.</summary>
        protected virtual void OnUpdate()
        {
            if (ItemMgr.Inst is not { } mgr) return;
            float r = _timeToNextState - Time.GameTime;
            // Read afresh each frame, so the flight follows a moving miner; without a miner the
            // world origin is the target.
            var m = MinerMgr.Inst?.miner is { } miner ? miner.GetPos() : Vector3.Zero;
            switch (_state)
            {
                case State.Idle:
                    if (r > 0f) return;
                    _state = State.Blasting;
                    _timeToNextState += mgr.blastDuration;
                    // The burst's end is fixed once. From (3, 0, 4) with the miner at the origin
                    // and a range of 2, the direction is (0.6, 0, 0.8) and the end is (4.2, 0,
                    // 5.6).
                    _blastPos = _startPos + Away(_startPos - m) * mgr.blastRange;
                    return;
                case State.Blasting:
                    if (r > 0f)
                    {
                        // r runs down from the duration to 0, so 1 - r / duration is the progress:
                        // 0.1 s left of 0.4 s gives 0.75. A zero duration is not divided by,
                        // because the deadline has then already passed. The clamp keeps a curve
                        // from overshooting the end point.
                        float a = Mathx.Clamp01(Evaluate(mgr.blastCurve, 1f - r / mgr.blastDuration));
                        _trans.Position = _startPos + a * (_blastPos - _startPos);
                        return;
                    }
                    _state = State.Tracing;
                    _timeToNextState += mgr.traceDuration;
                    return;
                default:
                    if (r > 0f)
                    {
                        float a = Mathx.Clamp01(Evaluate(mgr.traceCurve, 1f - r / mgr.traceDuration));
                        // Interpolates towards where the miner is now, so the pickup closes in on
                        // the miner however far they have walked since the burst.
                        _trans.Position = _blastPos + a * (m - _blastPos);
                        return;
                    }
                    EffectMgr.Inst?.Cast(CollectEffect, m, null);
                    // The reward comes before Dispose, while the object is still out of the pool.
                    Collect();
                    Dispose();
                    Haptics.Rigid();
                    BattleLinks.Play2D?.Invoke("GainItem", 1f, 1f, 0f);
                    return;
            }
        }

        /// <summary>The direction of length 1 along d; zero for a length of 0.00001 or less.</summary>
        public static Vector3 Away(Vector3 d)
        {
            float length = d.Length();
            // Dividing by a length near zero would give unusable coordinates; a pickup lying
            // exactly on the miner bursts in place instead.
            return length > 0.00001f ? d / length : Vector3.Zero;
        }

        /// <summary>
        /// Without a curve the motion is linear.
        /// </summary>
        private static float Evaluate(AnimationCurve? curve, float t) => curve?.Evaluate(t) ?? t;

        public virtual void Collect() { }

        public virtual void Dispose() => ObjectPool.Despawn(this);

        /// <summary>
        /// At the end of the battle the pickup goes without Collect, so no reward is given.
        /// </summary>
        private void OnGameEnd() => Dispose();

        public Item SetPosition(Vector3 position)
        {
            _trans.Position = position;
            return this;
        }
    }

    /// <summary>An experience orb; one dropped during a combat wave waits until the wave is over.</summary>
    public class ExpItem : Item
    {
        public int _exp;
        public bool _activated;

        /// <summary>
        /// False without a GameMgr and during PreCombat, so orbs dropped then start at once.
        /// </summary>
        private static bool InCombat => GameMgr.Inst?.State == GameState.Combat;

        public override void Active()
        {
            if (InCombat)
            {
                // Cleared explicitly because an orb reused from the pool may still carry true from
                // its last use.
                _activated = false;
                return;
            }
            _activated = true;
            base.Active();
        }

        protected override void OnUpdate()
        {
            if (!_activated)
            {
                if (InCombat) return;
                // The idle time starts counting here, on the first frame after combat, and not
                // when the orb was dropped.
                Active();
            }
            base.OnUpdate();
        }

        public override void Collect()
        {
            // Without a miner the experience is lost, as the caller despawns the orb either way.
            if (MinerMgr.Inst?.miner is { } miner) miner.GainExps(_exp);
        }

        public ExpItem SetExp(int exp)
        {
            _exp = exp;
            return this;
        }
    }
}

/// <summary>A pickup that opens the rogue-upgrade choice when it reaches the miner.</summary>
public class RogueItem : StaticAssets.Scripts.Mine_Game.Item.Item
{
    public override void Collect()
    {
        base.Collect();
        StaticAssets.Scripts.Mine_Game.FieldLinks.RoguePanel();
    }
}
