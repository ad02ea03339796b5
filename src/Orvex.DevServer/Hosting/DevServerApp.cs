using Microsoft.Extensions.Logging;
using Orvex.DevServer.Content;
using Orvex.DevServer.Routes;

namespace Orvex.DevServer.Hosting;

/// <summary>Builds the web application: Kestrel on the options' addresses and the server's routes.</summary>
internal static class DevServerApp
{
    /// <summary>A built, not yet started application serving <paramref name="content"/>.</summary>
    public static WebApplication Build(DevServerOptions options, ContentFolder content, EventStore events, FaultInjector faults, RequestJournal journal)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Orvex.DevServer" });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = RouteRunner.MaxBodyBytes;
        });
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.Services.AddRoutingCore();
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(5));
        // In place of the console lifetime, which would stop the host on SIGINT and SIGTERM on its own.
        builder.Services.AddSingleton<IHostLifetime, OwnerStopsLifetime>();
        ILoggerFactory loggers = options.LoggerFactory is { } given ? new QuietHostLoggers(given) : Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        builder.Services.AddSingleton(loggers);

        var app = builder.Build();
        var serverLog = loggers.CreateLogger(RequestLog.Category);
        app.UseRequestLog(serverLog);
        var runner = new RouteRunner(faults, journal, app.Lifetime.ApplicationStopping, serverLog);
        var check = new VersionCheckEndpoint(content, options.ClientSecret, loggers.CreateLogger<VersionCheckEndpoint>());
        var push = new EventPushEndpoint(events, options.EventSignKey, loggers.CreateLogger<EventPushEndpoint>());
        var bundles = new BundleEndpoint(content, loggers.CreateLogger<BundleEndpoint>());
        var tester = new TesterEndpoint(content);
        var images = new ImageEndpoint(content);
        var admin = new AdminEndpoint(faults, loggers.CreateLogger<AdminEndpoint>());

        app.MapPost(VersionCheckEndpoint.Path, runner.Wrap(DevServerRoute.UpdateCheck, check.HandleAsync));
        app.MapPost(EventPushEndpoint.Path, runner.Wrap(DevServerRoute.EventPush, push.HandleAsync));
        app.MapMethods(BundleEndpoint.Pattern, [HttpMethods.Get, HttpMethods.Head], runner.Wrap(DevServerRoute.Bundles, bundles.HandleAsync));
        app.MapGet(TesterEndpoint.Path, runner.Wrap(DevServerRoute.Tester, tester.HandleAsync));
        app.MapGet(ImageEndpoint.Pattern, runner.Wrap(DevServerRoute.Images, images.HandleAsync));
        app.MapPut(AdminEndpoint.RoutePattern, admin.SetAsync);
        app.MapDelete(AdminEndpoint.RoutePattern, admin.ClearAsync);
        app.MapDelete(AdminEndpoint.AllPath, admin.ClearAllAsync);
        return app;
    }
}
