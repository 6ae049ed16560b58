using Kelvarine.TemPlate.UI;
using OrvixGame.UpdateData;
using Zarvo;

namespace OrvixGame;

/// <summary>
/// Base of every screen, on its template's root: its name, draw depth and shown flag, and the hooks the screen
/// manager calls each frame, on a data refresh and on a language change.
/// </summary>
public class UIBase : Behaviour, IBookedScreen
{
    /// <summary>The screen's shared action object, made on first use by the screen.</summary>
    public object? releaseObject;

    /// <summary>Draw depth: larger is drawn later (on top).</summary>
    public int deep;

    int IBookedScreen.ScreenDepth => deep;

    public string Key { get; set; } = "";

    public bool Actived { get; set; }

    public bool isDisposed { get; private set; }

    public bool IsCanUpdate { get; set; }

    public OrvixMetaGameObject orvixMeta => OrvixMetaGameObject.Instance;

    public virtual void RegisterEvent() => orvixMeta.OnDataChanged += RefreshView;

    public virtual void UnRegisterEvent()
    {
        // At teardown the hub may be gone already; there is nothing to leave then.
        if (OrvixMetaGameObject.IsHaveInstance) OrvixMetaGameObject.Instance.OnDataChanged -= RefreshView;
    }

    protected override void Wake() { }

    protected override void OnEnabled()
    {
        Rest();
        RegisterEvent();
        IsCanUpdate = true;
    }

    protected override void OnDisabled()
    {
        UnRegisterEvent();
        IsCanUpdate = false;
    }

    protected override void OnDestroyed() { }

    public virtual void Init(string name) => Key = name;

    /// <summary>Shows or hides the screen and books it; the release flag has no effect.</summary>
    public virtual void SetActive(bool active, bool autorelease = false)
    {
        Actived = active;
        if (active) UIManager.AddShowCache(Key);
        else UIManager.AddHideCache(Key);
        Node.SetActive(active);
    }

    /// <summary>Leaves every book and destroys the screen's object at once; runs once.</summary>
    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        UIManager.RemoveFromAllCache(Key);
        EngineObject.DestroyImmediate(Node);
    }

    public virtual void Rest() { }

    public virtual void UpdateUI(float seconds) { }

    public virtual void UpdateUIDate() { }

    public virtual void RefreshView(IDataChange data) { }

    public virtual void OnLanguageChanged(object? data) { }

    /// <summary>The screen's action object for the interface, from the locator on first use; the locator shares one per interface.</summary>
    public T GetReleaseObject<T>() where T : class
    {
        if (releaseObject is null)
        {
            if (!PrepareForReflection.TryGetRealeaseInterface(typeof(T), out var found) || found is null)
                throw new InvalidOperationException("没有找到这个接口的实现类！");
            releaseObject = found;
        }
        return (T)releaseObject;
    }
}
