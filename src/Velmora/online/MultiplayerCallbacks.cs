using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Multiplayer;
using Velmora.Multiplayer.Protocol;

namespace Velmora.Online;

/// <summary>
/// A scene component that receives the multiplayer client's events while its object is active: it is registered
/// when it becomes active and unregistered when it stops being active. Events arrive on the main thread, from the
/// client's service at the start of each frame.
/// </summary>
public abstract class MultiplayerCallbacks : Component
{
    /// <summary>The game's multiplayer client, or null when the game has none.</summary>
    protected static IMultiplayerClient? Client => GameSetup.Current.Multiplayer;

    protected override void OnEnable() => MultiplayerEvents.Instance.Register(this);

    protected override void OnDisable() => MultiplayerEvents.Instance.Unregister(this);

    public virtual void OnConnectedToMaster() { }
    public virtual void OnDisconnected(DisconnectCause cause) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomEntry> rooms) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnLeftRoom() { }
    public virtual void OnJoinRandomFailed(short returnCode, string message) { }
    public virtual void OnJoinRoomFailed(short returnCode, string message) { }
    public virtual void OnCreateRoomFailed(short returnCode, string message) { }
    public virtual void OnPlayerEnteredRoom(Player newPlayer) { }
    public virtual void OnPlayerLeftRoom(Player otherPlayer) { }
    public virtual void OnMasterClientSwitched(Player newMasterClient) { }
}
