namespace Velmora.Multiplayer;

/// <summary>A remote call as delivered: the method name, its argument and who made it.</summary>
public sealed record RemoteCall(string Method, RpcValue Argument, string SenderUserId, int SenderActor, Player? Sender);
