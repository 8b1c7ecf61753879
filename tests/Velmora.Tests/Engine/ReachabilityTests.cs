/*
 * Drives HttpReachability through fake message handlers and probe delegates, so the tests need no
 * running service. FakeService plays the health endpoint, while Gated and HoldFirst wrap it and
 * hold requests on a semaphore, which lets a test look at the state while a probe is still under
 * way. A test either awaits PrimeAsync for the result of a probe, or calls IsReachable, which
 * answers from the cache and starts a probe in the background, and then polls. The first time span
 * given to the constructor limits a probe; the second is how long an answer stands before it is
 * old.
 */
using System.Net;
using Velmora.Engine.Platform;

namespace Velmora.Tests.Engine;

public class ReachabilityTests
{
    /// <summary>Answers health requests as told, after an optional delay, and counts them.</summary>
    sealed class FakeService(Func<HttpStatusCode?> answer, TimeSpan delay) : HttpMessageHandler
    {
        /// <summary>
        /// Raised with Interlocked because a background probe need not run on the test's thread.
        /// </summary>
        public int Requests;
        public Uri? LastUri;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Requests);
            LastUri = request.RequestUri;
            // The token lets the caller's limit cut the delay short; without it a 30 second delay
            // would run to its end.
            await Task.Delay(delay, ct);
            // The answer is fetched after the delay, so it shows the service as it is then. Null
            // stands for a service that is down and surfaces as the exception a refused connection
            // gives.
            var code = answer() ?? throw new HttpRequestException("connection refused");
            return new HttpResponseMessage(code);
        }
    }

    /// <summary>
    /// Polls up to 200 times, 10 ms apart, so for about two seconds, and returns at the first true.
    /// The asking also drives the refresh: with a maximum age of zero, an ask may start the next
    /// probe.
    /// </summary>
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
        // A null code makes the fake throw, so the third case covers a failed connection and the
        // second a service that answers with an error status.
        var svc = new FakeService(() => code, TimeSpan.Zero);
        using var r = new HttpReachability(TimeSpan.FromSeconds(2), TimeSpan.Zero, svc);
        Assert.Equal(expected, await r.PrimeAsync("http://127.0.0.1:5290"));
        Assert.Equal("http://127.0.0.1:5290/health", svc.LastUri!.AbsoluteUri);
    }

    [Fact]
    public async Task A_probe_that_takes_longer_than_its_limit_counts_as_not_reachable()
    {
        // The service would answer OK, but only after 30 seconds against a limit of 100 ms, so a
        // false result can only come from the limit.
        var svc = new FakeService(() => HttpStatusCode.OK, TimeSpan.FromSeconds(30));
        using var r = new HttpReachability(TimeSpan.FromMilliseconds(100), TimeSpan.FromHours(1), svc);
        var probe = r.PrimeAsync("http://127.0.0.1:5290");
        // The ten second delay is a guard: a probe that ignores its limit fails the test here
        // instead of holding up the run.
        Assert.True(await Task.WhenAny(probe, Task.Delay(TimeSpan.FromSeconds(10))) == probe, "the probe did not give up at its limit");
        Assert.False(await probe);
    }

    [Fact]
    public async Task Asking_never_waits_for_the_network_and_the_cached_answer_follows_the_service()
    {
        var up = false;
        var gate = new SemaphoreSlim(0);
        var svc = new FakeService(() => up ? HttpStatusCode.OK : null, TimeSpan.Zero);
        // With a maximum age of zero the first "not reachable" is old at once and cannot hide the
        // later change.
        using var r = new HttpReachability(TimeSpan.FromSeconds(5), TimeSpan.Zero, new Gated(svc, gate));
        // The first ask starts a probe that cannot finish yet: the answer is there at once, and it is "not reachable".
        Assert.False(r.IsReachable("http://127.0.0.1:5290"));
        up = true;
        // Gated takes one permit per request and gives none back, so 100 permits also cover the
        // probes that polling starts. The service is up before the gate opens, so even the held
        // first probe finds it up.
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
        // The step is recorded under a lock, as it may be called off the test's thread, and it
        // stays unfinished until the test completes the source by hand.
        using var r = new HttpReachability(TimeSpan.FromSeconds(5), TimeSpan.FromHours(1), svc, beforeProbe: a =>
        {
            lock (asked) asked.Add(a);
            return step.Task;
        });
        const string address = "http://127.0.0.1:5290";
        Assert.False(r.HasAnswer(address));
        Assert.False(r.IsReachable(address));
        // Gives a probe that wrongly skips the step time to show itself in the request count.
        await Task.Delay(50);
        Assert.False(r.HasAnswer(address));
        Assert.Equal(0, svc.Requests);

        up = true;
        // Both cases expect the same outcome: a failed step ends the wait like a finished one, and
        // the probe still decides the answer.
        if (stepFails) step.SetException(new InvalidOperationException("the service could not start"));
        else step.SetResult();
        for (int i = 0; i < 500 && !r.HasAnswer(address); i++) await Task.Delay(10);
        Assert.True(r.HasAnswer(address));
        Assert.True(r.IsReachable(address));
        // One entry shows that the repeated HasAnswer calls did not run the step again.
        Assert.Equal([address], asked);
    }

    /// <summary>The player asks again after the service came back: an answer from before the question does not do, even one
    /// whose probe was still on its way when the question came.</summary>
    [Fact]
    public async Task Asking_again_waits_for_an_answer_from_a_probe_made_after_the_question()
    {
        const string address = "http://127.0.0.1:5290";
        var up = false;
        var firstHeld = new SemaphoreSlim(0);
        var calls = 0;
        var svc = new FakeService(() => up ? HttpStatusCode.OK : null, TimeSpan.Zero);
        using var r = new HttpReachability(TimeSpan.FromSeconds(5), TimeSpan.FromHours(1), new HoldFirst(svc, firstHeld, () => Interlocked.Increment(ref calls)));

        Assert.False(r.IsReachable(address));
        // The first probe must be inside the handler before the question comes; otherwise its
        // answer would count as one made afterwards.
        for (int i = 0; i < 200 && Volatile.Read(ref calls) == 0; i++) await Task.Delay(10);
        // The service is back while the first probe (which found it down) is still on its way; the player asks again.
        r.AskAgain(address);
        Assert.False(r.HasAnswer(address));
        // HoldFirst refuses this request whatever the service's state, so a true answer below can
        // only come from a second probe.
        firstHeld.Release();
        up = true;
        for (int i = 0; i < 500 && !r.HasAnswer(address); i++) await Task.Delay(10);
        Assert.True(r.HasAnswer(address));
        Assert.True(r.IsReachable(address));
        // One call is the held probe and the other the probe made for the question; polling
        // HasAnswer adds none.
        Assert.Equal(2, Volatile.Read(ref calls));

        // Without a question the answer stands until it is old.
        Assert.True(r.HasAnswer(address));
        await Task.Delay(50);
        Assert.Equal(2, Volatile.Read(ref calls));
    }

    [Theory]
    [InlineData(ProbeAnswer.Service, true, false)]
    [InlineData(ProbeAnswer.Silent, false, false)]
    [InlineData(ProbeAnswer.OtherProgram, false, true)]
    public async Task The_hosts_probe_tells_the_service_from_a_program_that_holds_its_address(ProbeAnswer answer, bool reachable, bool held)
    {
        const string address = "http://127.0.0.1:5290";
        var asked = new List<string>();
        // The host's delegate takes the place of the HTTP request here, so no handler is passed.
        using var r = new HttpReachability(TimeSpan.FromSeconds(1), TimeSpan.FromHours(1), probe: a =>
        {
            lock (asked) asked.Add(a);
            return Task.FromResult(answer);
        });
        // Before the first answer the address does not count as held by another program.
        Assert.False(r.IsHeldByOtherProgram(address));
        Assert.Equal(reachable, await r.PrimeAsync(address));
        Assert.Equal(held, r.IsHeldByOtherProgram(address));
        // One probe serves both the reachable and the held answer.
        Assert.Equal([address], asked);
    }

    [Fact]
    public async Task A_hosts_probe_that_never_ends_is_given_up_as_not_reachable()
    {
        // The delegate gets only the address and no token, so it cannot be told to stop; the limit
        // has to work by leaving its task behind.
        using var r = new HttpReachability(TimeSpan.FromMilliseconds(100), TimeSpan.FromHours(1), probe: _ => new TaskCompletionSource<ProbeAnswer>().Task);
        var probe = r.PrimeAsync("http://127.0.0.1:5290");
        Assert.True(await Task.WhenAny(probe, Task.Delay(TimeSpan.FromSeconds(10))) == probe, "the probe was not given up");
        Assert.False(await probe);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///etc/passwd")]
    public void Addresses_that_are_not_http_are_not_reachable_and_not_asked(string? address)
    {
        // The fake would answer OK to anything, so a false result comes from the check of the
        // address and not from the service.
        var svc = new FakeService(() => HttpStatusCode.OK, TimeSpan.Zero);
        using var r = new HttpReachability(TimeSpan.FromSeconds(1), TimeSpan.Zero, svc);
        Assert.False(r.IsReachable(address));
        Assert.Equal(0, svc.Requests);
    }

    /// <summary>Holds the first request until released; counts every request.</summary>
    sealed class HoldFirst(HttpMessageHandler inner, SemaphoreSlim release, Func<int> count) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The caller's counter returns the new total, so exactly one request sees 1, even when
            // two arrive together.
            if (count() == 1)
            {
                await release.WaitAsync(ct);
                // It found the service as it was when it was asked.
                throw new HttpRequestException("connection refused");
            }
            return await base.SendAsync(request, ct);
        }
    }

    /// <summary>
    /// Lets one request through per permit and keeps the permit; a request still waiting ends when
    /// its token is cancelled.
    /// </summary>
    sealed class Gated(HttpMessageHandler inner, SemaphoreSlim gate) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            await gate.WaitAsync(ct);
            return await base.SendAsync(request, ct);
        }
    }
}
