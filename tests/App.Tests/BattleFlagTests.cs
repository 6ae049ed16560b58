using Server;
using Zarvo;

namespace App.Tests;

/// <summary>--battle, --seed and --script: the game played from the command line, headless, against a local server.</summary>
[Collection("app")]
public sealed class BattleFlagTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zarvo-battle-");

    public BattleFlagTests()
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
    [InlineData(new[] { "--seed" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed needs a whole number")]
    [InlineData(new[] { "--script" }, "--script needs a script file")]
    [InlineData(new[] { "--battle", "--demo", "world" }, "drop --demo, --login, --until-profile, --hot-update and --purchase")]
    [InlineData(new[] { "--headless", "--until-profile", "--script", "a.txt" }, "drop --demo, --login, --until-profile, --hot-update and --purchase")]
    [InlineData(new[] { "--login", "--seed", "3" }, "drop --demo, --login, --until-profile, --hot-update and --purchase")]
    [InlineData(new[] { "--headless", "--hot-update", "--battle" }, "drop --demo, --login, --until-profile, --hot-update and --purchase")]
    public void Bad_battle_flags_are_refused_with_a_reason(string[] args, string reason)
    {
        var (options, error) = AppOptions.Parse(args);
        Assert.Null(options);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_battle_flags_are_read()
    {
        var (options, error) = AppOptions.Parse(["--battle", "--seed", "-12", "--script", "play.txt"]);
        Assert.Null(error);
        Assert.Equal(new AppOptions { Battle = true, Seed = -12, ScriptPath = "play.txt" }, options);
    }

    [Fact]
    public void A_script_with_a_bad_line_is_refused_before_anything_starts()
    {
        var file = Script("wait battle\nstick 3 0\n");
        var (exit, output, errors) = Run("--headless", "--script", file, "--server", "http://127.0.0.1:9");
        Assert.Equal(2, exit);
        Assert.Contains("line 2: a stick deflection is at most 1 long", errors);
        Assert.DoesNotContain("data in", output); // the start-up line: nothing started
    }

    [Fact]
    public async Task Headless_the_battle_follows_the_login_and_a_seed_and_script_replay_the_same_trace()
    {
        await using var server = await StartServer();
        var file = Script("""
            wait battle
            wait phase Mine
            screenshot in-battle   # skipped without a window
            stick 1 0 1.5
            release
            wait seconds 2
            end
            """);
        string[] args = ["--headless", "--fixed-step", "0.0166667", "--battle", "--seed", "7", "--script", file, "--server", server.BaseUrl.GetLeftPart(UriPartial.Authority)];
        var (exit, output, errors) = Run(args);
        Assert.True(exit == 0, output + errors);
        var trace = Traces(output);
        Assert.Equal(["trace 0.000 r1 phase Mine", "trace 0.000 r1 stage enter 1"], trace);
        Assert.Contains("battle seed 7", output);
        Assert.Contains("entering the battle", output);
        Assert.Equal(MineScene.SceneName, Scenes.Active.Name);

        var again = Run(args);
        Assert.Equal(0, again.Exit);
        Assert.Equal(trace, Traces(again.Output));
    }

    [Fact]
    public async Task A_step_that_times_out_ends_the_run_with_1_and_names_its_line()
    {
        await using var server = await StartServer();
        var file = Script("wait battle\n\n# nothing digs, so no wave comes\nwait phase Combat timeout 3\nend\n");
        var (exit, output, errors) = Run("--headless", "--fixed-step", "0.0166667", "--battle", "--script", file, "--server", server.BaseUrl.GetLeftPart(UriPartial.Authority));
        Assert.True(exit == 1 && errors.Contains("script line 4: timed out after 3 s waiting for phase Combat", StringComparison.Ordinal),
            $"exit {exit}:\n{errors}\n{output}");
    }

    [Fact]
    public async Task Headless_a_menu_script_after_the_login_opens_the_shop_and_a_text_mismatch_fails_its_line()
    {
        await using var server = await StartServer();
        const string shop = "UIRoot/UIMain/Row/Buttons/Button_1";
        var file = Script($"""
            wait screen UIMain
            wait log [Shop]Finished timeout 10   # the shop page's first reply: its wait screen goes
            click {shop}
            wait active {shop}/Title
            check text {shop}/Title Shop
            check text {shop}/Title Battle
            """);
        var (exit, output, errors) = Run("--headless", "--fixed-step", "0.0166667", "--script", file, "--server", server.BaseUrl.GetLeftPart(UriPartial.Authority));
        Assert.True(exit == 1, output + errors);
        Assert.StartsWith($"script line 6: '{shop}/Title' shows 'Shop', not 'Battle'\n", errors);
        Assert.Contains("script line 5: check text", output);
    }

    private Task<LocalServer> StartServer() => LocalServer.StartAsync(new LocalServerOptions
    {
        ListenUrl = "http://127.0.0.1:0",
        DataFolder = Path.Combine(temp.FullName, "server"),
    });

    private string Script(string text)
    {
        var path = Path.Combine(temp.FullName, "play.txt");
        File.WriteAllText(path, text);
        return path;
    }

    private static string[] Traces(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("trace ", StringComparison.Ordinal)).ToArray();

    private static (int Exit, string Output, string Errors) Run(params string[] args)
    {
        var (stdout, stderr) = (Console.Out, Console.Error);
        var output = new StringWriter();
        var errors = new StringWriter();
        Console.SetOut(output);
        Console.SetError(errors);
        Log.SetSinks(new ConsoleLogSink());
        try
        {
            return (Program.Main(args), output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            Log.SetSinks();
        }
    }
}
