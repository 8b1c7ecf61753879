using Velmora.Multiplayer;

namespace Velmora.Server;

/// <summary>A service running inside the game's process. Dispose it to stop it.</summary>
public sealed class EmbeddedServiceHandle : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal EmbeddedServiceHandle(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>The address the service listens on (with the real port when port 0 was asked for).</summary>
    public Uri Address { get; }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>Starts the service inside the game, so that two windows on one machine can play with no set-up.</summary>
public static class EmbeddedService
{
    /// <summary>Starts the service with these settings; <paramref name="logging"/> adds to where it logs.</summary>
    public static async Task<EmbeddedServiceHandle> StartAsync(ServerOptions options, CancellationToken cancellationToken = default, Action<ILoggingBuilder>? logging = null)
    {
        var app = ServiceHost.Build([], o => Copy(options, o), logging);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            // A bind lost to another process, say: nothing of this one may linger.
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new EmbeddedServiceHandle(app, ServiceHost.BoundAddress(app));
    }

    /// <summary>Starts the service at <paramref name="address"/> when that address is on this machine and nothing answers there;
    /// returns null when the service is elsewhere or already answers.</summary>
    public static async Task<EmbeddedServiceHandle?> StartIfNeededAsync(Uri address, ServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        if (!ServiceProbe.IsOnThisMachine(address)
            || await ServiceProbe.IsAnsweringAsync(address, TimeSpan.FromMilliseconds(500), cancellationToken).ConfigureAwait(false))
        {
            return null;
        }
        return await StartAsync(InGameAt(address, options), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The settings of a service that a game runs at this address: bound to it, and saying that a game runs it.</summary>
    public static ServerOptions InGameAt(Uri address, ServerOptions? options = null)
    {
        var settings = options ?? new ServerOptions();
        settings.BindAddress = address.IsLoopback && address.HostNameType == UriHostNameType.Dns ? "127.0.0.1" : address.Host.Trim('[', ']');
        settings.Port = address.Port;
        settings.Embedded = true;
        return settings;
    }

    private static void Copy(ServerOptions from, ServerOptions to)
    {
        foreach (var p in typeof(ServerOptions).GetProperties().Where(p => p.CanWrite))
        {
            p.SetValue(to, p.GetValue(from));
        }
    }
}
