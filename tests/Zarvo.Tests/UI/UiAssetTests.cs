using System.Buffers.Binary;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class UiAssetTests
{
    [Fact]
    public void SpritesMaterialsAndFontsLoadFromTheResourcesFolder()
    {
        _ = new HeadlessHost(1f / 60f);
        var shipped = App.ContentPath;
        Assert.NotNull(Font.Default); // loaded from the shipped content before the content folder moves
        var temp = Directory.CreateTempSubdirectory("zarvo-ui-assets-");
        try
        {
            var res = Path.Combine(temp.FullName, "resources");
            Directory.CreateDirectory(Path.Combine(res, "UIMaterial"));
            Directory.CreateDirectory(Path.Combine(res, "Icons"));
            File.WriteAllText(Path.Combine(res, "UIMaterial", "GrayMaterial.mat"), "# grey look\nshader: UI/Grey\n");
            File.WriteAllBytes(Path.Combine(res, "Icons", "coin.png"), PngHeader(24, 16));
            File.WriteAllBytes(Path.Combine(res, "Icons", "broken.png"), new byte[] { 1, 2, 3 });
            File.Copy(Path.Combine(Font.FontsFolder, Font.LatinFile), Path.Combine(res, "Latin.ttf"));
            App.ContentPath = temp.FullName;

            var mat = Assets.Load<Material>("UIMaterial/GrayMaterial");
            Assert.Equal(Shader.UiGrey, mat!.Shader.Name);
            var sprite = Assets.Load<Sprite>("Icons/coin");
            Assert.Equal((24f, 16f), (sprite!.Rect.Width, sprite.Rect.Height));
            using (var cap = Log.Capture())
            {
                Assert.Null(Assets.Load<Sprite>("Icons/broken"));
                Assert.True(cap.Contains("not a PNG"));
            }
            var font = Assets.Load<Font>("Latin");
            Assert.True(font!.HasCharacter('矿')); // through the CJK fallback
        }
        finally
        {
            App.ContentPath = shipped;
            temp.Delete(true);
        }
    }

    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        b[24] = 8;
        b[25] = 6;
        return b;
    }
}
