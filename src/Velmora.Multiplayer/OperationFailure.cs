namespace Velmora.Multiplayer;

/// <summary>A failed join or creation: the service's return code and its message.</summary>
public sealed record OperationFailure(short ReturnCode, string Message);
