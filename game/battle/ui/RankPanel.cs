/*
 * Shows three battle panels: the leaderboard, a result screen and a set of debug buttons.
 * RankPanel.Show claims the panel slot, pauses the game, clears old rows and sends a request; the
 * reply fills the player's own row and then clones that row for each entry. A failed or incomplete
 * reply closes the panel through Hide, which also resumes the game. The request counter links each
 * reply to its opening, so Show and Hide both have to advance it. ResultPanel and DebugPanel share
 * no state with the leaderboard and act on the battle manager directly.
 */
using System.Globalization;
using StaticAssets.Scripts.Mine_Game.Message;
using Zarvo;
using Zarvo.UI;

namespace StaticAssets.Scripts.Mine_Game.UI
{
    /// <summary>The leaderboard, fed by the server, with the player's own row and a change-name field.</summary>
    public class RankPanel : Behaviour
    {
        public const int RankId = 1, From = 0, To = 99;

        public Transform? contentRoot;
        /// <summary>
        /// Both the player's own row and the template from which ShowRank clones the others;
        /// without it no list is shown.
        /// </summary>
        public RankPanelSlot? slotMe;
        public Transform? changeNameBackground;
        public InputField? changeName;
        public Button? closeButton;
        public Button? changeNameButton;
        public Button? hideChangeNameButton;
        public Button? confirmNameButton;
        public List<RankPanelSlot> _slots = new();

        // Each opening asks anew; a reply to an earlier opening is dropped.
        private int _request;

        protected override void Wake()
        {
            closeButton?.OnClick.AddListener(Hide);
            changeNameButton?.OnClick.AddListener(OnClickChangeName);
            hideChangeNameButton?.OnClick.AddListener(OnClickHideChangeName);
            // The field is read at the time of the click. Submitting from the field itself reaches
            // the same method with the submitted text.
            confirmNameButton?.OnClick.AddListener(() => OnChangeName(changeName?.Text ?? ""));
            changeName?.OnSubmit.AddListener(OnChangeName);
        }

        public void Show()
        {
            // Leaves before anything is paused or changed, so a refused opening needs no matching
            // Hide.
            if (!BattlePanels.TryOpen(this)) return;
            SettingManager.PauseGame(nameof(RankPanel));
            Node.SetActive(true);
            ClearRows();
            SetChangeNameShown(false);
            // The callbacks capture this local copy, not the field. If opening 1 is closed, the
            // field becomes 2 and the next opening uses 3, so a late reply carrying 1 fails
            // IsCurrent.
            int request = ++_request;
            Messages.GetLeaderboard(RankId, From, To,
                result => { if (IsCurrent(request)) OnLeaderboard(result); },
                (_, _) => { if (IsCurrent(request)) Hide(); });
        }

        /// <summary>
        /// The number is compared first; the other two tests cover a panel that was destroyed or
        /// deactivated without passing through Hide.
        /// </summary>
        private bool IsCurrent(int request) => request == _request && EngineObject.IsAlive(this) && Node.ActiveSelf;

        private void OnLeaderboard(Messages.GetLeaderBoardResult? result)
        {
            var board = result?.leaderboard;
            // A reply without the player's own entry is treated like a failed request, even if it
            // holds a list.
            if (board?.myInfo is not { } me)
            {
                Hide();
                return;
            }
            slotMe?.Setup(me.rank, me.NickName, me.score);
            ShowRank(board.list ?? new List<Messages.LeaderboardItem>());
        }

        /// <summary>
        /// Appends to the rows already there, so a caller that wants a fresh list has to clear
        /// first, as Show does.
        /// </summary>
        public void ShowRank(List<Messages.LeaderboardItem> list)
        {
            if (slotMe is null) return;
            foreach (var item in list)
            {
                if (item is null) continue;
                var row = EngineObject.Clone(slotMe, contentRoot);
                _slots.Add(row.Setup(item.rank, item.NickName, item.score));
            }
        }

        private void ClearRows()
        {
            foreach (var s in _slots)
            {
                // Rows can be destroyed from elsewhere, for example with their parent; touching
                // the node of such a row is avoided.
                if (!EngineObject.IsAlive(s)) continue;
                s.Node.SetActive(false);
                EngineObject.Destroy(s.Node);
            }
            _slots.Clear();
        }

        public void Hide()
        {
            _request++;
            ClearRows();
            SettingManager.ResumeGame();
            Node.SetActive(false);
            // Comes after ResumeGame so that, should it open a waiting panel, the pause made by
            // that panel is not undone.
            BattlePanels.Closed(this);
        }

        public void OnClickChangeName() => SetChangeNameShown(true);

        public void OnClickHideChangeName() => SetChangeNameShown(false);

        private void SetChangeNameShown(bool shown)
        {
            changeNameBackground?.Node.SetActive(shown);
            changeName?.Node.SetActive(shown);
        }

        /// <summary>Renames the player, keeping the rest of the profile card; a blank name is refused.</summary>
        public void OnChangeName(string name)
        {
            // A refused name leaves the label as it was. An accepted one changes only the player's
            // own row, not the cloned rows.
            if (!ViewModelUtility.UserInfoPart.Rename(name, null, null)) return;
            if (slotMe?.playerName is { } label) label.Value = name;
        }
    }

    /// <summary>One leaderboard row: place, name, rounds, and the mark of place 1, place 2 or any other place.</summary>
    public class RankPanelSlot : Behaviour
    {
        public Image? portrait;
        public Text? rankIndex;
        public Text? playerName;
        public Text? round;
        public Node?[] rankIcons = [];

        /// <summary>
        /// Overwrites what a clone took over from its template, and returns the row so that
        /// ShowRank can set it up and store it in one step.
        /// </summary>
        public RankPanelSlot Setup(int index, string? name, int roundCount)
        {
            if (rankIndex is not null) rankIndex.Value = index.ToString(CultureInfo.InvariantCulture);
            if (playerName is not null) playerName.Value = name ?? "";
            if (round is not null) round.Value = roundCount.ToString(CultureInfo.InvariantCulture);
            // At most one mark is lit: place 1 lights icon 0, place 2 icon 1, place 7 icon 2. With
            // fewer icons than the mark needs, none is lit.
            for (int i = 0; i < rankIcons.Length; i++)
                rankIcons[i]?.SetActive(MarkOf(index) == i);
            return this;
        }

        /// <summary>Which mark a place shows: 0 for the first, 1 for the second, 2 for any other (0 included).</summary>
        public static int MarkOf(int index) => index switch { 1 => 0, 2 => 1, _ => 2 };
    }

    /// <summary>The older in-scene result panel.</summary>
    public class ResultPanel : Behaviour
    {
        public Text? txt_round;
        public Text? txt_coin;
        public Button? restartButton;

        protected override void Wake() => restartButton?.OnClick.AddListener(OnClickRestart);

        public void Show(int round, int coin)
        {
            Node.SetActive(true);
            if (txt_round is not null) txt_round.Value = round.ToString(CultureInfo.InvariantCulture);
            if (txt_coin is not null) txt_coin.Value = coin.ToString(CultureInfo.InvariantCulture);
        }

        public void OnClickRestart()
        {
            Node.SetActive(false);
            // The battle is cleaned up before the state change, while its manager can still be
            // reached here.
            GameMgr.Inst?.CleanAction();
            GameMain.stateManager?.ChangeState(new OrvixGame.MainState());
        }
    }

    /// <summary>Debug buttons: end the battle, or count one more round.</summary>
    public class DebugPanel : Behaviour
    {
        public Button? gameEndButton;
        public Button? newRoundButton;

        protected override void Wake()
        {
            gameEndButton?.OnClick.AddListener(OnClickGameEnd);
            newRoundButton?.OnClick.AddListener(OnClickNewRound);
            // Starts hidden; Hud reads the debug key and calls Toggle.
            Node.SetActive(false);
        }

        public void Toggle() => Node.SetActive(!Node.ActiveSelf);

        public void OnClickGameEnd() => GameMgr.Inst?.GameEnd();

        public void OnClickNewRound()
        {
            // Only raises the counter; Hud notices the new value in its Tick and rewrites the
            // round text.
            if (GameMgr.Inst is { } g) g.RoundIndex += 1;
        }
    }
}
