/*
 * Builds the web server from its settings, runs it and takes it down in order. RunAsync parses the
 * command line, calls StartAsync and waits for shutdown; StartAsync can also be called directly
 * with ready-made settings. It works in dependency order: data folder, database and its migration,
 * the shared ServerContext, the services, the request pipeline, then listening, and last the
 * background jobs. What has to be stopped later is handed back in a RunningServer, whose disposal
 * ends it.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Velmora.Server.Accounts;
using Velmora.Server.Api;
using Velmora.Server.Friends;
using Velmora.Server.GameState;
using Velmora.Server.Lobby;
using Velmora.Server.Mail;
using Velmora.Server.Notifications;
using Velmora.Server.Pictures;
using Velmora.Server.Storage;
using Velmora.Server.Web;

namespace Velmora.Server.Hosting;

/// <summary>A started server: its address and the pieces tests look at.</summary>
public sealed class RunningServer(WebApplication app, ServerContext context, string baseUrl, RequestLog? requests, Cleanup cleanup, TableEnds tableEnds) : IAsyncDisposable
{
    /// <summary>Ends the tables everyone has left.</summary>
    public TableEnds TableEnds { get; } = tableEnds;

    /// <summary>The request log, unless it is turned off.</summary>
    public RequestLog? Requests { get; } = requests;
    public Cleanup Cleanup { get; } = cleanup;

    public WebApplication App { get; } = app;
    public ServerContext Context { get; } = context;
    /// <summary>The address the server listens on, with a trailing slash (the app's base address).</summary>
    public string BaseUrl { get; } = baseUrl;

    /// <summary>
    /// The order matters: requests end first, then the background jobs, then the database both work
    /// with. The request log closes last because the pipeline writes a line as each request
    /// finishes.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        await Cleanup.DisposeAsync();
        await TableEnds.DisposeAsync();
        await Context.Db.DisposeAsync();
        if (Requests is not null) await Requests.DisposeAsync();
    }
}

public static class ServerHost
{
    /// <summary>
    /// Returns the process exit code: 0 after a normal shutdown, 2 when the arguments cannot be
    /// parsed, 1 when the start fails for one of the reasons listed below.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        ServerSettings settings;
        // ArgumentException covers unknown options, missing values and unreadable secret files;
        // FormatException comes from int.Parse, as with "--smtp-port abc".
        try { settings = ServerSettings.Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        RunningServer server;
        try { server = await StartAsync(settings); }
        catch (Exception e) when (e is ArgumentException or System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // A wrong setting, an unreachable database or a busy port: say which, without a stack trace.
            Console.Error.WriteLine($"The server could not start: {e.Message}");
            return 1;
        }
        // Waits for the shutdown signal (Ctrl+C, for example), then disposes the server before the
        // exit code is returned.
        await using (server) await server.App.WaitForShutdownAsync();
        return 0;
    }

    public static async Task<RunningServer> StartAsync(ServerSettings settings, Action<ILoggingBuilder>? logging = null)
    {
        // Bursts of requests arrive together every second; start with enough pool threads for them
        // instead of waiting for the pool to grow.
        ThreadPool.GetMinThreads(out var workers, out var io);
        // Raises the minimum but does not lower it: with 8 processors a minimum of 8 becomes 32,
        // while one of 50 stays 50.
        ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 4), io);
        // Args stays empty because ServerSettings has its own option syntax; the framework's
        // configuration is not meant to read those options too.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel's limit applies to the whole server, so lowering it for one endpoint here
            // would also cut off uploads.
            k.Limits.MaxRequestBodySize = ApiEndpoint.MaxUploadBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        // Request lines carry the codes of e-mail links; the framework's own request logs stay off.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // The longer category prefix wins over "Microsoft", so start and stop messages still
        // appear.
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        // Runs after the defaults, so a caller can add to them or clear them.
        logging?.Invoke(builder.Logging);
        if (settings.TrustForwardedHeaders)
            builder.Services.Configure<ForwardedHeadersOptions>(o => Proxies.Apply(o, settings.KnownProxies));

        var app = builder.Build();
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        var log = logs.CreateLogger("Velmora.Server");
        var requestFaults = new FaultLog(log, "Requests outside the API", TimeSpan.FromSeconds(10));

        // The data folder holds password hashes and live links: readable by the server's user only,
        // also when it was made earlier with a wider mode.
        PrivateFiles.CreateFolder(settings.DataDir);
        PrivateFiles.Narrow(settings.DataDir);
        if (!OperatingSystem.IsWindows() && Environment.IsPrivilegedProcess)
            log.LogWarning("The server runs as root. Run it as an ordinary user of its own: a fault in it would otherwise reach the whole machine.");
        // Only option names are in this list, so the secret itself does not reach the log.
        foreach (var option in settings.SecretsOnCommandLine)
            log.LogWarning("{Option} was given on the command line, where every user of this machine can read it in the process list. Use {Option}-file or the environment instead.", option, option);
        StockPictures.EnsureWritten(settings.DataDir);
        // Must come before the database is opened, and must name the same file as the
        // SqliteDatabase below.
        if (settings.Postgres is null) PrivateFiles.PrepareDatabase(Path.Combine(settings.DataDir, "velmora.db"));
        // Null alone selects SQLite. Parse turns a blank connection string into null; code that
        // fills in the settings itself has to do the same.
        Database db = settings.Postgres is null
            ? new SqliteDatabase(Path.Combine(settings.DataDir, "velmora.db"), logs.CreateLogger("Storage"))
            : new PostgresDatabase(settings.Postgres, logs.CreateLogger("Storage"), settings.PostgresPoolSize);
        // Finishes before any service exists or a port is open, so no request meets an old schema.
        await db.MigrateAsync(CancellationToken.None);
        log.LogInformation("Storage: {Engine}, schema version {Version}", settings.Postgres is null ? "SQLite in " + settings.DataDir : "PostgreSQL", Schema.Version);

        var ctx = new ServerContext(settings, db, Mailers.Create(settings, logs.CreateLogger("Mail")), logs);
        var limiter = new AuthRateLimiter(ctx.Limits, settings.AuthAttemptsPerMinute);
        // "off" in any letter case gives no log, blank gives the logs folder under the data
        // folder, and anything else is taken as a path and made absolute.
        RequestLog? requests = string.Equals(settings.RequestLog, "off", StringComparison.OrdinalIgnoreCase) ? null
            : new RequestLog(string.IsNullOrWhiteSpace(settings.RequestLog) ? Path.Combine(settings.DataDir, "logs") : Path.GetFullPath(settings.RequestLog), log);
        var cleanup = new Cleanup(ctx, requests?.Folder, logs.CreateLogger("Cleanup"));
        var tables = new GameTables(db, ctx.Now());
        var tableEnds = new TableEnds(ctx, tables, logs.CreateLogger("Tables"));
        var accounts = new AccountService(ctx, limiter, tables);
        var endpoint = new ApiEndpoint(accounts, new FriendService(ctx), new NotificationService(ctx), new LobbyService(ctx, tables),
            new GameStateService(ctx, tables), new PushFeed(ctx), logs.CreateLogger("Api"), ctx.Now);

        // Has to precede the next middleware, which copies RemoteIpAddress into the note;
        // otherwise the log would show the proxy's address instead of the client's.
        if (settings.TrustForwardedHeaders) app.UseForwardedHeaders();
        app.Use(async (http, next) =>
        {
            // The app's upload transport puts a doubled slash before "api/"; both spellings are one path.
            var path = http.Request.Path.Value;
            // "//api/api.php" becomes "/api/api.php"; doubled slashes further along the path are
            // left alone.
            if (path is not null && path.StartsWith("//", StringComparison.Ordinal))
                http.Request.Path = "/" + path.TrimStart('/');
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            // The path only: a query may carry a link's code.
            var note = new RequestNote(http.Request.Path.Value ?? "", http.Connection.RemoteIpAddress?.ToString() ?? "");
            // The note flows with the async call into everything below, and code there changes
            // this same object, so the finally block sees the outcome it set.
            RequestNote.Begin(note);
            // An exception becomes a 500 only while the status can still be changed and the client
            // is still there. Otherwise it passes on upwards, but the finally block still logs the
            // request.
            try { await next(http); }
            catch (Exception e) when (!http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested)
            {
                requestFaults.Failure(e);
                note.Refuse(RequestNote.Failed, e.GetType().Name);
                http.Response.StatusCode = 500;
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync("Something went wrong on the server.");
            }
            finally
            {
                // Only a note still marked ok turns into aborted, so a refusal recorded earlier
                // keeps its own outcome.
                if (http.RequestAborted.IsCancellationRequested && note.Outcome == RequestNote.Ok) note.Outcome = RequestNote.Aborted;
                requests?.Write(note, http.Response.StatusCode, System.Diagnostics.Stopwatch.GetElapsedTime(started), settings.Time.GetUtcNow());
            }
        });

        // Routing runs after the slash rewrite above, so it sees the cleaned path.
        app.UseRouting();
        app.MapPost("/api/api.php", endpoint.HandleApi);
        app.MapPost("/api/gamesapi.php", endpoint.HandleGames);
        app.MapPost("/push/poll", endpoint.HandlePush);
        // The catch-all takes slashes as well: "/pictures/a/b.png" passes "a/b.png".
        app.MapGet("/pictures/{**path}", async (HttpContext http, string path) =>
        {
            var bytes = await ctx.Pictures.LoadAsync(path);
            if (bytes is null) return Results.NotFound();
            // 86400 seconds is one day, so a picture replaced under the same path may show its old
            // version that long.
            http.Response.Headers.CacheControl = "public, max-age=86400";
            http.Response.Headers["X-Content-Type-Options"] = "nosniff";
            return Results.Bytes(bytes, "image/png");
        });
        app.MapGet("/health", (HttpContext http) => Health.ProbeAsync(http, db, ctx.Now, logs.CreateLogger("Health")));
        WebPages.Map(app, new WebPages(ctx, accounts, limiter));
        Ads.AdEndpoints.Map(app, ctx);
        Analytics.AnalyticsEndpoints.Map(app, ctx);

        // Binds the port and throws if it is taken, so the two background jobs below do not start
        // on a failed launch.
        await app.StartAsync();
        cleanup.Start();
        tableEnds.Start();
        // Read after the start because only then is the real port known, for instance when the
        // settings ask for port 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                      ?? settings.Urls.Split(';')[0];
        address = address.Replace("://[::]", "://localhost").Replace("://0.0.0.0", "://localhost").Replace("://+", "://localhost").Replace("://*", "://localhost");
        // Replaces the value ServerContext derived from the settings alone; a configured SiteUrl
        // still wins over the listening address.
        ctx.SiteUrl = settings.EffectiveSiteUrl(address);
        log.LogInformation("Listening on {Address}; web site {Site}; e-mail {Mail}", address, ctx.SiteUrl,
            settings.SmtpHost is null ? "to " + Path.Combine(settings.DataDir, "outbox") : "through " + settings.SmtpHost);
        // Trimming first leaves exactly one trailing slash, whereas SiteUrl has none.
        return new RunningServer(app, ctx, address.TrimEnd('/') + "/", requests, cleanup, tableEnds);
    }
}
