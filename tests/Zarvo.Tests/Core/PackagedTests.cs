/*
 * Checks how Packaged finds assets by path, whether they are files under a resources folder or
 * objects registered in code. The constructor builds a temporary content folder and points the
 * static App.ContentPath at it; Dispose undoes both.
 */
namespace Zarvo.Tests.Core;

public sealed class PackagedTests : EngineTest
{
    private readonly DirectoryInfo content = Directory.CreateTempSubdirectory("zarvo-content-");

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before it is
    /// replaced.
    /// </summary>
    private readonly string oldContent = App.ContentPath;

    public PackagedTests()
    {
        App.ContentPath = content.FullName;
        var res = Directory.CreateDirectory(Path.Combine(content.FullName, "resources", "Config"));
        // Starts with a UTF-8 byte order mark, which must not appear in the loaded text: "[]" is
        // expected.
        File.WriteAllBytes(Path.Combine(res.FullName, "MainUIConfig.json"), new byte[] { 0xEF, 0xBB, 0xBF, (byte)'[', (byte)']' });
        File.WriteAllBytes(Path.Combine(res.FullName, "Table.bytes"), new byte[] { 3, 0, 0, 0, 9 });
        // Lies next to the resources folder, so a null for "../secret" means the path was refused,
        // not that the file was missing.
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
        Assert.Equal("[]", Packaged.Load<TextAsset>("Config/MainUIConfig")!.Text);
        Assert.Equal(new byte[] { 3, 0, 0, 0, 9 }, Packaged.Load<TextAsset>("Config/Table")!.Bytes);
        // The leading slash is trimmed, so both paths name one asset, and loading it again returns
        // the same instance.
        Assert.Same(Packaged.Load<TextAsset>("Config/Table"), Packaged.Load<TextAsset>("/Config/Table"));
        Assert.Equal(2, Packaged.LoadAll<TextAsset>("Config").Length);
    }

    [Theory]
    [InlineData("Config/Missing")]
    [InlineData("")]
    [InlineData("../secret")]
    [InlineData("Config/../../secret")]
    public void MissingOrEscapingPathsAnswerNothing(string path) => Assert.Null(Packaged.Load<TextAsset>(path));

    /// <summary>
    /// Backslashes become slashes and those at the ends are dropped before segments are compared,
    /// so "a/..b" passes while "a\..\b" does not.
    /// </summary>
    [Theory]
    [InlineData("..", "\0invalid")]
    [InlineData("a/..", "\0invalid")]
    [InlineData("a\\..\\b", "\0invalid")]
    [InlineData("/a/../b/", "\0invalid")]
    [InlineData("a/..b", "a/..b")]
    [InlineData("a../b", "a../b")]
    [InlineData("a/.../b", "a/.../b")]
    [InlineData("\\Config\\Table/", "Config/Table")]
    public void OnlyAWholeDotDotSegmentMakesAPathInvalid(string path, string normalized) => Assert.Equal(normalized, Packaged.Normalize(path));

    [Fact]
    public void AssetsMadeInCodeAreFoundTheSameWay()
    {
        var template = Node.NewTemplate("Enemy");
        Packaged.Register("DynamicLoad/Prefab/Enemy", template);
        Assert.Same(template, Packaged.Load<Node>("DynamicLoad/Prefab/Enemy"));
        // The path exists but holds a Node, and asking for another type gives null, not an
        // exception.
        Assert.Null(Packaged.Load<TextAsset>("DynamicLoad/Prefab/Enemy"));
    }

    [Fact]
    public void AsyncLoadsFinishOnTheNextFrame()
    {
        var op = Packaged.LoadAsync<TextAsset>("Config/MainUIConfig");
        Assert.False(op.IsDone);
        Host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("[]", op.Result!.Text);
    }
}
