/*
 * Runs the program's Main inside the test process with the purchase flag against a local server,
 * then judges it by exit code, console text and the store's ledger file. Each test has its own
 * temporary data folder, and logging is silenced until Dispose puts the console sink back. RunApp
 * swaps the process-wide Console.Out, so its callers must not overlap.
 */
using Server;
using Zarvo;

namespace App.Tests;

[Collection("app")]
public sealed class PurchaseFlagTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zarvo-app-");

    public PurchaseFlagTests()
    {
        Zarvo.App.PersistentDataPath = temp.FullName;
        Log.SetSinks();
    }

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        temp.Delete(true);
    }

    private static (int Exit, string Output) RunApp(params string[] args)
    {
        var console = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            return (Program.Main(args), output.ToString());
        }
        finally
        {
            Console.SetOut(console);
        }
    }

    [Fact]
    public async Task A_new_player_buys_the_same_consumable_twice_in_a_row()
    {
        // Port 0 lets the system pick a free port, so the real address is read from BaseUrl
        // afterwards.
        await using var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DataFolder = Path.Combine(temp.FullName, "other-server"),
        });
        string url = server.BaseUrl.GetLeftPart(UriPartial.Authority);

        // Both runs share one data folder, so the second must come back as the same user and be
        // able to buy the product again.
        for (int run = 0; run < 2; run++)
        {
            var (exit, output) = RunApp("--purchase", "gem_099", "--server", url);
            Assert.True(exit == 0, output);
            Assert.Contains("user id: 10001", output);
            Assert.EndsWith("purchase ended: code 0, status 0" + Environment.NewLine, output);
        }
        // An empty array shows that neither purchase is still held in the store.
        Assert.Equal("[]", File.ReadAllText(Path.Combine(temp.FullName, "TestStore", "ledger.json")));

        var (refused, text) = RunApp("--purchase", "gem_000", "--server", url);
        Assert.Equal(1, refused);
        Assert.Contains("purchase refused: gem_000", text);
    }

    [Theory]
    [InlineData(new[] { "--purchase" }, "--purchase needs a store product id")]
    [InlineData(new[] { "--purchase", "gem_099", "--login" }, "--purchase runs alone")]
    [InlineData(new[] { "--purchase", "gem_099", "--demo", "world" }, "--purchase runs alone")]
    public void A_purchase_runs_alone_with_a_product(string[] args, string reason)
    {
        var (options, error) = AppOptions.Parse(args);
        Assert.Null(options);
        Assert.Contains(reason, error);
    }
}
