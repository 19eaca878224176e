/*
 * Builds the web application in one place: Build sets up listeners, limits, services, middleware
 * and routes, and StartAsync seeds the demo if asked and then opens the ports. A request passes
 * the middleware in the order it is added here, ending at a mapped endpoint, so moving a line
 * changes what sees or answers a request first. Services are singletons shared by concurrent
 * requests, and the database, media and outbox come from one ContentDatabase.
 */
using System.Data.Common;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Http.Features;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Demo;
using Mirebolt.ContentServer.PublisherConsole;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>Puts the content server together: storage, security, endpoints and media on one port.</summary>
public static class ContentServerHost
{
    public static WebApplication Build(ServerOptions options, LogLevel minimumLogLevel = LogLevel.Information)
    {
        // The content root is the program's own folder, so the directory the server is started
        // from does not matter.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        SystemSettings.AddTo(builder.Configuration, SystemSettings.Folder(AppContext.BaseDirectory, Environment.GetEnvironmentVariable));
        builder.Logging.SetMinimumLevel(minimumLogLevel);
        // The framework's per-request lines drown the server's own.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Loaded here rather than in the listener callback, so an unreadable certificate or key
        // stops Build. Without TLS options it stays null and the main port speaks plain HTTP.
        var certificate = options.Tls is { } tls ? X509Certificate2.CreateFromPemFile(tls.CertificateFile, tls.KeyFile) : null;
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            var address = ParseBind(options.Bind);
            kestrel.Listen(address, options.Port, listen =>
            {
                if (certificate is not null)
                {
                    listen.UseHttps(certificate);
                }
            });
            // This listener gets no UseHttps, so it speaks plain HTTP even when the main port has
            // a certificate.
            if (options.HttpPort is { } httpPort)
            {
                kestrel.Listen(address, httpPort);
            }
            // Also plain HTTP, and it reaches the same pipeline as the other ports; the middleware
            // added by Observability.Use is what answers 404 there to everything but the metrics
            // path.
            if (options.Metrics.Port is { } metricsPort)
            {
                kestrel.Listen(address, metricsPort);
            }
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            // This limit is an int while the body limit is wider, so the value is capped before
            // the cast: 3,000,000,000 becomes 2,147,483,647 instead of overflowing.
            form.ValueLengthLimit = (int)Math.Min(options.MaxRequestBodyBytes, int.MaxValue);
            form.MultipartBodyLengthLimit = options.MaxRequestBodyBytes;
            // A form with more values makes the reader throw InvalidDataException, which
            // ErrorAnswers turns into a 413.
            form.ValueCountLimit = 256;
        });
        // Wire keys are exact ("Configurations", "IsValid"): no camelCase.
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.PropertyNamingPolicy = null);
        AddServices(builder.Services, options);
        builder.Services.AddSingleton(new ServerIdentity(certificate));
        Observability.Add(builder, options);

        var app = builder.Build();
        Observability.Use(app, options);
        // Wraps everything added below, so exceptions from later middleware and from endpoints
        // reach its catch blocks. Something that throws ahead of it would miss them.
        app.UseMiddleware<ErrorAnswers>();
        // Inside ErrorAnswers but ahead of the gate and the endpoints, so a request chosen to fail
        // does none of its real work.
        if (options.InjectedFailure is { } failure) app.UseMiddleware<FailureInjection>(failure);
        app.Use((context, next) =>
        {
            // Browsers that reached us over TLS keep to it (the reset page is such a browser's).
            if (context.Request.IsHttps)
            {
                // Set before the rest of the pipeline runs, because headers can no longer change
                // once the answer has started. The value is 365 days in seconds.
                context.Response.Headers.StrictTransportSecurity = "max-age=31536000";
            }
            return next(context);
        });
        // Has to run before the media endpoints, since it decides on the path and remembers the
        // spelling it let through.
        app.UseMiddleware<MediaGate>();
        app.UseMiddleware<CatalogueETags>();
        app.UseMiddleware<IdempotentWrites>();
        app.MapGet("/health", Health);
        app.MapGet("/health/ready", Health);
        app.MapGet("/health/live", () => Results.Text("ok"));
        ConfigurationEndpoints.Map(app);
        AccountEndpoints.Map(app);
        RecoveryEndpoints.Map(app);
        CatalogueEndpoints.Map(app);
        StatisticsEndpoints.Map(app);
        AuditEndpoints.Map(app);
        ConsoleEndpoints.Map(app);
        MediaEndpoints.Map(app);
        return app;
    }

    /// <summary>Seeds the demo when asked and the database is empty, then starts listening.</summary>
    public static async Task StartAsync(WebApplication app)
    {
        var options = app.Services.GetRequiredService<ServerOptions>();
        if (options.SeedDemo)
        {
            // Seeding finishes before the ports open, so no request meets a half-filled database.
            app.Services.GetRequiredService<DemoSeeder>().SeedIfEmpty();
        }
        await app.StartAsync();
    }

    /// <summary>
    /// Ready while the database answers: a balancer's checks then take a replica that lost it out of service.
    /// "/health/live" only says the process answers, for a supervisor deciding whether to restart it.
    /// </summary>
    static IResult Health(ContentDatabase database, ILogger<ContentDatabase> log)
    {
        try
        {
            // Connecting and querying both sit inside the try, so either failure gives 503. An
            // exception that is not a DbException goes on to ErrorAnswers.
            using var db = database.Connect();
            db.Scalar("SELECT 1");
            return Results.Text("ok");
        }
        catch (DbException e)
        {
            log.LogError("Health check: the database does not answer: {Reason}", e.Message);
            return Results.Text("database unavailable", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    /// <summary>The port the server listens on (the chosen one when it was started on port 0).</summary>
    public static int ListeningPort(WebApplication app) => new Uri(app.Urls.First()).Port;

    static void AddServices(IServiceCollection services, ServerOptions options)
    {
        // The container does not dispose instances handed to it ready-made, unlike those it
        // creates through a type or a factory.
        services.AddSingleton(options);
        services.AddSingleton(options.Clock);
        // Built by the container, so it disposes them (the database's pooled connections) with the app.
        services.AddSingleton(_ => ContentDatabase.Open(options));
        // Resolving this opens the database first if nothing has yet; the factories run on first
        // use, not at registration.
        services.AddSingleton(s => s.GetRequiredService<ContentDatabase>().OpenMedia(options));
        services.AddSingleton(s => s.GetRequiredService<ContentDatabase>().OpenOutbox(options));
        services.AddSingleton(new LoginLimits(options.FailedLoginsPerAccountPerHour));
        // One instance serves all requests at once, here and below, so a field added to such a
        // class is shared state and must stand concurrent use.
        services.AddSingleton<RateCounterStore>();
        services.AddSingleton<IdempotencyStore>();
        services.AddSingleton<LoginThrottle>();
        services.AddSingleton(new HashingGate(options.PasswordHashingConcurrency, options.PasswordHashingWait));
        services.AddSingleton<CatalogueStore>();
        services.AddSingleton<CatalogueWriter>();
        services.AddSingleton<AccountStore>();
        services.AddSingleton<EngagementStore>();
        services.AddSingleton<AuditStore>();
        services.AddSingleton<ConfigurationCache>();
        services.AddSingleton<AccessGuard>();
        services.AddSingleton<MediaAccessStore>();
        services.AddSingleton<SecretStore>();
        services.AddSingleton<MediaAccess>();
        services.AddSingleton<DemoSeeder>();
        services.AddSingleton<PublisherStore>();
        services.AddSingleton<OrganisationStore>();
        services.AddSingleton<CatalogueHistory>();
        services.AddSingleton<CatalogueDrafts>();
        services.AddSingleton<EngagementReport>();
        services.AddSingleton<ConsoleSessions>();
        services.AddSingleton<MarkerInsights>();
        services.AddSingleton<UploadAdmission>();
        services.AddSingleton<AuditTrailStore>();
        services.AddSingleton<AuditTrail>();
        services.AddSingleton<RefusalTally>();
    }


    static IPAddress ParseBind(string bind) =>
        IPAddress.TryParse(bind, out var address) ? address
        : bind == "localhost" ? IPAddress.Loopback
        : throw new ArgumentException($"--bind needs an IP address, not \"{bind}\"");
}
