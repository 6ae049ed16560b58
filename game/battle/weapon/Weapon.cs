using StaticAssets.Scripts.Config;

namespace StaticAssets.Scripts.Mine_Game.Weapon
{
    /// <summary>A turret on a slot of the base. Outline: the weapon panel reads its level.</summary>
    public class Weapon : Unit.Unit
    {
        public WeaponInfo? Info { get; set; }
        public int Level => Info?.level ?? 1;
    }
}
