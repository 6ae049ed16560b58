/*
 * Keeps the node tree and turns local position, rotation and scale into world values on demand.
 * The local values are the stored truth, while the world matrix and rotation are caches guarded by
 * a dirty flag. Each change goes through MarkDirty, which flags the whole subtree, and a later
 * world read calls Refresh, which pulls fresh values up the parent chain. World setters convert to
 * local values through the parent. Parent and children links mirror each other, so code that
 * changes one side must change the other and then mark dirty.
 */
using System.Collections;
using System.Numerics;

namespace Zarvo;

/// <summary>
/// Position, rotation and scale of a node, and its place in the hierarchy. Axes: +x right, +y up, +z forward;
/// Euler angles are degrees, applied roll (z), then pitch (x), then yaw (y).
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// List order is sibling order. Each entry's parent field must point back to this transform.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// While true, localToWorld and worldRotation are stale and must be read through Refresh. A
    /// clean transform has clean ancestors, since refreshing it refreshes them first.
    /// </summary>
    private bool dirty = true;

    /// <summary>Raised after this transform's local values change (not for parent changes).</summary>
    internal int Version { get; private set; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Enumerates a copy, so a loop body may reparent or reorder children without breaking the
    /// loop.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // A destroyed node hung back in would sit in a live hierarchy (or the scene's roots) for ever.
        if (Node.IsDestroyed) throw new InvalidOperationException($"'{Node.Name}' has been destroyed and cannot be moved in the hierarchy");
        if (newParent is not null)
        {
            if (newParent.IsDestroyed || newParent.Node.IsDestroyed || newParent.Node.Destroying)
                throw new InvalidOperationException($"'{Node.Name}' cannot be put under '{newParent.Node.Name}': it has been destroyed");
            // Walking up from the new parent also catches newParent being this transform itself. A
            // cycle would make Root and the world getters run without end.
            for (var t = newParent; t is not null; t = t.parent)
                if (t == this) throw new InvalidOperationException("a transform cannot become a child of its own subtree");
        }
        // World values depend on the parent chain, so they are captured before the links change.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = Node.ActiveInHierarchy;
        var old = parent;
        old?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        MarkDirty();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            // Solves parent scale times local scale for the local part: world 6 under a parent of
            // 2 gives 3.
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Told last, when links and local values are final, with the active state from before the
        // move.
        Node.OnParentChanged(old, newParent, wasActive);
    }

    /// <summary>Takes the hierarchy place and local values of the transform this one replaces.</summary>
    internal void TakeOver(Transform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        parent = old.parent;
        // Takes the same slot in the parent's list, so sibling order is kept.
        if (parent is not null) parent.children[parent.children.IndexOf(old)] = this;
        children.AddRange(old.children);
        foreach (var c in children) c.parent = this;
        old.children.Clear();
        old.parent = null;
        MarkDirty();
    }

    /// <summary>Links this (template-side) transform under a parent without any activation work.</summary>
    internal void AttachChildRaw(Transform newParent)
    {
        // Does no checks and leaves no former parent's list, so the transform must not have a
        // parent yet.
        parent = newParent;
        newParent.children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// A parent axis scaled to 0 gives 0 instead of infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? (Node.Scene?.roots.IndexOf(Node) ?? 0);

    public void SetSiblingIndex(int index)
    {
        // A root is ordered in the scene's list, which holds nodes rather than transforms. Without
        // a scene the empty list finds nothing and the call ends.
        IList list = parent is not null ? parent.children : (IList?)Node.Scene?.roots ?? new List<Node>();
        object item = parent is not null ? this : Node;
        int current = list.IndexOf(item);
        if (current < 0) return;
        list.RemoveAt(current);
        // Clamped after the removal, so the index counts the remaining siblings: of four,
        // int.MaxValue becomes 3, the last place.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, item);
        Version++;
        DrawStamp.Note();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by path "a/b/c" (names of children, "" segments ignored); none when missing.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first child with the name wins. If the rest of the path is missing below it, a
            // later sibling of the same name is not tried.
            foreach (var c in t.children)
                if (c.Node.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Also true for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Loops over a copy because SetParent removes each child from the list.
        foreach (var c in children.ToList()) c.SetParent(null, true);
    }

    // ---- local values

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized so that repeated multiplying does not let the length drift and distort the
        // matrix.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.FromEuler(value);
    }

    // ---- world values

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // World rotation is parent times local, so the parent's inverse goes on the left.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.FromEuler(value);
    }

    /// <summary>
    /// Multiplied per axis up the chain on each read; rotations between the levels are not taken
    /// into account.
    /// </summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    /// <summary>
    /// A matrix that cannot be inverted, as with a zero scale, gives identity, so
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// At (5,0,0) with scale 2 and no rotation, (1,0,0) becomes (7,0,0) as a point, (2,0,0) as a
    /// vector and (1,0,0) as a direction.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathx.FromEuler(eulerDegrees);
        // The right-hand quaternion acts first, so q on the left turns about world axes and q on
        // the right about the transform's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target closer than about 1e-6 gives no usable direction, so the rotation stays.
        if (dir.LengthSquared() > 1e-12f) Rotation = Mathx.LookRotation(dir, up);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    private void MarkDirty()
    {
        DrawStamp.Note();
        Version++;
        // Descendants of a dirty transform are dirty already; they are still visited so that their
        // Version rises with each change.
        if (dirty) { MarkChildrenDirty(); return; }
        dirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        foreach (var c in children)
        {
            c.Version++;
            c.dirty = true;
            c.MarkChildrenDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty) return;
        // Row vectors apply the left matrix first: scale, then rotate, then move.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            // Quaternions combine in the opposite order to the matrices above, parent on the left.
            // Rotation is cached apart because the matrix also carries scale.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }
}
