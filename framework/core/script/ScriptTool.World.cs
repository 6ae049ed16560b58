using System.Numerics;
using Zarvo;
using Zarvo.Physics;

namespace Kelvarine;

public static partial class ScriptTool
{
    /// <summary>Whether a ray of unlimited length from the origin hits a collider, and the hit.</summary>
    public static OutObject<RaycastHit, bool> RayCast(Vector3 origin, Vector3 direction)
    {
        var result = new OutObject<RaycastHit, bool>();
        IsWheelTouchGrount(result, origin, direction);
        return result;
    }

    /// <summary>The same ray cast, written into the given record.</summary>
    public static void IsWheelTouchGrount(OutObject<RaycastHit, bool>? record, Vector3 origin, Vector3 direction)
    {
        if (record is null) return;
        record.mReturnValue = Physics.Raycast(origin, direction, out var hit);
        record.mObject = hit;
    }

    /// <summary>Every renderer of the tree, inactive ones included, gets the shadow-casting mode and the receive flag.</summary>
    public static void CloseShadowCaster(Transform? transform, bool receive, ShadowCastingMode mode)
    {
        if (transform is null) return;
        foreach (var r in transform.Node.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.ShadowCastingMode = mode;
            r.ReceiveShadows = receive;
        }
    }
}

/// <summary>Stops a particle system while its object is seen by no camera, and plays it again when it is seen.</summary>
public class ScriptOnCullDisable : Behaviour
{
    public ParticleSystem? mParticsystem;
    public bool mIsCanFolowCamShow = true;

    private Renderer? watched;

    protected override void Wake()
    {
        watched = GetComponent<Renderer>() ?? mParticsystem;
        if (watched is not null) watched.VisibilityChanged += OnVisibilityChanged;
    }

    private void OnVisibilityChanged(bool visible)
    {
        if (mParticsystem is null) return;
        if (visible) mParticsystem.Play();
        else mParticsystem.Stop();
    }

    protected override void OnDestroyed()
    {
        if (watched is not null) watched.VisibilityChanged -= OnVisibilityChanged;
        watched = null;
    }
}
