/*
 * Loads materials and a font by name from a temporary resources folder and checks what an unknown
 * shader does. The content path is global state, so the test points it at the folder and puts it
 * back in the finally block.
 */
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class UiAssetTests
{
    [Fact]
    public void MaterialsAndFontsLoadFromTheResourcesFolder()
    {
        _ = new HeadlessHost(1f / 60f);
        var shipped = UiScene.UseShippedContent();
        Assert.NotNull(Font.Default); // loaded from the shipped content before the content folder moves
        var temp = Directory.CreateTempSubdirectory("zarvo-ui-assets-");
        try
        {
            var res = Path.Combine(temp.FullName, "resources");
            Directory.CreateDirectory(Path.Combine(res, "UIMaterial"));
            File.WriteAllText(Path.Combine(res, "UIMaterial", "GrayMaterial.mat"), "# grey look\nshader: UI/Grey\n");
            File.WriteAllText(Path.Combine(res, "UIMaterial", "Odd.mat"), "shader: No/Such\n");
            File.Copy(Path.Combine(Font.FontsFolder, Font.LatinFile), Path.Combine(res, "Latin.ttf"));
            App.ContentPath = temp.FullName;

            // Names are relative to the resources folder and carry no file extension.
            var mat = Packaged.Load<Material>("UIMaterial/GrayMaterial");
            Assert.Equal(UiMaterials.GreyShaderName, mat!.Shader.Name);
            // The capture lets the test confirm that the failed load returns null and also logs
            // the reason.
            using (var cap = Log.Capture())
            {
                Assert.Null(Packaged.Load<Material>("UIMaterial/Odd"));
                Assert.True(cap.Contains("unknown shader 'No/Such'"));
            }
            // The game's outline effects create materials on their shaders by name.
            Assert.All(UiMaterials.EffectShaderNames, n => Assert.NotNull(Shader.Find(n)));
            var font = Packaged.Load<Font>("Latin");
            Assert.True(font!.HasCharacter('矿')); // through the CJK fallback
        }
        finally
        {
            // The path is restored even after a failed assertion and before the folder goes, so
            // later tests do not look for content in a deleted directory.
            App.ContentPath = shipped;
            temp.Delete(true);
        }
    }
}
