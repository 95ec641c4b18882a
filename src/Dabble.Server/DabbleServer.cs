using Dabble.Server.Catalogue;
using Dabble.Server.Data;
using Dabble.Server.Games;
using Dabble.Server.Http;
using Dabble.Server.Images;
using Dabble.Server.Pictures;
using Dabble.Server.Security;
using Dabble.Server.Users;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;

namespace Dabble.Server;

/// <summary>Starts the game server, standalone or inside another process.</summary>
public static class DabbleServer
{
    // Form text fields on top of the picture itself.
    private const long FormFieldsAllowance = 64 * 1024;

    static DabbleServer() => Dapper.DefaultTypeMap.MatchNamesWithUnderscores = true;

    /// <summary>
    /// Migrates the database, loads the topic catalogue on first start and begins listening. The
    /// returned server's <see cref="RunningServer.BaseUrl"/> holds the real port when the URL asked for port 0.
    /// </summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options)
    {
        Directory.CreateDirectory(options.DataDir);
        var database = OpenDatabase(options);
        try
        {
            await new Migrator(database).MigrateAsync();
            await new CatalogueStore(database).SeedAsync();
            var app = Build(options, database);
            await app.Services.GetRequiredService<UserStore>().FillSkeletonsAsync();
            // An unusable picture folder or bucket fails the start, not the first upload.
            var pictures = app.Services.GetRequiredService<IObjectStore>();
            await pictures.CheckAsync();
            await app.Services.GetRequiredService<StoreSweeper>().SweepAtStartAsync();
            await app.StartAsync();
            var server = new RunningServer(app, database);
            app.Logger.Listening(server.BaseUrl, database.Name, options.DataDir, pictures.Description);
            return server;
        }
        catch
        {
            await database.DisposeAsync();
            throw;
        }
    }

    private static IDatabase OpenDatabase(ServerOptions options) => options.Database switch
    {
        DatabaseKind.Postgres => new PostgresDatabase(
            options.ConnectionString ?? throw new ArgumentException("PostgreSQL needs a connection string.", nameof(options))),
        _ => new SqliteDatabase(options.ConnectionString ?? $"Data Source={Path.Combine(options.DataDir, "dabble.db")}"),
    };

    private static WebApplication Build(ServerOptions options, IDatabase database)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            // The category of the server's own lines, whichever program hosts it.
            ApplicationName = typeof(DabbleServer).Assembly.GetName().Name,
        });
        builder.WebHost.UseUrls(options.Urls);
        // The body limit trips first, with or without a declared length (chunked), and is answered
        // 413; the form reader's own limit, which cannot tell a large body from a malformed one, never does.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = options.MaxUploadBytes + FormFieldsAllowance);
        builder.Services.Configure<FormOptions>(form => form.MultipartBodyLengthLimit = 2 * (options.MaxUploadBytes + FormFieldsAllowance));
        // The host is stopped through RunningServer; a console Ctrl+C belongs to whoever hosts it.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        ConfigureLogging(builder.Logging, options);

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(new PasswordHasher(options.PasswordIterations));
        builder.Services.AddSingleton<LoginThrottle>();
        builder.Services.AddSingleton<RegistrationLimit>();
        builder.Services.AddSingleton<SessionStore>();
        builder.Services.AddSingleton<UserStore>();
        builder.Services.AddSingleton<Authenticator>();
        builder.Services.AddSingleton<CatalogueStore>();
        builder.Services.AddSingleton<ImageStore>();
        builder.Services.AddSingleton<GameStore>();
        builder.Services.AddSingleton<RoundStore>();
        builder.Services.AddSingleton<TopicDealer>();
        builder.Services.AddSingleton<IObjectStore>(_ => options.PictureStore == PictureStoreKind.S3
            ? new BucketStore(options)
            : new FolderStore(Path.Combine(options.DataDir, "pictures")));
        builder.Services.AddSingleton<PictureStore>();
        builder.Services.AddSingleton<PendingUploads>();
        builder.Services.AddSingleton<IdempotentReplies>();
        builder.Services.AddSingleton<PictureChecker>();
        builder.Services.AddSingleton<DecodeGate>();
        builder.Services.AddSingleton<StoreSweeper>();
        builder.Services.AddHostedService(services => services.GetRequiredService<StoreSweeper>());

        var app = builder.Build();
        UseForwardedAddresses(app, options);
        app.UseMiddleware<RequestLogMiddleware>();
        app.Use((context, next) =>
        {
            // Browsers must take pictures and replies for what the server says they are.
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return next(context);
        });
        app.UseMiddleware<ErrorEnvelopeMiddleware>();
        app.UseStatusCodePages(context => Reply.WriteFailureAsync(context.HttpContext, context.HttpContext.Response.StatusCode,
            context.HttpContext.Response.StatusCode switch
            {
                404 => "Unknown request.",
                405 => "This request does not accept that method.",
                _ => "The request failed.",
            }));

        UserEndpoints.Map(app);
        ImageEndpoints.Map(app);
        GameEndpoints.Map(app);
        RoundEndpoints.Map(app);
        CategoryEndpoints.Map(app);
        PictureEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// Requests from a trusted balancer take the client's address from X-Forwarded-For, read from
    /// the right past every trusted hop, so a client cannot choose it by writing the header itself.
    /// </summary>
    private static void UseForwardedAddresses(WebApplication app, ServerOptions options)
    {
        var proxies = TrustedProxies.Parse(options.TrustedProxies);
        if (proxies.Count == 0) return;
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        // The framework trusts loopback by default; only the operator's list counts.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var network in proxies) forwarded.KnownIPNetworks.Add(network);
        app.UseForwardedHeaders(forwarded);
    }

    private static void ConfigureLogging(ILoggingBuilder logging, ServerOptions options)
    {
        logging.ClearProviders();
        if (options.LoggerFactory is { } host) logging.AddProvider(new HostPipeline(host));
        else logging.AddSimpleConsole(console => { console.SingleLine = true; console.TimestampFormat = "HH:mm:ss "; });
        logging.SetMinimumLevel(LogLevel.Information);
        // The framework's request logs carry raw paths, and gallery paths carry tokens: we log requests ourselves.
        logging.AddFilter("Microsoft", LogLevel.Warning);
    }

    /// <summary>Hands the lines that pass the server's filters to the host's pipeline, which owns and disposes it.</summary>
    private sealed class HostPipeline(ILoggerFactory host) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => host.CreateLogger(categoryName);

        public void Dispose()
        {
        }
    }
}
