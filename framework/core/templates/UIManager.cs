using Zarvo;

namespace Kelvarine.TemPlate.UI;

/// <summary>A screen's root component: ordered by depth, shown and hidden through the manager.</summary>
public class UIBase : Behaviour
{
    /// <summary>Screens are ordered by depth, lower first (drawn first).</summary>
    public int deep;
    public string Key { get; private set; } = "";
    public bool Actived { get; private set; }
    public bool isDisposed { get; private set; }
    public bool IsCanUpdate { get; protected set; }

    protected override void Wake() { }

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
        Actived = active;
        if (active) UIManager.AddShowCache(Key);
        else UIManager.AddHideCache(Key);
        Node.SetActive(active);
    }

    public virtual void Dispose()
    {
        if (isDisposed) return;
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
    private const float DataInterval = 0.2f;

    static UIManager() => Runtime.Resetting += static () =>
    {
        lock (lockobj) _Instance = null;
    };

    public readonly Dictionary<string, UIBase> mUiCache = new(StringComparer.Ordinal);
    public readonly Dictionary<string, UIBase> mShowList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, UIBase> mHideList = new(StringComparer.Ordinal);
    public readonly List<UIBase> updateList = new();
    public readonly List<string> UIStack = new();
    private float dataTimer;

    /// <summary>The manager on its "UIRoot" object; none when the root resource is missing.</summary>
    public static UIManager? Instance
    {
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
        var names = m.mShowList.Keys.ToArray();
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
        var names = m.mHideList.Keys.ToArray();
        for (int i = names.Length - 1; i >= 0; i--) ReleaseUI(names[i]);
    }

    public static void AddShowCache(string name)
    {
        if (Instance is not { } m || !m.mUiCache.TryGetValue(name, out var ui)) return;
        m.mShowList.TryAdd(name, ui);
        m.mHideList.Remove(name);
        if (!m.updateList.Contains(ui)) m.updateList.Add(ui);
    }

    public static void AddHideCache(string name)
    {
        if (Instance is not { } m || !m.mUiCache.TryGetValue(name, out var ui)) return;
        m.mShowList.Remove(name);
        m.mHideList.TryAdd(name, ui);
        m.updateList.Remove(ui);
    }

    public static void RemoveFromAllCache(string name)
    {
        if (Instance is not { } m) return;
        m.mShowList.Remove(name);
        m.mHideList.Remove(name);
        m.mUiCache.Remove(name);
    }

    /// <summary>The shown screen as T; none when it is not shown.</summary>
    public static T? Get<T>(string name) where T : UIBase
        => Instance is { } m && m.mShowList.TryGetValue(name, out var ui) ? (T)ui : null;

    public UIBase? LoadUI(string name)
    {
        var template = Packaged.Load<Node>(sUIFolder + name);
        if (template is null) return null;
        // The copy starts hidden: it is shown through SetActive.
        template.SetActive(false);
        var node = EngineObject.Clone(template);
        node.Name = node.Name.Replace("(Clone)", "");
        node.Transform.Name = node.Name;
        node.Transform.SetParent(Transform, false);
        var ui = node.GetComponent<UIBase>();
        if (ui is null)
        {
            DLog.LogError("UI未能找到 UIBase 接口.");
            EngineObject.DestroyImmediate(node);
            return null;
        }
        ui.Init(name);
        mUiCache[name] = ui;
        return ui;
    }

    public void ShortUI()
    {
        var sorted = mUiCache.Values.ToList();
        sorted.Sort(UIShortFun);
        for (int i = 0; i < sorted.Count; i++) sorted[i].Transform.SetSiblingIndex(i);
    }

    public static int UIShortFun(UIBase a, UIBase b) => a.deep.CompareTo(b.deep);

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
        HideAll(null);
        ReleaseAllHide();
        lock (lockobj)
        {
            if (ReferenceEquals(_Instance, this)) _Instance = null;
        }
        EngineObject.DestroyImmediate(Node);
    }

    public void UIUpdate()
    {
        float dt = Time.DeltaTime;
        dataTimer += dt;
        bool refresh = dataTimer > DataInterval;
        for (int i = updateList.Count - 1; i >= 0; i--)
        {
            if (i >= updateList.Count) continue;
            var ui = updateList[i];
            if (!EngineObject.IsAlive(ui) || !ui.IsCanUpdate) continue;
            try
            {
                ui.UpdateUI(dt);
                if (refresh) ui.UpdateUIDate();
            }
            catch (Exception ex)
            {
                // Thrown out of the pass, it would take the manager's frame entry, and every screen's update, away.
                DLog.LogError("screen " + ui.Key + " failed to update: " + ex);
            }
        }
        if (refresh) dataTimer = 0f;
    }
}
