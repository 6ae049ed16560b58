/*
 * Loads screens by name, shows and hides them, and keeps their manager across scenes. Show finds
 * or loads a UIBase and calls its SetActive, which reports back through the static cache methods
 * so that the ScreenBook moves the screen between its shown and hidden maps. A screen needs its
 * name from Init and its entry in mUiCache before it is activated, since the book ignores names it
 * does not know. Each frame UIUpdate has the book update the shown screens. Dispose takes a screen
 * out of the book before destroying its node.
 */
using Zarvo;

namespace Kelvarine.TemPlate.UI;

/// <summary>A screen's root component: ordered by depth, shown and hidden through the manager.</summary>
public class UIBase : Behaviour, IBookedScreen
{
    /// <summary>Screens are ordered by depth, lower first (drawn first).</summary>
    public int deep;

    int IBookedScreen.ScreenDepth => deep;
    public string Key { get; private set; } = "";
    public bool Actived { get; private set; }
    public bool isDisposed { get; private set; }
    public bool IsCanUpdate { get; protected set; }

    protected override void Wake() { }

    /// <summary>
    /// Rest runs before IsCanUpdate is set, so a screen is reset before the book updates it again.
    /// </summary>
    protected override void OnEnabled()
    {
        Rest();
        IsCanUpdate = true;
    }

    protected override void OnDisabled() => IsCanUpdate = false;

    protected override void OnDestroyed() { }

    public virtual void Init(string name) => Key = name;

    public virtual void SetActive(bool active, bool autoRelease = false)
    {
        // The flag and the book change before the node does, so code run by the node's switch
        // already finds the screen in its new map.
        Actived = active;
        if (active) UIManager.AddShowCache(Key);
        else UIManager.AddHideCache(Key);
        Node.SetActive(active);
    }

    public virtual void Dispose()
    {
        if (isDisposed) return;
        // Set before the teardown, so a nested or repeated call returns at once.
        isDisposed = true;
        UIManager.RemoveFromAllCache(Key);
        EngineObject.DestroyImmediate(Node);
    }

    public virtual void Rest() { }

    /// <summary>Plays the clip as a sound of the framework's audio manager.</summary>
    public virtual void PlayAudio(Zarvo.Audio.AudioClip? clip) => PlayAudioManager.PlaySound(clip);

    public virtual void UpdateUI(float deltaTime) { }

    public virtual void UpdateUIDate() { }
}

/// <summary>
/// The template screen manager: screens are templates in the packaged resources under "UI/", loaded on first show,
/// cached by name, ordered by depth, optionally stacked for going back, and updated each frame with a slower data
/// refresh.
/// </summary>
public sealed class UIManager : MonoManagerBase
{
    private static UIManager? _Instance;
    private static readonly object lockobj = new();
    public static string sRootPfbName = "UIRoot";
    public static string sUIFolder = "UI/";

    static UIManager() => Runtime.Resetting += static () =>
    {
        lock (lockobj) _Instance = null;
    };

    private readonly ScreenBook<UIBase> book = new();

    public Dictionary<string, UIBase> mUiCache => book.mUiCache;
    public Dictionary<string, UIBase> mShowList => book.mShowList;
    public Dictionary<string, UIBase> mHideList => book.mHideList;
    public List<UIBase> updateList => book.updateList;
    public List<string> UIStack => book.UIStack;

    /// <summary>The manager on its "UIRoot" object; none when the root resource is missing.</summary>
    public static UIManager? Instance
    {
        // The first test avoids the lock; the second, under it, keeps two callers from each
        // building a root. A destroyed manager fails IsAlive and is built anew on the next access,
        // so even a query such as IsShow can create one.
        get
        {
            if (EngineObject.IsAlive(_Instance)) return _Instance;
            lock (lockobj)
            {
                if (EngineObject.IsAlive(_Instance)) return _Instance;
                var root = Packaged.Load<Node>(sUIFolder + sRootPfbName);
                if (root is null) return null;
                var node = EngineObject.Clone(root);
                EngineObject.KeepAcrossScenes(node);
                node.Name = sRootPfbName;
                node.Transform.Name = sRootPfbName;
                _Instance = node.AddComponent<UIManager>();
                return _Instance;
            }
        }
    }

    protected override void Wake() => GameUpdateManager.RegUpdate(UIUpdate, "UIManager");

    public static UIBase? Show(string name, bool push = false)
    {
        if (string.IsNullOrEmpty(name) || Instance is not { } m) return null;
        var ui = m.mUiCache.GetValueOrDefault(name) ?? m.LoadUI(name);
        if (ui is null) return null;
        // A screen already shown is returned as it is: neither pushed on the stack nor sorted
        // again.
        if (ui.Actived) return ui;
        ui.SetActive(true);
        if (push) m.UIStack.Add(name);
        m.ShortUI();
        return ui;
    }

    public static void Hide(string name)
    {
        if (Instance is { } m && m.mUiCache.TryGetValue(name, out var ui) && ui.Actived) ui.SetActive(false);
    }

    public static bool IsShow(string name) => Instance is { } m && m.mShowList.ContainsKey(name);

    public static void HideAll(string? keep = null)
    {
        if (Instance is not { } m) return;
        // Copied because each Hide changes the shown map, and the span lies over a buffer the book
        // reuses.
        var names = m.book.ShownNames().ToArray();
        for (int i = names.Length - 1; i >= 0; i--)
            if (names[i] != keep) Hide(names[i]);
    }

    public static void ReleaseUI(string name)
    {
        if (Instance is { } m && m.mUiCache.TryGetValue(name, out var ui)) ui.Dispose();
    }

    public static void ReleaseAllHide()
    {
        if (Instance is not { } m) return;
        // Releasing a screen removes it from the hidden map, so the loop runs over a copy of the
        // names.
        var names = m.book.HiddenNames();
        for (int i = names.Length - 1; i >= 0; i--) ReleaseUI(names[i]);
    }

    public static void AddShowCache(string name) => Instance?.book.AddShowCache(name);

    public static void AddHideCache(string name) => Instance?.book.AddHideCache(name);

    public static void RemoveFromAllCache(string name) => Instance?.book.RemoveFromAllCache(name);

    /// <summary>The shown screen as T; none when it is not shown.</summary>
    public static T? Get<T>(string name) where T : UIBase
        => Instance is { } m && m.mShowList.TryGetValue(name, out var ui) ? (T)ui : null;

    /// <summary>
    /// Each call makes a new inactive copy, which is why Show asks mUiCache first. A missing
    /// template, or one without a UIBase, gives null and caches nothing.
    /// </summary>
    public UIBase? LoadUI(string name)
    {
        var template = Packaged.Load<Node>(sUIFolder + name);
        if (template is null) return null;
        var ui = ScreenBook<UIBase>.Instantiate(template, Transform);
        if (ui is null) return null;
        ui.Init(name);
        mUiCache[name] = ui;
        return ui;
    }

    /// <summary>
    /// Orders hidden screens too: depths 10, 0 and 5 get sibling indexes 2, 0 and 1. Equal depths
    /// have no guaranteed order, as List.Sort is not stable, and a changed deep counts only from
    /// the next call.
    /// </summary>
    public void ShortUI() => book.ShortUI();

    public static int UIShortFun(UIBase a, UIBase b) => ScreenBook<UIBase>.UIShortFun(a, b);

    /// <summary>
    /// Shows the name on top without pushing it back, so the stack shrinks: after A and B were
    /// pushed, B is shown and A remains. A screen released in the meantime is loaded again by Show.
    /// </summary>
    public void ShowStackUI()
    {
        if (UIStack.Count == 0) return;
        var name = UIStack[^1];
        UIStack.RemoveAt(UIStack.Count - 1);
        Show(name, false);
    }

    public void ClearStack() => UIStack.Clear();

    public void DestroyManager()
    {
        // Hiding comes first because ReleaseAllHide reaches only screens in the hidden map.
        HideAll(null);
        ReleaseAllHide();
        lock (lockobj)
        {
            // Cleared only if it still points here, so a newer manager is not dropped.
            if (ReferenceEquals(_Instance, this)) _Instance = null;
        }
        EngineObject.DestroyImmediate(Node);
    }

    /// <summary>
    /// The frame time also feeds the book's data timer: with steps of 0.0625 the fourth brings it
    /// to 0.25, past the 0.2 limit, and the data refresh runs. At a step of 0 UpdateUI still runs,
    /// but the timer stands still.
    /// </summary>
    public void UIUpdate() => book.Update(Time.DeltaTime);
}
