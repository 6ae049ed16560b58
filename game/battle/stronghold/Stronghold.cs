/*
 * Keeps the base's hit points, level and turrets for one battle, and offers them to other systems
 * through delegates in the link classes, registered in Wake and withdrawn in OnDestroyed. The
 * game-start event resets the state, so one object serves battle after battle: an explosion only
 * hides the node, and the next start shows it again. Damage comes in through OnHit, which at zero
 * hit points leads to Explode and ends the game. Turrets are cloned into slots in order, and later
 * upgrades find them by the id in their info.
 */
using System.Numerics;
using StaticAssets.Scripts.CommonSystem.Effect;
using StaticAssets.Scripts.CommonSystem.UIComponents;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Legacy_Game;
using StaticAssets.Scripts.Mine_Game.CommonInterface;
using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.UI;
using Zarvo;
using Zarvo.Pooling;
using BuffTarget = OrvixGame.TalentInfoManager.BuffTarget;
using BuffProperty = OrvixGame.TalentInfoManager.BuffProperty;

namespace StaticAssets.Scripts.Mine_Game.Stronghold
{
    /// <summary>
    /// The base at the centre of the field: the wave's target. Upgrades paid with ore raise its level and let the
    /// player build or improve a turret on one of its slots; at zero hit points it explodes and the battle ends.
    /// </summary>
    public class Stronghold : Unit.Unit, ITarget
    {
        public const string UnderAttackPhrase = "TIP_BASE_UNDER_ATTACK";
        public const string ExplosionEffect = "003";

        static Stronghold() => Runtime.Resetting += () => Inst = null;

        public static Stronghold? Inst { get; private set; }

        public LifeBar? lifeBarOrg;
        public Vector3 firePos;
        public float hp;
        public float range;
        public Weapon.Weapon?[] weaponOrgs = Array.Empty<Weapon.Weapon?>();
        public List<Transform> weaponSlots = new();
        public HittableSpriteGroup? spriteGroup;
        public Vector2 lifeBarSize;
        public float lifeBarOffset;

        public float _maxHp;
        public float _curHp;
        public int _curLevel = 1;
        [NotCopied] private readonly List<Weapon.Weapon> _weapons = new();
        /// <summary>
        /// Both the number of filled slots and the index of the next free one; it rises together
        /// with _weapons and is zeroed with it.
        /// </summary>
        public int _weaponCount;
        [NotCopied] private LifeBar? _lifeBar;
        [NotCopied] private GenericTip? _hitTip;

        private Action? _onGameStart;
        private Func<ITarget?>? _baseLink;
        private Func<Vector3?>? _posLink;
        private Action<string>? _addLink, _upgradeLink;

        public Stronghold()
        {
            hp = 30f;
        }

        public IReadOnlyList<Weapon.Weapon> Weapons => _weapons;

        public LifeBar? Bar => _lifeBar;

        protected override void Wake()
        {
            base.Wake();
            Inst = this;
            // The delegates are kept in fields so that OnDestroyed can unsubscribe and compare the
            // very ones registered here.
            _onGameStart = OnGameStart;
            _baseLink = () => Inst;
            // Yields null once the base is destroyed, because a non-null reference alone does not
            // prove the engine object is still alive.
            _posLink = () => Inst is { } s && EngineObject.IsAlive(s) ? s.Trans.Position : null;
            _addLink = AddWeapon;
            _upgradeLink = UpgradeWeapon;
            GameMgr.OnGameStart += _onGameStart;
            // A link that is already set is left alone, so the first registration wins.
            EnemyLinks.Base ??= _baseLink;
            MineLinks.BasePos ??= _posLink;
            BattleLinks.AddWeapon ??= _addLink;
            BattleLinks.UpgradeWeapon ??= _upgradeLink;
        }

        protected override void Begin()
        {
            if (lifeBarOrg is null) return;
            _lifeBar = ObjectPool.Spawn(lifeBarOrg, LifeBar.Root);
            _lifeBar.Init(Trans, true, lifeBarSize, lifeBarOffset);
        }

        protected override void OnDestroyed()
        {
            GameMgr.OnGameStart -= _onGameStart;
            // Each link is cleared only if it still holds this object's delegate, so a
            // registration made by something else survives.
            if (EnemyLinks.Base == _baseLink) EnemyLinks.Base = null;
            if (MineLinks.BasePos == _posLink) MineLinks.BasePos = null;
            if (BattleLinks.AddWeapon == _addLink) BattleLinks.AddWeapon = null;
            if (BattleLinks.UpgradeWeapon == _upgradeLink) BattleLinks.UpgradeWeapon = null;
            if (Inst == this) Inst = null;
        }

        /// <summary>
        /// Without loaded game data a fresh GameData stands in, so the hit point formulas can run
        /// without a null check.
        /// </summary>
        private static GameData Buffs => GameData.Inst ?? new GameData();

        private void OnGameStart()
        {
            Disposed = false;
            Dead = false;
            // Starts at full health, from the base value hp with the HP_MAX buff applied, dropping
            // whatever maximum the last battle's upgrades had reached.
            _maxHp = _curHp = Buffs.GetBuffValue(BuffTarget.BASE, BuffProperty.HP_MAX, hp, 0f, 0f);
            _curLevel = 1;
            _weaponCount = 0;
            // Undoes the hiding done in Explode.
            Node.SetActive(true);
            _lifeBar?.Node.SetActive(true);
            // The turrets' nodes must be destroyed before the list is cleared, as the list is what
            // leads to them.
            foreach (var w in _weapons)
                if (EngineObject.IsAlive(w)) EngineObject.Destroy(w.Node);
            _weapons.Clear();
        }

        protected override void Tick() => _lifeBar?.UpdateStatus(_curHp, _maxHp, 0f, false);

        // ---- ITarget

        public Vector3 GetPos()
        {
            var p = Trans.Position;
            // Height is dropped, so a base at (3, 1.5, 4) reports (3, 0, 4).
            return new Vector3(p.X, 0f, p.Z);
        }

        public float GetRange() => range;

        public bool IsDead() => Dead;

        public bool IsDisposed() => Disposed;

        public bool IsActive() => !Disposed && !Dead;

        public void OnHit(float damage)
        {
            _curHp -= damage;
            // Further hits can still lower _curHp below zero, but the Dead check lets the
            // explosion and the game end run once per battle.
            if (_curHp <= 0f && !Dead) Explode();
            _lifeBar?.Blink();
            spriteGroup?.Blink();
            Hud.Inst?.GlowScreen();
            BattleLinks.Play2D?.Invoke("BaseHit", 1f, 1f, 0f);
            // While the last warning is still on screen no second one is spawned, so rapid hits do
            // not stack tips.
            if (_hitTip is not null && EngineObject.IsAlive(_hitTip) && _hitTip.Active) return;
            _hitTip = GenericTipMgr.ShowLocale(UnderAttackPhrase, new GenericTip.Option { color = GameMgr.TipRed, fontSize = 60, duration = 0.8f });
        }

        private void Explode()
        {
            // Set before GameEnd, so code run by it already sees the base as dead.
            Dead = true;
            _lifeBar?.Node.SetActive(false);
            Node.SetActive(false);
            EffectMgr.Inst?.Cast(ExplosionEffect, Trans.Position, Trans.Position, null);
            GameMgr.Inst?.GameEnd();
        }

        // ---- level

        public int GetLevel() => _curLevel;

        public int GetUpgradeCost() => BaseLevelConfig.Inst?.Get(_curLevel)?.lvUpCost ?? 0;

        public void Upgrade()
        {
            _curLevel += 1;
            // A level without a config row falls back to the starting hp. The cast below drops the
            // fraction before the buff, so 45.7 counts as 45.
            float rowHp = BaseLevelConfig.Inst?.Get(_curLevel)?.hp ?? hp;
            // Only the maximum grows; current hit points stay, so a base at 20 of 30 raised to 40
            // stands at 20 of 40.
            _maxHp = Buffs.GetBuffValue(BuffTarget.BASE, BuffProperty.HP_MAX, (int)rowHp, 0, 0f);
        }

        public void IncreaseHp(float value) => _curHp = MathF.Min(_curHp + value, _maxHp);

        // ---- weapons

        public void AddWeapon(string id)
        {
            // With three slots, indices 0 to 2 are filled in turn and a fourth call does nothing.
            if (_weaponCount >= weaponSlots.Count) return;
            int index = _GetWeaponOrgIndex(id);
            if (index >= weaponOrgs.Length || weaponOrgs[index] is not { } org) return;
            var slot = weaponSlots[_weaponCount];
            var weapon = EngineObject.Clone(org, slot);
            weapon.Transform.LocalPosition = Vector3.Zero;
            weapon.Active();
            // The info carries the id that GetWeapon matches, so a turret left without info cannot
            // be found or upgraded by id.
            if (WeaponConfig.Inst?.GetWeaponInfo(id, 1) is { } info) weapon.SetInfo(info);
            _weapons.Add(weapon);
            _weaponCount += 1;
        }

        public void UpgradeWeapon(string id)
        {
            // The weapon panel only offers upgrades of built kinds; any other id has nothing to improve.
            if (GetWeapon(id) is not { } weapon) return;
            // A turret at level 1 asks for level 2; when no info exists for the next level, it
            // keeps what it has.
            int level = (weapon.Info?.level ?? 0) + 1;
            if (WeaponConfig.Inst?.GetWeaponInfo(id, level) is { } info) weapon.SetInfo(info);
        }

        public Weapon.Weapon? GetWeapon(string id)
        {
            foreach (var w in _weapons)
                if (w.Info is { } info && info.id == id) return w;
            return null;
        }

        public bool WeaponExist(string weaponId) => GetWeapon(weaponId) is not null;

        /// <summary>
        /// An unknown id maps to the first template, while AddWeapon still looks up the info under
        /// the id it was given.
        /// </summary>
        private static int _GetWeaponOrgIndex(string id) => id switch
        {
            "001" => 0,
            "002" => 1,
            "003" => 2,
            _ => 0,
        };
    }
}
