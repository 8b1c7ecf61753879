using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer;

/// <summary>Asks a service address whether it answers: the reachability check and the region ping.</summary>
public static class ServiceProbe
{
    private static readonly HttpClient Shared = CreateHttpClient();

    private static HttpClient CreateHttpClient() => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(2),
        UseProxy = false,
    });

    /// <summary>Whether something answers the health endpoint at this address within the time limit.</summary>
    public static async Task<bool> IsAnsweringAsync(Uri address, TimeSpan timeout, CancellationToken cancellationToken = default) =>
        await PingAsync(address, timeout, cancellationToken).ConfigureAwait(false) > 0;

    /// <summary>Whether the address names this machine (a loopback name or address, or one of this machine's own addresses).</summary>
    public static bool IsOnThisMachine(Uri address)
    {
        if (address.IsLoopback)
        {
            return true;
        }
        if (!IPAddress.TryParse(address.Host, out var ip))
        {
            return string.Equals(address.Host, Dns.GetHostName(), StringComparison.OrdinalIgnoreCase);
        }
        try
        {
            return Dns.GetHostAddresses(Dns.GetHostName()).Contains(ip);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Round trip of one health request in milliseconds (at least 1), or 0 when there is no answer in time.</summary>
    internal static async Task<int> PingAsync(Uri address, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(timeout);
        var watch = Stopwatch.StartNew();
        try
        {
            using var response = await Shared.GetAsync(new Uri(address, HubNames.HealthPath), limit.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? Math.Max(1, (int)Math.Ceiling(watch.Elapsed.TotalMilliseconds)) : 0;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            return 0;
        }
    }
}
