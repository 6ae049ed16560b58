using System.Numerics;

namespace Zarvo.Physics;

/// <summary>
/// Implemented by components that want to know when a collider enters, stays in or leaves a trigger volume. The
/// calls reach components on both objects (and on the node of the collider's body, when that is another node).
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEntered(Collider other);

    void OnTriggerStayed(Collider other) { }

    void OnTriggerExited(Collider other);
}

/// <summary>Implemented by components that want to know when two solid colliders touch, keep touching and part.</summary>
public interface ICollisionHandler
{
    void OnCollisionEntered(Collision collision);

    void OnCollisionStayed(Collision collision) { }

    void OnCollisionExited(Collision collision);
}

/// <summary>Where two colliders touch, as seen from <see cref="ThisCollider"/>.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>A contact between two solid colliders, as seen from one of them.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] contacts;

    internal Collision(Collider other, ContactPoint contact)
    {
        Collider = other;
        contacts = new[] { contact };
    }

    /// <summary>The other collider (it may be destroyed by the time an exit arrives).</summary>
    public Collider Collider { get; }

    public Node Node => Collider.Node;

    public Transform Transform => Collider.Transform;

    public PhysicsBody? Body => Collider.AttachedBody;

    public int ContactCount => contacts.Length;

    public IReadOnlyList<ContactPoint> Contacts => contacts;

    public ContactPoint GetContact(int index) => contacts[index];
}

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;

    public Node Node => Collider.Node;

    public PhysicsBody? Body => Collider.AttachedBody;
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>A set of the 32 node layers (<see cref="Node.Layer"/>), one bit each.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask Nothing = new(0);

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (int l in layers) v |= 1 << Physics.CheckLayer(l);
        return new LayerMask(v);
    }

    public bool Contains(int layer) => (uint)layer < 32u && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);
}
