using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Server.Account;
using Server.Game;
using Server.Mail;
using Server.Storage;
using Server.Testing;
using Server.Update;
using Server.Web;

namespace Server;

/// <summary>
/// The account and game servers in one process on a loopback port. The app starts one by default; tests start one on port 0.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    public const long MaxRequestBodyBytes = 8 * 1024 * 1024;

    private readonly WebApplication _app;
    private readonly Database _db;
    private bool _stopped;
    // A listener handed over by the caller: the web host serves on its handle but does not close it.
    private Socket? _listener;

    private LocalServer(WebApplication app, Database db, Uri baseUrl, string dataFolder, FaultPlan? faults, UpdateControl? updates)
    {
        Updates = updates;
        _app = app;
        _db = db;
        BaseUrl = baseUrl;
        DataFolder = dataFolder;
        Faults = faults;
    }

    /// <summary>Scheme, address and port actually listened on, e.g. "http://127.0.0.1:38517".</summary>
    public Uri BaseUrl { get; }
    public int Port => BaseUrl.Port;
    public string DataFolder { get; }
    /// <summary>What the settings resource "OrvixAccountConfig" names as "url".</summary>
    public string AccountBaseUrl => BaseUrl.GetLeftPart(UriPartial.Authority) + ServerDefaults.AccountBasePath;
    /// <summary>What the settings resource "OrvixMetaGameConfig" names as "url".</summary>
    public string GameBaseUrl => BaseUrl.GetLeftPart(UriPartial.Authority) + ServerDefaults.GameBasePath;
    /// <summary>The planned faults; null unless the test control is on.</summary>
    public FaultPlan? Faults { get; }
    /// <summary>The update server's byte rate, cut and request log; null unless the test control is on.</summary>
    public UpdateControl? Updates { get; }
    /// <summary>The secret every "/test-control" request carries; null unless the test control is on.</summary>
    public TestControlSecret? TestControl { get; private init; }

    public static async Task<LocalServer> StartAsync(LocalServerOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var listener = options.Listener;
        var endpoint = listener is null ? ParseListenUrl(options.ListenUrl) : ListenerEndPoint(listener);
        string folder = Path.GetFullPath(options.DataFolder ?? ServerDefaults.DataFolder());

        // The database opens on a pool thread while the web host is made: neither needs the other until the routes.
        var opening = Task.Run(() => OpenDatabase(folder), CancellationToken.None);
        WebApplication app;
        try
        {
            app = CreateHost(options, endpoint);
        }
        catch
        {
            listener?.Dispose();
            // The host's failure is the one reported; a database that opened meanwhile is closed.
            try { await (await opening).Db.DisposeAsync(); }
            catch (Exception) { }
            throw;
        }

        Database db;
        int tightened;
        try
        {
            (db, tightened) = await opening;
        }
        catch
        {
            await app.DisposeAsync();
            listener?.Dispose();
            throw;
        }

        var faults = options.EnableTestControl ? new FaultPlan() : null;
        var updates = options.EnableTestControl ? new UpdateControl() : null;
        TestControlSecret? secret = null;
        try
        {
            if (options.EnableTestControl) secret = TestControlSecret.Create(folder);
            Map(app, options, db, AccountService.OpenDeviceKey(db, folder), faults, updates, secret);
        }
        catch
        {
            await app.DisposeAsync();
            listener?.Dispose();
            await db.DisposeAsync();
            throw;
        }

        try
        {
            await AccountService.PurgeExpiredAsync(db, options.Clock, cancel);
            await app.StartAsync(cancel);
        }
        catch (Exception e)
        {
            await app.DisposeAsync();
            listener?.Dispose();
            await db.DisposeAsync();
            if (IsAddressInUse(e))
                throw new LocalServerException($"The port {endpoint.Port} on {endpoint.Address} is already in use; stop the program that holds it or choose another port.", e, portInUse: true);
            if (e is IOException or SocketException)
                throw new LocalServerException($"The server cannot listen on {endpoint}: {e.Message}", e);
            throw;
        }

        var address = listener is null
            ? app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : "http://" + endpoint;
        if (tightened > 0)
            app.Logger.LogInformation("data folder {Folder}: {Count} files and folders made readable by their owner alone", folder, tightened);
        if (secret != null)
            app.Logger.LogInformation("test control open at {Url}{Path}; its secret, also in {File}: {Secret}",
                address, FaultPlan.BasePath, Path.Combine(folder, TestControlSecret.FileName), secret.Text);
        return new LocalServer(app, db, new Uri(address), folder, faults, updates) { TestControl = secret, _listener = listener };
    }

    private static (Database Db, int Tightened) OpenDatabase(string folder)
    {
        try
        {
            int tightened = Zarvo.PrivateFiles.Tighten(folder);
            return (Database.Open(folder), tightened);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            throw new LocalServerException($"The server cannot open its database in \"{folder}\": {e.Message}", e);
        }
    }

    /// <summary>Where a caller's listening socket is bound; nothing but loopback.</summary>
    private static IPEndPoint ListenerEndPoint(Socket listener)
    {
        if (listener.LocalEndPoint is not IPEndPoint bound || !IPAddress.IsLoopback(bound.Address))
            throw new LocalServerException($"The listening socket is bound to {listener.LocalEndPoint?.ToString() ?? "nothing"}, not a loopback address; the local server listens on this machine only.");
        // A dual-mode socket bound to 127.0.0.1 names it as an IPv6-mapped address.
        return bound.Address.IsIPv4MappedToIPv6 ? new IPEndPoint(bound.Address.MapToIPv4(), bound.Port) : bound;
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }
                || x.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    /// <summary>Accepts "http://127.0.0.1:PORT", "http://[::1]:PORT" or "http://localhost:PORT"; nothing but loopback.</summary>
    public static IPEndPoint ParseListenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/" || uri.Query != "")
            throw new LocalServerException($"The listen URL \"{url}\" is not of the form http://127.0.0.1:PORT.");
        IPAddress address;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) address = IPAddress.Loopback;
        else if (!IPAddress.TryParse(uri.Host, out address!) || !IPAddress.IsLoopback(address))
            throw new LocalServerException($"The listen URL \"{url}\" is not a loopback address; the local server listens on this machine only.");
        return new IPEndPoint(address, uri.Port);
    }

    /// <summary>The web host with its logging and listening set up, before any route or service of ours.</summary>
    private static WebApplication CreateHost(LocalServerOptions options, IPEndPoint endpoint)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(LocalServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        // Failures always reach the console; every request only with --debug.
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(options.Debug ? LogLevel.Information : LogLevel.Warning);
        if (options.LogProvider != null) builder.Logging.AddProvider(options.LogProvider);
        // A failed start reaches the caller as a LocalServerException with a plain message.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.WebHost.ConfigureKestrel(k =>
        {
            Action<Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions> configure = listen =>
            {
                // Our clients speak HTTP/1.1; the host's own rejections get the envelope on the way out.
                listen.Protocols = Microsoft.AspNetCore.Server.Kestrel.Core.HttpProtocols.Http1;
                listen.Use(RejectionBodies.Use);
            };
            if (options.Listener is { } listener) k.ListenHandle((ulong)listener.Handle, configure);
            else k.Listen(endpoint, configure);
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
        });

        return builder.Build();
    }

    private static void Map(WebApplication app, LocalServerOptions options, Database db, DeviceKey deviceKey, FaultPlan? faults,
        UpdateControl? updates, TestControlSecret? secret)
    {
        var accounts = new AccountService(db, options, deviceKey);
        app.Lifetime.ApplicationStarted.Register(() => _ = PurgeHourlyAsync(db, options.Clock, app.Lifetime.ApplicationStopping));
        var game = new GameService(db, options, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Server.Game"));

        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = context =>
            {
                var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                // A body over the size limit, or one that ends early, is the caller's fault.
                if (error is BadHttpRequestException bad)
                    return Envelope.Fail(ServerCodes.InvalidRequest, "unreadable request body", bad.StatusCode).ExecuteAsync(context);
                app.Logger.LogError(error, "request {Method} {Path} failed", context.Request.Method, context.Request.Path);
                return Envelope.Fail(ServerCodes.InternalError, "internal server error", StatusCodes.Status500InternalServerError)
                    .ExecuteAsync(context);
            },
        });
        // A body over the size limit, or one that ends early, is the caller's fault: one warning line, no stack.
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException bad) when (!context.Response.HasStarted)
            {
                app.Logger.LogWarning("request {Method} {Path} refused with {Status}: {Reason}", context.Request.Method,
                    context.Request.Path, bad.StatusCode, bad.Message);
                context.Response.Clear();
                await Envelope.Fail(ServerCodes.InvalidRequest, "unreadable request body", bad.StatusCode).ExecuteAsync(context);
            }
        });
        app.UseStatusCodePages(context => context.HttpContext.Response.StatusCode switch
        {
            StatusCodes.Status404NotFound => Envelope.Fail(ServerCodes.NotFound, "no such route", 404).ExecuteAsync(context.HttpContext),
            int status => Envelope.Fail(ServerCodes.InvalidRequest, "request refused", status).ExecuteAsync(context.HttpContext),
        });
        app.Use((context, next) => RequestGate.Run(context, () => next(context)));
        if (secret != null) app.Use((context, next) => secret.Run(context, () => next(context)));
        if (faults != null) app.Use((context, next) => faults.Run(context, () => next(context)));

        AccountRoutes.Map(app, accounts);
        GameRoutes.Map(app, game, accounts, options);
        MailRoutes.Map(app, new MailService(db, options), accounts, testControl: faults != null);
        Business.BusinessRoutes.Map(app, new Business.BusinessService(db, options, Business.BusinessCatalogue.Default),
            new Business.OfferService(db, options, Business.OfferService.DefaultOffers), accounts);
        UpdateRoutes.Map(app, options.UpdatesFolder, updates);
        Server.Game.LegalPages.Map(app);
        faults?.Map(app);
    }

    private static async Task PurgeHourlyAsync(Database db, TimeProvider clock, CancellationToken stopping)
    {
        try
        {
            using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
            while (await timer.WaitForNextTickAsync(stopping)) await AccountService.PurgeExpiredAsync(db, clock, stopping);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { }
    }

    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (_stopped) return;
        _stopped = true;
        // Held requests would keep the stop waiting for its grace period.
        Faults?.ReleaseHeld();
        try
        {
            await _app.StopAsync(cancel);
        }
        finally
        {
            await _app.DisposeAsync();
            _listener?.Dispose();
            await _db.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
