using System.Collections.Concurrent;

namespace Velmora.Engine.Platform;

/// <summary>
/// Asks the service's health endpoint whether it answers, with a short time limit, on a background task.
/// Callers get the cached answer at once; an answer older than the refresh interval starts a new probe.
/// Until the first probe of an address has answered, that address counts as not reachable.
/// </summary>
public sealed class HttpReachability : IReachability, IDisposable
{
    readonly HttpClient http;
    readonly TimeSpan timeLimit;
    readonly TimeSpan refreshAfter;
    readonly Func<DateTime> now;
    readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    sealed class Entry
    {
        public volatile bool Reachable;
        public DateTime CheckedAt = DateTime.MinValue;
        public Task? Probe;
        public readonly object Gate = new();
    }

    public HttpReachability(TimeSpan timeLimit, TimeSpan refreshAfter, HttpMessageHandler? handler = null, Func<DateTime>? clock = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = Timeout.InfiniteTimeSpan;
        this.timeLimit = timeLimit;
        this.refreshAfter = refreshAfter;
        now = clock ?? (() => DateTime.UtcNow);
    }

    public const string HealthPath = "/health";

    public bool IsReachable(string? serviceAddress)
    {
        if (!TryHealthUri(serviceAddress, out var uri)) return false;
        var e = entries.GetOrAdd(uri.AbsoluteUri, _ => new Entry());
        lock (e.Gate)
        {
            bool stale = now() - e.CheckedAt >= refreshAfter;
            if (stale && (e.Probe is null || e.Probe.IsCompleted))
                e.Probe = Task.Run(() => ProbeAsync(uri, e));
        }
        return e.Reachable;
    }

    /// <summary>Probes an address now and waits for the answer (for start-up, before the first frame).</summary>
    public async Task<bool> PrimeAsync(string? serviceAddress)
    {
        if (!TryHealthUri(serviceAddress, out var uri)) return false;
        var e = entries.GetOrAdd(uri.AbsoluteUri, _ => new Entry());
        await ProbeAsync(uri, e).ConfigureAwait(false);
        return e.Reachable;
    }

    async Task ProbeAsync(Uri uri, Entry e)
    {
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
