using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer.Service;

/// <summary>The transport's end of one client connection, as the room logic sees it.</summary>
public interface IPeer
{
    /// <summary>Queues an event for the client. Must not block and must keep the order of calls. A peer whose client has
    /// fallen too far behind drops it instead (see <see cref="BacklogLimits"/>): it tells the client why and asks the service
    /// to close the session (<see cref="MultiplayerService.CloseSoon"/>), since the room locks held here forbid doing it at once.</summary>
    void Send(ServerEvent message);

    /// <summary>Ends the connection from the service's side, telling the client the cause where the transport can:
    /// <see cref="DisconnectCause.ConnectionLost"/> after the client stopped answering, <see cref="DisconnectCause.FellBehind"/>
    /// after it stopped taking its events.</summary>
    void Close(DisconnectCause cause, string reason);

    /// <summary>Whether an event has waited for the client longer than the backlog's age limit (service clock, milliseconds).</summary>
    bool IsFarBehind(long now);
}
