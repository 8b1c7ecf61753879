using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Multiplayer;

namespace Velmora.Online;

/// <summary>
/// Creates private rooms under a fresh 6-character code and joins rooms by code; turns the service's join failures
/// into the texts the player sees.
/// </summary>
public sealed class CustomStartRoomLobbyController : MultiplayerCallbacks
{
    public const int MaxCreateAttempts = 4;

    public GameObject? objMessages;
    public int roomSize = 4;

    /// <summary>The code of the room being created.</summary>
    public string roomName = "";

    int attempts;
    bool creating;

    public static CustomStartRoomLobbyController? instance => GameContext.Current.Instances.Get<CustomStartRoomLobbyController>();

    protected override void OnCreate() => ClaimSingleInstance(this);

    public void CustomStart()
    {
        attempts = 0;
        roomName = RandomText.Instance.RandomString(6).Trim();
        CreateRoom();
    }

    /// <summary>Creates the private room: not listed, open, with every player's user id seen by the others.</summary>
    public void CreateRoom()
    {
        creating = true;
        attempts++;
        Client?.CreateRoom(roomName, new RoomOptions { MaxPlayers = roomSize, IsVisible = false, IsOpen = true, PublishUserIds = true });
    }

    public void JoinRoom(string code)
    {
        creating = false;
        // A code enters only a private room: a listed room (a quick match, named after its creator) answers as no room,
        // since its game would start without this player.
        Client?.JoinRoom(code, new RoomCriteria { Unlisted = true });
    }

    /// <summary>A creation of this controller failed: tried again a few times, each time under a new code.</summary>
    public override void OnCreateRoomFailed(short returnCode, string message)
    {
        if (!creating) return;
        if (attempts >= MaxCreateAttempts)
        {
            creating = false;
            Log.LogWarning($"Creating a private room failed: {message}");
            RoomEntryFailure.Tell(DelayStartLobbyController.CreateFailedText);
            return;
        }
        roomName = RandomText.Instance.RandomString(6).Trim();
        CreateRoom();
    }

    public override void OnJoinRoomFailed(short returnCode, string message)
    {
        RoomEntryFailure.Tell(JoinFailureText(returnCode));
    }

    public override void OnJoinedRoom() => creating = false;

    public static string JoinFailureText(short returnCode) => returnCode switch
    {
        ReturnCode.GameDoesNotExist => "Game does not exist. Check the room code and try again.",
        ReturnCode.GameClosed => "Game is closed and can't be joined. Join another game.",
        ReturnCode.GameFull => "Game is full. Join another game",
        ReturnCode.GameIdAlreadyExists => "Gameid(name) already in use. Change name.",
        ReturnCode.InternalServerError => "Something went wrong in the server.Try again.",
        _ => "Unexpected error. Please try again.",
    };
}
