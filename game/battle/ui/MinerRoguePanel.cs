using System.Globalization;
using Orvix.Localization;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.UI;

namespace StaticAssets.Scripts.Mine_Game.UI
{
    /// <summary>The level-up choice: three upgrades drawn by weight; the game waits while it is open.</summary>
    public class MinerRoguePanel : Behaviour
    {
        public const int OfferCount = 3;

        public MinerRoguePanelSlot[] slots = [];

        /// <summary>The ids of the present offer.</summary>
        public List<int> rogueIds = new();

        protected override void Wake()
        {
            foreach (var s in slots)
                if (s is not null) s.root ??= this;
        }

        /// <summary>Draws and shows an offer; waits while another panel is open.</summary>
        public void Show() => BattlePanels.Request(this, Open);

        private void Open()
        {
            rogueIds = RogueConfig.Inst?.RandomRogue(OfferCount) ?? new List<int>();
            Refresh();
            Node.SetActive(true);
            SettingManager.PauseGame(nameof(MinerRoguePanel));
            for (int i = rogueIds.Count; i < slots.Length; i++) slots[i].Node.SetActive(false);
        }

        public void Refresh()
        {
            for (int i = 0; i < rogueIds.Count && i < slots.Length; i++)
            {
                var s = slots[i];
                var row = RogueConfig.Inst?.Get(rogueIds[i]);
                if (row is null) continue;
                s.nameLabel?.SetText(row.nameKey);
                s.descLabel?.SetText(row.descKey, row.addValue.ToString(CultureInfo.InvariantCulture));
                if (s.icon is not null) s.icon.Sprite = RogueMgr.Inst?.IconOf(row);
            }
        }

        public void SelectRogue(int index)
        {
            // A hidden slot or a second tap in the same frame chooses nothing.
            if (!Node.ActiveSelf || index < 0 || index >= rogueIds.Count) return;
            RogueMgr.Inst?.ChooseRogue(rogueIds[index]);
            Hide();
        }

        public void Hide()
        {
            SettingManager.ResumeGame();
            Node.SetActive(false);
            MinerMgr.Inst?.miner?.CheckLevelupDelayed(Miner.Miner.LevelupDelay);
            BattlePanels.Closed(this);
        }
    }

    /// <summary>One offered upgrade; the slot's node is its button.</summary>
    public class MinerRoguePanelSlot : Behaviour
    {
        public LocalizedText? nameLabel;
        public LocalizedText? descLabel;
        public Image? icon;
        public ScaleButton? button;
        public MinerRoguePanel? root;
        public int rogueIndex;

        protected override void Wake() => button?.onClick.AddListener(OnClickRogue);

        public void OnClickRogue() => root?.SelectRogue(rogueIndex);
    }
}
