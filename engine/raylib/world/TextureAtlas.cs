using System.Numerics;
using Raylib_cs;

namespace Zarvo.Raylib.World;

/// <summary>
/// The world's small textures packed into a few large ones, one set per filter, so sprites of different sheets drawn
/// in a row share one draw. Each texture sits in a border of its own opposite edges, as the wrapping of a texture of
/// its own would sample them, so filtering reads exactly the texels it read before. A texture whose pixels or filter
/// change after it was packed is drawn from its own copy from then on.
/// </summary>
internal static unsafe class TextureAtlas
{
    /// <summary>A packed texture: where its texture units 0..1 lie in its atlas.</summary>
    public readonly record struct Place(uint Atlas, Vector2 Offset, Vector2 Scale)
    {
        public Vector2 Map(Vector2 uv) => Offset + uv * Scale;
    }

    public const int Size = 4096;

    /// <summary>The widest and tallest texture packed; larger ones keep their own.</summary>
    public const int MaxSide = 2048;

    private const int Border = 2;

    private sealed class Page(uint id, FilterMode filter)
    {
        public readonly uint Id = id;
        public readonly FilterMode Filter = filter;
        public int ShelfY, ShelfHeight, X;
    }

    private readonly record struct Entry(Place Place, int Version, FilterMode Filter);

    private static readonly Dictionary<Texture, Entry> packed = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<Texture> unpacked = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Page> pages = new();
    private static Texture? last;
    private static Entry lastEntry;

    static TextureAtlas() => Runtime.Resetting += Release;

    /// <summary>Whether textures are packed at all; off, each is drawn from its own copy (the plain way to compare with).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>
    /// Where the texture is drawn from: its place in an atlas, or its own copy with texture units as they are.
    /// </summary>
    public static Place Get(Texture texture)
    {
        if (!Enabled) return new Place(TextureCache.Get(texture).Id, Vector2.Zero, Vector2.One);
        if (ReferenceEquals(texture, last) && lastEntry.Version == texture.Version && lastEntry.Filter == texture.Filter) return lastEntry.Place;
        if (packed.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version && entry.Filter == texture.Filter)
            {
                (last, lastEntry) = (texture, entry);
                return entry.Place;
            }
            packed.Remove(texture);
            unpacked.Add(texture);
        }
        else if (!unpacked.Contains(texture) && texture.Width <= MaxSide && texture.Height <= MaxSide && texture.Pixels.Length == texture.Width * texture.Height * 4)
        {
            entry = new Entry(Pack(texture), texture.Version, texture.Filter);
            packed[texture] = entry;
            (last, lastEntry) = (texture, entry);
            return entry.Place;
        }
        else unpacked.Add(texture);
        last = null;
        return new Place(TextureCache.Get(texture).Id, Vector2.Zero, Vector2.One);
    }

    private static Place Pack(Texture texture)
    {
        int w = texture.Width + 2 * Border, h = texture.Height + 2 * Border;
        var page = Room(texture.Filter, w, h);
        int x = page.X, y = page.ShelfY;
        page.X += w;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);

        // The texture with its border: each border texel is the one a wrapping sampler would read there.
        var bordered = new byte[w * h * 4];
        var src = texture.Pixels;
        for (int by = 0; by < h; by++)
        {
            int sy = Wrap(by - Border, texture.Height);
            for (int bx = 0; bx < w; bx++)
            {
                int sx = Wrap(bx - Border, texture.Width);
                Buffer.BlockCopy(src, (sy * texture.Width + sx) * 4, bordered, (by * w + bx) * 4, 4);
            }
        }
        fixed (byte* p = bordered) Rlgl.UpdateTexture(page.Id, x, y, w, h, PixelFormat.UncompressedR8G8B8A8, p);
        var offset = new Vector2((x + Border) / (float)Size, (y + Border) / (float)Size);
        var scale = new Vector2(texture.Width / (float)Size, texture.Height / (float)Size);
        return new Place(page.Id, offset, scale);
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>A page of the filter with room for w × h on its current shelf or a new one, or a new page.</summary>
    private static Page Room(FilterMode filter, int w, int h)
    {
        for (int i = pages.Count - 1; i >= 0; i--)
        {
            var page = pages[i];
            if (page.Filter != filter) continue;
            if (page.X + w <= Size && page.ShelfY + h <= Size) return page;
            int nextShelf = page.ShelfY + page.ShelfHeight;
            if (nextShelf + h <= Size)
            {
                page.ShelfY = nextShelf;
                page.ShelfHeight = 0;
                page.X = 0;
                return page;
            }
            break;
        }
        uint id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
        var gpu = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(gpu, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        var fresh = new Page(id, filter);
        pages.Add(fresh);
        return fresh;
    }

    /// <summary>Drops the atlases (the window that held them may be gone).</summary>
    private static void Release()
    {
        if (Raylib_cs.Raylib.IsWindowReady())
            foreach (var page in pages) Rlgl.UnloadTexture(page.Id);
        pages.Clear();
        packed.Clear();
        unpacked.Clear();
        last = null;
    }
}
