using Zarvo;

namespace App.Tests;

[Collection("app")]
public sealed class AppCommandLineTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zarvo-app-");

    public AppCommandLineTests()
    {
        Zarvo.App.PersistentDataPath = temp.FullName;
        Log.SetSinks();
    }

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        temp.Delete(true);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs")]
    [InlineData(new[] { "--fixed-step", "0" }, "--fixed-step needs")]
    [InlineData(new[] { "--fixed-step", "NaN" }, "--fixed-step needs")]
    [InlineData(new[] { "--fixed-step", "--headless" }, "--fixed-step needs")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs the window")]
    [InlineData(new[] { "--fly" }, "unknown option: --fly")]
    [InlineData(new[] { "--window", "1080" }, "--window needs a size")]
    [InlineData(new[] { "--window", "1080x-5" }, "--window needs a size")]
    [InlineData(new[] { "--window", "50x50" }, "--window needs a size")]
    [InlineData(new[] { "--headless", "--window", "1080x1920" }, "--window needs the window")]
    public void BadCommandLinesAreRefusedWithAReason(string[] args, string reason)
    {
        var (options, error) = AppOptions.Parse(args);
        Assert.Null(options);
        Assert.Contains(reason, error);
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void FlagsAreRead()
    {
        var (options, error) = AppOptions.Parse(new[] { "--headless", "--frames", "12", "--fixed-step", "0.05" });
        Assert.Null(error);
        Assert.Equal(new AppOptions { Headless = true, Frames = 12, FixedStep = 0.05f }, options);
        Assert.Equal((1080, 1920), AppOptions.Parse(new[] { "--window", "1080x1920", "--demo", "kit" }).Options!.Window);
    }

    [Fact]
    public void HeadlessFixedStepRunPlaysTheDemoForTheAskedFrames()
    {
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "600", "--fixed-step", "0.0166667", "--server", "none" }));
        Assert.Equal(600, Time.FrameCount);
        Assert.Equal(599 * 0.0166667f, Time.GameTime, 2);
        var spinner = Node.FindObjectOfType<Spinner>();
        Assert.NotNull(spinner);
        // 90 degrees a second for just under ten seconds.
        Assert.Equal(Mathx.Repeat(90f * Time.GameTime, 360f), spinner.Transform.LocalEulerAngles.Z, 1);
    }
}
