/*
 * Runs the local server as a console program. Main turns the arguments into options through Parse,
 * ties Ctrl+C and SIGTERM to one cancellation token, and blocks on Run, which starts the server,
 * prints its addresses and waits for that token. The exit code is 0 after help or a requested
 * stop, 1 when a LocalServerException is raised, and 2 for bad arguments.
 */
using System.Globalization;

namespace Server;

public static class Program
{
    private const string Usage = """
        usage: Server [--urls http://127.0.0.1:PORT] [--data DIR] [--updates DIR] [--debug] [--test-control]
                      [--access-token-lifetime SECONDS] [--refresh-token-lifetime SECONDS]

          --urls URL                  loopback address and port to listen on (port 0 picks a free one)
          --data DIR                  folder of the database (default: the user's data folder + MineDefence/server)
          --updates DIR               answer GET /update/{path} from the files of DIR (default: no updates)
          --debug                     log every request and open the debug item grant
          --test-control              open the fault-injection surface under /test-control (each request needs the
                                      Test-Control-Secret header of DIR/test-control.secret, made anew each start)
          --access-token-lifetime S   lifetime of access tokens in seconds (default 3600)
          --refresh-token-lifetime S  lifetime of refresh tokens in seconds (default 2592000)
          --help                      show this text
        """;

    public static int Main(string[] args)
    {
        LocalServerOptions options;
        try
        {
            var parsed = Parse(args);
            if (parsed == null)
            {
                Console.WriteLine(Usage);
                return 0;
            }
            options = parsed;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // One token serves both the start and the wait in Run, so the handlers must be in place
        // before Run is called.
        using var stop = new CancellationTokenSource();
        // Ctrl+C and SIGTERM stop the server cleanly instead of ending the process on the spot.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        // Disposing the registration removes the handler, so it is held until Main returns.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        try
        {
            // GetResult rethrows the original exception, where Wait or Result would wrap it in an
            // AggregateException and the catch below would miss it.
            return Run(options, stop.Token).GetAwaiter().GetResult();
        }
        catch (LocalServerException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static async Task<int> Run(LocalServerOptions options, CancellationToken stop)
    {
        // Disposal on leaving this method stops the web host and then closes the database, so
        // every way out after a successful start goes through it.
        await using var server = await LocalServer.StartAsync(options, stop);
        Console.WriteLine($"account server: {server.AccountBaseUrl}");
        Console.WriteLine($"game server:    {server.GameBaseUrl}");
        string root = server.BaseUrl.GetLeftPart(UriPartial.Authority);
        Console.WriteLine($"mail server:    {root}{Mail.MailRoutes.BasePath}");
        Console.WriteLine($"business:       {root}{Business.BusinessRoutes.BasePath}");
        Console.WriteLine($"legal pages:    {root}{Game.LegalPages.BasePath}");
        Console.WriteLine($"data folder:    {server.DataFolder}");
        if (options.UpdatesFolder is not null) Console.WriteLine($"update server:  {server.BaseUrl.GetLeftPart(UriPartial.Authority)}/update from {Path.GetFullPath(options.UpdatesFolder)}");
        if (server.TestControl is { } secret)
            Console.WriteLine($"test control:   {server.BaseUrl.GetLeftPart(UriPartial.Authority)}/test-control, header " +
                $"{Testing.TestControlSecret.Header}: {secret.Text} (also in {Path.Combine(server.DataFolder, Testing.TestControlSecret.FileName)})");
        // The delay has no end of its own, so cancellation is the normal way out and its exception
        // is swallowed.
        try { await Task.Delay(Timeout.Infinite, stop); }
        catch (OperationCanceledException) { }
        return 0;
    }

    /// <summary>The options the flags ask for; null when help was asked for. Bad flags raise an <see cref="ArgumentException"/>.</summary>
    public static LocalServerOptions? Parse(IReadOnlyList<string> args)
    {
        // Options whose flag is absent keep their defaults, and a repeated flag overwrites the
        // earlier value.
        var options = new LocalServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            // Moves the loop's own index on, so the value is not read as a flag next. With "--urls
            // X --debug", i goes from 0 to 1 here and the loop resumes at 2.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{flag} needs a value");
            TimeSpan Seconds()
            {
                string v = Value();
                // NumberStyles.None admits digits only, so "-5", "+5" and "1.5" are refused by the
                // parse, and "0" by the range check.
                return long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long s) && s > 0
                    ? TimeSpan.FromSeconds(s)
                    : throw new ArgumentException($"{flag} needs a positive number of seconds, not \"{v}\"");
            }
            switch (flag)
            {
                // Returns at once, so arguments after it are not checked, while a bad one before
                // it has already thrown.
                case "--help" or "-h": return null;
                case "--urls": options.ListenUrl = Value(); break;
                case "--data": options.DataFolder = Value(); break;
                case "--updates": options.UpdatesFolder = Value(); break;
                case "--debug": options.Debug = true; break;
                case "--test-control": options.EnableTestControl = true; break;
                case "--access-token-lifetime": options.AccessTokenLifetime = Seconds(); break;
                case "--refresh-token-lifetime": options.RefreshTokenLifetime = Seconds(); break;
                // Matching is exact and case-sensitive, so "--Debug" or a stray word ends here.
                default: throw new ArgumentException($"unknown flag \"{flag}\"");
            }
        }
        return options;
    }
}
