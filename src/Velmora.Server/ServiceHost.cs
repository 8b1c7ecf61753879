using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR;
using Velmora.Multiplayer;
using Velmora.Multiplayer.Protocol;
using Velmora.Multiplayer.Service;
using Velmora.Server.GameServices;

namespace Velmora.Server;

/// <summary>Builds the service's web application: the hub, the health endpoint and the game services.</summary>
public static class ServiceHost
{
    /// <summary>The application, configured from settings, the command line (see <see cref="ServiceCommandLine"/>; a bad one
    /// throws <see cref="ServiceOptionsException"/>) and <paramref name="configure"/> (applied last); <paramref name="logging"/>
    /// adds to where it logs.</summary>
    public static WebApplication Build(string[] args, Action<ServerOptions>? configure = null, Action<ILoggingBuilder>? logging = null)
    {
        var commandLine = ServiceCommandLine.Parse(args);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddInMemoryCollection(commandLine.Values);
        var options = new ServerOptions();
        builder.Configuration.GetSection(ServerOptions.Section).Bind(options);
        configure?.Invoke(options);

        ILogger? refusalLog = null;
        var service = new MultiplayerService(new MultiplayerServiceOptions
        {
            AppVersion = options.AppVersion,
            Regions = [.. options.EffectiveRegions.Select(r => r.Code)],
            IdleTimeout = TimeSpan.FromSeconds(options.ClientTimeoutSeconds),
            Backlog = new BacklogLimits { MaxBytes = options.MaxBacklogBytes, MaxAge = TimeSpan.FromSeconds(options.MaxBacklogSeconds) },
            Limits = options.Limits(),
            Log = line => refusalLog?.LogWarning("{Refusal}", line),
        });
        var gate = new ConnectionGate(service, options.MaxConnections);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Every connection passes the gate, which holds the caps (the service's, and each source address's).
            k.Listen(IPAddress.Parse(options.BindAddress), options.Port, listen => listen.Use(gate.Use));
            var headers = TimeSpan.FromSeconds(options.HeaderTimeoutSeconds);
            k.Limits.RequestHeadersTimeout = headers;
            // Before its first request a connection waits under the keep-alive time-out, not the header one.
            k.Limits.KeepAliveTimeout = headers;
            k.Limits.MaxConcurrentConnections = null;
            k.Limits.MaxConcurrentUpgradedConnections = null;
        });
        builder.WebHost.UseSockets(s => s.UnsafePreferInlineScheduling = options.InlineScheduling);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var least = options.LogWarningsOnly ? LogLevel.Warning : LogLevel.Information;
        if (options.LogWarningsOnly) builder.Logging.AddFilter((_, level) => level >= least);
        // The hub refuses what a client should not send, and logs it once per cause and source (the refusal log); SignalR would
        // log each refused hello with a stack trace.
        builder.Logging.AddFilter("Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher", LogLevel.None);
        // A failure to start reaches whoever starts the service (the standalone program says it in one line), not the log as
        // a stack trace; once started, the host's errors are logged as usual.
        var start = new StartGate();
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", level => level >= least && (start.Started || level < LogLevel.Error));
        logging?.Invoke(builder.Logging);

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(service);
        builder.Services.AddSingleton(gate);
        builder.Services.AddSingleton<ConnectionRegistry>();
        builder.Services.AddSingleton(s => new ScoreStore(options.DatabaseFile, s.GetRequiredService<ILogger<ScoreStore>>()));
        builder.Services.AddHostedService<ServiceTicker>();
        builder.Services.AddSignalR(o =>
        {
            o.KeepAliveInterval = TimeSpan.FromSeconds(options.KeepAliveSeconds);
            o.ClientTimeoutInterval = TimeSpan.FromSeconds(options.ClientTimeoutSeconds);
            o.HandshakeTimeout = TimeSpan.FromSeconds(options.ClientTimeoutSeconds);
            o.MaximumReceiveMessageSize = options.MaxMessageBytes;
            o.EnableDetailedErrors = false;
        }).AddMessagePackProtocol();
        GuardedHubProtocol.WrapAll(builder.Services);
        builder.Services.AddSingleton<HubLifetimeManager<RoomHub>, TrackingLifetimeManager>();
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()));

        var app = builder.Build();
        refusalLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Server.Refusals");
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            start.Started = true;
            // Opened once the service listens (a service that cannot bind touches no database), so that an unreadable one
            // is set aside and logged before the first request.
            app.Services.GetRequiredService<ScoreStore>();
        });
        // The health answer carries the service's mark, which says whether a game runs it.
        var servedBy = options.Embedded ? HubNames.ServedByGame : HubNames.ServedStandalone;
        app.Use((http, next) =>
        {
            if (http.Request.Path == HubNames.HealthPath) http.Response.Headers[HubNames.ServiceHeader] = servedBy;
            return next(http);
        });
        app.UseWebSockets();
        // Any answer tells the game that the service is reachable; the second line says how the game services are.
        app.MapGet(HubNames.HealthPath, (ScoreStore store) => Results.Text($"{(store.IsWorking ? "ok" : "degraded")}\ngame services: {store.Describe()}\n"));
        if (options.InlineHubPipes)
        {
            HubWebSockets.Map(app, HubNames.Path);
        }
        else
        {
            app.MapHub<RoomHub>(HubNames.Path);
        }
        GameServicesEndpoints.Map(app);
        return app;
    }

    private sealed class StartGate
    {
        public volatile bool Started;
    }

    /// <summary>The address the started application listens on.</summary>
    public static Uri BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new Uri(addresses.First());
    }
}
