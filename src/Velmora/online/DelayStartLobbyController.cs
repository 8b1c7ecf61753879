using Velmora.Engine;
using Velmora.Multiplayer;

namespace Velmora.Online;

/// <summary>
/// Quick match: joins a random open room of <see cref="roomSize"/> places, and creates one named after the player
/// when there is none. Also joins the service's lobby, so that the room list arrives.
/// </summary>
public sealed class DelayStartLobbyController : MultiplayerCallbacks
{
    /// <summary>Creations tried for one quick match before the player is told it failed.</summary>
    public const int MaxCreateAttempts = 4;

    public const string CreateFailedText = "Unable to create a game room. Please try again later.";

    /// <summary>Places of a quick-match room; also the size a random room must have.</summary>
    public int roomSize = 4;

    string roomName = "";
    int attempts;
    bool creating;

    public static DelayStartLobbyController? instance => GameContext.Current.Instances.Get<DelayStartLobbyController>();

    protected override void OnCreate() => ClaimSingleInstance(this);

    public void DelayStart()
    {
        creating = false;
        attempts = 0;
        roomName = Lobby.instance?.NickName ?? "";
        // Only a room whose players see each other's user ids: the game tells its players apart by them.
        Client?.JoinRandomRoom(roomSize, new RoomCriteria { PublishesUserIds = true });
    }

    public void OnJoinLobbyClick() => Client?.JoinLobby();

    /// <summary>Creates a visible, open room named after the player, in which every player sees the others' user ids.</summary>
    public void CreateRoom()
    {
        creating = true;
        attempts++;
        Client?.CreateRoom(roomName, new RoomOptions { MaxPlayers = roomSize, IsVisible = true, IsOpen = true, PublishUserIds = true });
    }

    public override void OnJoinRandomFailed(short returnCode, string message)
    {
        if (roomName.Length == 0) roomName = Lobby.instance?.NickName ?? "";
        attempts = 0;
        CreateRoom();
    }

    /// <summary>
    /// A creation of this controller failed: it is tried again a few times, under a name with a random ending when the
    /// name is taken (a room of another player with the same nickname); then the player is told.
    /// </summary>
    public override void OnCreateRoomFailed(short returnCode, string message)
    {
        if (!creating) return;
        if (attempts >= MaxCreateAttempts)
        {
            creating = false;
            Log.LogWarning($"Quick match gave up creating a room: {message}");
            RoomEntryFailure.Tell(CreateFailedText);
            return;
        }
        if (returnCode == ReturnCode.GameIdAlreadyExists)
            roomName = (Lobby.instance?.NickName ?? "") + "_" + RandomText.Instance.RandomString(4);
        CreateRoom();
    }

    public override void OnJoinedRoom() => creating = false;
}
