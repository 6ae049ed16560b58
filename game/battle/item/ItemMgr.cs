/*
 * Takes pickups from the object pool and hands them over already running, and serves as the shared
 * source of the durations, range and curves that each Item reads through Inst. Enemy code reaches
 * it through EnemyLinks.NewExpItem, which is wired in Wake and released in OnDestroyed.
 */
using System.Numerics;
using StaticAssets.Scripts.Mine_Game.Enemy;
using Zarvo;
using Zarvo.Pooling;

namespace StaticAssets.Scripts.Mine_Game.Item
{
    /// <summary>Spawns the pickups (experience orbs and rogue pickups) and holds their timings and curves.</summary>
    public class ItemMgr : Behaviour
    {
        static ItemMgr() => Runtime.Resetting += () => Inst = null;

        public static ItemMgr? Inst { get; private set; }

        public float idleDuration;
        public float blastRange;
        public float blastDuration;
        public AnimationCurve? blastCurve;
        public float traceDuration;
        public AnimationCurve? traceCurve;
        public ExpItem? expItemOrg;
        public RogueItem? rogueItemOrg;

        private Transform? _trans;
        /// <summary>
        /// Kept in a field so that OnDestroyed can tell its own handler from one set by somebody
        /// else.
        /// </summary>
        private Action<int, Vector3>? _orbLink;

        protected override void Wake()
        {
            Inst = this;
            _trans = Transform;
            _orbLink = (exp, at) => NewExpItem(at, exp);
            // Taken only if the link is still free; a handler set earlier stays in place.
            EnemyLinks.NewExpItem ??= _orbLink;
        }

        protected override void OnDestroyed()
        {
            if (EnemyLinks.NewExpItem == _orbLink) EnemyLinks.NewExpItem = null;
            if (Inst == this) Inst = null;
        }

        public ExpItem? NewExpItem(Vector3 position, int exp)
        {
            if (expItemOrg is null) return null;
            var item = ObjectPool.Spawn(expItemOrg, _trans);
            // The position must be set before Active, which records it as the start of the burst.
            item.SetExp(exp).SetPosition(position);
            item.Active();
            return item;
        }

        public RogueItem? NewRogueItem(Vector3 position)
        {
            if (rogueItemOrg is null) return null;
            var item = ObjectPool.Spawn(rogueItemOrg, _trans);
            item.SetPosition(position);
            item.Active();
            return item;
        }
    }
}
