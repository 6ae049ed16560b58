/*
 * Walks one update list per frame and deactivates its own node once the list is empty; AddUpdate
 * wakes it again, whereas adding straight to UpdateList does not.
 */
using Kelvarine.UpdateSpace;

namespace Kelvarine;

/// <summary>A per-frame update list whose host node sleeps while the list is empty.</summary>
public sealed class PublicUpdateManager : MonoManagerGeneric<PublicUpdateManager>
{
    public readonly UpdateObjectVector mUpdateList = new(UpdateType.Update);

    public static UpdateObjectVector UpdateList => Instance.mUpdateList;

    public static void AddUpdate(UpdateBase entry)
    {
        Instance.mUpdateList.Add(entry);
        SetActive(true);
    }

    public static void RemoveUpdate(UpdateBase entry) => Instance.mUpdateList.Remove(entry);

    public static void SetActive(bool active)
    {
        var node = Instance.Node;
        if (node.ActiveSelf != active) node.SetActive(active);
    }

    protected override void Tick()
    {
        mUpdateList.Update();
        // Counted after the walk, so entries removed during it let the node sleep in the same
        // frame.
        if (mUpdateList.Count == 0) Node.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // Forgotten first, so release callbacks run by Clear don't get this instance.
        ForgetInstance(this);
        mUpdateList.Clear();
    }
}
