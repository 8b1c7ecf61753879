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
    /// <summary>Command-line options and the settings they set.</summary>
    public static readonly IReadOnlyDictionary<string, string> CommandLineOptions = new Dictionary<string, string>
    {
        ["--bind"] = $"{ServerOptions.Section}:{nameof(ServerOptions.BindAddress)}",
        ["--port"] = $"{ServerOptions.Section}:{nameof(ServerOptions.Port)}",
        ["--data"] = $"{ServerOptions.Section}:{nameof(ServerOptions.DataFolder)}",
        ["--database"] = $"{ServerOptions.Section}:{nameof(ServerOptions.DatabasePath)}",
        ["--app-version"] = $"{ServerOptions.Section}:{nameof(ServerOptions.AppVersion)}",
    };

    /// <summary>The application, configured from settings, command line and <paramref name="configure"/> (applied last).</summary>
    public static WebApplication Build(string[] args, Action<ServerOptions>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCommandLine(args, CommandLineOptions.ToDictionary());
        var options = new ServerOptions();
        builder.Configuration.GetSection(ServerOptions.Section).Bind(options);
        configure?.Invoke(options);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Parse(options.BindAddress), options.Port);
            var headers = TimeSpan.FromSeconds(options.HeaderTimeoutSeconds);
            k.Limits.RequestHeadersTimeout = headers;
            // Before its first request a connection waits under the keep-alive time-out, not the header one.
            k.Limits.KeepAliveTimeout = headers;
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = options.MaxConnections;
        });
        builder.WebHost.UseSockets(s => s.UnsafePreferInlineScheduling = options.InlineScheduling);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var least = options.LogWarningsOnly ? LogLevel.Warning : LogLevel.Information;
        if (options.LogWarningsOnly) builder.Logging.AddFilter((_, level) => level >= least);
        // A failure to start reaches whoever starts the service (the standalone program says it in one line), not the log as
        // a stack trace; once started, the host's errors are logged as usual.
        var start = new StartGate();
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", level => level >= least && (start.Started || level < LogLevel.Error));

        var service = new MultiplayerService(new MultiplayerServiceOptions
        {
            AppVersion = options.AppVersion,
            Regions = [.. options.EffectiveRegions.Select(r => r.Code)],
            IdleTimeout = TimeSpan.FromSeconds(options.ClientTimeoutSeconds),
            Backlog = new BacklogLimits { MaxBytes = options.MaxBacklogBytes, MaxAge = TimeSpan.FromSeconds(options.MaxBacklogSeconds) },
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(service);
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
        builder.Services.AddSingleton<HubLifetimeManager<RoomHub>, TrackingLifetimeManager>();
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()));

        var app = builder.Build();
        app.Lifetime.ApplicationStarted.Register(() => start.Started = true);
        // Opened at start, so that an unreadable database is set aside and logged before the first request.
        var store = app.Services.GetRequiredService<ScoreStore>();
        // The health answer carries the service's mark, which says whether a game runs it.
        var servedBy = options.Embedded ? HubNames.ServedByGame : HubNames.ServedStandalone;
        app.Use((http, next) =>
        {
            if (http.Request.Path == HubNames.HealthPath) http.Response.Headers[HubNames.ServiceHeader] = servedBy;
            return next(http);
        });
        app.UseWebSockets();
        // Any answer tells the game that the service is reachable; the second line says how the game services are.
        app.MapGet(HubNames.HealthPath, () => Results.Text($"{(store.IsAvailable ? "ok" : "degraded")}\ngame services: {store.Describe()}\n"));
        app.MapHub<RoomHub>(HubNames.Path);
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
