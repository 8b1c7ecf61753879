using System.Net;
using System.Net.Sockets;

namespace Velmora.Multiplayer.Service;

/// <summary>Where connections come from, as the per-source limits count them.</summary>
public static class SourceAddress
{
    /// <summary>What a source is known by: an IPv4 address (also one written as IPv6), or the /64 network of an IPv6 address,
    /// since one IPv6 host commonly has a whole /64 to itself. An unknown address is one source, "unknown".</summary>
    public static string Of(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}

/// <summary>One source address: its connections and the paces its connections share. Locked on itself.</summary>
internal sealed class SourceState(string key)
{
    public string Key { get; } = key;
    public int Connections;
    public int Ungreeted;
    public Bucket RoomFlagChanges { get; } = new();
    public Bucket FailedJoins { get; } = new();
}

/// <summary>One connection's place in its source's counts, from when it opens until it ends. Dispose it when the
/// connection ends; <see cref="MultiplayerService.Open(IPeer, Admission, string?, string?, string?, out string?)"/> moves it
/// from the connections that have not said hello to those that have.</summary>
public sealed class Admission : IDisposable
{
    private readonly SourceTable? table;
    private int state;

    internal Admission(SourceTable? table, SourceState source)
    {
        this.table = table;
        Source = source;
    }

    internal SourceState Source { get; }

    /// <summary>The source address it counts against.</summary>
    public string SourceKey => Source.Key;

    public bool IsGreeted => Volatile.Read(ref state) == Greeted;

    private const int Waiting = 0, Greeted = 1, Ended = 2;

    /// <summary>The connection has said hello: it leaves the small budget of connections that have not.</summary>
    internal void MarkGreeted()
    {
        if (Interlocked.CompareExchange(ref state, Greeted, Waiting) == Waiting)
        {
            table?.Greeted(Source);
        }
    }

    public void Dispose()
    {
        var was = Interlocked.Exchange(ref state, Ended);
        if (was != Ended)
        {
            table?.Ended(Source, wasGreeted: was == Greeted);
        }
    }

    /// <summary>An admission counted nowhere, for sessions the room logic is handed directly (its own tests): each has a
    /// source of its own.</summary>
    internal static Admission Unaccounted() => new(null, new SourceState("direct"));
}

/// <summary>The connections of each source address, against the caps of <see cref="ServiceLimits"/>.</summary>
public sealed class SourceTable(ServiceLimits limits, Func<long> now)
{
    private readonly Dictionary<string, SourceState> sources = new(StringComparer.Ordinal);

    /// <summary>Counts a new connection from <paramref name="source"/>; null with the reason when its address is at a cap.</summary>
    public Admission? TryAdmit(string source, out string? refusal)
    {
        lock (sources)
        {
            if (!sources.TryGetValue(source, out var state))
            {
                state = new SourceState(source);
                sources.Add(source, state);
            }
            lock (state)
            {
                refusal = limits.MaxConnectionsPerSource > 0 && state.Connections >= limits.MaxConnectionsPerSource
                        ? $"This address holds {state.Connections} connections, the most the service takes from one address."
                    : limits.MaxUngreetedPerSource > 0 && state.Ungreeted >= limits.MaxUngreetedPerSource
                        ? $"This address holds {state.Ungreeted} connections that have not said hello, the most the service takes."
                    : null;
                if (refusal is not null)
                {
                    return null;
                }
                state.Connections++;
                state.Ungreeted++;
            }
            return new Admission(this, state);
        }
    }

    internal void Greeted(SourceState state)
    {
        lock (state)
        {
            state.Ungreeted--;
        }
    }

    internal void Ended(SourceState state, bool wasGreeted)
    {
        lock (state)
        {
            state.Connections--;
            if (!wasGreeted)
            {
                state.Ungreeted--;
            }
        }
    }

    /// <summary>Forgets the sources that hold no connection and owe nothing to their paces (so that closing every connection
    /// does not wipe a source's record of failed joins).</summary>
    internal void Sweep()
    {
        var time = now();
        lock (sources)
        {
            List<string>? gone = null;
            foreach (var (key, state) in sources)
            {
                lock (state)
                {
                    if (state.Connections == 0 && state.RoomFlagChanges.IsFull(time, limits.SourceRoomFlagChanges) && state.FailedJoins.IsFull(time, limits.SourceFailedJoins))
                    {
                        (gone ??= []).Add(key);
                    }
                }
            }
            foreach (var key in gone ?? [])
            {
                sources.Remove(key);
            }
        }
    }
}
