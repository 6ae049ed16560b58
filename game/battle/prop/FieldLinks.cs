using Zarvo;
using Base = StaticAssets.Scripts.Mine_Game.Stronghold.Stronghold;
using StaticAssets.Scripts.Mine_Game.UI;

namespace StaticAssets.Scripts.Mine_Game
{
    /// <summary>
    /// The base and the HUD panels as the props, pickups and zones reach them. Each link is empty unless something
    /// (a test's stand-in) takes it; an empty link goes straight to <c>Stronghold.Inst</c> and <c>Hud.Inst</c>.
    /// An engine reset empties them.
    /// </summary>
    public static class FieldLinks
    {
        static FieldLinks() => Runtime.Resetting += Clear;

        /// <summary>The ore the base's next level costs; none while there is no base.</summary>
        public static Func<int?>? UpgradeCost;

        /// <summary>Raises the base one level.</summary>
        public static Action? UpgradeBase;

        /// <summary>Heals the base, never above its maximum.</summary>
        public static Action<float>? RepairBase;

        /// <summary>The base's transform, where deposited ore flies to.</summary>
        public static Func<Transform?>? BaseTransform;

        /// <summary>The base's hit blink.</summary>
        public static Action? BlinkBase;

        /// <summary>Opens the weapon choice, which pauses the game.</summary>
        public static Action? ShowWeaponPanel;

        /// <summary>Opens the rogue-upgrade choice, which pauses the game.</summary>
        public static Action? ShowRoguePanel;

        public static int? Cost() => UpgradeCost is { } f ? f() : Base.Inst?.GetUpgradeCost();

        public static void Upgrade()
        {
            if (UpgradeBase is { } f) f();
            else Base.Inst?.Upgrade();
        }

        public static void Repair(float amount)
        {
            if (RepairBase is { } f) f(amount);
            else Base.Inst?.IncreaseHp(amount);
        }

        public static Transform? BaseTrans() => BaseTransform is { } f ? f() : Base.Inst?.Trans;

        public static void Blink()
        {
            if (BlinkBase is { } f) f();
            else Base.Inst?.spriteGroup?.Blink();
        }

        public static void WeaponPanel()
        {
            if (ShowWeaponPanel is { } f) f();
            else Hud.Inst?.baseRoguePanel?.Show();
        }

        public static void RoguePanel()
        {
            if (ShowRoguePanel is { } f) f();
            else Hud.Inst?.minerRoguePanel?.Show();
        }

        public static void Clear()
        {
            UpgradeCost = null;
            UpgradeBase = null;
            RepairBase = null;
            BaseTransform = null;
            BlinkBase = null;
            ShowWeaponPanel = null;
            ShowRoguePanel = null;
        }
    }
}
