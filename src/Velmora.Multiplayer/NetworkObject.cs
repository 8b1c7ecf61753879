namespace Velmora.Multiplayer;

/// <summary>A networked object as the service announced it: its owner and the resource it is made from.</summary>
public sealed record NetworkObject(int OwnerActor, string OwnerUserId, string ResourcePath);
