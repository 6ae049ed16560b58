using System.Buffers.Binary;
using System.Numerics;

namespace Zarvo;

/// <summary>An image the host uploads and draws with. <see cref="Version"/> changes whenever its pixels change.</summary>
public abstract class Texture : EngineObjectData
{
    protected Texture(string name) : base(name) { }

    public abstract int Width { get; }

    public abstract int Height { get; }

    public int Version { get; protected set; }

    public bool Smooth { get; set; } = true;
}

/// <summary>
/// A texture made in code (RGBA pixels, bottom row first) or from encoded image bytes (PNG) that the host decodes;
/// the engine reads only the size of an encoded image.
/// </summary>
public sealed class Texture2D : Texture
{
    private int width, height;
    private Color32[]? pixels;

    public Texture2D(int width, int height, string name = "texture") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    private Texture2D(string name, byte[] encoded, int width, int height) : base(name)
    {
        Encoded = encoded;
        this.width = width;
        this.height = height;
    }

    public override int Width => width;

    public override int Height => height;

    /// <summary>PNG bytes when the texture came from a file; none for one made in code.</summary>
    public byte[]? Encoded { get; private set; }

    public Color32[]? Pixels => pixels;

    public void SetPixels(Color32[] colors)
    {
        if (colors.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {colors.Length}", nameof(colors));
        pixels = (Color32[])colors.Clone();
        Encoded = null;
        Version++;
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        pixels ??= new Color32[width * height];
        pixels[y * width + x] = c;
        Version++;
    }

    public Color32 GetPixel(int x, int y) => pixels is null ? new Color32(255, 255, 255, 255) : pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    /// <summary>A texture from PNG bytes; fails with a clear message when the bytes are not a PNG.</summary>
    public static Texture2D FromPng(byte[] bytes, string name = "texture")
    {
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(sig) || bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8) is false)
            throw new InvalidDataException($"'{name}' is not a PNG image");
        int w = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        if (w <= 0 || h <= 0) throw new InvalidDataException($"'{name}' has no size");
        return new Texture2D(name, bytes, w, h);
    }

    /// <summary>A plain white 1×1 texture, the default of untextured graphics.</summary>
    public static Texture2D White { get; } = MakeWhite();

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(1, 1, "white");
        t.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        return t;
    }
}

/// <summary>A region of a texture with a pivot and a nine-slice border (left, bottom, right, top in pixels).</summary>
public sealed class Sprite : EngineObjectData
{
    private Sprite(string name, Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit, Vector4 border) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels, origin bottom-left.</summary>
    public RectF Rect { get; }

    /// <summary>Pivot as a fraction of the rect.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The rect in texture coordinates 0..1: (u min, v min, u max, v max).</summary>
    public Vector4 Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    public static Sprite Create(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0) throw new ArgumentException("a sprite needs a positive size", nameof(rect));
        return new Sprite(name ?? texture.Name, texture, rect, pivot, pixelsPerUnit <= 0 ? 100f : pixelsPerUnit, border);
    }

    public static Sprite Create(Texture texture) => Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}

/// <summary>A shader known by name; the host decides how each name draws (unknown names draw as the default).</summary>
public sealed class Shader
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Shader> known = new(StringComparer.Ordinal);

    private Shader(string name) => Name = name;

    public string Name { get; }

    public const string UiDefault = "UI/Default";
    public const string UiGrey = "UI/Grey";

    /// <summary>The shader of that name (every name answers; shaders are only names here).</summary>
    public static Shader Find(string name) => known.GetOrAdd(name, static n => new Shader(n));

    public override string ToString() => Name;
}

/// <summary>A shader and its named values.</summary>
public sealed class Material : EngineObjectData
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public Material(Shader shader, string? name = null) : base(name ?? shader.Name) => Shader = shader;

    public Material(Material other) : base(other.Name)
    {
        Shader = other.Shader;
        foreach (var kv in other.values) values[kv.Key] = kv.Value;
    }

    public Shader Shader { get; set; }

    public void SetFloat(string name, float v) => values[name] = v;
    public float GetFloat(string name) => values.TryGetValue(name, out var v) && v is float f ? f : 0f;
    public void SetColor(string name, Color c) => values[name] = c;
    public Color GetColor(string name) => values.TryGetValue(name, out var v) && v is Color c ? c : Color.White;
    public void SetTexture(string name, Texture? t) { if (t is null) values.Remove(name); else values[name] = t; }
    public bool HasProperty(string name) => values.ContainsKey(name);

    /// <summary>The material that draws UI graphics in grey tones.</summary>
    public static Material UiGrey { get; } = new(Shader.Find(Shader.UiGrey), "GrayMaterial");
}
