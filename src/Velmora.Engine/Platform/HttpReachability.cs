using System.Collections.Concurrent;

namespace Velmora.Engine.Platform;

/// <summary>
/// Asks the service's health endpoint whether it answers, with a short time limit, on a background task.
/// Callers get the cached answer at once; an answer older than the refresh interval, or one asked for again, starts a
/// new probe. Until the first probe of an address has answered, that address counts as not reachable.
/// A probe can first let the host make sure of the service (start it on this machine, say): the answer then
/// tells whether it answers once that is done.
/// </summary>
public sealed class HttpReachability : IReachability, IDisposable
{
    /// <summary>Made on the first health request: a host that brings its own probe never loads the HTTP stack for it.</summary>
    readonly Lazy<HttpClient> http;
    readonly TimeSpan timeLimit;
    readonly TimeSpan refreshAfter;
    readonly Func<DateTime> now;
    readonly Func<string, Task>? beforeProbe;
    readonly Func<string, Task<ProbeAnswer>>? probe;
    readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    sealed class Entry
    {
        public volatile bool Reachable;
        public volatile bool HeldByOther;
        public DateTime CheckedAt = DateTime.MinValue;
        public Task? Probe;

        /// <summary>How often the address was asked again; the answer counts as come when its probe began after the last time.</summary>
        public int Asked;

        /// <summary>The value of <see cref="Asked"/> when the probe of the last answer began; -1 before the first answer.</summary>
        public int AnsweredAsked = -1;

        public readonly object Gate = new();
    }

    /// <param name="beforeProbe">Awaited (up to <see cref="BeforeProbeLimit"/>) with the service address before each probe of it; its failure does not stop the probe.</param>
    /// <param name="probe">Tells what answers at an address, keeping to the time limit itself (it is given up after twice the
    /// limit); by default a health request whose success means the service answers.</param>
    public HttpReachability(TimeSpan timeLimit, TimeSpan refreshAfter, HttpMessageHandler? handler = null, Func<DateTime>? clock = null,
        Func<string, Task>? beforeProbe = null, Func<string, Task<ProbeAnswer>>? probe = null)
    {
        this.beforeProbe = beforeProbe;
        this.probe = probe;
        http = new Lazy<HttpClient>(() => new HttpClient(handler ?? new HttpClientHandler()) { Timeout = Timeout.InfiniteTimeSpan });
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
            bool due = now() - e.CheckedAt >= refreshAfter || e.AnsweredAsked < e.Asked;
            if (due && (e.Probe is null || e.Probe.IsCompleted))
            {
                int asked = e.Asked;
                e.Probe = Task.Run(() => ProbeAsync(serviceAddress!, uri, e, asked));
            }
        }
        return e.Reachable;
    }

    /// <summary>Whether a probe of this address has answered yet (since it was last asked again); asks when it is due.
    /// An address that is not http has its answer at once (not reachable).</summary>
    public bool HasAnswer(string? serviceAddress)
    {
        if (!TryHealthUri(serviceAddress, out var uri)) return true;
        IsReachable(serviceAddress);
        if (!entries.TryGetValue(uri.AbsoluteUri, out var e)) return false;
        lock (e.Gate) return e.AnsweredAsked >= 0 && e.AnsweredAsked >= e.Asked;
    }

    public void AskAgain(string? serviceAddress)
    {
        if (!TryHealthUri(serviceAddress, out var uri)) return;
        var e = entries.GetOrAdd(uri.AbsoluteUri, _ => new Entry());
        lock (e.Gate) e.Asked++;
        IsReachable(serviceAddress);
    }

    public bool IsHeldByOtherProgram(string? serviceAddress) =>
        TryHealthUri(serviceAddress, out var uri) && entries.TryGetValue(uri.AbsoluteUri, out var e) && e.HeldByOther;

    /// <summary>Probes an address now and waits for the answer (for start-up, before the first frame).</summary>
    public async Task<bool> PrimeAsync(string? serviceAddress)
    {
        if (!TryHealthUri(serviceAddress, out var uri)) return false;
        var e = entries.GetOrAdd(uri.AbsoluteUri, _ => new Entry());
        int asked;
        lock (e.Gate) asked = e.Asked;
        await ProbeAsync(serviceAddress!, uri, e, asked).ConfigureAwait(false);
        return e.Reachable;
    }

    async Task ProbeAsync(string serviceAddress, Uri uri, Entry e, int asked)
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
        ProbeAnswer answer;
        try
        {
            answer = probe is null ? await AskHealthAsync(uri).ConfigureAwait(false)
                : await probe(serviceAddress).WaitAsync(timeLimit * 2).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Any failure (refused, name look-up, time limit, error status) counts as not reachable.
            answer = ProbeAnswer.Silent;
        }
        e.Reachable = answer == ProbeAnswer.Service;
        e.HeldByOther = answer == ProbeAnswer.OtherProgram;
        lock (e.Gate)
        {
            e.CheckedAt = now();
            e.AnsweredAsked = Math.Max(e.AnsweredAsked, asked);
        }
    }

    /// <summary>The health request: a success status within the time limit means the service answers.</summary>
    async Task<ProbeAnswer> AskHealthAsync(Uri uri)
    {
        using var cts = new CancellationTokenSource(timeLimit);
        using var resp = await http.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        return resp.IsSuccessStatusCode ? ProbeAnswer.Service : ProbeAnswer.Silent;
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

    public void Dispose()
    {
        if (http.IsValueCreated) http.Value.Dispose();
    }
}
