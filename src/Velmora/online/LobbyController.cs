using Velmora.Engine;

namespace Velmora.Online;

/// <summary>The lobby's empty companion component.</summary>
public sealed class LobbyController : Component;
