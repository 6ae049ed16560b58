namespace Zarvo;

/// <summary>
/// What one camera draws, in order: opaque renderers near to far (so depth testing skips hidden pixels), then
/// blended ones by sorting layer, sorting order, and far to near; ties keep creation order.
/// </summary>
public sealed class RenderList
{
    private readonly List<Entry> opaque = new();
    private readonly List<Entry> blended = new();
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
        opaque.Clear();
        blended.Clear();
        var pos = eye;
        var fwd = camera.Transform.Forward;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !camera.DrawsLayer(r.Node.Layer)) continue;
            if (skipBaked && r.bakedInto is not null) continue;
            if (r is ParticleSystem { UnderCanvas: true }) continue;
            float depth = System.Numerics.Vector3.Dot(r.SortPoint - pos, fwd);
            var e = new Entry(r, r.SharedMaterial.RenderQueue, r.SortingLayer, r.SortingOrder, depth, r.InstanceId);
            (r.IsBlended ? blended : opaque).Add(e);
        }
        opaque.Sort(OpaqueOrder);
        blended.Sort(BlendedOrder);
        opaqueOut.Clear();
        blendedOut.Clear();
        foreach (var e in opaque) opaqueOut.Add(e.Renderer);
        foreach (var e in blended) blendedOut.Add(e.Renderer);
    }
}
