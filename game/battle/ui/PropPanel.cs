/*
 * Mirrors the prop manager's inventory into a fixed row of buttons, and holds the button that
 * pauses the battle. Wake ties each button to its slot index; after that, Tick redraws all slots
 * from the inventory, so a used or gained prop shows up without any event. A tap only passes the
 * index to the prop manager, and the result is seen at the next Refresh. PauseButton is
 * independent of the bar and gives way to an open battle panel.
 */
using System.Globalization;
using Orvix.Localization;
using StaticAssets.Scripts.Mine_Game.Prop;
using Zarvo;
using Zarvo.UI;

namespace StaticAssets.Scripts.Mine_Game.UI
{
    /// <summary>The prop bar: slot i shows inventory slot i of the prop manager and uses it when tapped.</summary>
    public class PropPanel : Behaviour
    {
        [Serializable]
        public class Slot
        {
            public Image? icon;
            public LocalizedText? countLabel;
            public ScaleButton? button;
            /// <summary>
            /// The count last written to the label, or -1 while the slot is empty, so a refilled
            /// slot has its text written again.
            /// </summary>
            public int _shown = -1;
            /// <summary>
            /// Found or added in Wake on the button's node; it stays null for a slot without a
            /// button, which is then not dimmed.
            /// </summary>
            [NotCopied] public CanvasGroup? _group;
        }

        /// <summary>An empty slot is drawn faint, so the bar hides little of the field behind it.</summary>
        public const float EmptyAlpha = 0.4f;

        public Slot[] slots = [];

        protected override void Wake()
        {
            for (int i = 0; i < slots.Length; i++)
            {
                // A copy for each pass: the lambda would otherwise capture the shared loop
                // variable, and every button would send slots.Length after the loop.
                int index = i;
                slots[i].button?.onClick.AddListener(() => UseItem(index));
                if (slots[i].button?.Node is { } slotNode)
                    slots[i]._group = slotNode.GetComponent<CanvasGroup>() ?? slotNode.AddComponent<CanvasGroup>();
            }
        }

        protected override void Tick() => Refresh();

        /// <summary>
        /// Does not check the count itself; an empty slot is held back by its button, which Refresh
        /// makes non-interactable.
        /// </summary>
        public void UseItem(int index) => PropMgr.Inst?.UseItem(index);

        public void Refresh()
        {
            var p = PropMgr.Inst;
            for (int i = 0; i < slots.Length; i++)
            {
                var s = slots[i];
                // A missing manager, an index past the end of the inventory and a null entry all
                // lead to the empty branch.
                var info = p is not null && i < p.Inventory.Count ? p.Inventory[i] : null;
                if (info is not null && info.count > 0)
                {
                    int type = (int)info.type;
                    if (s.icon is not null)
                    {
                        // The prop type serves as an index into propOrgs; a type outside the list
                        // gives a null sprite instead of an exception.
                        var sprite = type >= 0 && type < p!.propOrgs.Count ? p.propOrgs[type]?.icon : null;
                        // Every frame: a sprite set again would rebuild the image's mesh for nothing.
                        if (s.icon.Sprite != sprite) s.icon.Sprite = sprite;
                        s.icon.Enabled = true;
                    }
                    if (s.countLabel is not null)
                    {
                        if (s._shown != info.count) s.countLabel.SetTextDirectly(info.count.ToString(CultureInfo.InvariantCulture));
                        s.countLabel.Enabled = true;
                    }
                    s._shown = info.count;
                    if (s.button is not null) s.button.interactable = true;
                    if (s._group is not null) s._group.Alpha = 1f;
                }
                else
                {
                    if (s.icon is not null)
                    {
                        if (s.icon.Sprite is not null) s.icon.Sprite = null;
                        s.icon.Enabled = false;
                    }
                    if (s.countLabel is not null) s.countLabel.Enabled = false;
                    s._shown = -1;
                    // ScaleButton then ignores presses and clicks but still handles the release,
                    // so a button held while its last prop is used returns to full size.
                    if (s.button is not null) s.button.interactable = false;
                    if (s._group is not null) s._group.Alpha = EmptyAlpha;
                }
            }
        }
    }

    /// <summary>Opens the shell's pause screen and pauses the battle.</summary>
    public class PauseButton : Behaviour
    {
        protected override void Wake() => GetComponent<Button>()?.OnClick.AddListener(OnButtonClick);

        public void OnButtonClick()
        {
            // The pause screen's continue resumes, which would unpause an open panel underneath.
            if (BattlePanels.Open is not null) return;
            OrvixGame.UIManager.Show(UIType.UIPause, true);
            SettingManager.PauseGame(nameof(UIType.UIPause));
        }
    }
}
