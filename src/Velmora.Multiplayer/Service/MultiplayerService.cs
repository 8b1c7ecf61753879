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

    /// <summary>Where refusals are told (a cap reached, a pace passed, a sender dropped): once per cause and source address,
    /// then as a count once a minute while they go on. Nowhere when null.</summary>
    public Action<string>? Log { get; init; }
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
        Sources = new SourceTable(Options.Limits, () => Now);
        Refusals = new RefusalLog(Options.Log ?? (_ => { }), () => Now, TimeSpan.FromMinutes(1));
        regions = Options.Regions.Distinct(StringComparer.OrdinalIgnoreCase)
            .ToDictionary(c => c, c => new RegionService(c, Options.DirectoryFactory(c), Options.Limits, () => Now, Refusals, Drop), StringComparer.OrdinalIgnoreCase);
        if (Options.Seed is { } seed)
        {
            seeded = new Random(seed);
        }
    }

    public MultiplayerServiceOptions Options { get; }

    public IReadOnlyCollection<string> RegionCodes => regions.Keys;

    public RegionService? Region(string code) => regions.GetValueOrDefault(code);

    public int SessionCount => sessions.Count;

    /// <summary>The connections of each source address.</summary>
    public SourceTable Sources { get; }

    /// <summary>The log of refusals, once per cause and source with counts.</summary>
    public RefusalLog Refusals { get; }

    /// <summary>Counts a new connection from a source address, before it says hello. Null when the address holds as many
    /// connections (or connections that have not said hello) as it may: the transport then closes the connection at once.
    /// Dispose the admission when the connection ends.</summary>
    public Admission? Admit(string source)
    {
        var admission = Sources.TryAdmit(source, out var refusal);
        if (admission is null)
        {
            Refusals.Note("Refused a connection", source, refusal);
        }
        return admission;
    }

    /// <summary>Admits a client handed to the room logic directly, counted against no source address.</summary>
    public Session? Open(IPeer peer, string? appVersion, string? region, string? nickname, out string? refusal) =>
        Open(peer, Admission.Unaccounted(), appVersion, region, nickname, out refusal);

    /// <summary>Admits the client of a connection that says hello. Returns the session, or null with the reason the client is
    /// refused.</summary>
    public Session? Open(IPeer peer, Admission admission, string? appVersion, string? region, string? nickname, out string? refusal)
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
            var session = new Session(home, peer, admission, NewUserId(), nickname ?? "", Now);
            if (sessions.TryAdd(session.UserId, session))
            {
                admission.MarkGreeted();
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

    /// <summary>Notes that the client was heard from (a ping).</summary>
    public void Touch(Session session) => session.Touch(Now);

    /// <summary>Notes that the client asked for something other than a ping.</summary>
    public void Act(Session session) => session.Act(Now);

    /// <summary>Drops a session from inside a request (a sender past its pace): the client is told why, and the session leaves
    /// its room and the lobby at the next <see cref="ClosePending"/>.</summary>
    internal void Drop(Session session, string reason)
    {
        Refusals.Note("Dropped a sender past its pace", session.Source, reason);
        session.Peer.Close(DisconnectCause.ServerRefused, reason);
        CloseSoon(session);
    }

    /// <summary>Drops every session not heard from within the idle timeout, every one whose client has let an event wait
    /// longer than the backlog's age limit, and every one that stayed in no room and outside the lobby, asking for nothing,
    /// longer than <see cref="ServiceLimits.IdleOutsideRooms"/>; returns how many. Also writes the refusal counts due and
    /// forgets the sources that left.</summary>
    public int SweepIdle()
    {
        var now = Now;
        var limit = now - (long)Options.IdleTimeout.TotalMilliseconds;
        var idleLimit = now - (long)Options.Limits.IdleOutsideRooms.TotalMilliseconds;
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
            else if (session.LastActive < idleLimit && IsOutsideRooms(session))
            {
                Refusals.Note("Closed a connection idle outside rooms", session.Source);
                session.Peer.Close(DisconnectCause.IdleOutsideRooms, IdleReason(Options.Limits.IdleOutsideRooms));
            }
            else
            {
                continue;
            }
            Close(session);
            dropped++;
        }
        ClosePending();
        Sources.Sweep();
        Refusals.Flush();
        return dropped;
    }

    private static bool IsOutsideRooms(Session session)
    {
        lock (session.Gate)
        {
            return session.Room is null && !session.InLobby && !session.Closed;
        }
    }

    /// <summary>What a client closed for idling outside rooms and the lobby is told.</summary>
    public static string IdleReason(TimeSpan limit) =>
        $"The service closed the connection: it stayed in no room and outside the lobby for {limit.TotalMinutes:0.#} minutes without a request.";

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
