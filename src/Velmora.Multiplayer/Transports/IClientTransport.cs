using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer.Transports;

/// <summary>One request to the service, in the order the client issued it.</summary>
public sealed record ClientRequest(Operation Operation)
{
    public string Text { get; init; } = "";
    public int Number { get; init; }
    public RoomOptions? Options { get; init; }
    /// <summary>What a joined room must be (named and random joins).</summary>
    public RoomCriteria Criteria { get; init; } = RoomCriteria.None;
    /// <summary>The room flags asked for (open, visible); null leaves a flag as it is.</summary>
    public bool? Flag1 { get; init; }
    public bool? Flag2 { get; init; }
    public RpcTarget Target { get; init; }
    public byte Kind { get; init; }
    public byte[] Payload { get; init; } = [];
}

/// <summary>As whom to connect, and the candidate regions: one fixed region, or all of them to pick the best.</summary>
public sealed record ConnectRequest(string AppVersion, IReadOnlyList<KeyValuePair<string, Uri>> Regions, string Nickname);

/// <summary>A way of reaching the service: in memory or over the network.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts a connection; the outcome reaches the sink. Returns at once.</summary>
    void Open(ConnectRequest request, ITransportSink sink);

    /// <summary>Sends a request on the open connection, keeping the order of calls.</summary>
    void Send(ClientRequest request);

    /// <summary>Called each time the game services the client: a transport that runs the service in the same process does the
    /// service's timed work here; a network transport has nothing to do.</summary>
    void Poll();

    /// <summary>Ends the connection; the sink then gets <see cref="DisconnectCause.ClientRequest"/>.</summary>
    void Close();

    /// <summary>Ends the connection with a given cause.</summary>
    void Close(DisconnectCause cause, string message);

    /// <summary>Round trip to the service on the open connection in milliseconds; 0 when unknown.</summary>
    int RoundTripTime { get; }

    /// <summary>Measures the round trip to a service address without touching the open connection:
    /// milliseconds (at least 1), or 0 when it does not answer in time.</summary>
    int Ping(string region, Uri address, TimeSpan timeout);
}
