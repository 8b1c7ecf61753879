using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer;

/// <summary>What answers at a service address.</summary>
public enum ServiceAnswer
{
    /// <summary>Nothing answers: no program listens there, or nothing answered in time.</summary>
    Silent,

    /// <summary>The multiplayer service answers.</summary>
    Service,

    /// <summary>A program that is not the multiplayer service holds the address: it takes connections, but does not answer
    /// the health endpoint as the service does.</summary>
    OtherProgram,
}

/// <summary>What a probe of a service address found: who answers, whether a game serves it there (the service runs embedded in
/// a game), and the round trip of the health request in milliseconds (0 when the service did not answer).</summary>
public sealed record ServiceCheck(ServiceAnswer Answer, bool Embedded = false, int RoundTrip = 0)
{
    public static readonly ServiceCheck Silent = new(ServiceAnswer.Silent);
    public static readonly ServiceCheck OtherProgram = new(ServiceAnswer.OtherProgram);
}

/// <summary>Asks a service address whether it answers: the reachability check, the region ping and the embedded service's watch.</summary>
public static class ServiceProbe
{
    private static readonly HttpClient Shared = CreateHttpClient();

    /// <summary>Longest wait for a connection to the port when the health request got no answer from the service.</summary>
    private static readonly TimeSpan ListenCheckLimit = TimeSpan.FromMilliseconds(500);

    private static HttpClient CreateHttpClient() => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(2),
        UseProxy = false,
    });

    /// <summary>Whether the service answers the health endpoint at this address within the time limit.</summary>
    public static async Task<bool> IsAnsweringAsync(Uri address, TimeSpan timeout, CancellationToken cancellationToken = default) =>
        (await CheckAsync(address, timeout, cancellationToken).ConfigureAwait(false)).Answer == ServiceAnswer.Service;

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

    /// <summary>
    /// Asks the health endpoint who answers. The service marks its answer (<see cref="HubNames.ServiceHeader"/>), saying
    /// whether it runs embedded in a game. An answer without the mark, a reply that is no HTTP, or a port that takes a
    /// connection but gives no answer in time, is another program; a refused connection, a busy answer (429, 503) or an
    /// address that cannot be looked up is silence.
    /// </summary>
    public static async Task<ServiceCheck> CheckAsync(Uri address, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(timeout);
        var watch = Stopwatch.StartNew();
        try
        {
            using var response = await Shared.GetAsync(new Uri(address, HubNames.HealthPath), HttpCompletionOption.ResponseHeadersRead, limit.Token)
                .ConfigureAwait(false);
            if (response.Headers.TryGetValues(HubNames.ServiceHeader, out var marks))
            {
                return response.IsSuccessStatusCode
                    ? new ServiceCheck(ServiceAnswer.Service, marks.Contains(HubNames.ServedByGame), Math.Max(1, (int)Math.Ceiling(watch.Elapsed.TotalMilliseconds)))
                    : ServiceCheck.Silent;
            }
            return response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable ? ServiceCheck.Silent : ServiceCheck.OtherProgram;
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError)
        {
            return ServiceCheck.Silent;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // Connected, but no answer in HTTP (or none in time): whoever holds the port is not the service.
            return await IsListeningAsync(address, cancellationToken).ConfigureAwait(false) ? ServiceCheck.OtherProgram : ServiceCheck.Silent;
        }
    }

    /// <summary>Round trip of one health request in milliseconds (at least 1), or 0 when the service does not answer in time.</summary>
    internal static async Task<int> PingAsync(Uri address, TimeSpan timeout, CancellationToken cancellationToken = default) =>
        (await CheckAsync(address, timeout, cancellationToken).ConfigureAwait(false)).RoundTrip;

    /// <summary>Whether some program takes connections on the address's port (a cheap test: no request is made).</summary>
    public static async Task<bool> IsListeningAsync(Uri address, CancellationToken cancellationToken = default)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(ListenCheckLimit);
        using var socket = new TcpClient();
        try
        {
            await socket.ConnectAsync(address.DnsSafeHost, address.Port, limit.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException && !cancellationToken.IsCancellationRequested)
        {
            return false;
        }
    }
}
