/*
 * Checks that assets are found by extensionless path, whether read from disk or registered in
 * code. xUnit builds a new instance per test, so each one gets its own temporary content folder,
 * which Dispose removes after putting the static App.ContentPath back.
 */
namespace Zarvo.Tests.Core;

public sealed class AssetsTests : EngineTest
{
    private readonly DirectoryInfo content = Directory.CreateTempSubdirectory("zarvo-content-");

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before it is
    /// overwritten.
    /// </summary>
    private readonly string oldContent = App.ContentPath;

    public AssetsTests()
    {
        App.ContentPath = content.FullName;
        var res = Directory.CreateDirectory(Path.Combine(content.FullName, "resources", "Config"));
        // The first three bytes are a UTF-8 byte order mark; the loaded text must be just "[]".
        File.WriteAllBytes(Path.Combine(res.FullName, "MainUIConfig.json"), new byte[] { 0xEF, 0xBB, 0xBF, (byte)'[', (byte)']' });
        File.WriteAllBytes(Path.Combine(res.FullName, "Table.bytes"), new byte[] { 3, 0, 0, 0, 9 });
        // Sits one level above resources, so "../secret" would reach a real file if paths could
        // climb out.
        File.WriteAllText(Path.Combine(content.FullName, "secret.txt"), "outside resources");
    }

    public override void Dispose()
    {
        base.Dispose();
        App.ContentPath = oldContent;
        content.Delete(true);
    }

    [Fact]
    public void TextAndBytesAreFoundByPathWithoutTheirEnding()
    {
        Assert.Equal("[]", Assets.Load<TextAsset>("Config/MainUIConfig")!.Text);
        Assert.Equal(new byte[] { 3, 0, 0, 0, 9 }, Assets.Load<TextAsset>("Config/Table")!.Bytes);
        Assert.Same(Assets.Load<TextAsset>("Config/Table"), Assets.Load<TextAsset>("/Config/Table"));
        Assert.Equal(2, Assets.LoadAll<TextAsset>("Config").Length);
    }

    [Theory]
    [InlineData("Config/Missing")]
    [InlineData("")]
    [InlineData("../secret")]
    [InlineData("Config/../../secret")]
    public void MissingOrEscapingPathsAnswerNothing(string path) => Assert.Null(Assets.Load<TextAsset>(path));

    [Fact]
    public void AssetsMadeInCodeAreFoundTheSameWay()
    {
        var template = Node.NewTemplate("Enemy");
        Assets.Register("DynamicLoad/Prefab/Enemy", template);
        Assert.Same(template, Assets.Load<Node>("DynamicLoad/Prefab/Enemy"));
        // The path is registered, but as a Node, so asking for another type gives null.
        Assert.Null(Assets.Load<TextAsset>("DynamicLoad/Prefab/Enemy"));
    }

    [Fact]
    public void AsyncLoadsFinishOnTheNextFrame()
    {
        var op = Assets.LoadAsync<TextAsset>("Config/MainUIConfig");
        Assert.False(op.IsDone);
        Host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("[]", op.Result!.Text);
    }
}
