using System.Numerics;
using System.Runtime.InteropServices;

namespace Zarvo.Raylib;

/// <summary>
/// What a pass drew, written down as plain numbers and object references, so that the next frame can tell exactly
/// (no hash that two pictures could share) whether it would draw the same again.
/// </summary>
internal sealed class DrawSignature
{
    private int[] data = new int[4096], drawnData = new int[4096];
    private object?[] refs = new object?[256], drawnRefs = new object?[256];
    private int count, refCount, drawnCount = -1, drawnRefCount;

    public void Begin()
    {
        count = 0;
        refCount = 0;
    }

    public void Add(int v)
    {
        if (count == data.Length) Array.Resize(ref data, data.Length * 2);
        data[count++] = v;
    }

    public void Add(bool v) => Add(v ? 1 : 0);

    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(in Matrix4x4 m)
    {
        var cells = MemoryMarshal.Cast<Matrix4x4, int>(new ReadOnlySpan<Matrix4x4>(in m));
        for (int i = 0; i < cells.Length; i++) Add(cells[i]);
    }

    public void Add(Color c)
    {
        Add(c.R);
        Add(c.G);
        Add(c.B);
        Add(c.A);
    }

    public void Add(RectF r)
    {
        Add(r.X);
        Add(r.Y);
        Add(r.Width);
        Add(r.Height);
    }

    public void AddRef(object? o)
    {
        if (refCount == refs.Length) Array.Resize(ref refs, refs.Length * 2);
        refs[refCount++] = o;
    }

    /// <summary>Whether what was written since <see cref="Begin"/> equals what was last marked drawn.</summary>
    public bool SameAsDrawn
    {
        get
        {
            if (count != drawnCount || refCount != drawnRefCount) return false;
            if (!data.AsSpan(0, count).SequenceEqual(drawnData.AsSpan(0, count))) return false;
            for (int i = 0; i < refCount; i++)
                if (!ReferenceEquals(refs[i], drawnRefs[i])) return false;
            return true;
        }
    }

    /// <summary>What was written is now what is on screen.</summary>
    public void MarkDrawn()
    {
        (data, drawnData) = (drawnData, data);
        (refs, drawnRefs) = (drawnRefs, refs);
        drawnCount = count;
        // Old references are let go, not kept alive by the spare buffer.
        Array.Clear(refs, 0, drawnRefCount);
        drawnRefCount = refCount;
        count = 0;
        refCount = 0;
    }
}
