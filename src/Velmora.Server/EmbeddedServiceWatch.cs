using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Velmora.Multiplayer;

namespace Velmora.Server;

/// <summary>
/// Keeps the multiplayer service at an address on this machine running while a game runs: when nothing answers
/// there, it starts the service inside this process. Every game (in this process or another) may keep watch over
/// the same address; the port decides which one serves. A game that finds it answering leaves it alone, and one
/// that loses the bind to another leaves it to the winner, so when the serving game ends, another one takes over.
/// Only what a game served is taken over: a standalone service that stops (its operator restarts it, say) is waited
/// for, and an address held by a program that is not the service is checked less and less often, never bound.
/// Services are kept per address; each runs until the watch is disposed.
/// </summary>
public sealed class EmbeddedServiceWatch : IDisposable
{
    /// <summary>Longest wait between checks of an address that another program holds.</summary>
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(1);

    private static readonly TimeSpan ProbeLimit = TimeSpan.FromMilliseconds(500);

    private readonly Func<Uri, ServerOptions> settingsFor;
    private readonly Action<string> log, logError;
    private readonly TimeSpan checkEvery;
    private readonly TimeProvider clock;
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private Uri? followed;
    private Task? loop;

    /// <summary>Who ran the service at an address when it last answered.</summary>
    private enum ServedBy
    {
        NoneSeen,
        Game,
        Standalone,
    }

    private sealed class Entry(Uri address)
    {
        public Uri Address { get; } = address;
        public EmbeddedServiceHandle? Service;
        public Task? Check;
        public string? LastOutcome;
        public ServedBy LastServedBy;

        /// <summary>While another program holds the address: the wait before the next check, from when it began.</summary>
        public TimeSpan Backoff;
        public long BackoffFrom;
    }

    /// <param name="settingsFor">The settings of a service started at an address (its bind address and port are set from the address).</param>
    /// <param name="checkEvery">How often the followed address is checked.</param>
    /// <param name="log">Where a start, a bind lost to another program and a service waited for are told.</param>
    /// <param name="logError">Where a start that failed, and an address held by a program that is not the service, are told.
    /// Each outcome is told once, until another one comes.</param>
    /// <param name="clock">The clock of the regular checks and of the waits between checks of an address another program holds.</param>
    public EmbeddedServiceWatch(Func<Uri, ServerOptions> settingsFor, TimeSpan checkEvery, Action<string>? log = null, Action<string>? logError = null,
        TimeProvider? clock = null)
    {
        this.settingsFor = settingsFor;
        this.checkEvery = checkEvery;
        this.log = log ?? (_ => { });
        this.logError = logError ?? this.log;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>Raised, on a background thread, when this watch has started the service at an address.</summary>
    public event Action<Uri>? Started;

    /// <summary>
    /// Makes this the address the watch keeps (the stored region's): it is checked now, in the background, and then
    /// regularly. Services started for addresses followed before keep running. Following the same address again does nothing.
    /// </summary>
    public void Follow(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri)) Follow(uri);
    }

    /// <inheritdoc cref="Follow(string)"/>
    public void Follow(Uri address)
    {
        lock (gate)
        {
            if (stop.IsCancellationRequested || (followed is not null && Key(followed) == Key(address))) return;
            followed = address;
            loop ??= Task.Run(KeepWatchAsync);
        }
        _ = CheckAsync(address);
    }

    /// <summary>Whether this watch serves the address now.</summary>
    public bool IsServing(Uri address)
    {
        lock (gate) return entries.TryGetValue(Key(address), out var e) && e.Service is not null;
    }

    /// <summary>Checks the address once now and starts the service when it is on this machine, nothing answers, and no
    /// standalone service answered there before; joins a check of the same address already under way. While another
    /// program holds the address and its wait has not passed, only whether the port is still taken is looked at (the full
    /// check follows once it is free), so a player who asks again finds the service as soon as the address is free.</summary>
    public Task CheckAsync(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? CheckAsync(uri) : Task.CompletedTask;

    /// <inheritdoc cref="CheckAsync(string)"/>
    public Task CheckAsync(Uri address) => Check(address, skipWhileHeld: false);

    /// <summary>The check of <see cref="CheckAsync(Uri)"/>; the watch's own rounds skip an address held by another program
    /// altogether until its wait has passed.</summary>
    private Task Check(Uri address, bool skipWhileHeld)
    {
        lock (gate)
        {
            if (stop.IsCancellationRequested) return Task.CompletedTask;
            var key = Key(address);
            if (!entries.TryGetValue(key, out var e)) entries[key] = e = new Entry(address);
            if (e.Service is not null) return Task.CompletedTask;
            if (e.Check is not null && !e.Check.IsCompleted) return e.Check;
            bool held = e.Backoff > TimeSpan.Zero && clock.GetElapsedTime(e.BackoffFrom) < e.Backoff;
            if (held && skipWhileHeld) return Task.CompletedTask;
            e.Check = Task.Run(() => held ? CheckIfFreedAsync(e) : CheckThenStartAsync(e));
            return e.Check;
        }
    }

    /// <summary>Within the wait of an address another program holds: the full check only once the port is free.</summary>
    private async Task CheckIfFreedAsync(Entry e)
    {
        try
        {
            if (await ServiceProbe.IsListeningAsync(e.Address, stop.Token).ConfigureAwait(false)) return;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return;
        }
        await CheckThenStartAsync(e).ConfigureAwait(false);
    }

    private async Task KeepWatchAsync()
    {
        using var timer = new PeriodicTimer(checkEvery, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                Uri? address;
                lock (gate) address = followed;
                if (address is not null) await Check(address, skipWhileHeld: true).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task CheckThenStartAsync(Entry e)
    {
        if (!ServiceProbe.IsOnThisMachine(e.Address)) return;
        ServiceCheck found;
        try
        {
            found = await ServiceProbe.CheckAsync(e.Address, ProbeLimit, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return;
        }
        switch (found.Answer)
        {
            case ServiceAnswer.Service:
                lock (gate)
                {
                    e.LastServedBy = found.Embedded ? ServedBy.Game : ServedBy.Standalone;
                    e.Backoff = TimeSpan.Zero;
                }
                e.LastOutcome = null;
                return;
            case ServiceAnswer.OtherProgram:
                lock (gate)
                {
                    e.Backoff = e.Backoff == TimeSpan.Zero ? checkEvery * 2 : e.Backoff * 2;
                    if (e.Backoff > MaxBackoff) e.Backoff = MaxBackoff;
                    e.BackoffFrom = clock.GetTimestamp();
                }
                Tell(e, $"The address {e.Address} is answered by a program that is not the Velmora multiplayer service, so the service cannot run there; " +
                    "it is checked again less and less often.", logError);
                return;
        }
        lock (gate) e.Backoff = TimeSpan.Zero;
        if (e.LastServedBy == ServedBy.Standalone)
        {
            Tell(e, $"The standalone multiplayer service at {e.Address} does not answer; waiting for it to come back.");
            return;
        }
        await StartAsync(e).ConfigureAwait(false);
    }

    private async Task StartAsync(Entry e)
    {
        EmbeddedServiceHandle started;
        try
        {
            started = await EmbeddedService.StartAsync(EmbeddedService.InGameAt(e.Address, settingsFor(e.Address)), stop.Token).ConfigureAwait(false);
        }
        catch (Exception x) when (IsAddressInUse(x))
        {
            Tell(e, $"The multiplayer service at {e.Address} is served by another program on this machine.");
            return;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return;
        }
        catch (Exception x)
        {
            Tell(e, $"The multiplayer service could not be started at {e.Address}: {x.Message}", logError);
            return;
        }
        bool keep;
        lock (gate)
        {
            keep = !stop.IsCancellationRequested;
            if (keep)
            {
                e.Service = started;
                e.LastServedBy = ServedBy.Game;
            }
        }
        if (!keep)
        {
            await started.DisposeAsync().ConfigureAwait(false);
            return;
        }
        Tell(e, $"Multiplayer service started inside the game at {started.Address}");
        Started?.Invoke(e.Address);
    }

    private void Tell(Entry e, string outcome, Action<string>? to = null)
    {
        if (e.LastOutcome == outcome) return;
        e.LastOutcome = outcome;
        (to ?? log)(outcome);
    }

    /// <summary>A bind lost to another process: not a fault, the other one serves.</summary>
    private static bool IsAddressInUse(Exception? x)
    {
        for (; x is not null; x = x.InnerException)
        {
            if (x is AddressInUseException || x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
            {
                return true;
            }
        }
        return false;
    }

    private static string Key(Uri address) => address.GetLeftPart(UriPartial.Authority).ToLowerInvariant();

    /// <summary>Stops watching and stops the services this watch started.</summary>
    public void Dispose()
    {
        List<EmbeddedServiceHandle> services;
        Task[] pending;
        lock (gate)
        {
            if (stop.IsCancellationRequested) return;
            stop.Cancel();
            services = [.. entries.Values.Select(e => e.Service).OfType<EmbeddedServiceHandle>()];
            pending = [.. entries.Values.Select(e => e.Check).Append(loop).OfType<Task>()];
            foreach (var e in entries.Values) e.Service = null;
        }
        // A start under way gives up on the cancellation (or stops what it started); neither waits long.
        Task.WaitAny([Task.WhenAll(pending), Task.Delay(TimeSpan.FromSeconds(5))]);
        foreach (var s in services) s.Dispose();
    }
}
