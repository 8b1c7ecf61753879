namespace Velmora.Online;

/// <summary>Hands the room that quick match joined to the room panel.</summary>
public sealed class DelayStartRoomController : RoomHandOver;
