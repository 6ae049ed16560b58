/*
 * Checks PNG decoding and how textures and sprites are built from the result. The decoding tests
 * pass hand-written filtered rows through the Png helper to PngDecoder and compare the RGBA bytes.
 * The loading test writes real files under a temporary content folder and reads them back through
 * Packaged, and the grid test works on a texture made in memory.
 */
using Zarvo;

namespace Zarvo.Tests.World;

public sealed class TextureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives every test its own folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zarvo-tex-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the loading test creates the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private static byte[] Png(int width, int height, byte colorType, byte[] filteredRows, byte[]? palette = null, byte[]? trns = null)
        => PngFile.Image(width, height, colorType, filteredRows, palette, trns);

    [Fact]
    public void FilteredRgbRowsDecodeToTheirPixels()
    {
        // 2 × 3 RGB: row 0 unfiltered, row 1 Sub, row 2 Paeth (which here picks the pixel above).
        var rows = new byte[]
        {
            0, 10, 20, 30, 40, 50, 60,
            1, 5, 5, 5, 1, 1, 1,
            4, 0, 0, 0, 0, 0, 0,
        };
        var (w, h, rgba) = PngDecoder.Decode(Png(2, 3, 2, rows));
        Assert.Equal((2, 3), (w, h));
        // Row 1 adds the pixel to the left (5 + 1 = 6); row 2 adds zeros to the pixel above, so it
        // repeats row 1.
        Assert.Equal(new byte[] { 10, 20, 30, 255, 40, 50, 60, 255, 5, 5, 5, 255, 6, 6, 6, 255, 5, 5, 5, 255, 6, 6, 6, 255 }, rgba);
    }

    [Fact]
    public void PaletteGreyAndAlphaKindsBecomeRgba()
    {
        var palette = new byte[] { 255, 0, 0, 0, 0, 255 };
        // The transparency list covers only entry 0, so red gets alpha 128 and blue, entry 1,
        // stays at 255.
        var pal = PngDecoder.Decode(Png(2, 1, 3, new byte[] { 0, 1, 0 }, palette, new byte[] { 128 }));
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 0, 0, 128 }, pal.Rgba);

        // Grey with alpha; the second row uses filter Up, so 100 + 10 = 110 and 200 + 10 = 210.
        var grey = PngDecoder.Decode(Png(1, 2, 4, new byte[] { 0, 100, 200, 2, 10, 10 }));
        Assert.Equal(new byte[] { 100, 100, 100, 200, 110, 110, 110, 210 }, grey.Rgba);

        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(new byte[] { 1, 2, 3 }));
        // An indexed image without a palette must be refused.
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(Png(2, 1, 3, new byte[] { 0, 1, 0 })));
    }

    [Fact]
    public void TexturesAndSpritesLoadFromPngResources()
    {
        _ = new HeadlessHost(1f / 60f);
        Directory.CreateDirectory(Path.Combine(dir, "resources", "Sprites"));
        var pixels = new byte[4 * 2 * 4];
        // Sets each pixel's alpha byte, without which the corner would be a clear red and not
        // equal Color.Red.
        for (int i = 0; i < 8; i++) pixels[i * 4 + 3] = 255;
        pixels[0] = 255; // top-left red
        File.WriteAllBytes(Path.Combine(dir, "resources", "Sprites", "ore.png"), PngDecoder.EncodeRgba(4, 2, pixels));
        File.WriteAllBytes(Path.Combine(dir, "resources", "Sprites", "broken.png"), new byte[] { 137, 80, 78, 71 });
        App.ContentPath = dir;

        var tex = Packaged.Load<Texture>("Sprites/ore");
        Assert.NotNull(tex);
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Equal(Color.Red, tex.GetPixel(0, 0));
        var sprite = Packaged.Load<Sprite>("Sprites/ore");
        Assert.NotNull(sprite);
        Assert.Same(tex, sprite.Texture);
        // With no side file, 4 × 2 pixels come out as 0.04 × 0.02 units, which is 100 pixels to a
        // unit.
        Assert.Equal(new System.Numerics.Vector2(0.04f, 0.02f), sprite.Size);

        using var cap = Log.Capture();
        Assert.Null(Packaged.Load<Texture>("Sprites/broken"));
        Assert.True(cap.Contains("Sprites/broken"));
        Assert.Null(Packaged.Load<Sprite>("Sprites/missing"));
    }

    [Fact]
    public void SpritesCutFromAGridCoverTheirFramesTopRowFirst()
    {
        var tex = Texture.Solid(4, 2, Color.White, "sheet");
        var frames = Sprite.Grid(tex, 2, 2);
        // Rects count y from the bottom, so the top row of a sheet 2 high starts at y = 1, while
        // its UV below starts at 0.
        Assert.Equal(new RectF(0, 1, 2, 1), frames[0].Rect);
        Assert.Equal(new RectF(2, 0, 2, 1), frames[3].Rect);
        var (min, max) = frames[0].UV;
        Assert.Equal(new System.Numerics.Vector2(0f, 0f), min);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), max);
        // Columns 3 to 5 run past the width of 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(tex, new RectF(3, 0, 2, 1)));
    }
}
