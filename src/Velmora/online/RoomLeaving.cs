using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Shell;

namespace Velmora.Online;

/// <summary>The room's ways out, the notices that follow a player's departure, and sharing the room code.</summary>
public sealed partial class Room
{
    /// <summary>After the room's start steps, every frame: a private-room leave asked for, the back key, the notice countdown.</summary>
    void LeavingStep()
    {
        if (hasLeftRoom)
        {
            LeaveCustomRoom();
            hasLeftRoom = false;
        }
        if (Panels.IsBackFor(Find(PanelName), Input)) Panels.Show(leaveRoom);
        CountDownNotification(notifyActive);
    }

    void CountDownNotification(bool pending)
    {
        if (pending) notifyTimer -= Time.DeltaTime;
        if (notifyTimer > 0) return;
        notify?.SetActive(false);
        notifyActive = false;
        if (dealerStillHere) NotifyLastPlayerLeft();
        else NotifyDealerLeft();
        dealerStillHere = true;
        notifyTimer = notifyCountDownTimer;
    }

    void NotifyDealerLeft()
    {
        var text = "Hey " + Lobby.instance?.NickName + "! The dealer left the game. Join a new room or create your own.";
        Panels.Show(applicationMessage);
        if (AppMessges.instance is { } popup) popup.Message = text;
        CleanRoom();
    }

    void NotifyLastPlayerLeft()
    {
        var text = "Hey " + Lobby.instance?.NickName + "! You are the only one left in the game. Join a new room or create your own.";
        if (MPGame.instance is not { isMultiplayerReady: true } || GetAllParticipants().Count != 1) return;
        Panels.Show(applicationMessage);
        if (AppMessges.instance is { } popup) popup.Message = text;
        CleanRoom();
    }

    /// <summary>Opens the share sheet with an invitation holding the room code, also in its web-address form.</summary>
    public void OnShareClick()
    {
        var code = (txtRoomCode?.Text ?? "").Trim();
        var text = Nickname.NameOf(GameSetup.Current.Multiplayer?.NickName)
            + " invited you to play Velmora. Here is the game room code if you are interested:" + code
            + ". You can copy " + RoomCode.AsWebAddress(code)
            + " directly into the Find a room text area. I am connected to the " + Utils.GetPrefString("regionName") + " Server.";
        ShareSheet.Share("Velmora", "I want to play Velmora with you!", text);
    }

    /// <summary>A cancel or leave button: the leave confirmation decides.</summary>
    public void CustomCancel() => Panels.Show(leaveRoom);

    /// <summary>
    /// A notice still counting when this phone leaves the room is dropped with it: its follow-up (the dealer-left
    /// message above all) is about this room's game and would otherwise end the game of the next room.
    /// </summary>
    void DropNotice()
    {
        notify?.SetActive(false);
        notifyActive = false;
        dealerStillHere = true;
        notifyTimer = notifyCountDownTimer;
    }

    /// <summary>Leaves a private room, back to the lobby.</summary>
    public void LeaveCustomRoom()
    {
        DropNotice();
        SetText(txtRoomTitle, "");
        Client?.LeaveRoom();
        Lobby.instance?.ToggleCustomControllers(false);
        Panels.Hide(Find(PanelName));
        Panels.currentPanel = Find(Lobby.PanelName);
    }

    /// <summary>Leaves a quick-match room, back to the lobby.</summary>
    public void DelayCancel()
    {
        DropNotice();
        Client?.LeaveRoom();
        Lobby.instance?.ToggleDelayControllers(false);
        Panels.currentPanel = Find(Lobby.PanelName);
        Panels.Hide(Find(PanelName));
    }

    /// <summary>Leaves the room (when still connected), back to the lobby, which stays open beneath the room.</summary>
    public void CleanRoom()
    {
        startingGame = false;
        DropNotice();
        if (Client is { IsConnectedAndReady: true } client) client.LeaveRoom();
        Panels.currentPanel = Find(Lobby.PanelName);
        Panels.Hide(Find(PanelName));
        if (LobbyMode.IsPrivateRoom(mode)) Lobby.instance?.ToggleCustomControllers(false);
        else Lobby.instance?.ToggleDelayControllers(false);
    }
}
