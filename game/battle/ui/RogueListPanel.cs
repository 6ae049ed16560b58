/*
 * Lists the upgrades held by the rogue manager, built anew at each opening. Show claims the panel
 * slot, pauses the game, removes the rows of the last opening and clones the template once per
 * chosen id. Hide keeps the rows, so they stay in the hidden panel until the next Show clears
 * them.
 */
using Orvix.Localization;
using StaticAssets.Scripts.Config;
using Zarvo;
using Zarvo.UI;

namespace StaticAssets.Scripts.Mine_Game.UI
{
    /// <summary>Every upgrade chosen so far in this battle, one row each.</summary>
    public class RogueListPanel : Behaviour
    {
        public Transform? contentRoot;
        public RogueListPanelSlot? slotOrg;
        public List<RogueListPanelSlot> slots = new();
        public Button? closeButton;

        protected override void Wake() => closeButton?.OnClick.AddListener(Hide);

        public void Show()
        {
            if (!BattlePanels.TryOpen(this)) return;
            SettingManager.PauseGame(nameof(RogueListPanel));
            Node.SetActive(true);
            Clear();
            // The panel is already open and the game paused here, so a missing template or manager
            // gives an empty list that is closed as usual.
            if (slotOrg is null || RogueMgr.Inst is null) return;
            foreach (var id in RogueMgr.Inst.selectedRogueIds)
            {
                var row = EngineObject.Clone(slotOrg, contentRoot);
                row.Setup(id);
                slots.Add(row);
            }
        }

        private void Clear()
        {
            foreach (var s in slots)
            {
                if (!EngineObject.IsAlive(s)) continue;
                s.Node.SetActive(false);
                EngineObject.Destroy(s.Node);
            }
            slots.Clear();
        }

        public void Hide()
        {
            SettingManager.ResumeGame();
            Node.SetActive(false);
            // Last, so that a panel opened in response can pause the game without ResumeGame
            // undoing it.
            BattlePanels.Closed(this);
        }
    }

    /// <summary>One chosen upgrade in the list.</summary>
    public class RogueListPanelSlot : Behaviour
    {
        public LocalizedText? nameLabel;
        public Image? icon;

        public void Setup(int rogueId)
        {
            // Done before the lookup, so an id without a config row still shows, with the name and
            // icon of the template.
            Node.SetActive(true);
            var row = RogueConfig.Inst?.Get(rogueId);
            if (row is null) return;
            nameLabel?.SetText(row.nameKey);
            if (icon is not null) icon.Sprite = RogueMgr.Inst?.IconOf(row);
        }
    }
}
