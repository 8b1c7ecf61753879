namespace Velmora.Online;

/// <summary>The values of <see cref="Lobby.Mode"/>: how the player is looking for a game.</summary>
public static class LobbyMode
{
    public const int QuickMatch = 0;
    public const int CreatePrivateRoom = 1;
    public const int JoinPrivateRoom = 2;

    /// <summary>A private room, created or joined by its code.</summary>
    public static bool IsPrivateRoom(int mode) => mode is CreatePrivateRoom or JoinPrivateRoom;
}
