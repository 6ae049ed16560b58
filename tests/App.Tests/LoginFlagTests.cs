/*
 * Checks the --login flag, once by calling Program.Main in this process against a LocalServer and
 * reading the user id from the captured console, and once by parsing arguments alone. The
 * constructor points the app at a temp folder and silences the log; Dispose restores the console
 * sink and deletes the folder.
 */
using Server;
using Zarvo;

namespace App.Tests;

[Collection("app")]
public sealed class LoginFlagTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zarvo-app-");

    public LoginFlagTests()
    {
        Zarvo.App.PersistentDataPath = temp.FullName;
        Log.SetSinks();
    }

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        temp.Delete(true);
    }

    [Fact]
    public async Task Login_prints_the_user_id_of_the_servers_it_is_pointed_at()
    {
        await using var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DataFolder = Path.Combine(temp.FullName, "other-server"),
        });
        var console = Console.Out;
        var output = new StringWriter();
        // Console.Out belongs to the whole process, so the finally block must restore it even when
        // Main throws.
        Console.SetOut(output);
        int exit;
        try
        {
            exit = Program.Main(["--login", "--server", server.BaseUrl.GetLeftPart(UriPartial.Authority)]);
        }
        finally
        {
            Console.SetOut(console);
        }
        Assert.Equal(0, exit);
        Assert.Contains("user id: 10001", output.ToString());
    }

    [Fact]
    public void Login_runs_alone()
    {
        var (options, error) = AppOptions.Parse(["--login", "--demo", "world"]);
        Assert.Null(options);
        Assert.Contains("--login runs alone", error);
    }
}
