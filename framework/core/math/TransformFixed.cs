/*
 * Lets fixed-point code move and turn an engine transform without handling its float vectors and
 * quaternions. SetTransform binds the transform and its node; after that, reading a property
 * fetches the engine's current value and converts it to fixed point, and writing one converts back
 * to floats and hands them to the engine. A transform must be bound before any of these properties
 * is used.
 */
using Zarvo;

namespace Kelvarine.Value;

/// <summary>Reads and writes an engine transform in fixed-point values; each property keeps the last value it passed.</summary>
public class TransformFixed
{
    private VectorFixed3 _position;
    private VectorFixed3 _localPosition;
    private VectorFixed3 _forward;
    private VectorFixed3 _right;
    private VectorFixed4 _rotation;
    private VectorFixed4 _localRotation;

    public TransformFixed(Transform? transform) => SetTransform(transform);

    public Transform? transform { get; set; }

    public Node? gameObject { get; set; }

    /// <summary>
    /// A null leaves the earlier binding, transform and node alike, in place, so this cannot be
    /// used to unbind.
    /// </summary>
    public void SetTransform(Transform? value)
    {
        if (value is null) return;
        transform = value;
        gameObject = value.Node;
    }

    // Without a bound transform these fail as a missing engine object does.
    private Transform Bound => transform ?? throw new NullReferenceException("TransformFixed has no transform");

    public VectorFixed3 position
    {
        get => _position = new VectorFixed3(Bound.Position);
        set
        {
            _position = value;
            Bound.Position = value.ToVector3();
        }
    }

    public VectorFixed3 localPosition
    {
        // The engine is read again on each get, so moves made elsewhere show up; the field is
        // refreshed here, not consulted.
        get => _localPosition = new VectorFixed3(Bound.LocalPosition);
        set
        {
            _localPosition = value;
            Bound.LocalPosition = value.ToVector3();
        }
    }

    public VectorFixed3 forward => _forward = new VectorFixed3(Bound.Forward);

    public VectorFixed3 right => _right = new VectorFixed3(Bound.Right);

    public VectorFixed4 rotation
    {
        get => _rotation = new VectorFixed4(Bound.Rotation);
        set
        {
            _rotation = value;
            Bound.Rotation = value.ToQuaternion();
        }
    }

    public VectorFixed4 localRotation
    {
        get => _localRotation = new VectorFixed4(Bound.LocalRotation);
        set
        {
            _localRotation = value;
            Bound.LocalRotation = value.ToQuaternion();
        }
    }
}
