using System.Numerics;

namespace Zarvo;

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// An image held as 8-bit RGBA pixels, rows from the top. The window host uploads it when first drawn and again
/// after <see cref="Apply"/>.
/// </summary>
public sealed class Texture : EngineObjectData
{
    private readonly byte[] pixels;

    public Texture(int width, int height, string name = "Texture") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>Takes ownership of RGBA pixel data (width × height × 4 bytes, rows from the top).</summary>
    public Texture(int width, int height, byte[] rgba, string name = "Texture") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Grows with every <see cref="Apply"/>; the host re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>The pixel bytes (RGBA, rows from the top); call <see cref="Apply"/> after changing them.</summary>
    public byte[] Pixels => pixels;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        var (r, g, b, a) = c.ToBytes();
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    public void Apply()
    {
        Version++;
        DrawStamp.Note();
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}×{Height}");
        return (y * Width + x) * 4;
    }

    /// <summary>A texture from PNG bytes.</summary>
    public static Texture FromPng(byte[] png, string name = "Texture")
    {
        var (w, h, rgba) = PngDecoder.Decode(png);
        return new Texture(w, h, rgba, name);
    }

    /// <summary>A one-colour texture (white unless told otherwise), for sprites made in code.</summary>
    public static Texture Solid(int width, int height, Color color, string name = "Solid")
    {
        var t = new Texture(width, height, name);
        t.Fill(color);
        return t;
    }
}

/// <summary>
/// A region of a texture drawn as a quad. <see cref="Rect"/> is in texture pixels with y from the bottom; the pivot is
/// a fraction of the region; <see cref="PixelsPerUnit"/> turns pixels into world units.
/// </summary>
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

    public RectF Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top (zero for none).</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The region as fractions of the texture from its bottom-left: (u min, v min, u max, v max).</summary>
    public Vector4 Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>The region's size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>A sprite over part of a texture; the whole texture when no region is given.</summary>
    public static Sprite Create(Texture texture, RectF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
        => Create(texture, rect ?? new RectF(0, 0, texture?.Width ?? 0, texture?.Height ?? 0), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, Vector4.Zero, name);

    /// <summary>A sprite with a nine-slice border (left, bottom, right, top in pixels).</summary>
    public static Sprite Create(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = rect;
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > r.Width || border.Y + border.W > r.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"border {border} does not fit the sprite region {r}");
        if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.XMax > texture.Width + 1e-3f || r.YMax > texture.Height + 1e-3f)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite region {r} does not fit the {texture.Width}×{texture.Height} texture");
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be above 0");
        return new Sprite(name ?? texture.Name, texture, r, pivot, pixelsPerUnit, border);
    }

    /// <summary>Texture coordinates of the region (u right, v down from the texture's top row), min and max.</summary>
    public (Vector2 Min, Vector2 Max) UV
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            return (new Vector2(Rect.X / w, 1f - Rect.YMax / h), new Vector2(Rect.XMax / w, 1f - Rect.Y / h));
        }
    }

    private int opaqueVersion = -1;
    private Vector4 opaque;

    /// <summary>
    /// The part of the region that holds any pixel not fully transparent, widened by the half texel on each side that
    /// filtering reaches, as fractions of the region from its bottom-left: (x min, y min, x max, y max). A quad cut to
    /// it draws the same picture as the whole region's, which blends its transparent pixels to nothing. All zero when
    /// every pixel the region reads is transparent. A side whose filtering reaches an opaque texel past the region (a
    /// neighbour's in a sheet, the opposite edge's on the texture's edge) is kept whole.
    /// </summary>
    public Vector4 OpaqueSpan
    {
        get
        {
            if (opaqueVersion != Texture.Version)
            {
                opaque = FindOpaque();
                opaqueVersion = Texture.Version;
            }
            return opaque;
        }
    }

    private Vector4 FindOpaque()
    {
        var uv = Uv;
        if (TextureAlpha.Of(Texture).Trim(uv.X, uv.Y, uv.Z, uv.W) is not { } cut) return new Vector4(0f, 0f, 1f, 1f);
        if (cut.Empty) return Vector4.Zero;
        float w = uv.Z - uv.X, h = uv.W - uv.Y;
        return new Vector4((cut.U0 - uv.X) / w, (cut.V0 - uv.Y) / h, (cut.U1 - uv.X) / w, (cut.V1 - uv.Y) / h);
    }

    /// <summary>
    /// The quad this sprite is drawn as at <paramref name="size"/> (corners from the pivot in local units) and its
    /// texture coordinates (as <see cref="UV"/>, left and right swapped by a flip), cut to <see cref="OpaqueSpan"/>;
    /// false when nothing of it would show.
    /// </summary>
    internal bool Quad(Vector2 size, bool flipX, bool flipY, out Vector2 min, out Vector2 max, out Vector2 uvMin, out Vector2 uvMax)
    {
        (uvMin, uvMax) = UV;
        var span = OpaqueSpan;
        if (span == new Vector4(0f, 0f, 1f, 1f))
        {
            min = -Pivot * size;
            max = min + size;
            if (flipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
            if (flipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
            return true;
        }
        min = max = default;
        if (span.Z <= span.X || span.W <= span.Y) return false;
        // Where the span lies in the quad (a flip mirrors it), then which part of the texture shows there.
        float left = flipX ? 1f - span.Z : span.X, right = flipX ? 1f - span.X : span.Z;
        float bottom = flipY ? 1f - span.W : span.Y, top = flipY ? 1f - span.Y : span.W;
        min = new Vector2((left - Pivot.X) * size.X, (bottom - Pivot.Y) * size.Y);
        max = new Vector2((right - Pivot.X) * size.X, (top - Pivot.Y) * size.Y);
        var (a, b) = (uvMin, uvMax);
        float U(float t) => a.X + (b.X - a.X) * t;
        // The region's texture rows run down: its bottom is the larger v.
        float V(float t) => b.Y + (a.Y - b.Y) * t;
        uvMin = new Vector2(U(flipX ? 1f - left : left), V(flipY ? 1f - top : top));
        uvMax = new Vector2(U(flipX ? 1f - right : right), V(flipY ? 1f - bottom : bottom));
        return true;
    }

    /// <summary>Cuts a texture into a grid of equal frames, left to right, top row first.</summary>
    public static Sprite[] Grid(Texture texture, int columns, int rows, float pixelsPerUnit = 100f)
    {
        if (columns <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(columns));
        float fw = texture.Width / (float)columns, fh = texture.Height / (float)rows;
        var result = new Sprite[columns * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                result[r * columns + c] = Create(texture, new RectF(c * fw, texture.Height - (r + 1) * fh, fw, fh), null, pixelsPerUnit, $"{texture.Name}_{r * columns + c}");
        return result;
    }
}

/// <summary>Reads textures and sprites from PNG files under the resources folder.</summary>
internal sealed class PngTextureLoader : IAssetLoader
{
    public IReadOnlyList<string> Extensions { get; } = new[] { ".png" };

    public object? Load(string resourcePath, string filePath)
        => Texture.FromPng(File.ReadAllBytes(filePath), Path.GetFileName(resourcePath));
}

/// <summary>
/// A whole PNG as one sprite; the texture is shared with Load&lt;Texture&gt;. A side file "x.png.sprite" may give it
/// {"border": [left, bottom, right, top], "pixelsPerUnit": n, "pivot": [x, y]}; without one: no border, 100 pixels
/// per unit, centred pivot. A sheet's side file also lists its frames (see <see cref="SpriteSheet"/>).
/// </summary>
internal sealed class PngSpriteLoader : IAssetLoader
{
    public const string SideFileSuffix = ".sprite";

    public IReadOnlyList<string> Extensions { get; } = new[] { ".png" };

    public object? Load(string resourcePath, string filePath)
    {
        var texture = Packaged.Load<Texture>(resourcePath) ?? Texture.FromPng(File.ReadAllBytes(filePath), Path.GetFileName(resourcePath));
        var side = filePath + SideFileSuffix;
        if (!File.Exists(side)) return Sprite.Create(texture, name: Path.GetFileName(resourcePath));
        var s = ReadSideFile(File.ReadAllBytes(side), side);
        return Whole(texture, s, side, Path.GetFileName(resourcePath));
    }

    internal static Sprite Whole(Texture texture, SideFile s, string side, string name)
    {
        try
        {
            return Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), s.Pivot, s.PixelsPerUnit, s.Border, name);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            throw new InvalidDataException($"{side}: {ex.Message.Split('\n')[0]}");
        }
    }

    /// <summary>What a side file says; <see cref="Frames"/> is empty unless the PNG is a sheet.</summary>
    internal sealed record SideFile(Vector4 Border, float PixelsPerUnit, Vector2 Pivot, IReadOnlyList<FrameEntry> Frames);

    /// <summary>One frame of a sheet: its rect in pixels with y from the bottom, and its pivot (the sheet's when none).</summary>
    internal readonly record struct FrameEntry(string Name, RectF Rect, Vector2? Pivot);

    internal static SideFile ReadSideFile(byte[] bytes, string where)
    {
        var border = Vector4.Zero;
        float ppu = 100f;
        var pivot = new Vector2(0.5f, 0.5f);
        var frames = new List<FrameEntry>();
        System.Text.Json.Nodes.JsonObject o;
        try { o = NodeLayout.Parse(bytes); }
        catch (InvalidDataException ex) { throw new InvalidDataException($"{where}: {ex.Message}"); }
        foreach (var (key, value) in o)
        {
            switch (key)
            {
                case "border": var b = Numbers(value, 4, where, key); border = new Vector4(b[0], b[1], b[2], b[3]); break;
                case "pixelsPerUnit": ppu = Numbers(new System.Text.Json.Nodes.JsonArray(value?.DeepClone()), 1, where, key)[0]; break;
                case "pivot": var p = Numbers(value, 2, where, key); pivot = new Vector2(p[0], p[1]); break;
                case "frames": ReadFrames(value, where, frames); break;
                default: throw new InvalidDataException($"{where}: unknown key '{key}'");
            }
        }
        if (!(ppu > 0f) || !float.IsFinite(ppu)) throw new InvalidDataException($"{where}: pixelsPerUnit must be above 0");
        return new SideFile(border, ppu, pivot, frames);
    }

    private static void ReadFrames(System.Text.Json.Nodes.JsonNode? value, string where, List<FrameEntry> into)
    {
        if (value is not System.Text.Json.Nodes.JsonArray list) throw new InvalidDataException($"{where}: 'frames' must be a list");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            var at = $"{where}: frames[{i}]";
            if (list[i] is not System.Text.Json.Nodes.JsonObject f) throw new InvalidDataException($"{at} must be an object");
            string? name = null;
            RectF? rect = null;
            Vector2? pivot = null;
            foreach (var (key, v) in f)
            {
                switch (key)
                {
                    case "name":
                        name = v is System.Text.Json.Nodes.JsonValue jv && jv.TryGetValue(out string? s) && s.Length > 0 ? s
                            : throw new InvalidDataException($"{at}: 'name' must be a text");
                        break;
                    case "rect": var r = Numbers(v, 4, at, key); rect = new RectF(r[0], r[1], r[2], r[3]); break;
                    case "pivot": var p = Numbers(v, 2, at, key); pivot = new Vector2(p[0], p[1]); break;
                    default: throw new InvalidDataException($"{at}: unknown key '{key}'");
                }
            }
            if (name is null) throw new InvalidDataException($"{at}: no name");
            if (rect is null) throw new InvalidDataException($"{at}: no rect");
            if (!names.Add(name)) throw new InvalidDataException($"{at}: a second frame named '{name}'");
            into.Add(new FrameEntry(name, rect.Value, pivot));
        }
    }

    private static float[] Numbers(System.Text.Json.Nodes.JsonNode? v, int count, string where, string key)
    {
        if (v is not System.Text.Json.Nodes.JsonArray a || a.Count != count)
            throw new InvalidDataException($"{where}: '{key}' must be {(count == 1 ? "a number" : $"{count} numbers")}");
        var f = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (a[i] is not System.Text.Json.Nodes.JsonValue jv || jv.GetValueKind() != System.Text.Json.JsonValueKind.Number
                || !jv.TryGetValue(out float x) || !float.IsFinite(x))
                throw new InvalidDataException($"{where}: '{key}' must be {(count == 1 ? "a number" : $"{count} numbers")}");
            f[i] = x;
        }
        return f;
    }
}

/// <summary>
/// One texture holding many frames, so hundreds of animated sprites draw in one batch. Its side file
/// "x.png.sprite" lists {"frames": [{"name": n, "rect": [x, y, w, h], "pivot": [x, y]}]} with rects in pixels, y from
/// the bottom; a frame without a pivot takes the sheet's. A PNG without frames is a sheet of one frame, the whole
/// picture, named by its file. A frame also loads alone as a sprite at "path#name", the way layouts name it.
/// </summary>
public sealed class SpriteSheet : EngineObjectData, IAssetParts
{
    private readonly Dictionary<string, Sprite> byName;

    internal SpriteSheet(string name, Texture texture, Sprite[] frames) : base(name)
    {
        Texture = texture;
        Frames = frames;
        byName = new Dictionary<string, Sprite>(frames.Length, StringComparer.Ordinal);
        foreach (var f in frames) byName[f.Name] = f;
    }

    public Texture Texture { get; }

    /// <summary>The frames in side-file order.</summary>
    public IReadOnlyList<Sprite> Frames { get; }

    /// <summary>The frame of that name, or none.</summary>
    public Sprite? this[string name] => byName.GetValueOrDefault(name);

    object? IAssetParts.Part(string name) => this[name];

    /// <summary>The frames named prefix + 0, 1, 2 … up to the first missing number (an animation's frames).</summary>
    public Sprite[] Sequence(string prefix)
    {
        var list = new List<Sprite>();
        for (int i = 0; byName.TryGetValue(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture), out var f); i++) list.Add(f);
        return list.ToArray();
    }
}

/// <summary>Reads a <see cref="SpriteSheet"/> from a PNG and its side file; the texture is shared with Load&lt;Texture&gt;.</summary>
internal sealed class PngSpriteSheetLoader : IAssetLoader
{
    public IReadOnlyList<string> Extensions { get; } = new[] { ".png" };

    public object? Load(string resourcePath, string filePath)
    {
        var name = Path.GetFileName(resourcePath);
        var texture = Packaged.Load<Texture>(resourcePath) ?? Texture.FromPng(File.ReadAllBytes(filePath), name);
        var side = filePath + PngSpriteLoader.SideFileSuffix;
        if (!File.Exists(side)) return new SpriteSheet(name, texture, new[] { Sprite.Create(texture, name: name) });
        var s = PngSpriteLoader.ReadSideFile(File.ReadAllBytes(side), side);
        if (s.Frames.Count == 0) return new SpriteSheet(name, texture, new[] { PngSpriteLoader.Whole(texture, s, side, name) });
        var frames = new Sprite[s.Frames.Count];
        for (int i = 0; i < frames.Length; i++)
        {
            var f = s.Frames[i];
            try { frames[i] = Sprite.Create(texture, f.Rect, f.Pivot ?? s.Pivot, s.PixelsPerUnit, Vector4.Zero, f.Name); }
            catch (ArgumentOutOfRangeException ex)
            {
                throw new InvalidDataException($"{side}: frame '{f.Name}': {ex.Message.Split('\n')[0]}");
            }
        }
        return new SpriteSheet(name, texture, frames);
    }
}
