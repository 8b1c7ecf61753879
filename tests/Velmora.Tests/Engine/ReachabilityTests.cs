using System.Net;
using Velmora.Engine.Platform;

namespace Velmora.Tests.Engine;

public class ReachabilityTests
{
    /// <summary>Answers health requests as told, after an optional delay, and counts them.</summary>
    sealed class FakeService(Func<HttpStatusCode?> answer, TimeSpan delay) : HttpMessageHandler
    {
        public int Requests;
        public Uri? LastUri;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Requests);
            LastUri = request.RequestUri;
            await Task.Delay(delay, ct);
            var code = answer() ?? throw new HttpRequestException("connection refused");
            return new HttpResponseMessage(code);
        }
    }

    static async Task<bool> Settle(HttpReachability r, string address)
    {
        for (int i = 0; i < 200; i++)
        {
            await Task.Delay(10);
            if (r.IsReachable(address)) return true;
        }
        return r.IsReachable(address);
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, true)]
    [InlineData(HttpStatusCode.ServiceUnavailable, false)]
    [InlineData(null, false)]
    public async Task The_answer_is_whether_the_health_endpoint_answers_with_success(HttpStatusCode? code, bool expected)
    {
        var svc = new FakeService(() => code, TimeSpan.Zero);
        using var r = new HttpReachability(TimeSpan.FromSeconds(2), TimeSpan.Zero, svc);
        Assert.Equal(expected, await r.PrimeAsync("http://127.0.0.1:5290"));
        Assert.Equal("http://127.0.0.1:5290/health", svc.LastUri!.AbsoluteUri);
    }

    [Fact]
    public async Task A_probe_that_takes_longer_than_its_limit_counts_as_not_reachable()
    {
        var svc = new FakeService(() => HttpStatusCode.OK, TimeSpan.FromSeconds(30));
        using var r = new HttpReachability(TimeSpan.FromMilliseconds(100), TimeSpan.FromHours(1), svc);
        var probe = r.PrimeAsync("http://127.0.0.1:5290");
        Assert.True(await Task.WhenAny(probe, Task.Delay(TimeSpan.FromSeconds(10))) == probe, "the probe did not give up at its limit");
        Assert.False(await probe);
    }

    [Fact]
    public async Task Asking_never_waits_for_the_network_and_the_cached_answer_follows_the_service()
    {
        var up = false;
        var gate = new SemaphoreSlim(0);
        var svc = new FakeService(() => up ? HttpStatusCode.OK : null, TimeSpan.Zero);
        using var r = new HttpReachability(TimeSpan.FromSeconds(5), TimeSpan.Zero, new Gated(svc, gate));
        // The first ask starts a probe that cannot finish yet: the answer is there at once, and it is "not reachable".
        Assert.False(r.IsReachable("http://127.0.0.1:5290"));
        up = true;
        gate.Release(100);
        Assert.True(await Settle(r, "http://127.0.0.1:5290"));
    }

    /// <summary>The host's step before a probe (starting the service, say) comes first: until it has ended there is no answer.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_first_answer_waits_for_the_hosts_step_before_the_probe(bool stepFails)
    {
        var step = new TaskCompletionSource();
        var up = false;
        var svc = new FakeService(() => up ? HttpStatusCode.OK : null, TimeSpan.Zero);
        var asked = new List<string>();
        using var r = new HttpReachability(TimeSpan.FromSeconds(5), TimeSpan.FromHours(1), svc, beforeProbe: a =>
        {
            lock (asked) asked.Add(a);
            return step.Task;
        });
        const string address = "http://127.0.0.1:5290";
        Assert.False(r.HasAnswer(address));
        Assert.False(r.IsReachable(address));
        await Task.Delay(50);
        Assert.False(r.HasAnswer(address));
        Assert.Equal(0, svc.Requests);

        up = true;
        if (stepFails) step.SetException(new InvalidOperationException("the service could not start"));
        else step.SetResult();
        for (int i = 0; i < 500 && !r.HasAnswer(address); i++) await Task.Delay(10);
        Assert.True(r.HasAnswer(address));
        Assert.True(r.IsReachable(address));
        Assert.Equal([address], asked);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///etc/passwd")]
    public void Addresses_that_are_not_http_are_not_reachable_and_not_asked(string? address)
    {
        var svc = new FakeService(() => HttpStatusCode.OK, TimeSpan.Zero);
        using var r = new HttpReachability(TimeSpan.FromSeconds(1), TimeSpan.Zero, svc);
        Assert.False(r.IsReachable(address));
        Assert.Equal(0, svc.Requests);
    }

    sealed class Gated(HttpMessageHandler inner, SemaphoreSlim gate) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            await gate.WaitAsync(ct);
            return await base.SendAsync(request, ct);
        }
    }
}
