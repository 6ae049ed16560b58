/*
 * Shows message boxes with one or two buttons and reuses them after closing.
 * UIMessageBox.ShowMessageBox picks template and pool by the request's type, takes an idle box or
 * clones one through Make, and has it show the request. A click runs OnBtnClick, which hides the
 * box, passes the button index to the request's callback and raises OnClose, whereupon the screen
 * queues the box again. Init must run once per clone, before its first Show, because it binds the
 * buttons.
 */
using System.Numerics;
using Orvix;
using Zarvo;
using Zarvo.UI;

namespace OrvixGame.UI
{
    public enum MessageBoxType
    {
        onebtn = 0,
        twobtn = 1,
    }

    /// <summary>One message-box request.</summary>
    public sealed class MessageBoxData
    {
        /// <summary>
        /// Holds a MessageBoxType as a number; a value outside that enum makes ShowMessageBox
        /// return without a box, and onClick is then not called.
        /// </summary>
        public int type;
        public string titleText = "";
        public string context = "";
        public string btn1Text = "";
        public string btn2Text = "";
        public Action<int>? onClick;
    }

    /// <summary>One box of the message-box screen; idle boxes wait in their kind's pool.</summary>
    public class MessageBoxControl : Behaviour
    {
        public Text? title;
        public Text? context;
        public Text? btn1Text;
        public Button? btn1;
        public MessageBoxData? data;

        public event Action<MessageBoxControl>? OnClose;

        /// <summary>Binds the buttons.</summary>
        public virtual void Init() { }

        /// <summary>The kind's own texts.</summary>
        public virtual void InitData() { }

        public void Show(MessageBoxData boxData)
        {
            // Set before InitData, because the two-button box reads its second text from data. The
            // node is activated last, so the box appears with its texts filled in.
            data = boxData;
            if (title is not null) title.Value = boxData.titleText;
            if (context is not null) context.Value = boxData.context;
            if (btn1Text is not null) btn1Text.Value = boxData.btn1Text;
            InitData();
            Node.SetActive(true);
        }

        public void Close() => Node.SetActive(false);

        /// <summary>
        /// The order matters. The callback runs while the box is out of the pool, so a callback
        /// that opens another message gets a different box, and clearing data afterwards cannot
        /// wipe that new request. OnClose comes last, when the box is ready for reuse. Each call
        /// has its own catch, so a failing callback does not keep the box from returning to its
        /// pool.
        /// </summary>
        public void OnBtnClick(int index)
        {
            Close();
            try
            {
                data?.onClick?.Invoke(index);
            }
            catch (Exception ex)
            {
                OrvixLog.LogError(ex);
            }
            data = null;
            try
            {
                OnClose?.Invoke(this);
            }
            catch (Exception ex)
            {
                OrvixLog.LogError(ex);
            }
        }
    }

    public class MessageBoxControlOne : MessageBoxControl
    {
        public override void Init() => btn1?.OnClick.AddListener(() => OnBtnClick(0));
    }

    public class MessageBoxControlTwo : MessageBoxControl
    {
        public Button? btn2;
        public Text? btn2Text;
        public Button? btnClose;

        /// <summary>
        /// Callers tell the buttons apart by index: 0 for the first, 1 for the second, 2 for the
        /// close button.
        /// </summary>
        public override void Init()
        {
            btn1?.OnClick.AddListener(() => OnBtnClick(0));
            btn2?.OnClick.AddListener(() => OnBtnClick(1));
            btnClose?.OnClick.AddListener(() => OnBtnClick(2));
        }

        public override void InitData()
        {
            if (btn2Text is not null) btn2Text.Value = data?.btn2Text ?? "";
        }
    }
}

namespace OrvixGame
{
    using OrvixGame.UI;

    /// <summary>The message-box screen: pooled one-button and two-button boxes made from the two templates inside it.</summary>
    public class UIMessageBox : UIBase
    {
        /// <summary>Its name: it has no screen type of its own.</summary>
        public const string ScreenName = "UIMessageBox";

        public MessageBoxControl? boxone;
        public MessageBoxControl? boxtwo;
        /// <summary>
        /// Holds idle boxes only: a box leaves when shown and returns on closing, so messages open
        /// at the same time each have their own.
        /// </summary>
        public readonly Queue<MessageBoxControl> messageOneQue = new();
        public readonly Queue<MessageBoxControl> messageTwoQue = new();

        public override void Init(string name) => Key = name;

        public override void OnLanguageChanged(object? data) { }

        public void ShowMessageBox(MessageBoxType type, string titleText, string context, string btn1Text, string btn2Text, Action<int>? onClick) =>
            ShowMessageBox(new MessageBoxData { type = (int)type, titleText = titleText, context = context, btn1Text = btn1Text, btn2Text = btn2Text, onClick = onClick });

        public void ShowMessageBox(MessageBoxData data)
        {
            MessageBoxControl? template;
            Queue<MessageBoxControl> pool;
            switch ((MessageBoxType)data.type)
            {
                case MessageBoxType.twobtn:
                    template = boxtwo;
                    pool = messageTwoQue;
                    break;
                case MessageBoxType.onebtn:
                    template = boxone;
                    pool = messageOneQue;
                    break;
                default:
                    return;
            }
            // Make returns null when the template is unset or its clone has no box component; the
            // request is then dropped.
            MessageBoxControl? box = pool.Count > 0 ? pool.Dequeue() : Make(template);
            box?.Show(data);
        }

        private MessageBoxControl? Make(MessageBoxControl? template)
        {
            if (template is null) return null;
            var node = EngineObject.Clone(template.Node, Transform);
            node.Name = template.Node.Name;
            node.Transform.Position = template.Transform.Position;
            var box = node.GetComponent<MessageBoxControl>();
            if (box is null) return null;
            // Done here and not on each show, since a reused box would otherwise gather a second
            // set of listeners and report one click twice.
            box.Init();
            box.OnClose += OnBoxClose;
            return box;
        }

        /// <summary>
        /// The pool is chosen by the box's class, because its data has already been cleared when
        /// OnClose is raised.
        /// </summary>
        private void OnBoxClose(MessageBoxControl box)
        {
            if (box is MessageBoxControlTwo) messageTwoQue.Enqueue(box);
            else if (box is MessageBoxControlOne) messageOneQue.Enqueue(box);
        }
    }
}
