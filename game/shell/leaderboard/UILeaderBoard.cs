/*
 * Fetches a leaderboard and shows it as a scrolling list with the player's own row. Each time
 * UILeaderBoard is enabled it numbers a request and calls GetLeaderboard, which stores a good
 * answer in the static BoardDataDic before calling back. The callback shows the panels, and each
 * ViewLeaderBoardController looks the answer up again by CurBoardIndex, so storing must come
 * before showing. The table view then asks the controller for counts, heights and cells, and
 * ViewBoardData writes each row.
 */
using System.Globalization;
using Config;
using Orvix;
using Orvix.Game;
using Orvix.Game.Actions;
using Zarvo;
using Zarvo.Kit;
using Zarvo.UI;

public static partial class ViewModelUtility
{
    /// <summary>The last answer of each board, read from the game server.</summary>
    public static class LeaderBoardPart
    {
        /// <summary>
        /// Keyed by board id. Only a successful answer writes here, so a failed request leaves the
        /// earlier one in place.
        /// </summary>
        public static readonly Dictionary<int, ActionResultLeaderBoardSync> BoardDataDic = new();

        static LeaderBoardPart() => Resetting += () =>
        {
            BoardDataDic.Clear();
            CurBoardIndex = 1;
        };

        /// <summary>The board the list view shows: the one last asked for.</summary>
        public static int CurBoardIndex = 1;

        /// <summary>
        /// Builds a new list at each read, in the order of the rank table.
        /// </summary>
        public static List<int> BoardIdList
        {
            get
            {
                var ids = new List<int>();
                foreach (var row in ConfigManager.Instance.RankData.Values) ids.Add(row.id);
                return ids;
            }
        }

        /// <summary>
        /// Asks for the first board of the rank table, or id 0 if the table is empty. An answer
        /// leads to one of the two callbacks; a success whose result has another type counts as an
        /// error.
        /// </summary>
        public static void GetLeaderboard(int from, int to, Action<ActionResultLeaderBoardSync>? finishCallback, Action<int, string?>? errorCallback)
        {
            var ids = BoardIdList;
            int id = ids.Count > 0 ? ids[0] : 0;
            // Set before the answer arrives so that the panels look under the same id the callback
            // stores to.
            CurBoardIndex = id;
            OrvixGameManager.Instance.Leaderboard.GetLeaderboard(ctx =>
            {
                if (ctx.IsSuccess && ctx.Result is ActionResultLeaderBoardSync result)
                {
                    // The local id is used, not CurBoardIndex, so the answer lands under the board
                    // it was asked for even if the index has moved on. It is stored first because
                    // finishCallback makes the panels read it.
                    BoardDataDic[id] = result;
                    finishCallback?.Invoke(result);
                    return;
                }
                errorCallback?.Invoke(ctx.ErrorCode, ctx.ErrorMessage);
            }, id, from, to);
        }
    }
}

namespace OrvixGame
{
    /// <summary>The leaderboard: the first hundred entries of the board and the player's own, read at every showing.</summary>
    public class UILeaderBoard : UIBase
    {
        public const string PanelTemplate = "UI/UILeaderBoard/ViewLeaderBoardGameLevel";
        public const int From = 0, To = 99;

        public ScrollRect? scrollPanel;
        public Button? buttonClose;
        public ViewLoading? viewLoading;
        [NotCopied] public List<ViewLeaderBoardController> viewLeaderBoardList = new();

        /// <summary>Counts the requests: only the answer to the latest, while the screen is shown, shows the panels.</summary>
        [NotCopied] public int requestSerial;

        protected override void Begin()
        {
            buttonClose?.OnClick.AddListener(Close);
            var template = Packaged.Load<Node>(PanelTemplate);
            // Falls back to the scroll panel itself when it has no content node.
            var parent = scrollPanel?.Content ?? scrollPanel?.Transform;
            if (template is null || parent is null)
            {
                Log.Error("leaderboard: no panel template \"" + PanelTemplate + "\"");
                return;
            }
            var node = EngineObject.Clone(template);
            node.Name = template.Name;
            node.Transform.SetParent(parent, false);
            // The panel stays hidden until an answer shows it.
            node.SetActive(false);
            var panel = node.GetComponent<ViewLeaderBoardController>();
            if (panel is not null) viewLeaderBoardList.Add(panel);
        }

        protected override void OnEnabled()
        {
            base.OnEnabled();
            viewLoading?.Show();
            // Each showing takes its own number. If the first takes 1, Close raises the count to 2
            // and the next showing takes 3, so a late answer to 1 no longer matches.
            int serial = ++requestSerial;
            ViewModelUtility.LeaderBoardPart.GetLeaderboard(From, To, _ =>
            {
                // The answer may arrive after the screen is destroyed, so this is checked before
                // any member is used.
                if (!EngineObject.IsAlive(this)) return;
                // An older request's answer, or one after the close, is kept in the board book but not shown.
                if (serial != requestSerial || !Actived) return;
                viewLoading?.Hide();
                foreach (var panel in viewLeaderBoardList) panel.Show();
            }, (_, _) =>
            {
                // A failure only takes down the indicator; the panels are left as they are. An
                // outdated failure must not hide the indicator of a newer request.
                if (EngineObject.IsAlive(this) && serial == requestSerial) viewLoading?.Hide();
            });
        }

        public void Close()
        {
            // Makes any pending request outdated, so its answer cannot bring the panels back.
            requestSerial++;
            UIManager.Hide(UIType.UILeaderBoard);
            foreach (var panel in viewLeaderBoardList) panel.Hide();
        }
    }

    /// <summary>One board panel: the source of its table view and the player's own row.</summary>
    public class ViewLeaderBoardController : Behaviour, ITableViewDataSource, ITableViewMargins, ITableViewDelegate
    {
        public const float Margin = 5f;

        public UiTableView? tableView;
        public ViewBoardData? viewBoard;
        public ViewBoardData? selfBoardInfoItem;
        /// <summary>The message shown over the list while the board has no entry.</summary>
        public Node? emptyTip;
        [NotCopied] public List<ActionTypeLeaderboardItem> dataList = new();
        [NotCopied] public ActionTypeLeaderBoard? curBoardData;

        public void Show()
        {
            Node.SetActive(true);
            if (tableView is not null)
            {
                // The table view needs its source, margins and delegate before ReloadData, which
                // relies on them.
                tableView.DataSource = this;
                tableView.Margins = this;
                tableView.Delegate = this;
            }
            // Without a stored answer the panel stays active but its list and own row are not
            // touched.
            if (!ViewModelUtility.LeaderBoardPart.BoardDataDic.TryGetValue(ViewModelUtility.LeaderBoardPart.CurBoardIndex, out var answer))
            {
                OrvixLog.LogError("[TableViewController]Can't find board data");
                return;
            }
            curBoardData = answer.leaderboard;
            // True for a missing board, a missing list and an empty list alike.
            emptyTip?.SetActive(curBoardData?.list is not { Count: > 0 });
            if (curBoardData?.list is { } list)
            {
                // This is the stored answer's own list, not a copy; changing it would change the
                // board book too.
                dataList = list;
                tableView?.ReloadData(true);
                tableView?.ScrollToTop();
            }
            // The player's own row is filled independently of the list, so it also appears on an
            // empty board.
            if (curBoardData?.myInfo is { } mine && selfBoardInfoItem is not null) selfBoardInfoItem.SetData(mine);
        }

        public void Hide() => Node.SetActive(false);

        public int NumberOfCells(TableView table) => dataList.Count;

        /// <summary>
        /// All rows take the height of the row template; it is 0 if the template is missing or has
        /// no RectTransform.
        /// </summary>
        public float HeightOfCell(TableView table, int index) =>
            viewBoard?.Transform is RectTransform r ? r.SizeDelta.Y : 0f;

        /// <summary>
        /// Only supplies a cell, reused if one is free, else cloned from the row template. Its
        /// contents are written in CellWillAppear, so a reused cell may still hold another entry
        /// here.
        /// </summary>
        public TableViewCell CellForIndex(TableView table, int index)
        {
            if (table.DequeueReusableCell() is { } reused) return reused;
            var node = EngineObject.Clone(viewBoard!.Node);
            node.Transform.SetParent(table.Content ?? table.Transform, false);
            node.SetActive(true);
            // The table view works with TableViewCell, so one is added when the template has none.
            return node.GetComponent<TableViewCell>() ?? node.AddComponent<TableViewCell>();
        }

        public float TopMargin(TableView table) => Margin;

        public float BottomMargin(TableView table) => Margin;

        public void CellWillAppear(TableView table, TableViewCell cell, int index)
        {
            // Ignores an index outside the current list, 0 to Count - 1.
            if (index < 0 || index >= dataList.Count) return;
            cell.Node.GetComponent<ViewBoardData>()?.SetData(dataList[index]);
        }

        public void CellDidDisappear(TableView table, TableViewCell cell, int index) { }
    }

    /// <summary>The panel of the shipped board: a controller with nothing of its own.</summary>
    public class ViewLeaderBoardGameLevel : ViewLeaderBoardController { }

    /// <summary>One row: rank, nickname, score and the badge of a top rank.</summary>
    public class ViewBoardData : Behaviour
    {
        /// <summary>The rank shown for an entry that has none.</summary>
        public const string Unranked = "–";

        public Text? Text_Order, Text_Name, Text_Score;
        public Transform? Go_OrderIcons;
        [NotCopied] public ActionTypeLeaderboardItem? boardData;
        [NotCopied] private List<Node>? badges;

        public void SetData(ActionTypeLeaderboardItem entry)
        {
            boardData = entry;
            Refresh();
        }

        public void Refresh()
        {
            if (boardData is null) return;
            // Rank 0 is the server's "not on the board yet" (the player's own row before a first score).
            if (Text_Order is not null) Text_Order.Value = boardData.rank > 0 ? boardData.rank.ToString(CultureInfo.InvariantCulture) : Unranked;
            if (Text_Name is not null) Text_Name.Value = boardData.nickname ?? "";
            if (Text_Score is not null) Text_Score.Value = boardData.score.ToString(CultureInfo.InvariantCulture);
            if (Go_OrderIcons is null) return;
            // Collected once and kept, so badges added to the group later are not seen.
            if (badges is null)
            {
                // The group itself counts as number 0, its descendants follow in hierarchy order.
                badges = new List<Node>();
                Collect(Go_OrderIcons, badges);
            }
            // Starts at 1 to leave the group itself alone. With three badges, rank 2 shows the
            // second and hides the others; rank 0 or 4 hides all three.
            for (int i = 1; i < badges.Count; i++) badges[i].SetActive(i == boardData.rank);
        }

        private static void Collect(Transform t, List<Node> into)
        {
            // A node is added before its children, so the position in the list is the badge's
            // rank. A node nested inside a badge would take a number too and shift those after it.
            into.Add(t.Node);
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
        }
    }

    /// <summary>The loading indicator: turns a degree a frame while shown.</summary>
    public class ViewLoading : Behaviour
    {
        public Node? go_loading;
        public Image? image_loading;

        public void Show() => go_loading?.SetActive(true);

        public void Hide() => go_loading?.SetActive(false);

        protected override void Tick()
        {
            if (go_loading is null || !go_loading.ActiveInHierarchy || image_loading is null) return;
            // One degree a tick makes a full turn every 360 ticks, so the speed follows the frame
            // rate.
            var e = image_loading.Transform.LocalEulerAngles;
            image_loading.Transform.LocalEulerAngles = e with { Z = e.Z + 1f };
        }
    }

    /// <summary>A general list: a template item copied count times.</summary>
    public class ViewItemList : Behaviour
    {
        public ViewItemBase? templeItem;
        [NotCopied] public List<ViewItemBase> itemList = new();

        /// <summary>
        /// Rebuilds the whole list rather than adjusting it: items kept from an earlier call are
        /// destroyed and replaced. A count of 0 or less just empties it.
        /// </summary>
        public void SetItemCount(int count)
        {
            // An item may already have been destroyed elsewhere, so it is checked first.
            foreach (var item in itemList)
                if (EngineObject.IsAlive(item)) EngineObject.DestroyImmediate(item.Node);
            itemList.Clear();
            if (templeItem is null) return;
            // Drops the clone suffix before numbering: a template named "Row(Clone)" with a count
            // of 2 gives "Row0" and "Row1".
            var baseName = templeItem.Node.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            for (int i = 0; i < count; i++)
            {
                var node = EngineObject.Clone(templeItem.Node);
                node.Name = string.Format(CultureInfo.InvariantCulture, "{0}{1}", baseName, i);
                node.Transform.SetParent(Transform, false);
                node.SetActive(true);
                if (node.GetComponent<ViewItemBase>() is { } item) itemList.Add(item);
            }
        }

        /// <summary>
        /// Hands out the live list, which the next SetItemCount clears and refills.
        /// </summary>
        public List<ViewItemBase> GetItemList() => itemList;
    }

    /// <summary>
    /// A template and its copies need a component of this type, since ViewItemList collects its
    /// items by it.
    /// </summary>
    public class ViewItemBase : Behaviour { }
}
