using Raylib_cs;

namespace Zarvo.Raylib.World;

/// <summary>GPU copies of engine textures, uploaded on first use and again when a texture's version moves on.</summary>
internal static unsafe class TextureCache
{
    private static readonly Dictionary<Texture, (Texture2D Gpu, int Version, FilterMode Filter)> uploaded = new(ReferenceEqualityComparer.Instance);

    static TextureCache() => Runtime.Resetting += Release;

    private static Texture? lastTexture;
    private static Texture2D lastGpu;
    private static int lastVersion;
    private static FilterMode lastFilter;

    public static Texture2D Get(Texture texture)
    {
        // Runs of sprites share a sheet: the last answer is usually the right one.
        if (ReferenceEquals(texture, lastTexture) && texture.Version == lastVersion && texture.Filter == lastFilter) return lastGpu;
        var gpu = Lookup(texture);
        lastTexture = texture;
        lastGpu = gpu;
        lastVersion = texture.Version;
        lastFilter = texture.Filter;
        return gpu;
    }

    private static Texture2D Lookup(Texture texture)
    {
        if (uploaded.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) Raylib_cs.Raylib.UpdateTexture(entry.Gpu, p);
                entry.Version = texture.Version;
            }
            if (entry.Filter != texture.Filter)
            {
                Raylib_cs.Raylib.SetTextureFilter(entry.Gpu, Filter(texture.Filter));
                entry.Filter = texture.Filter;
            }
            uploaded[texture] = entry;
            return entry.Gpu;
        }
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu, Filter(texture.Filter));
        uploaded[texture] = (gpu, texture.Version, texture.Filter);
        return gpu;
    }

    /// <summary>A round white dot fading at its rim: the default look of a particle.</summary>
    public static Texture2D SoftDot => Get(SoftDotTexture);

    private static Texture? softDotPixels;

    /// <summary>The soft dot's pixels, which the world's particles draw from an atlas.</summary>
    public static Texture SoftDotTexture
    {
        get
        {
            if (softDotPixels is { } t) return t;
            var image = Raylib_cs.Raylib.GenImageGradientRadial(32, 32, 0.2f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
            var rgba = new ReadOnlySpan<byte>(image.Data, 32 * 32 * 4).ToArray();
            Raylib_cs.Raylib.UnloadImage(image);
            softDotPixels = new Texture(32, 32, rgba, "SoftDot") { Filter = FilterMode.Bilinear };
            return softDotPixels;
        }
    }

    private static TextureFilter Filter(FilterMode mode) => mode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;

    /// <summary>Drops the GPU copies (the window that held them may be gone).</summary>
    private static void Release()
    {
        if (Raylib_cs.Raylib.IsWindowReady())
        {
            foreach (var (gpu, _, _) in uploaded.Values) Raylib_cs.Raylib.UnloadTexture(gpu);
        }
        uploaded.Clear();
        softDotPixels = null;
        lastTexture = null;
    }
}
