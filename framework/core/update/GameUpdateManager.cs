/*
 * Keeps four update lists on one singleton node and walks each in its own engine pass: three from
 * the tick overrides, the fourth from a pre-render hook held while the component is enabled.
 * Static calls reach the lists through Instance, so the first use creates the node. Registering an
 * entry moves it out of any list that holds it, so it sits in one list at a time.
 */
using Kelvarine.Method;
using Kelvarine.UpdateSpace;
using Zarvo;

namespace Kelvarine;

/// <summary>
/// The framework's per-pass update lists, on a hidden manager node: the frame, the fixed step, the late frame and
/// the GUI pass (the engine's last step before drawing).
/// </summary>
public sealed class GameUpdateManager : MonoManagerGeneric<GameUpdateManager>
{
    public readonly UpdateObjectVector UpdateList = new(UpdateType.Update);
    public readonly UpdateObjectVector FixedUpdateList = new(UpdateType.FixedUpdate);
    public readonly UpdateObjectVector LateUpdateList = new(UpdateType.LateUpdate);
    public readonly UpdateObjectVector OnGUIList = new(UpdateType.OnGUI);

    /// <summary>
    /// Turning a flag off skips that list's walk but keeps its entries. Interval timers grow only
    /// during walks, so an entry at 0.4 s of a 1 s interval still needs 0.6 s after the pause.
    /// </summary>
    public bool mIsUpdate = true;
    public bool mIsFixedUpdate = true;
    public bool mIsLateUpdate = true;
    public bool mIsGUIUpdate = true;

    private IDisposable? guiHook;

    public static void RegUpdate(UpdateBase entry) => Instance.UpdateList.Add(entry);

    public static void RegLateUpdate(UpdateBase entry) => Instance.LateUpdateList.Add(entry);

    public static void RegFixedUpdate(UpdateBase entry) => Instance.FixedUpdateList.Add(entry);

    public static void RegGUIUpdate(UpdateBase entry) => Instance.OnGUIList.Add(entry);

    public static UpdateObject RegUpdate(Action callback, string? key) => Reg(Instance.UpdateList, callback, key);

    public static UpdateObject RegLateUpdate(Action callback, string? key) => Reg(Instance.LateUpdateList, callback, key);

    public static UpdateObject RegFixedUpdate(Action callback, string? key) => Reg(Instance.FixedUpdateList, callback, key);

    public static UpdateObject RegGUIUpdate(Action callback, string? key) => Reg(Instance.OnGUIList, callback, key);

    /// <summary>
    /// Removal must go through the list holding the entry: another list throws
    /// InvalidOperationException, while an entry in no list is ignored.
    /// </summary>
    public static void UnRegUpdate(UpdateBase entry) => Instance.UpdateList.Remove(entry);

    public static void UnRegLateUpdate(UpdateBase entry) => Instance.LateUpdateList.Remove(entry);

    public static void UnRegFixedUpdate(UpdateBase entry) => Instance.FixedUpdateList.Remove(entry);

    public static void UnGUIUpdate(UpdateBase entry) => Instance.OnGUIList.Remove(entry);

    public static void SetUpdateOwner(UpdateBase entry) => SetOwner(entry, Instance.UpdateList);

    public static void SetLateUpdateOwner(UpdateBase entry) => SetOwner(entry, Instance.LateUpdateList);

    public static void SetFixedUpdateOwner(UpdateBase entry) => SetOwner(entry, Instance.FixedUpdateList);

    public static void SetGUIUpdateOwner(UpdateBase entry) => SetOwner(entry, Instance.OnGUIList);

    /// <summary>
    /// Disposes the entries instead of just unlinking them, so they lose their method and any
    /// release callbacks run.
    /// </summary>
    public static void Clear()
    {
        var m = Instance;
        m.UpdateList.Clear();
        m.FixedUpdateList.Clear();
        m.LateUpdateList.Clear();
        m.OnGUIList.Clear();
    }

    private static UpdateObject Reg(UpdateObjectVector list, Action callback, string? key)
    {
        // Each call builds a new entry, so registering the same callback twice runs it twice per
        // pass; the returned entry is the handle for removing it or setting MaxTime.
        var entry = new UpdateObject(key, new MethodActionDelegate(callback), callback.Target);
        list.Add(entry);
        return entry;
    }

    // The entry's own RegToOwner adds it later.
    private static void SetOwner(UpdateBase entry, UpdateObjectVector list)
    {
        // RegToOwner returns at once while the entry is marked registered, so the mark must be
        // cleared for the later call to work.
        if (entry.IsRegToOwner) entry.UnRegToOwner();
        entry.Owner = list;
    }

    protected override void Tick()
    {
        if (mIsUpdate) UpdateList.Update();
    }

    protected override void FixedTick()
    {
        if (mIsFixedUpdate) FixedUpdateList.Update();
    }

    protected override void LateTick()
    {
        if (mIsLateUpdate) LateUpdateList.Update();
    }

    /// <summary>
    /// The null check keeps a repeated enable from hooking the pass twice.
    /// </summary>
    protected override void OnEnabled() => guiHook ??= Runtime.Current.AddHook(FramePhase.PreRender, OnGUI);

    protected override void OnDisabled()
    {
        guiHook?.Dispose();
        guiHook = null;
    }

    protected override void OnDestroyed()
    {
        OnDisabled();
        // Clears through the fields because the static Clear asks Instance, which builds a new
        // node once this one is no longer alive.
        UpdateList.Clear();
        FixedUpdateList.Clear();
        LateUpdateList.Clear();
        OnGUIList.Clear();
        ForgetInstance(this);
    }

    private void OnGUI()
    {
        if (mIsGUIUpdate) OnGUIList.Update();
    }
}
