using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer.Transports;

/// <summary>What a transport reports for one connection. Called from any thread; implementations only queue.</summary>
public interface ITransportSink
{
    void Welcomed(WelcomeInfo welcome);
    void Received(ServerEvent message);
    void Closed(DisconnectCause cause, string message);

    /// <summary>Called about once per keep-alive interval while a connection is open.</summary>
    void Tick();
}
