/*
 * Offers three weapons, each button labelled with that weapon's present state. A request to show
 * goes through BattlePanels, which runs Open at once or queues it until the open panel closes. A
 * click then builds or upgrades one weapon and hides the panel, which resumes the game and hands
 * the turn to the next waiting panel.
 */
using System.Globalization;
using Orvix.Localization;
using Zarvo;
using Zarvo.UI;

namespace StaticAssets.Scripts.Mine_Game.UI
{
    /// <summary>The weapon choice after a base upgrade: build a weapon kind or level it up; the game waits meanwhile.</summary>
    public class BaseRoguePanel : Behaviour
    {
        public const string Weapon1 = "001", Weapon2 = "002", Weapon3 = "003";
        public const string NewText = "NEW";
        public const float RecheckDelay = 0.5f;

        public LocalizedText? weapon1Level;
        public LocalizedText? weapon2Level;
        public LocalizedText? weapon3Level;
        public Button? weapon1Button;
        public Button? weapon2Button;
        public Button? weapon3Button;

        protected override void Wake()
        {
            weapon1Button?.OnClick.AddListener(OnClickUpgradeWeapon1);
            weapon2Button?.OnClick.AddListener(OnClickUpgradeWeapon2);
            weapon3Button?.OnClick.AddListener(OnClickUpgradeWeapon3);
        }

        /// <summary>Shows the panel; waits while another panel is open.</summary>
        public void Show() => BattlePanels.Request(this, Open);

        private void Open()
        {
            // Levels are read on opening, not on request, so a panel that waited in the queue
            // shows current ones.
            Refresh();
            Node.SetActive(true);
            SettingManager.PauseGame(nameof(BaseRoguePanel));
        }

        public void Refresh()
        {
            weapon1Level?.SetTextDirectly(LevelText(Weapon1));
            weapon2Level?.SetTextDirectly(LevelText(Weapon2));
            weapon3Level?.SetTextDirectly(LevelText(Weapon3));
        }

        /// <summary>"Lv.{0}" of the base's weapon of this id (1 without a row), "NEW" when it has none.</summary>
        public static string LevelText(string weaponId)
        {
            var weapon = Stronghold.Stronghold.Inst?.GetWeapon(weaponId);
            return weapon is null ? NewText : string.Format(CultureInfo.InvariantCulture, "Lv.{0}", weapon.Level);
        }

        public void OnClickUpgradeWeapon1() => Choose(Weapon1);

        public void OnClickUpgradeWeapon2() => Choose(Weapon2);

        public void OnClickUpgradeWeapon3() => Choose(Weapon3);

        private void Choose(string weaponId)
        {
            // One opening grants one weapon: once Hide has deactivated the node, a further click
            // does nothing.
            if (!Node.ActiveSelf) return;
            var game = GameMgr.Inst;
            // The same null test as in LevelText, so a button reading "NEW" builds and one reading
            // "Lv.2" upgrades.
            if (Stronghold.Stronghold.Inst?.GetWeapon(weaponId) is null) game?.CreateWeapon(weaponId);
            else game?.UpgradeWeapon(weaponId);
            Hide();
        }

        public void Hide()
        {
            Node.SetActive(false);
            SettingManager.ResumeGame();
            TriggerMgr.Inst?.upgradeTrigger?.CheckUpgradingDelayed(RecheckDelay);
            // Must come after ResumeGame: this may open the next waiting panel, whose pause a
            // later resume would undo.
            BattlePanels.Closed(this);
        }
    }
}
