namespace Zarvo;

/// <summary>
/// What one camera draws, in order: opaque renderers near to far (so depth testing skips hidden pixels), then
/// blended ones by sorting layer, sorting order, and far to near; ties keep creation order.
/// </summary>
public sealed class RenderList
{
    private List<Entry> opaque = new();
    private List<Entry> blended = new();
    private readonly List<Renderer> opaqueOut = new();
    private readonly List<Renderer> blendedOut = new();

    private readonly record struct Entry(Renderer Renderer, int Queue, int Layer, int Order, float Depth, int Id);

    private static readonly Comparison<Entry> OpaqueOrder = (a, b) =>
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    };

    private static readonly Comparison<Entry> BlendedOrder = (a, b) =>
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    };

    public IReadOnlyList<Renderer> Opaque => opaqueOut;

    public IReadOnlyList<Renderer> Blended => blendedOut;

    /// <summary>
    /// Fills the lists from the enabled renderers of the loaded scenes that the camera's mask takes, less those a
    /// static layer's picture holds.
    /// </summary>
    public void Build(Camera camera) => Build(camera, WorldRegistry.Renderers, camera.Transform.Position, true);

    /// <summary>Fills the lists from <paramref name="renderers"/> alone, depths measured from <paramref name="eye"/>.</summary>
    internal void Build(Camera camera, IReadOnlyList<Renderer> renderers, System.Numerics.Vector3 eye, bool skipBaked)
    {
        // Last frame's order first, then renderers new to the list: from one frame to the next few change places, so
        // an insertion sort does little more than check the order.
        int stamp = ++buildStamp;
        (opaque, lastOpaque) = (lastOpaque, opaque);
        (blended, lastBlended) = (lastBlended, blended);
        opaque.Clear();
        blended.Clear();
        var fwd = camera.Transform.Forward;
        for (int i = 0; i < lastOpaque.Count; i++) Take(lastOpaque[i].Renderer, camera, eye, fwd, skipBaked, stamp);
        for (int i = 0; i < lastBlended.Count; i++) Take(lastBlended[i].Renderer, camera, eye, fwd, skipBaked, stamp);
        for (int i = 0; i < renderers.Count; i++) Take(renderers[i], camera, eye, fwd, skipBaked, stamp);
        lastOpaque.Clear();
        lastBlended.Clear();
        SortNearlySorted(opaque, OpaqueOrder);
        SortNearlySorted(blended, BlendedOrder);
        opaqueOut.Clear();
        blendedOut.Clear();
        foreach (var e in opaque) opaqueOut.Add(e.Renderer);
        foreach (var e in blended) blendedOut.Add(e.Renderer);
    }

    // Each build marks the renderers it has looked at, so one listed last frame and in the registry is taken once.
    private static int buildStamp;
    private List<Entry> lastOpaque = new();
    private List<Entry> lastBlended = new();

    private void Take(Renderer r, Camera camera, System.Numerics.Vector3 eye, System.Numerics.Vector3 fwd, bool skipBaked, int stamp)
    {
        if (r.listStamp == stamp) return;
        r.listStamp = stamp;
        if (!r.IsActiveAndEnabled || !camera.DrawsLayer(r.Node.Layer)) return;
        if (skipBaked && r.bakedInto is not null) return;
        if (r is ParticleSystem { UnderCanvas: true }) return;
        float depth = System.Numerics.Vector3.Dot(r.SortPoint - eye, fwd);
        var e = new Entry(r, r.SharedMaterial.RenderQueue, r.SortingLayer, r.SortingOrder, depth, r.InstanceId);
        (r.IsBlended ? blended : opaque).Add(e);
    }

    /// <summary>
    /// Sorts a list that is mostly in order already by insertion; one that turns out far from it (a first frame, a
    /// scene change) goes to the general sort. The orders are total (ties fall to the id), so both give one result.
    /// </summary>
    private static void SortNearlySorted(List<Entry> list, Comparison<Entry> order)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        long budget = 4L * span.Length + 64;
        for (int i = 1; i < span.Length; i++)
        {
            var e = span[i];
            int j = i - 1;
            if (order(span[j], e) <= 0) continue;
            while (j >= 0 && order(span[j], e) > 0)
            {
                span[j + 1] = span[j];
                j--;
                if (--budget < 0)
                {
                    span[j + 1] = e;
                    list.Sort(order);
                    return;
                }
            }
            span[j + 1] = e;
        }
    }
}
