using Kelvarine;
using Kelvarine.TemPlate.UI;
using Orvix;
using Orvix.Event;
using Orvix.Tool;
using OrvixGame.Language;
using OrvixGame.UI;
using Zarvo;
using Zarvo.UI;

namespace OrvixGame;

/// <summary>
/// The screen manager: screens are templates "UI/" + name (or "UI/BaseUI/" + name) copied once under the UI root,
/// which survives scene loads, then shown and hidden by name, drawn by depth, updated each frame and re-translated on a
/// language change.
/// </summary>
public sealed class UIManager : OrvixMonoManager<UIManager>
{
    public static string sRootPfbName = "UIRoot";
    public static string sUIFolder = "UI";
    public static string sBaseUIFolder = "BaseUI";
    public static string sCustomUIFolder = "CustomUI";

    /// <summary>The screens that are never put on the stack: shown over and over, they would fill it.</summary>
    private static readonly HashSet<string> Unstacked = new(StringComparer.Ordinal)
    {
        nameof(UIType.UIWaitServer), nameof(UIType.UIToast), UIMessageBox.ScreenName,
    };

    private readonly ScreenBook<UIBase> book = new();
    private LinkedListNode<OrvixUpdateDelgate>? updateNode;
    private UIBase[] languageBuffer = new UIBase[16];
    private int waitCount;

    public Camera? UICamera { get; set; }

    public Node? uiRoot;

    public Dictionary<string, UIBase> mUiCache => book.mUiCache;
    public Dictionary<string, UIBase> mShowList => book.mShowList;
    public Dictionary<string, UIBase> mHideList => book.mHideList;
    public List<UIBase> updateList => book.updateList;
    public List<string> UIStack => book.UIStack;

    public float dataTimer
    {
        get => book.dataTimer;
        set => book.dataTimer = value;
    }

    /// <summary>How many callers wait on the wait screen: it hides when the last one is done.</summary>
    public int WaitServerCount => waitCount;

    public override void Init()
    {
        base.Init();
        var root = Packaged.Load<Node>(sUIFolder + "/" + sBaseUIFolder + "/" + sRootPfbName);
        if (root is not null)
        {
            uiRoot = EngineObject.Clone(root);
            EngineObject.KeepAcrossScenes(uiRoot);
            uiRoot.Name = sRootPfbName;
            uiRoot.Transform.Name = sRootPfbName;
            UICamera = uiRoot.Transform.Find("UICamera")?.Node.GetComponent<Camera>();
        }
        updateNode = OrvixUpdateManager.AddUpdate(UIUpdate);
        EventDispatch.Reg(this, typeof(LanguageUpdateEvent), OnLanguageUpdate);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (uiRoot is not null) EngineObject.DestroyImmediate(uiRoot);
        uiRoot = null;
        OrvixUpdateManager.RemoveUpdate(updateNode);
        EventDispatch.UnRegAllEvent(this);
    }

    // ---- static fronts

    public static UIBase? Show(UIType type, bool addStack = false) => Show(type.ToString(), addStack);

    public static UIBase? Show(string name, bool addStack = false)
    {
        OrvixLog.Log("<color=yellow>UIShow = " + name + " </color>");
        if (string.IsNullOrEmpty(name)) return null;
        var m = Instance;
        if (name == nameof(UIType.UIWaitServer)) m.waitCount++;
        var ui = m.book.mUiCache.GetValueOrDefault(name) ?? m.LoadUI(name);
        if (ui is null) return null;
        if (ui.Actived) return ui;
        ui.SetActive(true, false);
        if (addStack && !Unstacked.Contains(name)) m.book.UIStack.Add(name);
        m.book.ShortUI();
        return ui;
    }

    public static void Hide(UIType type) => Hide(type.ToString());

    public static void Hide(string name)
    {
        OrvixLog.Log("<color=yellow>UIHide = " + name + " </color>");
        if (string.IsNullOrEmpty(name)) return;
        var m = Instance;
        if (name == nameof(UIType.UIWaitServer))
        {
            if (m.waitCount > 0) m.waitCount--;
            // Another caller still waits on it.
            if (m.waitCount > 0) return;
        }
        if (m.book.mUiCache.TryGetValue(name, out var ui) && ui.Actived) ui.SetActive(false, false);
    }

    public static void HideAll(string? keep = "")
    {
        var m = Instance;
        if (keep != nameof(UIType.UIWaitServer)) m.waitCount = 0;
        var names = m.book.ShownNames().ToArray();
        for (int i = names.Length - 1; i >= 0; i--)
            if (names[i] != keep) m.HideShown(names[i]);
    }

    public static void HideAll(List<UIType>? keep)
    {
        var m = Instance;
        if (keep is null || !keep.Contains(UIType.UIWaitServer)) m.waitCount = 0;
        var names = m.book.ShownNames().ToArray();
        for (int i = names.Length - 1; i >= 0; i--)
            if (keep is null || !keep.Exists(t => t.ToString() == names[i])) m.HideShown(names[i]);
    }

    /// <summary>Hides a shown screen whatever its count (the hide-all path), with the usual line.</summary>
    private void HideShown(string name)
    {
        OrvixLog.Log("<color=yellow>UIHide = " + name + " </color>");
        if (book.mUiCache.TryGetValue(name, out var ui) && ui.Actived) ui.SetActive(false, false);
    }

    public static bool IsShow(UIType type) => IsShow(type.ToString());

    public static bool IsShow(string name) => Instance.book.mShowList.ContainsKey(name);

    /// <summary>The shown screen of that name as <typeparamref name="T"/>; none when it is not shown.</summary>
    public static T? Get<T>(string name) where T : UIBase
        => Instance.book.mShowList.TryGetValue(name, out var ui) ? (T)ui : null;

    public static T? Get<T>(UIType type) where T : UIBase => Get<T>(type.ToString());

    public static void ReleaseUI(UIType type) => ReleaseUI(type.ToString());

    public static void ReleaseUI(string name)
    {
        if (!string.IsNullOrEmpty(name) && Instance.book.mUiCache.TryGetValue(name, out var ui)) ui.Dispose();
    }

    public static void ReleaseAllHide()
    {
        var names = Instance.book.HiddenNames();
        for (int i = names.Length - 1; i >= 0; i--) ReleaseUI(names[i]);
    }

    public static void AddShowCache(UIType type) => AddShowCache(type.ToString());

    public static void AddShowCache(string name) => Instance.book.AddShowCache(name);

    public static void AddHideCache(UIType type) => AddHideCache(type.ToString());

    public static void AddHideCache(string name) => Instance.book.AddHideCache(name);

    public static void RemoveFromAllCache(UIType type) => RemoveFromAllCache(type.ToString());

    public static void RemoveFromAllCache(string name)
    {
        // Screens destroyed at teardown must not build a manager again.
        if (IsHaveInstance) Instance.book.RemoveFromAllCache(name);
    }

    public static void ShowToast(string message)
    {
        var toast = Get<UIToast>(UIType.UIToast) ?? Show(UIType.UIToast, true) as UIToast;
        toast?.AddToast(message, System.Numerics.Vector3.Zero);
    }

    public static void ShowMessageBox(MessageBoxType type, string titleText, string context, string btn1Text, string btn2Text, Action<int>? onClick)
    {
        var box = Get<UIMessageBox>(UIMessageBox.ScreenName) ?? Show(UIMessageBox.ScreenName, true) as UIMessageBox;
        box?.ShowMessageBox(new MessageBoxData
        {
            type = (int)type,
            titleText = titleText,
            context = context,
            btn1Text = btn1Text,
            btn2Text = btn2Text,
            onClick = onClick,
        });
    }

    // ---- instance operations

    /// <summary>Pops the last name of the stack and shows it without pushing; none when the stack is empty.</summary>
    public UIBase? ShowStackUI()
    {
        var stack = book.UIStack;
        if (stack.Count == 0) return null;
        var name = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return Show(name, false);
    }

    public void ClearStack() => book.UIStack.Clear();

    /// <summary>Copies the screen's template under the root and caches it; none when there is no template, screen component or root.</summary>
    public UIBase? LoadUI(string name)
    {
        if (!EngineObject.IsAlive(uiRoot))
        {
            Zarvo.Log.Error("UI root \"" + sUIFolder + "/" + sBaseUIFolder + "/" + sRootPfbName + "\" is missing; screen " + name + " cannot load");
            return null;
        }
        var template = Packaged.Load<Node>(sUIFolder + "/" + name) ?? Packaged.Load<Node>(sUIFolder + "/" + sBaseUIFolder + "/" + name);
        if (template is null) return null;
        var ui = ScreenBook<UIBase>.Instantiate(template, uiRoot!.Transform);
        if (ui is null) return null;
        ui.Init(name);
        book.mUiCache[name] = ui;
        return ui;
    }

    public void UIUpdate()
    {
        book.Update(Time.DeltaTime);
        if (Input.GetKeyDown(KeyCode.Escape)) Back();
    }

    /// <summary>The buttons that close the panel they sit on: a popup's close, a dialog's cancel, the pause's continue.</summary>
    public static readonly string[] BackButtonNames = ["closeButton", "CloseButton", "button_cancel", "ContinueButton"];

    /// <summary>
    /// Esc and the back gesture: presses the close button of the topmost shown panel, as a click would. Nothing while a
    /// text field is being edited (Esc cancels the edit) or the wait screen blocks, nor where no panel can close.
    /// </summary>
    public bool Back()
    {
        if (book.mShowList.ContainsKey(nameof(UIType.UIWaitServer))) return false;
        if (EventSystem.Current.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true }) return false;
        // Drawn last is on top: higher depth first, and among equal depths the one shown later.
        var order = book.updateList.Select((ui, i) => (ui, i)).Where(p => EngineObject.IsAlive(p.ui) && p.ui.Actived)
            .OrderByDescending(p => p.ui.deep).ThenByDescending(p => p.i).Select(p => p.ui).ToList();
        Button? button = null;
        foreach (var ui in order)
            if ((button = TopBackButton(ui.Node)) is not null) break;
        // Below the shell's screens, the battle's own panels (its canvas sorts under them).
        if (button is null && Node.Find(BattleCanvasName) is { ActiveInHierarchy: true } battle) button = TopBackButton(battle);
        if (button is null) return false;
        button.OnPointerClick(new PointerEventData { Button = PointerEventData.InputButton.Left });
        return true;
    }

    /// <summary>The battle scene's canvas, whose panels (leaderboard, upgrade list) close by back too.</summary>
    public const string BattleCanvasName = "BattleCanvas";

    /// <summary>The last shown, clickable close button under a node, in drawing order: the one on top.</summary>
    public static Button? TopBackButton(Node node)
    {
        Button? top = null;
        foreach (var b in node.GetComponentsInChildren<Button>())
            if (Array.IndexOf(BackButtonNames, b.Node.Name) >= 0 && b.IsActive() && b.IsInteractable())
                top = b;
        return top;
    }

    private void OnLanguageUpdate(object? data)
    {
        int n = book.mUiCache.Count;
        if (languageBuffer.Length < n) languageBuffer = new UIBase[n * 2];
        book.mUiCache.Values.CopyTo(languageBuffer, 0);
        for (int i = 0; i < n; i++)
        {
            var ui = languageBuffer[i];
            languageBuffer[i] = null!;
            if (!EngineObject.IsAlive(ui)) continue;
            try
            {
                ui.OnLanguageChanged(data);
                ui.Node.GetComponent<LanguageText>()?.OnLanguageChanged();
            }
            catch (Exception ex)
            {
                Zarvo.Log.Error("screen " + ui.Key + " failed to change language: " + ex);
            }
        }
    }
}
