namespace Velmora.Online;

/// <summary>Hands the private room that was created or joined to the room panel.</summary>
public sealed class CustomStartRoomController : RoomHandOver;
