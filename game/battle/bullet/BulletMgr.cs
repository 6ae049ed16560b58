using System.Numerics;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game.CommonInterface;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;
using Zarvo.Pooling;

namespace StaticAssets.Scripts.Mine_Game.Bullet
{
    /// <summary>A bullet template under its id.</summary>
    public class BulletInfo
    {
        public string id;
        public Bullet? bulletOrg;

        public BulletInfo(string id) => this.id = id;
    }

    /// <summary>Keeps the bullet templates and fires pooled bullets for the turrets and the miner.</summary>
    public class BulletMgr : Behaviour
    {
        static BulletMgr() => Runtime.Resetting += () => Inst = null;

        public static BulletMgr? Inst;

        public Transform? root;
        public BulletInfo[] configList = Array.Empty<BulletInfo>();
        [NotCopied] private readonly Dictionary<string, BulletInfo> _config = new();

        private Action<ITarget, Node?, WeaponInfo, Vector3>? _shootLink;

        public IReadOnlyDictionary<string, BulletInfo> config => _config;

        protected override void Wake()
        {
            Inst = this;
            _PrepareConfig();
            _shootLink = ShootNode;
            MineLinks.Shoot ??= _shootLink;
        }

        protected override void OnDestroyed()
        {
            if (MineLinks.Shoot == _shootLink) MineLinks.Shoot = null;
            if (Inst == this) Inst = null;
        }

        public void Init() => _PrepareConfig();

        private void _PrepareConfig()
        {
            _config.Clear();
            foreach (var info in configList)
                if (info is not null) _config[info.id] = info;
        }

        /// <summary>The miner names its bullet by its template object.</summary>
        private void ShootNode(ITarget target, Node? bulletOrg, WeaponInfo weaponInfo, Vector3 originPos) =>
            Shoot(target, bulletOrg?.GetComponent<Bullet>(), weaponInfo, originPos);

        /// <summary>Fires one bullet of the template from a point at a target with the row's damage, splash and push.</summary>
        public Bullet? Shoot(ITarget target, Bullet? bulletOrg, WeaponInfo weaponInfo, Vector3 originPos)
        {
            if (bulletOrg is null) return null;
            var b = Spawn(bulletOrg);
            b.SetPosition(originPos)
                .SetTarget(target)
                .SetDamage(weaponInfo.attack)
                .SetExplosionRange(weaponInfo.explosionRange)
                .SetHitStrength(weaponInfo.hitStrength);
            // A reused bullet would otherwise fly to its last use's aim point, and push along its last use's direction.
            b._targetPos = target.GetPos();
            b._curDir = b._targetPos - originPos;
            b.Active(null);
            return b;
        }

        public Bullet Spawn(Bullet bulletOrg) =>
            ObjectPool.Spawn(bulletOrg, root, Vector3.Zero, Quaternion.Identity).ResetProperty();

        public Bullet? Spawn(string id) =>
            _config.TryGetValue(id, out var info) && info.bulletOrg is { } org ? Spawn(org) : null;

        public void Despawn(Bullet bullet) => ObjectPool.Despawn(bullet);
    }
}
