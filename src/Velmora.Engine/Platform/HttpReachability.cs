using System.Collections.Concurrent;

namespace Velmora.Engine.Platform;

/// <summary>
/// Asks the service's health endpoint whether it answers, with a short time limit, on a background task.
/// Callers get the cached answer at once; an answer older than the refresh interval starts a new probe.
/// Until the first probe of an address has answered, that address counts as not reachable.
/// A probe can first let the host make sure of the service (start it on this machine, say): the answer then
/// tells whether it answers once that is done.
/// </summary>
public sealed class HttpReachability : IReachability, IDisposable
{
    readonly HttpClient http;
    readonly TimeSpan timeLimit;
    readonly TimeSpan refreshAfter;
    readonly Func<DateTime> now;
    readonly Func<string, Task>? beforeProbe;
    readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    sealed class Entry
    {
        public volatile bool Reachable;
        public volatile bool Answered;
        public DateTime CheckedAt = DateTime.MinValue;
        public Task? Probe;
        public readonly object Gate = new();
    }

    /// <param name="beforeProbe">Awaited (up to <see cref="BeforeProbeLimit"/>) with the service address before each probe of it; its failure does not stop the probe.</param>
    public HttpReachability(TimeSpan timeLimit, TimeSpan refreshAfter, HttpMessageHandler? handler = null, Func<DateTime>? clock = null,
        Func<string, Task>? beforeProbe = null)
    {
        this.beforeProbe = beforeProbe;
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = Timeout.InfiniteTimeSpan;
        this.timeLimit = timeLimit;
        this.refreshAfter = refreshAfter;
        now = clock ?? (() => DateTime.UtcNow);
    }

    public const string HealthPath = "/health";

    /// <summary>Longest wait for the host's step before a probe; the probe goes ahead after it either way.</summary>
    public static readonly TimeSpan BeforeProbeLimit = TimeSpan.FromSeconds(5);

    public bool IsReachable(string? serviceAddress)
    {
        if (!TryHealthUri(serviceAddress, out var uri)) return false;
        var e = entries.GetOrAdd(uri.AbsoluteUri, _ => new Entry());
        lock (e.Gate)
        {
            bool stale = now() - e.CheckedAt >= refreshAfter;
            if (stale && (e.Probe is null || e.Probe.IsCompleted))
                e.Probe = Task.Run(() => ProbeAsync(serviceAddress!, uri, e));
        }
        return e.Reachable;
    }

    /// <summary>Whether a probe of this address has answered yet; asks when it is due. An address that is not http has its answer at once (not reachable).</summary>
    public bool HasAnswer(string? serviceAddress)
    {
        if (!TryHealthUri(serviceAddress, out var uri)) return true;
        IsReachable(serviceAddress);
        return entries.TryGetValue(uri.AbsoluteUri, out var e) && e.Answered;
    }

    /// <summary>Probes an address now and waits for the answer (for start-up, before the first frame).</summary>
    public async Task<bool> PrimeAsync(string? serviceAddress)
    {
        if (!TryHealthUri(serviceAddress, out var uri)) return false;
        var e = entries.GetOrAdd(uri.AbsoluteUri, _ => new Entry());
        await ProbeAsync(serviceAddress!, uri, e).ConfigureAwait(false);
        return e.Reachable;
    }

    async Task ProbeAsync(string serviceAddress, Uri uri, Entry e)
    {
        if (beforeProbe is not null)
        {
            try
            {
                await beforeProbe(serviceAddress).WaitAsync(BeforeProbeLimit).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Failed or still under way: the probe below tells what came of it.
            }
        }
        bool ok;
        try
        {
            using var cts = new CancellationTokenSource(timeLimit);
            using var resp = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            ok = resp.IsSuccessStatusCode;
        }
        catch (Exception)
        {
            // Any failure (refused, name look-up, time limit, error status) counts as not reachable.
            ok = false;
        }
        e.Reachable = ok;
        lock (e.Gate) e.CheckedAt = now();
        e.Answered = true;
    }

    static bool TryHealthUri(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var baseUri)) return false;
        if (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps) return false;
        uri = new Uri(baseUri, HealthPath);
        return true;
    }

    public void Dispose() => http.Dispose();
}
