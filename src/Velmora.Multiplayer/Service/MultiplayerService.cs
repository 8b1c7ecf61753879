using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Velmora.Multiplayer.Service;

/// <summary>Settings of the room service.</summary>
public sealed record MultiplayerServiceOptions
{
    /// <summary>The application version clients must present; a client of another version is refused.</summary>
    public string AppVersion { get; init; } = MultiplayerDefaults.AppVersion;

    /// <summary>The region codes this service keeps rooms for.</summary>
    public IReadOnlyList<string> Regions { get; init; } = MultiplayerDefaults.RegionCodes;

    public ServiceLimits Limits { get; init; } = new();

    /// <summary>What the service holds for a client that has not taken its events yet.</summary>
    public BacklogLimits Backlog { get; init; } = new();

    /// <summary>A session that sends nothing (not even a ping) for this long is dropped.</summary>
    public TimeSpan IdleTimeout { get; init; } = MultiplayerDefaults.ClientTimeout;

    /// <summary>When set, user ids come from a seeded generator, so that tests are repeatable.</summary>
    public int? Seed { get; init; }

    /// <summary>Makes the directory of each region; in memory by default.</summary>
    public Func<string, IRoomDirectory> DirectoryFactory { get; init; } = _ => new InMemoryRoomDirectory();
}

/// <summary>The service that keeps regions, their lobbies and rooms: the room logic under every transport.</summary>
public sealed class MultiplayerService
{
    private const string IdAlphabet = "abcdefghijkmnopqrstuvwxyz23456789";
    private readonly ConcurrentDictionary<string, Session> sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Session> closing = new();
    private readonly Dictionary<string, RegionService> regions;
    private readonly Random? seeded;
    private readonly TimeProvider clock;

    public MultiplayerService(MultiplayerServiceOptions? options = null, TimeProvider? clock = null)
    {
        Options = options ?? new MultiplayerServiceOptions();
        this.clock = clock ?? TimeProvider.System;
        regions = Options.Regions.Distinct(StringComparer.OrdinalIgnoreCase)
            .ToDictionary(c => c, c => new RegionService(c, Options.DirectoryFactory(c), Options.Limits, () => Now), StringComparer.OrdinalIgnoreCase);
        if (Options.Seed is { } seed)
        {
            seeded = new Random(seed);
        }
    }

    public MultiplayerServiceOptions Options { get; }

    public IReadOnlyCollection<string> RegionCodes => regions.Keys;

    public RegionService? Region(string code) => regions.GetValueOrDefault(code);

    public int SessionCount => sessions.Count;

    /// <summary>Admits a client. Returns the session, or null with the reason the client is refused.</summary>
    public Session? Open(IPeer peer, string? appVersion, string? region, string? nickname, out string? refusal)
    {
        refusal = appVersion is null || appVersion.Length > Options.Limits.MaxAppVersionLength ? "The application version is missing or too long."
            : !string.Equals(appVersion, Options.AppVersion, StringComparison.Ordinal)
                ? $"This service runs application version {Options.AppVersion}; version {appVersion} cannot connect. Please update the game."
            : region is null || !regions.ContainsKey(region) ? $"Unknown region '{region}'. Known regions: {string.Join(", ", regions.Keys)}."
            : InputRules.CheckNickname(nickname ?? "", Options.Limits);
        if (refusal is not null)
        {
            return null;
        }
        var home = regions[region!];
        while (true)
        {
            var session = new Session(home, peer, NewUserId(), nickname ?? "", Now);
            if (sessions.TryAdd(session.UserId, session))
            {
                return session;
            }
        }
    }

    /// <summary>The connection of this session has ended: it leaves its room and the lobby.</summary>
    public void Close(Session session)
    {
        session.Region.Disconnect(session);
        sessions.TryRemove(new KeyValuePair<string, Session>(session.UserId, session));
    }

    /// <summary>Asks for a session to be closed from where that cannot happen at once: a peer's <see cref="IPeer.Send"/>, called
    /// while the room logic holds room locks. The session leaves its room and the lobby at the next <see cref="ClosePending"/>.</summary>
    public void CloseSoon(Session session) => closing.Enqueue(session);

    /// <summary>Closes the sessions asked for by <see cref="CloseSoon"/>. Transports call it after each request they hand over.</summary>
    public void ClosePending()
    {
        while (closing.TryDequeue(out var session))
        {
            Close(session);
        }
    }

    /// <summary>The service's timed work: room lists held back by their interval go out once due, and sessions asked to close
    /// leave. The hub runs it a few times a second; the in-memory transport each time the game services a client.</summary>
    public void Pump()
    {
        ClosePending();
        foreach (var region in regions.Values)
        {
            region.SendDueRoomList();
        }
    }

    /// <summary>Notes that the client was heard from.</summary>
    public void Touch(Session session) => session.Touch(Now);

    /// <summary>Drops every session not heard from within the idle timeout, and every one whose client has let an event wait
    /// longer than the backlog's age limit; returns how many.</summary>
    public int SweepIdle()
    {
        var now = Now;
        var limit = now - (long)Options.IdleTimeout.TotalMilliseconds;
        var dropped = 0;
        foreach (var session in sessions.Values)
        {
            if (session.LastSeen < limit)
            {
                session.Peer.Close(DisconnectCause.ConnectionLost, "No message from the client within the timeout.");
            }
            else if (session.Peer.IsFarBehind(now))
            {
                session.Peer.Close(DisconnectCause.FellBehind, FellBehindReason);
            }
            else
            {
                continue;
            }
            Close(session);
            dropped++;
        }
        ClosePending();
        return dropped;
    }

    /// <summary>What a client that fell behind is told.</summary>
    public const string FellBehindReason = "The client did not take the service's events fast enough; the service dropped the connection.";

    /// <summary>The service's clock, in milliseconds.</summary>
    public long Now => (long)clock.GetElapsedTime(0).TotalMilliseconds;

    /// <summary>A user id: a letter then letters and digits, so never numeric and free of the wire separators.</summary>
    private string NewUserId()
    {
        Span<char> id = stackalloc char[12];
        id[0] = 'u';
        for (var i = 1; i < id.Length; i++)
        {
            id[i] = IdAlphabet[seeded is null ? RandomNumberGenerator.GetInt32(IdAlphabet.Length) : NextSeeded()];
        }
        return new string(id);
    }

    private int NextSeeded()
    {
        lock (seeded!)
        {
            return seeded.Next(IdAlphabet.Length);
        }
    }
}
