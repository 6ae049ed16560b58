using System.Numerics;

namespace Zarvo;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}

/// <summary>
/// A mesh shape. Primitives: unit cube, sphere of diameter 1, cylinder and capsule 2 high and 1 wide (along y),
/// plane 10 × 10 on x–z facing up, quad 1 × 1 on x–y facing −z.
/// </summary>
public sealed class Mesh : EngineObjectData
{
    private static readonly Mesh[] primitives = Enum.GetValues<PrimitiveType>().Select(p => new Mesh(p)).ToArray();

    private Mesh(PrimitiveType kind) : base(kind.ToString())
    {
        Kind = kind;
        Size = kind switch
        {
            PrimitiveType.Cube => Vector3.One,
            PrimitiveType.Sphere => Vector3.One,
            PrimitiveType.Cylinder or PrimitiveType.Capsule => new Vector3(1f, 2f, 1f),
            PrimitiveType.Plane => new Vector3(10f, 0f, 10f),
            _ => new Vector3(1f, 1f, 0f),
        };
    }

    public PrimitiveType Kind { get; }

    /// <summary>The extent of the shape in local units, centred on the origin.</summary>
    public Vector3 Size { get; }

    public static Mesh Get(PrimitiveType kind) => primitives[(int)kind];
}

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>
/// Base of everything the window host draws in the world. A renderer is drawn while it is enabled and its node is
/// active; cameras whose culling mask holds the node's layer draw it.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? sharedMaterial;
    // A copy of a renderer shares its original's material as a shared one, and starts without property values.
    [NotCopied] private bool ownsMaterial;
    [NotCopied] private MaterialPropertyBlock? block;
    [NotCopied] internal int registryIndex = -1;

    // A static layer's bookkeeping: the layer whose picture holds this, the look last seen, the frame it last changed,
    // whether it keeps changing (drawn live until still), the pixels of the picture it covers and the last look-over
    // that found it in the picture.
    [NotCopied] internal StaticLayer? bakedInto;
    [NotCopied] internal int staticSignature;
    [NotCopied] internal int staticChangedFrame = int.MinValue / 2;
    [NotCopied] internal bool staticMoving;
    [NotCopied] internal PixelBox staticBox;
    [NotCopied] internal int staticSeen;
    [NotCopied] internal int listStamp;

    // The window host knows how to draw the kinds made here, and no others.
    private protected Renderer() { }

    /// <summary>The material as shared with other renderers; changing it changes them all.</summary>
    public Material SharedMaterial
    {
        get => sharedMaterial ?? DefaultMaterial;
        set
        {
            sharedMaterial = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first use.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                sharedMaterial = new Material(SharedMaterial) { Name = SharedMaterial.Name + " (Instance)" };
                ownsMaterial = true;
            }
            return sharedMaterial!;
        }
        set => SharedMaterial = value;
    }

    protected virtual Material DefaultMaterial => Material.Default;

    /// <summary>Order among blended renderers: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Coarse order before <see cref="SortingOrder"/>: higher layers draw later.</summary>
    public int SortingLayer { get; set; }

    public bool HasPropertyBlock => block is not null && !block.IsEmpty;

    /// <summary>Kept for scene set-ups that switch shadows; the window host draws no shadows.</summary>
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>Kept for scene set-ups that switch shadows; the window host draws no shadows.</summary>
    public bool ReceiveShadows { get; set; } = true;

    [NotCopied] private Action<bool>? visibilityChanged;
    [NotCopied] internal bool lastVisible;

    /// <summary>
    /// Raised before drawing when the renderer comes into any camera's view (true) or leaves every view (false),
    /// as <see cref="IsVisible"/> tells.
    /// </summary>
    public event Action<bool>? VisibilityChanged
    {
        add
        {
            if (visibilityChanged is null) lastVisible = IsVisible;
            visibilityChanged += value;
            WorldRegistry.Watch(this);
        }
        remove
        {
            visibilityChanged -= value;
            if (visibilityChanged is null) WorldRegistry.Unwatch(this);
        }
    }

    internal void CheckVisibility()
    {
        bool now = IsVisible;
        if (now == lastVisible) return;
        lastVisible = now;
        visibilityChanged?.Invoke(now);
    }

    /// <summary>Copies this renderer's property values into <paramref name="dest"/> (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (block is null) dest.Clear();
        else dest.CopyFrom(block);
    }

    /// <summary>Keeps a copy of the block's values; none removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? source)
    {
        if (source is null || source.IsEmpty)
        {
            block = null;
            return;
        }
        block ??= new MaterialPropertyBlock();
        block.CopyFrom(source);
    }

    /// <summary>A float as drawn: the property block's value, else the material's.</summary>
    public float ResolveFloat(int id)
        => block is not null && block.TryGetFloat(id, out var v) ? v : SharedMaterial.GetFloat(id);

    public Color ResolveColor(int id)
        => block is not null && block.TryGetColor(id, out var v) ? v : SharedMaterial.TryGetColor(id, out var m) ? m : Color.White;

    public Texture? ResolveTexture(int id)
        => block is not null && block.TryGetTexture(id, out var v) ? v : SharedMaterial.GetTexture(id);

    /// <summary>Drawn after opaque renderers, ordered by sorting layer, sorting order and distance.</summary>
    public virtual bool IsBlended => SharedMaterial.IsTransparent;

    /// <summary>The point distances to the camera are measured from.</summary>
    public virtual Vector3 SortPoint => Transform.Position;

    /// <summary>Radius of a sphere around <see cref="SortPoint"/> that holds what is drawn (for visibility).</summary>
    public virtual float BoundsRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return 0.5f * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))) * LocalExtent;
        }
    }

    /// <summary>The largest local extent of what is drawn (before the node's scale).</summary>
    protected virtual float LocalExtent => 1f;

    /// <summary>
    /// Whether an enabled camera that draws this renderer's layer has it (its bounding sphere) inside its view now.
    /// Worked out on each call, headless hosts included.
    /// </summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var centre = SortPoint;
            float radius = BoundsRadius;
            // By index: this runs for every watched renderer every frame, and an interface walk boxes its enumerator.
            var cams = Camera.AllCameras;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i] is var cam && cam.IsActiveAndEnabled && cam.DrawsLayer(Node.Layer) && cam.SeesSphere(centre, radius)) return true;
            return false;
        }
    }

    protected internal override void OnEnabled() => WorldRegistry.Add(this);

    protected internal override void OnDisabled() => WorldRegistry.Remove(this);
}

/// <summary>Draws a primitive mesh with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh Mesh { get; set; } = Mesh.Get(PrimitiveType.Cube);

    protected override float LocalExtent => Mesh.Size.Length();
}

/// <summary>Draws a sprite on the node's x–y plane, facing −z.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Vector2? size;

    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the sprite's pixels and the material colour.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The drawn size in local units: the sprite's own size until set.</summary>
    public Vector2 Size
    {
        get => size ?? Sprite?.Size ?? Vector2.Zero;
        set => size = value;
    }

    /// <summary>Back to the sprite's own size.</summary>
    public void ResetSize() => size = null;

    protected override Material DefaultMaterial => Material.DefaultSprite;

    public override bool IsBlended => true;

    protected override float LocalExtent => Size.Length();
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>Text drawn in the world on the node's x–y plane, facing −z, lines going down along −y.</summary>
public sealed class TextMesh : Renderer
{
    public const int DefaultFontSize = 10;

    private string text = "";

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>0 means <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    public float CharacterSize { get; set; } = 1f;

    public float LineSpacing { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Height of one line in local units: <see cref="CharacterSize"/> × font size / 10.</summary>
    public float LineHeight => CharacterSize * (FontSize > 0 ? FontSize : DefaultFontSize) * 0.1f;

    // Glyphs are about as wide as a line is high; anchors can put the block up to its whole size off the node.
    protected override float LocalExtent
    {
        get
        {
            var lines = Text.Split('\n');
            return 2f * LineHeight * MathF.Max(lines.Max(l => l.Length), lines.Length * LineSpacing);
        }
    }

    protected override Material DefaultMaterial => Material.DefaultSprite;

    public override bool IsBlended => true;
}

/// <summary>A strip through a list of points, turned to face the camera, with widths and colours from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> positions = new();

    /// <summary>Points are world positions; otherwise local to the node.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value < positions.Count) positions.RemoveRange(value, positions.Count - value);
            while (positions.Count < value) positions.Add(Vector3.Zero);
        }
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    /// <summary>Replaces every point; the count follows the list.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positions.Clear();
        foreach (var p in points) positions.Add(p);
    }

    public void SetPositions(IEnumerable<Vector3> points)
    {
        positions.Clear();
        positions.AddRange(points);
    }

    public IReadOnlyList<Vector3> Positions => positions;

    public override Vector3 SortPoint
    {
        get
        {
            if (positions.Count == 0) return Transform.Position;
            var (min, max) = WorldBox();
            return (min + max) * 0.5f;
        }
    }

    public override float BoundsRadius
    {
        get
        {
            if (positions.Count == 0) return 0f;
            var (min, max) = WorldBox();
            return Vector3.Distance(min, max) * 0.5f + MathF.Max(StartWidth, EndWidth) * WidthMultiplier;
        }
    }

    private (Vector3 Min, Vector3 Max) WorldBox()
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < positions.Count; i++)
        {
            var p = WorldPoint(i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>A point in world space, whatever <see cref="UseWorldSpace"/> says.</summary>
    public Vector3 WorldPoint(int index) => UseWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    protected override Material DefaultMaterial => Material.DefaultSprite;

    public override bool IsBlended => true;
}

/// <summary>Shapes made in code.</summary>
public static class Primitives
{
    /// <summary>A new node in the active scene with a mesh renderer of that shape.</summary>
    public static MeshRenderer Create(PrimitiveType kind, string? name = null, Transform? parent = null)
    {
        var node = new Node(name ?? kind.ToString());
        if (parent is not null) node.Transform.SetParent(parent, false);
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Get(kind);
        return r;
    }
}
