using StaticAssets.Scripts.Mine_Game.CommonInterface;

namespace StaticAssets.Scripts.Mine_Game.Stronghold
{
    /// <summary>The base at the centre of the field. Outline: the zones, panels and props call these members.</summary>
    public class Stronghold : Unit.Unit, ITarget
    {
        public static Stronghold? Inst { get; private set; }

        public HittableSpriteGroup? spriteGroup;

        public float _maxHp;
        public float _curHp;

        public int GetLevel() => 1;
        public int GetUpgradeCost() => 0;
        public void Upgrade() { }
        public void IncreaseHp(float value) { }
        public Weapon.Weapon? GetWeapon(string id) => null;

        public System.Numerics.Vector3 GetPos() => default;
        public float GetRange() => 0f;
        public bool IsDead() => Dead;
        public bool IsDisposed() => Disposed;
        public bool IsActive() => !Dead && !Disposed;
        public void OnHit(float damage) { }
    }
}
